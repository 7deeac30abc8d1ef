namespace FistStreet.Engine;

/// <summary>
/// The buttons of a panel in the order the keys and the pad go through them. The UI system keeps
/// one focused button in the front-most group that has a button to show (see
/// <see cref="UiSystem.Focused"/>): arrows, WASD, the d-pad and the pad's stick move the focus
/// (up and left back, down and right on, round the end), the confirm control clicks it, and the
/// back control, Esc or the pad's east button click <see cref="Back"/> when the group has one.
/// A button with <see cref="UiButton.Adjusted"/> handlers takes left and right for itself (a volume).
/// A group that comes up again (a panel closed over it) gives the focus back to the button that had it.
/// </summary>
public sealed class UiFocusGroup : Component
{
    /// <summary>The buttons, by their path below this object ("Continue", "Card/Ok"); hidden or disabled ones are passed over.</summary>
    public List<string> Order = new();
    /// <summary>The button the way back clicks, by its path below this object; none when the panel has no way back.</summary>
    public string? Back;
    /// <summary>Where the focus goes when the group comes up, by path; the first button when unset.</summary>
    public string? First;

    /// <summary>The button that had the focus when the group last had it: it gets it back when the group comes up again.</summary>
    internal UiButton? LastFocused;

    readonly List<UiButton> buttons = new();
    UiButton? back, first;
    bool resolved;

    /// <summary>The group's buttons that can take the focus now, in order.</summary>
    internal void Available(List<UiButton> into)
    {
        Resolve();
        into.Clear();
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b != null && !b.destroyed && b.IsActiveAndEnabled && b.Interactable) into.Add(b);
        }
    }

    internal UiButton? BackButton { get { Resolve(); return back != null && !back.destroyed && back.IsActiveAndEnabled && back.Interactable ? back : null; } }
    internal UiButton? FirstButton { get { Resolve(); return first; } }

    /// <summary>Buttons made or renamed after the group was read: look the names up again.</summary>
    public void Refresh() => resolved = false;

    void Resolve()
    {
        if (resolved) return;
        resolved = true;
        buttons.Clear();
        foreach (var path in Order)
        {
            var b = Find(path);
            if (b != null) buttons.Add(b);
        }
        back = string.IsNullOrEmpty(Back) ? null : Find(Back);
        first = string.IsNullOrEmpty(First) ? null : Find(First);
    }

    UiButton? Find(string path)
    {
        Transform? t = Transform;
        foreach (var part in path.Split('/'))
            t = t?.Find(part);
        var b = t?.SceneObject.GetComponent<UiButton>();
        if (b == null) World.Log.WriteOnce("ui|focus|" + SceneObject.Path + "|" + path, $"ui: '{SceneObject.Path}': field 'UiFocusGroup' names \"{path}\", which is no button below it; the focus passes it over");
        return b;
    }
}

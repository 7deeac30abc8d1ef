using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Flow;

/// <summary>
/// A short banner when one of the hero's skills unlocks: which it is and how to use it, from
/// <see cref="texts"/> (by the entry of the hero's skill table; words in braces name the bindings
/// in force, as in <see cref="ControlsHint"/>, for the device in use). It shows for
/// <see cref="seconds"/> of real time on its own object, which it switches on and off; the text
/// is its child "Text". It watches the hero's skill table once a frame.
/// </summary>
[Level.LevelComponent]
public class SkillBanner : Component
{
    public List<string> texts = new();
    public float seconds = 4f;

    UiText text;
    int[] seen;
    float left;
    /// <summary>The texts with their bindings filled in, for the keys and for the pad, made again
    /// when the bindings change, so that an unlock in play puts no words together.</summary>
    readonly string[][] filled = new string[2][];
    BindingLabels filledFor;

    /// <summary>Called by the screens' root each frame (the banner's own object is off while it waits).</summary>
    internal void Watch()
    {
        var hero = DataBase.FindPlayer();
        var skills = hero?.SKill;
        if (skills == null) { seen = null; return; }
        Filled(); // made before play, not at the unlock
        if (seen == null || seen.Length != skills.Length) seen = (int[])skills.Clone();
        for (int i = 0; i < skills.Length; i++)
        {
            if (skills[i] == seen[i]) continue;
            bool unlocked = skills[i] != 0 && seen[i] == 0;
            seen[i] = skills[i];
            if (unlocked && i < texts.Count && !string.IsNullOrEmpty(texts[i])) Show(i);
        }
        if (left > 0)
        {
            left -= World.Time.UnscaledDeltaTime;
            if (left <= 0) SceneObject.SetActive(false);
        }
    }

    /// <summary>The texts filled for the device now in use.</summary>
    string[] Filled()
    {
        var labels = World.Input.Labels;
        if (labels != filledFor) { filledFor = labels; filled[0] = filled[1] = null; }
        int device = World.Input.LastDevice == InputDevice.Gamepad ? 1 : 0;
        if (filled[device] is { } made && made.Length == texts.Count) return made;
        made = filled[device] = new string[texts.Count];
        for (int i = 0; i < texts.Count; i++)
            if (!string.IsNullOrEmpty(texts[i])) made[i] = ControlsHint.Describe(texts[i], labels, device == 1, World.Log);
        return made;
    }

    void Show(int skill)
    {
        text ??= Transform.Find("Text")?.SceneObject.GetComponent<UiText>();
        if (text == null)
        {
            World.Log.WriteOnce("flow|banner|" + SceneObject.Path, $"level error: {SceneObject.Path} has no child \"Text\" with a UiText; the skill banner is left out");
            return;
        }
        text.Text = Filled()[skill];
        left = seconds;
        SceneObject.SetActive(true);
    }
}

/// <summary>A small sign while the sound is muted: the elements on its object and its children show exactly
/// while the audio is muted. The object stays on (whether the player muted is no part of the game's state).</summary>
[Level.LevelComponent]
public class MutedIcon : Component
{
    readonly List<UiElement> parts = new();
    bool shown = true;

    protected override void OnStart()
    {
        SceneObject.GetComponents(parts);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.GetComponents(parts);
    }

    protected override void OnFrame()
    {
        bool muted = World.Audio.Muted;
        if (muted == shown) return;
        shown = muted;
        foreach (var p in parts) p.Enabled = muted;
    }
}

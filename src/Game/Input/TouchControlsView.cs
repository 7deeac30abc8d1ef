using FistStreet.Engine;
using FistStreet.Engine.Hosting;

namespace FistStreet.Game.Input;

/// <summary>
/// Shows the on-screen stick and the attack and run buttons only to a player who touches: they
/// come back at once when a finger (or the mouse) comes down on the play area, and fade out within
/// <see cref="FadeSeconds"/> once a key or a pad button is pressed after it. The player's setting
/// (<see cref="PlayerOptions.TouchControls"/>) can keep them always or never. Until the first
/// touch a desktop player sees none. The pause button and the panels are not touch controls and
/// stay. Drawing only: hidden controls still take a finger, which brings them back, and the keys
/// still steer through the stick.
/// </summary>
[Level.LevelComponent]
public sealed class TouchControlsView : Component
{
    /// <summary>The controls shown and hidden: the stick's area and the buttons.</summary>
    static readonly string[] Names = { "Panel_JoyStick", "J", "K", "L", "LeftShift" };
    public const float FadeSeconds = 0.25f;

    readonly List<UiElement> controls = new();
    readonly List<UiElement> hits = new();
    long touchFrame = -1;
    float opacity;

    /// <summary>How opaque the controls are drawn now (0..1).</summary>
    public float Opacity => opacity;

    protected override void OnStart()
    {
        foreach (var name in Names)
        {
            var e = World.Find(name)?.GetComponent<UiElement>();
            if (e != null) controls.Add(e);
            else World.Log.WriteOnce("touch-controls|" + name, $"level error: no UI element named '{name}', so it is not shown and hidden with the touch controls");
        }
        Apply();
    }

    protected override void OnFrame()
    {
        var input = World.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase == TouchPhase.Began && OnPlayArea(t.Position)) touchFrame = World.Time.Frame;
        }
        bool shown = (World.Options?.TouchControls ?? TouchControlsMode.Auto) switch
        {
            TouchControlsMode.Always => true,
            TouchControlsMode.Never => false,
            _ => touchFrame >= 0 && touchFrame >= input.LastKeyOrPadFrame,
        };
        // back at once, away smoothly; the real time between frames, so a paused game fades too
        opacity = shown ? 1f : MathF.Max(0f, opacity - World.Time.UnscaledDeltaTime / FadeSeconds);
        Apply();
    }

    void Apply()
    {
        foreach (var c in controls) if (SceneObject.Exists(c.SceneObject)) c.Opacity = opacity;
    }

    /// <summary>True when the front-most element under the point is a touch control, or there is
    /// none: a press on the play area, not on a panel or a screen button.</summary>
    bool OnPlayArea(System.Numerics.Vector2 at)
    {
        World.Ui.RaycastAll(at, hits);
        if (hits.Count == 0) return true;
        for (var t = hits[0].Transform; t != null; t = t.Parent)
            foreach (var c in controls) if (c.SceneObject == t.SceneObject) return true;
        return false;
    }
}

/*
 * Lays out the sandbox's controls and keeps them in step with the puppet. Build creates the
 * elements and wires them: the button calls the rig's Jab directly, and the slider calls
 * ApplyTint. OnStart collects the puppet's renderers for tinting, so Rig has to be set before it
 * runs. OnFrame polls the rig and the slider, because the counts also rise from the puppet's own
 * timed jabs and animation events.
 */
using System.Numerics;
using FistStreet.Engine;

namespace FistStreet.Game.Sandbox;

/// <summary>
/// The sandbox's UI: a title panel with a status line, a "Jab!" button (bottom right) that makes
/// the puppet jab, and a tint slider (bottom left) that colours the puppet.
/// </summary>
public sealed class SandboxUi : Component
{
    public SandboxRig Rig;
    public UiText Status;
    public UiSlider Tint;
    readonly List<SpriteRenderer> parts = new();
    /// <summary>
    /// Jabs and hits count up from 0, so -1 matches neither and the first frame writes the status
    /// line.
    /// </summary>
    int shownJabs = -1, shownHits = -1;
    float shownTint = -1;

    public static void Build(World world, SandboxRig rig)
    {
        var canvas = world.CreateObject("SandboxUi");
        var ui = canvas.AddComponent<SandboxUi>();
        ui.Rig = rig;

        var panel = UiElement.Create<UiPanel>(world, "InfoPanel", canvas.Transform, new Vector2(0, 1), new Vector2(24, -24), new Vector2(560, 112));
        panel.Colour = new Colour(0.08f, 0.06f, 0.14f, 0.6f);
        var title = UiElement.Create<UiText>(world, "Title", panel.Transform, new Vector2(0, 1), new Vector2(20, -10), new Vector2(520, 52));
        title.Text = "Fist Street \u2014 sandbox";
        title.FontSize = 38;
        title.Alignment = TextAlignment.Left;
        ui.Status = UiElement.Create<UiText>(world, "Status", panel.Transform, new Vector2(0, 1), new Vector2(20, -64), new Vector2(520, 36));
        ui.Status.FontSize = 24;
        ui.Status.Alignment = TextAlignment.Left;
        ui.Status.Colour = new Colour(1f, 0.92f, 0.7f);

        var button = UiElement.Create<UiButton>(world, "JabButton", canvas.Transform, new Vector2(1, 0), new Vector2(-32, 32), new Vector2(220, 96));
        button.NormalColour = new Colour(0.86f, 0.22f, 0.17f);
        button.PressedColour = new Colour(0.55f, 0.12f, 0.1f);
        button.Clicked += rig.Jab;
        var label = UiElement.Create<UiText>(world, "Label", button.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        label.Stretch = true;
        label.Text = "Jab!";
        label.FontSize = 44;

        var tintLabel = UiElement.Create<UiText>(world, "TintLabel", canvas.Transform, new Vector2(0, 0), new Vector2(32, 74), new Vector2(360, 36));
        tintLabel.Text = "Tint";
        tintLabel.FontSize = 26;
        tintLabel.Alignment = TextAlignment.Left;
        ui.Tint = UiElement.Create<UiSlider>(world, "TintSlider", canvas.Transform, new Vector2(0, 0), new Vector2(32, 44), new Vector2(360, 22));
        ui.Tint.ValueChanged += ui.ApplyTint;
    }

    protected override void OnStart()
    {
        // Collected once: renderers added to the puppet later are not tinted. Sparks and dust are
        // created without a parent, so they keep their own colours.
        Rig.SceneObject.GetComponentsInChildren(parts);
        // Runs backwards because RemoveAt shifts later entries down; the shadow is dropped so that
        // it keeps its colour.
        for (int i = parts.Count - 1; i >= 0; i--)
            if (parts[i].SceneObject.Name == "Shadow") parts.RemoveAt(i);
    }

    /// <summary>Tints the puppet from white (0) through the colours of the rainbow (1).</summary>
    void ApplyTint(float value)
    {
        var tint = Presentation.HueTint.Of(value);
        // Replaces the colour instead of multiplying it, so slider moves do not build up; each
        // part keeps its own alpha.
        for (int i = 0; i < parts.Count; i++) parts[i].Color = tint.WithAlpha(parts[i].Color.A);
    }

    protected override void OnFrame()
    {
        // Exact float comparison works here because shownTint is a copy of the slider's value; the
        // string is rebuilt only after a change.
        if (Rig.Jabs == shownJabs && Rig.Hits == shownHits && Tint.Value == shownTint) return;
        shownJabs = Rig.Jabs; shownHits = Rig.Hits; shownTint = Tint.Value;
        Status.Text = $"jabs {shownJabs}   hits {shownHits}   tint {shownTint:0.00}";
    }
}

using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Game.Presentation;

namespace FistStreet.Game.EffectViewer;

/// <summary>
/// The viewer's controls on the 1440 x 720 canvas: a panel (top left) naming the effect on show,
/// where it is in the list, the level file it comes from and whether it is still playing; the
/// hue slider with a swatch of its tint (top right); and the buttons "Previous effect", "Play
/// again" and "Next effect" along the bottom, drawn with the screens' button pictures. The buttons
/// hold the left, space and right keys, as the street's on-screen attack buttons hold theirs; the
/// focus ring stays on "Play again", which confirm (Enter, Space, the pad's south button) clicks.
/// </summary>
public sealed class EffectViewerUi : Component
{
    /// <summary>The buttons' object names, for clicks by name (scripts, tests).</summary>
    public const string PreviousName = "PreviousEffect", AgainName = "PlayAgain", NextName = "NextEffect", HueName = "HueSlider";
    static readonly Colour Ink = new(0.11f, 0.09f, 0.15f);
    static readonly Colour Muted = new(0.79f, 0.76f, 0.87f);
    static readonly Colour Gold = new(1f, 0.82f, 0.25f);

    public EffectStage Stage;
    public UiText EffectName, Detail;
    public UiSlider HueSlider;
    public UiPanel Swatch;
    int shownIndex = -1, shownPlays = -1;
    bool shownPlaying;

    public static EffectViewerUi Build(World world, EffectStage stage, Func<string, Sprite> sprite)
    {
        var canvas = world.CreateObject("EffectViewerUi");
        canvas.AddComponent<UiElement>().Stretch = true;
        var ui = canvas.AddComponent<EffectViewerUi>();
        ui.Stage = stage;
        var root = canvas.Transform;

        var info = UiElement.Create<UiPanel>(world, "InfoPanel", root, new Vector2(0, 1), new Vector2(24, -24), new Vector2(540, 150));
        info.Colour = new Colour(0.05f, 0.04f, 0.09f, 0.72f);
        var title = Text(world, "Title", info.Transform, new Vector2(22, -10), new Vector2(500, 30), 22, Muted);
        title.Text = "EFFECT VIEWER";
        ui.EffectName = Text(world, "EffectName", info.Transform, new Vector2(22, -40), new Vector2(500, 56), 46, Gold);
        ui.Detail = Text(world, "Detail", info.Transform, new Vector2(22, -100), new Vector2(500, 34), 24, Colour.White);

        var hue = UiElement.Create<UiPanel>(world, "HuePanel", root, new Vector2(1, 1), new Vector2(-24, -24), new Vector2(380, 150));
        hue.Colour = info.Colour;
        var hueLabel = Text(world, "HueLabel", hue.Transform, new Vector2(22, -10), new Vector2(300, 30), 22, Muted);
        hueLabel.Text = "HUE";
        ui.Swatch = UiElement.Create<UiPanel>(world, "Swatch", hue.Transform, new Vector2(0, 1), new Vector2(22, -52), new Vector2(64, 64));
        ui.HueSlider = UiElement.Create<UiSlider>(world, HueName, hue.Transform, new Vector2(0, 1), new Vector2(110, -72), new Vector2(246, 26));
        ui.HueSlider.TrackColour = new Colour(0.2f, 0.22f, 0.3f, 1f);
        ui.HueSlider.ValueChanged += ui.HueChanged;
        var keys = Text(world, "Keys", hue.Transform, new Vector2(22, -122), new Vector2(340, 26), 20, Muted);
        keys.Text = "\u2190 \u2192 effects    space plays again";
        ui.HueChanged(0);

        ui.Button(world, PreviousName, "Previous effect", new Vector2(-330, 36), small: true, sprite, Key.Left);
        ui.Button(world, AgainName, "Play again", new Vector2(0, 36), small: false, sprite, Key.Space);
        ui.Button(world, NextName, "Next effect", new Vector2(330, 36), small: true, sprite, Key.Right);
        // Left and right are the previous and the next effect already (the buttons hold those keys),
        // so the focus stays on "Play again", which confirm clicks.
        var focus = canvas.AddComponent<UiFocusGroup>();
        focus.Order.Add(AgainName);
        return ui;
    }

    /// <summary>A button that holds <paramref name="key"/> while pressed, so it drives the stage
    /// through the same control as the keyboard (and shows pressed while the key is held).</summary>
    void Button(World world, string name, string label, Vector2 offset, bool small, Func<string, Sprite> sprite, Key key)
    {
        string look = small ? "screen_small_button" : "screen_button";
        var b = UiElement.Create<UiButton>(world, name, Transform, new Vector2(0.5f, 0), offset, new Vector2(small ? 290 : 320, 84));
        b.Pivot = new Vector2(0.5f, 0);
        b.Sprite = sprite(look);
        b.HoverSprite = sprite(look + "_hover");
        b.PressedSprite = sprite(look + "_pressed");
        b.BoundKey = key;
        var text = UiElement.Create<UiText>(world, "Label", b.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        text.Stretch = true;
        text.Text = label;
        text.FontSize = 32;
        text.Colour = small ? Colour.White : Ink;
    }

    static UiText Text(World world, string name, Transform parent, Vector2 offset, Vector2 size, float fontSize, Colour colour)
    {
        var t = UiElement.Create<UiText>(world, name, parent, new Vector2(0, 1), offset, size);
        t.FontSize = fontSize;
        t.Colour = colour;
        t.Alignment = TextAlignment.Left;
        return t;
    }

    void HueChanged(float value)
    {
        Stage.SetHue(value);
        var tint = HueTint.Of(value);
        Swatch.Colour = tint;
        HueSlider.FillColour = tint;
    }

    protected override void OnFrame()
    {
        if (Stage.Index == shownIndex && Stage.Plays == shownPlays && Stage.Playing == shownPlaying) return;
        shownIndex = Stage.Index; shownPlays = Stage.Plays; shownPlaying = Stage.Playing;
        var effect = Stage.Current;
        if (effect == null)
        {
            EffectName.Text = "no effects";
            Detail.Text = "the level names no effect templates";
            return;
        }
        EffectName.Text = effect.Name;
        Detail.Text = $"{shownIndex + 1} / {Stage.Effects.Count}    {effect.File}    {(shownPlaying ? "playing" : "ended")}";
    }
}

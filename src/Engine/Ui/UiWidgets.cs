using System.Collections.Frozen;
using FistStreet.Engine.Art;

namespace FistStreet.Engine;

/// <summary>A background: a colour, or a sprite tinted by the colour. Hit by touches by default, so a
/// panel keeps presses from reaching what is behind it.</summary>
public sealed class UiPanel : UiElement
{
    public Colour Colour = new(0f, 0f, 0f, 0.5f);
    public Sprite? Sprite;

    public UiPanel() { RaycastTarget = true; }
}

/// <summary>A picture (or a plain colour block without a sprite). <see cref="FillAmount"/> shows the
/// left part of it only, for health and energy bars. Not hit by touches unless asked.</summary>
public sealed class UiImage : UiElement
{
    public Sprite? Sprite;
    public Colour Colour = Colour.White;
    float fill = 1f;

    /// <summary>How much of the image shows, 0..1 from the left edge (NaN reads as 0).</summary>
    public float FillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The part of <see cref="UiElement.ScreenRect"/> that shows.</summary>
    public UiRect FilledScreenRect
    {
        get { var r = ScreenRect; return new UiRect(r.X, r.Y, r.Width * fill, r.Height); }
    }
}

public enum TextAlignment : byte { Left, Centre, Right }

/// <summary>A line of text, vertically centred in its rect and aligned left, centre or right.
/// Not hit by touches unless asked, so a label on a button leaves the presses to the button.
/// A pad's button can stand in the text as a drawn glyph (<see cref="PadGlyph"/>).</summary>
public sealed class UiText : UiElement
{
    /// <summary>Around a pad button's name in a text: the host draws the button's glyph there.</summary>
    public const char GlyphStart = '\u0001', GlyphEnd = '\u0002';

    /// <summary>The pad's buttons the host draws a glyph for, by their words ("South", "D-pad Up",
    /// "Left Shoulder"), and "D-pad" for the whole cross.</summary>
    static readonly FrozenSet<string> Glyphed = new[]
    {
        "South", "East", "West", "North", "D-pad", "D-pad Up", "D-pad Down", "D-pad Left", "D-pad Right",
        "Left Shoulder", "Right Shoulder", "Left Trigger", "Right Trigger", "Start", "Select", "Guide",
        "Left Stick", "Right Stick",
    }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>The glyph of a pad's button by its words (the words lower case without spaces and
    /// dashes, between the marks: "D-pad Up" is "dpadup"), or null for words that name no button.</summary>
    public static string? PadGlyph(string buttonWords) => Glyphed.Contains(buttonWords)
        ? GlyphStart + buttonWords.Replace(" ", "").Replace("-", "").ToLowerInvariant() + GlyphEnd
        : null;

    public string Text = "";
    /// <summary>Letter height in reference pixels.</summary>
    public float FontSize = 32f;
    public Colour Colour = Colour.White;
    public TextAlignment Alignment = TextAlignment.Centre;
    /// <summary>A text wider than its rect is drawn smaller, so it fits (for texts the level does
    /// not write itself, such as the host's answers).</summary>
    public bool ShrinkToFit;

    /// <summary>Letter height in screen pixels.</summary>
    public float ScreenFontSize => FontSize * ScaleFactor;
}

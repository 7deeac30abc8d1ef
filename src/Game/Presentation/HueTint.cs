using FistStreet.Engine;

namespace FistStreet.Game.Presentation;

/// <summary>
/// The tint a hue slider picks: white (no tint) at 0, then, as the slider moves right, more and
/// more strongly through the colours of the rainbow, from red at about a third to violet at 1.
/// The tint multiplies a sprite's own colour and leaves its alpha alone, so fades go on.
/// </summary>
public static class HueTint
{
    /// <summary>The most of a hue a tint takes (the rest stays white, so dark hues do not black a picture out).</summary>
    const float Strength = 0.7f;
    /// <summary>How far round the colour wheel the slider reaches (short of red again).</summary>
    const float HueReach = 0.85f;

    /// <summary>The tint for a slider value from 0 to 1 (values outside read as the nearer end).</summary>
    public static Colour Of(float value)
    {
        value = Math.Clamp(value, 0f, 1f);
        var hue = Hue(value * HueReach);
        float k = Math.Clamp(value * 3f, 0f, 1f) * Strength;
        return new Colour(1 + (hue.R - 1) * k, 1 + (hue.G - 1) * k, 1 + (hue.B - 1) * k, 1);
    }

    /// <summary>A colour's own colour times the tint, keeping <paramref name="alpha"/>.</summary>
    public static Colour Apply(Colour own, Colour tint, float alpha)
        => new(own.R * tint.R, own.G * tint.G, own.B * tint.B, alpha);

    /// <summary>The fully saturated colour of a hue (0 red, 1/3 green, 2/3 blue).</summary>
    public static Colour Hue(float h)
    {
        float r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1);
        float g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1);
        float b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return new Colour(r, g, b);
    }
}

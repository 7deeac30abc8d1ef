using System.Globalization;

namespace FistStreet.Engine.Art;

/// <summary>
/// A straight (not premultiplied) 8-bit RGBA colour, the pixel format of <see cref="Image"/>.
/// Recipes write colours as "#rrggbb" or "#rrggbbaa".
/// </summary>
public readonly struct Rgba : IEquatable<Rgba>
{
    public readonly byte R, G, B, A;

    public Rgba(byte r, byte g, byte b, byte a = 255) { R = r; G = g; B = b; A = a; }

    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>From components in 0..1 (clamped).</summary>
    public static Rgba FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa". Returns false for anything else.</summary>
    public static bool TryParse(string text, out Rgba colour)
    {
        colour = default;
        if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
        string hex = text.Substring(1);
        if (hex.Length == 3) hex = new string(new[] { hex[0], hex[0], hex[1], hex[1], hex[2], hex[2] });
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xff;
        colour = new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>Straight-alpha mix: t = 0 gives this colour, 1 gives the other.</summary>
    public Rgba Mix(Rgba other, float t)
    {
        float u = 1f - t;
        return new Rgba(
            (byte)(R * u + other.R * t + 0.5f), (byte)(G * u + other.G * t + 0.5f),
            (byte)(B * u + other.B * t + 0.5f), (byte)(A * u + other.A * t + 0.5f));
    }

    /// <summary>Same colour with a new alpha (0..1).</summary>
    public Rgba WithAlpha(float a) => new(R, G, B, ToByte(a));

    /// <summary>
    /// The colour in shadow: darker and pulled towards a cool violet, the way the cut-out look
    /// shades a part without going muddy grey.
    /// </summary>
    public Rgba Shaded(float amount = 1f)
    {
        float k = 1f - 0.30f * amount;
        var cool = new Rgba(58, 40, 96, A);
        var dark = new Rgba((byte)(R * k), (byte)(G * k), (byte)(B * k), A);
        return dark.Mix(cool, 0.16f * amount);
    }

    /// <summary>The colour in light: brighter and a touch warm.</summary>
    public Rgba Lit(float amount = 1f) => Mix(new Rgba(255, 250, 230, A), 0.28f * amount);

    public override string ToString() => A == 255 ? $"#{R:x2}{G:x2}{B:x2}" : $"#{R:x2}{G:x2}{B:x2}{A:x2}";
    public bool Equals(Rgba o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Rgba o && Equals(o);
    public override int GetHashCode() => (R << 24) | (G << 16) | (B << 8) | A;
    public static bool operator ==(Rgba a, Rgba b) => a.Equals(b);
    public static bool operator !=(Rgba a, Rgba b) => !a.Equals(b);
}

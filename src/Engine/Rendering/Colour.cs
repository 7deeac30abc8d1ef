/*
 * Keeps a tint as four plain floats that nothing here clamps, and reads hex text by packing it
 * into one 32-bit number, red in the top byte.
 */
namespace FistStreet.Engine;

/// <summary>A tint colour with alpha, each channel 0..1 (sprite colours, camera background).</summary>
public struct Colour : IEquatable<Colour>
{
    public float R, G, B, A;
    public Colour(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }
    public static readonly Colour White = new(1, 1, 1, 1);
    public static readonly Colour Black = new(0, 0, 0, 1);
    public static readonly Colour Clear = new(0, 0, 0, 0);
    public Colour WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParse(string text, out Colour c)
    {
        // Set before any check, so a failed parse hands back opaque white along with false.
        c = White;
        if (string.IsNullOrEmpty(text) || text[0] != '#' || (text.Length != 7 && text.Length != 9)) return false;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        // Six digits carry no alpha, so they shift up a byte and gain ff: "#ff8000" becomes
        // ff8000ff, giving 1, about 0.502, 0 and 1.
        if (text.Length == 7) v = (v << 8) | 0xff;
        c = new Colour(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }

    /// <summary>
    /// Compares exactly, with no tolerance, so channels differing by a rounding error are unequal.
    /// </summary>
    public bool Equals(Colour o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Colour o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override string ToString() => $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}

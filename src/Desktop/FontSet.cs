using System.Numerics;
using System.Text;
using Raylib_cs;

namespace FistStreet.Desktop;

/// <summary>
/// The UI's font: DejaVu Sans from the system when it is installed, else the window library's
/// built-in font. Latin letters, punctuation and a few symbols are in the atlas; any other
/// character (Chinese, say) draws as the font's fallback glyph and never fails. The atlas is
/// premultiplied and mipmapped so scaled text stays smooth. Strings are encoded once and cached,
/// so drawing the same labels every frame allocates nothing.
/// </summary>
sealed class FontSet : IDisposable
{
    static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "C:/Windows/Fonts/DejaVuSans.ttf",
        "C:/Windows/Fonts/arial.ttf",
    };

    const int BaseSize = 64;
    readonly Dictionary<string, byte[]> encoded = new();
    readonly bool ownsFont;
    Texture2D premultiplied;
    int questionMark;        // the atlas's fallback glyph
    string missing = "?";    // what a character without a glyph shows as
    public Font Font { get; }
    public string Source { get; }

    public FontSet()
    {
        foreach (var path in Candidates)
        {
            if (!File.Exists(path)) continue;
            var codepoints = Codepoints();
            var f = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (f.Texture.Id == 0 || f.GlyphCount == 0) continue;
            Font = f;
            Source = path;
            ownsFont = true;
            break;
        }
        if (!ownsFont)
        {
            Font = Raylib.GetFontDefault();
            Source = "built-in";
        }
        var font = Font;
        premultiplied = PremultipliedAtlas(font.Texture);
        if (ownsFont) Raylib.UnloadTexture(font.Texture);
        font.Texture = premultiplied;
        Font = font;
        questionMark = Raylib.GetGlyphIndex(Font, '?');
        missing = HasGlyph(0x25A1) ? "\u25A1" : "?";
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c); // Latin-1 and Latin Extended-A
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x25A1 });
        return list.ToArray();
    }

    static Texture2D PremultipliedAtlas(Texture2D atlas)
    {
        var image = Raylib.LoadImageFromTexture(atlas);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, t.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return t;
    }

    /// <summary>The text as null-terminated UTF-8, with characters the atlas lacks shown as a box.</summary>
    byte[] Encode(string text)
    {
        if (encoded.TryGetValue(text, out var bytes)) return bytes;
        if (encoded.Count > 1024) encoded.Clear(); // changing labels (counters) must not grow it for ever
        var sb = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
            sb.Append(HasGlyph(rune.Value) ? rune.ToString() : missing);
        var shown = sb.ToString();
        bytes = new byte[Encoding.UTF8.GetByteCount(shown) + 1];
        Encoding.UTF8.GetBytes(shown, 0, shown.Length, bytes, 0);
        encoded[text] = bytes;
        return bytes;
    }

    bool HasGlyph(int codepoint)
    {
        if (codepoint == '?' || codepoint < 32) return true;
        return Raylib.GetGlyphIndex(Font, codepoint) != questionMark;
    }

    static float Spacing(float size) => size / 20f;

    public unsafe Vector2 Measure(string text, float size)
    {
        fixed (byte* p = Encode(text)) return Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
    }

    /// <summary>Draws text with its top-left at the point (pixels, y down).</summary>
    public unsafe void Draw(string text, Vector2 topLeft, float size, Color colour)
    {
        fixed (byte* p = Encode(text)) Raylib.DrawTextEx(Font, (sbyte*)p, topLeft, size, Spacing(size), colour);
    }

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(Font); // its texture is the premultiplied atlas now
        else Raylib.UnloadTexture(premultiplied);
    }
}

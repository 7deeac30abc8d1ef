using System.Numerics;
using System.Text;
using Raylib_cs;
using SkiaSharp;

namespace FistStreet.Desktop;

/// <summary>
/// The UI's fonts. Latin text draws with DejaVu Sans from the system when it is installed, else
/// with the window library's built-in font. Characters that font lacks (the Chinese of the support
/// line, say) draw with a second font that has them: a Chinese font the drawing library's font
/// manager finds (through fontconfig on Linux),
/// holding only the characters the texts use, added to as new ones appear. Without such a font
/// one warning is logged and those characters draw as a box; drawing never fails. Atlases are
/// premultiplied and mipmapped so scaled text stays smooth. Strings are split into runs of one
/// font once and cached, so drawing the same labels every frame allocates nothing.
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
    /// <summary>At most this many characters are loaded from the second font (a 64-pixel atlas of
    /// them is about 16 MiB); more draw as boxes.</summary>
    public const int MaxWideCharacters = 1024;

    /// <summary>A font file and the face in it (collections hold several).</summary>
    public readonly record struct FontLocation(string Path, int Index);

    /// <summary>A face read without the window library (so it can be read on another thread while
    /// the level loads): its bytes as a font of its own until an atlas is made of them, which
    /// characters it has and its line height; or, for a file that is not a usable font, what is
    /// wrong.</summary>
    public sealed class FaceFile
    {
        NativeBuffer bytes;
        SKTypeface typeface;
        SKFont font;
        /// <summary>The file and face, or the family the font manager found.</summary>
        public string Name { get; private init; }
        public float LineInEms { get; private init; } = 1f;
        public string Problem { get; private init; }
        public bool Usable => Problem == null;

        /// <summary>The face at a place in a file (a collection holds several).</summary>
        public static FaceFile Read(FontLocation at)
        {
            string name = $"{at.Path} (face {at.Index})";
            var face = File.Exists(at.Path) ? SKTypeface.FromFile(at.Path, at.Index) : null;
            return face == null ? new FaceFile { Name = name, Problem = "not a font the drawing library reads, or no such face in it" } : Read(face, name);
        }

        static FaceFile Read(SKTypeface face, string name)
        {
            NativeBuffer bytes = null;
            try
            {
                bytes = FontFile.ReadFace(face);
                return new FaceFile { Name = name, typeface = face, font = new SKFont(face), bytes = bytes, LineInEms = FontFile.LineInEms(face) };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                bytes?.Dispose();
                face.Dispose();
                return new FaceFile { Name = name, Problem = e.Message };
            }
        }

        /// <summary>The font manager's font for simplified Chinese text; null when no font has Chinese.</summary>
        public static FaceFile FindChinese()
        {
            var face = SKFontManager.Default.MatchCharacter(null, SKFontStyle.Normal, new[] { "zh-CN" }, '\u4E2D');
            return face == null ? null : Read(face, face.FamilyName);
        }

        /// <summary>Whether the face has a glyph for the character.</summary>
        public bool Has(int codepoint) => font != null && font.GetGlyph(codepoint) != 0;

        /// <summary>The face's bytes for the caller to free: those read, the first time, else read again.</summary>
        public NativeBuffer TakeBytes()
        {
            var taken = bytes ?? FontFile.ReadFace(typeface);
            bytes = null;
            return taken;
        }

        /// <summary>Frees the bytes read, when no atlas will be made of them now.</summary>
        public void DropBytes()
        {
            bytes?.Dispose();
            bytes = null;
        }
    }

    /// <summary>A Chinese font, read; null when there is none.</summary>
    public static FaceFile FindChinese() => FaceFile.FindChinese();

    /// <summary>Starts <see cref="FindChinese"/> on another thread (it reads some megabytes); the
    /// function returned waits for it, and gives null if it failed.</summary>
    public static Func<FaceFile> FindChineseAhead()
    {
        var task = Task.Run(FindChinese);
        return () =>
        {
            try { return task.Result; }
            catch (AggregateException) { return null; }
        };
    }

    /// <summary>True when some character of the texts is not one the main font loads, so the
    /// second font will be wanted (worth looking for early).</summary>
    public static bool WantsMoreThanMain(IEnumerable<string> texts)
    {
        var main = new HashSet<int>(Codepoints());
        return texts.Any(t => t != null && t.EnumerateRunes().Any(r => r.Value >= 32 && !main.Contains(r.Value)));
    }

    /// <summary>One font of the set: its atlas and where its baseline sits.</summary>
    sealed class Face
    {
        public Font Font;
        /// <summary>Baseline below the top of a line, as a fraction of the font size.</summary>
        public float Baseline;
        /// <summary>The size to draw at for letters as large as the main font's at size 1 (the
        /// line height in ems over the main font's).</summary>
        public float Scale = 1f;
        public bool Owned;
    }

    readonly struct Run
    {
        public readonly Face Face;
        public readonly byte[] Utf8; // null-terminated
        public Run(Face face, byte[] utf8) { Face = face; Utf8 = utf8; }
    }

    readonly Dictionary<string, Run[]> encoded = new();
    readonly Action<string> warn;
    readonly Func<FaceFile> findWide;
    readonly Face main;
    readonly int questionMark;   // the main atlas's fallback glyph
    readonly string missing;     // what a character no font has shows as

    // The second font: looked for on first need; its character map; the characters loaded.
    Face wide;
    bool wideLookedFor, warned;
    FaceFile wideFile;
    readonly float mainLine = 1f; // the main font's line height in ems
    readonly SortedSet<int> wideLoaded = new();
    Atlas wideAhead; // made on the load's thread, taken by the first atlas of the second font

    public string Source { get; }
    /// <summary>The second font's file, or null when none is in use (yet).</summary>
    public string WideSource => wide == null ? null : wideFile.Name;
    public Font Font => main.Font;

    /// <param name="warn">Where the one warning about a missing font goes (default: standard error).</param>
    /// <param name="findWide">Gives the font for characters the main one lacks, asked on first need
    /// (default: <see cref="FindChinese"/>); null from it means there is none.</param>
    /// <param name="mainAhead">The main font's atlas made ahead (<see cref="ReadMainAhead"/>); by
    /// default it is made now.</param>
    public FontSet(Action<string> warn = null, Func<FaceFile> findWide = null, Func<MainAtlas> mainAhead = null)
    {
        this.warn = warn ?? Console.Error.WriteLine;
        this.findWide = findWide ?? FindChinese;
        main = new Face();
        if ((mainAhead ?? ReadMain)() is { } read)
        {
            main.Font = read.Atlas.ToFont();
            main.Owned = true;
            Source = read.Path;
            mainLine = read.LineInEms;
            main.Baseline = Baseline(main.Font);
        }
        else
        {
            main.Font = Raylib.GetFontDefault();
            Source = "built-in";
            Premultiply(main);
        }
        questionMark = Raylib.GetGlyphIndex(main.Font, '?');
        missing = HasMain(0x25A1) ? "\u25A1" : "?";
    }

    /// <summary>The main font read and its atlas made, without the window: the first installed
    /// candidate that loads; null when none does.</summary>
    public sealed record MainAtlas(string Path, Atlas Atlas, float LineInEms);

    static MainAtlas ReadMain()
    {
        foreach (var path in Candidates)
        {
            if (!File.Exists(path)) continue;
            Atlas atlas;
            try { atlas = Atlas.Make(File.ReadAllBytes(path), BaseSize, Codepoints()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (atlas == null) continue;
            float line = 1f;
            try
            {
                using var face = SKTypeface.FromFile(path);
                if (face != null) line = FontFile.LineInEms(face);
            }
            catch (InvalidDataException) { }
            return new MainAtlas(path, atlas, line);
        }
        return null;
    }

    /// <summary>Starts <see cref="ReadMain"/> on another thread (it draws some hundred glyphs); the
    /// function returned waits for it.</summary>
    public static Func<MainAtlas> ReadMainAhead()
    {
        var task = Task.Run(ReadMain);
        return () => task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// A font's glyphs drawn and packed into an atlas without the window (on any thread), as the
    /// window library's own font loading does: its glyph table and rectangles (native, freed with
    /// the font) and the atlas's pixels, premultiplied and mipmapped; the texture is made from them
    /// on the window's thread by <see cref="ToFont"/>.
    /// </summary>
    public sealed unsafe class Atlas
    {
        const int Padding = 4; // the window library's padding round each glyph
        int size, count;
        GlyphInfo* glyphs;
        Rectangle* recs;
        TextureCache.MipChain pixels;
        public int[] Codepoints { get; private init; }
        public int Size => size;

        /// <summary>The atlas of the codepoints at the size from a font file's bytes; null when
        /// the bytes do not load as a font.</summary>
        public static Atlas Make(ReadOnlySpan<byte> file, int size, int[] codepoints)
        {
            GlyphInfo* glyphs;
            fixed (byte* data = file)
            fixed (int* points = codepoints)
                glyphs = Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            if (image.Data == null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                Raylib.MemFree(recs);
                return null;
            }
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[4 * image.Width * image.Height];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            var chain = TextureCache.MipChain.Of(rgba, image.Width, image.Height);
            Raylib.UnloadImage(image);
            return new Atlas { size = size, count = codepoints.Length, glyphs = glyphs, recs = recs, pixels = chain, Codepoints = codepoints };
        }

        /// <summary>The font, its texture made now; call once, on the window's thread. The font
        /// owns the glyph table from then on.</summary>
        public Font ToFont()
        {
            var font = new Font
            {
                BaseSize = size, GlyphCount = count, GlyphPadding = Padding,
                Texture = TextureCache.Upload(pixels), Recs = recs, Glyphs = glyphs,
            };
            pixels = null;
            glyphs = null;
            recs = null;
            return font;
        }

        /// <summary>Frees the glyph table of an atlas that was not made into a font.</summary>
        public void Dispose()
        {
            if (glyphs != null) Raylib.UnloadFontData(glyphs, count);
            if (recs != null) Raylib.MemFree(recs);
            glyphs = null;
            recs = null;
            pixels = null;
        }
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c); // Latin-1 and Latin Extended-A
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x25A1 });
        return list.ToArray();
    }

    /// <summary>Swaps the face's atlas for a premultiplied, mipmapped copy and finds its baseline
    /// (the built-in font's, which is made with the window).</summary>
    static void Premultiply(Face face)
    {
        var font = face.Font;
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var pixels = new byte[4 * image.Width * image.Height];
        unsafe { new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels); }
        var t = TextureCache.Upload(pixels, image.Width, image.Height);
        Raylib.UnloadImage(image);
        if (face.Owned) Raylib.UnloadTexture(font.Texture);
        font.Texture = t;
        face.Font = font;
        face.Baseline = Baseline(font);
    }

    /// <summary>The bottom of a capital H below the line's top, as a fraction of the size.</summary>
    static unsafe float Baseline(Font font)
    {
        int i = Raylib.GetGlyphIndex(font, 'H');
        if (font.GlyphCount == 0 || font.Glyphs[i].Value != 'H') return 0.8f;
        return (font.Glyphs[i].OffsetY + font.Recs[i].Height) / font.BaseSize;
    }

    /// <summary>Loads, before the first frame, what these texts need (the level's UI texts), so
    /// the second font's atlas is made once rather than as each text first shows.</summary>
    public void Prepare(IEnumerable<string> texts, Atlas wideMadeAhead = null)
    {
        wideAhead = wideMadeAhead;
        bool added = false;
        foreach (var text in texts)
            if (text != null) added |= AddWide(text);
        if (added) LoadWide();
        wideAhead?.Dispose();
        wideAhead = null;
    }

    /// <summary>Adds the characters of the text that only the second font has to its load list;
    /// true when any was new.</summary>
    bool AddWide(string text)
    {
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (HasMain(c) || wideLoaded.Contains(c) || !InWideMap(c)) continue;
            if (wideLoaded.Count >= MaxWideCharacters) break;
            wideLoaded.Add(c);
            added = true;
        }
        if (!added && wide == null) wideFile?.DropBytes(); // nothing to load: do not keep the file read
        return added;
    }

    bool HasMain(int codepoint)
    {
        if (codepoint == '?' || codepoint < 32) return true;
        return Raylib.GetGlyphIndex(main.Font, codepoint) != questionMark;
    }

    bool HasWide(int codepoint) => wide != null && wideLoaded.Contains(codepoint);

    /// <summary>Whether the second font has the character; finds that font on first need, and
    /// warns once when there is none.</summary>
    bool InWideMap(int codepoint)
    {
        if (!wideLookedFor)
        {
            wideLookedFor = true;
            FindWide();
        }
        if (wideFile is not { Usable: true })
        {
            if (!warned)
            {
                warned = true;
                warn($"fonts: no font with Chinese characters found (the font manager has none for zh-CN; " +
                     $"install fonts-noto-cjk): characters {Source} lacks, such as U+{codepoint:X4}, draw as boxes");
            }
            return false;
        }
        return wideFile.Has(codepoint);
    }

    void FindWide()
    {
        wideFile = findWide();
        if (wideFile?.Problem == null) return;
        warned = true;
        warn($"fonts: cannot read {wideFile.Name}: {wideFile.Problem}; Chinese characters draw as boxes");
        wideFile = null;
    }

    /// <summary>The characters the second font's atlas holds for this load list: with ASCII beside
    /// them, as the window library sizes the atlas from the glyphs' total width, and for a handful
    /// of wide glyphs alone it makes one too small to hold them.</summary>
    static int[] WideCodepoints(IEnumerable<int> wideCharacters) => wideCharacters.Concat(Enumerable.Range(32, 95)).Distinct().ToArray();

    static int WideSize(FaceFile file, float mainLine) => (int)MathF.Round(BaseSize * file.LineInEms / mainLine);

    /// <summary>Makes, on any thread, the second font's atlas that <see cref="Prepare"/> will want for
    /// these texts when the main font is the first candidate installed; <see cref="Prepare"/> takes
    /// it when it is the one wanted, and makes its own otherwise.</summary>
    public static Atlas PrepareAhead(FaceFile file, IEnumerable<string> texts)
    {
        if (file is not { Usable: true }) return null;
        var main = new HashSet<int>(Codepoints());
        var wanted = new SortedSet<int>();
        foreach (var text in texts)
            if (text != null)
                foreach (var rune in text.EnumerateRunes())
                {
                    int c = rune.Value;
                    if (c >= 32 && !main.Contains(c) && file.Has(c) && wanted.Count < MaxWideCharacters) wanted.Add(c);
                }
        string path = Candidates.FirstOrDefault(File.Exists);
        if (wanted.Count == 0 || path == null) return null;
        float mainLine;
        try
        {
            using (var face = SKTypeface.FromFile(path))
                mainLine = face != null ? FontFile.LineInEms(face) : 1f;
            using var wide = file.TakeBytes();
            return Atlas.Make(wide.Span, WideSize(file, mainLine), WideCodepoints(wanted));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return null; }
    }

    /// <summary>(Re)makes the second font's atlas with every character on its load list.</summary>
    unsafe void LoadWide()
    {
        Font font = default;
        float scale = wideFile.LineInEms / mainLine;
        var codepoints = WideCodepoints(wideLoaded);
        var atlas = wideAhead;
        wideAhead = null;
        if (atlas == null || !atlas.Codepoints.AsSpan().SequenceEqual(codepoints) || WideSize(wideFile, mainLine) != atlas.Size)
        {
            atlas?.Dispose();
            try
            {
                using var face = wideFile.TakeBytes();
                atlas = Atlas.Make(face.Span, WideSize(wideFile, mainLine), codepoints);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                atlas = null;
            }
        }
        else wideFile.DropBytes();
        if (atlas != null) font = atlas.ToFont();
        if (font.Texture.Id != 0 && !AllInAtlas(font))
        {
            Raylib.UnloadFont(font);
            font = default;
        }
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            warn($"fonts: the window library cannot load {wideFile.Name}; Chinese characters draw as boxes");
            wideFile = null;
            warned = true;
            wideLoaded.Clear();
            return;
        }
        if (wide != null)
        {
            Rlgl.DrawRenderBatchActive(); // text already queued with the old atlas draws first
            Raylib.UnloadFont(wide.Font);
        }
        wide ??= new Face { Owned = true };
        wide.Font = font;
        wide.Scale = scale;
        wide.Baseline = Baseline(font);
    }

    /// <summary>True when every glyph's rectangle lies inside the atlas (a glyph that did not fit
    /// would draw a piece of the atlas instead).</summary>
    static unsafe bool AllInAtlas(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            if (r.X < 0 || r.Y < 0 || r.X + r.Width > font.Texture.Width || r.Y + r.Height > font.Texture.Height) return false;
            if (font.Glyphs[i].Image.Width > 0 && (r.Width <= 0 || r.Height <= 0)) return false;
        }
        return true;
    }

    /// <summary>The text as runs of one font each (null-terminated UTF-8), with characters no font
    /// has shown as a box.</summary>
    Run[] Encode(string text)
    {
        if (encoded.TryGetValue(text, out var runs)) return runs;
        if (encoded.Count > 1024) encoded.Clear(); // changing labels (counters) must not grow it for ever
        if (AddWide(text)) LoadWide();
        var list = new List<Run>(1);
        var sb = new StringBuilder(text.Length);
        Face current = main;
        foreach (var rune in text.EnumerateRunes())
        {
            Face face = HasMain(rune.Value) ? main : HasWide(rune.Value) ? wide : main;
            if (face != current && sb.Length > 0) { list.Add(MakeRun(current, sb)); sb.Clear(); }
            current = face;
            sb.Append(face == main && !HasMain(rune.Value) ? missing : rune.ToString());
        }
        if (sb.Length > 0 || list.Count == 0) list.Add(MakeRun(current, sb));
        runs = list.ToArray();
        encoded[text] = runs;
        return runs;
    }

    static Run MakeRun(Face face, StringBuilder sb)
    {
        var shown = sb.ToString();
        var bytes = new byte[Encoding.UTF8.GetByteCount(shown) + 1];
        Encoding.UTF8.GetBytes(shown, 0, shown.Length, bytes, 0);
        return new Run(face, bytes);
    }

    static float Spacing(float size) => size / 20f;

    static unsafe float Width(in Run run, float size)
    {
        fixed (byte* p = run.Utf8) return Raylib.MeasureTextEx(run.Face.Font, (sbyte*)p, size * run.Face.Scale, Spacing(size)).X;
    }

    public Vector2 Measure(string text, float size)
    {
        var runs = Encode(text);
        float w = 0;
        for (int i = 0; i < runs.Length; i++) w += Width(runs[i], size) + (i > 0 ? Spacing(size) : 0);
        return new Vector2(w, size);
    }

    /// <summary>Draws text with its top-left at the point (pixels, y down); runs of the second font
    /// sit on the main font's baseline with letters of the same em size.</summary>
    public unsafe void Draw(string text, Vector2 topLeft, float size, Color colour)
    {
        var runs = Encode(text);
        var at = topLeft;
        for (int i = 0; i < runs.Length; i++)
        {
            var face = runs[i].Face;
            float drop = face == main ? 0 : MathF.Round(main.Baseline * size - face.Baseline * size * face.Scale);
            fixed (byte* p = runs[i].Utf8)
                Raylib.DrawTextEx(face.Font, (sbyte*)p, new Vector2(at.X, at.Y + drop), size * face.Scale, Spacing(size), colour);
            if (i + 1 < runs.Length) at.X += Width(runs[i], size) + Spacing(size); // the last run moves nothing on
        }
    }

    public void Dispose()
    {
        if (wide != null) Raylib.UnloadFont(wide.Font);
        if (main.Owned) Raylib.UnloadFont(main.Font); // its texture is the premultiplied atlas now
        else Raylib.UnloadTexture(main.Font.Texture);
    }
}

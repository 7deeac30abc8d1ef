using System.Numerics;
using System.Runtime.InteropServices;
using FistStreet.Engine.Art;
using Raylib_cs;

namespace FistStreet.Desktop;

/// <summary>Where a sprite's picture is on the graphics side: its texture (an atlas page or its
/// own), the picture's rectangle in that texture's pixels and the same as texture coordinates.</summary>
readonly struct SpriteTexture(Texture2D texture, Rectangle source, Vector2 uv0, Vector2 uv1, int page = -1)
{
    public readonly Texture2D Texture = texture;
    /// <summary>The atlas page, or -1 for a texture of the sprite's own.</summary>
    public readonly int Page = page;
    public readonly Rectangle Source = source;
    /// <summary>Texture coordinates of the picture's top-left and bottom-right corners.</summary>
    public readonly Vector2 Uv0 = uv0, Uv1 = uv1;
}

/// <summary>
/// The sprites' textures: the atlas pages made at load (<see cref="Add"/>), and for a sprite no
/// page holds, a texture of its own uploaded the first time it is drawn. Pictures are uploaded
/// with premultiplied alpha (the window draws in premultiplied blend mode), so bilinear filtering
/// and mipmaps never bleed the colour of transparent pixels into soft edges; their mipmaps are
/// made here, on the processor, so they can be made on any thread ahead of the upload.
/// </summary>
sealed class TextureCache : IDisposable
{
    readonly Dictionary<int, SpriteTexture> bySpriteId = new();
    readonly List<Texture2D> owned = new();
    // The atlas whose pages are still coming, its page textures, how many are filled, and the
    // page being filled with the level and row its next slice starts at.
    SpriteAtlas coming;
    Texture2D[] pages;
    int pagesUp;
    MipChain filling;
    int fillLevel, fillRow;
    /// <summary>Pages whose levels are made (all those below it).</summary>
    int pagesWithLevels;
    Texture2D? white;

    /// <summary>Sprites with a texture so far.</summary>
    public int Count => bySpriteId.Count;
    /// <summary>Textures uploaded so far (atlas pages and sprites' own).</summary>
    public int TextureCount => owned.Count;

    /// <summary>True while atlas pages are still to be uploaded.</summary>
    public bool Uploading => coming != null;

    public SpriteTexture Get(Sprite sprite)
    {
        if (bySpriteId.TryGetValue(sprite.Id, out var t))
        {
            if (t.Page >= pagesUp) UploadUntil(t.Page);
            return t;
        }
        var chain = MipChain.OfPicture(sprite.Image.Pixels, sprite.Width, sprite.Height);
        sprite.LetGoOfPicture();
        var texture = Upload(chain);
        owned.Add(texture);
        t = new SpriteTexture(texture, new Rectangle(0, 0, sprite.Width, sprite.Height),
            Vector2.Zero, new Vector2(sprite.Width / (float)chain.Width, sprite.Height / (float)chain.Height));
        bySpriteId[sprite.Id] = t;
        return t;
    }

    /// <summary>A plain white texture one pixel big, for the sparks.</summary>
    public Texture2D White
    {
        get
        {
            if (white is { } w) return w;
            var t = Upload(new byte[] { 255, 255, 255, 255 }, 1, 1);
            owned.Add(t);
            white = t;
            return t;
        }
    }

    /// <summary>Draws the atlas's sprites from its pages from now on. The pages wanted first
    /// are uploaded now, as they are drawn; the others later, a slice at a time
    /// (<see cref="UploadFor"/>), or at once when a sprite on one is drawn before its turn. Every
    /// page's texture is named now, but only those wanted first get their levels now: making a
    /// page's levels takes the driver about 9 ms, so each later page gets them when its upload
    /// begins, not all before the first frame.</summary>
    public void Add(SpriteAtlas atlas)
    {
        pages = new Texture2D[atlas.PageCount];
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i] = BlankPage(SpriteAtlas.PageWidth, atlas.PageHeight(i), MipChain.SpriteLevels);
            if (i < atlas.PagesWantedFirst) MakeLevels(pages[i]);
            owned.Add(pages[i]);
        }
        pagesWithLevels = atlas.PagesWantedFirst;
        foreach (var p in atlas.Places)
        {
            var texture = pages[p.Page];
            float pw = texture.Width, ph = texture.Height;
            bySpriteId[p.SpriteId] = new SpriteTexture(texture, new Rectangle(p.X, p.Y, p.Width, p.Height),
                new Vector2(p.X / pw, p.Y / ph), new Vector2((p.X + p.Width) / pw, (p.Y + p.Height) / ph), p.Page);
        }
        coming = atlas;
        pagesUp = 0;
        UploadUntil(atlas.PagesWantedFirst - 1);
    }

    /// <summary>Uploads slices of the pages still coming for about <paramref name="milliseconds"/>,
    /// without waiting for a page still being drawn.</summary>
    public void UploadFor(double milliseconds)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (coming != null && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < milliseconds)
            if (!UploadSlice(wait: false)) return;
    }

    /// <summary>Uploads every page up to <paramref name="page"/>, waiting for them to be drawn.</summary>
    void UploadUntil(int page)
    {
        while (coming != null && pagesUp <= page) UploadSlice(wait: true);
    }

    /// <summary>A slice of the next rows of the page being filled (a page's first is taken when
    /// drawn); false when no page was ready.</summary>
    unsafe bool UploadSlice(bool wait)
    {
        if (filling == null)
        {
            filling = coming.NextPage(wait);
            if (filling == null)
            {
                if (pagesUp == pages.Length) coming = null;
                return false;
            }
            fillLevel = fillRow = 0;
            if (pagesUp >= pagesWithLevels)
            {
                MakeLevels(pages[pagesUp]);
                pagesWithLevels = pagesUp + 1;
            }
        }
        int w = Math.Max(1, filling.Width >> fillLevel), h = Math.Max(1, filling.Height >> fillLevel);
        int rows = Math.Min(h - fillRow, Math.Max(1, SliceBytes / (4 * w)));
        Rlgl.DrawRenderBatchActive();
        GlBindTexture(GlTexture2D, pages[pagesUp].Id);
        fixed (byte* p = filling.Bytes)
            GlTexSubImage2D(GlTexture2D, fillLevel, 0, fillRow, w, rows, GlRgba, GlUnsignedByte, p + filling.LevelStart(fillLevel) + 4L * fillRow * w);
        GlBindTexture(GlTexture2D, 0);
        fillRow += rows;
        if (fillRow == h && ++fillLevel == filling.Levels)
        {
            Settle(pages[pagesUp]);
            coming.Uploaded(filling);
            filling = null;
            if (++pagesUp == pages.Length)
            {
                coming.Finished();
                coming = null;
            }
            NativeMemory.GiveBack();
        }
        else if (fillRow == h) fillRow = 0;
        return true;
    }

    /// <summary>About what a slice of a page uploads: well under a millisecond.</summary>
    const int SliceBytes = 256 * 1024;

    /// <summary>A page's texture, sampled as the sprites' own textures are, without its levels
    /// yet (<see cref="MakeLevels"/>).</summary>
    static unsafe Texture2D BlankPage(int width, int height, int levels)
    {
        Rlgl.DrawRenderBatchActive();
        uint id;
        GlGenTextures(1, &id);
        GlBindTexture(GlTexture2D, id);
        GlTexParameteri(GlTexture2D, GlTextureMaxLevel, levels - 1);
        GlBindTexture(GlTexture2D, 0);
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Makes every level of a page at once, without pixels (filled later), so the driver
    /// never grows the texture.</summary>
    static unsafe void MakeLevels(Texture2D page)
    {
        Rlgl.DrawRenderBatchActive();
        GlBindTexture(GlTexture2D, page.Id);
        for (int l = 0; l < page.Mipmaps; l++)
            GlTexImage2D(GlTexture2D, l, GlRgba8, Math.Max(1, page.Width >> l), Math.Max(1, page.Height >> l), 0, GlRgba, GlUnsignedByte, null);
        GlBindTexture(GlTexture2D, 0);
    }

    /// <summary>A texture, premultiplied and mipmapped, of straight-alpha RGBA pixels (rows from the top).</summary>
    public static Texture2D Upload(byte[] rgba, int width, int height) => Upload(MipChain.Of(rgba, width, height));

    [DllImport("libGL.so.1", EntryPoint = "glBindTexture")] static extern void GlBindTexture(int target, uint texture);
    [DllImport("libGL.so.1", EntryPoint = "glTexParameteri")] static extern void GlTexParameteri(int target, int name, int value);
    [DllImport("libGL.so.1", EntryPoint = "glGenTextures")] static extern unsafe void GlGenTextures(int n, uint* textures);
    [DllImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    static extern unsafe void GlTexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);
    [DllImport("libGL.so.1", EntryPoint = "glTexSubImage2D")]
    static extern unsafe void GlTexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, void* pixels);
    const int GlTexture2D = 0x0DE1, GlTextureMaxLevel = 0x813D, GlRgba = 0x1908, GlRgba8 = 0x8058, GlUnsignedByte = 0x1401;

    internal static unsafe Texture2D Upload(MipChain chain)
    {
        Texture2D texture;
        fixed (byte* p = chain.Bytes)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = chain.Width,
                Height = chain.Height,
                Mipmaps = chain.Levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        // A sprite's chain stops short of 1 x 1: sampling must not look for the levels it lacks.
        Rlgl.DrawRenderBatchActive();
        GlBindTexture(GlTexture2D, texture.Id);
        GlTexParameteri(GlTexture2D, GlTextureMaxLevel, chain.Levels - 1);
        GlBindTexture(GlTexture2D, 0);
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>The GL driver keeps a passing copy of a texture's levels until it is first drawn
    /// with; a draw that covers no pixel makes it let go now, page by page, not all pages at once
    /// in the first frame.</summary>
    static void Settle(Texture2D texture)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 0);
        for (int i = 0; i < 4; i++)
        {
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex2f(-1, -1);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        foreach (var t in owned) Raylib.UnloadTexture(t);
        owned.Clear();
        bySpriteId.Clear();
        white = null;
    }

    /// <summary>
    /// Premultiplied pixels and their mipmaps, one level after the other, as the texture upload
    /// takes them: each level half the last, rounded down, at least 1 (an odd side's last pixel
    /// taken into the pixel before). A sprite's picture is padded on its right and bottom to a
    /// whole number of <see cref="Step"/> pixels by repeating its last column and row (what clamped
    /// sampling reads there anyway) and keeps <see cref="SpriteLevels"/> levels, each exactly half
    /// the last: it then samples the same from its own texture as from an atlas page, where it
    /// sits on a whole step.
    /// </summary>
    internal sealed class MipChain
    {
        public const int SpriteLevels = 5;
        public const int Step = 1 << (SpriteLevels - 1);

        public int Width, Height, Levels;
        public byte[] Bytes;

        int LevelWidth(int level) => Math.Max(1, Width >> level);
        int LevelHeight(int level) => Math.Max(1, Height >> level);

        /// <summary>Where level <paramref name="level"/> starts in <see cref="Bytes"/>.</summary>
        public int LevelStart(int level)
        {
            int at = 0;
            for (int l = 0; l < level; l++) at += 4 * LevelWidth(l) * LevelHeight(l);
            return at;
        }

        public static int Padded(int size) => (size + Step - 1) / Step * Step;

        /// <summary>An empty chain of that size and number of levels.</summary>
        /// <summary>An empty chain of that size and number of levels, in <paramref name="reuse"/>
        /// when that is large enough (what it held stays where the chain is not drawn).</summary>
        public static MipChain Blank(int w, int h, int levels = SpriteLevels, byte[] reuse = null)
        {
            var chain = new MipChain { Width = w, Height = h, Levels = levels };
            int size = chain.LevelStart(levels);
            chain.Bytes = reuse != null && reuse.Length >= size ? reuse : new byte[size];
            return chain;
        }

        /// <summary>Straight-alpha pixels premultiplied, with every level down to 1 x 1.</summary>
        public static MipChain Of(byte[] pixels, int w, int h)
        {
            int levels = 1;
            while ((w >> levels) > 0 || (h >> levels) > 0) levels++;
            var chain = Blank(w, h, levels);
            chain.Put(0, 0, pixels, w, h, w, h);
            chain.MakeLevels(0, 0, w, h);
            return chain;
        }

        /// <summary>A sprite's picture, padded to whole steps.</summary>
        public static MipChain OfPicture(byte[] pixels, int w, int h)
        {
            var chain = Blank(Padded(w), Padded(h));
            chain.Put(0, 0, pixels, w, h, chain.Width, chain.Height);
            chain.MakeLevels(0, 0, chain.Width, chain.Height);
            return chain;
        }

        /// <summary>Writes a w x h picture premultiplied into level 0 at (x, y), its last column
        /// and row repeated out to <paramref name="pw"/> x <paramref name="ph"/>.</summary>
        public void Put(int x, int y, byte[] src, int w, int h, int pw, int ph)
        {
            for (int r = 0; r < ph; r++)
            {
                int row = 4 * ((y + r) * Width + x), from = 4 * Math.Min(r, h - 1) * w;
                for (int c = 0; c < pw; c++)
                {
                    int s = from + 4 * Math.Min(c, w - 1), d = row + 4 * c;
                    int a = src[s + 3];
                    Bytes[d] = (byte)((src[s] * a + 127) / 255);
                    Bytes[d + 1] = (byte)((src[s + 1] * a + 127) / 255);
                    Bytes[d + 2] = (byte)((src[s + 2] * a + 127) / 255);
                    Bytes[d + 3] = (byte)a;
                }
            }
        }

        /// <summary>Makes levels 1 and on of the rectangle at (x, y), w x h of level 0 (a whole
        /// chain, or whole steps of a page): each pixel the mean of the 2 x 2 block above it, the
        /// block clamped at the edges of an odd side.</summary>
        public void MakeLevels(int x, int y, int w, int h)
        {
            for (int l = 1; l < Levels; l++)
            {
                int src = LevelStart(l - 1), dst = LevelStart(l);
                int sw = LevelWidth(l - 1), dw = LevelWidth(l);
                int sx = x >> (l - 1), sy = y >> (l - 1), cw = Math.Max(1, w >> (l - 1)), ch = Math.Max(1, h >> (l - 1));
                int dx = x >> l, dy = y >> l, nw = Math.Max(1, cw / 2), nh = Math.Max(1, ch / 2);
                for (int j = 0; j < nh; j++)
                {
                    int y0 = sy + Math.Min(2 * j, ch - 1), y1 = sy + Math.Min(2 * j + 1, ch - 1);
                    for (int i = 0; i < nw; i++)
                    {
                        int x0 = sx + Math.Min(2 * i, cw - 1), x1 = sx + Math.Min(2 * i + 1, cw - 1);
                        int a = src + 4 * (y0 * sw + x0), b = src + 4 * (y0 * sw + x1);
                        int c = src + 4 * (y1 * sw + x0), d = src + 4 * (y1 * sw + x1);
                        int o = dst + 4 * ((dy + j) * dw + dx + i);
                        for (int k = 0; k < 4; k++)
                            Bytes[o + k] = (byte)((Bytes[a + k] + Bytes[b + k] + Bytes[c + k] + Bytes[d + k] + 2) >> 2);
                    }
                }
            }
        }

        /// <summary>Surrounds the rectangle at (x, y), w x h of level 0 (whole steps), on every level
        /// with a border as wide as <paramref name="margin"/> scaled to the level, that repeats the
        /// rectangle's edge pixels of that level: what clamped sampling of a texture of its own reads
        /// beyond its edges.</summary>
        public void Surround(int x, int y, int w, int h, int margin)
        {
            for (int l = 0; l < Levels; l++)
            {
                int at = LevelStart(l), lw = LevelWidth(l);
                int x0 = x >> l, y0 = y >> l, cw = w >> l, ch = h >> l, g = margin >> l;
                for (int r = -g; r < ch + g; r++)
                {
                    int row = at + 4 * (y0 + r) * lw, from = at + 4 * (y0 + Math.Clamp(r, 0, ch - 1)) * lw;
                    bool inside = r >= 0 && r < ch;
                    for (int c = -g; c < cw + g; c++)
                    {
                        if (inside && c == 0) { c = cw - 1; continue; }
                        int sc = x0 + Math.Clamp(c, 0, cw - 1);
                        Buffer.BlockCopy(Bytes, from + 4 * sc, Bytes, row + 4 * (x0 + c), 4);
                    }
                }
            }
        }
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using FistStreet.Engine.Art;
using Raylib_cs;

namespace FistStreet.Desktop;

/// <summary>Where a sprite's picture is on the graphics side: its texture (an atlas page or its
/// own), the picture's rectangle in that texture's pixels and the same as texture coordinates,
/// and the level the texture starts at (a texture from level L on is 2^L times smaller on each
/// side than its largest level, which the rectangle and the texture's size are given in).</summary>
readonly struct SpriteTexture(Texture2D texture, Rectangle source, Vector2 uv0, Vector2 uv1, int page = -1, int level = 0)
{
    public readonly Texture2D Texture = texture;
    /// <summary>The atlas page, or -1 for a texture of the sprite's own.</summary>
    public readonly int Page = page;
    public readonly Rectangle Source = source;
    /// <summary>Texture coordinates of the picture's top-left and bottom-right corners.</summary>
    public readonly Vector2 Uv0 = uv0, Uv1 = uv1;
    /// <summary>The finest mipmap level the texture holds.</summary>
    public readonly int Level = level;

    public SpriteTexture With(Texture2D texture, int level) => new(texture, Source, Uv0, Uv1, Page, level);
}

/// <summary>
/// The sprites' textures: the atlas pages made at load (<see cref="Add"/>), and for a sprite no
/// page holds, a texture of its own uploaded the first time it is drawn. Pictures are uploaded
/// with premultiplied alpha (the window draws in premultiplied blend mode), so bilinear filtering
/// and mipmaps never bleed the colour of transparent pixels into soft edges; their mipmaps are
/// made here, on the processor, so they can be made on any thread ahead of the upload.
/// <para>A page holds only the levels the window samples (see <see cref="SpriteAtlas"/>). Where a
/// drawing would read a finer level than a texture holds (<see cref="Sampled"/>: a picture scaled
/// up, or the window made larger, <see cref="Plan"/>), the finer levels come back: the page, or
/// the one picture on a small page of its own, is drawn again on a worker and uploaded a slice at
/// a time like the others, the coarser texture drawn meanwhile.</para>
/// <para>A page of a stretch of the street (see <see cref="SpriteAtlas.Stretch"/>) is up only
/// while the camera is near: <see cref="Follow"/> asks for it (drawn on a worker, uploaded in
/// slices) as the camera comes within a view of it and lets it go once the camera is farther
/// and nothing was drawn from it for a while. A picture drawn from a page that is not up puts the
/// page up at once, waiting for its drawing (<see cref="PagesForced"/> counts those), and a page
/// drawn from outside its stretch has its stretch grown to the view: a picture of it goes about.</para>
/// </summary>
sealed class TextureCache : IDisposable
{
    readonly Dictionary<int, SpriteTexture> bySpriteId = new();
    readonly List<Texture2D> owned = new();
    // The atlas whose load pages are still coming and how many of those are filled; the pages'
    // textures now and the level each starts at, or will once drawn again.
    SpriteAtlas atlas, coming;
    Texture2D[] pages = [];
    int[] pageLevels = [], pageWanted = [];
    int pagesUp;
    float plannedUnit;
    // Each page: whether its texture holds its pixels, how many textures are on their way to it
    // (its upload at load, its drawings again), where along the street it is seen, and the frame
    // it was last drawn from; the frames followed and the view of the street in the last.
    bool[] up = [];
    int[] pending = [];
    SpriteAtlas.Stretch[] stretches = [];
    long[] lastUsed = [];
    long frame;
    float viewMin = float.NegativeInfinity, viewMax = float.PositiveInfinity;
    // Pictures drawn finer than their page, on small pages of their own, and the level each is
    // (or will be) drawn from.
    readonly Dictionary<int, SpriteTexture> alone = new();
    readonly Dictionary<int, int> aloneWanted = new();
    // Textures drawn again on workers, in the order asked, waiting for their upload.
    readonly Queue<Redraw> redraws = new();
    Fill filling;
    /// <summary>Atlas pages whose levels are made (all those below it).</summary>
    int pagesWithLevels;
    // Textures filled so far; whether the C heap has memory to give back since the last.
    int texturesDone;
    bool giveBack;
    Texture2D? white;

    /// <summary>Pixels on their way to a texture: the chain, the texture, and the level and row its
    /// next slice starts at; <see cref="Done"/> runs once all of it is up.</summary>
    sealed class Fill
    {
        public MipChain Chain;
        public Texture2D Target;
        public int Level, Row;
        public Action Done;
    }

    /// <summary>A texture being drawn again on a worker, and what to do once it is up.</summary>
    sealed record Redraw(Task<MipChain> Pixels, Func<MipChain, Texture2D> Target, Action<Texture2D> Up);

    /// <summary>Sprites with a texture so far.</summary>
    public int Count => bySpriteId.Count;
    /// <summary>Textures uploaded so far (atlas pages and sprites' own).</summary>
    public int TextureCount => owned.Count;
    /// <summary>The level each atlas page starts at now.</summary>
    public IReadOnlyList<int> PageLevels => pageLevels;
    /// <summary>Pictures drawn finer than their page, on a texture of their own.</summary>
    public int AloneCount => alone.Count;
    /// <summary>Atlas pages up now.</summary>
    public int PagesUp => up.Count(u => u);
    /// <summary>Pages put up at once, waiting for their drawing, because a picture on one was drawn
    /// before it was up.</summary>
    public int PagesForced { get; private set; }
    /// <summary>Stretch pages let go of so far.</summary>
    public int PagesDropped { get; private set; }
    /// <summary>The longest a call of <see cref="UploadFor"/> took, in milliseconds.</summary>
    public double LongestUploadMs { get; private set; }

    /// <summary>True while atlas pages are still to be uploaded, or drawn again.</summary>
    public bool Uploading => coming != null || filling != null || redraws.Count > 0;

    public SpriteTexture Get(Sprite sprite)
    {
        if (alone.TryGetValue(sprite.Id, out var a)) return a;
        if (bySpriteId.TryGetValue(sprite.Id, out var t))
        {
            if (t.Page < 0) return t;
            int page = t.Page;
            lastUsed[page] = frame;
            // drawn outside its stretch: a picture of it goes about, and the stretch grows to the view
            ref var stretch = ref stretches[page];
            if (!stretch.Overlaps(viewMin, viewMax)) stretch = stretch.With(viewMin, viewMax);
            if (!up[page]) Bring(page);
            return t.With(pages[page], pageLevels[page]);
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

    /// <summary>The picture was drawn on the quad with these corners (window pixels), its
    /// <paramref name="across"/> x <paramref name="down"/> texels stretched over it: when that reads
    /// a finer level than its texture holds, the finer levels are asked for, for the picture alone,
    /// from one level finer still (so a picture growing does not ask again at once).</summary>
    public void Sampled(Sprite sprite, in SpriteTexture t, Vector2 topLeft, Vector2 bottomLeft, Vector2 topRight, float across, float down)
    {
        if (t.Level == 0) return;
        int needed = SpriteAtlas.LevelFor(TexelsPerPixel(topLeft, bottomLeft, topRight, across, down));
        if (needed >= t.Level) return;
        needed = Math.Max(0, needed - 1);
        if (t.Page >= 0 && pageWanted[t.Page] <= needed) return;
        if (aloneWanted.TryGetValue(sprite.Id, out int asked) && asked <= needed) return;
        aloneWanted[sprite.Id] = needed;
        DrawAlone(sprite, t.Page, needed);
    }

    /// <summary>Draws the picture of the page again alone from the level, on a worker; from the
    /// frame that finds it up it is drawn from there. (A method of its own: what its callbacks
    /// keep is made only when a picture is drawn again, not with every <see cref="Sampled"/>.)</summary>
    void DrawAlone(Sprite sprite, int page, int needed)
    {
        Ask(Task.Run(() => SpriteAtlas.DrawAlone(sprite, needed)),
            chain => BlankPage(chain.Width << needed, chain.Height << needed, needed),
            texture =>
            {
                float w = texture.Width, h = texture.Height, m = SpriteAtlas.Margin;
                var own = new SpriteTexture(texture, new Rectangle(m, m, sprite.Width, sprite.Height),
                    new Vector2(m / w, m / h), new Vector2((m + sprite.Width) / w, (m + sprite.Height) / h), page, needed);
                if (alone.Remove(sprite.Id, out var before)) Release(before.Texture);
                // Its page came back finer meanwhile: the page serves.
                if (page >= 0 && up[page] && pageLevels[page] <= needed) { Release(texture); return; }
                alone[sprite.Id] = own;
            });
    }

    /// <summary>How many texels one pixel's step across or down the window moves by, the larger of
    /// the two, on a quad with these corners showing <paramref name="across"/> x <paramref name="down"/>
    /// texels: what the sampler's level of detail is the logarithm of.</summary>
    internal static float TexelsPerPixel(Vector2 topLeft, Vector2 bottomLeft, Vector2 topRight, float across, float down)
    {
        var a = (topRight - topLeft) / across;   // a texel's step across the picture, in pixels
        var b = (bottomLeft - topLeft) / down;
        float det = MathF.Abs(a.X * b.Y - a.Y * b.X);
        if (!(det > 1e-12f)) return float.PositiveInfinity;   // covers no pixel
        return MathF.Max(MathF.Sqrt(b.Y * b.Y + a.Y * a.Y), MathF.Sqrt(b.X * b.X + a.X * a.X)) / det;
    }

    /// <summary>The window shows <paramref name="unit"/> pixels per world unit at most now: pages
    /// whose pictures it would show from a finer level than they hold are drawn again from it.</summary>
    public void Plan(float unit)
    {
        if (atlas == null || unit <= plannedUnit) return;
        plannedUnit = unit;
        for (int page = 0; page < pages.Length; page++)
        {
            int level = SpriteAtlas.BaseLevel(atlas.PageDensity(page), unit);
            if (level >= pageWanted[page]) continue;
            pageWanted[page] = level;
            // a stretch page that is not up is drawn from that level when it is asked for
            if (up[page] || pending[page] > 0) DrawPage(page, level);
        }
    }

    /// <summary>Draws the page again from the level, on a worker; from the frame that finds it up
    /// it is drawn from there (unless a finer one came meanwhile).</summary>
    void DrawPage(int page, int level)
    {
        var from = atlas;
        pending[page]++;
        Ask(Task.Run(() => from.DrawPage(page, level)),
            _ => BlankPage(from.PageWidth(page), from.PageHeight(page), level),
            texture =>
            {
                pending[page]--;
                if (up[page] && level > pageLevels[page]) { Release(texture); return; }
                if (up[page]) Release(pages[page]);
                pages[page] = texture;
                pageLevels[page] = level;
                up[page] = true;
                // Pictures of the page drawn alone from no finer a level are drawn from it again.
                LetGoOfAlone(page, level);
            });
    }

    /// <summary>The pictures of the page drawn alone from <paramref name="level"/> or coarser go.</summary>
    void LetGoOfAlone(int page, int level)
    {
        if (alone.Count == 0) return;
        foreach (var (id, own) in alone.Where(a => a.Value.Page == page && a.Value.Level >= level).ToList())
        {
            Release(own.Texture);
            alone.Remove(id);
            aloneWanted.Remove(id);
        }
    }

    /// <summary>Frames a stretch page stays up after it was last drawn from (some five seconds).</summary>
    const int KeptFrames = 300;

    /// <summary>Follows the camera's view of the street, from <paramref name="min"/> to
    /// <paramref name="max"/> (world x), once a frame: the stretch pages within a view of it are
    /// asked for (drawn on a worker, then uploaded a slice at a time), and those it has left
    /// farther behind (or, after a restart, far ahead) go once nothing was drawn from them for
    /// <see cref="KeptFrames"/> frames. Allocates nothing unless a page is asked for.</summary>
    public void Follow(float min, float max)
    {
        if (atlas == null) return;
        frame++;
        (viewMin, viewMax) = (min, max);
        for (int page = 0; page < pages.Length; page++)
        {
            var stretch = stretches[page];
            if (stretch.IsEverywhere || pending[page] > 0) continue;
            if (!up[page])
            {
                if (stretch.Wanted(min, max)) DrawPage(page, pageWanted[page]);
            }
            else if (frame - lastUsed[page] >= KeptFrames && !stretch.Kept(min, max)) Drop(page);
        }
    }

    /// <summary>Lets go of a stretch page (and of its pictures drawn alone).</summary>
    void Drop(int page)
    {
        Release(pages[page]);
        pages[page] = default;
        up[page] = false;
        LetGoOfAlone(page, 0);
        PagesDropped++;
        NativeMemory.GiveBack();
    }

    /// <summary>Puts a page up now: a picture on it is drawn before it is up. Waits for its drawing
    /// (asked for now if it was not) and uploads it whole.</summary>
    void Bring(int page)
    {
        PagesForced++;
        if (pending[page] == 0) DrawPage(page, pageWanted[page]);
        while (!up[page]) UploadSlice(wait: true);
    }

    void Ask(Task<MipChain> pixels, Func<MipChain, Texture2D> target, Action<Texture2D> up) =>
        redraws.Enqueue(new Redraw(pixels, target, up));

    void Release(Texture2D texture)
    {
        Rlgl.DrawRenderBatchActive();
        owned.Remove(texture);
        Raylib.UnloadTexture(texture);
    }

    /// <summary>A plain white texture for the sparks, of the pages' kind (a whole step a side, its
    /// levels, sampled alike): a texture of another kind would have the GL driver make a shader
    /// for it at the first spark, a stall of some 80 ms under a software renderer.</summary>
    public Texture2D White
    {
        get
        {
            if (white is { } w) return w;
            var t = Upload(MipChain.OfPicture(Enumerable.Repeat((byte)255, 4 * MipChain.Step * MipChain.Step).ToArray(), MipChain.Step, MipChain.Step));
            owned.Add(t);
            white = t;
            return t;
        }
    }

    /// <summary>Draws the atlas's sprites from its pages from now on. The pages wanted first
    /// are uploaded now, as they are drawn; the others of the load later, a slice at a time
    /// (<see cref="UploadFor"/>), or at once when a sprite on one is drawn before its turn; the
    /// other stretch pages as the camera comes near them (<see cref="Follow"/>). Only the pages
    /// wanted first get their levels now: making a page's levels takes the driver about 9 ms, so
    /// each later page gets them when its upload begins, not all before the first frame.</summary>
    public void Add(SpriteAtlas atlas)
    {
        pages = new Texture2D[atlas.PageCount];
        pageLevels = new int[pages.Length];
        up = new bool[pages.Length];
        pending = new int[pages.Length];
        lastUsed = new long[pages.Length];
        stretches = new SpriteAtlas.Stretch[pages.Length];
        for (int i = 0; i < pages.Length; i++)
        {
            pageLevels[i] = atlas.PageLevel(i);
            stretches[i] = atlas.StretchOf(i);
        }
        // The load's pages have their textures now, to be filled as they are drawn (those the first
        // frame does not need get their storage as each upload begins); the other stretch pages
        // have none until the camera comes near them.
        for (int n = 0; n < atlas.AtLoad.Count; n++)
        {
            int i = atlas.AtLoad[n];
            pages[i] = BlankPage(atlas.PageWidth(i), atlas.PageHeight(i), pageLevels[i], store: n < atlas.PagesWantedFirst);
            owned.Add(pages[i]);
            pending[i] = 1;
        }
        pageWanted = (int[])pageLevels.Clone();
        pagesWithLevels = atlas.PagesWantedFirst;
        foreach (var p in atlas.Places)
        {
            float pw = atlas.PageWidth(p.Page), ph = atlas.PageHeight(p.Page);
            bySpriteId[p.SpriteId] = new SpriteTexture(default, new Rectangle(p.X, p.Y, p.Width, p.Height),
                new Vector2(p.X / pw, p.Y / ph), new Vector2((p.X + p.Width) / pw, (p.Y + p.Height) / ph), p.Page);
        }
        this.atlas = coming = atlas;
        plannedUnit = atlas.Unit > 0 ? atlas.Unit : float.PositiveInfinity;
        pagesUp = 0;
        UploadUntil(atlas.PagesWantedFirst);
    }

    /// <summary>Uploads slices of the pages still coming, and of those drawn again, for about
    /// <paramref name="milliseconds"/>, without waiting for a page still being drawn.</summary>
    public void UploadFor(double milliseconds)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // The C heap gives back what the last texture's upload let go of (about a millisecond),
        // in the frame after it, within this frame's time; a frame finishes one texture at most.
        if (giveBack)
        {
            giveBack = false;
            NativeMemory.GiveBack();
        }
        int done = texturesDone;
        while (Uploading && texturesDone == done && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < milliseconds)
            if (!UploadSlice(wait: false)) break;
        LongestUploadMs = Math.Max(LongestUploadMs, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    /// <summary>Uploads the first <paramref name="count"/> pages of the load, waiting for them to be drawn.</summary>
    void UploadUntil(int count)
    {
        while (coming != null && pagesUp < count) UploadSlice(wait: true);
    }

    /// <summary>A slice of the next rows of the texture being filled: an atlas page still coming
    /// (a page's first is taken when drawn), or else one drawn again; false when none was ready.</summary>
    unsafe bool UploadSlice(bool wait)
    {
        if (filling == null && !NextFill(wait)) return false;
        var f = filling;
        int w = Math.Max(1, f.Chain.Width >> f.Level), h = Math.Max(1, f.Chain.Height >> f.Level);
        int rows = Math.Min(h - f.Row, Math.Max(1, SliceBytes / (4 * w)));
        Rlgl.DrawRenderBatchActive();
        GlBindTexture(GlTexture2D, f.Target.Id);
        fixed (byte* p = f.Chain.Bytes)
            GlTexSubImage2D(GlTexture2D, f.Level, 0, f.Row, w, rows, GlRgba, GlUnsignedByte, p + f.Chain.LevelStart(f.Level) + 4L * f.Row * w);
        GlBindTexture(GlTexture2D, 0);
        f.Row += rows;
        if (f.Row == h && ++f.Level == f.Chain.Levels)
        {
            Settle(f.Target);
            filling = null;
            f.Done();
            texturesDone++;
            giveBack = true;
        }
        else if (f.Row == h) f.Row = 0;
        return true;
    }

    /// <summary>Takes the next pixels to upload (waiting for a drawing when <paramref name="wait"/>);
    /// false when none are ready.</summary>
    bool NextFill(bool wait)
    {
        if (coming != null)
        {
            var chain = coming.NextPage(wait);
            if (chain != null)
            {
                int page = coming.AtLoad[pagesUp];
                if (pagesUp >= pagesWithLevels)
                {
                    MakeLevels(pages[page], pageLevels[page]);
                    pagesWithLevels = pagesUp + 1;
                }
                filling = new Fill { Chain = chain, Target = pages[page], Done = () => PageUp(page, chain) };
                return true;
            }
            if (pagesUp == coming.AtLoad.Count) coming = null;
            if (coming != null || wait) return false;
        }
        if (redraws.Count == 0) return false;
        if (wait) ((IAsyncResult)redraws.Peek().Pixels).AsyncWaitHandle.WaitOne();
        if (!redraws.Peek().Pixels.IsCompleted) return false;
        var redraw = redraws.Dequeue();
        var pixels = redraw.Pixels.GetAwaiter().GetResult();   // what drawing it threw is thrown here
        var target = redraw.Target(pixels);
        owned.Add(target);
        filling = new Fill { Chain = pixels, Target = target, Done = () => redraw.Up(target) };
        return true;
    }

    void PageUp(int page, MipChain chain)
    {
        up[page] = true;
        pending[page]--;
        coming.Uploaded(chain);
        if (++pagesUp == coming.AtLoad.Count)
        {
            coming.Finished();
            coming = null;
        }
    }

    /// <summary>About what a slice of a page uploads: well under a millisecond.</summary>
    const int SliceBytes = 256 * 1024;

    /// <summary>A page's texture from <paramref name="level"/> on, its levels made without pixels
    /// (filled later; with <paramref name="store"/> false, made by <see cref="MakeLevels"/> later), sampled as the sprites' own textures are. Its size is given as that of its
    /// largest level, <paramref name="width"/> x <paramref name="height"/>, so rectangles in pixels
    /// of the largest level give the right texture coordinates.</summary>
    static unsafe Texture2D BlankPage(int width, int height, int level, bool store = true)
    {
        int levels = MipChain.SpriteLevels - level;
        Rlgl.DrawRenderBatchActive();
        uint id;
        GlGenTextures(1, &id);
        GlBindTexture(GlTexture2D, id);
        GlTexParameteri(GlTexture2D, GlTextureMaxLevel, levels - 1);
        GlBindTexture(GlTexture2D, 0);
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        if (store) MakeLevels(texture, level);
        return texture;
    }

    /// <summary>Makes every level of a page from <paramref name="level"/> on at once, without
    /// pixels (filled later), so the driver never grows the texture (about 9 ms a page).</summary>
    static unsafe void MakeLevels(Texture2D page, int level)
    {
        Rlgl.DrawRenderBatchActive();
        GlBindTexture(GlTexture2D, page.Id);
        for (int l = 0; l < page.Mipmaps; l++)
            GlTexImage2D(GlTexture2D, l, GlRgba8, Math.Max(1, page.Width >> (level + l)), Math.Max(1, page.Height >> (level + l)), 0, GlRgba, GlUnsignedByte, null);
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
        alone.Clear();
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

        /// <summary>A sprite's picture, padded to whole steps (in <paramref name="reuse"/> when
        /// that is large enough: all of the chain is drawn over).</summary>
        public static MipChain OfPicture(byte[] pixels, int w, int h, byte[] reuse = null)
        {
            var chain = Blank(Padded(w), Padded(h), reuse: reuse);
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

        /// <summary>Copies the levels of <paramref name="from"/> from <paramref name="level"/> on into
        /// this chain's levels from 0 on, its largest at (x, y) of this chain's largest level.</summary>
        public void Place(MipChain from, int level, int x, int y)
        {
            for (int l = 0; l < Levels && l + level < from.Levels; l++)
            {
                int fw = from.LevelWidth(l + level), fh = from.LevelHeight(l + level), at = LevelStart(l), lw = LevelWidth(l);
                for (int r = 0; r < fh; r++)
                    Buffer.BlockCopy(from.Bytes, from.LevelStart(l + level) + 4 * r * fw, Bytes, at + 4 * (((y >> l) + r) * lw + (x >> l)), 4 * fw);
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

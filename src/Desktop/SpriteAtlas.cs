using System.Collections.Concurrent;
using FistStreet.Engine.Art;
using MipChain = FistStreet.Desktop.TextureCache.MipChain;

namespace FistStreet.Desktop;

/// <summary>
/// The game's pictures packed into a few atlas pages, so the street draws with one texture per
/// draw call and a few draw calls a frame, and the graphics driver only ever sees one kind of
/// texture. The pages are drawn on workers (<see cref="Draw"/>, at load, off the window's
/// thread), one after the other: each picture is drawn from its recipe, its mipmaps made, copied
/// into its page and let go of, and each page handed over to be uploaded (<see cref="TextureCache.Add"/>),
/// its pixels then used again for the next page, so only a page or two of pixels is held at a time
/// and the textures are the only copy once all are up.
/// <para>Each picture sits on a whole mipmap step, padded and surrounded on every level by its own
/// edge pixels as wide as one pixel of the smallest level, so filtering and mipmaps read exactly
/// what they read from a texture of the picture's own: nothing of a neighbour bleeds in.</para>
/// <para>A page holds pictures of one density (texels per world unit), or only pictures the UI
/// draws at the window's own scale. A page of pictures the window shows much smaller than drawn
/// keeps only the mipmap levels the window can sample, from a base level on (<see cref="BaseLevel"/>):
/// its texture is that many times smaller on each side, with the same texture coordinates, so
/// the sampler's level of detail falls by just as much and reads the same texels. A page or a
/// picture wanted finer later (a bigger window, a picture scaled up) is drawn again from the
/// recipes on a worker (<see cref="DrawPage"/>, <see cref="DrawAlone"/>).</para>
/// </summary>
sealed class SpriteAtlas
{
    public const int MaxPageWidth = 2048, MaxPageHeight = 2048;
    /// <summary>The border round each picture, in pixels of the largest level.</summary>
    public const int Margin = MipChain.Step;
    /// <summary>Pages' pixels drawn or waiting for their upload at once.</summary>
    const int PagesInFlight = 2;
    /// <summary>How close to a whole level a level of detail counts as that level: the drawing's
    /// own rounding, not a finer need.</summary>
    public const float LevelTolerance = 1e-3f;

    /// <summary>A picture's place: its page and its rectangle there (without padding or border),
    /// in pixels of the page's largest level.</summary>
    public readonly record struct Place(int SpriteId, int Page, int X, int Y, int Width, int Height);

    readonly List<Sprite>[] spritesOf;
    readonly List<Place>[] placesOf;
    readonly int[] heights, widths;
    readonly float[] densities;
    readonly int[] levels;
    readonly BlockingCollection<(int Page, MipChain Pixels)> ready = new(PagesInFlight);
    readonly BlockingCollection<byte[]> free = new();
    /// <summary>Set once the pages after those wanted first may be drawn.</summary>
    readonly ManualResetEventSlim later = new(true);

    public int PageCount => heights.Length;
    /// <summary>The window's pixels per world unit the pages' levels were chosen for (0: all levels).</summary>
    public float Unit { get; }
    /// <summary>The pages that hold the pictures wanted first (they are packed first).</summary>
    public int PagesWantedFirst { get; }
    public int PageHeight(int page) => heights[page];
    public int PageWidth(int page) => widths[page];
    /// <summary>Texels per world unit of the page's least dense pictures; 0 for a page with pictures the UI draws.</summary>
    public float PageDensity(int page) => densities[page];
    /// <summary>The level the page is drawn from at first (0: all its levels).</summary>
    public int PageLevel(int page) => levels[page];
    public List<Place> Places { get; } = new();
    /// <summary>Pictures too large for a page, left to textures of their own.</summary>
    public List<Sprite> Left { get; } = new();

    /// <summary>Plans the pages of the sprites (each once): where each picture goes, those of
    /// <paramref name="first"/> (the first frame's) on the first pages, those of <paramref name="flat"/>
    /// (the UI's) on pages of all levels, the others on pages drawn from the base level that a window
    /// of <paramref name="unit"/> pixels per world unit samples (0: all levels). Draws nothing.</summary>
    public SpriteAtlas(IEnumerable<Sprite> sprites, IEnumerable<Sprite> first = null, IEnumerable<Sprite> flat = null, float unit = 0)
    {
        var wanted = (first ?? []).Select(s => s.Id).ToHashSet();
        var ui = (flat ?? []).Select(s => s.Id).ToHashSet();
        var distinct = (first ?? []).Concat(sprites).DistinctBy(s => s.Id).ToList();
        float Density(Sprite s) => ui.Contains(s.Id) ? 0f : s.PixelsPerUnit;
        var pages = new List<List<Sprite>>();
        var pageDensity = new List<float>();
        var pageWidths = new List<int>();
        var used = new List<int>();
        // A group of pages per base level, the groups with pictures wanted first before the
        // others, each on pages of the width that takes the least room.
        var groups = distinct.GroupBy(s => BaseLevel(Density(s), unit))
            .OrderBy(g => g.Any(s => wanted.Contains(s.Id)) ? 0 : 1).ThenBy(g => g.Key);
        foreach (var group in groups)
        {
            var fits = group.Where(s => Slot(s.Width) <= MaxPageWidth && Slot(s.Height) <= MaxPageHeight).ToList();
            Left.AddRange(group.Except(fits));
            if (fits.Count == 0) continue;
            var best = Enumerable.Range(0, 8).Select(k => MaxPageWidth >> k).Where(w => fits.All(s => Slot(s.Width) <= w))
                .Select(w => Shelves(fits, wanted, w)).MinBy(plan => plan.Sum(p => (long)plan.Width * PowerOfTwo(p.Used)));
            foreach (var (onPage, placed, height) in best)
            {
                int page = pages.Count;
                pages.Add(onPage);
                pageDensity.Add(onPage.Min(Density));
                pageWidths.Add(best.Width);
                used.Add(height);
                foreach (var (s, x, y) in placed) Places.Add(new Place(s.Id, page, x + Margin, y + Margin, s.Width, s.Height));
            }
        }
        spritesOf = pages.ToArray();
        placesOf = pages.Select(_ => new List<Place>()).ToArray();
        foreach (var p in Places) placesOf[p.Page].Add(p);
        densities = pageDensity.ToArray();
        Unit = unit;
        levels = densities.Select(d => BaseLevel(d, unit)).ToArray();
        PagesWantedFirst = Places.Where(p => wanted.Contains(p.SpriteId)).Select(p => p.Page + 1).DefaultIfEmpty(0).Max();
        // The last page of a group only as tall as it needs (in powers of two, so coordinates stay exact).
        heights = used.Select(PowerOfTwo).ToArray();
        widths = pageWidths.ToArray();
    }

    /// <summary>Pages of one width for the pictures, by shelves: the wanted pictures first, then
    /// the tallest; each in the first row it fits (no taller than the row's first, room left at
    /// its end), or in a new row under the last one, rows down a page.</summary>
    static ShelfPlan Shelves(List<Sprite> sprites, HashSet<int> wanted, int width)
    {
        var plan = new ShelfPlan(width);
        var rows = new List<(int Page, int Y, int Height, int X)>();
        var bySize = sprites.OrderBy(s => wanted.Contains(s.Id) ? 0 : 1)
            .ThenByDescending(s => Slot(s.Height)).ThenByDescending(s => Slot(s.Width)).ThenBy(s => s.Id);
        foreach (var s in bySize)
        {
            int w = Slot(s.Width), h = Slot(s.Height);
            int row = rows.FindIndex(r => r.Height >= h && r.X + w <= width);
            if (row < 0)
            {
                var last = rows.Count > 0 ? rows[^1] : (Page: -1, Y: 0, Height: 0, X: 0);
                int y = last.Y + last.Height;
                if (last.Page < 0 || y + h > MaxPageHeight)
                {
                    plan.Add((new List<Sprite>(), new List<(Sprite, int, int)>(), 0));
                    y = 0;
                }
                rows.Add((plan.Count - 1, y, h, 0));
                row = rows.Count - 1;
            }
            var r = rows[row];
            var page = plan[r.Page];
            page.Sprites.Add(s);
            page.Placed.Add((s, r.X, r.Y));
            plan[r.Page] = page with { Used = Math.Max(page.Used, r.Y + r.Height) };
            rows[row] = r with { X = r.X + w };
        }
        return plan;
    }

    sealed class ShelfPlan(int width) : List<(List<Sprite> Sprites, List<(Sprite Sprite, int X, int Y)> Placed, int Used)>
    {
        public int Width { get; } = width;
    }

    /// <summary>The coarsest level that pictures of <paramref name="density"/> texels per world unit,
    /// drawn at their own size or smaller in a window of <paramref name="unit"/> pixels per world
    /// unit, are sampled from: the window reads no finer level. 0 for the UI's pictures (density 0)
    /// or when the window's scale is not known.</summary>
    public static int BaseLevel(float density, float unit) =>
        density > 0 && unit > 0 ? LevelFor(density / unit) : 0;

    /// <summary>The finest level read where a picture is drawn at <paramref name="texelsPerPixel"/>:
    /// trilinear filtering reads the level of detail's whole level and the one after it.</summary>
    public static int LevelFor(float texelsPerPixel) =>
        texelsPerPixel > 1f ? Math.Clamp((int)MathF.Floor(MathF.Log2(texelsPerPixel) + LevelTolerance), 0, MipChain.SpriteLevels - 1) : 0;

    /// <summary>Draws the pages one after the other, each on all cores, handing each over as it
    /// is done; call on a worker. Waits while <see cref="PagesInFlight"/> pages wait for their upload.</summary>
    public void Draw()
    {
        try
        {
            for (int page = 0; page < heights.Length; page++)
            {
                if (page == PagesWantedFirst) later.Wait();
                var buffer = page < PagesInFlight ? null : free.Take();
                ready.Add((page, DrawPage(page, levels[page], buffer)));
                // The page's pictures were let go of: their memory goes before the next page's
                // are drawn, so the load holds one page's pictures at a time.
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
                NativeMemory.GiveBack();
            }
            ready.CompleteAdding();
        }
        catch (Exception e)
        {
            failure = e;
            ready.CompleteAdding();
        }
    }

    /// <summary>A page's pixels from <paramref name="level"/> on, drawn from the pictures' recipes
    /// on all cores (in <paramref name="reuse"/> when that is large enough); call on a worker.</summary>
    public MipChain DrawPage(int page, int level, byte[] reuse = null)
    {
        var chain = MipChain.Blank(widths[page] >> level, heights[page] >> level, MipChain.SpriteLevels - level, reuse);
        var places = placesOf[page];
        var sprites = spritesOf[page];
        // The pictures' own chains are passing: each is drawn over by the next picture on its worker.
        var spare = new ConcurrentBag<byte[]>();
        Parallel.For(0, places.Count, i => Put(chain, level, sprites[i], places[i].X, places[i].Y, spare));
        return chain;
    }

    /// <summary>A picture alone, from <paramref name="level"/> on, on a page of its own as small
    /// as it fits (powers of two), at (<see cref="Margin"/>, <see cref="Margin"/>) of its largest
    /// level; call on a worker.</summary>
    public static MipChain DrawAlone(Sprite sprite, int level)
    {
        int w = PowerOfTwo(Slot(sprite.Width)), h = PowerOfTwo(Slot(sprite.Height));
        var chain = MipChain.Blank(w >> level, h >> level, MipChain.SpriteLevels - level);
        Put(chain, level, sprite, Margin, Margin, null);
        return chain;
    }

    /// <summary>Draws a picture with its mipmaps, and puts its levels from <paramref name="level"/>
    /// on into the chain (which starts at that level) at (x, y) of the largest level, surrounded;
    /// then lets the picture go. The picture's chain is made in a buffer of <paramref name="spare"/>
    /// when one is large enough, and left there for the next.</summary>
    static void Put(MipChain into, int level, Sprite sprite, int x, int y, ConcurrentBag<byte[]> spare)
    {
        int pw = MipChain.Padded(sprite.Width), ph = MipChain.Padded(sprite.Height);
        byte[] buffer = null;
        spare?.TryTake(out buffer);
        var own = MipChain.OfPicture(sprite.Image.Pixels, sprite.Width, sprite.Height, buffer);
        sprite.LetGoOfPicture();
        into.Place(own, level, x >> level, y >> level);
        into.Surround(x >> level, y >> level, pw >> level, ph >> level, Margin >> level);
        spare?.Add(own.Bytes);
    }

    static int PowerOfTwo(int size)
    {
        int h = MipChain.Step;
        while (h < size) h *= 2;
        return h;
    }

    Exception failure;

    /// <summary>The next page drawn, in order, waiting for it when <paramref name="wait"/>; null
    /// when none is ready (or none is left). Its pixels are given back with <see cref="Uploaded"/>
    /// once it is uploaded. Throws what drawing a page threw.</summary>
    public MipChain NextPage(bool wait)
    {
        if (failure != null) throw new AggregateException("drawing the atlas pages failed", failure);
        if (wait) DrawTheRest();
        if (wait ? ready.TryTake(out var next, Timeout.Infinite) : ready.TryTake(out next)) return next.Pixels;
        if (failure != null) throw new AggregateException("drawing the atlas pages failed", failure);
        return null;
    }

    /// <summary>Every page is up: the pixels kept for later pages go.</summary>
    public void Finished()
    {
        free.CompleteAdding();
        while (free.TryTake(out _)) { }
    }

    /// <summary>Gives a page's pixels back to be drawn over by a later page.</summary>
    public void Uploaded(MipChain pixels)
    {
        if (!free.IsAddingCompleted) free.Add(pixels.Bytes);
    }

    /// <summary>Plans the sprites' pages (see the constructor) and starts drawing them on a worker.
    /// With <paramref name="holdTheRest"/> only the pages wanted first are drawn until
    /// <see cref="DrawTheRest"/>: a window opening and drawing its first frame with the software
    /// renderer wants the cores the drawing of the other pages would take (the first frame showed
    /// 30 to 50 ms later beside it).</summary>
    public static SpriteAtlas Start(IEnumerable<Sprite> sprites, IEnumerable<Sprite> first = null, IEnumerable<Sprite> flat = null, float unit = 0, bool holdTheRest = false)
    {
        var atlas = new SpriteAtlas(sprites, first, flat, unit);
        if (holdTheRest) atlas.later.Reset();
        Task.Run(atlas.Draw);
        return atlas;
    }

    /// <summary>The pages after those wanted first are drawn from now (at once when a picture on
    /// one is wanted before).</summary>
    public void DrawTheRest() => later.Set();

    /// <summary>A picture's side in the page: padded to whole steps, with the border on both sides.</summary>
    static int Slot(int size) => MipChain.Padded(size) + 2 * Margin;
}

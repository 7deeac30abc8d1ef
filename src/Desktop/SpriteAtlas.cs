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
/// <para>Pictures seen only on still scenery at one place of the street (a stretch's ground, its
/// houses, its far skyline) share pages with their neighbours along it, a few stretches a page:
/// such a page has a <see cref="Stretch"/> and is only needed while the camera is near it, so it
/// is drawn at load only when the camera starts near it, and else drawn again from the recipes as
/// the camera comes and let go of once it is past (<see cref="TextureCache.Follow"/>). The other
/// pictures (fighters, effects, cars, the screens, what is seen all along) are on pages kept for
/// the whole game.</para>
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

    /// <summary>Where along the street (world x) a page's pictures are seen; every x for a page
    /// kept for the whole game.</summary>
    public readonly record struct Stretch(float Min, float Max)
    {
        public static readonly Stretch Everywhere = new(float.NegativeInfinity, float.PositiveInfinity);
        public bool IsEverywhere => float.IsNegativeInfinity(Min) && float.IsPositiveInfinity(Max);
        public bool Overlaps(float min, float max) => Min <= max && Max >= min;
        /// <summary>The stretch grown to take in <paramref name="min"/> to <paramref name="max"/>.</summary>
        public Stretch With(float min, float max) => new(Math.Min(Min, min), Math.Max(Max, max));

        /// <summary>True when a page of this stretch should be up for a view of the street from
        /// <paramref name="min"/> to <paramref name="max"/> (world x): it is in view or within half
        /// a view of it, so it is drawn and uploaded before the camera gets there.</summary>
        public bool Wanted(float min, float max)
        {
            float w = 0.5f * (max - min);
            return Overlaps(min - w, max + w);
        }

        /// <summary>True when a page of this stretch that is up may stay so: half a view farther
        /// than it is wanted, so a camera going to and fro at an edge does not draw it again and again.</summary>
        public bool Kept(float min, float max)
        {
            float w = max - min;
            return Overlaps(min - w, max + w);
        }
    }

    /// <summary>Where along the street each picture seen at one place is seen (sprite id to its
    /// stretch), and the width of the camera's view of the street.</summary>
    public sealed record Placement(IReadOnlyDictionary<int, Stretch> Stretches, float ViewWidth);

    /// <summary>How far along the street, in views, a stretch page counts as up beyond its own
    /// stretch when the pages are planned: the views where it is wanted and kept, and as much again
    /// for what each page costs of its own (a draw call, its sides rounded to powers of two).
    /// Measured on the street: fewer views give more, smaller pages, more give fewer that are up
    /// for longer.</summary>
    const float PartReachViews = 5.5f;

    readonly List<Sprite>[] spritesOf;
    readonly List<Place>[] placesOf;
    readonly int[] heights, widths;
    readonly float[] densities;
    readonly int[] levels;
    readonly Stretch[] stretches;
    readonly BlockingCollection<(int Page, MipChain Pixels)> ready = new(PagesInFlight);
    readonly BlockingCollection<byte[]> free = new();
    /// <summary>Set once the pages after those wanted first may be drawn.</summary>
    readonly ManualResetEventSlim later = new(true);

    public int PageCount => heights.Length;
    /// <summary>The window's pixels per world unit the pages' levels were chosen for (0: all levels).</summary>
    public float Unit { get; }
    /// <summary>The pages drawn at load, in the order they are drawn: those that hold the pictures
    /// wanted first, then the rest of those kept for the whole game.</summary>
    public IReadOnlyList<int> AtLoad { get; }
    /// <summary>How many of <see cref="AtLoad"/> hold the pictures wanted first.</summary>
    public int PagesWantedFirst { get; }
    public int PageHeight(int page) => heights[page];
    public int PageWidth(int page) => widths[page];
    /// <summary>Texels per world unit of the page's least dense pictures; 0 for a page with pictures the UI draws.</summary>
    public float PageDensity(int page) => densities[page];
    /// <summary>The level the page is drawn from at first (0: all its levels).</summary>
    public int PageLevel(int page) => levels[page];
    /// <summary>Where along the street the page's pictures are seen (<see cref="Stretch.Everywhere"/>
    /// for a page kept for the whole game).</summary>
    public Stretch StretchOf(int page) => stretches[page];
    public List<Place> Places { get; } = new();
    /// <summary>Pictures too large for a page, left to textures of their own.</summary>
    public List<Sprite> Left { get; } = new();

    /// <summary>Plans the pages of the sprites (each once): where each picture goes, those of
    /// <paramref name="first"/> (the first frame's) on the first pages, those of <paramref name="flat"/>
    /// (the UI's) on pages of all levels, the others on pages drawn from the base level that a window
    /// of <paramref name="unit"/> pixels per world unit samples (0: all levels); those with a place
    /// in <paramref name="placed"/> on pages of their stretch, in order along the street. Draws nothing.</summary>
    public SpriteAtlas(IEnumerable<Sprite> sprites, IEnumerable<Sprite> first = null, IEnumerable<Sprite> flat = null, float unit = 0,
        Placement placed = null)
    {
        var wanted = (first ?? []).Select(s => s.Id).ToHashSet();
        var ui = (flat ?? []).Select(s => s.Id).ToHashSet();
        var along = placed?.Stretches ?? new Dictionary<int, Stretch>();
        float reach = PartReachViews * (placed?.ViewWidth ?? 0);
        var distinct = (first ?? []).Concat(sprites).DistinctBy(s => s.Id).ToList();
        float Density(Sprite s) => ui.Contains(s.Id) ? 0f : s.PixelsPerUnit;
        var pages = new List<List<Sprite>>();
        var pageDensity = new List<float>();
        var pageWidths = new List<int>();
        var used = new List<int>();
        var pageStretches = new List<Stretch>();
        // A group of pages per base level, the groups with pictures wanted first before the
        // others; in a group, the pictures seen at one place of the street on pages of their
        // stretch after those kept for the whole game; each part on pages of the width that takes
        // the least room.
        var groups = distinct.GroupBy(s => BaseLevel(Density(s), unit))
            .OrderBy(g => g.Any(s => wanted.Contains(s.Id)) ? 0 : 1).ThenBy(g => g.Key);
        foreach (var group in groups)
        {
            var fits = group.Where(s => Slot(s.Width) <= MaxPageWidth && Slot(s.Height) <= MaxPageHeight).ToList();
            Left.AddRange(group.Except(fits));
            foreach (var (part, stretch) in AlongTheStreet(fits, id => !ui.Contains(id) && along.TryGetValue(id, out var at) ? at : Stretch.Everywhere, wanted, reach, group.Key))
            {
                var best = BestShelves(part, wanted);
                foreach (var (onPage, at, height) in best)
                {
                    int page = pages.Count;
                    pages.Add(onPage);
                    pageDensity.Add(onPage.Min(Density));
                    pageWidths.Add(best.Width);
                    pageStretches.Add(stretch);
                    used.Add(height);
                    foreach (var (s, x, y) in at) Places.Add(new Place(s.Id, page, x + Margin, y + Margin, s.Width, s.Height));
                }
            }
        }
        spritesOf = pages.ToArray();
        placesOf = pages.Select(_ => new List<Place>()).ToArray();
        foreach (var p in Places) placesOf[p.Page].Add(p);
        densities = pageDensity.ToArray();
        stretches = pageStretches.ToArray();
        Unit = unit;
        levels = densities.Select(d => BaseLevel(d, unit)).ToArray();
        // Drawn at load: the pages of the pictures wanted first, then the others kept for the
        // whole game; the other stretch pages are drawn when the camera comes near them.
        var firstPages = Places.Where(p => wanted.Contains(p.SpriteId)).Select(p => p.Page).Distinct().Order().ToList();
        AtLoad = firstPages.Concat(Enumerable.Range(0, pages.Count).Where(p => !firstPages.Contains(p) && stretches[p].IsEverywhere)).ToList();
        PagesWantedFirst = firstPages.Count;
        // The last page of a group only as tall as it needs (in powers of two, so coordinates stay exact).
        heights = used.Select(PowerOfTwo).ToArray();
        widths = pageWidths.ToArray();
    }

    /// <summary>The pictures of a group in parts with pages of their own: those kept for the whole
    /// game (their <paramref name="stretchOf"/> is <see cref="Stretch.Everywhere"/>), then those
    /// seen at one place, in order along the street, each part with the stretch its pictures are
    /// seen along. The street's pictures are cut into the parts that cost least in all: a part
    /// costs its pages' texels times how far along the street it is up, its stretch and
    /// <paramref name="reach"/>; a part smaller than <see cref="MinPartTexels"/> at the group's
    /// <paramref name="level"/> joins those kept.</summary>
    static IEnumerable<(List<Sprite> Part, Stretch Stretch)> AlongTheStreet(List<Sprite> sprites, Func<int, Stretch> stretchOf, HashSet<int> wanted, float reach, int level)
    {
        var kept = sprites.Where(s => stretchOf(s.Id).IsEverywhere).ToList();
        var order = sprites.Where(s => !stretchOf(s.Id).IsEverywhere).OrderBy(s => stretchOf(s.Id).Min).ThenBy(s => s.Id).ToList();
        int n = order.Count;
        // best[i]: the least cost of the first i pictures in parts; cut[i]: where its last part starts
        var best = new double[n + 1];
        var cut = new int[n + 1];
        for (int i = 1; i <= n; i++)
        {
            best[i] = double.PositiveInfinity;
            var stretch = stretchOf(order[i - 1].Id);
            for (int j = i - 1; j >= 0; j--)
            {
                if (j < i - 1) { var at = stretchOf(order[j].Id); stretch = stretch.With(at.Min, at.Max); }
                var plan = BestShelves(order.GetRange(j, i - j), wanted);
                double cost = best[j] + (double)Cost(plan) * (stretch.Max - stretch.Min + reach);
                if (cost < best[i]) (best[i], cut[i]) = (cost, j);
            }
        }
        var parts = new List<(List<Sprite>, Stretch)>();
        for (int i = n; i > 0; i = cut[i])
        {
            var part = order.GetRange(cut[i], i - cut[i]);
            var stretch = part.Select(s => stretchOf(s.Id)).Aggregate((a, b) => a.With(b.Min, b.Max));
            parts.Add((part, stretch));
        }
        parts.Reverse();
        // A part that takes little is kept for the whole game: letting it go gains little, and
        // the pictures of small things seen at one place are the likeliest to be moved about.
        foreach (var (part, _) in parts.Where(p => Cost(BestShelves(p.Item1, wanted)) >> (2 * level) < MinPartTexels)) kept.AddRange(part);
        if (kept.Count > 0) yield return (kept, Stretch.Everywhere);
        foreach (var p in parts.Where(p => Cost(BestShelves(p.Item1, wanted)) >> (2 * level) >= MinPartTexels)) yield return p;
    }

    /// <summary>The least a stretch's part takes of its pages (texels of their first level) to
    /// be let go of behind the camera: some 1.3 MiB with its levels.</summary>
    const long MinPartTexels = 256 * 1024;

    /// <summary>The shelves of the pictures on pages of the width that takes the least room.</summary>
    static ShelfPlan BestShelves(List<Sprite> sprites, HashSet<int> wanted) =>
        Enumerable.Range(0, 8).Select(k => MaxPageWidth >> k).Where(w => sprites.All(s => Slot(s.Width) <= w))
            .Select(w => Shelves(sprites, wanted, w)).MinBy(Cost);

    /// <summary>The texels of the plan's pages.</summary>
    static long Cost(ShelfPlan plan) => plan.Sum(p => (long)plan.Width * PowerOfTwo(p.Used));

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

    /// <summary>Draws the pages of the load (<see cref="AtLoad"/>) one after the other, each on all
    /// cores, handing each over as it is done; call on a worker. Waits while <see cref="PagesInFlight"/> pages wait for their upload.</summary>
    public void Draw()
    {
        try
        {
            for (int i = 0; i < AtLoad.Count; i++)
            {
                if (i == PagesWantedFirst) later.Wait();
                int page = AtLoad[i];
                var buffer = i < PagesInFlight ? null : free.Take();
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

    /// <summary>Plans the sprites' pages (see the constructor) and starts drawing those of the load
    /// on a worker. With <paramref name="holdTheRest"/> only the pages wanted first are drawn until
    /// <see cref="DrawTheRest"/>: a window opening and drawing its first frame with the software
    /// renderer wants the cores the drawing of the other pages would take (the first frame showed
    /// 30 to 50 ms later beside it).</summary>
    public static SpriteAtlas Start(IEnumerable<Sprite> sprites, IEnumerable<Sprite> first = null, IEnumerable<Sprite> flat = null, float unit = 0,
        Placement placed = null, bool holdTheRest = false)
    {
        var atlas = new SpriteAtlas(sprites, first, flat, unit, placed);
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

using System.Collections.Concurrent;
using FistStreet.Engine.Art;
using MipChain = FistStreet.Desktop.TextureCache.MipChain;

namespace FistStreet.Desktop;

/// <summary>
/// The game's pictures packed into a few atlas pages, so the street draws with one texture per
/// draw call and a few draw calls a frame, and the graphics driver only ever sees one kind of
/// texture. The pages are drawn on workers (<see cref="Draw"/>, at load, off the window's
/// thread), one after the other: each picture is drawn from its recipe, copied into its page and
/// let go of, and each page handed over to be uploaded (<see cref="TextureCache.Add"/>), its
/// pixels then used again for the next page, so only a page or two of pixels is held at a time and
/// the textures are the only copy once all are up.
/// <para>Each picture sits on a whole mipmap step, padded and surrounded on every level by its own
/// edge pixels as wide as one pixel of the smallest level, so filtering and mipmaps read exactly
/// what they read from a texture of the picture's own: nothing of a neighbour bleeds in.</para>
/// </summary>
sealed class SpriteAtlas
{
    public const int PageWidth = 2048, MaxPageHeight = 2048;
    /// <summary>The border round each picture, in pixels of the largest level.</summary>
    public const int Margin = MipChain.Step;
    /// <summary>Pages' pixels drawn or waiting for their upload at once.</summary>
    const int PagesInFlight = 2;

    /// <summary>A picture's place: its page and its rectangle there (without padding or border).</summary>
    public readonly record struct Place(int SpriteId, int Page, int X, int Y, int Width, int Height);

    readonly List<Sprite>[] spritesOf;
    readonly int[] heights;
    readonly BlockingCollection<(int Page, MipChain Pixels)> ready = new(PagesInFlight);
    readonly BlockingCollection<byte[]> free = new();
    /// <summary>Set once the pages after those wanted first may be drawn.</summary>
    readonly ManualResetEventSlim later = new(true);

    public int PageCount => heights.Length;
    /// <summary>The pages that hold the pictures wanted first (they are packed first).</summary>
    public int PagesWantedFirst { get; }
    public int PageHeight(int page) => heights[page];
    public List<Place> Places { get; } = new();
    /// <summary>Pictures too large for a page, left to textures of their own.</summary>
    public List<Sprite> Left { get; } = new();

    /// <summary>Plans the pages of the sprites (each once): where each picture goes, those of
    /// <paramref name="first"/> (the first frame's) on the first pages. Draws nothing.</summary>
    public SpriteAtlas(IEnumerable<Sprite> sprites, IEnumerable<Sprite> first = null)
    {
        var wanted = (first ?? []).Select(s => s.Id).ToHashSet();
        var distinct = (first ?? []).Concat(sprites).DistinctBy(s => s.Id).ToList();
        // Shelves, tallest pictures first: a row of pictures as tall as its first, rows down a page.
        var bySize = distinct.OrderBy(s => wanted.Contains(s.Id) ? 0 : 1)
            .ThenByDescending(s => Slot(s.Height)).ThenByDescending(s => Slot(s.Width)).ThenBy(s => s.Id).ToList();
        var used = new List<int>();
        var pages = new List<List<Sprite>>();
        int page = -1, x = 0, y = 0, shelf = 0;
        foreach (var s in bySize)
        {
            int w = Slot(s.Width), h = Slot(s.Height);
            if (w > PageWidth || h > MaxPageHeight) { Left.Add(s); continue; }
            if (page >= 0 && x + w > PageWidth) { x = 0; y += shelf; shelf = 0; }
            if (page < 0 || y + h > MaxPageHeight)
            {
                if (page >= 0) used[page] = y + shelf;
                page++; used.Add(0); pages.Add(new List<Sprite>()); x = 0; y = 0; shelf = 0;
            }
            Places.Add(new Place(s.Id, page, x + Margin, y + Margin, s.Width, s.Height));
            pages[page].Add(s);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        if (page >= 0) used[page] = y + shelf;
        spritesOf = pages.ToArray();
        PagesWantedFirst = Places.Where(p => wanted.Contains(p.SpriteId)).Select(p => p.Page + 1).DefaultIfEmpty(0).Max();
        // The last page only as tall as it needs (in powers of two, so coordinates stay exact).
        heights = used.Select(u =>
        {
            int h = MipChain.Step;
            while (h < u) h *= 2;
            return h;
        }).ToArray();
    }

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
                var chain = MipChain.Blank(PageWidth, heights[page], reuse: buffer);
                var places = Places.Where(p => p.Page == page).ToList();
                var sprites = spritesOf[page];
                Parallel.For(0, places.Count, i =>
                {
                    var p = places[i];
                    var sprite = sprites[i];
                    int pw = MipChain.Padded(p.Width), ph = MipChain.Padded(p.Height);
                    chain.Put(p.X, p.Y, sprite.Image.Pixels, p.Width, p.Height, pw, ph);
                    chain.MakeLevels(p.X, p.Y, pw, ph);
                    chain.Surround(p.X, p.Y, pw, ph, Margin);
                    sprite.LetGoOfPicture();
                });
                ready.Add((page, chain));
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

    /// <summary>Plans the sprites' pages and starts drawing them on a worker. With
    /// <paramref name="holdTheRest"/> only the pages wanted first are drawn until
    /// <see cref="DrawTheRest"/>: a window opening and drawing its first frame with the software
    /// renderer wants the cores the drawing of the other pages would take (the first frame showed
    /// 30 to 50 ms later beside it).</summary>
    public static SpriteAtlas Start(IEnumerable<Sprite> sprites, IEnumerable<Sprite> first = null, bool holdTheRest = false)
    {
        var atlas = new SpriteAtlas(sprites, first);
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

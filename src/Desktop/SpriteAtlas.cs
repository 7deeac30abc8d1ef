using FistStreet.Engine.Art;
using MipChain = FistStreet.Desktop.TextureCache.MipChain;

namespace FistStreet.Desktop;

/// <summary>
/// The game's pictures packed into a few atlas pages, so the street draws with one texture per
/// draw call and a few draw calls a frame, and the graphics driver only ever sees one kind of
/// texture. Made on any thread (at load, off the window's thread): every picture is drawn from
/// its recipe, copied into its page and then let go of, so the pages are the only copy until they
/// are uploaded (<see cref="TextureCache.Add"/>), and the textures the only one after.
/// <para>Each picture sits on a whole mipmap step, padded and surrounded on every level by its own
/// edge pixels as wide as one pixel of the smallest level, so filtering and mipmaps read exactly
/// what they read from a texture of the picture's own: nothing of a neighbour bleeds in.</para>
/// </summary>
sealed class SpriteAtlas
{
    public const int PageWidth = 2048, MaxPageHeight = 2048;
    /// <summary>The border round each picture, in pixels of the largest level.</summary>
    public const int Margin = MipChain.Step;

    /// <summary>A picture's place: its page and its rectangle there (without padding or border).</summary>
    public readonly record struct Place(int SpriteId, int Page, int X, int Y, int Width, int Height);

    /// <summary>The pages' pixels, each set to null once uploaded.</summary>
    public List<MipChain> Pages { get; } = new();
    public List<Place> Places { get; } = new();
    /// <summary>Pictures too large for a page, left to textures of their own.</summary>
    public List<Sprite> Left { get; } = new();

    /// <summary>Packs the sprites (each once) into pages and draws them there, on all cores.</summary>
    public static SpriteAtlas Build(IEnumerable<Sprite> sprites)
    {
        var atlas = new SpriteAtlas();
        var distinct = sprites.DistinctBy(s => s.Id).ToList();
        // Shelves, tallest pictures first: a row of pictures as tall as its first, rows down a page.
        var bySize = distinct.OrderByDescending(s => Slot(s.Height)).ThenByDescending(s => Slot(s.Width)).ThenBy(s => s.Id).ToList();
        var heights = new List<int>();
        int page = -1, x = 0, y = 0, shelf = 0;
        foreach (var s in bySize)
        {
            int w = Slot(s.Width), h = Slot(s.Height);
            if (w > PageWidth || h > MaxPageHeight) { atlas.Left.Add(s); continue; }
            if (page >= 0 && x + w > PageWidth) { x = 0; y += shelf; shelf = 0; }
            if (page < 0 || y + h > MaxPageHeight)
            {
                if (page >= 0) heights[page] = y + shelf;
                page++; heights.Add(0); x = 0; y = 0; shelf = 0;
            }
            atlas.Places.Add(new Place(s.Id, page, x + Margin, y + Margin, s.Width, s.Height));
            x += w;
            shelf = Math.Max(shelf, h);
        }
        if (page >= 0) heights[page] = y + shelf;
        // The last page only as tall as it needs (in powers of two, so coordinates stay exact).
        foreach (int used in heights)
        {
            int h = MipChain.Step;
            while (h < used) h *= 2;
            atlas.Pages.Add(MipChain.Blank(PageWidth, h));
        }

        var byId = distinct.ToDictionary(s => s.Id);
        Parallel.ForEach(atlas.Places, p =>
        {
            var sprite = byId[p.SpriteId];
            var chain = atlas.Pages[p.Page];
            int pw = MipChain.Padded(p.Width), ph = MipChain.Padded(p.Height);
            chain.Put(p.X, p.Y, sprite.Image.Pixels, p.Width, p.Height, pw, ph);
            chain.MakeLevels(p.X, p.Y, pw, ph);
            chain.Surround(p.X, p.Y, pw, ph, Margin);
            sprite.LetGoOfPicture();
        });
        return atlas;
    }

    /// <summary>A picture's side in the page: padded to whole steps, with the border on both sides.</summary>
    static int Slot(int size) => MipChain.Padded(size) + 2 * Margin;
}

using System.Numerics;

namespace FistStreet.Engine.Art;

/// <summary>
/// A named picture with its placement in the world: how many pixels make one world unit and which
/// point of the picture sits on the object's position (the pivot, where a puppet part's joint is).
/// The picture is drawn from its recipe the first time <see cref="Image"/> is read and kept.
/// <para>
/// Pivot convention: a fraction of the picture's size measured from its <b>bottom-left</b> corner,
/// x right and y up like the world, so (0.5, 0) is the middle of the bottom edge. Recipe shapes
/// are drawn in picture pixels from the <b>top-left</b>, y down; <see cref="PivotPixels"/> gives the
/// pivot in those pixels.
/// </para>
/// </summary>
public sealed class Sprite
{
    static int lastId;

    Lazy<Image> image;
    readonly Func<Image> draw;

    /// <summary>
    /// Unique for each sprite object made in this process, never reused: a renderer keeps one GPU
    /// texture per id and uploads it once.
    /// </summary>
    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    public Vector2 Pivot { get; }
    /// <summary>The file the sprite was read from, or null when made in code.</summary>
    public string? SourceFile { get; }
    /// <summary>The recipe it is drawn from, or null for a sprite made from a ready picture.</summary>
    public SpriteRecipe? Recipe { get; }

    /// <summary>
    /// Named points of the picture (joints for child parts, a hat's seat...) as world-unit offsets
    /// from the pivot, x right and y up, at scale 1: where to put a child part in this part's space.
    /// </summary>
    public IReadOnlyDictionary<string, Vector2> Anchors { get; }
    static readonly IReadOnlyDictionary<string, Vector2> NoAnchors = new Dictionary<string, Vector2>();

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>The pivot in picture pixels from the top-left, y down.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Width, (1f - Pivot.Y) * Height);

    public bool IsRendered => image.IsValueCreated;

    /// <summary>The picture (straight RGBA8), drawn on first use, thread-safe, then cached.</summary>
    public Image Image => image.Value;

    /// <summary>Drops the picture drawn from the recipe, once a renderer holds its own copy; it is
    /// drawn again if it is read after that. A sprite made from a ready picture keeps it.</summary>
    public void LetGoOfPicture()
    {
        if (Recipe != null && image.IsValueCreated) image = new Lazy<Image>(draw, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public Sprite(SpriteRecipe recipe)
        : this(recipe.Name, recipe.Width, recipe.Height, recipe.PixelsPerUnit, recipe.Pivot, recipe.SourceFile, recipe,
               () => RecipeRenderer.Render(recipe))
    {
        var anchors = new Dictionary<string, Vector2>();
        foreach (var kv in recipe.Anchors) anchors[kv.Key] = PixelToLocal(kv.Value);
        Anchors = anchors;
    }

    /// <summary>A sprite around a picture made elsewhere (tests, generated effects).</summary>
    public Sprite(string name, Image picture, float pixelsPerUnit, Vector2 pivot)
        : this(name, picture.Width, picture.Height, pixelsPerUnit, pivot, null, null, () => picture)
    {
        Anchors = new Dictionary<string, Vector2>();
    }

    Sprite(string name, int width, int height, float ppu, Vector2 pivot, string? source, SpriteRecipe? recipe, Func<Image> draw)
    {
        Anchors = NoAnchors;
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a sprite needs a name", nameof(name));
        if (ppu <= 0) throw new ArgumentOutOfRangeException(nameof(ppu), $"sprite '{name}': pixels per unit must be above 0");
        Id = Interlocked.Increment(ref lastId);
        Name = name; Width = width; Height = height; PixelsPerUnit = ppu; Pivot = pivot;
        SourceFile = source; Recipe = recipe;
        this.draw = draw;
        image = new Lazy<Image>(draw, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>A point of the picture (pixels from the top-left, y down) in world units from the pivot, y up.</summary>
    public Vector2 PixelToLocal(Vector2 pixel)
    {
        var p = PivotPixels;
        return new Vector2((pixel.X - p.X) / PixelsPerUnit, (p.Y - pixel.Y) / PixelsPerUnit);
    }

    /// <summary>The named anchor; throws naming the sprite and the anchor when it is missing.</summary>
    public Vector2 Anchor(string name)
    {
        if (Anchors.TryGetValue(name, out var v)) return v;
        throw new KeyNotFoundException($"sprite '{Name}' has no anchor '{name}' (it has: {string.Join(", ", Anchors.Keys)})");
    }

    public override string ToString() => $"Sprite '{Name}' #{Id} {Width}x{Height}";
}

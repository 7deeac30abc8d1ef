using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Game.Level;

namespace FistStreet.Game.Presentation;

/// <summary>
/// Lays sprites side by side along x, from <see cref="from"/> to <see cref="to"/> (world units,
/// measured from this object), as children of this object: the ground, a row of houses, a far
/// skyline. The sprites are used in turn; each tile is <see cref="spacing"/> wide, or the
/// sprite's own width when spacing is 0. Made when the object is created, so the tiles move with
/// it (parallax layers move their object). <see cref="scale"/> scales every tile: a strip that only
/// changes from top to bottom (a sky) can be stretched sideways into fewer, wider tiles.
/// A strip reaches at most <see cref="MaxReach"/> units either way and makes at most
/// <see cref="MaxTiles"/> tiles; the level loader refuses values beyond that.
/// </summary>
[LevelComponent]
public sealed class TileStrip : Component, ICheckedValues
{
    public const float MaxReach = 100_000f;
    public const int MaxTiles = 2000;
    public const float MinScale = 0.01f, MaxScale = 1000f;
    /// <summary>The narrowest tile, in world units.</summary>
    public const float MinWidth = 0.05f;

    public List<Sprite> sprites = new();
    public float from;
    public float to;
    public float spacing;
    public Vector2 scale = Vector2.One;
    public int SortingOrder;
    public Colour Color = Colour.White;

    public (string field, string problem)? ValueProblem()
    {
        if (sprites == null || sprites.Count == 0) return ("sprites", "the strip has no sprites");
        if (MathF.Abs(from) > MaxReach) return ("from", $"{from} is outside -{MaxReach}..{MaxReach}");
        if (MathF.Abs(to) > MaxReach) return ("to", $"{to} is outside -{MaxReach}..{MaxReach}");
        if (spacing != 0 && (spacing < MinWidth || spacing > MaxReach))
            return ("spacing", $"{spacing} is neither 0 (each sprite's own width) nor within {MinWidth}..{MaxReach}");
        if (!(scale.X >= MinScale && scale.X <= MaxScale) || !(scale.Y >= MinScale && scale.Y <= MaxScale))
            return ("scale", $"[{scale.X}, {scale.Y}] is outside {MinScale}..{MaxScale} on an axis");
        for (int i = 0; i < sprites.Count; i++)
            if (spacing == 0 && !(TileWidth(i) >= MinWidth))
                return ($"sprites[{i}]", $"'{sprites[i]?.Name}' is {TileWidth(i)} units wide at this scale, narrower than {MinWidth}; give a spacing");
        int count = Count(MaxTiles + 1);
        if (count > MaxTiles)
            return ("to", $"{from}..{to} takes more than {MaxTiles} tiles of this width; widen the tiles or shorten the strip");
        return null;
    }

    float TileWidth(int i) => spacing > 0 ? spacing : sprites[i % sprites.Count].WorldSize.X * scale.X;

    /// <summary>How many tiles the strip lays, counting no further than <paramref name="limit"/>.</summary>
    int Count(int limit)
    {
        int i = 0;
        for (float x = from; x < to && i < limit; i++) x += TileWidth(i);
        return i;
    }

    protected override void OnCreate()
    {
        // The loader has checked the values; the limit keeps a strip set up in code from running away too.
        if (sprites == null || sprites.Count == 0) return;
        int count = Count(MaxTiles);
        float x = from;
        for (int i = 0; i < count; i++)
        {
            var tile = World.CreateObject("", Transform); // nameless: tiles are found by nobody
            tile.Transform.LocalPosition = new Vector3(x, 0, 0);
            tile.Transform.LocalScale = new Vector3(scale.X, scale.Y, 1);
            var r = tile.AddComponent<SpriteRenderer>();
            r.Sprite = sprites[i % sprites.Count];
            r.SortingOrder = SortingOrder;
            r.Color = Color;
            x += TileWidth(i);
        }
    }
}

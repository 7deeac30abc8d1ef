using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;

namespace FistStreet.Game.Level;

/// <summary>
/// Lays sprites side by side along x, from <see cref="from"/> to <see cref="to"/> (world units,
/// measured from this object), as children of this object: the ground, a row of houses, a far
/// skyline. The sprites are used in turn; each tile is <see cref="spacing"/> wide, or the
/// sprite's own width when spacing is 0. Made when the object is created, so the tiles move with
/// it (parallax layers move their object). <see cref="scale"/> scales every tile: a strip that only
/// changes from top to bottom (a sky) can be stretched sideways into fewer, wider tiles.
/// </summary>
[LevelComponent]
public sealed class TileStrip : Component
{
    public List<Sprite> sprites = new();
    public float from;
    public float to;
    public float spacing;
    public Vector2 scale = Vector2.One;
    public int SortingOrder;
    public Colour Color = Colour.White;

    protected override void OnCreate()
    {
        if (sprites.Count == 0) throw new InvalidOperationException($"{SceneObject.Path}: TileStrip has no sprites");
        int i = 0;
        for (float x = from; x < to; i++)
        {
            var sprite = sprites[i % sprites.Count];
            float width = spacing > 0 ? spacing : sprite.WorldSize.X * scale.X;
            var tile = World.CreateObject("", Transform); // nameless: tiles are found by nobody
            tile.Transform.LocalPosition = new Vector3(x, 0, 0);
            tile.Transform.LocalScale = new Vector3(scale.X, scale.Y, 1);
            var r = tile.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = SortingOrder;
            r.Color = Color;
            x += width;
        }
    }
}

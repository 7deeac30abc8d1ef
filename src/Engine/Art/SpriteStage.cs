using System.Numerics;

namespace FistStreet.Engine.Art;

/// <summary>
/// Draws sprites at world positions onto a canvas, the way the game places them (pivot on the
/// position, rotation about the pivot, y up), for previews, contact sheets and thumbnails.
/// </summary>
public sealed class SpriteStage
{
    public Canvas Canvas { get; }
    /// <summary>Canvas pixels per world unit.</summary>
    public float PixelsPerUnit { get; set; }
    /// <summary>Canvas pixel where the world origin lies.</summary>
    public Vector2 Origin { get; set; }

    public SpriteStage(Canvas canvas, float pixelsPerUnit, Vector2 origin)
    {
        Canvas = canvas; PixelsPerUnit = pixelsPerUnit; Origin = origin;
    }

    /// <summary>Canvas pixel of a world point.</summary>
    public Vector2 ToCanvas(Vector2 world) => new(Origin.X + world.X * PixelsPerUnit, Origin.Y - world.Y * PixelsPerUnit);

    /// <summary>
    /// Draws the sprite with its pivot at <paramref name="position"/>, turned counter-clockwise by
    /// <paramref name="degrees"/> and scaled (a negative x scale mirrors it, as facing left does).
    /// </summary>
    public void Draw(Sprite sprite, Vector2 position, float degrees = 0, Vector2? scale = null, Rgba? tint = null)
    {
        Vector2 s = scale ?? Vector2.One;
        var pivot = sprite.PivotPixels;
        float k = PixelsPerUnit / sprite.PixelsPerUnit;
        // picture pixels -> about the pivot -> scaled -> rotated (y is down on the canvas, so the
        // world's counter-clockwise turn is a negative angle here) -> placed.
        var m = Matrix3x2.CreateTranslation(-pivot)
              * Matrix3x2.CreateScale(s * k)
              * Matrix3x2.CreateRotation(-degrees * MathF.PI / 180f)
              * Matrix3x2.CreateTranslation(ToCanvas(position));
        Canvas.DrawImage(sprite.Image, m, tint ?? Rgba.White);
    }

    /// <summary>World position of a sprite's anchor when the sprite is drawn at this pose.</summary>
    public static Vector2 AnchorAt(Sprite sprite, string anchor, Vector2 position, float degrees = 0, Vector2? scale = null)
    {
        var local = sprite.Anchor(anchor) * (scale ?? Vector2.One);
        return position + Vector2.Transform(local, Matrix3x2.CreateRotation(degrees * MathF.PI / 180f));
    }
}

using System.Numerics;

namespace FistStreet.Engine.Art;

/// <summary>
/// One sprite as a recipe file describes it, already checked: everything needed to draw it.
/// Shape coordinates are pixels of the sprite's picture, x right and y down from its top-left
/// corner. See content/art/README.md for the file format.
/// </summary>
public sealed class SpriteRecipe
{
    public string Name = "";
    public string? SourceFile;
    public int Width, Height;
    public float PixelsPerUnit;
    /// <summary>Pivot as a fraction of the size, origin at the bottom-left, y up.</summary>
    public Vector2 Pivot;
    /// <summary>Named points (joints, hat seat...) in picture pixels, y down.</summary>
    public Dictionary<string, Vector2> Anchors = new();
    /// <summary>The picture tiles horizontally: shapes wrap around the left and right edges.</summary>
    public bool TileX;
    public List<LayerRecipe> Layers = new();
}

/// <summary>One drawing step of a sprite: a shape and how it is painted.</summary>
public sealed class LayerRecipe
{
    /// <summary>Where in the file the layer sits, for messages: "sprite 'x' layer 2".</summary>
    public string? ObjectPath;
    public VectorPath Shape = null!;   // set by the reader: every layer has its shape
    /// <summary>Shapes cut out of the layer (holes, bites); their edges are outlined too.</summary>
    public VectorPath? Cut;
    public Matrix3x2 Transform = Matrix3x2.Identity;
    /// <summary>Extra copies of the shape at these offsets (the shape itself is offset 0,0).</summary>
    public List<Vector2> Copies = new() { Vector2.Zero };
    public PaintRecipe? Fill;
    public List<ShadeRecipe> Shades = new();
    public Rgba? OutlineColour;
    public float OutlineWidth;
    /// <summary>
    /// The outline is drawn under the fill and shows only outside it (twice as wide, so as thick
    /// as a normal one): for shapes made of overlapping pieces, whose inner edges must not show.
    /// </summary>
    public bool OutlineUnder;
    public float Blur;
    public float Opacity = 1f;
    /// <summary>Name under which later layers can clip to this layer's shape.</summary>
    public string? Id;
    /// <summary>Id of an earlier layer whose shape limits this one.</summary>
    public string? ClipTo;
}

/// <summary>A fill: solid colour or gradient, in pixels or in fractions of the shape's box.</summary>
public sealed class PaintRecipe
{
    public Paint.PaintKind Kind;
    public Rgba Colour;
    public List<GradientStop>? Stops;
    /// <summary>Linear: x0, y0, x1, y1. Radial: cx, cy, rx, ry.</summary>
    public Vector4 Geometry;
    /// <summary>Geometry is in fractions (0..1) of the shape's bounding box rather than pixels.</summary>
    public bool Relative;

    public static PaintRecipe Solid(Rgba c) => new() { Kind = Paint.PaintKind.Solid, Colour = c };

    public Paint Create(Vector2 boxMin, Vector2 boxMax)
    {
        if (Kind == Paint.PaintKind.Solid) return Paint.Solid(Colour);
        Vector2 a = new(Geometry.X, Geometry.Y), b = new(Geometry.Z, Geometry.W);
        if (Relative)
        {
            Vector2 size = boxMax - boxMin;
            a = boxMin + a * size;
            b = Kind == Paint.PaintKind.Linear ? boxMin + b * size : b * size;
        }
        var stops = Stops ?? throw new InvalidOperationException("a gradient needs its stops");
        return Kind == Paint.PaintKind.Linear ? Paint.Linear(a, b, stops) : Paint.Radial(a, b, stops);
    }
}

/// <summary>
/// Shading painted inside a layer's shape (never outside it).
/// Crescent: the part of the shape uncovered when a copy of it slides against <see cref="Direction"/>
/// by <see cref="Size"/> of its box, a hard-edged band on the <see cref="Direction"/> side, the
/// classic cut-out shadow or rim light. Gradient: transparent on the far side, full colour on the
/// <see cref="Direction"/> side. Spot: a soft round light centred at <see cref="At"/>.
/// </summary>
public sealed class ShadeRecipe
{
    public enum ShadeKind { Crescent, Gradient, Spot }
    public ShadeKind Kind;
    public Rgba Colour;
    /// <summary>Towards which side of the shape the shade lies (x right, y down).</summary>
    public Vector2 Direction;
    /// <summary>Crescent: slide as a fraction of the box; spot: radius as a fraction of the box.</summary>
    public float Size;
    /// <summary>Blur of the shade's inner edge in pixels (0 is a crisp cel edge).</summary>
    public float Soft;
    /// <summary>Spot centre as a fraction of the shape's box.</summary>
    public Vector2 At;
}

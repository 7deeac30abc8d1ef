using System.Numerics;
using SkiaSharp;

namespace FistStreet.Engine.Art;

/// <summary>
/// Draws anti-aliased vector shapes, pictures and text straight into an <see cref="Image"/>,
/// compositing "source over" in straight alpha. Coordinates are the image's pixels: x right, y
/// down, (0,0) the top-left corner of the top-left pixel, so pixel (i, j) has its centre at
/// (i + 0.5, j + 0.5).
/// </summary>
public sealed class Canvas : IDisposable
{
    readonly SKSurface surface;

    public Image Target { get; }
    public int Width => Target.Width;
    public int Height => Target.Height;

    /// <summary>
    /// For pictures that tile horizontally: whatever leaves the left or right edge comes back in on
    /// the other side, and blurs run across the seam.
    /// </summary>
    public bool WrapX { get; set; }

    /// <summary>The drawing library's canvas on the same pixels, for the recipe renderer.</summary>
    internal SKCanvas Native => surface.Canvas;

    public Canvas(Image target)
    {
        NativeDrawing.Ensure();
        Target = target;
        surface = SKSurface.Create(target.Info, target.Address, target.Width * 4)
            ?? throw new InvalidOperationException($"cannot draw into a {target.Width}x{target.Height} picture");
    }

    public void Dispose() => surface.Dispose();

    // ---- simple drawing -------------------------------------------------------------------

    /// <summary>Fills a shape; a blur radius above zero gives a soft-edged shape (shadows, glows).</summary>
    public void Fill(VectorPath path, Paint paint, float opacity = 1f, float blur = 0f) =>
        Fill(path, Matrix3x2.Identity, paint, opacity, blur);

    public void Fill(VectorPath path, Matrix3x2 transform, Paint paint, float opacity = 1f, float blur = 0f)
    {
        using var shape = Shape(path, transform);
        using var p = paint.ToSkia(opacity);
        using var soft = Soften(blur);
        p.MaskFilter = soft;
        Native.DrawPath(shape, p);
    }

    /// <summary>Strokes the outline of a shape with round joins and caps, centred on the outline.</summary>
    public void Stroke(VectorPath path, float width, Paint paint, float opacity = 1f) =>
        Stroke(path, Matrix3x2.Identity, width, paint, opacity);

    public void Stroke(VectorPath path, Matrix3x2 transform, float width, Paint paint, float opacity = 1f)
    {
        using var shape = Shape(path, transform);
        using var p = paint.ToSkia(opacity);
        StrokeStyle(p, width);
        Native.DrawPath(shape, p);
    }

    public void Clear(Rgba c) => Native.Clear(new SKColor(c.R, c.G, c.B, c.A));

    /// <summary>
    /// The blur for a soft edge of about <paramref name="blur"/> pixels: the spread of three box
    /// passes of that radius, which reach some 1.7 times as far. Null for no blur.
    /// </summary>
    internal static SKMaskFilter? Soften(float blur) =>
        blur > 0 ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, MathF.Sqrt(blur * (blur + 1))) : null;

    internal static void StrokeStyle(SKPaint p, float width)
    {
        p.Style = SKPaintStyle.Stroke;
        p.StrokeWidth = width;
        p.StrokeJoin = SKStrokeJoin.Round;
        p.StrokeCap = SKStrokeCap.Round;
    }

    /// <summary>
    /// The shape as drawn: transformed, and on a wrapping canvas also copied one width to the left
    /// and right, so whatever leaves one side comes back in on the other.
    /// </summary>
    internal SKPath Shape(VectorPath path, Matrix3x2 transform)
    {
        var shape = path.Transformed(transform);
        if (!WrapX || shape.IsEmpty) return shape;
        var b = shape.TightBounds;
        if (b.Left >= 1 && b.Right <= Width - 1) return shape;
        using var all = new SKPathBuilder(shape) { FillType = SKPathFillType.Winding };
        if (b.Left < 1) all.AddPath(shape, Width, 0, SKPathAddMode.Append);
        if (b.Right > Width - 1) all.AddPath(shape, -Width, 0, SKPathAddMode.Append);
        shape.Dispose();
        return all.Detach();
    }

    /// <summary>Box of the shape as drawn (curves followed exactly, transform applied).</summary>
    public (Vector2 min, Vector2 max) Bounds(VectorPath path, Matrix3x2 transform)
    {
        using var shape = path.Transformed(transform);
        if (shape.IsEmpty) return (Vector2.Zero, Vector2.Zero);
        var b = shape.TightBounds;
        return (new Vector2(b.Left, b.Top), new Vector2(b.Right, b.Bottom));
    }

    // ---- pictures and text ----------------------------------------------------------------

    /// <summary>
    /// Draws another image through a transform from its pixel space to this canvas, with bilinear
    /// sampling (used to pose puppet parts for previews and contact sheets).
    /// </summary>
    public void DrawImage(Image src, Matrix3x2 transform, float opacity = 1f) => DrawImage(src, transform, Rgba.White.WithAlpha(opacity));

    /// <summary>As <see cref="DrawImage(Image, Matrix3x2, float)"/>, multiplying every pixel by a tint (alpha included).</summary>
    public void DrawImage(Image src, Matrix3x2 transform, Rgba tint)
    {
        if (tint.A == 0) return;
        using var picture = SKImage.FromPixels(src.Info, src.Address, src.Width * 4);
        using var tinted = tint == Rgba.White ? null : SKColorFilter.CreateBlendMode(new SKColor(tint.R, tint.G, tint.B, tint.A), SKBlendMode.Modulate);
        using var p = new SKPaint { IsAntialias = true, ColorFilter = tinted };
        var c = Native;
        c.Save();
        c.SetMatrix(VectorPath.ToSkia(transform));
        c.DrawImage(picture, 0, 0, new SKSamplingOptions(SKFilterMode.Linear), p);
        c.Restore();
    }

    /// <summary>Default text face: the system's sans-serif.</summary>
    static readonly SKTypeface Face = SKTypeface.Default;

    /// <summary>Width in pixels of a line of text at a font size in pixels.</summary>
    public static float MeasureText(string text, float size)
    {
        using var font = Font(size);
        return font.MeasureText(text);
    }

    /// <summary>Writes one line of text with the top-left of its line box at <paramref name="topLeft"/>.</summary>
    public void DrawText(string text, Vector2 topLeft, float size, Rgba colour)
    {
        using var font = Font(size);
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(colour.R, colour.G, colour.B, colour.A) };
        Native.DrawText(text, topLeft.X, topLeft.Y - font.Metrics.Ascent, SKTextAlign.Left, font, p);
    }

    static SKFont Font(float size) => new(Face, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
}

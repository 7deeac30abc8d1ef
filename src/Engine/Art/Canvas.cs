using System.Numerics;

namespace FistStreet.Engine.Art;

/// <summary>
/// Draws anti-aliased vector shapes into an <see cref="Image"/>, compositing "source over" in
/// straight alpha. Coordinates are the image's pixels: x right, y down, (0,0) the top-left corner
/// of the top-left pixel, so pixel (i, j) has its centre at (i + 0.5, j + 0.5).
/// </summary>
public sealed class Canvas
{
    readonly Rasterizer rasterizer;
    readonly Polyline poly = new();
    readonly Stack<CoverageMask> spare = new();

    public Image Target { get; }
    public int Width => Target.Width;
    public int Height => Target.Height;

    /// <summary>Largest distance, in pixels, between a curve and the straight pieces it is cut into.</summary>
    public float Tolerance { get; set; } = 0.1f;

    /// <summary>
    /// For pictures that tile horizontally: whatever leaves the left or right edge comes back in on
    /// the other side, and blurs run across the seam.
    /// </summary>
    public bool WrapX { get; set; }

    public Canvas(Image target)
    {
        Target = target;
        rasterizer = new Rasterizer(target.Width, target.Height);
    }

    // ---- simple drawing -------------------------------------------------------------------

    /// <summary>Fills a shape; a blur radius above zero gives a soft-edged shape (shadows, glows).</summary>
    public void Fill(VectorPath path, Paint paint, float opacity = 1f, float blur = 0f) =>
        Fill(path, Matrix3x2.Identity, paint, opacity, blur);

    public void Fill(VectorPath path, Matrix3x2 transform, Paint paint, float opacity = 1f, float blur = 0f)
    {
        var mask = RentMask();
        FillMask(path, transform, mask);
        mask.Blur(BlurRadius(blur), WrapX);
        Composite(mask, paint, opacity);
        ReturnMask(mask);
    }

    /// <summary>Strokes the outline of a shape with round joins and caps, centred on the outline.</summary>
    public void Stroke(VectorPath path, float width, Paint paint, float opacity = 1f) =>
        Stroke(path, Matrix3x2.Identity, width, paint, opacity);

    public void Stroke(VectorPath path, Matrix3x2 transform, float width, Paint paint, float opacity = 1f)
    {
        var mask = RentMask();
        StrokeMask(path, transform, width, mask);
        Composite(mask, paint, opacity);
        ReturnMask(mask);
    }

    public void Clear(Rgba c) => Target.Fill(c);

    /// <summary>Box radius used for a blur amount; three passes of it spread about 1.7 times as far.</summary>
    public static int BlurRadius(float blur) => (int)MathF.Round(blur);

    // ---- masks: the building blocks the recipe renderer combines ---------------------------

    public CoverageMask RentMask() => spare.Count > 0 ? spare.Pop() : new CoverageMask(Width, Height);

    public void ReturnMask(CoverageMask mask)
    {
        mask.Clear();
        spare.Push(mask);
    }

    /// <summary>Adds the filled shape's coverage to the mask.</summary>
    public void FillMask(VectorPath path, Matrix3x2 transform, CoverageMask mask)
    {
        Flatten(path, transform);
        rasterizer.Fill(poly, mask);
    }

    /// <summary>Adds the stroked outline's coverage to the mask.</summary>
    public void StrokeMask(VectorPath path, Matrix3x2 transform, float width, CoverageMask mask)
    {
        Flatten(path, transform);
        rasterizer.Stroke(poly, width, mask);
    }

    /// <summary>Box of the shape as drawn (curves flattened, transform applied).</summary>
    public (Vector2 min, Vector2 max) Bounds(VectorPath path, Matrix3x2 transform)
    {
        poly.Clear();
        path.Flatten(transform, Tolerance, poly);
        return poly.Bounds();
    }

    void Flatten(VectorPath path, Matrix3x2 transform)
    {
        poly.Clear();
        path.Flatten(transform, Tolerance, poly);
        if (!WrapX || poly.Points.Count == 0) return;
        var (min, max) = poly.Bounds();
        int contours = poly.Contours.Count;
        if (min.X < 1) poly.AddShiftedCopy(0, contours, new Vector2(Width, 0));
        if (max.X > Width - 1) poly.AddShiftedCopy(0, contours, new Vector2(-Width, 0));
    }

    /// <summary>Composites a paint through a coverage mask onto the image ("source over").</summary>
    public void Composite(CoverageMask mask, Paint paint, float opacity = 1f)
    {
        if (mask.IsEmpty || opacity <= 0) return;
        var px = Target.Pixels;
        var cov = mask.Values;
        bool solid = paint.Kind == Paint.PaintKind.Solid;
        float r = 0, g = 0, b = 0, a = 0;
        if (solid) paint.Sample(0, 0, out r, out g, out b, out a);
        for (int y = mask.Y0; y < mask.Y1; y++)
        {
            int row = y * Width;
            for (int x = mask.X0; x < mask.X1; x++)
            {
                float c = cov[row + x];
                if (c <= 0) continue;
                if (!solid) paint.Sample(x, y, out r, out g, out b, out a);
                c *= opacity;
                BlendPremultiplied(px, (row + x) * 4, r * c, g * c, b * c, a * c);
            }
        }
    }

    /// <summary>Source-over of a premultiplied colour onto one straight-alpha pixel.</summary>
    static void BlendPremultiplied(byte[] px, int i, float sr, float sg, float sb, float sa)
    {
        if (sa <= 0) return;
        float da = px[i + 3] * (1f / 255f);
        float keep = da * (1f - sa);
        float oa = sa + keep;
        float k = keep * (1f / 255f);
        float inv = 255f / oa;
        px[i] = (byte)MathF.Min(255f, (sr + px[i] * k) * inv + 0.5f);
        px[i + 1] = (byte)MathF.Min(255f, (sg + px[i + 1] * k) * inv + 0.5f);
        px[i + 2] = (byte)MathF.Min(255f, (sb + px[i + 2] * k) * inv + 0.5f);
        px[i + 3] = (byte)MathF.Min(255f, oa * 255f + 0.5f);
    }

    /// <summary>
    /// Draws another image through a transform from its pixel space to this canvas, with bilinear
    /// sampling (used to pose puppet parts for previews and contact sheets).
    /// </summary>
    public void DrawImage(Image src, Matrix3x2 transform, float opacity = 1f) => DrawImage(src, transform, Rgba.White.WithAlpha(opacity));

    /// <summary>As <see cref="DrawImage(Image, Matrix3x2, float)"/>, multiplying every pixel by a tint (alpha included).</summary>
    public void DrawImage(Image src, Matrix3x2 transform, Rgba tint)
    {
        float tr = tint.R / 255f, tg = tint.G / 255f, tb = tint.B / 255f, opacity = tint.A / 255f;
        if (!Matrix3x2.Invert(transform, out var inverse)) return;
        Vector2 c0 = Vector2.Transform(Vector2.Zero, transform), c1 = Vector2.Transform(new Vector2(src.Width, 0), transform);
        Vector2 c2 = Vector2.Transform(new Vector2(0, src.Height), transform), c3 = Vector2.Transform(new Vector2(src.Width, src.Height), transform);
        var min = Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3));
        var max = Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3));
        int x0 = Math.Max(0, (int)MathF.Floor(min.X)), x1 = Math.Min(Width, (int)MathF.Ceiling(max.X));
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y)), y1 = Math.Min(Height, (int)MathF.Ceiling(max.Y));
        var sp = src.Pixels;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var s = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), inverse) - new Vector2(0.5f, 0.5f);
                int ix = (int)MathF.Floor(s.X), iy = (int)MathF.Floor(s.Y);
                if (ix < -1 || iy < -1 || ix >= src.Width || iy >= src.Height) continue;
                float fx = s.X - ix, fy = s.Y - iy;
                float r = 0, g = 0, b = 0, a = 0;
                for (int k = 0; k < 4; k++)
                {
                    int sx = ix + (k & 1), sy = iy + (k >> 1);
                    if ((uint)sx >= (uint)src.Width || (uint)sy >= (uint)src.Height) continue;
                    float w = ((k & 1) == 1 ? fx : 1 - fx) * ((k >> 1) == 1 ? fy : 1 - fy);
                    int i = (sy * src.Width + sx) * 4;
                    float pa = sp[i + 3] * (1f / 255f) * w;
                    r += sp[i] * (1f / 255f) * pa; g += sp[i + 1] * (1f / 255f) * pa; b += sp[i + 2] * (1f / 255f) * pa; a += pa;
                }
                if (a <= 0) continue;
                BlendPremultiplied(Target.Pixels, (y * Width + x) * 4, r * tr * opacity, g * tg * opacity, b * tb * opacity, a * opacity);
            }
        }
    }
}

using System.Numerics;

namespace FistStreet.Engine.Art;

/// <summary>
/// Turns straight-line contours into anti-aliased coverage.
/// Fills use exact area coverage: every edge adds its signed area to an accumulation row and a
/// running sum per row gives the winding-weighted coverage of each pixel, clamped to 0..1 (the
/// non-zero rule: overlapping contours of one direction stay solid, an opposite contour cuts a
/// hole). Strokes use the distance from each pixel centre to the nearest segment, which gives
/// round joins and round caps for free.
/// </summary>
public sealed class Rasterizer
{
    readonly int width, height, stride;
    readonly float[] acc;

    public Rasterizer(int width, int height)
    {
        this.width = width; this.height = height;
        stride = width + 2;
        acc = new float[stride * height];
    }

    public void Fill(Polyline poly, CoverageMask into)
    {
        if (poly.Points.Count < 3) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (s, n, _) in poly.Contours)
        {
            if (n < 2) continue;
            for (int k = 0; k < n; k++)
            {
                var a = poly.Points[s + k];
                var b = poly.Points[s + (k + 1) % n]; // the last point joins the first: fills are closed
                AddEdge(a, b);
                minX = MathF.Min(minX, a.X); maxX = MathF.Max(maxX, a.X);
                minY = MathF.Min(minY, a.Y); maxY = MathF.Max(maxY, a.Y);
            }
        }
        if (minX > maxX) return;
        int x0 = Math.Clamp((int)MathF.Floor(minX), 0, width);
        int x1 = Math.Clamp((int)MathF.Ceiling(maxX) + 2, 0, width + 2);
        int y0 = Math.Clamp((int)MathF.Floor(minY), 0, height);
        int y1 = Math.Clamp((int)MathF.Ceiling(maxY) + 1, 0, height);
        var values = into.Values;
        for (int y = y0; y < y1; y++)
        {
            int arow = y * stride, mrow = y * width;
            float sum = 0;
            for (int x = x0; x < x1; x++)
            {
                sum += acc[arow + x];
                acc[arow + x] = 0;
                if (x >= width) continue;
                float c = MathF.Min(1f, MathF.Abs(sum));
                if (c > values[mrow + x]) values[mrow + x] = c;
            }
        }
        into.Touch(x0, y0, Math.Min(x1, width), y1);
    }

    /// <summary>Splits an edge where it crosses the left or right border, then accumulates it.</summary>
    void AddEdge(Vector2 a, Vector2 b)
    {
        if (a.Y == b.Y) return;
        // Cut at x = 0 and x = width so that clamping x afterwards keeps the winding exact.
        if ((a.X < 0 && b.X > 0) || (a.X > 0 && b.X < 0))
        {
            var m = Lerp(a, b, (0 - a.X) / (b.X - a.X));
            m.X = 0;
            AddEdge(a, m); AddEdge(m, b);
            return;
        }
        if ((a.X < width && b.X > width) || (a.X > width && b.X < width))
        {
            var m = Lerp(a, b, (width - a.X) / (b.X - a.X));
            m.X = width;
            AddEdge(a, m); AddEdge(m, b);
            return;
        }
        Accumulate(Math.Clamp(a.X, 0, width), a.Y, Math.Clamp(b.X, 0, width), b.Y);
    }

    static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    void Accumulate(float ax, float ay, float bx, float by)
    {
        float dir = 1f;
        if (ay > by) { (ax, bx) = (bx, ax); (ay, by) = (by, ay); dir = -1f; }
        float dxdy = (bx - ax) / (by - ay);
        float x = ax;
        float top = ay;
        if (top < 0) { x -= top * dxdy; top = 0; }
        float bottom = MathF.Min(by, height);
        if (top >= bottom) return;
        int yStart = (int)top, yEnd = (int)MathF.Ceiling(bottom);
        for (int y = yStart; y < yEnd; y++)
        {
            int row = y * stride;
            float dy = MathF.Min(y + 1, bottom) - MathF.Max(y, top);
            float xNext = x + dxdy * dy;
            float d = dy * dir;
            float xl = MathF.Min(x, xNext), xr = MathF.Max(x, xNext);
            float xlFloor = MathF.Floor(xl);
            int il = (int)xlFloor;
            int ir = (int)MathF.Ceiling(xr);
            if (ir <= il + 1)
            {
                // Edge stays inside one pixel column on this row.
                float xm = 0.5f * (x + xNext) - xlFloor;
                acc[row + il] += d - d * xm;
                acc[row + il + 1] += d * xm;
            }
            else
            {
                float s = 1f / (xr - xl);
                float fl = xl - xlFloor;
                float a0 = 0.5f * s * (1 - fl) * (1 - fl);
                float fr = xr - ir + 1;
                float am = 0.5f * s * fr * fr;
                acc[row + il] += d * a0;
                if (ir == il + 2) acc[row + il + 1] += d * (1 - a0 - am);
                else
                {
                    float a1 = s * (1.5f - fl);
                    acc[row + il + 1] += d * (a1 - a0);
                    for (int xi = il + 2; xi < ir - 1; xi++) acc[row + xi] += d * s;
                    float a2 = a1 + (ir - il - 3) * s;
                    acc[row + ir - 1] += d * (1 - a2 - am);
                }
                acc[row + ir] += d * am;
            }
            x = xNext;
        }
    }

    /// <summary>
    /// Strokes every contour with a line of the given width centred on it (round joins and caps):
    /// coverage falls off linearly over one pixel at distance width/2 from the line.
    /// </summary>
    public void Stroke(Polyline poly, float width, CoverageMask into)
    {
        float hw = width * 0.5f;
        foreach (var (s, n, closed) in poly.Contours)
        {
            if (n == 1) { StrokeSegment(poly.Points[s], poly.Points[s], hw, into); continue; }
            int segments = closed ? n : n - 1;
            for (int k = 0; k < segments; k++)
                StrokeSegment(poly.Points[s + k], poly.Points[s + (k + 1) % n], hw, into);
        }
    }

    void StrokeSegment(Vector2 a, Vector2 b, float hw, CoverageMask into)
    {
        float reach = hw + 1f;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - reach));
        int x1 = Math.Min(width, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + reach));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - reach));
        int y1 = Math.Min(height, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + reach));
        if (x0 >= x1 || y0 >= y1) return;
        Vector2 ab = b - a;
        float len2 = ab.LengthSquared();
        float inv = len2 > 1e-12f ? 1f / len2 : 0f;
        var values = into.Values;
        float edge = hw + 0.5f;
        float edge2 = edge * edge;
        for (int y = y0; y < y1; y++)
        {
            float py = y + 0.5f;
            int row = y * width;
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f;
                float t = ((px - a.X) * ab.X + (py - a.Y) * ab.Y) * inv;
                t = t < 0 ? 0 : t > 1 ? 1 : t;
                float dx = px - (a.X + ab.X * t), dy = py - (a.Y + ab.Y * t);
                float d2 = dx * dx + dy * dy;
                if (d2 >= edge2) continue;
                float c = edge - MathF.Sqrt(d2);
                if (c > 1f) c = 1f;
                if (c > values[row + x]) values[row + x] = c;
            }
        }
        into.Touch(x0, y0, x1, y1);
    }
}

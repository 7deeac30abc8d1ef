using System.Numerics;
using SkiaSharp;

namespace FistStreet.Engine.Art;

/// <summary>
/// A 2D outline made of contours of lines, quadratic and cubic Bezier segments, in pixel
/// coordinates (x right, y down, origin at the top-left of the picture). Filled with the non-zero
/// winding rule; an unclosed contour is closed implicitly when filled and left open when stroked.
/// Ellipses, rectangles and polygons run clockwise on screen, so pieces added together stay solid
/// where they overlap.
/// </summary>
public sealed class VectorPath
{
    readonly SKPathBuilder path;
    SKPath? snapshot;

    public VectorPath()
    {
        NativeDrawing.Ensure();
        path = new SKPathBuilder { FillType = SKPathFillType.Winding };
    }

    /// <summary>The outline in the drawing library's form (read-only use).</summary>
    internal SKPath Native
    {
        get { lock (path) return snapshot ??= path.Snapshot(); }
    }

    public bool IsEmpty => Native.IsEmpty;

    public VectorPath MoveTo(float x, float y) => MoveTo(new Vector2(x, y));
    public VectorPath LineTo(float x, float y) => LineTo(new Vector2(x, y));

    public VectorPath MoveTo(Vector2 p) => Edit(b => b.MoveTo(p.X, p.Y));

    public VectorPath LineTo(Vector2 p) => Edit(b => b.LineTo(p.X, p.Y));

    public VectorPath QuadTo(Vector2 c, Vector2 p) => Edit(b => b.QuadTo(c.X, c.Y, p.X, p.Y));

    public VectorPath CubicTo(Vector2 c1, Vector2 c2, Vector2 p) => Edit(b => b.CubicTo(c1.X, c1.Y, c2.X, c2.Y, p.X, p.Y));

    public VectorPath Close() => Edit(b => b.Close());

    VectorPath Edit(Action<SKPathBuilder> change)
    {
        lock (path)
        {
            change(path);
            snapshot?.Dispose();
            snapshot = null;
        }
        return this;
    }

    public VectorPath AddEllipse(float cx, float cy, float rx, float ry)
    {
        return Edit(b => b.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), SKPathDirection.Clockwise));
    }

    public VectorPath AddCircle(float cx, float cy, float r) => AddEllipse(cx, cy, r, r);

    /// <summary>
    /// A rectangle with rounded corners; radii are top-left, top-right, bottom-right, bottom-left
    /// and are shrunk to fit when they are larger than half a side.
    /// </summary>
    public VectorPath AddRoundRect(float x, float y, float w, float h, float tl, float tr, float br, float bl)
    {
        float limit = Math.Max(0, Math.Min(w, h) * 0.5f);
        SKPoint R(float r) { r = Math.Clamp(r, 0, limit); return new SKPoint(r, r); }
        using var rr = new SKRoundRect();
        rr.SetRectRadii(new SKRect(x, y, x + w, y + h), new[] { R(tl), R(tr), R(br), R(bl) });
        return Edit(b => b.AddRoundRect(rr, SKPathDirection.Clockwise));
    }

    public VectorPath AddRect(float x, float y, float w, float h)
    {
        return Edit(b => b.AddRect(new SKRect(x, y, x + w, y + h), SKPathDirection.Clockwise));
    }

    /// <summary>A closed polygon through the given points.</summary>
    public VectorPath AddPolygon(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0) return this;
        MoveTo(points[0]);
        for (int i = 1; i < points.Length; i++) LineTo(points[i]);
        return Close();
    }

    /// <summary>Appends every contour of another path.</summary>
    public VectorPath Append(VectorPath other)
    {
        var contours = other.Native;
        return Edit(b => b.AddPath(contours, SKPathAddMode.Append));
    }

    /// <summary>Bounds of all points, control points included (a safe box around the shape).</summary>
    public (Vector2 min, Vector2 max) Bounds()
    {
        var shape = Native;
        if (shape.IsEmpty) return (Vector2.Zero, Vector2.Zero);
        var b = shape.Bounds;
        return (new Vector2(b.Left, b.Top), new Vector2(b.Right, b.Bottom));
    }

    /// <summary>A copy moved by a transform, in the drawing library's form.</summary>
    internal SKPath Transformed(Matrix3x2 m)
    {
        var copy = new SKPath();
        Native.Transform(ToSkia(m), copy);
        return copy;
    }

    internal static SKMatrix ToSkia(Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);

    /// <summary>
    /// Reads path data as pictures on the web write it (the drawing library's reader): the
    /// commands M L H V C S Q T A Z, upper case absolute, lower case relative, numbers separated by
    /// spaces or commas, a command letter repeating for extra coordinates. Throws
    /// <see cref="FormatException"/> for text that is not path data, or draws nothing.
    /// </summary>
    public static VectorPath Parse(string data)
    {
        using var read = SKPath.ParseSvgPathData(data ?? "");
        if (read == null) throw new FormatException($"'{Near(data ?? "")}' is not path data (commands M L H V C S Q T A Z with their numbers)");
        if (read.IsEmpty) throw new FormatException("path data is empty");
        var path = new VectorPath();
        return path.Edit(b => b.AddPath(read, SKPathAddMode.Append));
    }

    static string Near(string s) => s.Length <= 24 ? s : s.Substring(0, 24) + "...";
}

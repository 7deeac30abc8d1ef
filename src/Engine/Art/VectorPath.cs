using System.Globalization;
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
    /// Parses the path-data subset "M L H V Q C Z" (upper case absolute, lower case relative),
    /// numbers separated by spaces or commas, a command letter repeating for extra coordinates.
    /// Throws <see cref="FormatException"/> naming the position of the first bad token.
    /// </summary>
    public static VectorPath Parse(string data)
    {
        var path = new VectorPath();
        int i = 0;
        char cmd = '\0';
        Vector2 cur = Vector2.Zero, start = Vector2.Zero;
        while (true)
        {
            SkipSeparators(data, ref i);
            if (i >= data.Length) break;
            char c = data[i];
            if (char.IsLetter(c)) { cmd = c; i++; }
            else if (cmd == '\0') throw new FormatException($"path data must start with a command letter (at {i})");
            bool rel = char.IsLower(cmd);
            Vector2 origin = rel ? cur : Vector2.Zero;
            switch (char.ToUpperInvariant(cmd))
            {
                case 'M':
                    cur = origin + ReadPoint(data, ref i);
                    start = cur;
                    path.MoveTo(cur);
                    cmd = rel ? 'l' : 'L'; // further pairs after a move are lines
                    break;
                case 'L':
                    cur = origin + ReadPoint(data, ref i);
                    path.LineTo(cur);
                    break;
                case 'H':
                    cur = new Vector2((rel ? cur.X : 0) + ReadNumber(data, ref i), cur.Y);
                    path.LineTo(cur);
                    break;
                case 'V':
                    cur = new Vector2(cur.X, (rel ? cur.Y : 0) + ReadNumber(data, ref i));
                    path.LineTo(cur);
                    break;
                case 'Q':
                {
                    var c1 = origin + ReadPoint(data, ref i);
                    cur = origin + ReadPoint(data, ref i);
                    path.QuadTo(c1, cur);
                    break;
                }
                case 'C':
                {
                    var c1 = origin + ReadPoint(data, ref i);
                    var c2 = origin + ReadPoint(data, ref i);
                    cur = origin + ReadPoint(data, ref i);
                    path.CubicTo(c1, c2, cur);
                    break;
                }
                case 'Z':
                    path.Close();
                    cur = start;
                    cmd = '\0';
                    break;
                default:
                    throw new FormatException($"unknown path command '{cmd}' (at {i - 1}); known are M L H V Q C Z");
            }
        }
        if (path.IsEmpty) throw new FormatException("path data is empty");
        return path;
    }

    static void SkipSeparators(string s, ref int i)
    {
        while (i < s.Length && (char.IsWhiteSpace(s[i]) || s[i] == ',')) i++;
    }

    static Vector2 ReadPoint(string s, ref int i) => new(ReadNumber(s, ref i), ReadNumber(s, ref i));

    static float ReadNumber(string s, ref int i)
    {
        SkipSeparators(s, ref i);
        int begin = i;
        if (i < s.Length && (s[i] == '-' || s[i] == '+')) i++;
        while (i < s.Length && (char.IsDigit(s[i]) || s[i] == '.')) i++;
        if (i < s.Length && (s[i] == 'e' || s[i] == 'E'))
        {
            i++;
            if (i < s.Length && (s[i] == '-' || s[i] == '+')) i++;
            while (i < s.Length && char.IsDigit(s[i])) i++;
        }
        if (!float.TryParse(s.AsSpan(begin, i - begin), NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
            throw new FormatException(begin < s.Length ? $"expected a number at {begin} near '{Near(s, begin)}'" : "path data ends where a number was expected");
        return v;
    }

    static string Near(string s, int at) => s.Substring(at, Math.Min(8, s.Length - at));
}

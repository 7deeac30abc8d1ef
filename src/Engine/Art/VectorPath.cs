using System.Globalization;
using System.Numerics;

namespace FistStreet.Engine.Art;

/// <summary>
/// A 2D outline made of contours of lines, quadratic and cubic Bezier segments, in pixel
/// coordinates (x right, y down, origin at the top-left of the picture). Filled with the non-zero
/// winding rule; an unclosed contour is closed implicitly when filled and left open when stroked.
/// </summary>
public sealed class VectorPath
{
    enum Op : byte { Move, Line, Quad, Cubic, Close }

    readonly List<Op> ops = new();
    readonly List<Vector2> pts = new();
    Vector2 current, start;
    bool open;

    public bool IsEmpty => ops.Count == 0;

    public VectorPath MoveTo(float x, float y) => MoveTo(new Vector2(x, y));
    public VectorPath LineTo(float x, float y) => LineTo(new Vector2(x, y));

    public VectorPath MoveTo(Vector2 p)
    {
        ops.Add(Op.Move); pts.Add(p);
        current = start = p; open = true;
        return this;
    }

    public VectorPath LineTo(Vector2 p)
    {
        EnsureOpen();
        ops.Add(Op.Line); pts.Add(p); current = p;
        return this;
    }

    public VectorPath QuadTo(Vector2 c, Vector2 p)
    {
        EnsureOpen();
        ops.Add(Op.Quad); pts.Add(c); pts.Add(p); current = p;
        return this;
    }

    public VectorPath CubicTo(Vector2 c1, Vector2 c2, Vector2 p)
    {
        EnsureOpen();
        ops.Add(Op.Cubic); pts.Add(c1); pts.Add(c2); pts.Add(p); current = p;
        return this;
    }

    public VectorPath Close()
    {
        if (!open) return this;
        ops.Add(Op.Close); current = start; open = false;
        return this;
    }

    void EnsureOpen()
    {
        if (!open) MoveTo(current);
    }

    /// <summary>Cubic approximation constant for a quarter circle.</summary>
    const float Kappa = 0.5522847498f;

    public VectorPath AddEllipse(float cx, float cy, float rx, float ry)
    {
        float kx = rx * Kappa, ky = ry * Kappa;
        MoveTo(cx + rx, cy);
        CubicTo(new(cx + rx, cy + ky), new(cx + kx, cy + ry), new(cx, cy + ry));
        CubicTo(new(cx - kx, cy + ry), new(cx - rx, cy + ky), new(cx - rx, cy));
        CubicTo(new(cx - rx, cy - ky), new(cx - kx, cy - ry), new(cx, cy - ry));
        CubicTo(new(cx + kx, cy - ry), new(cx + rx, cy - ky), new(cx + rx, cy));
        return Close();
    }

    public VectorPath AddCircle(float cx, float cy, float r) => AddEllipse(cx, cy, r, r);

    /// <summary>
    /// A rectangle with rounded corners; radii are top-left, top-right, bottom-right, bottom-left
    /// and are shrunk to fit when they are larger than half a side.
    /// </summary>
    public VectorPath AddRoundRect(float x, float y, float w, float h, float tl, float tr, float br, float bl)
    {
        float limit = Math.Min(w, h) * 0.5f;
        tl = Math.Clamp(tl, 0, limit); tr = Math.Clamp(tr, 0, limit);
        br = Math.Clamp(br, 0, limit); bl = Math.Clamp(bl, 0, limit);
        float r = x + w, b = y + h;
        MoveTo(x + tl, y);
        LineTo(r - tr, y);
        if (tr > 0) CubicTo(new(r - tr + tr * Kappa, y), new(r, y + tr - tr * Kappa), new(r, y + tr));
        LineTo(r, b - br);
        if (br > 0) CubicTo(new(r, b - br + br * Kappa), new(r - br + br * Kappa, b), new(r - br, b));
        LineTo(x + bl, b);
        if (bl > 0) CubicTo(new(x + bl - bl * Kappa, b), new(x, b - bl + bl * Kappa), new(x, b - bl));
        LineTo(x, y + tl);
        if (tl > 0) CubicTo(new(x, y + tl - tl * Kappa), new(x + tl - tl * Kappa, y), new(x + tl, y));
        return Close();
    }

    public VectorPath AddRect(float x, float y, float w, float h) => AddRoundRect(x, y, w, h, 0, 0, 0, 0);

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
        int p = 0;
        foreach (var op in other.ops)
        {
            switch (op)
            {
                case Op.Move: MoveTo(other.pts[p++]); break;
                case Op.Line: LineTo(other.pts[p++]); break;
                case Op.Quad: QuadTo(other.pts[p], other.pts[p + 1]); p += 2; break;
                case Op.Cubic: CubicTo(other.pts[p], other.pts[p + 1], other.pts[p + 2]); p += 3; break;
                case Op.Close: Close(); break;
            }
        }
        return this;
    }

    /// <summary>Bounds of all points, control points included (a safe box around the shape).</summary>
    public (Vector2 min, Vector2 max) Bounds()
    {
        if (pts.Count == 0) return (Vector2.Zero, Vector2.Zero);
        Vector2 min = pts[0], max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return (min, max);
    }

    /// <summary>
    /// Turns the path into straight-line contours after applying the transform, with curves cut
    /// finely enough that no point strays more than <paramref name="tolerance"/> pixels.
    /// </summary>
    public void Flatten(Matrix3x2 m, float tolerance, Polyline into)
    {
        int p = 0;
        Vector2 cur = Vector2.Zero;
        bool inContour = false;
        foreach (var op in ops)
        {
            switch (op)
            {
                case Op.Move:
                    if (inContour) into.EndContour(false);
                    cur = Vector2.Transform(pts[p++], m);
                    into.BeginContour(cur);
                    inContour = true;
                    break;
                case Op.Line:
                    cur = Vector2.Transform(pts[p++], m);
                    into.Add(cur);
                    break;
                case Op.Quad:
                {
                    Vector2 c = Vector2.Transform(pts[p], m), e = Vector2.Transform(pts[p + 1], m);
                    p += 2;
                    float dd = (cur - 2 * c + e).Length();
                    int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(0.25f * dd / tolerance)), 1, 256);
                    for (int i = 1; i <= n; i++)
                    {
                        float t = i / (float)n, u = 1 - t;
                        into.Add(u * u * cur + 2 * u * t * c + t * t * e);
                    }
                    cur = e;
                    break;
                }
                case Op.Cubic:
                {
                    Vector2 c1 = Vector2.Transform(pts[p], m), c2 = Vector2.Transform(pts[p + 1], m), e = Vector2.Transform(pts[p + 2], m);
                    p += 3;
                    float dd = MathF.Max((cur - 2 * c1 + c2).Length(), (c1 - 2 * c2 + e).Length());
                    int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(0.75f * dd / tolerance)), 1, 256);
                    for (int i = 1; i <= n; i++)
                    {
                        float t = i / (float)n, u = 1 - t;
                        into.Add(u * u * u * cur + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * e);
                    }
                    cur = e;
                    break;
                }
                case Op.Close:
                    if (inContour) into.EndContour(true);
                    inContour = false;
                    break;
            }
        }
        if (inContour) into.EndContour(false);
    }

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

/// <summary>Straight-line contours, the form the rasteriser works on. Reused between shapes.</summary>
public sealed class Polyline
{
    public readonly List<Vector2> Points = new();
    /// <summary>Per contour: first point index, point count, closed.</summary>
    public readonly List<(int start, int count, bool closed)> Contours = new();
    int contourStart = -1;

    public void Clear() { Points.Clear(); Contours.Clear(); contourStart = -1; }

    public void BeginContour(Vector2 p) { contourStart = Points.Count; Points.Add(p); }

    public void Add(Vector2 p) => Points.Add(p);

    public void EndContour(bool closed)
    {
        if (contourStart < 0) return;
        Contours.Add((contourStart, Points.Count - contourStart, closed));
        contourStart = -1;
    }

    /// <summary>Copies every contour shifted by an offset (used to wrap tileable pictures).</summary>
    public void AddShiftedCopy(int fromContour, int toContour, Vector2 offset)
    {
        for (int c = fromContour; c < toContour; c++)
        {
            var (s, n, closed) = Contours[c];
            int ns = Points.Count;
            for (int k = 0; k < n; k++) Points.Add(Points[s + k] + offset);
            Contours.Add((ns, n, closed));
        }
    }

    public (Vector2 min, Vector2 max) Bounds()
    {
        if (Points.Count == 0) return (Vector2.Zero, Vector2.Zero);
        Vector2 min = Points[0], max = Points[0];
        foreach (var p in Points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return (min, max);
    }
}

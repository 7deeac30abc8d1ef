namespace FistStreet.Engine.Art;

/// <summary>
/// Per-pixel coverage (0..1) over a whole canvas, with the box that has been touched so that
/// clearing and compositing only visit the pixels a shape actually reached.
/// </summary>
public sealed class CoverageMask
{
    public int Width { get; }
    public int Height { get; }
    public float[] Values { get; }

    /// <summary>Touched box, X1/Y1 exclusive; empty when X0 &gt;= X1.</summary>
    public int X0, Y0, X1, Y1;

    public CoverageMask(int width, int height)
    {
        Width = width; Height = height;
        Values = new float[width * height];
        X0 = Y0 = 0; X1 = Y1 = 0;
    }

    public bool IsEmpty => X0 >= X1 || Y0 >= Y1;

    public float this[int x, int y] => Values[y * Width + x];

    public void Clear()
    {
        if (IsEmpty) return;
        for (int y = Y0; y < Y1; y++) Array.Clear(Values, y * Width + X0, X1 - X0);
        X0 = Y0 = X1 = Y1 = 0;
    }

    /// <summary>Grows the touched box to hold the given one (clamped to the canvas).</summary>
    public void Touch(int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(Width, x1); y1 = Math.Min(Height, y1);
        if (x0 >= x1 || y0 >= y1) return;
        if (IsEmpty) { X0 = x0; Y0 = y0; X1 = x1; Y1 = y1; return; }
        X0 = Math.Min(X0, x0); Y0 = Math.Min(Y0, y0); X1 = Math.Max(X1, x1); Y1 = Math.Max(Y1, y1);
    }

    public void CopyFrom(CoverageMask other)
    {
        Clear();
        if (other.IsEmpty) return;
        for (int y = other.Y0; y < other.Y1; y++)
            Array.Copy(other.Values, y * Width + other.X0, Values, y * Width + other.X0, other.X1 - other.X0);
        X0 = other.X0; Y0 = other.Y0; X1 = other.X1; Y1 = other.Y1;
    }

    /// <summary>Keeps only what is also covered by the other mask (intersection).</summary>
    public void Multiply(CoverageMask other)
    {
        if (IsEmpty) return;
        for (int y = Y0; y < Y1; y++)
        {
            int row = y * Width;
            for (int x = X0; x < X1; x++) Values[row + x] *= other.Values[row + x];
        }
    }

    /// <summary>Removes what the other mask covers (this minus other).</summary>
    public void Subtract(CoverageMask other)
    {
        if (IsEmpty) return;
        for (int y = Y0; y < Y1; y++)
        {
            int row = y * Width;
            for (int x = X0; x < X1; x++) Values[row + x] *= 1f - other.Values[row + x];
        }
    }

    /// <summary>
    /// Softens the mask: three box passes of the given radius in each direction, close to a
    /// Gaussian blur. With <paramref name="wrapX"/> the left and right edges blur into each other
    /// (for pictures that tile horizontally).
    /// </summary>
    public void Blur(int radius, bool wrapX)
    {
        if (radius <= 0 || IsEmpty) return;
        int spread = radius * 3;
        if (wrapX) Touch(0, Y0 - spread, Width, Y1 + spread);
        else Touch(X0 - spread, Y0 - spread, X1 + spread, Y1 + spread);
        int w = X1 - X0, h = Y1 - Y0;
        var line = new float[Math.Max(w, h)];
        var tmp = new float[Math.Max(w, h)];
        for (int y = Y0; y < Y1; y++)
        {
            for (int x = 0; x < w; x++) line[x] = Values[y * Width + X0 + x];
            for (int pass = 0; pass < 3; pass++) BoxPass(line, tmp, w, radius, wrapX && w == Width);
            for (int x = 0; x < w; x++) Values[y * Width + X0 + x] = line[x];
        }
        for (int x = X0; x < X1; x++)
        {
            for (int y = 0; y < h; y++) line[y] = Values[(Y0 + y) * Width + x];
            for (int pass = 0; pass < 3; pass++) BoxPass(line, tmp, h, radius, false);
            for (int y = 0; y < h; y++) Values[(Y0 + y) * Width + x] = line[y];
        }
    }

    /// <summary>One running-sum box filter over n values; outside is zero unless wrapping.</summary>
    static void BoxPass(float[] line, float[] tmp, int n, int r, bool wrap)
    {
        float inv = 1f / (2 * r + 1);
        float sum = 0;
        for (int k = -r; k <= r; k++) sum += Sample(line, n, k, wrap);
        for (int i = 0; i < n; i++)
        {
            tmp[i] = sum * inv;
            sum += Sample(line, n, i + r + 1, wrap) - Sample(line, n, i - r, wrap);
        }
        Array.Copy(tmp, line, n);
    }

    static float Sample(float[] line, int n, int i, bool wrap)
    {
        if ((uint)i < (uint)n) return line[i];
        if (!wrap) return 0;
        i %= n;
        if (i < 0) i += n;
        return line[i];
    }
}

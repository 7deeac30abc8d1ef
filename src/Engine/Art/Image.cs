using System.Runtime.InteropServices;
using SkiaSharp;

namespace FistStreet.Engine.Art;

/// <summary>
/// A picture in memory: <see cref="Width"/> x <see cref="Height"/> pixels, rows top to bottom,
/// four bytes per pixel in the order R, G, B, A with <b>straight</b> (not premultiplied) alpha.
/// This is the layout a GPU texture upload of RGBA8 expects, and what PNG stores. The pixel memory
/// never moves, so a <see cref="Canvas"/> draws straight into it.
/// </summary>
public sealed class Image
{
    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major RGBA8, straight alpha, first row is the top of the picture.</summary>
    public byte[] Pixels { get; }

    public Image(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height} must be positive");
        Width = width;
        Height = height;
        Pixels = GC.AllocateArray<byte>(width * height * 4, pinned: true);
    }

    /// <summary>Where the pixels are in memory (they never move).</summary>
    internal IntPtr Address => Marshal.UnsafeAddrOfPinnedArrayElement(Pixels, 0);

    /// <summary>How the drawing library sees these pixels.</summary>
    internal SKImageInfo Info => new(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    public Image(int width, int height, byte[] pixels) : this(width, height)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes, got {pixels.Length}", nameof(pixels));
        Buffer.BlockCopy(pixels, 0, Pixels, 0, pixels.Length);
    }

    public Rgba GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Rgba c)
    {
        int i = Index(x, y);
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x},{y}) outside {Width}x{Height}");
        return (y * Width + x) * 4;
    }

    public void Fill(Rgba c)
    {
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A; }
    }

    /// <summary>True when every pixel is fully transparent.</summary>
    public bool IsBlank()
    {
        for (int i = 3; i < Pixels.Length; i += 4) if (Pixels[i] != 0) return false;
        return true;
    }

    /// <summary>Copies a rectangle of another image here, pixel for pixel (no blending).</summary>
    public void Blit(Image src, int dx, int dy)
    {
        for (int y = 0; y < src.Height; y++)
        {
            int ty = dy + y;
            if ((uint)ty >= (uint)Height) continue;
            int x0 = Math.Max(0, -dx), x1 = Math.Min(src.Width, Width - dx);
            if (x1 <= x0) continue;
            Buffer.BlockCopy(src.Pixels, (y * src.Width + x0) * 4, Pixels, (ty * Width + dx + x0) * 4, (x1 - x0) * 4);
        }
    }

    /// <summary>
    /// Gives fully transparent pixels next to drawn ones the colour of their drawn neighbours
    /// (alpha stays 0), spreading <paramref name="passes"/> pixels out. A straight-alpha texture
    /// sampled with filtering then fades an edge towards its own colour instead of towards black.
    /// </summary>
    public void BleedColourIntoTransparent(int passes = 2)
    {
        var known = new bool[Width * Height];
        for (int i = 0; i < known.Length; i++) known[i] = Pixels[i * 4 + 3] != 0;
        var found = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            found.Clear();
            for (int y = 0; y < Height; y++)
            {
                int row = y * Width;
                for (int x = 0; x < Width; x++)
                {
                    int i = row + x;
                    if (known[i]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    if (x > 0 && known[i - 1]) Add(i - 1, ref r, ref g, ref b, ref n);
                    if (x + 1 < Width && known[i + 1]) Add(i + 1, ref r, ref g, ref b, ref n);
                    if (y > 0 && known[i - Width]) Add(i - Width, ref r, ref g, ref b, ref n);
                    if (y + 1 < Height && known[i + Width]) Add(i + Width, ref r, ref g, ref b, ref n);
                    if (n == 0) continue;
                    Pixels[i * 4] = (byte)(r / n); Pixels[i * 4 + 1] = (byte)(g / n); Pixels[i * 4 + 2] = (byte)(b / n);
                    found.Add(i);
                }
            }
            if (found.Count == 0) break;
            foreach (int i in found) known[i] = true;
        }
    }

    void Add(int pixel, ref int r, ref int g, ref int b, ref int n)
    {
        r += Pixels[pixel * 4]; g += Pixels[pixel * 4 + 1]; b += Pixels[pixel * 4 + 2]; n++;
    }

    public byte[] EncodePng()
    {
        using var pixmap = new SKPixmap(Info, Address, Width * 4);
        using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException($"cannot encode a {Width}x{Height} picture as PNG");
        return data.ToArray();
    }

    /// <summary>Reads a PNG (or any picture format the drawing library knows) into straight RGBA8.</summary>
    public static Image DecodePng(byte[] file)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(file))
            ?? throw new InvalidDataException("not a picture this program can read");
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0) throw new InvalidDataException($"picture size {info.Width}x{info.Height}");
        var image = new Image(info.Width, info.Height);
        var result = codec.GetPixels(image.Info, image.Address);
        if (result != SKCodecResult.Success) throw new InvalidDataException($"damaged picture: {result}");
        return image;
    }

    public void SavePng(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, EncodePng());
    }
}

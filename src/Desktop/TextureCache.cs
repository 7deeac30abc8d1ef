using System.Collections.Concurrent;
using FistStreet.Engine.Art;
using Raylib_cs;

namespace FistStreet.Desktop;

/// <summary>
/// One GPU texture per sprite, uploaded the first time the sprite is drawn and kept. Pictures are
/// uploaded with premultiplied alpha (the window draws in premultiplied blend mode), so bilinear
/// filtering and mipmaps never bleed the colour of transparent pixels into soft edges. The
/// mipmaps are made here, on the processor, so they can be made on any thread ahead of the upload
/// (<see cref="Prepare"/>); making them on the graphics side stalled the first frame for a third
/// of a second under a software renderer.
/// </summary>
sealed class TextureCache : IDisposable
{
    readonly Dictionary<int, Texture2D> bySpriteId = new();
    readonly Dictionary<int, Texture2D> silhouettes = new();
    Texture2D? white;
    // Mip chains made ahead, waiting for their upload; each is dropped once uploaded.
    static readonly ConcurrentDictionary<int, MipChain> prepared = new();

    public int Count => bySpriteId.Count;

    public Texture2D Get(Sprite sprite)
    {
        if (bySpriteId.TryGetValue(sprite.Id, out var t)) return t;
        t = Upload(prepared.TryRemove(sprite.Id, out var chain) ? chain : MipChain.Of(sprite.Image.Pixels, sprite.Image.Width, sprite.Image.Height));
        bySpriteId[sprite.Id] = t;
        return t;
    }

    /// <summary>The sprite's shape in white (its own alpha), for a hit's flash; made the first time asked for.</summary>
    public Texture2D GetSilhouette(Sprite sprite)
    {
        if (silhouettes.TryGetValue(sprite.Id, out var t)) return t;
        var pixels = sprite.Image.Pixels;
        var white = new byte[pixels.Length];
        for (int i = 0; i < white.Length; i += 4)
        {
            white[i] = white[i + 1] = white[i + 2] = 255;
            white[i + 3] = pixels[i + 3];
        }
        t = Upload(white, sprite.Image.Width, sprite.Image.Height);
        silhouettes[sprite.Id] = t;
        return t;
    }

    /// <summary>A plain white texture one pixel big, for the sparks.</summary>
    public Texture2D White => white ??= Upload(new byte[] { 255, 255, 255, 255 }, 1, 1);

    /// <summary>Draws the sprite's picture and makes its texture's pixels ahead of its first draw;
    /// safe on any thread.</summary>
    public static void Prepare(Sprite sprite) =>
        prepared.TryAdd(sprite.Id, MipChain.Of(sprite.Image.Pixels, sprite.Image.Width, sprite.Image.Height));

    /// <summary>A texture, premultiplied and mipmapped, of straight-alpha RGBA pixels (rows from the top).</summary>
    public static Texture2D Upload(byte[] rgba, int width, int height) => Upload(MipChain.Of(rgba, width, height));

    internal static unsafe Texture2D Upload(MipChain chain)
    {
        Texture2D texture;
        fixed (byte* p = chain.Bytes)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = chain.Width,
                Height = chain.Height,
                Mipmaps = chain.Levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in bySpriteId.Values) Raylib.UnloadTexture(t);
        bySpriteId.Clear();
        foreach (var t in silhouettes.Values) Raylib.UnloadTexture(t);
        silhouettes.Clear();
        if (white is { } w) Raylib.UnloadTexture(w);
        white = null;
    }

    /// <summary>A picture's premultiplied pixels and its mipmaps down to 1 x 1, one after the other
    /// (each level half the last, rounded down, at least 1), as the texture upload takes them.</summary>
    internal sealed class MipChain
    {
        public int Width, Height, Levels;
        public byte[] Bytes;

        public static MipChain Of(byte[] pixels, int w, int h)
        {
            long total = 0;
            int levels = 0;
            for (int lw = w, lh = h; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
            {
                total += 4L * lw * lh;
                levels++;
                if (lw == 1 && lh == 1) break;
            }
            var bytes = new byte[total];
            Premultiply(pixels, bytes, 4 * w * h);
            int at = 0;
            for (int lw = w, lh = h; lw > 1 || lh > 1;)
            {
                int nw = Math.Max(1, lw / 2), nh = Math.Max(1, lh / 2);
                Halve(bytes, at, lw, lh, at + 4 * lw * lh, nw, nh);
                at += 4 * lw * lh;
                lw = nw; lh = nh;
            }
            return new MipChain { Width = w, Height = h, Levels = levels, Bytes = bytes };
        }

        static void Premultiply(byte[] src, byte[] dst, int n)
        {
            for (int i = 0; i < n; i += 4)
            {
                int a = src[i + 3];
                dst[i] = (byte)((src[i] * a + 127) / 255);
                dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
                dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
                dst[i + 3] = (byte)a;
            }
        }

        /// <summary>Each pixel of the smaller level is the mean of the 2 x 2 block above it (the
        /// block clamped at the edges of an odd side).</summary>
        static void Halve(byte[] b, int src, int sw, int sh, int dst, int dw, int dh)
        {
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + 4 * (y0 * sw + x0), c = src + 4 * (y0 * sw + x1);
                    int d = src + 4 * (y1 * sw + x0), e = src + 4 * (y1 * sw + x1);
                    int o = dst + 4 * (y * dw + x);
                    for (int k = 0; k < 4; k++) b[o + k] = (byte)((b[a + k] + b[c + k] + b[d + k] + b[e + k] + 2) >> 2);
                }
            }
        }
    }
}

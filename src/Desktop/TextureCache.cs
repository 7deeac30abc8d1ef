using FistStreet.Engine.Art;
using Raylib_cs;
using Image = FistStreet.Engine.Art.Image;

namespace FistStreet.Desktop;

/// <summary>
/// One GPU texture per sprite, uploaded the first time the sprite is drawn and kept. Pictures are
/// uploaded with premultiplied alpha (the window draws in premultiplied blend mode), so bilinear
/// filtering and mipmaps never bleed the colour of transparent pixels into soft edges.
/// </summary>
sealed class TextureCache : IDisposable
{
    readonly Dictionary<int, Texture2D> bySpriteId = new();
    byte[] scratch = Array.Empty<byte>();

    public int Count => bySpriteId.Count;

    public Texture2D Get(Sprite sprite)
    {
        if (bySpriteId.TryGetValue(sprite.Id, out var t)) return t;
        t = Upload(sprite.Image);
        bySpriteId[sprite.Id] = t;
        return t;
    }

    public unsafe Texture2D Upload(Image picture)
    {
        int n = picture.Pixels.Length;
        if (scratch.Length < n) scratch = new byte[n];
        Premultiply(picture.Pixels, scratch, n);
        Texture2D texture;
        fixed (byte* p = scratch)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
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

    public void Dispose()
    {
        foreach (var t in bySpriteId.Values) Raylib.UnloadTexture(t);
        bySpriteId.Clear();
    }
}

using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Engine.Hosting;
using Raylib_cs;
using Camera2D = FistStreet.Engine.Camera2D;

namespace FistStreet.Desktop;

/// <summary>
/// Draws the world's sprites through its camera: the draw list (sorted, placed in world units)
/// mapped to the window's pixels by the camera's own projection and sent as textured quads.
/// Colours are premultiplied to match the textures. Allocates nothing per frame.
/// </summary>
sealed class WorldRenderer : IDisposable
{
    readonly SpriteDrawList list = new();
    public TextureCache Textures { get; } = new();
    public int LastDrawCount => list.Count;

    /// <summary>Every sprite a frame of this size would draw now: the world's in the camera's view
    /// and the UI's pictures (repeats included).</summary>
    public static IEnumerable<Sprite> SpritesInView(World world, int screenW, int screenH)
    {
        var inView = new SpriteDrawList();
        if (world.Camera != null) inView.Build(world, world.Camera, screenW, screenH);
        else inView.Build(world);
        for (int i = 0; i < inView.Count; i++) yield return inView[i].Sprite;
        var elements = new List<UiElement>();
        world.Ui.GetDrawList(elements);
        foreach (var e in elements)
        {
            var sprite = e switch { UiPanel p => p.Sprite, UiImage im => im.Sprite, UiButton b => b.CurrentSprite, _ => null };
            if (sprite != null) yield return sprite;
        }
    }

    /// <summary>Draws the pictures of the first frame from their recipes and makes their textures'
    /// pixels, on all cores, before the window needs them.</summary>
    public static void PrepareFirstFrame(World world, int screenW, int screenH) =>
        Parallel.ForEach(SpritesInView(world, screenW, screenH).DistinctBy(s => s.Id), TextureCache.Prepare);

    /// <summary>Clears to the camera's background and draws every sprite in view; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(World world, int screenW, int screenH)
    {
        var camera = world.Camera;
        if (camera == null || !SceneObject.Exists(camera.SceneObject))
        {
            Raylib.ClearBackground(new Color(20, 20, 28, 255));
            return;
        }
        Raylib.ClearBackground(Premultiplied(camera.Background));

        list.Build(world, camera, screenW, screenH);
        var toScreen = camera.ScreenMapFor(screenW, screenH);
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var d = ref list[i];
            var topLeft = toScreen.Apply(d.TopLeft);
            var bottomLeft = toScreen.Apply(d.BottomLeft);
            var bottomRight = toScreen.Apply(d.BottomRight);
            var topRight = toScreen.Apply(d.TopRight);
            var texture = Textures.Get(d.Sprite);
            var c = Premultiplied(d.Tint);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Normal3f(0, 0, 1);
            // The window culls back faces. A sprite mirrored by a negative scale or by its flip
            // has its corners the other way round on screen, so it is sent in the reverse order
            // to face the viewer; each corner keeps its texture coordinates.
            if (Mirrored(topLeft, bottomLeft, bottomRight))
            {
                Vertex(topLeft, 0, 0);
                Vertex(topRight, 1, 0);
                Vertex(bottomRight, 1, 1);
                Vertex(bottomLeft, 0, 1);
            }
            else
            {
                Vertex(topLeft, 0, 0);
                Vertex(bottomLeft, 0, 1);
                Vertex(bottomRight, 1, 1);
                Vertex(topRight, 1, 0);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>True when top-left, bottom-left, bottom-right turn clockwise on the screen (y down),
    /// the opposite of a picture drawn as it is.</summary>
    internal static bool Mirrored(Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight)
    {
        var down = bottomLeft - topLeft;
        var across = bottomRight - bottomLeft;
        return down.X * across.Y - down.Y * across.X > 0;
    }

    static void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A tint as the premultiplied 8-bit colour the blend mode expects.</summary>
    public static Color Premultiplied(Colour c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Color(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose() => Textures.Dispose();
}

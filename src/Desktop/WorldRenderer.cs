using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using Raylib_cs;

namespace FistStreet.Desktop;

/// <summary>
/// Draws the world's sprites through its camera: the draw list (sorted, placed in world units)
/// mapped to the window's pixels and sent as textured quads. Colours are premultiplied to match
/// the textures. Allocates nothing per frame.
/// </summary>
sealed class WorldRenderer : IDisposable
{
    readonly SpriteDrawList list = new();
    public TextureCache Textures { get; } = new();
    public int LastDrawCount => list.Count;

    /// <summary>Clears to the camera's background and draws every sprite; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(World world, int screenW, int screenH)
    {
        var camera = world.Camera;
        if (camera == null || !SceneObject.Exists(camera.SceneObject))
        {
            Raylib.ClearBackground(new Color(20, 20, 28, 255));
            return;
        }
        Raylib.ClearBackground(Premultiplied(camera.Background));

        list.Build(world);
        var centre = camera.ViewCentre;
        float unit = screenH / (2f * MathF.Max(0.001f, camera.OrthographicSize));
        float halfW = screenW * 0.5f, halfH = screenH * 0.5f;

        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var d = ref list[i];
            var texture = Textures.Get(d.Sprite);
            var c = Premultiplied(d.Tint);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Normal3f(0, 0, 1);
            Vertex(d.TopLeft, 0, 0);
            Vertex(d.BottomLeft, 0, 1);
            Vertex(d.BottomRight, 1, 1);
            Vertex(d.TopRight, 1, 0);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);

        void Vertex(Vector2 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(halfW + (p.X - centre.X) * unit, halfH - (p.Y - centre.Y) * unit);
        }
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

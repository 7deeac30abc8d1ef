using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Engine.Hosting;
using Raylib_cs;
using Camera2D = FistStreet.Engine.Camera2D;

namespace FistStreet.Desktop;

/// <summary>
/// Draws the world's sprites through its camera: the draw list (sorted, placed in world units)
/// mapped to the window's pixels by the camera's own projection and sent as textured quads, put
/// in an order that draws the same picture with few texture switches (<see cref="TextureBatcher"/>):
/// with the pictures in atlas pages that is a few draw calls a frame. Colours are premultiplied
/// to match the textures. Allocates nothing per frame.
/// </summary>
sealed class WorldRenderer : IDisposable
{
    readonly SpriteDrawList list = new();
    readonly TextureBatcher batcher = new();
    Quad[] quads = new Quad[1024]; // a crowded street draws some 600 sprites
    readonly bool reorder;

    /// <summary>A renderer for the window open now; <paramref name="reorder"/> false sends the
    /// quads in the draw list's order.</summary>
    public WorldRenderer(bool reorder = true)
    {
        this.reorder = reorder;
        silhouette = Raylib.LoadShaderFromMemory(null, SilhouetteShader);
    }

    // A hit's flash draws the sprite's own shape in white: its picture's alpha times the tint,
    // from the same atlas page, with one small shader made when the window opens (its quads
    // carry the page's texture with FlashKey set, so they batch apart from the plain ones).
    const string SilhouetteShader = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;
void main() { finalColor = vec4(texture(texture0, fragTexCoord).a) * fragColor; }
";
    const uint FlashKey = 0x8000_0000u;
    readonly Shader silhouette;
    bool silhouetteWarm;

    public TextureCache Textures { get; } = new();
    public int LastDrawCount => list.Count;
    /// <summary>Texture switches of the last frame drawn (draw calls of the world's sprites).</summary>
    public int LastTextureRuns => batcher.Runs;

    /// <summary>Every sprite a frame of this size would draw now: the world's in the camera's view
    /// and the UI's pictures (repeats included), a button's pressed and hovered looks too, as the
    /// pointer may rest on it in the next frame.</summary>
    public static IEnumerable<Sprite> SpritesInView(World world, int screenW, int screenH)
    {
        var inView = new SpriteDrawList();
        if (world.Camera != null) inView.Build(world, world.Camera, screenW, screenH);
        else inView.Build(world);
        for (int i = 0; i < inView.Count; i++) yield return inView[i].Sprite;
        var elements = new List<UiElement>();
        world.Ui.GetDrawList(elements);
        foreach (var e in elements)
            foreach (var look in Looks(e))
                yield return look;
    }

    /// <summary>Every picture a UI element may show: a panel's or an image's, a button's in each
    /// of its looks.</summary>
    public static IEnumerable<Sprite> Looks(UiElement element)
    {
        var looks = element switch
        {
            UiButton b => new[] { b.Sprite, b.HoverSprite, b.PressedSprite },
            UiPanel p => new[] { p.Sprite },
            UiImage im => new[] { im.Sprite },
            _ => [],
        };
        foreach (var look in looks)
            if (look != null) yield return look;
    }

    /// <summary>Every picture the world's UI may show as it is now, shown or not (a button's
    /// pressed and hovered looks too): the UI draws them at the window's own scale.</summary>
    public static IEnumerable<Sprite> UiPictures(World world)
    {
        var elements = new List<UiElement>();
        world.FindComponents(elements);
        foreach (var e in elements)
            foreach (var look in Looks(e))
                yield return look;
    }

    /// <summary>The most window pixels per world unit the world's camera shows in a window
    /// <paramref name="screenH"/> pixels high (0 without a camera).</summary>
    public static float Unit(World world, int screenH) =>
        world.Camera is { } camera ? screenH / (2f * camera.OrthographicSize) : 0f;

    /// <summary>Where along the street (world x) each picture is seen when it is seen only at one
    /// place: on still scenery (shown now or later) with no body or animator to move it about and
    /// not copied from a template, over no more than <see cref="PlacedViews"/> of the camera's
    /// views side by side; by sprite id. The pictures of what moves, of what is copied and of
    /// what the game shows as it goes are not listed: they are wanted anywhere. None without a camera.</summary>
    public static SpriteAtlas.Placement PlacedStretches(World world)
    {
        if (world.Camera is not { } camera) return null;
        var stretches = new Dictionary<int, SpriteAtlas.Stretch>();
        float view = 2f * camera.ViewHalfWidth, widest = PlacedViews * view;
        var about = new HashSet<int>();
        var renderers = new List<SpriteRenderer>();
        world.FindComponents(renderers);
        foreach (var r in renderers)
        {
            if (r.Sprite is not { } sprite || !SpriteDrawList.WorldBounds(r, out var min, out var max, hidden: true)) continue;
            if (Moves(r.Transform)) { about.Add(sprite.Id); continue; }
            stretches[sprite.Id] = stretches.TryGetValue(sprite.Id, out var was)
                ? was.With(min.X, max.X) : new SpriteAtlas.Stretch(min.X, max.X);
        }
        foreach (var (id, s) in stretches)
            if (about.Contains(id) || s.Max - s.Min > widest) stretches.Remove(id);
        return new SpriteAtlas.Placement(stretches, view);

        // a template is copied anywhere; a body or an animator moves its object about
        static bool Moves(FistStreet.Engine.Transform t)
        {
            for (; t != null; t = t.Parent)
                if (t.SceneObject.IsTemplate || t.SceneObject.GetComponent<Body2D>() != null || t.SceneObject.GetComponent<Animator>() != null) return true;
            return false;
        }
    }

    /// <summary>How many views side by side a picture seen at one place is seen along at most.</summary>
    const float PlacedViews = 5;

    /// <summary>The camera's view of the street on a screen of that size, as world x from left to right.</summary>
    public static (float Min, float Max) ViewAlong(Camera2D camera, int screenW, int screenH)
    {
        float halfW = camera.ViewHalfHeight * screenW / Math.Max(1f, screenH);
        return (camera.ViewCentre.X - halfW, camera.ViewCentre.X + halfW);
    }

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
        // The closest the camera shows the world (a view widened for a fight shows it smaller).
        Textures.Plan(Unit(world, screenH));
        // The stretch pages near the view come, those far behind go.
        var (viewMin, viewMax) = ViewAlong(camera, screenW, screenH);
        Textures.Follow(viewMin, viewMax);
        var toScreen = camera.ScreenMapFor(screenW, screenH);
        var sparks = world.View.Flying;
        int most = 2 * list.Count + sparks.Length;
        if (quads.Length < most) quads = new Quad[Math.Max(most, 2 * quads.Length)];
        batcher.Clear();
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var d = ref list[i];
            ref var q = ref quads[n++];
            q.TopLeft = toScreen.Apply(d.TopLeft);
            q.BottomLeft = toScreen.Apply(d.BottomLeft);
            q.BottomRight = toScreen.Apply(d.BottomRight);
            q.TopRight = toScreen.Apply(d.TopRight);
            var t = Textures.Get(d.Sprite);
            q.Texture = t.Texture.Id;
            q.Uv0 = t.Uv0;
            q.Uv1 = t.Uv1;
            q.Colour = Premultiplied(d.Tint);
            Textures.Sampled(d.Sprite, t, q.TopLeft, q.BottomLeft, q.TopRight, t.Source.Width, t.Source.Height);
            Add(q);
            // a hit's flash: the same shape in white over it
            float flash = d.Renderer.Flash;
            if (flash <= 0f) continue;
            ref var f = ref quads[n++];
            f = q;
            f.Texture = q.Texture | FlashKey;
            f.Colour = Premultiplied(new Colour(1f, 1f, 1f, Math.Clamp(flash, 0f, 1f) * d.Tint.A));
            Add(f);
        }
        // sparks: short streaks along their flight, bright and fading, in front of everything
        float unit = screenH / (2f * camera.ViewHalfHeight);
        for (int i = 0; i < sparks.Length; i++)
        {
            ref readonly var s = ref sparks[i];
            var at = toScreen.Apply(s.Position);
            var v = new Vector2(s.Velocity.X, -s.Velocity.Y);
            float speed = v.Length();
            var along = speed > 1e-4f ? v / speed : new Vector2(1, 0);
            var across = new Vector2(-along.Y, along.X) * MathF.Max(1f, 0.08f * unit) * (1f - 0.5f * s.Age);
            var tail = along * MathF.Max(2f, speed * 0.05f * unit);
            ref var q = ref quads[n++];
            q.TopLeft = at - tail - across;
            q.BottomLeft = at - tail + across;
            q.BottomRight = at + across;
            q.TopRight = at - across;
            q.Texture = Textures.White.Id;
            q.Colour = Premultiplied(s.Colour.WithAlpha(s.Colour.A * (1f - s.Age)));
            Add(q);
        }
        batcher.Finish();
        WarmSilhouette();
        bool flashing = false;
        for (int k = 0; k < n; k++)
        {
            ref readonly var q = ref quads[reorder ? batcher.Order[k] : k];
            bool flash = (q.Texture & FlashKey) != 0;
            if (flash != flashing)
            {
                if (flash) Raylib.BeginShaderMode(silhouette); else Raylib.EndShaderMode();
                flashing = flash;
            }
            uint texture = q.Texture & ~FlashKey;
            Vector2 a = q.Uv0, b = q.Uv1;
            // The window culls back faces. A sprite mirrored by a negative scale or by its flip
            // has its corners the other way round on screen, so it is sent in the reverse order
            // to face the viewer; each corner keeps its texture coordinates.
            if (Mirrored(q.TopLeft, q.BottomLeft, q.BottomRight))
                Send(texture, q.Colour, q.TopLeft, a, q.TopRight, new(b.X, a.Y), q.BottomRight, b, q.BottomLeft, new(a.X, b.Y));
            else
                Send(texture, q.Colour, q.TopLeft, a, q.BottomLeft, new(a.X, b.Y), q.BottomRight, b, q.TopRight, new(b.X, a.Y));
        }
        if (flashing) Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
    }

    /// <summary>The first frame draws a quad that covers no pixel with the flash's shader, so the
    /// GL driver makes what it needs for it then, not at the first blow of the fight.</summary>
    void WarmSilhouette()
    {
        if (silhouetteWarm) return;
        silhouetteWarm = true;
        Raylib.BeginShaderMode(silhouette);
        Send(Textures.White.Id, new Color(0, 0, 0, 0), new(-1, -1), Vector2.Zero, new(-1, -1), Vector2.Zero, new(-1, -1), Vector2.Zero, new(-1, -1), Vector2.Zero);
        Raylib.EndShaderMode();
    }

    void Add(in Quad q) => batcher.Add(q.Texture,
        MathF.Min(MathF.Min(q.TopLeft.X, q.TopRight.X), MathF.Min(q.BottomLeft.X, q.BottomRight.X)),
        MathF.Min(MathF.Min(q.TopLeft.Y, q.TopRight.Y), MathF.Min(q.BottomLeft.Y, q.BottomRight.Y)),
        MathF.Max(MathF.Max(q.TopLeft.X, q.TopRight.X), MathF.Max(q.BottomLeft.X, q.BottomRight.X)),
        MathF.Max(MathF.Max(q.TopLeft.Y, q.TopRight.Y), MathF.Max(q.BottomLeft.Y, q.BottomRight.Y)));

    void Send(uint texture, Color c, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Vertex(p0, t0);
        Vertex(p1, t1);
        Vertex(p2, t2);
        Vertex(p3, t3);
        Rlgl.End();
    }

    /// <summary>One sprite as sent: its corners in window pixels, its texture and premultiplied tint.</summary>
    struct Quad
    {
        public Vector2 TopLeft, BottomLeft, BottomRight, TopRight;
        public Vector2 Uv0, Uv1;
        public uint Texture;
        public Color Colour;
    }

    /// <summary>True when top-left, bottom-left, bottom-right turn clockwise on the screen (y down),
    /// the opposite of a picture drawn as it is.</summary>
    internal static bool Mirrored(Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight)
    {
        var down = bottomLeft - topLeft;
        var across = bottomRight - bottomLeft;
        return down.X * across.Y - down.Y * across.X > 0;
    }

    static void Vertex(Vector2 p, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A tint as the premultiplied 8-bit colour the blend mode expects.</summary>
    public static Color Premultiplied(Colour c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Color(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        Textures.Dispose();
        Raylib.UnloadShader(silhouette);
    }
}

using System.Diagnostics;
using System.Numerics;
using FistStreet.Desktop;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using Raylib_cs;

namespace FistStreet.Bench;

/// <summary>
/// Times the window's frame on the stress scene two ways, in alternating rounds: our frame (the
/// world's frame, then its sprites sorted, placed and drawn by the renderer, then shown) and a
/// bare loop that draws the same sprites, same textures and order, from positions worked out
/// beforehand, with the window library's own textured-rectangle call, then shows the frame.
/// </summary>
static class RenderBench
{
    const int Warmup = 120, FramesPerRound = 400, Rounds = 3;

    /// <summary>Our frame beside the bare loop; the renderer has the atlas of
    /// <paramref name="pictures"/> as the window has the game's (without, of those in view at the start).</summary>
    public static (double OursMs, double BareMs, double OursAllocBytes) Run(World world, IEnumerable<FistStreet.Engine.Art.Sprite> pictures = null)
    {
        using var renderer = new WorldRenderer();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        world.Input.SetScreenSize(w, h);
        world.Camera.Aspect = w / (float)h;
        renderer.Textures.Add(SpriteAtlas.Start(pictures ?? WorldRenderer.SpritesInView(world, w, h).ToList()));

        for (int i = 0; i < Warmup; i++) OurFrame(world, renderer, w, h);
        var bare = BareScene.Capture(world, renderer, w, h);
        for (int i = 0; i < Warmup; i++) bare.Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < FramesPerRound; i++) OurFrame(world, renderer, w, h);
        double alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)FramesPerRound;

        double ours = 0, plain = 0;
        for (int round = 0; round < Rounds; round++)
        {
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < FramesPerRound; i++) OurFrame(world, renderer, w, h);
            ours += clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            for (int i = 0; i < FramesPerRound; i++) bare.Frame();
            plain += clock.Elapsed.TotalMilliseconds;
        }
        int n = FramesPerRound * Rounds;
        return (ours / n, plain / n, alloc);
    }

    /// <summary>The real street after the arrival, with <paramref name="count"/> walkers spread
    /// around the hero in view (he is made invulnerable, so the fight goes on for the whole run).</summary>
    public static World StreetWithFighters(int count) => StreetWithFighters(count, out _);

    public static World StreetWithFighters(int count, out IReadOnlyList<FistStreet.Engine.Art.Sprite> pictures)
    {
        var world = new World(1, new GameLog { EchoToStderr = false });
        var game = (FistStreet.Game.Level.StreetGame)FistStreet.Game.GameCatalog.Default();
        pictures = game.Pictures;
        game.Load(world);
        world.Ui.Click("Button_Start");
        FistStreet.Game.Hero.Player hero = null;
        for (int i = 0; i < 1200 && hero is not { animaover: true }; i++)
        {
            world.Frame();
            hero = world.Find("Player")?.GetComponent<FistStreet.Game.Hero.Player>();
        }
        if (hero == null) throw new InvalidOperationException("bench: the hero never arrived");
        hero.God = true;
        var walker = game.Built[game.Plan.TemplatesByName["walker"]];
        var at = hero.Transform.Position;
        for (int i = 0; i < count; i++)
        {
            var w = world.Clone(walker);
            float x = at.X - 14 + 28f * i / count, y = -15.5f + 9f * ((i * 7) % count) / count;
            w.Transform.Position = new Vector3(x, y, 0.5f * y);
        }
        world.Frame();
        return world;
    }

    static void OurFrame(World world, WorldRenderer renderer, int w, int h)
    {
        world.Frame();
        Raylib.BeginDrawing();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        renderer.Draw(world, w, h);
        Raylib.EndBlendMode();
        Raylib.EndDrawing();
    }

    /// <summary>The stress scene's sprites frozen as plain draw calls.</summary>
    sealed class BareScene
    {
        Texture2D[] textures;
        Rectangle[] sources, dests;
        Vector2[] origins;
        float[] angles;
        Color background;

        public static BareScene Capture(World world, WorldRenderer renderer, int w, int h)
        {
            // What the renderer draws: the sprites that reach into the camera's view.
            var cam = world.Camera;
            var list = new SpriteDrawList();
            list.Build(world, cam, w, h);
            var s = new BareScene
            {
                textures = new Texture2D[list.Count], sources = new Rectangle[list.Count], dests = new Rectangle[list.Count],
                origins = new Vector2[list.Count], angles = new float[list.Count], background = WorldRenderer.Premultiplied(cam.Background),
            };
            for (int i = 0; i < list.Count; i++)
            {
                var d = list[i];
                var t = renderer.Textures.Get(d.Sprite);
                var tl = cam.WorldToScreen(new Vector3(d.TopLeft, 0), w, h);
                var tr = cam.WorldToScreen(new Vector3(d.TopRight, 0), w, h);
                var bl = cam.WorldToScreen(new Vector3(d.BottomLeft, 0), w, h);
                s.textures[i] = t.Texture;
                s.sources[i] = t.Source;
                s.dests[i] = new Rectangle(tl.X, tl.Y, Vector2.Distance(tl, tr), Vector2.Distance(tl, bl));
                s.angles[i] = MathF.Atan2(tr.Y - tl.Y, tr.X - tl.X) * 180f / MathF.PI;
                s.origins[i] = Vector2.Zero;
            }
            return s;
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.ClearBackground(background);
            for (int i = 0; i < textures.Length; i++)
                Raylib.DrawTexturePro(textures[i], sources[i], dests[i], origins[i], angles[i], Color.White);
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
        }
    }
}

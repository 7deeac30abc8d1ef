using System.Numerics;
using FistStreet.Desktop;
using FistStreet.Engine;
using FistStreet.Game.Level;
using FistStreet.Tests.Game;
using Raylib_cs;
using Xunit;
using Image = FistStreet.Engine.Art.Image;

namespace FistStreet.Tests.Desktop;

/// <summary>The world's sprites drawn from atlas pages with fewer draw calls look exactly as
/// they did one by one, each from a texture of its own.</summary>
[Collection(WindowCollection.Name)]
public class RenderBatchTests
{
    /// <summary>The street with a crowd of walkers round the hero (mirrored, overlapping, many
    /// pictures, at the window's scale and a quarter of it, where the smallest mipmaps are read)
    /// draws the same pixels from the atlas, reordered, as from each picture's own texture in the
    /// draw list's order: nothing of a neighbour in the page bleeds into a sprite's edges. The pages
    /// go up in slices over frames at one size, and at once when first drawn with at the other
    /// (there held back as the window holds the pages its first frame does not need: the draw
    /// that wants them has them drawn).</summary>
    [WindowFact]
    public void TheCrowdedStreetDrawsTheSamePixelsFromTheAtlasAsOneByOne()
    {
        var (world, game) = CrowdedStreet(24, (i, hero) =>
        {
            float y = -15.5f + 9f * ((i * 7) % 24) / 24;
            return new Vector3(hero.X - 12 + i, y, 0.5f * y);
        });

        foreach (var (W, H, sliced) in new[] { (720, 360, true), (360, 180, false) })
        {
            world.Camera.Aspect = W / (float)H;
            var inView = WorldRenderer.SpritesInView(world, W, H).ToList();
            int runs = 0, sprites = 0, textures = 0;
            var plain = TestWindow.Draw(W, H, () =>
            {
                using var r = new WorldRenderer(reorder: false);
                r.Draw(world, W, H);
                Rlgl.DrawRenderBatchActive(); // the renderer's textures go with it
            });
            var fast = TestWindow.Draw(W, H, () =>
            {
                using var r = new WorldRenderer();
                r.Textures.Add(SpriteAtlas.Start(inView, holdTheRest: !sliced));
                while (sliced && r.Textures.Uploading) r.Textures.UploadFor(1);
                r.Draw(world, W, H);
                Rlgl.DrawRenderBatchActive();
                (runs, sprites, textures) = (r.LastTextureRuns, r.LastDrawCount, r.Textures.TextureCount);
            });

            Assert.True(sprites > 300, $"only {sprites} sprites in view");
            Assert.True(textures <= 3, $"{textures} atlas pages for one view");
            Assert.True(runs <= 12, $"{runs} texture runs from {textures} pages");
            // The pages' texture coordinates are rounded otherwise than a picture's own, which
            // moves a filtered sample by a step of 1 in one channel here and there; a neighbour's
            // colour bleeding in would differ by far more.
            int differing = 0, most = 0;
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    var (a, b) = (plain.GetPixel(x, y), fast.GetPixel(x, y));
                    int d = Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A)));
                    if (d > 0) differing++;
                    most = Math.Max(most, d);
                }
            Assert.True(most <= 1 && differing < W * H / 1000, $"{W}x{H}: {differing} pixels differ, by up to {most} ({sprites} sprites, {runs} texture runs)");
        }
    }

    /// <summary>Pages that keep only the mipmap levels the window samples draw the same pixels as
    /// pages with all their levels: at 720 x 360 the street's pictures are read from level 1 or 2
    /// on, and pages that hold no finer level give the very same picture. Then the window grows
    /// to 1920 x 1080 and the same pages, drawn again with their finer levels (and a picture
    /// scaled up, alone), give the full drawing's pixels at that size too.</summary>
    [WindowFact]
    public void PagesWithoutTheLevelsTheWindowCannotSampleDrawTheSamePixels()
    {
        var (world, game) = CrowdedStreet(12, (i, hero) => new Vector3(hero.X - 8 + 1.3f * i, -15.5f + 0.7f * i, 0));
        var walkers = new List<FistStreet.Game.Enemies.EnemyBase>();
        world.FindComponents(walkers);
        float heroX = FistStreet.Game.Core.DataBase.FindPlayer().Transform.Position.X;
        var big = walkers.OrderBy(e => Math.Abs(e.Transform.Position.X - heroX)).First().Transform;
        var pictures = game.Pictures;

        Image Drawn(int w, int h, WorldRenderer r)
        {
            world.Camera.Aspect = w / (float)h;
            return TestWindow.Draw(w, h, () =>
            {
                // the finer levels asked for by a frame come up before the frame that is kept
                for (int k = 0; k < 3; k++)
                {
                    r.Draw(world, w, h);
                    Rlgl.DrawRenderBatchActive();
                    while (r.Textures.Uploading) { Thread.Sleep(1); r.Textures.UploadFor(50); }
                }
                Raylib.ClearBackground(Color.Black);
                r.Draw(world, w, h);
                Rlgl.DrawRenderBatchActive();
            });
        }

        // The same pages, planned for a window 360 pixels high: as planned, and with every level
        // (the largest window there is makes them all come back).
        float unit = WorldRenderer.Unit(world, 360);
        var levels = TestWindow.With(() => new WorldRenderer());
        var all = TestWindow.With(() => new WorldRenderer());
        try
        {
            TestWindow.With(() =>
            {
                levels.Textures.Add(SpriteAtlas.Start(pictures, unit: unit));
                all.Textures.Add(SpriteAtlas.Start(pictures, unit: unit));
                all.Textures.Plan(float.MaxValue);
                return 0;
            });
            var planned = levels.Textures.PageLevels.ToArray();
            Assert.Contains(planned, l => l >= 2);
            // At 720 x 360 as planned; with one walker drawn three times its size, finer than its
            // pages hold, so it is drawn alone from finer levels; at 1920 x 1080, where the pages
            // come back with their finer levels.
            foreach (var (w, h, scaled) in new[] { (720, 360, false), (720, 360, true), (1920, 1080, true) })
            {
                if (scaled) big.LocalScale = new Vector3(3f, 3f, 1f) * new Vector3(MathF.Sign(big.LocalScale.X), MathF.Sign(big.LocalScale.Y), 1f);
                var full = Drawn(w, h, all);
                var reduced = Drawn(w, h, levels);
                Assert.All(all.Textures.PageLevels, l => Assert.Equal(0, l));
                int differing = 0, most = 0;
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        var (a, b) = (full.GetPixel(x, y), reduced.GetPixel(x, y));
                        int d = Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A)));
                        if (d > 0) differing++;
                        most = Math.Max(most, d);
                    }
                var now = levels.Textures.PageLevels;
                string what = $"{w}x{h}: {differing} pixels differ, by up to {most} (page levels {string.Join(" ", now)}, planned {string.Join(" ", planned)}, {levels.Textures.AloneCount} alone)";
                if (w == 720 && scaled)
                {
                    // A picture alone sits elsewhere in its texture than on its page, which moves a
                    // filtered sample by a step or two in one channel here and there (as a page does
                    // against a picture's own texture); the coarse levels would blur it by far more.
                    Assert.True(levels.Textures.AloneCount > 0, "the walker scaled up was not drawn alone from finer levels");
                    Assert.True(most <= 2 && differing < w * h / 1000, what);
                }
                else Assert.True(differing == 0, what);
                if (w == 1920)
                {
                    Assert.True(now.Zip(planned).Any(p => p.First < p.Second), "no page came back with finer levels: " + what);
                    Assert.True(levels.Textures.AloneCount == 0, "pictures stay alone on pages as fine as theirs: " + what);
                }
            }
        }
        finally
        {
            TestWindow.With(() => { Rlgl.DrawRenderBatchActive(); levels.Dispose(); all.Dispose(); return 0; });
        }
    }

    /// <summary>The window's first pages hold every look the start screen's buttons may take in
    /// the next frames (hovered by a pointer resting there, pressed), not only the one drawn
    /// first, and every picture of the UI shown once play starts or the sound is muted: the
    /// second frame waited about 190 ms for the last page when the pointer rested on a button,
    /// and a first frame with the pause button (the game started at once) or the muted sign
    /// waited for every page.</summary>
    [Fact]
    public void TheFirstPagesHoldEveryPictureOfTheUi()
    {
        var world = new World(1, new GameLog { EchoToStderr = false });
        var game = (StreetGame)FistStreet.Game.GameCatalog.Default();
        game.Load(world);
        var atlas = new SpriteAtlas(game.Pictures, WindowHost.FirstPictures(world, 1440, 720));
        var pageOf = atlas.Places.ToDictionary(p => p.SpriteId, p => p.Page);
        var looks = WorldRenderer.UiPictures(world).ToList();
        foreach (var name in new[] { "screen_small_button_hover", "screen_pause" }) Assert.Contains(looks, s => s.Name == name);
        var firstPages = atlas.AtLoad.Take(atlas.PagesWantedFirst).ToHashSet();
        Assert.All(looks, s => Assert.True(firstPages.Contains(pageOf[s.Id]), $"{s.Name} is on page {pageOf[s.Id]}, not among the {atlas.PagesWantedFirst} wanted first"));
    }

    /// <summary>The street in play just after the arrival, with <paramref name="walkers"/> walkers
    /// placed round the hero (by their number and the hero's place), 40 frames on.</summary>
    static (World World, StreetGame Game) CrowdedStreet(int walkers, Func<int, Vector3, Vector3> place)
    {
        var world = new World(7, new GameLog { EchoToStderr = false });
        var game = (StreetGame)FistStreet.Game.GameCatalog.Default();
        game.Load(world);
        world.Ui.Click("Button_Start");
        Arrival.UntilControl(world.Frame);
        var walker = game.Built[game.Plan.TemplatesByName["walker"]];
        var at = FistStreet.Game.Core.DataBase.FindPlayer().Transform.Position;
        for (int i = 0; i < walkers; i++) world.Clone(walker).Transform.Position = place(i, at);
        for (int i = 0; i < 40; i++) world.Frame();
        return (world, game);
    }

    /// <summary>The street's scenery is on pages of its stretches: with the camera far along the
    /// street for a while the start's pages go, and when it comes back (as after a restart) they
    /// are drawn again from the recipes and give the very same picture, put up at once when the
    /// camera jumps back, or drawn ahead when it comes near first.</summary>
    [WindowFact]
    public void TheStartsStretchPagesGoWhileTheCameraIsFarAndComeBackTheSame()
    {
        var world = new World(7, new GameLog { EchoToStderr = false });
        var game = (StreetGame)FistStreet.Game.GameCatalog.Default();
        game.Load(world);
        const int W = 720, H = 360;
        world.Camera.Aspect = W / (float)H;
        var (min, max) = WorldRenderer.ViewAlong(world.Camera, W, H);
        var r = TestWindow.With(() => new WorldRenderer());
        void AllUp()
        {
            while (r.Textures.Uploading) { Thread.Sleep(1); r.Textures.UploadFor(50); }
        }
        Image Frame() => TestWindow.Draw(W, H, () =>
        {
            r.Draw(world, W, H);
            Rlgl.DrawRenderBatchActive();
        });
        (int Up, int Forced, int Dropped) Pages() => (r.Textures.PagesUp, r.Textures.PagesForced, r.Textures.PagesDropped);
        void Away(int frames) => TestWindow.With(() =>
        {
            for (int i = 0; i < frames; i++) r.Textures.Follow(min + 400, max + 400);
            return 0;
        });
        try
        {
            TestWindow.With(() =>
            {
                r.Textures.Add(SpriteAtlas.Start(game.Pictures, WorldRenderer.SpritesInView(world, W, H).ToList(),
                    WorldRenderer.UiPictures(world).ToList(), WorldRenderer.Unit(world, H), WorldRenderer.PlacedStretches(world)));
                AllUp();
                return 0;
            });
            var first = Frame();
            var start = Pages();
            Assert.True(start.Forced == 0, $"{start.Forced} pages forced at the start");

            Away(400);
            var away = Pages();
            Assert.True(away.Dropped > 0 && away.Up < start.Up, $"with the camera far along: {away}, at the start {start}");
            var jumped = Frame();
            Assert.True(Pages().Forced > 0, "the camera jumped back and no page was put up at once");
            Assert.Equal(first.Pixels, jumped.Pixels);

            // Near first (a frame's follow and the uploads of the next frames), then drawn: nothing forced.
            Away(400);
            int forced = Pages().Forced;
            TestWindow.With(() => { r.Textures.Follow(min, max); AllUp(); return 0; });
            var near = Frame();
            Assert.Equal(forced, Pages().Forced);
            Assert.Equal(first.Pixels, near.Pixels);
        }
        finally
        {
            TestWindow.With(() => { Rlgl.DrawRenderBatchActive(); r.Dispose(); return 0; });
        }
    }

    /// <summary>Quads in draw order as (texture, box); the order the batcher gives them.</summary>
    [Theory]
    [InlineData("apart: the later 1 joins the first", "1:0,0,1,1 2:5,0,6,1 1:10,0,11,1", "0 2 1")]
    [InlineData("the 2 covers the later 1: order kept", "1:0,0,1,1 2:0,0,20,1 1:10,0,11,1", "0 1 2")]
    [InlineData("boxes that only touch count as overlapping", "1:0,0,1,1 2:1,0,2,1 1:2,0,3,1", "0 1 2")]
    [InlineData("moves past several runs it misses, stops at one it hits", "1:0,0,1,1 3:0,5,9,6 2:4,0,5,1 1:4,2,5,3 1:4,0.5,5,0.8", "0 3 1 2 4")]
    public void QuadsMoveOnlyPastQuadsTheyDoNotOverlap(string because, string quads, string expected)
    {
        var b = new TextureBatcher();
        b.Clear();
        foreach (var q in quads.Split(' '))
        {
            var parts = q.Split(':');
            var n = parts[1].Split(',').Select(float.Parse).ToArray();
            b.Add(uint.Parse(parts[0]), n[0], n[1], n[2], n[3]);
        }
        b.Finish();
        Assert.True(string.Join(' ', b.Order.ToArray()) == expected, $"{because}: got {string.Join(' ', b.Order.ToArray())}");
    }
}

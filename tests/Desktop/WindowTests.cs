using System.Numerics;
using System.Text;
using FistStreet.Desktop;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Engine.Hosting;
using FistStreet.Game;
using Raylib_cs;
using Xunit;
using Camera2D = FistStreet.Engine.Camera2D;
using Image = FistStreet.Engine.Art.Image;

namespace FistStreet.Tests.Desktop;

/// <summary>The real program in a real window (needs a display; test.sh provides a virtual one).</summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    static (int Code, string Err) RunProgram(params string[] args) => Host.RunProgram(null, args);

    [WindowFact]
    public void TheWindowDrawsTheSceneAndItsRecordingReplaysHeadless()
    {
        using var tmp = new TempFolder();
        var script = tmp.Write("in.txt", "20 click:JabButton press\n40 right press\n");
        var (code, err) = RunProgram("--sandbox", "--frames", "120", "--screenshot", tmp.File("shot.png"), "--mute",
            "--input", script, "--record", tmp.File("rec.txt"), "--report", tmp.File("window.json"));
        Assert.True(code == 0, $"exit {code}: {err}");
        AssertNotBlank(tmp.File("shot.png"), 1440, 720);

        var replay = HeadlessRunner.Run(RunOptions.Parse(new[] { "--headless", "--frames", "120", "--input", tmp.File("rec.txt") }),
            GameCatalog.Sandbox(), new GameLog { EchoToStderr = false });
        Assert.Equal(File.ReadAllText(tmp.File("window.json")), Encoding.UTF8.GetString(replay.Report));
    }

    /// <summary>With --verbose the terminal is told once when the first frame was shown (the
    /// benchmark times the start-up by it).</summary>
    [WindowFact]
    public void TheDefaultGameDrawsInAResizedWindow()
    {
        using var tmp = new TempFolder();
        var (code, err) = RunProgram("--frames", "90", "--size", "960x480", "--screenshot", tmp.File("game.png"), "--mute", "--verbose");
        Assert.True(code == 0, $"exit {code}: {err}");
        AssertNotBlank(tmp.File("game.png"), 960, 480);
        Assert.Single(err.Split('\n'), l => l.StartsWith("window: first frame shown, ", StringComparison.Ordinal));
    }

    /// <summary>Sprites turned round by a negative scale up their chain, by their own flip, or by
    /// both (which faces them forward again) are all drawn, each showing the right side of its
    /// picture on the right. The picture is red on its left half and blue on its right.</summary>
    [WindowFact]
    public void MirroredSpritesAreDrawnTheRightWayRound()
    {
        const int W = 400, H = 100;
        var picture = new Image(100, 100);
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
                picture.SetPixel(x, y, x < 50 ? new Rgba(255, 0, 0, 255) : new Rgba(0, 0, 255, 255));
        var sprite = new Sprite("halves", picture, 100, new Vector2(0.5f, 0.5f));

        var world = new World(log: new GameLog { EchoToStderr = false });
        var camera = world.CreateObject("Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = 1f;   // 50 pixels a unit
        camera.Aspect = W / (float)H;
        camera.Background = new Colour(0, 0, 0, 1);
        // Centres at x -3, -1, 1, 3 (pixels 50, 150, 250, 350): as drawn, mirrored by the
        // parent's scale, flipped, and flipped under a mirrored parent.
        var cases = new (float X, bool MirroredParent, bool Flip, bool ShowsMirrored)[]
        {
            (-3, false, false, false), (-1, true, false, true), (1, false, true, true), (3, true, true, false),
        };
        foreach (var c in cases)
        {
            var parent = world.CreateObject("rig");
            parent.Transform.LocalPosition = new Vector3(c.X, 0, 0);
            parent.Transform.LocalScale = new Vector3(c.MirroredParent ? -1 : 1, 1, 1);
            var part = world.CreateObject("part", parent.Transform).AddComponent<SpriteRenderer>();
            part.Sprite = sprite;
            part.FlipX = c.Flip;
        }
        world.Frame();

        var shot = DrawInWindow(world, W, H);

        for (int i = 0; i < cases.Length; i++)
        {
            int centre = 50 + 100 * i;
            var left = shot.GetPixel(centre - 15, H / 2);
            var right = shot.GetPixel(centre + 15, H / 2);
            var (expectLeft, expectRight) = cases[i].ShowsMirrored ? ("blue", "red") : ("red", "blue");
            Assert.True(Named(left) == expectLeft && Named(right) == expectRight,
                $"sprite {i}: left {left}, right {right}; expected {expectLeft} then {expectRight}");
        }

        static string Named(Rgba c) => c.R > 200 && c.B < 50 ? "red" : c.B > 200 && c.R < 50 ? "blue" : "neither";
    }

    /// <summary>A hit's flash turns the sprite's own shape white and nothing round it: a ring (opaque
    /// outside, a see-through hole, half see-through at its rim) drawn flipped and flashed beside one
    /// not flashed, from one atlas page. Unflashed, both are their own dark colour; flashed, the one
    /// is white where its picture is opaque, half white where half, and the hole, the space round it
    /// and its neighbour are as they were.</summary>
    [WindowFact]
    public void A_flash_turns_the_sprites_shape_white_and_nothing_else()
    {
        const int W = 400, H = 200;
        var picture = new Image(100, 100);
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
            {
                float d = MathF.Sqrt((x - 49.5f) * (x - 49.5f) + (y - 49.5f) * (y - 49.5f));
                byte a = d < 20 ? (byte)0 : d < 40 ? (byte)255 : d < 48 ? (byte)128 : (byte)0;
                picture.SetPixel(x, y, new Rgba((byte)(40 * a / 255), (byte)(30 * a / 255), (byte)(90 * a / 255), a));
            }
        var sprite = new Sprite("ring", picture, 100, new Vector2(0.5f, 0.5f));
        var world = new World(log: new GameLog { EchoToStderr = false });
        var camera = world.CreateObject("Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = 1f;   // 100 pixels a unit: each ring 100 pixels across
        camera.Aspect = W / (float)H;
        camera.Background = new Colour(0, 0, 0, 1);
        SpriteRenderer Ring(float x, bool flip)
        {
            var r = world.CreateObject("ring").AddComponent<SpriteRenderer>();
            r.Transform.LocalPosition = new Vector3(x, 0, 0);
            r.Sprite = sprite;
            r.FlipX = flip;
            return r;
        }
        var flashed = Ring(-1, flip: true);
        Ring(1, flip: false);
        world.Frame();

        Image Shot(float flash) { flashed.Flash = flash; return DrawInWindow(world, W, H); }
        var (plain, white) = (Shot(0f), Shot(1f));
        // Window pixels (centres at x 100 and 300, y 100): the opaque band, the rim, the hole, the space round.
        (string Where, int Dx, int Dy)[] places = { ("band", 30, 0), ("band", 0, -30), ("rim", -44, 0), ("hole", 0, 0), ("round", 0, -60), ("corner", 45, 45) };
        foreach (var (where, dx, dy) in places)
            foreach (int centre in new[] { 100, 300 })
            {
                Rgba p = plain.GetPixel(centre + dx, 100 + dy), f = white.GetPixel(centre + dx, 100 + dy);
                string at = $"{where} of the {(centre == 100 ? "flashed" : "other")} ring ({p} unflashed, {f} flashed)";
                Assert.True(p.R < 60 && p.G < 60 && p.B < 110, "unflashed, not the ring's own colour: " + at);
                bool whiter = centre == 100 && where is "band" or "rim";
                if (!whiter) { Assert.True(Math.Abs(p.R - f.R) + Math.Abs(p.G - f.G) + Math.Abs(p.B - f.B) < 12, "changed by the flash: " + at); continue; }
                int least = where == "band" ? 240 : 115, most = where == "band" ? 255 : 160;   // half: white at half over the half-drawn ring
                Assert.True(new[] { f.R, f.G, f.B }.All(c => c >= least && c <= most), $"not {(where == "band" ? "white" : "half white")}: " + at);
            }
    }

    /// <summary>A blow's sparks draw as streaks of their own colour, whole (their texture of the
    /// pages' kind is white at every level), and nothing else of that colour shows.</summary>
    [WindowFact]
    public void Sparks_draw_as_streaks_of_their_own_colour()
    {
        const int W = 400, H = 200;
        var world = new World(log: new GameLog { EchoToStderr = false });
        var camera = world.CreateObject("Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = 1f;
        camera.Aspect = W / (float)H;
        camera.Background = new Colour(0, 0, 0, 1);
        world.Frame();
        world.View.ThrowSparks(Vector3.Zero, new Vector2(1, 0), colour: new Colour(0f, 1f, 0f, 1f));
        var shot = DrawInWindow(world, W, H);
        int green = 0, other = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.G > 200 && c.R < 30 && c.B < 30) green++;
                else if (c.R + c.G + c.B > 30 && !(c.R < 30 && c.B < 30)) other++;
            }
        Assert.True(green > 50, $"only {green} pixels of the sparks' green");
        Assert.True(other == 0, $"{other} pixels of another colour");
    }

    /// <summary>Draws the world once with the program's renderer into a w x h picture.</summary>
    internal static Image DrawInWindow(World world, int w, int h) => TestWindow.Draw(w, h, () =>
    {
        using var renderer = new WorldRenderer();
        renderer.Draw(world, w, h);
        Rlgl.DrawRenderBatchActive(); // the renderer's textures go with it
    });

    /// <summary>The hero walked left, then (another run) right: in both the middle of the screen,
    /// where the camera keeps him, shows about as many of his colours.</summary>
    [WindowFact]
    public void TheHeroIsDrawnFacingLeftAsWellAsRight()
    {
        using var tmp = new TempFolder();
        int Coloured(string direction)
        {
            var script = tmp.Write(direction + ".txt", $"1 click:Button_Start press\n200 {direction} down\n240 {direction} up\n");
            var shot = tmp.File(direction + ".png");
            var (code, err) = RunProgram("--frames", "260", "--input", script, "--screenshot", shot, "--mute");
            Assert.True(code == 0, $"exit {code}: {err}");
            return ColouredPixels(Image.DecodePng(File.ReadAllBytes(shot)), 620, 820, 250, 500);
        }
        int right = Coloured("right"), left = Coloured("left");
        Assert.True(right > 1000, $"facing right: only {right} coloured pixels where the hero stands");
        Assert.True(left > right / 2, $"facing left: {left} coloured pixels where the hero stands, against {right} facing right");
    }

    /// <summary>The first game shows its start screen: the gold start button in the middle (lighter
    /// under the pointer) and the red title banner at the top over a dimmed street; a start click
    /// takes both away.</summary>
    [WindowFact]
    public void TheStartScreenIsDrawnUntilTheStartButtonIsClicked()
    {
        using var tmp = new TempFolder();
        Image Shot(string name, string script)
        {
            var (code, err) = RunProgram("--frames", "30", "--screenshot", tmp.File(name + ".png"), "--mute", "--input", tmp.Write(name + ".txt", script));
            Assert.True(code == 0, $"exit {code}: {err}");
            return Image.DecodePng(File.ReadAllBytes(tmp.File(name + ".png")));
        }
        static bool Gold(Rgba c) => c.R > 220 && c.G > 140 && c.B < 110;
        static bool Red(Rgba c) => c.R > 150 && c.G < 90 && c.B < 90;

        var waiting = Shot("waiting", "20 touch:0:10,10 move\n");   // the pointer well away from the button
        // the button spans x 540..900 and y 305..395 from the top; its label sits in the middle
        Assert.True(Gold(waiting.GetPixel(575, 360)), $"start button: {waiting.GetPixel(575, 360)}");
        Assert.True(Gold(waiting.GetPixel(865, 360)), $"start button: {waiting.GetPixel(865, 360)}");
        Assert.True(Red(waiting.GetPixel(330, 195)), $"title banner: {waiting.GetPixel(330, 195)}");

        // under the pointer the button lights up
        var hovered = Shot("hovered", "20 touch:0:600,360 move\n");
        Assert.True(hovered.GetPixel(575, 360).G > waiting.GetPixel(575, 360).G + 10,
            $"hovered start button {hovered.GetPixel(575, 360)} is no lighter than {waiting.GetPixel(575, 360)}");

        var playing = Shot("playing", "1 click:Button_Start press\n");
        Assert.False(Gold(playing.GetPixel(575, 360)), $"start button still drawn: {playing.GetPixel(575, 360)}");
        Assert.False(Red(playing.GetPixel(330, 195)), $"title banner still drawn: {playing.GetPixel(330, 195)}");
    }

    /// <summary>A script's "fullscreen press" switches full screen as F11 does: the last frame
    /// fills the virtual screen, and the choice is kept in the settings.</summary>
    [WindowFact]
    public void AScriptedFullScreenPressSwitchesFullScreen()
    {
        using var tmp = new TempFolder();
        var (code, err) = RunProgram("--sandbox", "--frames", "30", "--mute", "--config", tmp.Path, "--screenshot", tmp.File("shot.png"),
            "--input", tmp.Write("in.txt", "5 fullscreen press\n"));
        Assert.True(code == 0, $"exit {code}: {err}");
        var shot = Image.DecodePng(File.ReadAllBytes(tmp.File("shot.png")));
        Assert.True(shot.Width > RunOptions.DefaultWidth && shot.Height > RunOptions.DefaultHeight, $"{shot.Width}x{shot.Height}");
        Assert.Contains("\"fullscreen\": true", File.ReadAllText(tmp.File("settings.json")));
    }

    /// <summary>The longest support name the host takes is drawn smaller so the support line
    /// stays inside its 700-pixel box at the bottom left: right of it the screen is as it is with
    /// the usual name.</summary>
    [WindowFact]
    public void TheLongestSupportNameStaysInsideItsLine()
    {
        using var tmp = new TempFolder();
        Image Shot(string name, string support)
        {
            var (code, err) = RunProgram("--frames", "30", "--screenshot", tmp.File(name + ".png"), "--mute", "--support", support);
            Assert.True(code == 0, $"exit {code}: {err}");
            return Image.DecodePng(File.ReadAllBytes(tmp.File(name + ".png")));
        }
        var usual = Shot("usual", "help");
        var longest = Shot("longest", new string('w', PanelAnswers.MaxSupportLength));
        int differing = 0, drawn = 0;
        for (int y = 640; y < 690; y++)
        {
            for (int x = 750; x < 900; x++) if (!usual.GetPixel(x, y).Equals(longest.GetPixel(x, y))) differing++;
            for (int x = 40; x < 740; x++) if (!usual.GetPixel(x, y).Equals(longest.GetPixel(x, y))) drawn++;
        }
        Assert.Equal(0, differing);
        Assert.True(drawn > 500, "the long name is not drawn");
    }

    /// <summary>Pixels in the box whose channels differ by more than 80: the street there is grey.</summary>
    static int ColouredPixels(Image shot, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = shot.GetPixel(x, y);
                if (Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 80) n++;
            }
        return n;
    }

    static void AssertNotBlank(string path, int width, int height)
    {
        var shot = Image.DecodePng(File.ReadAllBytes(path));
        Assert.Equal((width, height), (shot.Width, shot.Height));
        var colours = new HashSet<int>();
        for (int i = 0; i < shot.Pixels.Length; i += 4)
            colours.Add(shot.Pixels[i] << 16 | shot.Pixels[i + 1] << 8 | shot.Pixels[i + 2]);
        Assert.True(colours.Count > 1, $"{path} is one flat colour");
    }

    /// <summary>The hero runs right from the arrival into the market: the backdrop above the
    /// pavement, between the two health bars, looks different in the two stretches (the sheds
    /// behind their fence, then the stalls under their canopies).</summary>
    [WindowFact]
    public void TwoStretchesShowDifferentBackdrops()
    {
        using var tmp = new TempFolder();
        var script = tmp.Write("run.txt", "1 click:Button_Start press\n200 right down\n200 run down\n");
        (double R, double G, double B) MeanBackdrop(string name, int frames)
        {
            var shot = tmp.File(name + ".png");
            var (code, err) = RunProgram("--frames", frames.ToString(), "--input", script, "--screenshot", shot, "--mute");
            Assert.True(code == 0, $"exit {code}: {err}");
            var img = Image.DecodePng(File.ReadAllBytes(shot));
            double r = 0, g = 0, b = 0;
            int n = 0;
            for (int y = 80; y < 200; y += 2)
                for (int x = 500; x < 940; x += 2)
                {
                    var c = img.GetPixel(x, y);
                    r += c.R; g += c.G; b += c.B; n++;
                }
            return (r / n, g / n, b / n);
        }
        var arrival = MeanBackdrop("arrival", 340);   // hero near x -30
        var market = MeanBackdrop("market", 1040);    // hero near x 69 (after two 2-second stretch titles)
        double difference = Math.Abs(arrival.R - market.R) + Math.Abs(arrival.G - market.G) + Math.Abs(arrival.B - market.B);
        Assert.True(difference > 30, $"arrival {arrival}, market {market}: the backdrops look alike");
    }

    /// <summary>The effect viewer's names, made while it runs, draw with real glyphs: two names of
    /// three Chinese characters each draw unlike each other (boxes would draw alike), and no font
    /// warning is printed.</summary>
    [WindowFact]
    public void TheEffectViewerDrawsItsChineseNamesWithRealGlyphs()
    {
        var world = new World(log: new GameLog { EchoToStderr = false });
        new FistStreet.Game.EffectViewer.EffectViewerGame().Load(world);
        world.Frame();
        var names = world.FindComponent<FistStreet.Game.EffectViewer.EffectStage>().Effects.ConvertAll(e => e.Name);
        var chinese = Enumerable.Range(0, names.Count).Where(i => names[i].Length == 3 && names[i].All(c => c >= 0x4E00 && c <= 0x9FFF)).ToList();
        Assert.True(chinese.Count >= 2, "the viewer has no two names of three Chinese characters: " + string.Join(", ", names));
        using var tmp = new TempFolder();
        bool[] Title(int index)
        {
            var script = tmp.Write($"to{index}.txt", string.Concat(Enumerable.Range(1, index).Select(i => $"{i * 3} right press\n")));
            var shot = tmp.File($"name{index}.png");
            var (code, err) = RunProgram("--effects", "--frames", (index * 3 + 10).ToString(), "--mute", "--input", script, "--screenshot", shot);
            Assert.True(code == 0, $"exit {code}: {err}");
            Assert.DoesNotContain("draw as boxes", err);
            var img = Image.DecodePng(File.ReadAllBytes(shot));
            // The name, in yellow, on the panel at the top left.
            var mask = new bool[360 * 50];
            for (int y = 0; y < 50; y++)
                for (int x = 0; x < 360; x++)
                {
                    var c = img.GetPixel(40 + x, 68 + y);
                    mask[y * 360 + x] = c.R > 150 && c.G > 120 && c.B < 100;
                }
            return mask;
        }
        var a = Title(chinese[0]);
        var b = Title(chinese[1]);
        Assert.True(a.Count(m => m) > 300 && b.Count(m => m) > 300, $"the names are not drawn ({names[chinese[0]]}, {names[chinese[1]]})");
        int differing = a.Zip(b).Count(p => p.First != p.Second);
        Assert.True(differing > 300, $"'{names[chinese[0]]}' and '{names[chinese[1]]}' draw alike ({differing} pixels differ): boxes?");
    }
}

public class MipChainTests
{
    /// <summary>The texture's pixels: premultiplied, then each level the mean of 2 x 2 blocks (clamped
    /// on an odd side) down to 1 x 1, levels one after the other.</summary>
    [Fact]
    public void A_picture_is_premultiplied_and_halved_down_to_one_pixel()
    {
        // 3 x 2: a white half-transparent pixel, then opaque red, green / blue, black, clear
        byte[] rgba =
        {
            255, 255, 255, 128,   255, 0, 0, 255,   0, 255, 0, 255,
            0, 0, 255, 255,       0, 0, 0, 255,     9, 9, 9, 0,
        };
        var chain = FistStreet.Desktop.TextureCache.MipChain.Of(rgba, 3, 2);
        Assert.Equal((3, 2, 2), (chain.Width, chain.Height, chain.Levels));
        Assert.Equal(4 * 6 + 4, chain.Bytes.Length);
        Assert.Equal(new byte[] { 128, 128, 128, 128 }, chain.Bytes[0..4]);   // white at half alpha
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, chain.Bytes[20..24]);          // a clear pixel carries no colour
        // 1 x 1: the block of the first two columns of both rows
        Assert.Equal(new byte[] { (128 + 255 + 2) / 4, (128 + 2) / 4, (128 + 255 + 2) / 4, (128 + 255 * 3 + 2) / 4 }, chain.Bytes[24..28]);
    }
}

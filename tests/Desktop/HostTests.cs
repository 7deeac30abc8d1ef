using System.Numerics;
using FistStreet.Desktop;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using Raylib_cs;
using Xunit;

namespace FistStreet.Tests.Desktop;

/// <summary>The game's host: the way calls go out and answers come in, the desktop host that logs,
/// closes, revives and answers the panels, the recording host, and Chinese text in the window.</summary>
[Collection(WindowCollection.Name)]
public class HostTests
{
    /// <summary>A bridge object and three panels that ask the host on enable and keep what it
    /// answered, and a caller that makes host calls on chosen frames.</summary>
    sealed class ProbeGame : IGame
    {
        public readonly List<(string Object, string Operation, string Value, long Frame)> Answers = new();
        public readonly Dictionary<long, string> CallsAt = new();
        public float TimeScale = 1f;
        public World World;
        public string Title => "host probe";

        public void Load(World world)
        {
            World = world;
            world.Time.TimeScale = TimeScale;
            world.CreateObject("ADSS").AddComponent<Caller>().Game = this;
            foreach (var op in new[] { "CallBack_Relive", "setEmail", "setMoreGame", "setPolicy" })
                world.Host.DeclareAnswer(op, (o, v) => Answers.Add((o.Name, op, v, world.Time.Frame)));
            foreach (var (name, request, answer) in new[] { ("EmailLine", "SetEmail", "setEmail"), ("MoreGames", "SetMoreGame", "setMoreGame"), ("PolicyButton", "SetPolicy", "setPolicy") })
            {
                var o = world.CreateObject(name);
                o.SetActive(false);
                var panel = o.AddComponent<Panel>();
                (panel.Request, panel.Answer) = (request, answer);
                o.SetActive(true);
            }
        }

        public long AnswerFrame(string operation) => Answers.Single(a => a.Operation == operation).Frame;
        public string AnswerValue(string operation) => Answers.Single(a => a.Operation == operation).Value;
    }

    sealed class Panel : Component
    {
        public string Request, Answer;
        protected internal override void OnEnable() => World.Host.Call(Request, Name, Answer, "-1");
    }

    sealed class Caller : Component
    {
        public ProbeGame Game;
        protected internal override void OnFrame()
        {
            if (Game.CallsAt.TryGetValue(World.Time.Frame, out var method)) World.Host.Call(method);
        }
    }

    static HeadlessResult RunProbe(ProbeGame game, params string[] args)
    {
        var options = RunOptions.Parse(new[] { "--headless" }.Concat(args).ToArray());
        return HeadlessRunner.Run(options, game, new GameLog { EchoToStderr = false });
    }

    // ---------------------------------------------------------------- the channel

    [Fact]
    public void A_host_call_in_the_log_quotes_its_texts_so_a_quote_inside_cannot_end_them()
    {
        var call = new HostCall(3, "SetEmail", new[] { "say \"hi\" \\ bye", "line\nbreak" });
        Assert.Equal("SetEmail(\"say \\\"hi\\\" \\\\ bye\", \"line?break\")", call.ToString());
    }

    /// <summary>Only the declared answers run, on an object that exists, with a value: anything
    /// else is refused with a log line and nothing in the world changes.</summary>
    [Theory]
    [InlineData("ADSS", "Restart", "1", "'Restart' is not a declared answer")]
    [InlineData("ADSS", "Destroy", "ADSS", "'Destroy' is not a declared answer")]
    [InlineData("ADSS", "System.IO.File.Delete", "/tmp/x", "'System.IO.File.Delete' is not a declared answer")]
    [InlineData("ADSS", "callback_relive", "", "'callback_relive' is not a declared answer")]
    [InlineData("ADSS", "", "", "'' is not a declared answer")]
    [InlineData("ADSS", null, "", "(none) is not a declared answer")]
    [InlineData("ADSS", "CallBack_Relive", null, "ignored: no value")]
    [InlineData("Nobody", "setEmail", "x", "no object named 'Nobody'")]
    [InlineData(null, "setEmail", "x", "no object named (none)")]
    [InlineData("", "setEmail", "x", "no object named ''")]
    public void AnAnswerThatIsNotDeclaredOrHasNoTargetIsRefusedAndNothingRuns(string objectName, string operation, string value, string logged)
    {
        var world = new World(log: new GameLog { EchoToStderr = false });
        var bridge = world.CreateObject("ADSS");
        int ran = 0;
        world.Host.DeclareAnswer("CallBack_Relive", (_, _) => ran++);
        world.Host.DeclareAnswer("setEmail", (_, _) => ran++);
        world.Frame();

        Assert.False(world.Host.Answer(objectName, operation, value));
        world.Frame();

        Assert.Equal(0, ran);
        Assert.True(SceneObject.Exists(bridge) && bridge.ActiveSelf);
        Assert.Contains(world.Log.Lines, l => l.StartsWith("host answer") && l.Contains(logged));
    }

    /// <summary>A declared answer gets its value as text, whatever it looks like, and one that
    /// throws is logged while play goes on.</summary>
    [Fact]
    public void ADeclaredAnswerGetsItsValueAsDataAndAFailingOneIsLogged()
    {
        var world = new World(log: new GameLog { EchoToStderr = false });
        world.CreateObject("EmailLine");
        var got = new List<string>();
        world.Host.DeclareAnswer("setEmail", (o, v) => got.Add(o.Name + ":" + v));
        world.Host.DeclareAnswer("setPolicy", (_, _) => throw new InvalidOperationException("broken panel"));

        Assert.True(world.Host.Answer("EmailLine", "setEmail", "System.IO.File.Delete"));
        Assert.False(world.Host.Answer("EmailLine", "setPolicy", "-1"));
        world.Frame();

        Assert.Equal(new[] { "EmailLine:System.IO.File.Delete" }, got);
        Assert.Contains(world.Log.Lines, l => l.Contains("host answer setPolicy") && l.Contains("broken panel"));
        Assert.Equal(1, world.Time.Frame);
    }

    // ---------------------------------------------------------------- the desktop host

    [Fact]
    public void TheDesktopHostLogsEveryCallWithItsTextsToTheLogFile()
    {
        using var tmp = new TempFolder();
        var game = new ProbeGame();
        game.CallsAt[5] = "ShowAD_Start";
        game.CallsAt[6] = "MoreGame";
        RunProbe(game, "--frames", "10", "--log", tmp.File("game.log"));

        var lines = File.ReadAllLines(tmp.File("game.log"));
        Assert.Contains("host call: SetEmail(\"EmailLine\", \"setEmail\", \"-1\")", lines);
        Assert.Contains("host call: SetPolicy(\"PolicyButton\", \"setPolicy\", \"-1\")", lines);
        Assert.Contains("host answer: setEmail on \"EmailLine\" with \"support\"", lines);
        Assert.True(Array.IndexOf(lines, "host call: ShowAD_Start") < Array.IndexOf(lines, "host call: MoreGame"));
        Assert.Equal(lines, game.World.Log.Lines);
    }

    [Fact]
    public void GameExitClosesTheSessionAfterThatFrame()
    {
        var game = new ProbeGame();
        game.CallsAt[30] = "GameExit";
        var result = RunProbe(game, "--frames", "600");
        Assert.Equal(31, result.Frames);
        Assert.Contains("host: the game asked to close at frame 31", result.World.Log.Lines);
    }

    /// <summary>Each revive request is answered on the bridge object 120 frames later, counted in
    /// frames even while time stands still, and the window has a line to show meanwhile.</summary>
    [Fact]
    public void EachReviveRequestIsAnsweredTwoSecondsOfFramesLaterWhileTimeIsStopped()
    {
        var game = new ProbeGame { TimeScale = 0f };
        game.CallsAt[10] = "ShowAD_Relive";
        game.CallsAt[40] = "ShowAD_Relive";
        var options = RunOptions.Parse(new[] { "--headless", "--frames", "200" });
        var session = new GameSession(options, game, new GameLog { EchoToStderr = false });
        var notices = new Dictionary<long, string>();
        while (!session.Done)
        {
            session.Step();
            notices[session.Frame] = session.Host.Notice;
        }

        var revives = game.Answers.Where(a => a.Operation == "CallBack_Relive").ToList();
        Assert.Equal(new long[] { 130, 160 }, revives.Select(r => r.Frame));
        Assert.All(revives, r => Assert.Equal("ADSS", r.Object));
        Assert.Null(notices[10]);
        Assert.Equal("Break: the hero returns in 2 s", notices[11]);
        Assert.Equal("Break: the hero returns in 1 s", notices[129]);
        Assert.Equal("Break: the hero returns in 1 s", notices[131]); // the second request still waits
        Assert.Null(notices[161]);
        Assert.Equal(0f, session.World.Time.TimeScale);
    }

    [Theory]
    [InlineData(new string[0], "support", "-1", "-1")]
    [InlineData(new[] { "--support", "off", "--more-games", "on", "--policy", "on" }, "-1", "1", "1")]
    [InlineData(new[] { "--support", "客服", "--policy", "off" }, "客服", "-1", "-1")]
    public void PanelsAreAnsweredFromTheOptionsBeforeTheFirstFrame(string[] args, string email, string moreGames, string policy)
    {
        var game = new ProbeGame();
        RunProbe(game, args.Concat(new[] { "--frames", "3" }).ToArray());
        Assert.Equal((email, moreGames, policy), (game.AnswerValue("setEmail"), game.AnswerValue("setMoreGame"), game.AnswerValue("setPolicy")));
        Assert.Equal(new[] { "EmailLine", "MoreGames", "PolicyButton" }, game.Answers.Select(a => a.Object));
        Assert.All(game.Answers, a => Assert.Equal(0, a.Frame));
    }

    /// <summary>The host answers by the name the request gave, and the engine still refuses a name
    /// that is not declared; a request without its three texts is logged and not answered.</summary>
    [Fact]
    public void APanelRequestNamingAnUndeclaredAnswerIsRefused()
    {
        var world = new World(log: new GameLog { EchoToStderr = false });
        var host = new DesktopHost(world);
        world.Host.Channel = host;
        world.CreateObject("EmailLine");
        int ran = 0;
        world.Host.DeclareAnswer("setEmail", (_, _) => ran++);

        world.Host.Call("SetEmail", "EmailLine", "Destroy", "-1");
        world.Host.Call("SetEmail", "EmailLine");
        host.BeforeFrame();

        Assert.Equal(0, ran);
        Assert.Contains(world.Log.Lines, l => l.Contains("'Destroy' is not a declared answer"));
        Assert.Contains(world.Log.Lines, l => l.Contains("got 1 text(s), not answered"));
    }

    [Theory]
    [InlineData("--support", "", "the mailbox name is empty")]
    [InlineData("--support", "two words", "a space or a control character")]
    [InlineData("--support", "tab\there", "a space or a control character")]
    [InlineData("--support", "-1", "use off")]
    [InlineData("--support", "evil\u202Elpm", "direction-changing character (U+202E)")]
    [InlineData("--support", "hid\u200Bden", "invisible or direction-changing character (U+200B)")]
    [InlineData("--support", "\u2066x", "(U+2066)")]
    [InlineData("--support", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "longer than 64")]
    [InlineData("--more-games", "yes", "neither on nor off")]
    [InlineData("--policy", "1", "neither on nor off")]
    public void BadPanelOptionsAreRefusedBeforeAnythingRuns(string option, string value, string message)
    {
        var (code, _, err) = Host.Run("--headless", "--frames", "1", option, value);
        Assert.Equal(HostProgram.ExitBadInput, code);
        Assert.Contains($"option {option}", err);
        Assert.Contains(message, err);
    }

    [Fact]
    public void AnUnwritableLogFileIsRefusedBeforeAnythingRuns()
    {
        using var tmp = new TempFolder();
        var (code, _, err) = Host.Run("--headless", "--frames", "1", "--log", tmp.File("missing/game.log"));
        Assert.Equal(HostProgram.ExitBadInput, code);
        Assert.Contains("option --log: cannot write", err);
    }

    /// <summary>A log file on a full device, standard error full or closed: the game says so once
    /// where it can, plays to the end and writes its report.</summary>
    [Theory]
    [InlineData("--log /dev/full", "fiststreet: cannot write the log file /dev/full: No space left on device")]
    [InlineData("2>/dev/full", null)]
    [InlineData("2>&-", null)]
    public void A_log_or_terminal_that_cannot_be_written_never_ends_the_game(string how, string said)
    {
        using var tmp = new TempFolder();
        string dll = Path.Combine(AppContext.BaseDirectory, "fiststreet.dll");
        string report = tmp.File("r.json");
        string command = $"exec dotnet '{dll}' --headless --frames 200 --autoplay --report '{report}' {how}";
        var info = new System.Diagnostics.ProcessStartInfo("sh") { RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(command);
        using var p = System.Diagnostics.Process.Start(info);
        _ = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000));
        Assert.True(p.ExitCode == 0, $"{how}: exit {p.ExitCode}: {err}");
        Assert.True(File.Exists(report), how);
        if (said != null) Assert.Single(Host.Lines(err), l => l.StartsWith(said));
    }

    [Fact]
    public void ARecordingReplaysWithThePanelOptionsItWasMadeWith()
    {
        using var tmp = new TempFolder();
        var options = RunOptions.Parse(new[] { "--headless", "--frames", "2", "--support", "help", "--policy", "on", "--record", tmp.File("rec.txt") });
        HeadlessRunner.Run(options, new ProbeGame(), new GameLog { EchoToStderr = false });
        Assert.Contains("--frames 2 --support help --policy on --input", File.ReadAllText(tmp.File("rec.txt")));
    }

    // ---------------------------------------------------------------- the recording host

    [Fact]
    public void TheRecordingHostKeepsCallsInOrderAndAnswersWhenTold()
    {
        var game = new ProbeGame();
        game.CallsAt[2] = "ShowAD_Pause";
        var world = new World(log: new GameLog { EchoToStderr = false });
        var host = new RecordingHost(world);
        game.Load(world);
        for (int i = 0; i < 4; i++) world.Frame();

        Assert.Equal(new[] { "SetEmail", "SetMoreGame", "SetPolicy", "ShowAD_Pause" }, host.Methods);
        Assert.Equal(new[] { "MoreGames", "setMoreGame", "-1" }, host.Calls[1].Args);
        Assert.Equal(2, host.Calls[3].Frame);
        Assert.Empty(game.Answers);

        Assert.True(host.AnswerLast("SetEmail", "help"));
        Assert.True(host.Answer("ADSS", "CallBack_Relive", ""));
        Assert.Equal(new[] { ("EmailLine", "setEmail", "help"), ("ADSS", "CallBack_Relive", "") },
            game.Answers.Select(a => (a.Object, a.Operation, a.Value)));
    }

    // ---------------------------------------------------------------- text in the window

    const int W = 720, H = 360;

    /// <summary>The real street with the desktop host: the hero dies, the game-over panel comes up a
    /// second later, "Relive" asks the host, and two seconds (120 frames) later the host's answer
    /// brings the hero back with full health and play goes on.</summary>
    [Fact]
    public void On_the_street_a_death_shows_game_over_and_the_desktop_hosts_revive_brings_the_hero_back()
    {
        var options = RunOptions.Parse(new[] { "--headless", "--frames", "100000" });
        var session = new GameSession(options, new FistStreet.Game.Level.StreetGame(), new GameLog { EchoToStderr = false });
        session.Step();
        Assert.True(session.World.Ui.Click("Button_Start"));
        FistStreet.Tests.Game.Arrival.UntilControl(session.Step);
        var hero = FistStreet.Game.Core.DataBase.FindPlayer();
        var screens = FistStreet.Game.Flow.BaseUi.Of(session.World);

        hero.Health = 0;
        for (int i = 0; i < 70; i++) session.Step();
        Assert.Equal(new[] { "gameover" }, screens.ScreensUp());
        Assert.True(session.World.Ui.Click("Relive"));
        for (int i = 0; i < 100; i++) session.Step();
        Assert.Equal(new[] { "gameover" }, screens.ScreensUp());   // the host's break
        for (int i = 0; i < 30; i++) session.Step();

        Assert.Empty(screens.ScreensUp());
        Assert.Same(hero, FistStreet.Game.Core.DataBase.FindPlayer());
        Assert.Equal(200f, hero.health);
        Assert.Equal(1f, session.World.Time.TimeScale);
        Assert.Contains(session.World.Log.Lines, l => l.Contains("host call: ShowAD_Relive"));
    }

    /// <summary>Two Chinese characters drawn as UI texts with the system's Chinese font: each is
    /// drawn (lit pixels), and they differ (not both the missing-glyph box). Without such a font
    /// there is one warning and both draw as the same box, also when the font file found is
    /// broken. The revive break's line is drawn across the top.</summary>
    [WindowFact]
    public void ChineseTextIsDrawnWithRealGlyphsOrOneWarning()
    {
        var world = new World(log: new GameLog { EchoToStderr = false });
        world.Input.SetScreenSize(W, H);
        var first = AddText(world, "中", 200, 200, 200, 160);
        var second = AddText(world, "国", 600, 200, 200, 160);
        var line = AddText(world, "客服邮箱：support@fiststreet.example", 40, 40, 1000, 24);
        world.Frame();
        using var tmp = new TempFolder();
        var junk = tmp.Write("junk.ttc", "ttcf but not a font collection");
        var warnings = new[] { new List<string>(), new List<string>(), new List<string>() };
        var finders = new Func<FontSet.FaceFile>[] { null, () => null, () => FontSet.FaceFile.Read(new FontSet.FontLocation(junk, 2)) };

        var shots = InWindow(() => Enumerable.Range(0, 3).Select(i =>
        {
            using var fonts = new FontSet(warnings[i].Add, finders[i]);
            return (Shot: Draw(world, fonts, i == 0 ? "Break: the hero returns in 2 s" : null), Font: fonts.WideSource);
        }).ToList());

        var (shot, fontFile) = shots[0];
        Assert.True(fontFile != null, "no Chinese font was found (scripts/setup.sh installs fonts-noto-cjk): " + string.Join("; ", warnings[0]));
        Assert.Empty(warnings[0]);
        var a = Glyph(shot, first);
        var b = Glyph(shot, second);
        Assert.True(a.Lit > 150 && b.Lit > 150, $"the characters are not drawn: {a.Lit} and {b.Lit} lit pixels");
        Assert.True(Differing(a.Mask, b.Mask) > 100, $"'中' and '国' draw alike ({Differing(a.Mask, b.Mask)} pixels differ): a missing-glyph box?");
        Assert.True(LitPixels(shot, 0, W, 0, H / 8) > 100, "the host's notice is not drawn across the top");
        var l = Glyph(shot, line);
        Assert.True(l.Lit > 100, $"the support line is not drawn: {l.Lit} lit pixels");
        int stray = LitPixels(shot, 0, W, H / 8, H) - a.Lit - b.Lit - l.Lit;
        Assert.True(stray < 20, $"{stray} pixels are lit outside the texts (a glyph drawing a piece of its atlas?)");

        // No Chinese font, or a file that is not a font: one warning, and the same box for both.
        for (int i = 1; i < 3; i++)
        {
            Assert.Null(shots[i].Font);
            Assert.Single(warnings[i]);
            Assert.Equal(0, Differing(Glyph(shots[i].Shot, first).Mask, Glyph(shots[i].Shot, second).Mask));
            Assert.True(Glyph(shots[i].Shot, first).Lit > 20, "without a Chinese font the box is not drawn");
        }
        Assert.Contains("no font with Chinese characters", warnings[1][0]);
        Assert.Contains("cannot read " + junk, warnings[2][0]);
    }

    static UiText AddText(World world, string text, float x, float y, float width, float fontSize)
    {
        var t = world.CreateObject("label " + text).AddComponent<UiText>();
        t.Anchor = t.Pivot = new Vector2(0, 0);
        t.Offset = new Vector2(x, y);
        t.Size = new Vector2(width, fontSize * 1.25f);
        t.FontSize = fontSize;
        t.Alignment = TextAlignment.Left;
        t.Text = text;
        return t;
    }

    /// <summary>Runs the drawing with the test process's window.</summary>
    static T InWindow<T>(Func<T> draw) => TestWindow.With(draw);

    /// <summary>A frame read back from the window: red of each pixel, rows from the top.</summary>
    sealed record Frame(int Width, byte[] Red)
    {
        public int RedAt(int x, int y) => Red[y * Width + x];
    }

    /// <summary>Draws the world's UI and the notice with the program's renderer and these fonts,
    /// and reads the frame back.</summary>
    static Frame Draw(World world, FontSet fonts, string notice)
    {
        using var textures = new TextureCache();
        var ui = new UiRenderer(textures, fonts);
        var image = TestWindow.Draw(W, H, () =>
        {
            ui.Draw(world, W, H);
            ui.Notice(notice, W, H);
            Rlgl.DrawRenderBatchActive(); // before the textures go
        });
        var red = new byte[image.Width * image.Height];
        for (int i = 0; i < red.Length; i++) red[i] = image.Pixels[i * 4];
        return new Frame(image.Width, red);
    }

    /// <summary>The lit pixels of the text's box (window pixels, y down) as a mask, and how many.</summary>
    static (bool[] Mask, int Lit) Glyph(Frame shot, UiText text)
    {
        var r = text.ScreenRect;
        int x0 = (int)r.X, y0 = H - (int)(r.Y + r.Height), w = (int)r.Width, h = (int)r.Height;
        var mask = new bool[w * h];
        int lit = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (shot.RedAt(x0 + x, y0 + y) > 128) { mask[y * w + x] = true; lit++; }
        return (mask, lit);
    }

    static int Differing(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second);

    static int LitPixels(Frame shot, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (shot.RedAt(x, y) > 128) n++;
        return n;
    }
}

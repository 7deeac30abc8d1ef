/*
 * Checks that a run depends on its seed and input events alone: repeating a script gives the same
 * report bytes, and a recorded session replays to the same report. Runs use the sandbox game,
 * either through HeadlessRunner or through a GameSession that is fed and stepped by hand. The last
 * test writes a StateReport for a bare World to check rounding, named sections and the refusal of
 * a broken section.
 */
using System.Numerics;
using System.Text;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game;
using Xunit;

namespace FistStreet.Tests.Desktop;

public class SessionTests
{
    const string Script = """
        # jab through the button, drag the tint slider, hold keys
        10 click:JabButton press
        30 touch:0:100,55 down
        40 touch:0:300,55 move
        50 touch:0:300,55 up
        60 j press
        70 right down
        90 right up
        """;

    /// <summary>
    /// Takes arguments as the command line would, but runs in this process, so the tests get the
    /// report bytes and the frame count directly.
    /// </summary>
    static HeadlessResult RunHeadless(params string[] args) =>
        HeadlessRunner.Run(RunOptions.Parse(args), GameCatalog.Sandbox(), new GameLog { EchoToStderr = false });

    [Fact]
    public void TheSameSeedAndScriptGiveTheSameReportBytes()
    {
        using var tmp = new TempFolder();
        var script = tmp.Write("script.txt", Script);
        var a = RunHeadless("--headless", "--seed", "7", "--frames", "240", "--input", script, "--report", tmp.File("a.json"));
        // The same run without --report: writing the file must not change what is reported.
        var b = RunHeadless("--headless", "--seed", "7", "--frames", "240", "--input", script);
        Assert.Equal(a.Report, b.Report);
        Assert.Equal(a.Report, File.ReadAllBytes(tmp.File("a.json")));

        string text = Encoding.UTF8.GetString(a.Report);
        Assert.Contains("\"frame\": 240", text);
        Assert.Contains("\"name\": \"Puppet\"", text);
        // The script reached the game: the click jabbed (besides the jab every 2.5 s) and the drag tinted.
        Assert.Contains("\"jabs\": 2", text);
        Assert.Matches("\"tint\": 0\\.[1-9]", text);
    }

    /// <summary>
    /// Frames are numbered from 0, so a run whose last frame is 42 has run 43.
    /// </summary>
    [Fact]
    public void WithoutFramesAHeadlessRunEndsWithItsScript()
    {
        using var tmp = new TempFolder();
        var r = RunHeadless("--headless", "--input", tmp.Write("s.txt", "0 j down\n41 j press\n"));
        Assert.Equal(43, r.Frames); // frame 42 still runs the release of the press at 41
    }

    [Fact]
    public void ARecordedSessionReplaysToTheSameReport()
    {
        using var tmp = new TempFolder();
        var recording = tmp.File("recorded.txt");
        var options = RunOptions.Parse(new[] { "--seed", "3", "--frames", "200", "--record", recording });
        var session = new GameSession(options, GameCatalog.Sandbox(), new GameLog { EchoToStderr = false });
        // What a window's devices might have done: resize, pointer moves, keys, a stick, a slider drag, focus lost.
        while (!session.Done)
        {
            // Events carry the number of the frame about to run, so they are fed before Step.
            // Pointer moves come on each multiple of 7, also at 42 and 49 in the middle of the
            // drag. Right goes down at 20 and has no release of its own before focus is lost at
            // 80.
            long f = session.Frame;
            if (f == 0) session.Feed(InputEvent.Screen(f, 1600, 800));
            if (f % 7 == 0) session.Feed(InputEvent.Touch(f, 0, new Vector2(800 + f, 300), InputAction.Move));
            if (f == 20) session.Feed(InputEvent.Keyboard(f, Key.Right, InputAction.Down));
            if (f == 25) session.Feed(InputEvent.Stick(f, new Vector2(0.8f, -0.1f)));
            if (f == 40) session.Feed(InputEvent.Touch(f, 0, new Vector2(60, 60), InputAction.Down));
            if (f == 45) session.Feed(InputEvent.Touch(f, 0, new Vector2(250, 60), InputAction.Move));
            if (f == 50) session.Feed(InputEvent.Touch(f, 0, new Vector2(250, 60), InputAction.Up));
            if (f == 80) session.Feed(InputEvent.FocusLost(f));
            session.Step();
        }
        var original = session.Finish();

        var parsed = InputScript.Load(recording);
        // Comparing the events first separates a fault in the written file from one in the replay.
        Assert.Equal(session.Recorded, parsed.Events);

        var replay = RunHeadless("--headless", "--seed", "3", "--frames", "200", "--input", recording);
        Assert.Equal(Encoding.UTF8.GetString(original), Encoding.UTF8.GetString(replay.Report));
        // Shows that the drag changed something; two reports of an untouched game would match as
        // well.
        Assert.Contains("\"tint\": 0.", Encoding.UTF8.GetString(original));
    }

    [Fact]
    public void ReportNumbersAreRoundedAndSectionsAreChecked()
    {
        var world = new World(1, new GameLog { EchoToStderr = false });
        var o = world.CreateObject("Thing");
        // One value for each case: 1/3 is cut to four decimals, -0.00001 rounds to 0 without a
        // minus sign, and NaN becomes null because JSON has no such number.
        o.Transform.Position = new Vector3(1f / 3f, -0.00001f, float.NaN);
        world.CreateObject(""); // unnamed objects are left out
        var report = StateReport.For(world);
        report.Add("extra", (w, _) => w.WriteStringValue("first"));
        report.Add("extra", (w, _) => w.WriteStringValue("second")); // same name replaces
        string text = report.WriteText(world);
        Assert.Contains("\"position\": [0.3333, 0, null]", text);
        Assert.Contains("\"extra\": \"second\"", text);
        Assert.DoesNotContain("first", text);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "\"name\""));

        // This section opens an object and never closes it. Write must throw and name the section
        // instead of giving out malformed JSON.
        report.Add("broken", (w, _) => w.WriteStartObject());
        var e = Assert.Throws<InvalidOperationException>(() => report.Write(world));
        Assert.Contains("'broken'", e.Message);
    }
}

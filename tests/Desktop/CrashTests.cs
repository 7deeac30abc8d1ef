using FistStreet.Desktop;
using FistStreet.Engine.Hosting;
using Xunit;

namespace FistStreet.Tests.Desktop;

/// <summary>What a window run leaves in the player's state folder: a crash report with the input
/// that replays to it, and the recordings of the last sessions.</summary>
public class CrashTests
{
    static Dictionary<string, string> StateIn(string folder, bool fault = false)
    {
        var env = new Dictionary<string, string> { ["XDG_STATE_HOME"] = folder };
        if (fault) env[TestFaults.Variable] = "1";
        return env;
    }

    [WindowFact]
    public void A_fault_that_escapes_a_frame_leaves_a_report_and_an_input_a_headless_replay_meets_it_with()
    {
        using var tmp = new TempFolder();
        // The fault comes on the press of I; the start screen's button and a walk come first, so
        // the input holds more than the press.
        string script = tmp.Write("play.txt", "1 click:Button_Start press\n20 right down\n50 right up\n71 invincible press\n");
        var (code, err) = Host.RunProgram(StateIn(tmp.Path, fault: true), "--frames", "300", "--seed", "9", "--size", "800x450", "--mute", "--input", script);

        Assert.Equal(1, code);
        string folder = Path.Combine(tmp.Path, "fiststreet");
        string report = Assert.Single(Directory.GetFiles(folder, "crash-*.txt"));
        string input = Path.ChangeExtension(report, ".input");
        Assert.True(File.Exists(input), "no input beside the report");
        const string fault = "forced fault: invincibility pressed on frame 71";
        var told = Assert.Single(Host.Lines(err), l => l.Contains("crashed"));
        Assert.Contains(fault, told);
        Assert.Contains(report, told);

        string text = File.ReadAllText(report);
        Assert.StartsWith($"fiststreet crashed: System.InvalidOperationException: {fault}\n", text);
        foreach (var part in new[] { "\nversion: fiststreet ", "\nseed: 9\n", "\nframe: 72\n", "\nstack:\n", "TestFaults", "\nlog, the last " })
            Assert.Contains(part, text);
        Assert.Contains("\nhost call: SetEmail(", text);          // the log's lines

        // The replay the report names: headless, the seed and the input, nothing else.
        var (again, againErr) = Host.RunProgram(StateIn(tmp.Path, fault: true), "--headless", "--seed", "9", "--input", input);
        Assert.Equal(1, again);
        Assert.Contains($"unexpected InvalidOperationException: {fault}", againErr);
        // Without the fault the same replay plays to its end.
        var (clean, cleanErr) = Host.RunProgram(StateIn(tmp.Path), "--headless", "--seed", "9", "--input", input);
        Assert.True(clean == 0, cleanErr);

        // With no state folder to write in, the crash still ends the run with code 1 and the line
        // gives what was thrown, with its stack, on standard error.
        string blocked = tmp.Write("not-a-folder", "");
        (code, err) = Host.RunProgram(StateIn(blocked, fault: true), "--frames", "300", "--seed", "9", "--mute", "--input", script);
        Assert.Equal(1, code);
        Assert.Contains(Host.Lines(err), l => l.Contains(fault) && l.Contains("no report could be written"));
        Assert.Contains("TestFaults", err);
    }

    [WindowFact]
    public void A_window_run_keeps_the_newest_recordings_as_the_setting_asks()
    {
        using var tmp = new TempFolder();
        string config = Directory.CreateDirectory(tmp.File("config")).FullName;
        string recordings = Directory.CreateDirectory(Path.Combine(tmp.Path, "fiststreet", SessionRecordings.FolderName)).FullName;
        var old = new[] { "session-20260101-000000.input", "session-20260102-000000.input", "session-20260103-000000.input" };
        for (int i = 0; i < old.Length; i++)
        {
            string f = Path.Combine(recordings, old[i]);
            File.WriteAllText(f, "1 j press\n");
            File.SetLastWriteTimeUtc(f, new DateTime(2026, 1, 1 + i, 0, 0, 0, DateTimeKind.Utc));
        }
        File.WriteAllText(Path.Combine(config, "settings.json"), "{ \"keepRecordings\": 2 }");
        var (code, err) = Host.RunProgram(StateIn(tmp.Path), "--frames", "40", "--mute", "--config", config, "--input", tmp.Write("in.txt", "5 j press\n"));
        Assert.True(code == 0, err);
        var kept = Directory.GetFiles(recordings).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, kept.Length);
        Assert.Equal(old[2], kept[0]);                                   // the newest old one stays
        string mine = File.ReadAllText(Path.Combine(recordings, kept[1]));
        Assert.Contains("replay: --headless --seed 1 ", mine);
        Assert.Contains("\n5 j down\n", mine);

        File.WriteAllText(Path.Combine(config, "settings.json"), "{ \"keepRecordings\": 0 }");
        (code, err) = Host.RunProgram(StateIn(tmp.Path), "--frames", "5", "--mute", "--config", config);
        Assert.True(code == 0, err);
        Assert.Empty(Directory.GetFiles(recordings));

        // A state folder that cannot be written costs the recording, not the run.
        string blocked = tmp.Write("not-a-folder", "");
        (code, err) = Host.RunProgram(StateIn(blocked), "--frames", "5", "--mute");
        Assert.True(code == 0, err);
        Assert.Contains(Host.Lines(err), l => l.StartsWith("fiststreet: cannot keep the session's recording in "));
    }
}

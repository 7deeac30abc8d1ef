using System.Diagnostics;
using System.Text.Json;
using Xunit;

namespace FistStreet.Tests.Desktop;

/// <summary>
/// The window on a virtual screen of its own that the test takes away: stopped mid-run, the game
/// writes what it was to write and saves the settings, then ends with code 2 and one line; a
/// screen without OpenGL is refused in one line before any window is made. (A screen that is gone
/// before the start is refused the same way; see the option tests.)
/// </summary>
public class DisplayTests
{
    /// <summary>A virtual X screen on a free display number, stopped when disposed.</summary>
    sealed class VirtualScreen : IDisposable
    {
        readonly Process server;
        public string Display { get; }

        public VirtualScreen(params string[] extra)
        {
            int n = Enumerable.Range(200 + Environment.ProcessId % 500, 400).First(i => !File.Exists($"/tmp/.X11-unix/X{i}") && !File.Exists($"/tmp/.X{i}-lock"));
            Display = $":{n}";
            var info = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { Display, "-screen", "0", "1280x720x24", "-nolisten", "tcp" }.Concat(extra)) info.ArgumentList.Add(a);
            server = Process.Start(info);
            server.StandardError.ReadToEndAsync();
            server.StandardOutput.ReadToEndAsync();
            var clock = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(20);
            Assert.True(File.Exists($"/tmp/.X11-unix/X{n}"), "the virtual screen did not start");
        }

        // Ended as a signal to end (not killed outright), the server takes its lock file and
        // socket away, which would otherwise stay in /tmp for every run of the suite.
        public void Stop()
        {
            if (server.HasExited) return;
            if (Terminate(server.Id, 15) != 0 || !server.WaitForExit(10_000)) server.Kill();
            server.WaitForExit();
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")] static extern int Terminate(int pid, int signal);

        public void Dispose() { Stop(); server.Dispose(); }
    }

    static Process Start(string display, TempFolder tmp, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "fiststreet.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["XDG_CONFIG_HOME"] = tmp.File("config");
        info.Environment["XDG_STATE_HOME"] = tmp.File("state");
        return Process.Start(info);
    }

    static (int Code, string[] Said) End(Process p, Task<string> err)
    {
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the program did not end within 60 s of losing its display"); }
        return (p.ExitCode, Host.Lines(err.Result).Where(l => l.StartsWith("fiststreet:")).ToArray());
    }

    [WindowFact]
    public void A_display_lost_mid_run_keeps_the_report_and_the_settings_and_ends_with_one_line()
    {
        using var tmp = new TempFolder();
        using var screen = new VirtualScreen();
        string report = tmp.File("r.json"), log = tmp.File("game.log");
        using var p = Start(screen.Display, tmp, "--frames", "1000000", "--autoplay", "--mute", "--report", report, "--log", log, "--record", tmp.File("rec.txt"));
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        // playing: the start screen has asked its host for the support line
        var clock = Stopwatch.StartNew();
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("host answer")) && !p.HasExited && clock.Elapsed.TotalSeconds < 60) Thread.Sleep(50);
        if (p.HasExited) Assert.Fail($"the game ended before its display went: {err.Result}");
        Thread.Sleep(300);
        screen.Stop();

        var (code, said) = End(p, err);
        Assert.Equal(2, code);
        var line = Assert.Single(said);
        Assert.StartsWith("fiststreet: the display went away (the connection to the X server was lost); stopped at frame ", line);
        Assert.EndsWith("the report, the recording, the settings written", line);
        using (var doc = JsonDocument.Parse(File.ReadAllText(report))) Assert.True(doc.RootElement.GetProperty("frame").GetInt64() > 0);
        Assert.Contains("# input recorded by", File.ReadAllText(tmp.File("rec.txt")));
        Assert.True(File.Exists(Path.Combine(tmp.File("config"), "fiststreet", "settings.json")));
    }

    [WindowFact]
    public void A_display_without_OpenGL_is_refused_in_one_line_before_any_window_is_made()
    {
        using var tmp = new TempFolder();
        using var screen = new VirtualScreen("-extension", "GLX");
        using var p = Start(screen.Display, tmp, "--frames", "30", "--mute");
        var err = p.StandardError.ReadToEndAsync();
        var (code, said) = End(p, err);
        Assert.Equal(2, code);
        Assert.Equal($"fiststreet: the display '{screen.Display}' offers no OpenGL (its X server has no GLX): run with --headless, or under a virtual screen, e.g. xvfb-run -a ./run.sh", Assert.Single(said));
    }
}

using System.Globalization;
using FistStreet.Desktop;
using FistStreet.Engine.Hosting;
using FistStreet.Game;
using FistStreet.Game.Core;

namespace FistStreet.Bench;

/// <summary>
/// The whole game played by the autoplay (seed 1) in a 720 x 360 window, from the start screen to
/// the win panel, in a fresh process with frames not paced to the display and the GL driver's
/// shader cache pointed at an empty folder, so every shader the game needs is built in the run as
/// on a player's first game. A frame's work is all of the frame but the buffer swap; the first
/// frame (the start-up's) is left out. The process's peak resident memory over the game is beside it.
/// </summary>
static class WindowPlayBench
{
    public const string Mode = "play";
    const int MaxFrames = 20 * 60 * 60;

    public static void Run(Action<string, double, string> figure)
    {
        string cache = Path.Combine(Path.GetTempPath(), "fiststreet-shaders-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(cache);
        try
        {
            var command = StartupBench.ProbeCommand(Mode);
            command.Environment["MESA_SHADER_CACHE_DIR"] = cache;
            command.Environment["MESA_GLSL_CACHE_DIR"] = cache;
            var run = StartupBench.Launch(command, minutes: 6);
            if (run == null || !run.ContainsKey("frames")) return; // the reason is on standard error
            figure("window.play_frames", run["frames"], "frames");
            figure("window.play_work_p99_ms", run["p99"], "ms");
            figure("window.play_work_max_ms", run["max"], "ms");
            figure("window.play_work_max_at_frame", run["max_at"], "frame");
            figure("window.play_frames_over_33ms", run["over33"], "frames");
            figure("window.play_frames_over_16ms", run["over16"], "frames");
            figure("window.play_won", run["won"], "flag");
            figure("window.play_pages_forced", run["forced"], "pages");
            figure("window.play_pages_dropped", run["dropped"], "pages");
            figure("window.play_upload_max_ms", run["upload_max"], "ms");
            figure("memory.window_peak_mib", run["peak_rss"] / (1024 * 1024), "MiB");
        }
        finally
        {
            try { Directory.Delete(cache, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The child: the program's own flow in the window, closed at the win panel.</summary>
    public static int Probe()
    {
        bool won = false;
        // The player's own settings are neither read nor written.
        string config = Directory.CreateTempSubdirectory("fiststreet-bench-").FullName;
        var probe = new WindowProbe
        {
            // The boss is down and the win panel has stopped the game's clock.
            Stop = world => won = DataBase.bossdie && world.Time.TimeScale == 0,
        };
        var args = new[] { "--autoplay", "--seed", "1", "--size", "720x360", "--frames", MaxFrames.ToString(CultureInfo.InvariantCulture), "--mute",
            "--config", config };
        int exit;
        try { exit = HostProgram.Run(args, () => GameCatalog.Default(() => new FistStreet.Autoplay.Autoplayer()), (o, g) => WindowHost.Run(o, g, probe)); }
        finally { Directory.Delete(config, recursive: true); }
        if (exit != HostProgram.ExitOk) return exit;
        var work = probe.WorkMs.Skip(1).Order().ToArray();
        if (work.Length == 0) return HostProgram.ExitFailed;
        // Where the slowest frame was (counted from the first, which is left out), to find what it did.
        StartupBench.Value("max_at", probe.WorkMs.IndexOf(work[^1]));
        StartupBench.Value("frames", work.Length);
        StartupBench.Value("p99", work[(int)(0.99 * (work.Length - 1))]);
        StartupBench.Value("max", work[^1]);
        StartupBench.Value("over33", work.Count(w => w > 33));
        StartupBench.Value("over16", work.Count(w => w > 16));
        StartupBench.Value("won", won ? 1 : 0);
        StartupBench.Value("forced", probe.PagesForced);
        StartupBench.Value("dropped", probe.PagesDropped);
        StartupBench.Value("upload_max", probe.UploadMaxMs);
        StartupBench.Value("peak_rss", StartupBench.ProcessMemory.Read().Peak);
        Console.Out.Flush();
        return HostProgram.ExitOk;
    }
}

using System.Diagnostics;
using System.Globalization;
using FistStreet.Desktop;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Engine.Hosting;
using FistStreet.Game;
using FistStreet.Game.Level;
using FistStreet.Game.Presentation;
using Raylib_cs;

namespace FistStreet.Bench;

/// <summary>
/// Start-up and memory of the real program, each run in a fresh process so nothing done before
/// (compiled code, made sounds, drawn sprites) makes it look cheaper. The child is this benchmark
/// started again with <see cref="ProbeOption"/>: it runs the program's own flow (options, game
/// load, headless runner or window host) on the street, with a small marker object added to the
/// level that notes when the first frame is done and, some frames later, where the memory is.
/// The child prints "mark NAME" lines, which the parent stamps with the time since it launched
/// the child, and "value NAME NUMBER" lines it measured itself.
/// <para>In the window the sprites the first frame will draw are drawn from their recipes right
/// after the load (the program draws them lazily during its first frame), so the art's cost shows
/// on its own; the work and the total are the same.</para>
/// </summary>
static class StartupBench
{
    public const string ProbeOption = "--probe";
    const int Runs = 3;
    /// <summary>The frame at which the child measures memory: the street a little after it opened.</summary>
    const int MemoryFrame = 120;
    const double MiB = 1024 * 1024;

    // ------------------------------------------------------------------ parent

    /// <summary>The shipped program's start-up (<paramref name="shipped"/>, from
    /// <see cref="PackShipped"/>; none without it), then the child launched <see cref="Runs"/>
    /// times for the parts and the memory, the median of each figure.</summary>
    public static void Run(Action<string, double, string> figure, bool window, string shipped)
    {
        double shippedMs = shipped != null ? RunShipped(figure, shipped, window) : double.NaN;
        string mode = window ? "window" : "headless";
        var runs = new List<Dictionary<string, double>>();
        for (int i = 0; i < Runs; i++)
        {
            var run = Launch(ProbeCommand(mode));
            if (run == null || !run.ContainsKey("drawn")) return; // the reason is on standard error
            runs.Add(run);
        }
        double M(string key) => Median(runs.Select(r => r.GetValueOrDefault(key, double.NaN)));

        string s = "startup." + mode;
        // The same first frame in the benchmark's own child, its code compiled as it runs.
        figure(s + ".bench_child_ms", M("drawn"), "ms");
        figure(s + ".runtime_ms", M("entry"), "ms");
        figure(s + ".sound_ms", M("sound_ms"), "ms");
        figure(s + ".art_ms", M("art_recipes_ms") + M("art_raster_ms"), "ms");
        if (window) figure(s + ".art_raster_ms", M("art_raster_ms"), "ms");
        figure(s + ".level_ms", M("load_ms") - M("sound_ms") - M("art_recipes_ms") - M("art_raster_ms"), "ms");
        if (window)
        {
            figure(s + ".open_ms", M("frame1") - M("loaded"), "ms");
            figure(s + ".first_draw_ms", M("drawn") - M("frame1"), "ms");
        }

        // Resident = what the collector keeps for later (given back by a compacting collection)
        // + mapped files + live managed objects (the sounds' samples and the sprites' pixels among
        // them) + the native rest.
        string m = "memory." + mode;
        figure(m + "_mib", M("rss") / MiB, "MiB");
        figure(m + ".at_entry_mib", M("entry_rss") / MiB, "MiB");
        figure(m + ".gc_kept_mib", (M("rss") - M("rss_compacted")) / MiB, "MiB");
        figure(m + ".mapped_files_mib", M("rss_file") / MiB, "MiB");
        figure(m + ".managed_live_mib", M("managed_live") / MiB, "MiB");
        figure(m + ".sound_pcm_mib", M("sound_pcm") / MiB, "MiB");
        figure(m + ".sprite_pixels_mib", M("sprite_pixels") / MiB, "MiB");
        figure(m + ".native_rest_mib", (M("rss_compacted") - M("rss_file") - M("managed_live")) / MiB, "MiB");
        if (window) figure(m + ".textures_estimate_mib", M("sprite_pixels") * 4 / 3 / MiB, "MiB");
        figure(m + ".after_compacting_gc_mib", M("rss_compacted") / MiB, "MiB");
        figure(m + ".compacting_gc_ms", M("compacting_gc_ms"), "ms");
        figure(m + ".managed_allocated_mib", M("managed_allocated") / MiB, "MiB");
        figure(m + ".sprites_rendered", M("sprites_rendered"), "sprites");
        if (window) BareWindow(figure, M("rss"), shippedMs);
    }

    /// <summary>A bare window of the same library, size and settings, clearing and drawing one
    /// rectangle a frame in a process of the same runtime, measured at the same frame: what the
    /// game adds to it is the figure that matters, as the software renderer and the window
    /// system's libraries are most of a window's memory here.</summary>
    static void BareWindow(Action<string, double, string> figure, double gameRss, double gameShown)
    {
        var rss = new List<double>();
        var drawn = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            var run = Launch(ProbeCommand("bare"));
            if (run == null || !run.TryGetValue("rss", out double v)) return;
            rss.Add(v);
            drawn.Add(run.GetValueOrDefault("drawn", double.NaN));
        }
        figure("startup.bare_window_ms", Median(drawn), "ms");
        if (!double.IsNaN(gameShown)) figure("startup.window_over_bare", gameShown / Median(drawn), "x");
        double bare = Median(rss);
        figure("memory.bare_window_mib", bare / MiB, "MiB");
        figure("memory.window_above_bare_mib", (gameRss - bare) / MiB, "MiB");
    }

    static int BareProbe()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(RunOptions.DefaultWidth, RunOptions.DefaultHeight, "bare");
        if (!Raylib.IsWindowReady()) return HostProgram.ExitFailed;
        Raylib.SetTargetFPS(60);
        for (int frame = 1; frame <= MemoryFrame; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.DrawRectangle(100 + frame, 100, 200, 120, Color.Red);
            Raylib.EndDrawing();
            if (frame == 1) Mark("drawn");
        }
        Value("rss", ProcessMemory.Read().Rss);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return HostProgram.ExitOk;
    }

    /// <summary>The built program itself, headless for one frame, from launch to exit: the same
    /// start-up seen from outside, without any marker.</summary>
    public static void RunProgram(Action<string, double, string> figure)
    {
        var times = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            var run = Launch(ProgramCommand("--headless", "--frames", "1"));
            if (run == null) return;
            times.Add(run["exit"]);
        }
        figure("startup.program_headless_exit_ms", Median(times), "ms");
    }

    /// <summary>Start-ups of the shipped program.</summary>
    const int ShippedRuns = 5;
    /// <summary>The line the window writes on the terminal (with --verbose) once its first frame is on screen.</summary>
    const string FirstFrameShown = "window: first frame shown";

    /// <summary>
    /// The program a player runs: the Linux archive's, made by scripts/package.sh (self-contained
    /// and compiled ahead of time, as shipped), started from its folder as its README says, each
    /// run in a fresh process. Headless: launch to exit after one frame (the first frame is done
    /// a few milliseconds before). In the window: launch to the line the window logs once its
    /// first frame (the start screen) is shown, which it writes on the terminal with --verbose.
    /// Gives the program's path for <see cref="RunShipped"/>, or null (with the reason on
    /// standard error) where there is no such archive to make.
    /// </summary>
    public static string PackShipped()
    {
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64)
        {
            Console.Error.WriteLine("bench: the shipped program is measured on Linux x64 only");
            return null;
        }
        string root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "scripts", "package.sh"))) root = Path.GetDirectoryName(root.TrimEnd('/'));
        if (root == null)
        {
            Console.Error.WriteLine("bench: no scripts/package.sh above the benchmark, so no shipped program to measure");
            return null;
        }
        var pack = new ProcessStartInfo("bash") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        pack.ArgumentList.Add("scripts/package.sh");
        pack.ArgumentList.Add("linux-x64");
        if (Launch(pack, minutes: 5) == null) return null;
        var stage = Path.Combine(root, "dist", "build", "linux-x64");
        var program = Directory.Exists(stage)
            ? Directory.GetDirectories(stage, "fiststreet-*").Select(d => Path.Combine(d, "fiststreet")).FirstOrDefault(File.Exists)
            : null;
        if (program == null) Console.Error.WriteLine($"bench: scripts/package.sh left no program under {stage}");
        return program;
    }

    /// <summary>The shipped program's start-up, the median of <see cref="ShippedRuns"/> fresh
    /// processes: headless, or in the window at its usual size; NaN when a run failed.</summary>
    static double RunShipped(Action<string, double, string> figure, string program, bool window)
    {
        var times = new List<double>();
        string home = Directory.CreateTempSubdirectory("fiststreet-bench-").FullName;
        try
        {
            for (int i = 0; i < ShippedRuns; i++)
            {
                var info = Command(program, null, window
                    ? new[] { "--frames", "30", "--verbose", "--config", home }
                    : new[] { "--headless", "--frames", "1" });
                // The window's recordings and log go to a folder of the benchmark's.
                info.Environment["XDG_STATE_HOME"] = home;
                var run = Launch(info, stderrMarks: new Dictionary<string, string> { [FirstFrameShown] = "shown" });
                if (run == null) return double.NaN;
                if (window && !run.ContainsKey("shown"))
                {
                    Console.Error.WriteLine($"bench: {program} never logged \"{FirstFrameShown}\"");
                    return double.NaN;
                }
                times.Add(run[window ? "shown" : "exit"]);
            }
        }
        finally { Directory.Delete(home, recursive: true); }
        figure(window ? "startup.window_ms" : "startup.headless_ms", Median(times), "ms");
        return Median(times);
    }

    internal static ProcessStartInfo ProbeCommand(string mode) =>
        Command(Environment.ProcessPath, typeof(StartupBench).Assembly.Location, ProbeOption, mode);

    static ProcessStartInfo ProgramCommand(params string[] args)
    {
        string host = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "fiststreet.exe" : "fiststreet");
        string dll = Path.Combine(AppContext.BaseDirectory, "fiststreet.dll");
        return Command(File.Exists(host) ? host : "dotnet", dll, args);
    }

    /// <summary>Starts <paramref name="exe"/>; when that is the dotnet host, the assembly goes first.</summary>
    static ProcessStartInfo Command(string exe, string assembly, params string[] args)
    {
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") info.ArgumentList.Add(assembly);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Runs the child to its end; its marks and values by name (and "exit", the time it
    /// took), or null with its output on standard error when it failed. A line on its standard
    /// error that holds a text of <paramref name="stderrMarks"/> marks that text's name (its first
    /// time).</summary>
    internal static Dictionary<string, double> Launch(ProcessStartInfo info, int minutes = 1, IReadOnlyDictionary<string, string> stderrMarks = null)
    {
        var found = new Dictionary<string, double>();
        var errors = new List<string>();
        var clock = Stopwatch.StartNew();
        Process started;
        try { started = Process.Start(info); }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"bench: cannot start {info.FileName}: {e.Message}");
            return null;
        }
        using var child = started;
        child.OutputDataReceived += (_, e) =>
        {
            double at = clock.Elapsed.TotalMilliseconds;
            var parts = e.Data?.Split(' ');
            lock (found)
            {
                if (parts is ["mark", var name]) found[name] = at;
                else if (parts is ["value", var key, var text] && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) found[key] = v;
            }
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            double at = clock.Elapsed.TotalMilliseconds;
            lock (errors) errors.Add(e.Data);
            lock (found)
                foreach (var (text, name) in stderrMarks ?? new Dictionary<string, string>())
                    if (e.Data.Contains(text, StringComparison.Ordinal)) found.TryAdd(name, at);
        };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (!child.WaitForExit(TimeSpan.FromMinutes(minutes)))
        {
            child.Kill(entireProcessTree: true);
            errors.Add($"did not finish within {minutes} minute(s)");
        }
        child.WaitForExit(); // the last lines
        found["exit"] = clock.Elapsed.TotalMilliseconds;
        if (child.HasExited && child.ExitCode == 0) return found;
        Console.Error.WriteLine($"bench: {info.FileName} {string.Join(' ', info.ArgumentList)} failed (exit {(child.HasExited ? child.ExitCode : -1)}):");
        foreach (var line in errors) Console.Error.WriteLine("  " + line);
        return null;
    }

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    // ------------------------------------------------------------------ child

    /// <summary>The child: "headless" or "window". Runs the street as the program does.</summary>
    public static int Probe(string mode)
    {
        if (mode == "bare") return BareProbe();
        if (mode == WindowPlayBench.Mode) return WindowPlayBench.Probe();
        Mark("entry");
        Value("entry_rss", ProcessMemory.Read().Rss);
        bool window = mode == "window";
        if (GameCatalog.Default() is not StreetGame street)
        {
            Console.Error.WriteLine("bench: the program's game is not the street");
            return HostProgram.ExitFailed;
        }
        var args = new List<string> { "--frames", (MemoryFrame + 1).ToString(CultureInfo.InvariantCulture) };
        if (!window) args.Add("--headless");
        return HostProgram.Run(args, () => new MarkedGame(street, window), WindowHost.Run);
    }

    static void Mark(string name)
    {
        Console.Out.WriteLine("mark " + name);
        Console.Out.Flush();
    }

    internal static void Value(string name, double value) =>
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"value {name} {value:R}"));

    /// <summary>The street, loaded with its parts timed and the marker object added.</summary>
    sealed class MarkedGame(StreetGame street, bool window) : IGame
    {
        public string Title => street.Title;
        public IReadOnlyList<string> Check() => street.Check();
        public IReadOnlyList<Sprite> Pictures => street.Pictures;

        public void Load(World world)
        {
            Mark("load");
            var load = Stopwatch.StartNew();
            _ = street.Content.Sprites; // the art recipes, read once; the level load below finds them read
            Value("art_recipes_ms", load.Elapsed.TotalMilliseconds);
            street.Load(world);
            Value("sound_ms", SoundBank.LastLoad.Elapsed.TotalMilliseconds);
            var raster = Stopwatch.StartNew();
            if (window) foreach (var sprite in FirstFrameSprites(world)) _ = sprite.Image;
            Value("art_raster_ms", window ? raster.Elapsed.TotalMilliseconds : 0);
            Value("load_ms", load.Elapsed.TotalMilliseconds);
            world.CreateObject("StartupMarker").AddComponent<StartupMarker>().Street = street;
            Mark("loaded");
        }
    }

    /// <summary>Every sprite the window's first frame draws at the default window size.</summary>
    static IEnumerable<Sprite> FirstFrameSprites(World world) => WorldRenderer.SpritesInView(world, 1440, 720);

    /// <summary>Marks the first frame (its update) and the first frame done (the second frame's
    /// update: in the window, after the first frame was drawn and shown), then measures memory.</summary>
    sealed class StartupMarker : Component
    {
        public StreetGame Street;
        int frames;

        protected override void OnFrame()
        {
            frames++;
            if (frames == 1) Mark("frame1");
            else if (frames == 2) Mark("drawn");
            else if (frames == MemoryFrame) Measure();
        }

        void Measure()
        {
            // As it stands first; then what is live, and what is left once the collector gives
            // back the memory it keeps for later.
            Value("rss", ProcessMemory.Read().Rss);
            Value("managed_allocated", GC.GetTotalAllocatedBytes());
            Value("managed_live", GC.GetTotalMemory(forceFullCollection: true));
            var clock = Stopwatch.StartNew();
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Value("compacting_gc_ms", clock.Elapsed.TotalMilliseconds);
            var compacted = ProcessMemory.Read();
            Value("rss_compacted", compacted.Rss);
            Value("rss_file", compacted.File);

            long pcm = 0;
            foreach (var name in World.Audio.ClipNames)
                if (World.Audio.TryGetClip(name, out var clip)) pcm += clip.Samples.Length * (long)sizeof(float);
            Value("sound_pcm", pcm);

            var seen = new HashSet<int>();
            long pixels = 0;
            int rendered = 0;
            foreach (var sprite in Street.Content.Sprites.Sprites.Concat(FirstFrameSprites(World)))
            {
                if (!seen.Add(sprite.Id) || !sprite.IsRendered) continue;
                pixels += sprite.Image.Pixels.Length;
                rendered++;
            }
            Value("sprite_pixels", pixels);
            Value("sprites_rendered", rendered);
            Console.Out.Flush();
        }
    }

    /// <summary>The process's resident memory from /proc (Linux): all of it, and the part that maps
    /// files (the runtime's and the libraries' code and data, assemblies).</summary>
    internal readonly record struct ProcessMemory(long Rss, long File, long Peak)
    {
        public static ProcessMemory Read()
        {
            long rss = Environment.WorkingSet, file = 0, peak = 0;
            try
            {
                foreach (var line in System.IO.File.ReadLines("/proc/self/status"))
                {
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kib(line);
                    else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kib(line);
                    else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kib(line);
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return new ProcessMemory(rss, file, peak);
        }

        // "VmRSS:\t  190000 kB"
        static long Kib(string line) =>
            long.Parse(line.Split(' ', '\t').Where(p => p.Length > 0).ElementAt(1), CultureInfo.InvariantCulture) * 1024;
    }
}

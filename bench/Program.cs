using System.Diagnostics;
using System.Globalization;
using FistStreet.Bench;
using FistStreet.Desktop;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using Raylib_cs;

// fiststreet-bench: one line per figure, "<name> <value> <unit>"; with --window only the window's
// figures (its start-up and the render comparison), with --render only the render comparison.
//   engine.frames_per_second   headless frames per wall second of the stress scene
//   engine.alloc_bytes_per_frame  managed bytes allocated per frame in steady state
//   render.frame_ms / render.bare_frame_ms / render.ratio  (needs a display; xvfb-run works)
//   render.alloc_bytes_per_frame  managed bytes allocated per window frame (world frame + drawing)
//   render.street_*  the same on the real street with 30 walkers in view around the hero
//   game.street_frame_us / game.street_alloc_bytes_per_frame  the real street, hero walking, headless
//   sound.startup_ms / sound.warm_make_ms / sound.cached_load_ms  every clip of content/sound made (see SoundBench)
//   startup.headless_ms / startup.window_ms  the shipped program (the Linux archive's, made by
//     scripts/package.sh), launch to the first frame (headless: to its exit after one frame; in the
//     window: to the first frame shown), in fresh processes; the same in the benchmark's own child
//     (*.bench_child_ms) with their parts (runtime, sound, art, level, window, first draw), and
//     memory.headless_mib / memory.window_mib the resident memory a little later, with where it
//     goes (see StartupBench); --startup gives these alone
//   startup.program_headless_exit_ms  the built program, headless for one frame, launch to exit
//   art.startup_ms / art.warm_draw_ms  every sprite of content/art drawn, all cores (see ArtBench)
//   input.press_to_attack_frames  frames from a press of J (key, pad, on-screen button) to the punch on screen (see InputBench)
//   input.press_to_move_frames  frames from a press of right (keys, d-pad, pad stick, on-screen stick) to the hero moved (see InputBench)
//   game.frames_per_second / game.alloc_bytes_per_frame  the street played by --autoplay, headless (see AutoplayBench)
//   boss.worst_frame_ms  the slowest frame of the boss fight played by --autoplay, headless (see BossBench)
//   scale.walkers_200_frame_us  200 walkers fighting round the hero on the street, headless (see ScaleBench)
//   window.play_*  / memory.window_peak_mib  the whole game played by --autoplay in a window (see WindowPlayBench)

// A fresh process started by the start-up figures below.
if (args is [StartupBench.ProbeOption, var probeMode]) return StartupBench.Probe(probeMode);
// The soak (see Soak.cs), and one seed of it in a process of its own.
if (args is [Soak.Command, ..]) return Soak.Run(args, Console.Out);
if (args is [Soak.WorkerCommand, var soakSeed, var soakMinutes])
    return Soak.RunSeed(long.Parse(soakSeed, CultureInfo.InvariantCulture), int.Parse(soakMinutes, CultureInfo.InvariantCulture), Console.Out);

// The whole game played by the autoplay, seed after seed (see Wins.cs).
if (args is [Wins.Command, ..]) return Wins.Run(args, Console.Out);
if (args is [Wins.WorkerCommand, var winsSeed, var winsMinutes])
    return Wins.RunSeed(long.Parse(winsSeed, CultureInfo.InvariantCulture), int.Parse(winsMinutes, CultureInfo.InvariantCulture), Console.Out);

static void Figure(string name, double value, string unit) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value:0.###} {unit}"));

static World StressWorld()
{
    var world = new World(1, new GameLog { EchoToStderr = false });
    new StressScene().Load(world);
    return world;
}

// The input figures alone (--input), for work on the controls.
if (args is ["--input"]) { InputBench.Run(Figure); return 0; }

// Only the window's figures (--window: its start-up and the render comparison; --render: the
// render comparison alone), for work on the window.
bool windowOnly = args is ["--window"] or ["--render"] or ["--play"], renderOnly = args is ["--render"];
if (args is ["--scale"])
{
    ScaleBench.Run(Figure);
    AutoplayBench.Run(Figure);
    return 0;
}
if (args is ["--play"])
{
    WindowPlayBench.Run(Figure);
    return 0;
}

// ---- start-up and memory, each in fresh processes (the window's after the display check below)
bool startupOnly = args is ["--startup"];
bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
string shipped = renderOnly ? null : StartupBench.PackShipped();
if (!windowOnly)
{
    StartupBench.Run(Figure, window: false, shipped);
    StartupBench.RunProgram(Figure);
    if (startupOnly)
    {
        if (hasDisplay) StartupBench.Run(Figure, window: true, shipped);
        return 0;
    }

    // ---- sound: first in this process, so its start-up figure includes compiling the synthesis as the game's start does
    SoundBench.Run(Figure);

    // ---- art: every sprite drawn, the first time in the process as at the game's start
    ArtBench.Run(Figure);

    // ---- engine: headless frames per second and steady-state allocation
    {
        var world = StressWorld();
        for (int i = 0; i < 600; i++) world.Frame(); // warm-up: starts, bindings, JIT, list growth

        const int allocFrames = 3000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < allocFrames; i++) world.Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        int frames = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 3) { world.Frame(); frames++; }
        double fps = frames / clock.Elapsed.TotalSeconds;

        // A scene that stopped moving would measure nothing: say what it did.
        var beat = world.FindComponent<StressBeat>();
        Console.Error.WriteLine($"bench: {world.Time.Frame} frames, first puppet: {beat.Beats} beats, {beat.Wakes} wakes, turned {beat.Transform.LocalEulerAngles.Z:0} degrees");
        if (beat.Beats == 0 || beat.Wakes == 0) { Console.Error.WriteLine("bench: the stress scene did not run"); return 1; }

        Figure("engine.frames_per_second", fps, "frames/s");
        Figure("engine.alloc_bytes_per_frame", allocated / (double)allocFrames, "bytes");
    }

    // ---- game: the street with the hero walking along it, headless
    {
        var world = new World(1, new GameLog { EchoToStderr = false });
        FistStreet.Game.GameCatalog.Default().Load(world);
        world.Ui.Click("Button_Start");               // the first game waits for the start button
        for (int i = 0; i < 480; i++) world.Frame(); // the arrival and the opening, then control
        world.Input.SetKey(Key.Right, true);
        for (int i = 0; i < 300; i++) world.Frame();

        const int frames = 1200;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) world.Frame();
        double us = clock.Elapsed.TotalMilliseconds * 1000.0 / frames;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var hero = world.Find("Player");
        Console.Error.WriteLine($"bench: street hero at x {hero?.Transform.Position.X:0.0} after {world.Time.Frame} frames");
        Figure("game.street_frame_us", us, "us");
        Figure("game.street_alloc_bytes_per_frame", allocated / (double)frames, "bytes");
    }

    // ---- input: a press to the first frame of the punch, on every device
    InputBench.Run(Figure);
    AutoplayBench.Run(Figure);
    BossBench.Run(Figure);
    ScaleBench.Run(Figure);
}

// ---- render: our renderer beside a bare loop drawing the same sprites
if (!hasDisplay)
{
    Figure("render.skipped", 1, "flag");
    return 0;
}
if (!renderOnly)
{
    StartupBench.Run(Figure, window: true, shipped);
    WindowPlayBench.Run(Figure);
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
Raylib.InitWindow(1440, 720, "Fist Street bench");
if (!Raylib.IsWindowReady())
{
    Figure("render.skipped", 1, "flag");
    return 0;
}
Raylib.SetTargetFPS(0);
var (ours, bare, renderAlloc) = RenderBench.Run(StressWorld());
var (streetOurs, streetBare, streetAlloc) = RenderBench.Run(RenderBench.StreetWithFighters(30, out var streetPictures), streetPictures);
Raylib.CloseWindow();
Figure("render.frame_ms", ours, "ms");
Figure("render.bare_frame_ms", bare, "ms");
Figure("render.ratio", ours / bare, "x");
Figure("render.alloc_bytes_per_frame", renderAlloc, "bytes");
Figure("render.street_frame_ms", streetOurs, "ms");
Figure("render.street_bare_frame_ms", streetBare, "ms");
Figure("render.street_ratio", streetOurs / streetBare, "x");
Figure("render.street_alloc_bytes_per_frame", streetAlloc, "bytes");
return 0;

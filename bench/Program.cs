using System.Diagnostics;
using System.Globalization;
using FistStreet.Bench;
using FistStreet.Desktop;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using Raylib_cs;

// fiststreet-bench: one line per figure, "<name> <value> <unit>".
//   engine.frames_per_second   headless frames per wall second of the stress scene
//   engine.alloc_bytes_per_frame  managed bytes allocated per frame in steady state
//   render.frame_ms / render.bare_frame_ms / render.ratio  (needs a display; xvfb-run works)
//   render.alloc_bytes_per_frame  managed bytes allocated per window frame (world frame + drawing)

static void Figure(string name, double value, string unit) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value:0.###} {unit}"));

static World StressWorld()
{
    var world = new World(1, new GameLog { EchoToStderr = false });
    new StressScene().Load(world);
    return world;
}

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

// ---- render: our renderer beside a bare loop drawing the same sprites
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
{
    Figure("render.skipped", 1, "flag");
    return 0;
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
Raylib.CloseWindow();
Figure("render.frame_ms", ours, "ms");
Figure("render.bare_frame_ms", bare, "ms");
Figure("render.ratio", ours / bare, "x");
Figure("render.alloc_bytes_per_frame", renderAlloc, "bytes");
return 0;

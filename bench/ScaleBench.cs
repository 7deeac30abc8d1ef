using System.Diagnostics;

namespace FistStreet.Bench;

/// <summary>
/// What a crowd costs: 200 walkers cloned around the hero on the real street (the hero cannot be
/// hurt, so the fight goes on), headless; the mean time of a frame once they are all awake and
/// fighting, after a warm-up that lets every path be compiled at its best.
/// </summary>
static class ScaleBench
{
    public static void Run(Action<string, double, string> figure)
    {
        var world = RenderBench.StreetWithFighters(200);
        for (int i = 0; i < 600; i++) world.Frame();
        const int frames = 600;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) world.Frame();
        figure("scale.walkers_200_frame_us", clock.Elapsed.TotalMilliseconds * 1000.0 / frames, "us");
    }
}

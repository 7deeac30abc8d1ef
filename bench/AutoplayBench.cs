using System.Diagnostics;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;

namespace FistStreet.Bench;

/// <summary>
/// The real street played by --autoplay, headless: the start click, the opening and the first
/// stretches with the walkers fought, crates thrown and blown up. Frames per wall second and the
/// managed bytes allocated per frame are taken over the play after the level is loaded and the
/// opening has run (the load, the start screen and the first call of every path are left out).
/// </summary>
static class AutoplayBench
{
    const int Opening = 480;   // the start click, the 4.4-second arrival and the hero's 3-second opening
    const int Play = 60 * 60;

    public static void Run(Action<string, double, string> figure)
    {
        var options = RunOptions.Parse(new[] { "--headless", "--autoplay", "--seed", "1", "--frames", (Opening + Play).ToString() });
        var session = new GameSession(options, FistStreet.Game.GameCatalog.Default(() => new FistStreet.Autoplay.Autoplayer()), new GameLog { EchoToStderr = false });
        for (int i = 0; i < Opening; i++) Frame(session);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!session.Done) { Frame(session); frames++; }
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var hero = session.World.Find("Player");
        Console.Error.WriteLine($"bench: autoplay hero at x {hero?.Transform.Position.X:0.0} after {session.Frame} frames");
        figure("game.frames_per_second", frames / clock.Elapsed.TotalSeconds, "frames/s");
        figure("game.alloc_bytes_per_frame", allocated / (double)frames, "bytes");
    }

    static void Frame(GameSession session)
    {
        session.Step();
        session.World.Audio.ClearCommands();
    }
}

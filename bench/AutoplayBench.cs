using System.Diagnostics;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;

namespace FistStreet.Bench;

/// <summary>
/// The real street played by --autoplay, headless: the start click, the opening and the first
/// stretches with the walkers fought, crates thrown and blown up. Frames per wall second are taken
/// over the play after the level is loaded and the opening has run (the load, the start screen
/// and the first call of every path are left out). What the game allocates is taken over the same
/// play replayed from the autoplay's recorded input (the same game, without the autoplay's own
/// thinking): per frame on average, and in the frames in which nothing was made (no clone), no
/// sound started and no tween began.
/// </summary>
static class AutoplayBench
{
    const int Opening = 480;   // the start click, the 4.4-second arrival and the hero's 3-second opening
    const int Play = 60 * 60;

    public static void Run(Action<string, double, string> figure)
    {
        string recording = Path.Combine(Path.GetTempPath(), $"fiststreet-bench-{Environment.ProcessId}.txt");
        try
        {
            var session = Session("--autoplay", "--seed", "1", "--record", recording);
            for (int i = 0; i < Opening; i++) Frame(session);
            var clock = Stopwatch.StartNew();
            int frames = 0;
            while (!session.Done) { Frame(session); frames++; }
            clock.Stop();
            session.Finish();
            var hero = session.World.Find("Player");
            Console.Error.WriteLine($"bench: autoplay hero at x {hero?.Transform.Position.X:0.0} after {session.Frame} frames");
            figure("game.frames_per_second", frames / clock.Elapsed.TotalSeconds, "frames/s");

            var replay = Session("--seed", "1", "--input", recording);
            for (int i = 0; i < Opening; i++) Frame(replay);
            var world = replay.World;
            long all = 0, quietBytes = 0;
            int played = 0, quiet = 0;
            while (!replay.Done)
            {
                long ids = world.IdsIssued, tweens = world.Tweens.Started;
                long before = GC.GetAllocatedBytesForCurrentThread();
                replay.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                bool sounded = false;
                var commands = world.Audio.Commands;
                for (int c = 0; c < commands.Count; c++) sounded |= commands[c].Kind == AudioCommandKind.Play;
                world.Audio.ClearCommands();
                all += bytes;
                played++;
                if (!sounded && ids == world.IdsIssued && tweens == world.Tweens.Started) { quiet++; quietBytes += bytes; }
            }
            figure("game.alloc_bytes_per_frame", all / (double)played, "bytes");
            figure("game.quiet_frames", quiet, "frames");
            figure("game.quiet_frames_alloc_bytes", quiet > 0 ? quietBytes / (double)quiet : 0, "bytes");
        }
        finally
        {
            File.Delete(recording);
        }
    }

    static GameSession Session(params string[] args)
    {
        var options = RunOptions.Parse(["--headless", "--frames", (Opening + Play).ToString(), .. args]);
        return new GameSession(options, FistStreet.Game.GameCatalog.Default(() => new FistStreet.Autoplay.Autoplayer()), new GameLog { EchoToStderr = false });
    }

    static void Frame(GameSession session)
    {
        session.Step();
        session.World.Audio.ClearCommands();
    }
}

using System.Diagnostics;
using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Core;
using FistStreet.Game.Hero;

namespace FistStreet.Bench;

/// <summary>
/// The boss fight played by --autoplay, headless: the hero is put at the arena with the street's
/// skills (fire fist, seal, invulnerability) once he has control, and every frame from the
/// boss's entrance to the win panel is timed on the wall clock. The worst frame of a second fight
/// (another seed, in the same process) is the figure; the first fight's, with every path of the
/// fight run for the first time, is given beside it.
/// </summary>
static class BossBench
{
    /// <summary>Longest a fight may take before the bench gives up on it (five minutes of play).</summary>
    const int FightLimit = 60 * 60 * 5;

    public static void Run(Action<string, double, string> figure)
    {
        var cold = Fight(2);
        var warm = Fight(1);
        figure("boss.worst_frame_ms", warm.WorstMs, "ms");
        figure("boss.mean_frame_us", warm.MeanUs, "us");
        figure("boss.cold_worst_frame_ms", cold.WorstMs, "ms");
    }

    static (double WorstMs, double MeanUs) Fight(long seed)
    {
        var options = RunOptions.Parse(new[] { "--headless", "--autoplay", "--seed", seed.ToString(), "--frames", "1000000" });
        var session = new GameSession(options, FistStreet.Game.GameCatalog.Default(() => new FistStreet.Autoplay.Autoplayer()), new GameLog { EchoToStderr = false });
        var world = session.World;
        Player hero = null;
        for (int i = 0; i < 2000 && hero is not { animaover: true }; i++)
        {
            Frame(session);
            hero = world.Find("Player")?.GetComponent<Player>();
        }
        if (hero == null) throw new InvalidOperationException("bench: the hero never took control");
        hero.SKill[1] = hero.SKill[5] = hero.SKill[12] = 1;
        var p = hero.Transform.Position;
        hero.Transform.Position = new Vector3(508, p.Y, p.Z);

        long worst = 0, total = 0;
        int frames = 0;
        for (int i = 0; i < FightLimit && !DataBase.bossdie; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Frame(session);
            long took = Stopwatch.GetTimestamp() - start;
            if (!DataBase.boss) continue;
            worst = Math.Max(worst, took);
            total += took;
            frames++;
        }
        Console.Error.WriteLine($"bench: boss fight, seed {seed}: {frames} frames, {(DataBase.bossdie ? "won" : "not won")} at {DataBase.DC.Gametime} s of play");
        double tick = 1000.0 / Stopwatch.Frequency;
        return (worst * tick, frames > 0 ? total * tick * 1000 / frames : 0);
    }

    static void Frame(GameSession session)
    {
        session.Step();
        session.World.Audio.ClearCommands();
    }
}

using System.Diagnostics;
using System.Globalization;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Core;
using FistStreet.Game.Hero;

namespace FistStreet.Bench;

/// <summary>
/// The whole game played by --autoplay from the start screen, headless, several seeds at once
/// (threads of this process, or with --processes a process each): whether it won and in what game time, how many times
/// the hero fell, and stretch by stretch the game time and health coming in, the falls inside and
/// the live objects going out. The autoplay plays through the controls only, so these are wins a
/// player could have.
/// <code>
/// ./wins.sh [--seeds N] [--minutes M] [--jobs J] [--first SEED] [--in-process | --processes]   (defaults 10, 15 game minutes, cores, 1, in-process)
/// </code>
/// </summary>
static class Wins
{
    public const string Command = "wins", WorkerCommand = "wins-seed";
    const int FramesPerMinute = 60 * 60;

    /// <summary>The stretches' names, in the order the hero's progress meets them (where each begins is the game's).</summary>
    static readonly (float X, string Name)[] Stretches = new[] { "street", "market", "pitch", "underpass", "beach", "court", "overpass", "rooftops", "arena" }
        .Select((name, i) => ((float)Player.StretchStarts[i], name)).ToArray();

    public static int Run(string[] args, TextWriter output)
    {
        if (!SeedProcesses.Options.TryParse("wins", args, defaultMinutes: 15, Console.Error, out var o)) return 2;
        output.WriteLine($"wins: {o.Seeds} seed(s) from {o.First}, at most {o.Minutes} game minute(s) each, {o.Jobs} at once, {o.How}");
        var clock = Stopwatch.StartNew();
        var results = SeedProcesses.RunAll(o, WorkerCommand, RunSeed);
        clock.Stop();
        foreach (var r in results)
        {
            output.WriteLine(r.Summary);
            foreach (var line in r.Details) output.WriteLine("  " + line);
        }
        var won = results.Where(r => r.Get("won") == 1).ToList();
        SeedProcesses.Figure(output, "wins.seeds", o.Seeds, "seeds");
        SeedProcesses.Figure(output, "wins.won", won.Count, "seeds");
        if (won.Count > 0)
        {
            var times = won.Select(r => r.Get("gametime")).Order().ToList();
            SeedProcesses.Figure(output, "wins.gametime_median", times[times.Count / 2], "s");
            SeedProcesses.Figure(output, "wins.gametime_max", times[^1], "s");
        }
        SeedProcesses.Figure(output, "wins.deaths", results.Sum(r => r.Get("deaths")), "count");
        SeedProcesses.Figure(output, "wins.errors_logged", results.Sum(r => r.Get("errors")), "count");
        SeedProcesses.Figure(output, "wins.wall_seconds", clock.Elapsed.TotalSeconds, "s");
        return results.Any(r => r.Failed) ? 1 : 0;
    }

    public static int RunSeed(long seed, int minutes, TextWriter output)
    {
        var options = RunOptions.Parse(new[] { "--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--frames", (minutes * FramesPerMinute).ToString(CultureInfo.InvariantCulture) });
        var log = new GameLog { EchoToStderr = false };
        int errors = 0;
        log.LineWritten += line => { if (line.StartsWith("error in ", StringComparison.Ordinal)) errors++; };
        var session = new GameSession(options, FistStreet.Game.GameCatalog.Default(() => new FistStreet.Autoplay.Autoplayer()), log);
        var world = session.World;
        int reached = -1, deaths = 0;
        var entered = new string[Stretches.Length];
        var falls = new int[Stretches.Length];
        var leftWith = new int[Stretches.Length];
        bool down = false;
        long wonAt = -1;
        float farthest = float.NegativeInfinity;
        while (!session.Done)
        {
            session.Step();
            world.Audio.ClearCommands();
            if (DataBase.DC?.player is not { } hero || hero.SceneObject.IsDestroyed) continue;
            float x = hero.Transform.Position.X;
            farthest = Math.Max(farthest, x);
            while (reached + 1 < Stretches.Length && x >= Stretches[reached + 1].X)
            {
                if (reached >= 0) leftWith[reached] = world.LiveObjectCount;
                reached++;
                entered[reached] = string.Create(CultureInfo.InvariantCulture, $"{DataBase.DC.Gametime} s, health {hero.health:0}");
            }
            bool dead = hero.health <= 0;
            if (dead && !down) { deaths++; if (reached >= 0) falls[reached]++; }
            down = dead;
            if (DataBase.bossdie && wonAt < 0) wonAt = DataBase.DC.Gametime;
            if (wonAt >= 0 && world.Time.TimeScale == 0) break;   // the win panel is up
        }
        if (reached >= 0) leftWith[reached] = world.LiveObjectCount;
        SeedProcesses.Value(output, "won", wonAt >= 0 ? 1 : 0);
        SeedProcesses.Value(output, "gametime", Math.Max(wonAt, 0));
        SeedProcesses.Value(output, "deaths", deaths);
        SeedProcesses.Value(output, "errors", errors);
        for (int i = 0; i <= reached; i++)
            output.WriteLine($"{Stretches[i].Name}: in at {entered[i]}, {falls[i]} fall(s), {leftWith[i]} live objects out");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"summary seed {seed}: {(wonAt >= 0 ? $"won, Gametime {wonAt}" : $"no win in {minutes} game minutes, farthest x {farthest:0}")}, {deaths} death(s), {errors} errors logged, {session.Frame} frames"));
        return 0;
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Core;

namespace FistStreet.Bench;

/// <summary>
/// The soak: the real street headless for a long time, several seeds at once (threads of this
/// process, or with --processes a process each; in one process the managed memory figures are
/// the whole process's). A seed's play switches
/// every few seconds between the autoplay and a random player who presses, holds and lets go of
/// keys and pad buttons, moves the stick, clicks the screens' buttons, touches the screen, pauses,
/// restarts and loses focus. The random player draws from its own source, seeded with the seed,
/// so a seed's soak is the same every time. It reports what escaped the game (exceptions out of a
/// frame), what the game caught and logged (faults in component calls), fighters still stunned
/// more than 5 game seconds after their last hit, and the live objects and managed memory minute
/// by minute.
/// <code>
/// ./soak.sh [--seeds N] [--minutes M] [--jobs J] [--first SEED] [--in-process | --processes]   (defaults 10, 30, cores, 1, in-process)
/// </code>
/// </summary>
static class Soak
{
    public const string Command = "soak", WorkerCommand = "soak-seed";
    const int FramesPerMinute = 60 * 60;
    /// <summary>Game seconds a fighter may stay stunned after its last hit.</summary>
    const float StunLimit = 5f;

    // ------------------------------------------------------------------ the parent

    public static int Run(string[] args, TextWriter output)
    {
        if (!SeedProcesses.Options.TryParse("soak", args, defaultMinutes: 30, Console.Error, out var o)) return 2;
        var (seeds, minutes, jobs, first) = (o.Seeds, o.Minutes, o.Jobs, o.First);
        output.WriteLine($"soak: {seeds} seed(s) from {first}, {minutes} simulated minute(s) each, {jobs} at once, {o.How}");
        void Figure(string name, double value, string unit) => SeedProcesses.Figure(output, name, value, unit);
        var clock = Stopwatch.StartNew();
        var results = SeedProcesses.RunAll(o, WorkerCommand, RunSeed);
        clock.Stop();

        foreach (var r in results)
        {
            output.WriteLine(r.Summary);
            foreach (var line in r.Details) output.WriteLine("  " + line);
        }
        long escaped = results.Sum(r => r.Get("exceptions")), faults = results.Sum(r => r.Get("faults")), stuck = results.Sum(r => r.Get("stuck"));
        bool failed = results.Any(r => r.Failed);
        Figure("soak.seeds", seeds, "seeds");
        Figure("soak.simulated_minutes", seeds * (double)minutes, "minutes");
        Figure("soak.wall_seconds", clock.Elapsed.TotalSeconds, "s");
        Figure("soak.exceptions", escaped, "count");
        Figure("soak.faults_logged", faults, "count");
        Figure("soak.stuck_fighters", stuck, "count");
        Figure("soak.restarts", results.Sum(r => r.Get("restarts")), "count");
        Figure("soak.live_objects_max", results.Max(r => r.Get("objects_max")), "objects");
        Figure("soak.live_objects_last_minute_max", results.Max(r => r.Get("objects_last")), "objects");
        Figure("soak.managed_mib_first_minute_max", results.Max(r => r.Get("managed_first_kib")) / 1024.0, "MiB");
        Figure("soak.managed_mib_last_minute_max", results.Max(r => r.Get("managed_last_kib")) / 1024.0, "MiB");
        Figure("soak.managed_mib_after_gc_max", results.Max(r => r.Get("managed_gc_kib")) / 1024.0, "MiB");
        return failed || escaped > 0 ? 1 : 0;
    }


    // ------------------------------------------------------------------ one seed

    public static int RunSeed(long seed, int minutes, TextWriter output)
    {
        var options = RunOptions.Parse(new[] { "--headless", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--frames", (minutes * FramesPerMinute).ToString(CultureInfo.InvariantCulture) });
        var log = new GameLog { EchoToStderr = false };
        var faults = new List<string>();
        log.LineWritten += line => { if (line.StartsWith("error in ", StringComparison.Ordinal)) faults.Add(line); };
        var game = FistStreet.Game.GameCatalog.Default(() => new FistStreet.Autoplay.Autoplayer());
        var session = new GameSession(options, game, log);
        var world = session.World;
        var autoplay = game.MakeAutoplay();
        var player = new RandomPlayer(seed);
        var due = new List<InputEvent>();
        var hits = new Dictionary<Base, (float Health, float At, bool Told)>();
        var exceptions = new Dictionary<string, int>();
        var stuck = new List<string>();
        var objects = new List<int>();
        var managed = new List<long>();
        bool auto = true;
        long phaseEnd = 0;
        float farthest = float.NegativeInfinity;
        var clock = Stopwatch.StartNew();

        while (!session.Done)
        {
            long frame = session.Frame;
            due.Clear();
            if (frame >= phaseEnd)
            {
                if (!auto) player.LetGo(frame, due); // the hands leave the keys to the autoplay
                auto = player.Chance(0.5);
                phaseEnd = frame + player.Between(3 * 60, 20 * 60);
            }
            if (auto) autoplay.TakeFrame(world, due);
            else player.TakeFrame(world, due);
            try
            {
                foreach (var e in due) session.Feed(e);
                session.Step();
            }
            catch (Exception e)
            {
                string key = $"{e.GetType().Name}: {e.Message}";
                exceptions[key] = exceptions.GetValueOrDefault(key) + 1;
            }
            world.Audio.ClearCommands();
            WatchStuns(world, hits, stuck);
            if (DataBase.DC?.player is { } hero && !hero.SceneObject.IsDestroyed) farthest = Math.Max(farthest, hero.Transform.Position.X);
            if (session.Frame % FramesPerMinute == 0)
            {
                objects.Add(world.LiveObjectCount);
                managed.Add(GC.GetTotalMemory(false));
            }
        }
        clock.Stop();
        long afterGc = GC.GetTotalMemory(forceFullCollection: true);
        GC.KeepAlive(session); // the street is still there: what it holds counts
        int restarts = world.Host.Made.Count(c => c.Method == "ShowAD_ReStart");

        void Value(string name, long v) => SeedProcesses.Value(output, name, v);
        Value("exceptions", exceptions.Values.Sum());
        Value("faults", faults.Count);
        Value("stuck", stuck.Count);
        Value("restarts", restarts);
        Value("objects_max", objects.DefaultIfEmpty(0).Max());
        Value("objects_last", objects.LastOrDefault());
        Value("managed_first_kib", managed.FirstOrDefault() / 1024);
        Value("managed_last_kib", managed.LastOrDefault() / 1024);
        Value("managed_gc_kib", afterGc / 1024);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"summary seed {seed}: {session.Frame} frames in {clock.Elapsed.TotalSeconds:0.0} s, {restarts} restarts, farthest x {farthest:0}, {exceptions.Values.Sum()} exceptions, " +
            $"{faults.Count} faults logged, {stuck.Count} stuck fighters; live objects per minute {Span(objects)}; managed MiB per minute {Span(managed.ConvertAll(m => (int)(m >> 20)))}, {afterGc / 1048576.0:0.0} after a GC"));
        foreach (var (what, n) in exceptions) output.WriteLine($"exception x{n}: {what}");
        foreach (var f in faults.Distinct().Take(10)) output.WriteLine("fault: " + f);
        foreach (var s in stuck.Take(10)) output.WriteLine("stuck: " + s);
        return 0;
    }

    static string Span(List<int> values) => values.Count == 0 ? "-" : values.Count <= 6
        ? string.Join(" ", values)
        : $"{string.Join(" ", values.Take(3))} .. {string.Join(" ", values.TakeLast(3))} (min {values.Min()}, max {values.Max()})";

    /// <summary>A fighter hit lowers its health; one still stunned (and alive, unsealed, not in
    /// the air) more than <see cref="StunLimit"/> game seconds later is written down once.</summary>
    static void WatchStuns(World world, Dictionary<Base, (float Health, float At, bool Told)> hits, List<string> stuck)
    {
        if (DataBase.DC == null) return;
        float now = (float)world.Time.Time;
        foreach (var o in DataBase.DC.allEnemy)
        {
            var b = o.GetComponent<Base>();
            if (b == null || b.SceneObject.IsDestroyed) continue;
            if (!hits.TryGetValue(b, out var h) || b.Health < h.Health || b.GetHurt && !b.isstop) h = (b.Health, now, false);
            h.Health = b.Health;
            if (!b.isstop || b.Health <= 0 || b.Seal || b.Sky) h.At = now;
            else if (!h.Told && now - h.At > StunLimit)
            {
                h.Told = true;
                stuck.Add(string.Create(CultureInfo.InvariantCulture, $"{o.Name} stunned since game time {h.At:0.0} s (health {b.Health:0}) at {now:0.0} s"));
            }
            hits[b] = h;
        }
    }

    /// <summary>A player who does anything at random, through the devices only.</summary>
    sealed class RandomPlayer
    {
        /// <summary>Every key but the window's full screen and the pause (pausing has its own, rarer, turn).</summary>
        static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.F11 or Key.Escape)).ToArray();
        static readonly GamepadButton[] Buttons = Enum.GetValues<GamepadButton>();
        /// <summary>Every button a player might click, but the one that closes the game (and
        /// Restart, which has its own, rarer, turn).</summary>
        static readonly string[] Clicks = { "Button_Start", "Button_Pause", "Continue", "Relive", "J", "K", "L", "LeftShift", "MoreGame", "Policy" };

        readonly Random random;
        readonly HashSet<Key> held = new();
        readonly HashSet<GamepadButton> pressed = new();
        bool fingerDown;

        public RandomPlayer(long seed) => random = new Random(unchecked((int)seed * 7919 + 17));

        public bool Chance(double p) => random.NextDouble() < p;

        public void LetGo(long f, List<InputEvent> into)
        {
            foreach (var k in held) into.Add(InputEvent.Keyboard(f, k, InputAction.Up));
            foreach (var b in pressed) into.Add(InputEvent.Gamepad(f, b, InputAction.Up));
            if (fingerDown) into.Add(InputEvent.Touch(f, 1, Vector2.Zero, InputAction.Up));
            into.Add(InputEvent.Stick(f, Vector2.Zero));
            held.Clear();
            pressed.Clear();
            fingerDown = false;
        }
        public int Between(int a, int b) => random.Next(a, b);

        public void TakeFrame(World world, List<InputEvent> into)
        {
            long f = world.Time.Frame;
            if (!Chance(0.25)) return; // a player does something every few frames
            switch (random.Next(10))
            {
                case 0 or 1: // hold or let go of a key (Escape among them: pauses)
                {
                    var key = Keys[random.Next(Keys.Length)];
                    bool down = held.Add(key) || !held.Remove(key);
                    into.Add(InputEvent.Keyboard(f, key, down ? InputAction.Down : InputAction.Up));
                    break;
                }
                case 2: // a quick press
                    into.Add(InputEvent.Keyboard(f, Keys[random.Next(Keys.Length)], InputAction.Press));
                    break;
                case 3: // a pad button
                {
                    var b = Buttons[random.Next(Buttons.Length)];
                    bool down = pressed.Add(b) || !pressed.Remove(b);
                    into.Add(InputEvent.Gamepad(f, b, down ? InputAction.Down : InputAction.Up));
                    break;
                }
                case 4: // the stick
                    into.Add(InputEvent.Stick(f, Chance(0.3) ? Vector2.Zero : new Vector2(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1)));
                    break;
                case 5: // a click on a named button
                    into.Add(InputEvent.Click(f, Clicks[random.Next(Clicks.Length)]));
                    break;
                case 6 or 7: // a finger anywhere (the stick's corner more often)
                {
                    var at = Chance(0.5)
                        ? new Vector2(random.Next(0, 620), random.Next(0, 460))
                        : new Vector2(random.Next(0, world.Input.ScreenWidth), random.Next(0, world.Input.ScreenHeight));
                    var action = !fingerDown ? InputAction.Down : Chance(0.7) ? InputAction.Move : InputAction.Up;
                    fingerDown = action != InputAction.Up;
                    into.Add(InputEvent.Touch(f, 1, at, action));
                    break;
                }
                case 8: // the window loses focus: everything is let go
                    if (!Chance(0.05)) break;
                    into.Add(InputEvent.FocusLost(f));
                    held.Clear();
                    pressed.Clear();
                    fingerDown = false;
                    break;
                default: // a pause, and now and then a restart from its panel
                    if (Chance(0.03)) into.Add(InputEvent.Keyboard(f, Key.Escape, InputAction.Press));
                    else if (Chance(0.005)) into.Add(InputEvent.Click(f, "Restart"));
                    break;
            }
        }
    }
}

using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Core;
using FistStreet.Game.Level;
using FistStreet.Game.Presentation;
using Xunit;

namespace FistStreet.Tests.Game;

/// <summary>
/// The street played by --autoplay, headless from the start screen, watched every frame the way a
/// player would: who is stunned and for how long after their last hit, how old every effect is.
/// </summary>
sealed class AutoplayRun
{
    /// <summary>The longest life any effect is spawned with (blood, smoke, the blast: 10 s).</summary>
    const double LongestEffectSeconds = 10;
    const double Slack = 0.1;

    public readonly GameSession Session;
    public readonly GameLog Log = new() { EchoToStderr = false };
    public readonly List<string> Faults = new();
    public int CratesThrown;
    /// <summary>Effects seen alive (sparks, blood, smoke, blasts), so the age check has something to check.</summary>
    public int EffectsSeen => effectsBorn.Count;
    public float FarthestX = float.MinValue;
    /// <summary>The most heroes ever on the street at once, and the game time the first came.</summary>
    public int MostHeroes;
    public double HeroCameAt = double.NaN;

    readonly Dictionary<Base, (float health, double lastHit, double stunnedSince)> fighters = new();
    readonly Dictionary<SceneObject, double> effectsBorn = new();
    readonly List<Base> gone = new();

    public World World => Session.World;

    /// <summary>With <paramref name="startX"/>, the hero is put there (on the street's middle line)
    /// as soon as he takes control, to play one stretch.</summary>
    public AutoplayRun(long seed, int frames, string record = null, string report = null, float? startX = null,
        Action<FistStreet.Game.Hero.Player> setup = null)
    {
        this.startX = startX;
        this.setup = setup;
        var args = new List<string> { "--headless", "--autoplay", "--seed", seed.ToString(), "--frames", frames.ToString() };
        if (record != null) args.AddRange(new[] { "--record", record });
        if (report != null) args.AddRange(new[] { "--report", report });
        Session = new GameSession(RunOptions.Parse(args), new StreetGame { Autoplay = () => new FistStreet.Autoplay.Autoplayer() }, Log);
    }

    readonly float? startX;
    readonly Action<FistStreet.Game.Hero.Player> setup;
    bool placed;

    /// <summary>Plays to the end, or until <paramref name="until"/> holds, checking every frame; returns the report.</summary>
    public byte[] Play(Func<bool> until = null)
    {
        while (!Session.Done && (until == null || !until()))
        {
            Session.Step();
            if (startX is float x && !placed && DataBase.FindPlayer() is { animaover: true } hero)
            {
                hero.Transform.Position = new System.Numerics.Vector3(x, -11, -5.5f);
                setup?.Invoke(hero);
                placed = true;
            }
            World.Audio.ClearCommands();
            Watch();
        }
        return Session.Finish();
    }

    /// <summary>Pause and the pause panel's Restart, as a player does it; the hero is put at the
    /// start x again once he takes control of the new street.</summary>
    public void Restart()
    {
        World.Input.SetKey(Key.Escape, true);
        Session.Step();
        World.Input.SetKey(Key.Escape, false);
        Session.Step();
        Assert.True(World.Ui.Click("Restart"), "no Restart button on the pause panel");
        Session.Step();
        placed = false;
        FarthestX = float.MinValue;
    }

    /// <summary>No component call failed and nothing escaped a frame, as the log tells.</summary>
    public void AssertNoErrorsLogged() =>
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("error in ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));

    internal void Watch()
    {
        if (DataBase.DC == null) return;
        double now = World.Time.Time;
        var hero = DataBase.FindPlayer();
        if (hero != null) FarthestX = MathF.Max(FarthestX, hero.Transform.Position.X);
        if (hero != null && double.IsNaN(HeroCameAt)) HeroCameAt = now;
        foreach (var o in DataBase.AllEnemy)
        {
            if (!SceneObject.Exists(o) || o.GetComponent<Base>() is not { } b) continue;
            if (b is FistStreet.Game.Enemies.爆炸物件 && b.Sky && b.GetComponent<Interactive>().holder == null && !seenFlying.Contains(b))
            {
                seenFlying.Add(b);
                CratesThrown++;
            }
            var (health, lastHit, stunnedSince) = fighters.TryGetValue(b, out var s) ? s : (b.health, double.NegativeInfinity, double.NaN);
            if (b.health < health) lastHit = now;
            if (!b.isstop) stunnedSince = double.NaN;
            else if (double.IsNaN(stunnedSince)) stunnedSince = now;
            if (b.isstop && now - Math.Max(lastHit, stunnedSince) > 5)
                Fault($"{o.Name} at {o.Transform.Position.X:0.#} stunned since {stunnedSince:0.##} s, last hit at {lastHit:0.##} s, now {now:0.##} s");
            fighters[b] = (b.health, lastHit, stunnedSince);
        }
        gone.Clear();
        foreach (var b in fighters.Keys) if (!SceneObject.Exists(b.SceneObject)) gone.Add(b);
        foreach (var b in gone) fighters.Remove(b);

        var fx = DataBase.AllFx;
        int heroes = 0;
        foreach (var o in World.Objects)
        {
            if (o.IsTemplate || o.IsDestroyed) continue;
            if (o.Name == "Player") heroes++;
            var life = o.GetComponent<EffectLife>();
            // the effects table also names the hero, the pick-ups and the beach man's castle; fighters and props live on
            if (life == null && (fx == null || !fx.ContainsKey(o.Name) || o.GetComponent<Base>() != null || o.GetComponent<Interactive>() != null
                                 || o.GetComponent<沙雕>() != null)) continue;
            if (!effectsBorn.TryGetValue(o, out double born)) effectsBorn[o] = born = now;
            double limit = life != null && life.Life > 0 ? life.Life : LongestEffectSeconds;
            if (now - born > limit + Slack) Fault($"effect {o.Name} is {now - born:0.##} s old, its life is {limit} s");
        }
        MostHeroes = Math.Max(MostHeroes, heroes);
    }

    readonly HashSet<Base> seenFlying = new();

    void Fault(string what)
    {
        if (Faults.Count < 10 && !Faults.Contains(what)) Faults.Add(what);
    }

    public int Live(string name, float before = float.MaxValue)
    {
        int n = 0;
        foreach (var o in World.Objects) if (o.Name == name && !o.IsTemplate && !o.IsDestroyed && o.Transform.Position.X < before) n++;
        return n;
    }
}

public class AutoplayTests
{
    const int ThreeMinutes = 3 * 60 * 60;

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Autoplay_starts_the_game_beats_the_first_walkers_throws_a_crate_and_walks_on(long seed)
    {
        var run = new AutoplayRun(seed, ThreeMinutes);
        run.Play();

        Assert.True(DataBase.GameBegin, "the start button was clicked and the hero came on");
        Assert.InRange(run.HeroCameAt, 4.35, 4.5);   // the arrival: the hero climbs out 4.4 s in ...
        Assert.Equal(1, run.MostHeroes);             // ... once, and stays the only one
        // the walkers of the street and the market, the stretches three minutes are for
        Assert.Equal(0, run.Live("walker", before: 90));
        Assert.Equal(0, run.Live("walker_green", before: 90));
        Assert.True(run.CratesThrown >= 1, "a crate near the walkers was lifted and thrown");
        Assert.True(run.Live("crate") <= 3 - run.CratesThrown, "every thrown crate blew up on landing");
        Assert.Contains(run.Log.Lines, l => l == "死了");
        Assert.True(run.FarthestX > 90, $"the hero walked on past the market (reached x {run.FarthestX:0.#})");
        run.AssertNoErrorsLogged();
        Assert.True(run.EffectsSeen > 20, $"the fight left sparks, blood and blasts ({run.EffectsSeen} seen)");
        Assert.Empty(run.Faults);
    }

    /// <summary>From the start screen to the rooftops in one go: every stretch's set piece on the
    /// way (the wheels after the fire fist, the squad, the underpass, the castle, the ball players,
    /// the bikes and the sword), with nobody left stunned and no effect outliving its life.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Autoplay_plays_from_the_start_to_the_rooftops(long seed)
    {
        var run = new AutoplayRun(seed, 15 * 60 * 60);
        bool flew = false;
        run.Play(until: () =>
        {
            flew |= DataBase.FindPlayer() is { FlyState: true };
            return run.FarthestX > 372 && flew;   // the last bike may leave the sword beyond the rooftops' start
        });

        Assert.True(run.FarthestX > 372, $"seed {seed}: the hero got no farther than x {run.FarthestX:0.#}");
        Assert.True(flew, "the hero took the sword and flew");
        run.AssertNoErrorsLogged();
        Assert.Empty(run.Faults);
    }

    [Fact]
    public void A_recorded_autoplay_session_replays_as_a_script_to_the_same_report()
    {
        string dir = Directory.CreateTempSubdirectory("autoplay").FullName;
        try
        {
            string record = Path.Combine(dir, "play.txt");
            const int frames = 2400;
            var played = new AutoplayRun(3, frames, record).Play();

            var replay = HeadlessRunner.Run(
                RunOptions.Parse(new[] { "--headless", "--seed", "3", "--frames", frames.ToString(), "--input", record }),
                new StreetGame(), new GameLog { EchoToStderr = false });

            Assert.Contains("click:Button_Start press", File.ReadAllText(record));
            Assert.Contains(" j down", File.ReadAllText(record));
            Assert.Equal(System.Text.Encoding.UTF8.GetString(played), System.Text.Encoding.UTF8.GetString(replay.Report));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Hurt_below_half_it_walks_to_the_medical_pack_and_eats_it()
    {
        var run = new AutoplayRun(1, 60 * 60);
        var hero = (FistStreet.Game.Hero.Player)null;
        bool hurt = false, healed = false;
        while (!run.Session.Done && !healed)
        {
            run.Session.Step();
            hero ??= DataBase.FindPlayer();
            if (!hurt && hero is { animaover: true } && hero.Transform.Position.X > 25)
            {
                hero.Health = 70;   // the fight went badly, a stretch before the pack
                hurt = true;
            }
            healed = hurt && hero.health == 200;
        }
        Assert.True(healed, $"the hero ate the medical pack (he is at x {hero?.Transform.Position.X:0.#} with {hero?.health} health)");
        Assert.DoesNotContain(DataBase.CanInteractive, o => o.Name == "医疗包" && o.Transform.Position.X < 100);   // the market's
    }

    /// <summary>A host that never takes up the revive offer (it passes every other call on).</summary>
    sealed class NoRevive(IHostChannel host) : IHostChannel
    {
        public void Call(string method, IReadOnlyList<string> args)
        {
            if (method != "ShowAD_Relive") host.Call(method, args);
        }
    }

    [Fact]
    public void Beaten_it_clicks_the_revive_and_plays_on_from_where_it_fell()
    {
        var run = new AutoplayRun(1, 40 * 60);
        float fellAt = float.NaN;
        while (!run.Session.Done)
        {
            run.Session.Step();
            var hero = DataBase.FindPlayer();
            if (float.IsNaN(fellAt) && hero is { animaover: true } && run.Session.Frame > 400)
            {
                fellAt = hero.Transform.Position.X;
                hero.GetAttack(500, null);
            }
        }
        var again = DataBase.FindPlayer();
        Assert.Contains(run.Log.Lines, l => l.StartsWith("host answer: CallBack_Relive", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Log.Lines, l => l.Contains("ShowAD_ReStart", StringComparison.Ordinal));
        Assert.True(again.health > 0 && again.Transform.Position.X >= fellAt - 1,
            $"revived where he fell at x {fellAt:0.#} (hero at x {again.Transform.Position.X:0.#}, health {again.health})");
    }

    [Fact]
    public void Beaten_with_no_revive_from_the_host_it_starts_over_and_plays_on()
    {
        var run = new AutoplayRun(1, 50 * 60);
        run.World.Host.Channel = new NoRevive(run.Session.Host);
        bool beaten = false, overScreen = false;
        while (!run.Session.Done)
        {
            run.Session.Step();
            var hero = DataBase.FindPlayer();
            if (!beaten && hero is { animaover: true } && run.Session.Frame > 400)
            {
                hero.GetAttack(500, null);   // a blow nobody survives
                beaten = true;
            }
            overScreen |= FistStreet.Game.Flow.BaseUi.Of(run.World).ScreensUp().Contains("gameover");
        }
        var again = DataBase.FindPlayer();
        Assert.True(overScreen, "the game-over panel came up");
        Assert.Contains(run.Log.Lines, l => l.Contains("ShowAD_ReStart", StringComparison.Ordinal));
        Assert.True(again.health > 0 && again.Transform.Position.X > -50, $"a new game is being played (hero at x {again.Transform.Position.X:0.#}, health {again.health})");
    }

    [Fact]
    public void A_game_that_cannot_play_itself_refuses_the_option()
    {
        var stderr = new StringWriter();
        int code = HostProgram.Run(new[] { "--headless", "--frames", "10", "--autoplay" }, FistStreet.Game.GameCatalog.Sandbox, (_, _) => 0, new StringWriter(), stderr);
        Assert.Equal(HostProgram.ExitBadInput, code);
        Assert.Contains("option --autoplay: ", stderr.ToString());
        Assert.Contains("cannot play itself", stderr.ToString());
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        var a = new AutoplayRun(2, 1800).Play();
        var b = new AutoplayRun(2, 1800).Play();
        Assert.Equal(a, b);
    }
}

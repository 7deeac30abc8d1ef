using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Game.Core;
using FistStreet.Game.Hero;
using FistStreet.Game.Level;
using FistStreet.Game.Presentation;
using FistStreet.Game.SetPieces;
using Xunit;

namespace FistStreet.Tests.Game;

/// <summary>The real street with the hero in control, put where a test needs him on the
/// overpass; the load screen his arrival there brings up is waited out.</summary>
sealed class OverpassStreet
{
    public readonly World World;
    public DataCenter Dc => DataBase.DC;
    public Player Hero => DataBase.FindPlayer();

    public OverpassStreet(long seed = 1)
    {
        World = new World(seed, new GameLog { EchoToStderr = false });
        new StreetGame().Load(World);
        World.Frame();
        World.Ui.Click("Button_Start");
        Arrival.UntilControl(World.Frame);
    }

    public List<carbrain> Bikes => World.Objects.Where(o => !o.IsTemplate && !o.IsDestroyed && o.ActiveInHierarchy)
        .Select(o => o.GetComponent<carbrain>()).Where(b => b != null).ToList();

    public static Base Of(carbrain bike) => bike.GetComponent<Base>();

    /// <summary>A bike that has just teleported in: holding, its teleport glow full on.</summary>
    public carbrain Arrived() => Bikes.FirstOrDefault(b => b.stop && b.GetComponent<SpriteRenderer>().GetFloat("_Fade") > 0.99f);

    /// <summary>Puts the hero at (x, y) and runs until a fixed step has seen him there and no
    /// screen (the stretch's title) holds the time.</summary>
    public void PlaceHero(float x, float y = -11f)
    {
        Hero.Transform.Position = new Vector3(x, y, 0.5f * y);
        long steps = World.Time.FixedSteps;
        while (World.Time.FixedSteps == steps || World.Time.TimeScale == 0) World.Frame();
    }

    /// <summary>Takes every walker off the street, so only the bikes are about.</summary>
    public void ClearWalkers()
    {
        foreach (var o in DataBase.AllEnemy.ToList())
            if (o.Name.StartsWith("walker", StringComparison.Ordinal)) World.Destroy(o);
        World.Frame();
    }

    /// <summary>Puts a bike beside the hero, awake, out of the teleport band's reach when the hero is.</summary>
    public carbrain BikeBeside(int index, Vector3 offset)
    {
        var bike = Bikes[index];
        var p = Hero.Transform.Position + offset;
        bike.Transform.Position = new Vector3(p.X, p.Y, 0.5f * p.Y);
        return bike;
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) World.Frame(); }
    public void Seconds(float s) => Frames((int)MathF.Round(s * 60));

    /// <summary>Runs frames until the condition holds; false when it never did within the time.</summary>
    public bool Until(Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            if (done()) return true;
            World.Frame();
        }
        return done();
    }

    public int Count(string name) => World.Objects.Count(o => !o.IsTemplate && !o.IsDestroyed && o.Name == name);
}

public class OverpassTests
{
    // ---------------------------------------------------------------- the teleport band

    [Theory]
    [InlineData(241.17f, false)]
    [InlineData(241.2f, true)]
    [InlineData(424.29f, true)]
    [InlineData(424.3f, false)]
    public void Bikes_teleport_in_beside_the_hero_only_strictly_inside_the_band(float x, bool teleports)
    {
        var s = new OverpassStreet();
        s.Hero.God = true;   // nothing knocks him off the mark
        s.PlaceHero(x);
        var parked = s.Bikes.Select(b => b.Transform.Position.X).ToArray();

        bool came = s.Until(() => s.Arrived() != null, 3.2f);

        Assert.Equal(teleports, came);
        if (!teleports)
        {
            Assert.Equal(parked, s.Bikes.Select(b => b.Transform.Position.X).ToArray());
            return;
        }
        // 8 beside him, the flash 5 farther out, facing him, holding with its glow on
        var bike = s.Arrived();
        float side = MathF.Sign(bike.Transform.Position.X - x);
        Assert.Equal(8f, MathF.Abs(bike.Transform.Position.X - x), 0.01f);
        var flash = s.World.Objects.Single(o => o.Name == "传送" && !o.IsTemplate && !o.IsDestroyed);
        Assert.Equal(x + 13 * side, flash.Transform.Position.X, 0.01f);
        Assert.Equal(-side, OverpassStreet.Of(bike).Direction.X);
        Assert.InRange(bike.Transform.Position.Y, -16f, -6f);
    }

    // ---------------------------------------------------------------- the charge

    [Fact]
    public void A_charge_backs_off_then_crosses_the_lane_at_60_a_second_and_hurts_the_hero_once()
    {
        var s = new OverpassStreet();
        s.ClearWalkers();
        s.PlaceHero(300);
        Assert.True(s.Until(() => s.Arrived() != null, 3.2f), "a bike teleported in");
        var bike = s.Arrived();
        var hero = s.Hero;
        // the hero steps into its lane
        var lane = bike.Transform.Position.Y;
        hero.Transform.Position = new Vector3(300, lane, 0.5f * lane);
        float side = MathF.Sign(bike.Transform.Position.X - 300);
        s.Seconds(0.95f);
        Assert.Equal(300 + 11 * side, bike.Transform.Position.X, 0.05f);   // backed off 3 towards the flash
        Assert.True(bike.stop);
        float health = hero.health;

        Assert.True(s.Until(() => !bike.stop, 0.6f), "the hold ends");
        float from = bike.Transform.Position.X;
        long steps = s.World.Time.FixedSteps;
        s.Frames(6);
        float seconds = (s.World.Time.FixedSteps - steps) * s.World.Time.FixedDeltaTime;
        Assert.Equal(60f * seconds, MathF.Abs(bike.Transform.Position.X - from), 0.01f);
        Assert.True(s.Until(() => hero.health < health, 0.5f), "the bike ran into the hero");
        Assert.Equal(health - 10, hero.health);
        // put back in its way ahead of it during the same charge: not hurt again
        var ahead = bike.Transform.Position + new Vector3(-side * 6, 0, 0);
        hero.Transform.Position = ahead;
        s.Seconds(0.8f);
        Assert.Equal(health - 10, hero.health);
        // it ran on until it was 30 from the hero (counted in all three axes), and waits there
        float stoppedAt = bike.Transform.Position.X;
        s.Seconds(0.2f);
        Assert.True(MathF.Abs(stoppedAt - hero.Transform.Position.X) >= 29 && MathF.Abs(stoppedAt - hero.Transform.Position.X) < 32,
            $"the bike stopped at {stoppedAt:0.##}, the hero is at {hero.Transform.Position.X:0.##}");
        // it moves again only as far as the hero's own steps away bring it back inside 30
        Assert.InRange(MathF.Abs(bike.Transform.Position.X - hero.Transform.Position.X), 29f, 32f);
    }

    [Fact]
    public void A_sealed_bike_neither_moves_nor_hurts_but_still_blows_up_when_beaten()
    {
        var s = new OverpassStreet();
        s.ClearWalkers();
        s.PlaceHero(235);   // short of the band: no teleports
        var bike = s.BikeBeside(0, new Vector3(3, 0, 0));
        var b = OverpassStreet.Of(bike);
        bike.stop = false;
        b.Direction = new Vector3(-1, 0, 0);
        b.Seal = true;
        float health = s.Hero.health;
        var at = bike.Transform.Position;

        s.Seconds(1f);
        Assert.Equal(at.X, bike.Transform.Position.X);
        Assert.Equal(health, s.Hero.health);

        b.Health = 0;
        s.Frames(2);
        Assert.False(bike.SceneObject.ActiveSelf);
        Assert.Equal(1, s.Count("爆炸"));
        Assert.Equal(1, s.Dc.flymotor);
        Assert.DoesNotContain(bike.SceneObject, DataBase.AllEnemy);
    }

    [Fact]
    public void The_first_bike_to_fall_leaves_nothing_the_last_leaves_the_sword_where_it_fell()
    {
        var s = new OverpassStreet();
        s.PlaceHero(235);
        Assert.Equal(2, s.Dc.flymotor);
        var first = s.BikeBeside(0, new Vector3(6, 1, 0));
        var last = s.BikeBeside(1, new Vector3(-6, -1, 0));

        OverpassStreet.Of(first).Health = 0;
        s.Frames(2);
        Assert.Equal(1, s.Dc.flymotor);
        Assert.Equal(0, s.Count("Sword"));

        var wreck = last.Transform.Position;
        OverpassStreet.Of(last).Health = 0;
        s.Frames(2);
        Assert.Equal(0, s.Dc.flymotor);
        var sword = s.World.Objects.Single(o => o.Name == "Sword" && !o.IsTemplate && !o.IsDestroyed);
        Assert.Contains(sword, DataBase.CanInteractive);
        s.Seconds(2.2f);
        Assert.Equal(wreck.X, sword.Transform.Position.X, 0.01f);
        Assert.Equal(wreck.Y, sword.Transform.Position.Y, 0.2f);
    }

    /// <summary>The sword taken on the street's far side, above the flight height: the take-off
    /// goes down, lands on the way and cuts the lift short. The hero still flies on and strikes.</summary>
    [Theory]
    [InlineData(-5.6f)]   // far side: the descent to the flight height counts as a landing
    [InlineData(-12f)]    // near side: an ordinary rise
    public void The_sword_taken_anywhere_across_the_street_flies_and_strikes(float y)
    {
        var s = new OverpassStreet();
        s.ClearWalkers();
        s.PlaceHero(236, y);
        var hero = s.Hero;
        hero.SpawnSword(hero.Transform.Position);
        s.Seconds(2.3f);
        s.World.Input.SetKey(Key.L, true);
        s.Frames(1);
        s.World.Input.SetKey(Key.L, false);
        Assert.True(s.Until(() => hero.FlyState, 1f), "the sword was not taken");
        s.Seconds(1.5f);
        Assert.Same(hero.Flyanimator, hero.GetComponent<Animator>().Controller);

        float x = hero.Transform.Position.X;
        s.World.Input.SetKey(Key.Right, true);
        s.Seconds(1f);
        s.World.Input.SetKey(Key.Right, false);
        Assert.True(hero.Transform.Position.X > x + 2, $"the flying hero did not move: x {x} -> {hero.Transform.Position.X}");

        s.World.Input.SetKey(Key.J, true);
        s.Frames(1);
        s.World.Input.SetKey(Key.J, false);
        s.Frames(2);
        Assert.True(hero.IsAttack, "the flying hero's punch did not start");
        Assert.True(s.Until(() => !hero.IsAttack, 1f), "the flying hero's punch never ended");
    }

    /// <summary>The teleport flash is at full strength when the bike charges at 1 s, fades over
    /// the next 0.5 s and is gone at 1.5 s: nothing else fades it or takes it away sooner.</summary>
    [Fact]
    public void The_teleport_flash_fades_over_half_a_second_from_the_charge_and_lasts_a_second_and_a_half()
    {
        var s = new OverpassStreet();
        s.ClearWalkers();
        s.PlaceHero(300);
        Assert.True(s.Until(() => s.Arrived() != null, 3.2f), "a bike teleported in");
        var flash = s.World.Objects.Single(o => o.Name == "传送" && !o.IsTemplate && !o.IsDestroyed);
        var look = flash.GetComponent<SpriteRenderer>();
        float Strength() => look.EffectiveAlpha;
        s.Seconds(0.95f);
        Assert.True(Strength() > 0.95f, $"the flash is at {Strength()} just before the charge");
        s.Seconds(0.3f);   // 1.25 s: half way through its fade
        Assert.True(SceneObject.Exists(flash), "the flash is gone before its fade is over");
        Assert.InRange(Strength(), 0.05f, 0.9f);
        s.Seconds(0.17f);  // 1.42 s
        Assert.True(SceneObject.Exists(flash), "the flash is gone before its fade is over");
        s.Seconds(0.13f);  // 1.55 s
        Assert.False(SceneObject.Exists(flash), "the flash outlives the 1.5 s the bike gives it");
    }

    /// <summary>A bike beaten during its hold never gets to fade its flash out: the flash still goes,
    /// because its removal is set when it is made (here the flash's own lifetime is taken away).</summary>
    [Fact]
    public void A_bike_beaten_during_its_hold_still_takes_its_flash_away()
    {
        var s = new OverpassStreet();
        s.ClearWalkers();
        s.Dc.AllFx["传送"].GetComponent<EffectLife>().Life = 0;
        s.PlaceHero(300);
        Assert.True(s.Until(() => s.Arrived() != null, 3.2f), "a bike teleported in");
        var bike = s.Arrived();
        var flash = s.World.Objects.Single(o => o.Name == "传送" && !o.IsTemplate && !o.IsDestroyed);
        s.Seconds(0.2f);

        OverpassStreet.Of(bike).Health = 0;
        s.Frames(2);
        Assert.False(bike.SceneObject.ActiveSelf);
        Assert.True(SceneObject.Exists(flash));
        s.Seconds(1.4f);
        Assert.False(SceneObject.Exists(flash), "the flash of a bike beaten during its hold is left on the street");
    }
}

/// <summary>The overpass and the rooftops played by --autoplay from a hero put at the overpass's start.</summary>
public class OverpassAutoplayTests
{
    /// <summary>Plays from x 232 until the hero is past the rooftops (x 480) or the time is up;
    /// returns the run and whether he got there, and on the way notes whether he flew.</summary>
    internal static (AutoplayRun Run, bool Reached, bool Flew, int BikesLeft) PlayOverpass(long seed, int frames = 150 * 60)
    {
        var run = new AutoplayRun(seed, frames);
        bool placed = false, flew = false;
        while (!run.Session.Done)
        {
            run.Session.Step();
            run.World.Audio.ClearCommands();
            run.Watch();
            var hero = DataBase.FindPlayer();
            if (hero == null) continue;
            if (!placed && hero.animaover)
            {
                hero.Transform.Position = new Vector3(232, -11, -5.5f);
                placed = true;
            }
            flew |= hero.FlyState;
            if (placed && hero.Transform.Position.X >= 480) return (run, true, flew, DataBase.DC.flymotor);
        }
        return (run, false, flew, DataBase.DC.flymotor);
    }

    /// <summary>From the overpass's start the hero beats both bikes (timing his swings as they
    /// pass), beats the walker who carries the invulnerability switch before he takes the sword
    /// (the flight would carry him past), switches it on, flies over the rooftops and is past
    /// them, in every seed tried.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Autoplay_beats_the_bikes_takes_the_sword_and_flies_past_the_rooftops(long seed)
    {
        var (run, reached, flew, left) = PlayOverpass(seed);
        var hero = DataBase.FindPlayer();
        Assert.True(reached, $"seed {seed}: the hero got to x {hero.Transform.Position.X:0.#} in {run.Session.Frame} frames, {left} bikes left");
        Assert.Equal(0, left);
        Assert.True(flew, "he flew on the sword");
        Assert.True(hero.SKill[12] > 0, "he got the invulnerability switch before flying off");
        Assert.True(hero.God, "the switch is on");
        Assert.True(hero.health > 0);
        Assert.Empty(run.Faults);
        run.AssertNoErrorsLogged();
    }

    /// <summary>A sword lying before the walker who carries the invulnerability switch has
    /// fallen waits: the flight would carry the hero over him, and the switch is what the arena
    /// is won with. Here the bikes are gone and the sword lies by the hero at x 290, before the
    /// carrier (who stands at x 336) is awake. A carrier no blow gets through to is given up on
    /// like any fighter, and the sword taken: the hero must not wait for ever.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sword_lying_early_waits_until_the_switch_s_carrier_has_fallen(bool carrierCanBeHurt)
    {
        var run = new AutoplayRun(1, 120 * 60);
        bool placed = false;
        int? skillAtTakeOff = null;
        while (!run.Session.Done)
        {
            run.Session.Step();
            run.World.Audio.ClearCommands();
            run.Watch();
            var hero = DataBase.FindPlayer();
            if (!placed && hero is { animaover: true })
            {
                hero.Transform.Position = new Vector3(290, -11, -5.5f);
                foreach (var o in DataBase.AllEnemy.ToList())
                    if (o.GetComponent<carbrain>() != null) { o.SetActive(false); run.World.Destroy(o); }
                DataBase.DC.flymotor = 0;
                hero.SpawnSword(hero.Transform.Position + new Vector3(4, 0, 0));
                placed = true;
            }
            if (placed && !carrierCanBeHurt)
                foreach (var o in DataBase.AllEnemy)
                    if (SceneObject.Exists(o) && o.GetComponent<Base>() is { haveskill: 12 } carrier) carrier.God = true;
            if (hero is { FlyState: true } && skillAtTakeOff == null) skillAtTakeOff = hero.SKill[12];
            if (hero != null && hero.Transform.Position.X >= 480) break;
        }
        var h = DataBase.FindPlayer();
        Assert.True(skillAtTakeOff != null, $"he never took off: at x {h.Transform.Position.X:0.#}, health {h.health}");
        if (!carrierCanBeHurt) return;
        Assert.True(skillAtTakeOff > 0, "he took off without the invulnerability switch");
        Assert.True(h.God, "the switch is on in flight");
        Assert.Empty(run.Faults);
    }
}

/// <summary>The trails of fading copies: the flying hero's, the charging bike's, the dodging boss's.</summary>
public class TrailTests
{
    static List<SceneObject> Copies(OverpassStreet s, string name)
        => s.World.Objects.Where(o => !o.IsTemplate && !o.IsDestroyed && o.Name == name).ToList();

    /// <summary>Counts the copies alive over half a second, frame by frame, and the most at once.</summary>
    static int MostAlive(OverpassStreet s, string name, float seconds = 0.5f)
    {
        int most = 0;
        for (int i = 0; i < seconds * 60; i++)
        {
            s.World.Frame();
            most = Math.Max(most, Copies(s, name).Count);
        }
        return most;
    }

    [Theory]
    [InlineData(13f, true, false, true)]
    [InlineData(12.9f, true, false, false)]
    [InlineData(16f, false, false, false)]
    [InlineData(16f, true, true, false)]
    public void The_hero_leaves_a_trail_only_flying_fast_and_free(float speed, bool flying, bool sealed_, bool trail)
    {
        var s = new OverpassStreet();
        s.Hero.God = true;
        s.PlaceHero(200);
        var hero = s.Hero;
        hero.FlyState = flying;
        hero.RunSpeed = speed;   // standing still keeps the speed he last had
        if (sealed_) hero.Seal = true;

        int most = MostAlive(s, "hero_trail");

        if (!trail) Assert.Equal(0, most);
        // a copy every 0.02 s (every other frame at 60 a second), each gone after 0.2 s
        else Assert.InRange(most, 5, 11);
    }

    [Fact]
    public void Trail_copies_fade_out_end_after_their_life_and_flip_for_an_owner_heading_left()
    {
        var s = new OverpassStreet();
        s.Hero.God = true;
        s.PlaceHero(200);
        var hero = s.Hero;
        hero.FlyState = true;
        hero.RunSpeed = 16;
        s.Frames(2);
        var first = Copies(s, "hero_trail");
        Assert.NotEmpty(first);
        Assert.All(first, c => Assert.False(c.GetComponent<SpriteRenderer>().FlipX));   // heading nowhere: as drawn
        var copy = first[^1];
        var look = copy.GetComponent<SpriteRenderer>();
        Assert.Equal(hero.Transform.Position.Z + 0.01f, copy.Transform.Position.Z, 0.0001f);
        s.Frames(3);
        Assert.InRange(look.Alpha, 0.01f, 0.8f);
        long made = copy.Id;
        s.Seconds(0.2f);
        // gone: its object may be a later copy by now, which has an id of its own
        Assert.False(SceneObject.Exists(copy) && copy.Id == made);

        s.World.Input.SetKey(Key.Left, true);
        s.World.Input.SetKey(Key.LeftShift, true);
        s.Frames(6);
        Assert.Equal(-1, hero.Direction.X);
        Assert.Contains(Copies(s, "hero_trail"), c => c.GetComponent<SpriteRenderer>().FlipX);
    }

    [Fact]
    public void A_bike_leaves_its_trail_only_while_it_charges_and_the_trail_outlives_it_by_no_more_than_its_life()
    {
        var s = new OverpassStreet();
        s.ClearWalkers();
        s.Hero.God = true;
        s.PlaceHero(300);
        Assert.True(s.Until(() => s.Arrived() != null, 3.2f), "a bike teleported in");
        var bike = s.Arrived();
        foreach (var other in s.Bikes) if (other != bike) s.World.Destroy(other.SceneObject);
        Assert.Equal(0, MostAlive(s, "bike_trail", 0.8f));   // holding

        Assert.True(s.Until(() => !bike.stop, 0.4f), "the bike set off");
        s.Seconds(0.2f);
        var trail = Copies(s, "bike_trail");
        Assert.InRange(trail.Count, 5, 11);
        s.World.Destroy(bike.SceneObject);
        s.Seconds(1.05f);
        Assert.All(trail, c => Assert.False(SceneObject.Exists(c)));
        Assert.Empty(Copies(s, "bike_trail"));
    }

    /// <summary>Stands in for the boss's brain: the trail reads only its dodging flag, by name.</summary>
    sealed class BossBrain : Component
    {
        public bool 正在闪避;
    }

    [Fact]
    public void The_boss_leaves_a_trail_while_his_brain_says_he_dodges()
    {
        var s = new OverpassStreet();
        var ghost = s.Hero.GetComponent<残影>().shadow;   // the hero's copy serves
        var boss = s.World.CreateObject("BossStandIn");
        boss.Transform.Position = s.Hero.Transform.Position + new Vector3(6, 0, 0);
        boss.AddComponent<Base>().health = 100;
        var brain = boss.AddComponent<BossBrain>();
        boss.AddComponent<boss残影>().shadow = ghost;
        s.Frames(2);

        Assert.Equal(0, MostAlive(s, "hero_trail"));
        brain.正在闪避 = true;
        Assert.InRange(MostAlive(s, "hero_trail", 1f), 28, 32);   // a copy a frame, each lasting 0.5 s
        brain.正在闪避 = false;
        s.Seconds(0.55f);
        Assert.Empty(Copies(s, "hero_trail"));
    }
}

/// <summary>The bikes and their trails as the window draws them.</summary>
public class OverpassPictureTests
{
    /// <summary>A bike on its charge shows its red paint where it rides and a warm streak behind it
    /// where it has just been, on the real street in a real window.</summary>
    [FistStreet.Tests.Desktop.WindowFact]
    public void A_charging_bike_and_its_trail_are_drawn_where_it_rides()
    {
        const int W = 1440, H = 720;
        var s = new OverpassStreet();
        s.ClearWalkers();
        s.Hero.God = true;
        s.PlaceHero(300);
        Assert.True(s.Until(() => s.Arrived() != null, 3.2f), "a bike teleported in");
        var bike = s.Arrived();
        var camera = s.World.Camera;
        camera.Aspect = W / (float)H;
        Assert.True(s.Until(() => !bike.stop, 1.2f), "the bike set off");
        var before = FistStreet.Tests.Desktop.WindowTests.DrawInWindow(s.World, W, H);
        s.Frames(5);
        var after = FistStreet.Tests.Desktop.WindowTests.DrawInWindow(s.World, W, H);
        var dump = Environment.GetEnvironmentVariable("FISTSTREET_BIKE_SHOT");
        if (dump != null) { before.SavePng(dump + "_before.png"); after.SavePng(dump + "_after.png"); }

        // the bike's body rides about 1 to 3 above its lane; the trail lies behind it
        var p = bike.Transform.Position;
        float back = -OverpassStreet.Of(bike).Direction.X;
        var body = Box(camera, p + new Vector3(-1.5f, 1f, 0), p + new Vector3(1.5f, 2.6f, 0), W, H);
        var trail = Box(camera, p + new Vector3(back * 2.5f, 1.2f, 0), p + new Vector3(back * 4.5f, 2.2f, 0), W, H);
        static bool Paint(Rgba c) => c.R > 170 && c.G < 90 && c.B < 90;
        static bool Warm(Rgba c) => c.R > c.G + 25 && c.R > c.B + 15 && c.R > 110;
        int paintBefore = Count(before, body, Paint), paintAfter = Count(after, body, Paint);
        int warmBefore = Count(before, trail, Warm), warmAfter = Count(after, trail, Warm);
        Assert.True(paintAfter - paintBefore > 800, $"red paint where the bike rides: {paintBefore} before, {paintAfter} after");
        Assert.True(warmAfter - warmBefore > 300, $"a warm streak behind it: {warmBefore} before, {warmAfter} after");
    }

    static (int x0, int x1, int y0, int y1) Box(FistStreet.Engine.Camera2D camera, Vector3 a, Vector3 b, int w, int h)
    {
        var p = camera.WorldToScreen(a, w, h);
        var q = camera.WorldToScreen(b, w, h);
        return ((int)MathF.Min(p.X, q.X), (int)MathF.Max(p.X, q.X), (int)MathF.Min(p.Y, q.Y), (int)MathF.Max(p.Y, q.Y));
    }

    static int Count(FistStreet.Engine.Art.Image shot, (int x0, int x1, int y0, int y1) box, Func<Rgba, bool> colour)
    {
        int n = 0;
        for (int y = Math.Max(0, box.y0); y < Math.Min(shot.Height, box.y1); y++)
            for (int x = Math.Max(0, box.x0); x < Math.Min(shot.Width, box.x1); x++)
                if (colour(shot.GetPixel(x, y))) n++;
        return n;
    }
}

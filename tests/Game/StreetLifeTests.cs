/*
 * Checks how the street's own dangers behave: passers-by, the rotating man, the small fighter and
 * the traffic. A test builds a LifeStreet, which loads the level, presses start, waits for the
 * hero to take control and clears away other fighters and crates. It then places the hero, runs
 * whole frames and reads the outcome from health, position, animation state and the objects still
 * on the street. The hero and the enemy list are reached through the static DataBase, while the
 * rest hangs on the World that LifeStreet owns. Timings are counted in frames, 60 to the second.
 */
using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Enemies;
using FistStreet.Game.Hero;
using FistStreet.Game.Level;
using FistStreet.Game.Traffic;
using FistStreet.Tests.Desktop;
using Xunit;

namespace FistStreet.Tests.Game;

/// <summary>The real street with the hero in control and nobody else about but the street life
/// under test: the walkers, crates and the underpass's fighters are taken off.</summary>
sealed class LifeStreet
{
    public readonly World World;
    readonly StreetGame game = new();

    /// <summary>
    /// The order matters: one frame runs before the click and one after it, then frames run until
    /// the hero answers the controls. Only then is the street cleared, so whatever the arrival
    /// brought in is caught as well.
    /// </summary>
    public LifeStreet(long seed = 1)
    {
        World = new World(seed, new GameLog { EchoToStderr = false });
        game.Load(World);
        World.Frame();
        World.Ui.Click("Button_Start");
        World.Frame();
        Arrival.UntilControl(World.Frame);
        // Works on a copy of the object list, because destroying objects while walking the live
        // list could upset the walk. Templates are spared so that Template can still hand them out
        // for cloning.
        foreach (var o in World.Objects.ToList())
            if (!o.IsTemplate && (o.GetComponent<NormalBrain>() != null || o.GetComponent<爆炸物件>() != null
                || o.GetComponent<minimoss>() != null || o.GetComponent<FistStreet.Game.Skills.Jump>() != null))
                World.Destroy(o);
        World.Frame();
    }

    public Player Hero => DataBase.FindPlayer();
    /// <summary>
    /// Goes from the name to the plan's entry, then to the object built from it. The result is the
    /// template itself, so a test clones it before putting it on the street.
    /// </summary>
    public SceneObject Template(string name) => game.Built[game.Plan.TemplatesByName[name]];
    public T Find<T>(string name) where T : Component => World.Find(name).GetComponent<T>();

    public void Frames(int n) { for (int i = 0; i < n; i++) World.Frame(); }
    /// <summary>
    /// Rounds instead of cutting off, so a product that lands a hair under a whole number does not
    /// lose a frame: 0.55 s gives 33 frames and 0.15 s gives 9.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s * 60));

    /// <summary>Puts the hero at (x, y) and runs on until play goes on there (past any stretch title).</summary>
    public void PlaceHero(float x, float y)
    {
        // Depth is half the height on this street, so y = -12 goes with z = -6. Tests that set
        // positions by hand keep to the same rule.
        Hero.Transform.Position = new Vector3(x, y, 0.5f * y);
        // Waits for two things: at least one fixed step has run since the move, and the time scale
        // is not 0. A stretch title that stops time therefore passes here and not inside a test's
        // own count.
        long steps = World.Time.FixedSteps;
        while (World.Time.FixedSteps == steps || World.Time.TimeScale == 0) World.Frame();
    }

    /// <summary>Keeps the hero standing at a spot for some frames, however he is hit, and returns
    /// the frames on which he lost health, with how much.</summary>
    public List<(int Frame, float Lost)> HoldHero(Func<Vector3> spot, int frames)
    {
        // Frame numbers start at 0 on each call. Health is compared across a whole frame, so two
        // blows landing in one frame make a single entry with their sum.
        var hits = new List<(int, float)>();
        for (int f = 0; f < frames; f++)
        {
            var hero = Hero;
            // A blow may have thrown the hero into the air. He is grounded at the spot's height
            // before being put back, so he does not carry on a flight while being held.
            if (hero.Sky) { hero.Ground_y = spot().Y; hero.Sky = false; }
            // The spot is asked for anew each frame and the position overwritten, which undoes any
            // push from the frame before and keeps the distance under test constant.
            hero.Transform.Position = spot();
            float before = hero.health;
            World.Frame();
            if (hero.health < before) hits.Add((f, before - hero.health));
        }
        return hits;
    }
}

public class StreetLifeTests
{
    // ---------------------------------------------------------------- the passer-by

    [Fact]
    public void A_passer_by_bobs_on_the_spot_and_strikes_a_hero_within_two_units_every_3_1_seconds()
    {
        // The hero first stands 3.5 units away, outside the reach of two, while the bobbing is
        // measured. Only afterwards is he held at 1.5 units, then at 2.5, to test both sides of
        // that reach.
        var street = new LifeStreet();
        var man = street.Find<Roadman>("Roadman1");
        // inside the street stretch, so its title has come and gone before the count starts
        street.PlaceHero(man.Transform.Position.X - 3.5f, man.Transform.Position.Y);

        // Takes the highest and lowest of 120 frames, so the test need not know at which point of
        // the bob it starts.
        var ys = new List<float>();
        for (int i = 0; i < 120; i++) { street.World.Frame(); ys.Add(man.Transform.Position.Y); }
        Assert.InRange(ys.Max() - ys.Min(), 1.9f, 2.1f);   // about -1.02 .. +1.02 round where it started
        Assert.Equal("sit2", man.GetComponent<Animator>().CurrentStateName);

        // The anchor is the middle of the bob. With about 1.02 of swing either way, a hero 1.5 to
        // the side is at most about 1.81 away in x and y, still under 2, while 2.5 to the side is
        // out of reach throughout.
        var anchor = man.Transform.Position with { Y = (ys.Max() + ys.Min()) / 2 };
        var near = street.HoldHero(() => anchor + new Vector3(1.5f, 0, 0), 60 * 7);
        Assert.Equal(2, near.Count);
        Assert.All(near, h => Assert.Equal(10f, h.Lost));
        // 3.1 s at 60 frames a second is 186 frames; one frame either way is allowed because game
        // time moves in fixed steps that do not match the frames.
        Assert.InRange(near[1].Frame - near[0].Frame, 185, 187);   // 3.1 s
        Assert.Empty(street.HoldHero(() => anchor + new Vector3(2.5f, 0, 0), 60 * 7));
    }

    [Fact]
    public void A_passer_by_strikes_back_every_blow_and_a_fatal_one_throws_it_up_to_die_when_it_comes_down()
    {
        var street = new LifeStreet();
        var man = street.Find<Roadman>("Roadman2");
        var hero = street.Hero;
        street.PlaceHero(man.Transform.Position.X - 8, -11);
        float heroBefore = hero.health;

        // Takes the passer-by from 20 to 15. The hero stands 8 units off and still loses 3, so
        // striking back does not depend on the two-unit reach.
        man.GetAttack(5, hero.SceneObject);
        Assert.Equal(15f, man.health);
        Assert.Equal(heroBefore - 3, hero.health);
        street.Frames(2);
        Assert.Equal("sit2", man.GetComponent<Animator>().CurrentStateName);

        float takeoff = man.Transform.Position.Y;
        // 20 against the remaining 15 is fatal. With a null attacker the hero's health must stay
        // where the first exchange left it.
        man.GetAttack(20, null);   // no attacker: nobody to strike back
        Assert.Equal(heroBefore - 3, hero.health);
        Assert.Equal("hurtfly", man.GetComponent<Animator>().CurrentStateName);
        float highest = takeoff;
        // Allows 4 s for the flight and stops as soon as the passer-by is switched off. The
        // highest point is kept along the way because by then it has come down again.
        for (int f = 0; f < 240 && man.SceneObject.ActiveSelf; f++)
        {
            street.World.Frame();
            highest = MathF.Max(highest, man.Transform.Position.Y);
        }
        Assert.True(highest > takeoff + 1.5f, $"the fatal blow launched it (it rose to {highest - takeoff:0.00} above where it was hit)");
        Assert.False(man.SceneObject.ActiveSelf);
        Assert.DoesNotContain(man.SceneObject, DataBase.AllEnemy);
    }

    // ---------------------------------------------------------------- the rotating man

    [Fact]
    public void A_rotating_man_turns_his_wheel_strikes_within_reach_and_is_invulnerable_until_the_fire_fist()
    {
        var street = new LifeStreet();
        var man = street.World.Find("RotateMount1").Transform.Find("Wheel").Find("RotateMan").SceneObject;
        var brain = man.GetComponent<EnemyBase>();
        var wheel = man.Transform.Parent;
        var hero = street.Hero;
        street.PlaceHero(70, -13);

        float a0 = wheel.LocalEulerAngles.Z;
        street.Seconds(1);
        // The plain difference works because the angle is not wrapped at 360; the car test below
        // reads turns above 950. At 50 fixed steps a second, 300 degrees make 6 a step, so the
        // range allows one step either way.
        Assert.InRange(wheel.LocalEulerAngles.Z - a0, 294f, 306f);   // 300 degrees a second
        Assert.True(brain.God);
        brain.GetAttack(12, hero.SceneObject);
        Assert.Equal(30f, brain.health);

        // Unlocking this skill is what ends the invulnerability. The 9 frames that follow give him
        // time to notice, after which the same blow of 12 takes 30 down to 18.
        hero.SKill[1] = 1;
        street.Seconds(0.15f);
        Assert.False(brain.God);
        brain.GetAttack(12, hero.SceneObject);
        Assert.Equal(18f, brain.health);

        // Out of health he stops turning, but strikes on: a hero held 1.5 units off takes 10
        // every 0.1 s; one 2.5 units off is safe.
        brain.health = 0;
        street.Frames(1);
        float still = wheel.LocalEulerAngles.Z;
        var at = man.Transform.Position;
        var near = street.HoldHero(() => at + new Vector3(1.5f, 0, 0), 30);
        Assert.Equal(still, wheel.LocalEulerAngles.Z);
        // 30 frames are 0.5 s, which holds about five strikes 0.1 s apart; one more or less
        // depends on where in the rhythm the hold begins.
        Assert.InRange(near.Count, 4, 6);
        Assert.All(near, h => Assert.Equal(10f, h.Lost));
        Assert.Empty(street.HoldHero(() => at + new Vector3(2.5f, 0, 0), 30));
    }

    // ---------------------------------------------------------------- the small fighter

    [Fact]
    public void A_small_fighter_lines_up_ten_units_ahead_throws_fire_fists_and_holds_still_while_the_hero_flies()
    {
        var street = new LifeStreet();
        var hero = street.Hero;
        // The hero at x = 20 makes x = 30 the point ten units ahead. The clone starts there
        // already, so only its height and depth have to change, from -7 to -12 and from -3.5 to
        // -6.
        street.PlaceHero(20, -12);
        var fighter = street.World.Clone(street.Template("minimoss"));
        fighter.Transform.Position = new Vector3(30, -7, -3.5f);
        var b = fighter.GetComponent<EnemyBase>();

        hero.FlyState = true;
        street.Seconds(1);
        Assert.Equal(new Vector2(30, -7), new Vector2(fighter.Transform.Position.X, fighter.Transform.Position.Y));

        hero.FlyState = false;
        var start = fighter.Transform.Position;
        street.Seconds(0.5f);
        var p = fighter.Transform.Position;
        // 7 units a second towards the point, its depth included (the depth then follows the height)
        Assert.InRange(Vector2.Distance(new(p.X, p.Y), new(start.X, start.Y)), 2.8f, 3.5f);
        Assert.True(p.Y < start.Y, "it comes down towards the hero's lane");

        var anim = fighter.GetComponent<Animator>();
        // Under 2 units remain, so the throw should start well within these 2 s. The loop ends on
        // the first attacking frame, and the stand-still check below counts from there.
        for (int f = 0; f < 120 && !b.IsAttack; f++) street.World.Frame();
        Assert.True(b.IsAttack);
        Assert.Equal("Attack1", anim.CurrentStateName);
        Assert.InRange(fighter.Transform.Position.Y - hero.Transform.Position.Y, -0.3f, 0.3f);
        Assert.Equal(30f, fighter.Transform.Position.X, 0.6f);
        Assert.Equal(-1f, b.FaceDirection.X);   // facing the hero

        float heroBefore = hero.health;
        var stand = fighter.Transform.Position;
        street.Seconds(0.55f);
        Assert.Equal(stand, fighter.Transform.Position);   // it stands while it throws
        street.Seconds(0.5f);
        Assert.True(hero.health <= heroBefore - 10, "the fire fist came down his lane");
    }

    /// <summary>A blow during the throw plays on to its end: a light one frees the fighter again, a
    /// fatal one takes it off the street; the end of the throw does not cut either short.</summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(100f, true)]
    public void A_small_fighter_hit_while_it_throws_recovers_or_dies(float blow, bool dies)
    {
        var street = new LifeStreet();
        var hero = street.Hero;
        street.PlaceHero(20, -12);
        var fighter = street.World.Clone(street.Template("minimoss"));
        // Already at the point ten units ahead in the hero's lane, so it has nowhere to go and
        // should begin its throw within a second.
        fighter.Transform.Position = new Vector3(30, -12, -6);
        var b = fighter.GetComponent<EnemyBase>();
        for (int f = 0; f < 60 && !b.IsAttack; f++) street.World.Frame();
        Assert.True(b.IsAttack);

        b.GetAttack(blow, hero.SceneObject);
        bool settled = false;
        for (int f = 0; f < 60 * 4 && !settled; f++)
        {
            street.World.Frame();
            // What counts as settled differs by case: a fatal blow must take the fighter out of
            // the enemy list, a light one must clear isstop. It is read after a frame has run,
            // never straight after the blow.
            settled = dies ? !DataBase.AllEnemy.Contains(fighter) : !b.isstop;
        }
        Assert.True(settled, dies ? "the knocked-out fighter left the street" : "the fighter was freed after the blow");
    }

    // ---------------------------------------------------------------- the traffic

    static List<Car> Cars(World world) => world.Objects.Where(o => !o.IsTemplate && !o.IsDestroyed)
        .Select(o => o.GetComponent<Car>()).Where(c => c != null).ToList();

    /// <summary>
    /// The two cases sit on either side of the limit: at 186 cars come, at exactly 187 they do not.
    /// </summary>
    [Theory]
    [InlineData(186f, true)]
    [InlineData(187f, false)]
    public void Cars_set_off_along_their_eight_point_route_only_while_the_hero_is_left_of_187(float heroX, bool spawns)
    {
        var street = new LifeStreet();
        foreach (var c in Cars(street.World)) street.World.Destroy(c.SceneObject);
        street.PlaceHero(heroX, -11);
        // Cleared a second time because PlaceHero runs frames, and a car may have set off during
        // them.
        foreach (var c in Cars(street.World)) street.World.Destroy(c.SceneObject);
        street.Frames(1);
        int seen = 0;
        for (int f = 0; f < 60 * 8; f++)
        {
            street.Hero.Transform.Position = new Vector3(heroX, -11, -5.5f);
            street.World.Frame();
            // Keeps the largest number of cars seen at once, so a car that had come and gone would
            // count too.
            seen = Math.Max(seen, Cars(street.World).Count);
        }
        Assert.Equal(spawns, seen > 0);
        if (!spawns) return;
        // A car lives about 17 s when it ends in a crash, as the test further down measures. One
        // that set off during these 8 s is therefore still on the road to be looked at.
        var car = Cars(street.World)[0];
        var spawner = street.World.Find("Traffic").GetComponent<carSpawn>();
        Assert.Same(spawner, car.CarSpawn);
        Assert.Equal(new[] { "Start", "Far1", "Far2", "Turn", "Near", "Away", "Past", "Crash" }, car.points.Select(t => t.SceneObject.Name));
        Assert.Same(spawner.Transform, car.Transform.Parent);
    }

    /// <summary>Follows the next car that sets off to its end: where it was and how far it had
    /// turned on its last frame, and how long it lived.</summary>
    static (Vector3 End, float Turn, int Frames) FollowNextCar(LifeStreet street)
    {
        // Cars already under way are left out, so the one followed is seen from the frame it sets
        // off and its lifetime is counted in full.
        var old = Cars(street.World).ToHashSet();
        Car car = null;
        for (int f = 0; f < 60 * 10 && car == null; f++)
        {
            street.World.Frame();
            car = Cars(street.World).FirstOrDefault(c => !old.Contains(c));
        }
        Assert.NotNull(car);
        var end = car.Transform.Position;
        float turn = 0;
        int frames = 0;
        while (!car.SceneObject.IsDestroyed && frames < 60 * 20)
        {
            // Position and turn are noted before each frame runs, because the frame may destroy
            // the car. What is returned is thus its state just before the end.
            end = car.Transform.Position;
            turn = car.Transform.LocalEulerAngles.Z;
            street.World.Frame();
            frames++;
        }
        return (end, turn, frames);
    }

    [Fact]
    public void While_every_passer_by_floats_the_cars_crash_and_once_one_has_died_they_drive_off()
    {
        var street = new LifeStreet();
        street.PlaceHero(20, -12);
        var route = street.World.Find("Traffic").Transform;
        Vector3 Point(string name) => route.Find(name).Position;

        var crash = FollowNextCar(street);
        Assert.True(Vector3.Distance(crash.End, Point("Crash")) < 0.6f, $"the car crashed at {crash.End}");
        Assert.InRange(crash.Turn, 950f, 1000f);
        // 17 s are 1020 frames; the range runs from 960 to 1022. FollowNextCar gives up at 1200,
        // so a car that never ended would fail here.
        Assert.InRange(crash.Frames, 16 * 60, 17 * 60 + 2);   // 17 s from setting off

        // the passer-by's fatal blow: it flies, comes down, dies
        var man = street.Find<Roadman>("Roadman3");
        man.GetAttack(100, null);
        // Waits for the passer-by to be destroyed and not merely hit, since the cars change their
        // ending only once one has died. The next car is then picked from those that set off
        // later.
        for (int f = 0; f < 300 && !man.SceneObject.IsDestroyed; f++) street.World.Frame();
        Assert.True(man.SceneObject.IsDestroyed);

        var away = FollowNextCar(street);
        Assert.True(Vector3.Distance(away.End, Point("Away")) < 0.6f, $"the car drove off to {away.End}");
        Assert.Equal(0f, away.Turn);
    }

    // ---------------------------------------------------------------- drawn

    [WindowFact]
    public void A_passer_by_is_drawn_where_it_floats()
    {
        const int W = 720, H = 360;
        var street = new LifeStreet();
        var man = street.World.Find("Roadman1");
        street.PlaceHero(man.Transform.Position.X, -12);
        street.Frames(30);
        var camera = street.World.Camera;
        // The orthographic size is half the height of the view, so this is the number of pixels to
        // one world unit. World heights grow upwards and pixel rows downwards, hence the minus for
        // py.
        float unit = H / (2 * camera.OrthographicSize);
        var c = camera.Transform.Position;
        var m = man.Transform.Position;
        int px = (int)(W / 2 + (m.X - c.X) * unit), py = (int)(H / 2 - (m.Y - c.Y) * unit);

        // No frame runs between the two pictures, so switching the passer-by off is the only
        // change and differing pixels belong to him.
        var with = WindowTests.DrawInWindow(street.World, W, H);
        man.SetActive(false);
        var without = WindowTests.DrawInWindow(street.World, W, H);
        int changedOnHim = 0, changedBeside = 0;
        for (int y = Math.Max(0, py - (int)(3.5f * unit)); y < Math.Min(H, py + (int)unit); y++)
            for (int x = 0; x < W; x++)
            {
                if (with.GetPixel(x, y) == without.GetPixel(x, y)) continue;
                // Pixels within 2 units of him count as his and those beyond 4 as a stray change.
                // The band between is left out of both counts, as his aura may reach into it.
                if (Math.Abs(x - px) < 2 * unit) changedOnHim++;
                else if (Math.Abs(x - px) > 4 * unit) changedBeside++;
            }
        Assert.True(changedOnHim > 400, $"{changedOnHim} pixels of the passer-by and his aura");
        Assert.Equal(0, changedBeside);
    }
}

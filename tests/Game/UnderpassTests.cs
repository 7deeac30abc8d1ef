using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Enemies;
using FistStreet.Game.Hero;
using FistStreet.Game.Level;
using FistStreet.Game.Skills;
using FistStreet.Tests.Desktop;
using Xunit;

namespace FistStreet.Tests.Game;

/// <summary>The real street with the hero in control at the underpass, where its small fighters,
/// its hopper and the walker who carries the seal stand; and, for the tests of other stretches,
/// the street with the underpass's fighters taken off or beaten.</summary>
sealed class UnderpassStreet
{
    public readonly World World;

    public UnderpassStreet()
    {
        World = new World(1, new GameLog { EchoToStderr = false });
        new StreetGame().Load(World);
        World.Frame();
        World.Ui.Click("Button_Start");
        World.Frame();
        Arrival.UntilControl(World.Frame);
    }

    public Player Hero => DataBase.FindPlayer();

    public List<Base> Fighters<T>() where T : Component => DataBase.AllEnemy
        .Where(o => SceneObject.Exists(o) && o.GetComponent<T>() != null).Select(o => o.GetComponent<Base>()).ToList();

    /// <summary>The walker the underpass gives the seal to.</summary>
    public Base SealCarrier => DataBase.AllEnemy.Select(o => o.GetComponent<Base>()).Single(b => b != null && b.haveskill == 5);

    /// <summary>Takes every fighter off the street but the ones given.</summary>
    public void Only(params Base[] keep)
    {
        foreach (var o in DataBase.AllEnemy.ToList())
            if (o.GetComponent<Player>() == null && !keep.Any(k => k.SceneObject == o)) World.Destroy(o);
        World.Frame();
    }

    /// <summary>Puts the hero at (x, y) and runs on until play goes on there (past the stretch's title).</summary>
    public void PlaceHero(float x, float y)
    {
        Hero.Transform.Position = new Vector3(x, y, 0.5f * y);
        long steps = World.Time.FixedSteps;
        while (World.Time.FixedSteps == steps || World.Time.TimeScale == 0) World.Frame();
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) World.Frame(); }

    /// <summary>Before the street's first frame: the underpass's fighters are not placed.</summary>
    public static void TakeOffItsFighters(World world)
    {
        var spawner = world.Find("UnderpassFighters");
        spawner.SetActive(false);
        world.Destroy(spawner);
    }

    /// <summary>During play: the underpass's fighters are gone, as a hero who fought his way past leaves them.</summary>
    public static void Beaten(World world)
    {
        foreach (var o in DataBase.AllEnemy.ToList())
            if (o.GetComponent<minimoss>() != null || o.GetComponent<Jump>() != null || o.GetComponent<Base>()?.haveskill == 5)
                world.Destroy(o);
    }
}

public class UnderpassTests
{
    [Fact]
    public void The_underpass_has_two_small_fighters_a_hopper_and_the_walker_who_carries_the_seal()
    {
        var s = new UnderpassStreet();
        var fighters = s.Fighters<minimoss>().Concat(s.Fighters<Jump>()).Append(s.SealCarrier).ToList();
        Assert.Equal(4, fighters.Count);
        Assert.Equal(2, s.Fighters<minimoss>().Count);
        Assert.Single(s.Fighters<Jump>());
        // all between the pitch and the beach, far enough on that none wakes while the squad is fought
        Assert.All(fighters, f => Assert.InRange(f.Transform.Position.X, 150f, 160f));
        Assert.Equal("walker_green", s.SealCarrier.Name);
    }

    /// <summary>The hopper keeps to the lane it stands on and shakes the street 6 round wherever it
    /// lands: hopping past a hero who stands 4 units across its lane it hurts him, and one 6.2
    /// across (his depth is half his height, so that is beyond 6) never.</summary>
    [Theory]
    [InlineData(4f, true)]
    [InlineData(6.2f, false)]
    public void The_hoppers_landings_hurt_only_near_where_it_comes_down(float across, bool hurt)
    {
        var s = new UnderpassStreet();
        var hopper = s.Fighters<Jump>().Single();
        s.Only(hopper);
        float lane = hopper.Transform.Position.Y, startX = hopper.Transform.Position.X;
        s.PlaceHero(startX - 10, lane > -11 ? lane - across : lane + across);   // across towards the street's middle
        float before = s.Hero.health;
        var lanes = new HashSet<float>();
        int landings = 0;
        bool wasUp = hopper.Sky;
        for (int f = 0; f < 60 * 8 && hopper.Transform.Position.X > startX - 20; f++)
        {
            s.Frames(1);
            if (wasUp && !hopper.Sky) landings++;
            wasUp = hopper.Sky;
            if (hopper.Sky) lanes.Add(hopper.Ground_y);
        }
        Assert.True(landings >= 3, $"it hopped past him ({landings} landings, at x {hopper.Transform.Position.X})");
        Assert.Equal(new HashSet<float> { lane }, lanes);   // the same lane, hop after hop
        if (hurt) Assert.True(s.Hero.health <= before - 20, $"a landing near him hurt him ({before} to {s.Hero.health})");
        else Assert.Equal(before, s.Hero.health);
    }

    /// <summary>A hopper knocked out in the air comes down and goes: no more hops, no more shockwaves.</summary>
    [Fact]
    public void A_hopper_knocked_out_in_the_air_hops_no_more()
    {
        var s = new UnderpassStreet();
        var hopper = s.Fighters<Jump>().Single();
        s.Only(hopper);
        s.PlaceHero(hopper.Transform.Position.X - 10, hopper.Transform.Position.Y - 7);
        for (int f = 0; f < 300 && !(hopper.Sky && hopper.GetComponent<Body2D>().Velocity.Y < 0); f++) s.Frames(1);
        Assert.True(hopper.Sky, "on its way down");
        hopper.GetAttack(100, s.Hero.SceneObject);
        var waves = new HashSet<SceneObject>();
        var before = s.World.Objects.Where(o => o.Name == "波").ToHashSet();   // the one from its last take-off
        for (int f = 0; f < 60 * 4 && SceneObject.Exists(hopper.SceneObject) && hopper.SceneObject.ActiveInHierarchy; f++)
        {
            s.Frames(1);
            waves.UnionWith(s.World.Objects.Where(o => !o.IsTemplate && o.Name == "波" && !before.Contains(o)));
            if (SceneObject.Exists(hopper.SceneObject)) Assert.False(hopper.Sky && hopper.GetComponent<Body2D>().Velocity.Y > 1, "it hopped again");
        }
        Assert.Empty(waves);
        Assert.False(hopper.SceneObject.ActiveInHierarchy, "it went");
    }

    /// <summary>The walker who carries the seal gives it to the hero when he falls; from then on a
    /// lift (L) holds every fighter within 6 of the hero still: a small fighter there stops lining up
    /// and throwing for 2 seconds.</summary>
    [Fact]
    public void Beating_the_seal_carrier_gives_the_seal_and_a_lift_then_holds_a_small_fighter_still()
    {
        var s = new UnderpassStreet();
        var carrier = s.SealCarrier;
        var mini = s.Fighters<minimoss>().First();
        s.Only(carrier, mini);
        s.PlaceHero(carrier.Transform.Position.X - 2, carrier.Transform.Position.Y);
        Assert.False(s.Hero.HasSkill(5));
        carrier.GetAttack(1000, s.Hero.SceneObject);
        for (int f = 0; f < 60 * 4 && !s.Hero.HasSkill(5); f++) s.Frames(1);
        Assert.True(s.Hero.HasSkill(5), "the seal is his");

        var hero = s.Hero;
        // by him, off his lane: it heads off to line up 10 ahead (7 units a second) until the seal comes down
        mini.Transform.Position = hero.Transform.Position + new Vector3(1, 1, 0.5f);
        s.World.Input.TapKey(Key.L);
        s.Frames(40);
        Assert.True(mini.Seal, "the small fighter by him is sealed");
        var held = mini.Transform.Position;
        s.Frames(60);
        Assert.Equal(held, mini.Transform.Position);   // no lining up meanwhile
        Assert.False(mini.IsAttack);
    }
}

public class UnderpassAutoplayTests
{
    /// <summary>--autoplay from the underpass's start, with the fire fist the street gives before it
    /// and the street behind beaten, gets past the small fighters, the hopper and the seal's walker
    /// whatever the seed, taking the seal on the way, and nothing is left stunned or lying too long.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Autoplay_gets_through_the_underpass_and_takes_the_seal(long seed)
    {
        AutoplayRun run = null;
        run = new AutoplayRun(seed, 40 * 60, startX: 128, setup: hero =>
        {
            hero.SKill[1] = 1;
            foreach (var o in DataBase.AllEnemy.ToList())
                if (o != hero.SceneObject && o.Transform.Position.X < 126) run.World.Destroy(o);
        });
        run.Play();
        Assert.True(run.FarthestX > 160, $"the hero got past the underpass (reached x {run.FarthestX:0.#})");
        Assert.True(DataBase.FindPlayer().HasSkill(5), "he took the seal on the way");
        Assert.DoesNotContain(run.Log.Lines, l => l.Contains("ShowAD_Die", StringComparison.Ordinal));   // and never fell
        run.AssertNoErrorsLogged();
        Assert.Empty(run.Faults);
    }
}

public class UnderpassWindowTests
{
    const int W = 1440, H = 720;

    /// <summary>In the window: the two small fighters in white and the hopper on its pogo stick are
    /// drawn where they stand in the underpass. Each is found by drawing the street with and without
    /// it: what it adds lies about where it stands, in front of the backdrop.</summary>
    [WindowFact]
    public void The_small_fighters_and_the_hopper_are_drawn_where_they_stand()
    {
        var s = new UnderpassStreet();
        var minis = s.Fighters<minimoss>();
        var hopper = s.Fighters<Jump>().Single();
        s.PlaceHero(150, -14.5f);
        s.Hero.FlyState = true;   // the small fighters hold still, so they stand where they are drawn
        // the hopper low over its lane (at the top of a hop it is above the view)
        for (int f = 0; f < 300 && !(hopper.Sky && hopper.Transform.Position.Y - hopper.Ground_y < 1); f++) s.Frames(1);
        foreach (var f in minis.Append(hopper))
        {
            var (inside, outside) = CourtBeachWindowTests.Drawn(s.World, f.SceneObject, 1.5f, 3.4f);
            // (the pogo stick reaches below the hopper's feet, out of the box)
            Assert.True(inside > 1500 && outside < inside / 5, $"{f.Name} at {f.Transform.Position} (health {f.health}, active {f.SceneObject.ActiveInHierarchy}, camera {s.World.Camera.Transform.Position}): {inside} pixels where it stands, {outside} elsewhere");
        }
    }
}

using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Enemies;
using FistStreet.Game.Hero;
using FistStreet.Game.Level;
using FistStreet.Game.Presentation;
using FistStreet.Game.SetPieces;
using FistStreet.Tests.Desktop;
using Xunit;

namespace FistStreet.Tests.Game;

/// <summary>The real street, headless, with the hero taken to the beach or the court.</summary>
sealed class BeachCourtStreet
{
    public readonly World World;

    public BeachCourtStreet()
    {
        World = new World(1, new GameLog { EchoToStderr = false });
        new StreetGame().Load(World);
        World.Frame();
        Assert.True(World.Ui.Click("Button_Start"));
        World.Frame();
        Arrival.UntilControl(World.Frame);
    }

    public Player Hero => DataBase.FindPlayer();
    public BeachManBrain BeachMan => World.FindComponent<BeachManBrain>();
    public EnemyBase BeachFighter => BeachMan.GetComponent<EnemyBase>();
    public 篮球 Ball => World.FindComponent<篮球>();
    public List<SceneObject> Ballers => DataBase.DC.Players;

    /// <summary>Puts the hero at (x, y) and plays on until the stretch's title has gone and a fixed step has seen him there.</summary>
    public void PlaceHero(float x, float y)
    {
        Hero.Transform.Position = new Vector3(x, y, 0.5f * y);
        do World.Frame(); while (World.Time.TimeScale == 0);
        long steps = World.Time.FixedSteps;
        while (World.Time.FixedSteps == steps) World.Frame();
    }

    /// <summary>Plays on for this much game time.</summary>
    public void Seconds(double s)
    {
        double end = World.Time.Time + s;
        while (World.Time.Time < end) World.Frame();
    }

    /// <summary>Plays frame by frame until the condition holds; false if it never did within the time.</summary>
    public bool Until(Func<bool> done, double seconds)
    {
        double end = World.Time.Time + seconds;
        while (!done())
        {
            if (World.Time.Time > end) return false;
            World.Frame();
        }
        return true;
    }

    public List<SceneObject> Live(string name) => World.Objects.Where(o => o.Name == name && !o.IsTemplate && !o.IsDestroyed).ToList();

    public bool Gone(SceneObject o) => !SceneObject.Exists(o) || !o.ActiveInHierarchy;

    /// <summary>A street with the hero on the court, low on it and away from the ball players, and nobody else about.</summary>
    public static BeachCourtStreet AtTheCourt(float x = 200, float y = -15.5f)
    {
        var s = new BeachCourtStreet();
        s.ClearWalkers();
        s.PlaceHero(x, y);
        return s;
    }

    /// <summary>Takes the walkers off the street, so that only the set piece touches the hero.</summary>
    public void ClearWalkers()
    {
        foreach (var o in World.Objects.ToList())
            if (!o.IsTemplate && o.Name.StartsWith("walker", StringComparison.Ordinal) && o.GetComponent<EnemyBase>() is { } w) w.Die();
    }
}

public class BeachManTests
{
    /// <summary>The hero walks up to the castle and away: it crumbles, the beach man freezes,
    /// rises while it builds itself up again on its spot, floats down, sits, and the new castle
    /// crumbles like the first when the hero comes back.</summary>
    [Fact]
    public void A_crumbled_castle_is_built_again_on_its_spot_while_the_beach_man_rises_and_sits_again()
    {
        var s = new BeachCourtStreet();
        var man = s.BeachMan;
        var fighter = s.BeachFighter;
        var anim = man.GetComponent<Animator>();
        var first = man.SandBiuld;
        var spot = man.SandPos;
        float seatY = man.Transform.Position.Y;
        Assert.Equal("sit", anim.CurrentStateName);
        Assert.Equal(first.Transform.Position, spot);
        first.Transform.Position += new Vector3(0.5f, 0, 0);   // a sculpture moved after the start is rebuilt on the first spot all the same

        s.PlaceHero(first.Transform.Position.X - 1, first.Transform.Position.Y);
        Assert.True(s.Until(() => !SceneObject.Exists(man.SandBiuld), 2), "the castle crumbled away");
        double gone = s.World.Time.Time;
        s.PlaceHero(spot.X - 8, spot.Y);   // away, so the new castle's trigger is still armed after the rebuild
        Assert.Equal(0f, anim.Speed);
        Assert.True(fighter.ImmuneGetattack);

        // a blow during the rebuild costs health but does not stagger him
        fighter.GetAttack(5, s.Hero.SceneObject);
        Assert.Equal(35f, fighter.health);

        Assert.True(s.Until(() => s.Live("沙雕").Count == 1, 1));
        Assert.InRange(s.World.Time.Time - gone, 0.45, 0.6);
        var rebuilt = s.Live("沙雕")[0];
        var castle = rebuilt.GetComponent<沙雕>();
        Assert.Same(rebuilt, man.SandBiuld);
        Assert.Equal(spot, rebuilt.Transform.Position);
        Assert.True(castle.backrun);
        Assert.False(castle.IsDestroy);
        Assert.Equal("sprite sand_castle_5", "sprite " + rebuilt.GetComponent<SpriteRenderer>().Sprite.Name);   // it builds up from the heap
        Assert.Equal("angry", anim.CurrentStateName);

        double built = s.World.Time.Time;
        Assert.True(s.Until(() => anim.CurrentStateName == "idle", 3.1), "he floats down after rising");
        Assert.InRange(s.World.Time.Time - built, 2.95, 3.05);
        Assert.InRange(man.Transform.Position.Y, seatY + 1.85f, seatY + 2.01f);   // 2 up, and just setting off down
        Assert.Equal("sprite sand_castle_0", "sprite " + rebuilt.GetComponent<SpriteRenderer>().Sprite.Name);
        Assert.True(s.Until(() => anim.CurrentStateName == "sit", 1.1), "and sits again");
        Assert.InRange(s.World.Time.Time - built, 3.95, 4.05);
        Assert.Equal(seatY, man.Transform.Position.Y, 3);
        Assert.Equal(1f, anim.Speed);
        Assert.False(fighter.ImmuneGetattack);
        Assert.False(fighter.isstop);
        Assert.True(castle.IsDestroy && !castle.backrun);
        Assert.Equal(35f, fighter.health);

        s.PlaceHero(spot.X - 1, spot.Y);
        Assert.True(s.Until(() => !SceneObject.Exists(rebuilt), 2), "the rebuilt castle crumbles away too");
        Assert.True(s.Until(() => s.Live("沙雕").Count == 1 && s.Live("沙雕")[0] != rebuilt, 1.5), "and is built again");
    }

    /// <summary>Health below 0 takes him off at once; exactly 0 plays his "Die" clip to its end,
    /// also while he hangs frozen in the air during a rebuild, which then leaves the half-built
    /// castle to crumble away.</summary>
    [Theory]
    [InlineData(40.1f, false)]
    [InlineData(40f, false)]
    [InlineData(40f, true)]
    public void Beaten_he_leaves_the_street_and_nothing_he_built_stays_for_good(float blow, bool duringRebuild)
    {
        var s = new BeachCourtStreet();
        var man = s.BeachMan;
        var fighter = s.BeachFighter;
        var anim = man.GetComponent<Animator>();
        float seatY = man.Transform.Position.Y;
        s.PlaceHero(man.SandPos.X - (duringRebuild ? 1 : 5), man.SandPos.Y);   // close enough to crumble the castle, or not
        if (duringRebuild) Assert.True(s.Until(() => s.Live("沙雕").Count == 1 && man.Transform.Position.Y > seatY + 0.8f, 3));

        fighter.GetAttack(blow, s.Hero.SceneObject);
        s.World.Frame();
        if (blow > 40)
        {
            Assert.True(s.Gone(man.SceneObject), "below 0 he is taken off at once");
        }
        else
        {
            Assert.True(s.Until(() => anim.CurrentStateName == "Die" && anim.Speed == 1, 0.2), $"exactly 0 lands him on Die ({anim.CurrentStateName}, speed {anim.Speed})");
            Assert.True(s.Until(() => s.Gone(man.SceneObject), 2), "the Die clip takes him off the street");
            Assert.Equal(seatY, man.Transform.Position.Y, 2);
        }
        Assert.DoesNotContain(man.SceneObject, DataBase.AllEnemy);
        Assert.True(s.Until(() => s.Live("沙雕").Count == 0, 2), "a castle he was building crumbles away without him");
    }
}

public class CourtTests
{
    /// <summary>The ball plays while the hero, short of x 249.9, is nearer to it than 20.</summary>
    [Theory]
    [InlineData(183.5f, -8.4f, 0, true)]    // 19.5 from the ball
    [InlineData(182.5f, -8.4f, 0, false)]   // 20.5 from it
    [InlineData(250f, -8.4f, 45, false)]    // beside the ball, but past the court
    [InlineData(249.8f, -8.4f, 45, true)]
    public void The_ball_plays_while_the_hero_is_near_it_and_short_of_the_court_end(float x, float y, float ballShift, bool plays)
    {
        var s = new BeachCourtStreet();
        var ball = s.Ball;
        ball.Transform.Position += new Vector3(ballShift, 0, 0);
        s.PlaceHero(x, y);
        s.World.Frame();
        Assert.Equal(plays, ball.ower != null);
        Assert.Equal(plays, ball.iscd);
    }

    /// <summary>Four passes, each making its receiver hurtable only while the ball flies to him,
    /// then a fast throw at the point above the hero, and a slam: a trigram where the slammer
    /// stood, the flash of his teleport to the ball, a crash onto the hero's spot. Everything the
    /// slam made ends itself.</summary>
    [Fact]
    public void Four_passes_then_a_throw_at_the_hero_and_a_teleport_slam_with_two_shockwaves()
    {
        var s = BeachCourtStreet.AtTheCourt();
        var ball = s.Ball;
        var hero = s.Hero;
        for (int pass = 0; pass < 4; pass++)
        {
            Assert.True(s.Until(() => ball.ower != null, 0.1), $"pass {pass + 1} starts");
            var receiver = ball.ower.GetComponent<EnemyBase>();
            Assert.Contains(ball.ower, s.Ballers);
            Assert.False(receiver.God);
            double started = s.World.Time.Time;
            Assert.True(s.Until(() => ball.ower == null, 1.6));
            Assert.InRange(s.World.Time.Time - started, 1.45, 1.55);
            Assert.True(receiver.God, "invulnerable again once the ball is in his hands");
            Assert.True(Vector3.Distance(ball.Transform.Position, receiver.Transform.Position) < 0.5f, "the ball homed in on him");
            Assert.Equal(pass + 1, ball.playtime);
        }

        Assert.True(s.Until(() => ball.ower != null, 0.1));
        Assert.Same(hero.SceneObject, ball.ower);
        Assert.Equal(0, ball.playtime);
        var aim = hero.Transform.Position + new Vector3(0, 7, 0);
        float healthBefore = hero.health;
        var standing = s.Ballers.ToDictionary(b => b, b => b.Transform.Position);
        Assert.True(s.Until(() => s.Live("八卦").Count == 1, 0.35), "the throw ends in a slam");
        Assert.Equal(1, ball.playtime);
        var slammer = s.Ballers.Single(b => b.GetComponent<EnemyBase>().isstop);
        var trigram = s.Live("八卦")[0];
        Assert.Equal(Flat(standing[slammer]), Flat(trigram.Transform.Position));
        var flash = s.Live("传送").Single();
        Assert.True(s.Until(() => flash.Transform.EulerAngles.Z == 90f, 0.05), "the teleport flash is turned a quarter turn");

        Assert.True(s.Until(() => s.Live("砸击").Count == 1 && hero.health < healthBefore, 0.3), "the crash lands on the hero");
        var smash = s.Live("砸击")[0];
        // the ball flew to 7 above the hero, and he came down with it: onto the hero's spot
        Assert.Equal(Flat(aim - new Vector3(0, 7, 0)), Flat(slammer.Transform.Position));
        Assert.Equal(hero.Transform.Position.Z, slammer.Transform.Position.Z, 2);
        Assert.Equal(15f, healthBefore - hero.health);   // the trigram went off far from him
        Assert.True(ball.iscd, "the ball waits for the slam");
        Assert.True(s.Until(() => !ball.iscd, 0.6));
        Assert.Equal(Flat(aim - new Vector3(0, 7, 0)), Flat(ball.Transform.Position));   // the ball came down too
        Assert.False(slammer.GetComponent<EnemyBase>().isstop);
        Assert.True(s.Until(() => !SceneObject.Exists(trigram) && !SceneObject.Exists(flash) && !SceneObject.Exists(smash), 1.2), "the slam's effects end themselves");
        // the ball plays on: three passes before the next throw
        Assert.True(s.Until(() => ball.ower != null, 0.1));
        Assert.NotSame(hero.SceneObject, ball.ower);
    }

    /// <summary>Ball players can be beaten only while a pass flies to them; one taken off in the
    /// middle of his slam leaves nothing behind and the ball plays on; with every ball player
    /// gone it rests for good.</summary>
    [Fact]
    public void A_ball_player_is_beaten_only_in_flight_a_cut_slam_leaves_nothing_and_a_lone_ball_rests()
    {
        var s = BeachCourtStreet.AtTheCourt();
        var ball = s.Ball;
        var hero = s.Hero.SceneObject;

        Assert.True(s.Until(() => ball.ower != null, 0.1));
        var receiver = ball.ower.GetComponent<EnemyBase>();
        var other = s.Ballers.First(b => b != ball.ower).GetComponent<EnemyBase>();
        receiver.GetAttack(5, hero);
        other.GetAttack(5, hero);
        Assert.Equal(19f, receiver.health);
        Assert.Equal(24f, other.health);   // only the shield flashed

        // the next throw's slam is cut short just after its smash was made
        ball.playtime = 4;
        Assert.True(s.Until(() => s.Live("砸击").Count == 1, 9));
        var smash = s.Live("砸击")[0];
        var slammer = s.Ballers.Single(b => b.GetComponent<EnemyBase>().isstop);
        slammer.GetComponent<EnemyBase>().Die();
        Assert.False(ball.iscd, "the ball is let go");
        Assert.True(s.Until(() => !SceneObject.Exists(smash) && s.Live("传送").Count == 0 && s.Live("八卦").Count == 0, 1.2), "the slam's clones are removed all the same");
        Assert.True(s.Until(() => ball.ower != null, 0.1), "the ball plays on with the others");

        foreach (var b in s.Ballers.ToList()) b.GetComponent<EnemyBase>().Die();
        Assert.Empty(s.Ballers);
        s.Until(() => ball.ower == null && !ball.iscd, 2);
        s.Seconds(2);
        Assert.Null(ball.ower);
    }

    /// <summary>A ball player launched by a heavy blow while a pass flies to him and beaten to
    /// exactly 0 in the air lands on "Die", which takes him off the court and out of the ball's players.</summary>
    [Fact]
    public void A_ball_player_beaten_to_exactly_0_in_the_air_lands_on_Die()
    {
        var s = BeachCourtStreet.AtTheCourt();
        var ball = s.Ball;
        var hero = s.Hero.SceneObject;
        Assert.True(s.Until(() => ball.ower != null, 0.1));
        var receiver = ball.ower.GetComponent<EnemyBase>();
        var anim = receiver.GetComponent<Animator>();
        receiver.GetAttack(10, hero);
        Assert.True(s.Until(() => receiver.Sky, 0.5), "the heavy blow launched him");
        receiver.GetAttack(receiver.health, hero);
        Assert.Equal(0f, receiver.health);
        Assert.True(s.Until(() => !receiver.Sky, 3), "he came down");
        Assert.Equal("Die", anim.CurrentStateName);
        Assert.True(s.Until(() => s.Gone(receiver.SceneObject), 2));
        Assert.DoesNotContain(receiver.SceneObject, s.Ballers);
    }

    static Vector2 Flat(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}

public class CourtBeachAutoplayTests
{
    /// <summary>--autoplay, from the beach's start, gets through the beach and the court whatever the seed: the castle
    /// crumbles under the hero's feet, the beach man and the ball players fall or are left
    /// behind, the hero walks on past the court, and nothing is stunned or left lying too long.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Autoplay_gets_through_the_beach_and_the_court(long seed)
    {
        // at the beach's start, the underpass behind him beaten (as a hero who walked there leaves it)
        var run = new AutoplayRun(seed, 150 * 60, startX: 158, setup: hero => UnderpassStreet.Beaten(hero.World));
        run.Play();

        Assert.Equal(0, run.Live("BeachSculpture"));
        Assert.True(run.FarthestX > 240, $"the hero got past the court (reached x {run.FarthestX:0.#})");
        run.AssertNoErrorsLogged();
        Assert.Empty(run.Faults);
    }
}

public class CourtBeachReplayTests
{
    /// <summary>The beach and the court played to their end, then again after a restart: what the
    /// set pieces made along the way (passes, flashes, the trigram, the slam, sounds, sparks) ended
    /// itself, so the second play leaves no more of it live than the first. Fighters are left out
    /// of the count: one still falling as the hero leaves is the luck of the play, not a leak.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Played_twice_the_beach_and_the_court_leave_no_more_behind(long seed)
    {
        var run = new AutoplayRun(seed, 300 * 60, startX: 158, setup: hero => UnderpassStreet.Beaten(hero.World));
        var counts = new List<int>();
        for (int play = 0; play < 2; play++)
        {
            if (play > 0) run.Restart();
            run.Play(until: () => run.FarthestX > 232);
            Assert.True(run.FarthestX > 232, $"play {play + 1}: the hero did not get past the court (x {run.FarthestX:0.#})");
            counts.Add(run.World.Objects.Count(o => !o.IsTemplate && !o.IsDestroyed && o.Transform.Parent == null && o.GetComponent<Base>() == null));
        }
        Assert.True(counts[1] <= counts[0] + 12, $"objects other than fighters at the court's end: {counts[0]} the first time, {counts[1]} the second");
        Assert.Empty(run.Faults);
    }
}

public class CourtBeachWindowTests
{
    const int W = 1440, H = 720;

    /// <summary>In the window: the castle on the beach, and on the court the ball in mid-pass
    /// and its players in their blue kit. Each is found by drawing the street with and without it:
    /// what it adds lies where it stands, so it is drawn in front of the backdrop, at its place.</summary>
    [WindowFact]
    public void The_castle_the_ball_in_flight_and_the_ball_players_are_drawn_where_they_stand()
    {
        var s = new BeachCourtStreet();
        var castle = s.BeachMan.SandBiuld;
        s.PlaceHero(castle.Transform.Position.X - 5, castle.Transform.Position.Y);
        s.Seconds(1.5);   // the camera catches up
        var (inside, outside) = Drawn(s.World, castle, 1.4f, 2.3f);
        Assert.True(inside > 2000 && outside < inside / 20, $"castle: {inside} pixels where it stands, {outside} elsewhere");

        s = BeachCourtStreet.AtTheCourt(205, -14f);   // a fresh street: the beach's look-at point would hold the hero there
        var ball = s.Ball;
        Assert.True(s.Until(() => s.World.Camera.Transform.Position.X > 199, 5), $"the camera comes to the court (at {s.World.Camera.Transform.Position})");
        Assert.True(s.Until(() => ball.ower == null, 2) && s.Until(() => ball.ower != null, 2), $"a new pass (ball {ball.Transform.Position}, iscd {ball.iscd}, {s.Ballers.Count} players, hero at {s.Hero.Transform.Position})");
        double passed = s.World.Time.Time;
        // on its way down to a ball player (a long pass arcs above the top of the view)
        Assert.True(s.Until(() => s.World.Time.Time > passed + 0.9 && ball.Transform.Position.Y < -4, 1.6));
        (inside, outside) = Drawn(s.World, ball.SceneObject, 0.4f, 0.4f, fromCentre: true);
        Assert.True(inside > 300 && outside < inside / 10, $"ball: {inside} pixels where it flies, {outside} elsewhere; ball at {ball.Transform.Position}, camera at {s.World.Camera.Transform.Position}");
        Assert.True(ball.ower != null, "the ball was drawn in flight");

        var shot = WindowTests.DrawInWindow(s.World, W, H);
        foreach (var player in s.Ballers)
        {
            var box = Box(s.World, player.Transform.Position, 0.6f, 3f, false);
            int blue = Count(shot, box, c => c.B > 180 && c.R < 120 && c.G > 90 && c.G < 170);
            Assert.True(blue > 400, $"{player.Name} at {player.Transform.Position.X:0.#}: {blue} kit-blue pixels (camera at {s.World.Camera.Transform.Position})");
        }
    }

    /// <summary>Pixels that change when the object is hidden, inside its box and outside it.</summary>
    internal static (int inside, int outside) Drawn(World world, SceneObject o, float halfWidth, float height, bool fromCentre = false)
    {
        var with = WindowTests.DrawInWindow(world, W, H);
        o.SetActive(false);
        var without = WindowTests.DrawInWindow(world, W, H);
        o.SetActive(true);
        var box = Box(world, o.Transform.Position, halfWidth, height, fromCentre);
        int inside = 0, outside = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                if (with.GetPixel(x, y).Equals(without.GetPixel(x, y))) continue;
                if (x >= box.x0 && x <= box.x1 && y >= box.y0 && y <= box.y1) inside++;
                else outside++;
            }
        return (inside, outside);
    }

    /// <summary>The screen box (y down) of a thing standing at a point: halfWidth either side, height up (or about its centre).</summary>
    static (int x0, int y0, int x1, int y1) Box(World world, Vector3 at, float halfWidth, float height, bool fromCentre)
    {
        var camera = world.Camera;
        float bottom = fromCentre ? at.Y - height : at.Y, top = at.Y + height;
        var a = camera.WorldToScreen(new Vector3(at.X - halfWidth, top, at.Z), W, H);
        var b = camera.WorldToScreen(new Vector3(at.X + halfWidth, bottom, at.Z), W, H);
        return ((int)MathF.Min(a.X, b.X) - 4, (int)MathF.Min(a.Y, b.Y) - 4, (int)MathF.Max(a.X, b.X) + 4, (int)MathF.Max(a.Y, b.Y) + 4);
    }

    static int Count(FistStreet.Engine.Art.Image shot, (int x0, int y0, int x1, int y1) box, Func<FistStreet.Engine.Art.Rgba, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, box.y0); y <= Math.Min(H - 1, box.y1); y++)
            for (int x = Math.Max(0, box.x0); x <= Math.Min(W - 1, box.x1); x++)
                if (test(shot.GetPixel(x, y))) n++;
        return n;
    }
}

/*
 * Drives enemy fighters and explosive crates through blows, flights, landings, deaths, strolls and
 * punches, and checks the state they end in. All tests but one build a RealStreet, which starts a
 * headless session and waits for the hero; most then place copies of templates beside him, act on
 * them and step the session. Game time moves when the session is stepped, so the order of blow,
 * step and check matters. Results are read from the fighters, their animators and the static
 * DataBase. The last test draws the world in a window and compares pixels.
 */
using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Core;
using FistStreet.Game.Enemies;
using FistStreet.Game.Hero;
using FistStreet.Game.Level;
using FistStreet.Tests.Desktop;
using Xunit;

namespace FistStreet.Tests.Game;

/// <summary>The real street, headless, with copies of its real templates put next to the hero.</summary>
sealed class RealStreet
{
    public readonly GameSession Session;
    /// <summary>
    /// Shared with the session: the session runs this game, and the helpers below look up its built
    /// templates and pictures.
    /// </summary>
    readonly StreetGame game = new();

    public World World => Session.World;
    public Player Hero => World.Find("Player").GetComponent<Player>();

    public RealStreet()
    {
        var options = RunOptions.Parse(new[] { "--headless", "--frames", "1000000" });
        Session = new GameSession(options, game, new GameLog { EchoToStderr = false });
        // One step has to run before the button can be clicked, and the click has to come before
        // the wait, since the hero arrives once the game has been started.
        Session.Step();
        World.Ui.Click("Button_Start");   // the first game waits for its start button
        Arrival.UntilHero(Session.Step);
    }

    public SceneObject Template(string name) => game.Built[game.Plan.TemplatesByName[name]];
    public IReadOnlyList<Sprite> Pictures => game.Pictures;

    /// <summary>A copy of a template at a place, started (one frame run).</summary>
    public T Place<T>(string template, float x, float y) where T : class
    {
        var o = World.Clone(Template(template));
        // Depth follows height on the street, z = y / 2, so a copy placed at y -11 gets z -5.5.
        o.Transform.Position = new Vector3(x, y, 0.5f * y);
        // The frame steps the whole street, so fighters placed earlier move on by one frame with
        // each further call.
        Frames(1);
        return o.GetComponent<T>();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Session.Step();
    }

    /// <summary>
    /// Sixty frames make a second, rounded to the nearest frame: 0.35 gives 21 frames and 6.95
    /// gives 417.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s * 60));

    /// <summary>
    /// Templates and destroyed objects are left out, but an object that is merely inactive still
    /// counts.
    /// </summary>
    public int Count(string name)
    {
        int n = 0;
        foreach (var o in World.Objects) if (o.Name == name && !o.IsTemplate && !o.IsDestroyed) n++;
        return n;
    }
}

public class EnemyTests
{
    static (RealStreet street, EnemyBase walker, Animator anim) WalkerBesideTheHero(float health = 30)
    {
        var street = new RealStreet();
        var walker = street.Place<EnemyBase>("walker", -57, -11);
        // Both values are set together so that the walker starts at full health whatever the
        // template gave it.
        walker.health = walker.MaxHealth = health;
        return (street, walker, walker.GetComponent<Animator>());
    }

    // ---------------------------------------------------------------- blows

    [Fact]
    public void A_blow_on_an_invulnerable_walker_only_flashes_the_shield_which_ends_itself()
    {
        // God turns the whole blow aside: 50 would be more than enough to kill at 30 health, yet
        // health, facing and animation stay as they were. The sign of the blow is a child object
        // named 盾, which must be gone 30 frames later.
        var (street, walker, anim) = WalkerBesideTheHero();
        walker.God = true;
        var facing = walker.FaceDirection;

        walker.GetAttack(50, street.Hero.SceneObject);

        var shield = walker.Transform.Find("盾");
        Assert.NotNull(shield);
        Assert.Equal(new Vector3(0, 0, -0.4f), shield.LocalPosition);
        Assert.Equal(30, walker.health);
        Assert.Equal(facing, walker.FaceDirection);
        Assert.False(walker.isstop || walker.GetHurt);
        Assert.Equal("idle", anim.CurrentStateName);
        street.Seconds(0.5f);
        Assert.True(shield.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The two rows sit on either side of the threshold, which includes 9 itself: 9 plays hurtfly
    /// and sends the walker into the air, while 8.9 plays gethurt1 and moves it 0.4 along the
    /// ground. The checks right after the blow hold for both rows, so flags, damage and blood do
    /// not depend on the launch.
    /// </summary>
    [Theory]
    [InlineData(9f, true)]
    [InlineData(8.9f, false)]
    public void A_blow_of_nine_launches_a_lighter_one_staggers_and_pushes_back(float damage, bool launched)
    {
        var (street, walker, anim) = WalkerBesideTheHero();
        float x = walker.Transform.Position.X;

        walker.GetAttack(damage, street.Hero.SceneObject);

        // the hero faces right, so the walker turns left to face him and is pushed right
        Assert.Equal(-1, walker.FaceDirection.X);
        Assert.True(walker.isstop && walker.GetHurt && walker.abilitybreak);
        Assert.Equal(30 - damage, walker.health, 4);
        Assert.Equal(launched ? "hurtfly" : "gethurt1", anim.CurrentStateName);
        Assert.Equal(1, street.Count("血渍"));
        // The animator state changes with the blow itself, but the flight and the push need time,
        // so position and Sky are checked 21 frames later.
        street.Seconds(0.35f);
        if (launched)
        {
            Assert.True(walker.Sky, "the hurtfly clip launches the walker");
            Assert.True(walker.Transform.Position.X > x + 1, "it flies away from the hero");
        }
        else
        {
            Assert.False(walker.Sky);
            Assert.Equal(x + 0.4f, walker.Transform.Position.X, 3);
        }
    }

    [Fact]
    public void Quick_blows_play_the_hurt_clips_in_turn_then_none_until_the_counter_falls_back()
    {
        // Health is raised to 100 so that four blows of 1 stay far from killing the walker.
        var (street, walker, anim) = WalkerBesideTheHero(100);
        var played = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            walker.GetAttack(1, street.Hero.SceneObject);
            played.Add(anim.CurrentStateName);
            // Six frames, a tenth of a second, are too short for the blow counter to fall back, so
            // it climbs 1, 2, 3, 4. The fourth blow starts no new clip, which is why gethurt3 is
            // listed twice.
            street.Frames(6);
        }
        Assert.Equal(new[] { "gethurt1", "gethurt2", "gethurt3", "gethurt3" }, played);
        Assert.Equal(4, walker.Continuitygetattack);

        // the clips keep asking for the release; it takes once the counter is back at 1
        walker.StartBrain();
        // With the counter still at 4 the direct call to StartBrain leaves the walker stopped.
        Assert.True(walker.isstop);
        street.Seconds(1.2f);
        Assert.Equal(1, walker.Continuitygetattack);
        Assert.False(walker.isstop || walker.GetHurt);
        Assert.Equal("idle", anim.CurrentStateName);
    }

    [Fact]
    public void An_immune_walker_loses_health_and_bleeds_but_neither_staggers_flies_nor_moves_unless_already_flying()
    {
        var (street, walker, anim) = WalkerBesideTheHero();
        walker.ImmuneGetattack = true;
        var at = walker.Transform.Position;

        // A blow of 12 is above the launching threshold of 9, so an ordinary walker would fly;
        // here 30 falls to 18 and nothing else about its stance or place changes.
        walker.GetAttack(12, street.Hero.SceneObject);
        street.Seconds(0.4f);
        Assert.Equal(18, walker.health);
        Assert.Equal("idle", anim.CurrentStateName);
        Assert.False(walker.Sky);
        Assert.Equal(at.X, walker.Transform.Position.X, 4);

        // a light blow while "hurtfly" is playing restarts it, immune or not
        anim.Play("hurtfly");
        // The clip is given time to advance, so that a normalized time below 0.01 after the blow
        // can be explained by a restart.
        street.Seconds(0.2f);
        walker.GetAttack(1, street.Hero.SceneObject);
        Assert.Equal("hurtfly", anim.CurrentStateName);
        Assert.True(anim.CurrentNormalizedTime < 0.01f);
    }

    [Fact]
    public void Juggle_launches_grow_by_twenty_up_to_four_hundred_and_start_again_after_a_landing()
    {
        var (street, walker, _) = WalkerBesideTheHero();
        // A launch goes against the facing, so looking left gives a positive X velocity that can
        // be compared with the strength directly.
        walker.FaceDirection = new Vector3(-1, 0, 0);
        var body = () => walker.GetComponent<Body2D>();
        var strengths = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            // No frame runs between the launches, so neither gravity nor a landing alters the
            // velocity or resets the growing strength.
            walker.HurtFly();
            // velocity is zeroed at each launch, then the force (s, 2s) acts for one fixed step
            strengths.Add(MathF.Round(body().Velocity.Y / 2 / GameTime.FixedStepSeconds));
            Assert.Equal(strengths[^1], MathF.Round(body().Velocity.X / GameTime.FixedStepSeconds));
        }
        // The strength starts at 301 and gains 20 a launch. The sixth still reaches 401, just past
        // the limit, and from the seventh on it is held at 400.
        Assert.Equal(new float[] { 301, 321, 341, 361, 381, 401, 400, 400 }, strengths);

        street.Seconds(6);
        Assert.False(walker.Sky);
        // Landing puts skytime back to 1, and the next launch has the strength of a first one
        // again, 301.
        Assert.Equal(1, walker.skytime);
        walker.HurtFly();
        Assert.Equal(301, MathF.Round(body().Velocity.Y / 2 / GameTime.FixedStepSeconds));
    }

    // ---------------------------------------------------------------- landing and death

    [Theory]
    [InlineData(5f, "fallground")]
    [InlineData(0f, "Die")]   // a blow that took the last health in the air lands on Die too
    [InlineData(-1f, "Die")]
    public void Landing_lies_down_while_health_is_left_and_dies_otherwise(float health, string state)
    {
        var (street, walker, anim) = WalkerBesideTheHero();
        float ground = walker.Transform.Position.Y;
        // Health is set after the launch, directly and without a blow, so that the choice between
        // lying down and dying is left to the landing.
        walker.HurtFly();
        walker.health = health;
        int fell = 0;
        // Stops on the frame that clears Sky, so the state checked below is the one the landing
        // itself chose. The limit of 300 frames, five seconds, keeps a walker that stays in the
        // air from hanging the test.
        for (int i = 0; i < 300 && walker.Sky; i++) { street.Frames(1); fell++; }
        Assert.False(walker.Sky);
        Assert.Equal(ground, walker.Transform.Position.Y, 4);
        Assert.Equal(state, anim.CurrentStateName);
    }

    [Fact]
    public void A_killing_blow_plays_Die_which_takes_the_walker_off_the_street_and_unlocks_its_skill()
    {
        var (street, walker, anim) = WalkerBesideTheHero(5);
        walker.haveskill = 5;
        // The scene object is kept because it is examined after the walker has been taken off the
        // street and destroyed.
        var o = walker.SceneObject;

        walker.GetAttack(5, street.Hero.SceneObject);
        Assert.True(walker.God);
        Assert.Equal("Die", anim.CurrentStateName);
        // God was set by the killing blow, so a second one takes nothing and health stays at 0
        // instead of going to -5.
        walker.GetAttack(5, street.Hero.SceneObject);
        Assert.Equal(0, walker.health);

        // Removal comes in two stages: after 1.6 seconds the object is inactive, out of AllEnemy
        // and its skill is unlocked, but it still exists; after 4.7 seconds in all it is
        // destroyed.
        street.Seconds(1.6f);
        Assert.False(o.ActiveSelf);
        Assert.DoesNotContain(o, DataBase.AllEnemy);
        Assert.Equal(1, street.Hero.SKill[5]);
        Assert.False(o.IsDestroyed);
        street.Seconds(3.1f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Without_an_animator_a_fighter_is_only_pushed_back_even_by_a_killing_blow_and_dies_on_landing()
    {
        // The level is built by hand with two empty templates, named like the shield and the blood
        // that blows put on the street.
        var level = new TestLevel((l, dc) => { l.Template("盾"); l.Template("血渍"); });
        var attacker = level.Add<Fighter>("puncher", new Vector3(0, -10, -5), 200);
        var bare = level.Add<EnemyBase>("bare", new Vector3(2, -10, -5), 5);
        level.Frames(1);

        // The blow takes the whole health of 5. Without an animator the usual push still applies,
        // away from the attacker at x 0, so the fighter goes from 2 to 2.4.
        bare.GetAttack(5, attacker.SceneObject);
        level.Seconds(0.4f);
        Assert.Equal(2.4f, bare.Transform.Position.X, 3);
        Assert.True(bare.God);
        Assert.True(bare.SceneObject.ActiveSelf, "no Die clip, so nothing takes it off the street yet");

        // Raising Sky by hand makes the next frames treat the fighter as airborne; when it lands
        // with no health left, the landing takes it off the street.
        bare.Sky = true;
        for (int i = 0; i < 60 && bare.Sky; i++) level.Frames(1);
        Assert.False(bare.SceneObject.ActiveSelf);
        Assert.DoesNotContain(bare.SceneObject, DataBase.AllEnemy);
    }

    // ---------------------------------------------------------------- dressing and walking

    [Fact]
    public void Walkers_are_dressed_from_the_registry_lists_never_with_their_last_entries()
    {
        var street = new RealStreet();
        var dc = DataBase.DC;
        int dressed = 0;
        foreach (var o in street.World.Objects)
        {
            // NormalBrain marks the walkers that get dressed; their first child carries the hat
            // and the second the cloth, so the child order matters.
            if (o.IsTemplate || o.GetComponent<NormalBrain>() == null) continue;
            var hat = o.Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>().Sprite;
            var cloth = o.Transform.GetChild(1).SceneObject.GetComponent<SpriteRenderer>().Sprite;
            Assert.Contains(hat, dc.AllHat.Take(dc.AllHat.Count - 1));
            Assert.Contains(cloth, dc.AllCloth.Take(dc.AllCloth.Count - 1));
            dressed++;
        }
        // Without a minimum count the loop could pass by finding no walker to check.
        Assert.True(dressed >= 5, $"{dressed} walkers on the street");

        // a sprite the level gave stays
        var t = street.Template("walker");
        // The last hat is the one that the check above rules out for dressing, so finding it on
        // the copy shows that the template's sprite was kept.
        var own = dc.AllHat[^1];
        t.Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>().Sprite = own;
        var walker = street.Place<NormalBrain>("walker", -50, -10);
        Assert.Same(own, walker.Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>().Sprite);
    }

    /// <summary>
    /// A zero in dx or dy means that axis is not checked. In the other one a walker that stands
    /// still fails as well, because the sign of no movement is 0 and neither 1 nor -1.
    /// </summary>
    [Theory]
    [InlineData(546f, -10f, -1, 0)]    // right of the street: walks left
    [InlineData(-79f, -10f, 1, 0)]     // left of it: walks right
    [InlineData(0f, -17f, 0, 1)]       // below the band: walks up
    [InlineData(0f, -5f, 0, -1)]       // above it: walks down
    public void A_walker_outside_the_map_turns_back_in(float x, float y, int dx, int dy)
    {
        var street = new RealStreet();
        var walker = street.Place<EnemyBase>("walker", x, y);
        // Woken by hand, as these places are far from the hero or off the street.
        walker.BrainBegin = true;
        var from = walker.Transform.Position;
        street.Frames(30);
        var moved = walker.Transform.Position - from;
        if (dx != 0) Assert.Equal(dx, MathF.Sign(moved.X));
        if (dy != 0) Assert.Equal(dy, MathF.Sign(moved.Y));
        Assert.True(walker.GetComponent<Animator>().GetBool("walk"));
    }

    [Fact]
    public void The_markets_tougher_walker_carries_the_fire_fist_to_the_hero()
    {
        var street = new RealStreet();
        var carriers = new List<EnemyBase>();
        foreach (var o in street.World.Objects)
            if (!o.IsTemplate && o.GetComponent<EnemyBase>() is { haveskill: 1 } e) carriers.Add(e);
        // Fails on none as well as on several, so exactly one enemy may carry skill 1.
        var carrier = Assert.Single(carriers);
        Assert.Equal((1, 60f), (carrier.haveskill, carrier.health));
        Assert.InRange(carrier.Transform.Position.X, 48, 90);

        // Health is emptied and Die called directly, without a blow, so the unlocking is shown to
        // hang on the death and not on who struck.
        carrier.Health = 0;
        carrier.Die();
        Assert.True(street.Hero.SKill[1] > 0, "the fire fist is unlocked");
    }

    [Fact]
    public void Walkers_stand_still_until_woken_then_stroll_inside_the_map()
    {
        var street = new RealStreet();
        var walkers = new List<EnemyBase>();
        foreach (var o in street.World.Objects)
            if (!o.IsTemplate && o.GetComponent<EnemyBase>() is { } e && o.GetComponent<NormalBrain>() != null) walkers.Add(e);
        // Standing still is about the street (x and y): the depth is set from the height on the
        // first step that runs, which comes only after the start button.
        List<Vector2> Spots() => walkers.Select(w => new Vector2(w.Transform.Position.X, w.Transform.Position.Y)).ToList();
        // Taken before any walker is woken; it serves both the check that they stand still and the
        // last one, that at least one has moved.
        var spots = Spots();
        street.Seconds(2);
        Assert.Equal(spots, Spots());

        // The bounds travel with the camera, so a walker may start outside them: it must never
        // get further out than one frame's walk, and one inside stays inside.
        var map = DataBase.MapCenter;
        float margin = 3 * GameTime.FixedStepSeconds * 2;
        // Positive is the distance beyond the farthest crossed edge, negative the distance to the
        // nearest edge from inside: with Left at -70, x -72 gives 2 and, away from the other
        // edges, x -67 gives -3.
        float Outside(Vector3 p) => Math.Max(Math.Max(map.Left - p.X, p.X - map.Right), Math.Max(map.Bottom - p.Y, p.Y - map.Top));
        var before = walkers.Select(w => Outside(w.Transform.Position)).ToList();
        // A minute of game time, checked frame by frame so that a brief step outside cannot go
        // unseen.
        for (int f = 0; f < 60 * 60; f++)
        {
            // Set again before each frame, so that the walkers far from the hero are awake for the
            // whole minute too.
            foreach (var w in walkers) w.BrainBegin = true;
            street.Frames(1);
            for (int i = 0; i < walkers.Count; i++)
            {
                var p = walkers[i].Transform.Position;
                float outside = Outside(p);
                Assert.True(outside <= Math.Max(before[i], 0) + margin, $"{walkers[i].Name} walked out of the map to {p}");
                // The allowance can shrink but not grow: a walker that starts 5 outside and comes
                // in to 2 may from then on be at most 2 plus the margin out, and one that has been
                // inside has the margin alone.
                before[i] = Math.Min(before[i], outside);
                Assert.Equal(0.5f * p.Y, p.Z, 3);
            }
        }
        Assert.NotEqual(spots, Spots());
    }

    // ---------------------------------------------------------------- punching back

    /// <summary>A walker standing still at an offset from the hero, placed after his opening unless
    /// told otherwise; the hero's wake-up scan wakes it once his opening is over.</summary>
    static (RealStreet street, EnemyBase walker, float heroHealth) WalkerNextToTheHero(float dx, float dy, float after = 3.5f)
    {
        var street = new RealStreet();
        // The wait comes before the hero's position and health are read, because his opening costs
        // him a hit that changes both. The default of 3.5 seconds outlasts the opening's three.
        street.Seconds(after);
        var hero = street.Hero.Transform.Position;
        var walker = street.Place<EnemyBase>("walker", hero.X + dx, hero.Y + dy);
        // With no direction the walker keeps the offset it was given, so the distance to the hero
        // is the one the test chose.
        walker.Direction = Vector3.Zero;
        return (street, walker, street.Hero.health);
    }

    /// <summary>Runs frames and gathers the states the walker's animator passes through.</summary>
    static HashSet<string> StatesOver(RealStreet street, EnemyBase walker, int frames)
    {
        var states = new HashSet<string>();
        for (int i = 0; i < frames; i++)
        {
            street.Frames(1);
            states.Add(walker.GetComponent<Animator>().CurrentStateName);
        }
        return states;
    }

    /// <summary>
    /// The offsets bracket the walker's reach: 1.5 along the street is near enough and 2.5 is not,
    /// 0.5 across it is the same lane and 1.5 is another.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.5f, true)]    // the walker faces right: the hero is behind it, so it turns round first
    [InlineData(-1.5f, -0.5f, true)]  // in front, in the lane
    [InlineData(1.5f, 1.5f, false)]   // another lane
    [InlineData(2.5f, 0f, false)]     // out of reach
    public void A_walker_punches_a_hero_close_in_its_lane(float dx, float dy, bool punches)
    {
        var (street, walker, health) = WalkerNextToTheHero(dx, dy);
        // Two seconds hold one punch and no more, since the first comes after about one second and
        // the next three seconds later; hence a loss of exactly 3.
        var states = StatesOver(street, walker, 120);
        Assert.Equal(punches, states.Contains("attack"));
        Assert.Equal(punches ? health - 3 : health, street.Hero.health);
        if (punches) Assert.Equal(dx > 0 ? -1 : 1, walker.FaceDirection.X);   // towards the hero
        Assert.False(walker.IsAttack || walker.isstop);
    }

    [Fact]
    public void A_walker_beside_the_hero_sleeps_through_his_opening_and_punches_once_his_scan_wakes_it()
    {
        // placed in front of him, in his lane, after his opening hit has pushed him back
        var (street, walker, health) = WalkerNextToTheHero(-1.5f, 0, after: 0.6f);
        // Placed at 0.6 seconds, the walker is watched until about 2.6, still inside the opening.
        // The further 90 frames reach about 4.1, which leaves room for the wake-up and for one
        // punch.
        var states = StatesOver(street, walker, 120);   // the opening lasts three seconds
        Assert.False(walker.BrainBegin);
        Assert.DoesNotContain("attack", states);
        Assert.Equal(health, street.Hero.health);

        states = StatesOver(street, walker, 90);
        Assert.True(walker.BrainBegin);
        Assert.Contains("attack", states);
        Assert.Equal(health - 3, street.Hero.health);
    }

    [Fact]
    public void A_walker_punches_once_every_few_seconds_and_again_after_a_blow_cut_its_punch_short()
    {
        // Each punch that lands pushes the hero 0.4 further off, and the blow below pushes the
        // walker 0.4 back: close in, the hero stays in reach (1.6 from it by the last punch, within its 1.8).
        var (street, walker, health) = WalkerNextToTheHero(-0.4f, 0);
        float heroX = street.Hero.Transform.Position.X;
        // Punches fall at about 1 and 4 seconds and the third is due at about 7, so the wait ends
        // just before it with two punches, 6 health, taken.
        street.Seconds(6.95f);   // the first punch after a second, then every three seconds
        Assert.Equal(health - 3 * 2, street.Hero.health);
        Assert.Equal(heroX + 2 * 0.4f, street.Hero.Transform.Position.X, 0.01f);   // pushed away from the walker

        var anim = walker.GetComponent<Animator>();
        // Waits for the third punch to begin, so that the blow arrives while IsAttack is set.
        for (int i = 0; i < 200 && anim.CurrentStateName != "attack"; i++) street.Frames(1);
        Assert.True(walker.IsAttack);
        walker.GetAttack(1, street.Hero.SceneObject);
        street.Seconds(1);
        Assert.False(walker.IsAttack || walker.isstop);
        // Read after the interrupted punch is over, so the check counts just the one punch that
        // follows in the next three seconds.
        float before = street.Hero.health;
        street.Seconds(3);
        Assert.Equal(before - 3, street.Hero.health);
    }

    // ---------------------------------------------------------------- explosive crates

    /// <summary>Lifts the crate off its ground line as a throw does and lets it come down.</summary>
    static void Throw(RealStreet street, Base crate)
    {
        // Sky has to be set before the wait, since the loop ends as soon as it is cleared.
        // Returning on the landing frame lets callers check what that landing did before anything
        // else runs.
        crate.Sky = true;
        crate.GetComponent<Body2D>().AddForce(new Vector2(0, 600));
        for (int i = 0; i < 300 && crate.Sky; i++) street.Frames(1);
    }

    [Theory]
    [InlineData(4f, 1)]
    [InlineData(10f, 3)]   // 6, then 2, then it goes
    public void A_crate_costs_itself_four_each_hard_landing_and_blows_up_at_none_left(float health, int landings)
    {
        var street = new RealStreet();
        var crate = street.Place<爆炸物件>("crate", -40, -11);
        crate.health = crate.MaxHealth = health;
        // Runs the landings that the crate must survive, one fewer than the total; the last throw
        // is made separately below.
        for (int i = 1; i < landings; i++)
        {
            Throw(street, crate);
            Assert.Equal(health - 4 * i, crate.health);
            Assert.True(crate.SceneObject.ActiveSelf);
        }
        Throw(street, crate);
        // The crate leaves both lists and the blast appears on the landing frame itself, while the
        // object is destroyed a little later, which is why two frames run before the last check.
        Assert.DoesNotContain(crate.SceneObject, DataBase.AllEnemy);
        Assert.DoesNotContain(crate.SceneObject, DataBase.CanInteractive);
        Assert.Contains(street.World.Log.Lines, l => l.Contains("死了"));
        Assert.Equal(1, street.Count("爆炸"));
        street.Frames(2);
        Assert.True(crate.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_crate_punched_to_nothing_waits_for_its_next_landing()
    {
        var street = new RealStreet();
        var crate = street.Place<爆炸物件>("crate", -40, -11);
        // Far more than the crate's health, yet the blow merely sets God; the explosion is left to
        // the landing.
        crate.GetAttack(30, street.Hero.SceneObject);
        street.Seconds(1);
        Assert.True(crate.God);
        Assert.True(crate.SceneObject.ActiveSelf);
        Assert.Equal(0, street.Count("爆炸"));
        Throw(street, crate);
        Assert.Equal(1, street.Count("爆炸"));
    }

    [Fact]
    public void The_blast_hurts_everything_within_six_units_but_the_crate_itself()
    {
        var street = new RealStreet();
        var crate = street.Place<爆炸物件>("crate", -30, -11);
        // This walker stands exactly on the edge of the blast, which still counts as inside.
        var near = street.Place<EnemyBase>("walker", -24, -11);        // 6.0 away
        var far = street.Place<EnemyBase>("walker", -30, -4.9f);       // 6.1 away
        var other = street.Place<爆炸物件>("crate", -25, -11);          // 5 away
        // The second crate gets a walker's health, so the same 20 points of blast leave 10 on
        // both.
        other.health = other.MaxHealth = 30;

        crate.Die();

        Assert.Equal(10, near.health);
        Assert.Equal(30, far.health);
        Assert.Equal(10, other.health);
        Assert.True(other.SceneObject.ActiveSelf, "a crate caught in a blast goes off only when it next lands");
        // Die was called directly, so an unchanged 4 shows that the crate's own blast passed it
        // by.
        Assert.Equal(4, crate.health);
    }

    [Fact]
    public void A_held_crate_does_not_land_until_it_is_let_go()
    {
        var street = new RealStreet();
        var crate = street.Place<爆炸物件>("crate", -40, -11);
        crate.Sky = true;
        // The crate is below its old ground line and flagged as airborne, so being held is what
        // has to keep it from landing. The frozen body stays where it is put.
        crate.GetComponent<Interactive>().holder = street.Hero.SceneObject;
        crate.GetComponent<Body2D>().Constraints = BodyConstraints.FreezeAll;
        crate.Transform.Position = new Vector3(-40, -14, -7);   // carried down the street, below where it lay
        street.Frames(10);
        Assert.True(crate.Sky);
        Assert.Equal(4, crate.health);

        crate.GetComponent<Interactive>().holder = null;
        // One frame after the release it lands and pays the usual 4, which takes its health from 4
        // to 0.
        street.Frames(1);
        Assert.False(crate.Sky);
        Assert.Equal(0, crate.health);
    }

    [Fact]
    public void The_medical_pack_waits_by_the_market_as_a_liftable_pick_up()
    {
        var street = new RealStreet();
        // the market's (the underpass has one of its own, far on)
        var pack = DataBase.CanInteractive.Single(o => o.Name.Contains("医疗包", StringComparison.Ordinal) && o.Transform.Position.X < 100);
        Assert.InRange(pack.Transform.Position.X, 55, 65);
        Assert.NotNull(pack.GetComponent<ActiveBase>());
        Assert.Same(street.Template("医疗包"), DataBase.AllFx["医疗包"]);
    }

    /// <summary>The hat follows its head onto another picture's anchor the frame the head shows
    /// it, and onto another head the frame it is given one.</summary>
    [Fact]
    public void A_hat_moves_with_its_heads_picture_and_to_a_new_head()
    {
        var street = new RealStreet();
        var walker = street.Place<EnemyBase>("walker", street.Hero.Transform.Position.X - 8, -11);
        var other = street.Place<EnemyBase>("walker", street.Hero.Transform.Position.X + 8, -13);
        var piece = walker.Transform.GetChild(0).SceneObject.GetComponent<WornPiece>();
        Assert.Equal("hat", piece.anchor);
        static Transform Head(EnemyBase w) => w.Transform.Find("Upper").Find("Torso").Find("Head");
        void AssertOn(Transform head)
        {
            // The anchor is a point in the head's own space, so it goes through the head's
            // transform to follow its position and pose.
            var at = head.TransformPoint(new Vector3(head.SceneObject.GetComponent<SpriteRenderer>().Sprite.Anchors["hat"], 0));
            Assert.True(Vector3.Distance(at, piece.Transform.Position) < 1e-4f, $"the hat is at {piece.Transform.Position}, the head's anchor at {at}");
        }
        street.Frames(2);
        AssertOn(Head(walker));

        var head = Head(walker).SceneObject.GetComponent<SpriteRenderer>();
        var anchor = head.Sprite.Anchors["hat"];
        // A picture with a different hat anchor is chosen on purpose; with an equal one the hat
        // could stay put and still pass.
        head.Sprite = street.Pictures.First(p => p.Anchors.TryGetValue("hat", out var a) && a != anchor);
        street.Frames(1);
        AssertOn(Head(walker));

        // Changing the part alone must move the hat; its parent in the object tree is still the
        // first walker.
        piece.part = Head(other);
        street.Frames(1);
        AssertOn(Head(other));
    }

    // ---------------------------------------------------------------- on screen

    [WindowFact]
    public void On_screen_the_hat_sits_on_the_head_and_the_blast_flares_then_clears()
    {
        const int W = 720, H = 360;
        var street = new RealStreet();
        street.Seconds(1);
        var camera = street.World.FindComponent<Camera2D>();
        // The camera must have the window's shape, here 2 to 1, before places are turned into
        // pixels, or the points would not match the picture.
        camera.Aspect = W / (float)H;
        float cx = camera.ViewCentre.X;
        var walker = street.Place<EnemyBase>("walker", cx - 8, -11);
        var crate = street.Place<爆炸物件>("crate", cx + 6, -11);
        street.Frames(2);

        // the hat's pixels are where the head's top is, however the clip has posed the head
        var hat = walker.Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>();
        var head = walker.Transform.Find("Upper").Find("Torso").Find("Head");
        var anchor = head.SceneObject.GetComponent<SpriteRenderer>().Sprite.Anchors["hat"];
        var top = camera.WorldToScreen(head.TransformPoint(new Vector3(anchor, 0)), W, H);
        var dressed = WindowTests.DrawInWindow(street.World, W, H);
        var sprite = hat.Sprite;
        // The picture is drawn again without the hat and with no frame in between, so the pixels
        // that differ are the ones the hat changes.
        hat.Sprite = null;
        var bare = WindowTests.DrawInWindow(street.World, W, H);
        hat.Sprite = sprite;
        int near = 0, all = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                if (dressed.GetPixel(x, y) == bare.GetPixel(x, y)) continue;
                all++;
                // Counts the changed pixels within 16 of the head's top in both directions; nine
                // in ten must lie there, and the minimum of 20 in all rules out a hat that is not
                // drawn.
                if (MathF.Abs(x - top.X) <= 16 && MathF.Abs(y - top.Y) <= 16) near++;
            }
        Assert.True(all > 20 && near >= 0.9f * all, $"{near} of the {all} pixels the hat changes lie at the top of the head");

        // the blast: a fireball where the crate was, gone a couple of seconds later
        var centre = camera.WorldToScreen(crate.Transform.Position + new Vector3(0, 0.6f, 0), W, H);
        // Counts orange pixels, strong in red, middling in green and weak in blue, in a square
        // reaching 50 pixels each way from the centre.
        int Fire(Image shot)
        {
            int n = 0;
            for (int y = (int)centre.Y - 50; y <= centre.Y + 50; y++)
                for (int x = (int)centre.X - 50; x <= centre.X + 50; x++)
                {
                    var c = shot.GetPixel(x, y);
                    if (c.R > 220 && c.G > 90 && c.G < 215 && c.B < 90) n++;
                }
            return n;
        }
        // The scenery may hold such colours too, so the flare and the clearing are both judged
        // against this count.
        int before = Fire(WindowTests.DrawInWindow(street.World, W, H));
        crate.Die();
        street.Frames(8);
        int flare = Fire(WindowTests.DrawInWindow(street.World, W, H));
        street.Seconds(2.5f);
        int after = Fire(WindowTests.DrawInWindow(street.World, W, H));
        Assert.True(flare > before + 400, $"fire pixels: {before} before the blast, {flare} in it");
        Assert.True(after <= before + 20, $"fire pixels: {before} before the blast, {after} once it is over");
    }
}

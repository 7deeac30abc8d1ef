/*
 * Checks the combat core by building a small world in code, stepping it frame by frame and reading
 * back the public state. TestLevel wires up the objects that the static DataBase accessors look
 * for, and Fighter is the simplest combatant that can stand in the registry. A typical test adds
 * fighters, runs one frame so that they start and register, changes a property or calls a method,
 * then asserts at once or after a counted number of frames. Time is counted at 60 frames a second,
 * so durations appear below as frame counts. DataBase is static and serves whichever level is
 * current, so a test should build its own TestLevel before touching it.
 */
using System.Numerics;
using System.Text.Json;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Core;
using FistStreet.Game.Presentation;
using Xunit;

namespace FistStreet.Tests.Game;

/// <summary>A combatant as the fighters of the street are: it registers itself on start and counts its landings.</summary>
sealed class Fighter : Base
{
    /// <summary>
    /// Raised only by Falldown, so a test can tell a real landing from a mere change of height, and
    /// one landing from several.
    /// </summary>
    public int Falls;
    /// <summary>
    /// Registration happens on start, not in AddComponent. That is why tests run a frame before
    /// they query the registry, and why the order of adding decides the order in the list.
    /// </summary>
    protected override void MyStart() => DataBase.AllEnemy.Add(SceneObject);
    public override void Falldown() => Falls++;
}

/// <summary>A small level built in code: the registry, the two health bars, the audio center and the map bounds.</summary>
sealed class TestLevel
{
    /// <summary>
    /// Exposed as fields so that tests can step the world, reach the registry and read the bars
    /// directly, without going through the static accessors under test.
    /// </summary>
    public readonly World World;
    public readonly DataCenter Dc;
    public readonly UiSlider HeroBar, EnemyBar;

    /// <summary>
    /// The callback runs inside the batch, after Dc is assigned and before EndBatch. Lists filled
    /// there, such as allFx or AllCloth, are in place when the DataCenter is created; filling them
    /// after the constructor returns would be too late for the template table. The fixed default
    /// seed keeps tests with random draws repeatable.
    /// </summary>
    public TestLevel(Action<TestLevel, DataCenter> beforeCreate = null, long seed = 3)
    {
        World = new World(seed);
        // Turns off only the echo. Lines are still collected, and Logged depends on them.
        World.Log.EchoToStderr = false;
        World.BeginBatch();
        Dc = World.CreateObject("DataCenter").AddComponent<DataCenter>();
        // The object names matter more than the variables: the accessors search for "HealthBar",
        // "NormalBar", "AudioCenter" and "MapCenter", so renaming one here breaks the lookup.
        HeroBar = World.CreateObject("HealthBar").AddComponent<UiSlider>();
        EnemyBar = World.CreateObject("NormalBar").AddComponent<UiSlider>();
        World.CreateObject("AudioCenter").AddComponent<AudioCenter>();
        World.CreateObject("MapCenter").AddComponent<MapCenter>();
        beforeCreate?.Invoke(this, Dc);
        World.EndBatch();
    }

    /// <summary>A template for effects, registered in the level's template list (call before creation).</summary>
    public SceneObject Template(string name)
    {
        var t = World.CreateTemplate(name);
        Dc.allFx.Add(t);
        return t;
    }

    /// <summary>
    /// Position and health are set right after the component is added but before any frame runs, so
    /// the fighter starts with them. Ground_y and the full-health value behind the bars both come
    /// out of that first frame.
    /// </summary>
    public T Add<T>(string name, Vector3 position, float health = 10) where T : Base, new()
    {
        var o = World.CreateObject(name);
        o.Transform.Position = position;
        var b = o.AddComponent<T>();
        b.health = health;
        return b;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Frame();
    }

    /// <summary>
    /// Rounds to whole frames, so a product that lands just below an integer does not lose a frame:
    /// 2 seconds give 120 frames.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s * 60));

    public bool Logged(string part) => World.Log.Lines.Any(l => l.Contains(part, StringComparison.Ordinal));
}

public class CoreTests
{
    // ---------------------------------------------------------------- registry queries

    [Theory]
    [InlineData(3f, 0.9f, 0f, true)]      // grounded, a little above the lane
    [InlineData(3f, 1.0f, 0f, true)]      // the lane's edge counts
    [InlineData(3f, 1.1f, 0f, false)]
    [InlineData(3f, -1.1f, 0f, false)]
    [InlineData(4.5f, 0f, 0f, true)]      // reach in x is inclusive
    [InlineData(4.6f, 0f, 0f, false)]
    [InlineData(-4.5f, 0.5f, 0f, true)]   // behind counts too
    [InlineData(3f, 0.9f, 7f, true)]      // depth never matters
    public void Lane_query_finds_grounded_fighters_within_one_unit_of_the_lane(float dx, float dy, float dz, bool hit)
    {
        // The offsets are added to a centre away from the origin, so a query that used absolute
        // coordinates would fail. For the row (-4.5, 0.5) the fighter stands at (5.5, -9.5, -5):
        // 4.5 away in x and half a unit off the lane, so it is found.
        var level = new TestLevel();
        var centre = new Vector3(10, -10, -5);
        var target = level.Add<Fighter>("walker", centre + new Vector3(dx, dy, dz));
        level.Frames(1);

        var found = level.Dc.GetNearestEnemies(centre, 4.5f, null);

        Assert.Equal(hit, found.Contains(target.SceneObject));
    }

    /// <summary>
    /// In the air two separate heights count: the take-off line must lie strictly within 1 of the
    /// centre, and the present height must be within the reach. With -0.9 and 4.4 both hold; with 0
    /// and 4.6 the lane fits but the fighter is above 4.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3f, true)]    // launched from the lane, 3 above it
    [InlineData(-0.9f, 4.4f, true)]
    [InlineData(1.5f, 3f, false)]   // launched from another lane
    [InlineData(1.0f, 3f, false)]   // take-off lane must be strictly within 1
    [InlineData(0f, 4.6f, false)]   // higher than the reach
    public void Lane_query_reaches_an_airborne_fighter_from_its_take_off_lane(float groundOffset, float height, bool hit)
    {
        var level = new TestLevel();
        var centre = new Vector3(0, -10, -5);
        var target = level.Add<Fighter>("juggled", centre + new Vector3(2, groundOffset, 0));
        // This frame, while the fighter is still grounded, records its standing height in
        // Ground_y, which then remains as the take-off line.
        level.Frames(1);
        Assert.Equal(centre.Y + groundOffset, target.Ground_y, 4);

        target.Sky = true;
        // Must come after Sky is set, because taking off moves the fighter up a little. No frame
        // follows, so gravity cannot change the height before the query.
        target.Transform.Position = centre + new Vector3(2, height, 0);

        Assert.Equal(hit, level.Dc.GetNearestEnemies(centre, 4.5f, null).Contains(target.SceneObject));
    }

    [Fact]
    public void Lane_query_keeps_registration_order_and_returns_the_centre_itself()
    {
        // The fighters are added at distances 4, 0 and 1, so a result sorted by distance would
        // come out in a different order and fail.
        var level = new TestLevel();
        var far = level.Add<Fighter>("far", new Vector3(4, 0, 0));
        var self = level.Add<Fighter>("Player", Vector3.Zero);
        var near = level.Add<Fighter>("near", new Vector3(1, 0, 0));
        level.Frames(1);

        var found = level.Dc.GetNearestEnemies(Vector3.Zero, 4.5f, null);
        Assert.Equal(new[] { far.SceneObject, self.SceneObject, near.SceneObject }, found);

        // "Play" is enough to leave out "Player": the exclusion list matches part of a name, not
        // just the whole of it.
        var others = level.Dc.GetNearestEnemies(Vector3.Zero, 4.5f, new List<string> { "Play" });
        Assert.Equal(new[] { far.SceneObject, near.SceneObject }, others);
    }

    /// <summary>
    /// Fighters and props go through two different queries with one distance rule, so both stand at
    /// the same offset. The row (-3, -2.7) fits within 4 on either axis alone, but its distance is
    /// about 4.04, so it is rejected.
    /// </summary>
    [Theory]
    [InlineData(4f, 0f, 0f, true)]
    [InlineData(0f, 0f, 4f, true)]         // a circle in 3D: depth counts here
    [InlineData(4.001f, 0f, 0f, false)]
    [InlineData(-3f, -2.7f, 0f, false)]
    public void Circle_queries_include_the_boundary(float x, float y, float z, bool hit)
    {
        var level = new TestLevel();
        var centre = new Vector3(50, -10, -5);
        var enemy = level.Add<Fighter>("crate", centre + new Vector3(x, y, z));
        var prop = level.World.CreateObject("barrel");
        prop.Transform.Position = centre + new Vector3(x, y, z);
        prop.AddComponent<Interactive>();
        level.Frames(1);

        Assert.Equal(hit, level.Dc.GetNearestEnemiesRange(centre, 4, null).Contains(enemy.SceneObject));
        Assert.Equal(hit, level.Dc.GetNearestInteractivies(centre, 4, null).Contains(prop));
    }

    /// <summary>
    /// The first entry is compared inclusively with the reach, later ones must be strictly nearer
    /// than the best so far. For 3.6, 3.4, 1, 1 the first is out of reach, 3.4 becomes the best,
    /// the 1 at index 2 replaces it, and the last 1 only ties, so index 2 wins.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3.4f, 2.0f }, 1)]
    [InlineData(new[] { 2.0f, 2.0f }, 0)]        // equal distances: the earlier one
    [InlineData(new[] { 3.6f }, -1)]
    [InlineData(new float[0], -1)]
    [InlineData(new[] { 3.5f }, 0)]              // the first entry counts at exactly the distance
    [InlineData(new[] { 5f, 3.5f }, -1)]         // a later one must be strictly inside
    [InlineData(new[] { 3.6f, 3.4f, 1f, 1f }, 2)]
    public void Nearest_liftable_object_follows_the_reference_method(float[] distances, int expected)
    {
        var level = new TestLevel();
        var centre = new Vector3(0, -10, -5);
        var props = new List<SceneObject>();
        foreach (var d in distances)
        {
            var o = level.World.CreateObject("crate" + props.Count);
            // Offsetting along z alone makes the distance equal to d, and shows that depth counts
            // in this query.
            o.Transform.Position = centre + new Vector3(0, 0, d);
            o.AddComponent<Interactive>();
            props.Add(o);
        }
        level.Frames(1);
        // The expected index refers to props, so the registry must hold the same objects in the
        // same order before the result means anything.
        Assert.Equal(props, level.Dc.canInteractive);

        var found = level.Dc.GetNearestInteractive(centre, 3.5f, null);

        Assert.Equal(expected < 0 ? null : props[expected], found);
    }

    [Fact]
    public void Nearest_enemy_uses_the_same_rule_over_the_combatants()
    {
        // Fighter b is about 1.41 from the origin and a is 3 away, so b wins until it is excluded
        // by name. From x = 100 the closer of the two is 97 away, far outside the reach of 5, and
        // the answer is null.
        var level = new TestLevel();
        var a = level.Add<Fighter>("a", new Vector3(3, 0, 0));
        var b = level.Add<Fighter>("b", new Vector3(-1, 1, 0));
        level.Frames(1);
        Assert.Same(b.SceneObject, level.Dc.GetNearestEnemy(Vector3.Zero, 5, null));
        Assert.Same(a.SceneObject, level.Dc.GetNearestEnemy(Vector3.Zero, 5, new List<string> { "b" }));
        Assert.Null(level.Dc.GetNearestEnemy(new Vector3(100, 0, 0), 5, null));
    }

    [Fact]
    public void A_destroyed_fighter_or_prop_leaves_the_registry_and_the_queries_go_on()
    {
        var level = new TestLevel();
        var enemy = level.Add<Fighter>("walker", Vector3.Zero);
        var prop = level.World.CreateObject("crate");
        prop.AddComponent<Interactive>();
        level.Frames(1);
        // Added by hand because Fighter registers itself only among the enemies. The test needs
        // the object in this list too, to see it removed from there.
        level.Dc.Players.Add(enemy.SceneObject);

        level.World.Destroy(enemy.SceneObject);
        level.World.Destroy(prop);
        level.Frames(1);

        Assert.Empty(level.Dc.allEnemy);
        Assert.Empty(level.Dc.canInteractive);
        Assert.Empty(level.Dc.Players);
        Assert.Empty(level.Dc.GetNearestEnemies(Vector3.Zero, 5, null));
        Assert.Null(level.Dc.GetNearestInteractive(Vector3.Zero, 5, null));
    }

    // ---------------------------------------------------------------- templates, effects, dress, clock

    [Fact]
    public void SpawnFx_clones_at_the_position_with_a_uniform_random_scale_and_a_lifetime()
    {
        // Assigned inside the callback, which has finished by the time the constructor returns, so
        // the later check on the template's own scale has an object to look at.
        SceneObject template = null;
        var level = new TestLevel((l, dc) => template = l.Template("血渍"));
        var clones = new List<SceneObject>();
        for (int i = 0; i < 200; i++) clones.Add(level.Dc.SpawnFx("血渍", new Vector3(1, 2, 3), 1f));

        foreach (var c in clones)
        {
            var s = c.Transform.LocalScale;
            Assert.InRange(s.X, 0.5f, 1.5f);
            Assert.Equal(s.X, s.Y);
            Assert.Equal(s.X, s.Z);
            Assert.Equal(new Vector3(1, 2, 3), c.Transform.Position);
            Assert.Equal("血渍", c.Name);
        }
        // Guards against a range that is too narrow. About a tenth of a uniform draw from 0.5 to
        // 1.5 falls below 0.6 and a tenth above 1.4, so 200 clones practically cannot miss either
        // end.
        Assert.True(clones.Min(c => c.Transform.LocalScale.X) < 0.6f && clones.Max(c => c.Transform.LocalScale.X) > 1.4f);
        Assert.Equal(Vector3.One, template.Transform.LocalScale);

        // A lifetime of 1 second is 60 frames. The checks at 58 and 61 leave a little room on both
        // sides, so they do not depend on the exact frame of removal.
        level.Frames(58);
        Assert.All(clones, c => Assert.False(c.IsDestroyed));
        level.Frames(3);
        Assert.All(clones, c => Assert.True(c.IsDestroyed));
    }

    [Fact]
    public void SpawnFx_of_an_unknown_name_fails_with_the_name()
    {
        var level = new TestLevel();
        var e = Assert.Throws<KeyNotFoundException>(() => level.Dc.SpawnFx("龙卷风", Vector3.Zero, 1));
        Assert.Contains("'龙卷风'", e.Message);
        // The message has to name the list as well as the missing effect, so that whoever reads it
        // knows which level data to complete.
        Assert.Contains("allFx", e.Message);
    }

    [Fact]
    public void Template_table_keeps_the_first_of_a_repeated_name_and_skips_empty_entries()
    {
        SceneObject first = null;
        var level = new TestLevel((l, dc) =>
        {
            first = l.Template("爆炸");
            // The callback leaves four entries: a template, null, a repeat and another template.
            // The null therefore sits at index 1 and the repeat at index 2, which are the indices
            // the log lines must give.
            dc.allFx.Add(null);
            l.Template("爆炸");
            l.Template("盾");
        });
        Assert.Same(first, level.Dc.AllFx["爆炸"]);
        Assert.Equal(new[] { "爆炸", "盾" }, level.Dc.AllFx.Keys.OrderBy(k => k).ToArray());
        Assert.True(level.Logged("DataCenter.allFx[2] repeats the template name '爆炸'"));
        Assert.True(level.Logged("DataCenter.allFx[1] names no template"));
        Assert.Same(level.Dc, DataBase.DC);
    }

    static Sprite Dress(string name) => new(name, new Image(1, 1), 1, new Vector2(0.5f, 0.5f));

    /// <summary>
    /// The draw covers count - 1 entries but at least one: three entries give indices 0 and 1, two
    /// give only 0, and a single entry still gives 0.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]   // the last of three is never chosen
    [InlineData(2, 1)]
    [InlineData(1, 1)]   // a single entry is always chosen
    public void Cloth_and_hat_never_pick_the_last_of_several(int count, int distinct)
    {
        var level = new TestLevel((l, dc) =>
        {
            for (int i = 0; i < count; i++) { dc.AllCloth.Add(Dress("cloth" + i)); dc.AllHat.Add(Dress("hat" + i)); }
        });
        var cloths = new HashSet<string>();
        var hats = new HashSet<string>();
        // With two possible entries, 100 draws leave practically no chance of missing one, so the
        // sets can be compared exactly.
        for (int i = 0; i < 100; i++)
        {
            var pair = level.Dc.GetClothAndHat();
            Assert.Equal(2, pair.Count);
            cloths.Add(pair[0].Name);
            hats.Add(pair[1].Name);
        }
        Assert.Equal(Enumerable.Range(0, distinct).Select(i => "cloth" + i), cloths.OrderBy(n => n));
        Assert.Equal(Enumerable.Range(0, distinct).Select(i => "hat" + i), hats.OrderBy(n => n));
    }

    [Fact]
    public void Cloth_and_hat_from_empty_lists_give_nothing_and_say_so_once()
    {
        var level = new TestLevel();
        var pair = level.Dc.GetClothAndHat();
        // The second call is there for the log check below: the message must appear once, however
        // often dress is asked for. The pair keeps its two slots, both null, so callers can still
        // index it.
        level.Dc.GetClothAndHat();
        Assert.Equal(new Sprite[] { null, null }, pair);
        Assert.Equal(1, level.World.Log.Lines.Count(l => l.Contains("DataCenter.AllCloth is empty")));
    }

    [Fact]
    public void Level_clock_counts_scaled_seconds_and_stops_at_time_scale_zero()
    {
        var level = new TestLevel();
        Assert.Equal(1, level.Dc.Gametime); // counts the first second on creation
        // 59.5 seconds add 59 to the starting 1. Stopping half a second short of the next count
        // shows later that the pause keeps the started second: after it, 30 frames are enough to
        // reach 61.
        level.Frames(59 * 60 + 30);
        Assert.Equal(60, level.Dc.Gametime);

        level.World.Time.TimeScale = 0;
        level.Frames(600);
        Assert.Equal(60, level.Dc.Gametime);

        level.World.Time.TimeScale = 1;
        level.Frames(30);
        Assert.Equal(61, level.Dc.Gametime);
    }

    // ---------------------------------------------------------------- singletons

    [Fact]
    public void Accessors_find_the_singletons_by_name_and_find_them_again_after_a_replacement()
    {
        var level = new TestLevel();
        var audio = DataBase.AudioCenter;
        Assert.Same(level.World.Find("AudioCenter").GetComponent<AudioCenter>(), audio);
        Assert.Equal(-78f, DataBase.MapCenter.Left);

        // The accessor has already returned this object once. After the frame completes its
        // destruction, a remembered reference must not be handed out again; the lookup has to find
        // the new object of the same name.
        level.World.Destroy(audio.SceneObject);
        level.Frames(1);
        var again = level.World.CreateObject("AudioCenter").AddComponent<AudioCenter>();
        Assert.Same(again, DataBase.AudioCenter);

        DataBase.PlayerHealthBar = 0.25f;
        Assert.Equal(0.25f, level.HeroBar.Value);
    }

    [Fact]
    public void A_missing_singleton_is_an_error_that_names_the_object()
    {
        var level = new TestLevel();
        // TestLevel creates no object called "Player", so this accessor fails in a level without
        // further setup. The bar below does exist at first and has to be destroyed to get the same
        // error from a setter.
        var e = Assert.Throws<InvalidOperationException>(() => DataBase.Player);
        Assert.Contains("'Player'", e.Message);
        level.World.Destroy(level.EnemyBar.SceneObject);
        level.Frames(1);
        e = Assert.Throws<InvalidOperationException>(() => DataBase.NormalBar = 0);
        Assert.Contains("'NormalBar'", e.Message);
    }

    // ---------------------------------------------------------------- the combatant base

    [Fact]
    public void Hurt_counter_property_ignores_1_and_restarts_the_recovery_for_other_values()
    {
        var level = new TestLevel();
        var f = level.Add<Fighter>("walker", Vector3.Zero);
        level.Frames(1);

        f.Continuitygetattack = 3;
        Assert.Equal(3, f.Continuitygetattack);
        f.Continuitygetattack = 1;
        Assert.Equal(3, f.Continuitygetattack);

        int frames = FramesUntil(level, () => f.Continuitygetattack == 1);
        // The timer advances 0.01 per frame, not by the frame's length, so 0.5 takes about 50
        // frames rather than 30. The two extra frames allow for when the first and last steps
        // fall.
        Assert.InRange(frames, 50, 52);  // 0.5 s in 0.01 s steps, one step a frame
    }

    [Fact]
    public void Hurt_counter_is_held_at_1_in_the_air_and_its_time_resumes_after_landing()
    {
        var level = new TestLevel();
        var f = level.Add<Fighter>("walker", Vector3.Zero);
        level.Frames(1);
        f.Continuitygetattack = 2;
        // Uses up 20 of the roughly 50 frames, so the counter must still read 2. This proves that
        // the later value of 1 comes from being airborne and not from the timer running out.
        level.Frames(20);
        Assert.Equal(2, f.Continuitygetattack);

        f.Sky = true;
        // Freezing must follow the take-off, which gives the fighter a body and clears its
        // constraints. Without it the fighter would fall, land and end the airborne state during
        // the loop.
        f.GetComponent<Body2D>().Constraints = BodyConstraints.FreezeAll; // hang in the air
        for (int i = 0; i < 10; i++)
        {
            level.Frames(1);
            Assert.Equal(1, f.Continuitygetattack);
        }
        // The property's own timer stays where it was: a new hit while airborne starts from it.
        f.Continuitygetattack = 4;
        level.Frames(1);
        Assert.Equal(1, f.Continuitygetattack);
    }

    /// <summary>
    /// Unlike the hurt counter, this one is not forced to 1 in the air: both rows must take the
    /// same 50 to 52 frames.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Attack_counter_falls_back_after_half_a_second_airborne_or_not(bool airborne)
    {
        var level = new TestLevel();
        var f = level.Add<Fighter>("Player", Vector3.Zero);
        level.Frames(1);
        if (airborne)
        {
            f.Sky = true;
            f.GetComponent<Body2D>().Constraints = BodyConstraints.FreezeAll;
        }
        f.ContinuityAttack = 2;
        Assert.InRange(FramesUntil(level, () => f.ContinuityAttack == 1), 50, 52);
    }

    /// <summary>A hero that stands by: found by the accessors, but never starts.</summary>
    static FistStreet.Game.Hero.Player Bystander(TestLevel level)
    {
        var hero = level.World.CreateObject("Player").AddComponent<FistStreet.Game.Hero.Player>();
        // Has to happen before any frame runs, or the hero would start. Its SKill table can be
        // used all the same.
        hero.Enabled = false;
        return hero;
    }

    /// <summary>
    /// Steps first and tests afterwards, so the smallest result is 1 even if the condition already
    /// held. After 1000 frames it gives up with -1, which falls outside the ranges the callers
    /// accept and fails their assertion instead of hanging.
    /// </summary>
    static int FramesUntil(TestLevel level, Func<bool> done)
    {
        for (int i = 1; i <= 1000; i++)
        {
            level.Frames(1);
            if (done()) return i;
        }
        return -1;
    }

    [Theory]
    [InlineData(false, 1f)]   // gets a body with the take-off gravity
    [InlineData(true, 0.5f)]  // a body of its own keeps its gravity
    public void Take_off_frees_a_body_lifts_a_little_and_stops_depth_following(bool hasBody, float gravity)
    {
        var level = new TestLevel();
        var f = level.Add<Fighter>("crate", new Vector3(5, -10, -5));
        var depth = f.SceneObject.AddComponent<ActiveBase>();
        // The body starts frozen and moving, so the checks can show that take-off clears both
        // constraints and velocity while leaving its gravity of 0.5 alone. In the row without a
        // body the gravity argument is not used; the expected value is 3.
        if (hasBody)
            f.SceneObject.AddComponent(new Body2D { GravityScale = gravity, Constraints = BodyConstraints.FreezeAll, Velocity = new Vector2(3, 3) });
        level.Frames(1);

        f.Sky = true;

        var body = f.GetComponent<Body2D>();
        Assert.NotNull(body);
        Assert.Equal(hasBody ? gravity : 3f, body.GravityScale);
        Assert.Equal(BodyConstraints.None, body.Constraints);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(-10f + 0.01f, f.Transform.Position.Y, 5);
        // While depth following is open, z is derived from y. It must be closed in flight, or
        // gaining height would also shift the fighter in depth.
        Assert.False(depth.Open);
        Assert.True(f.Sky);
    }

    [Fact]
    public void Landing_snaps_to_the_ground_line_freezes_and_calls_Falldown_once()
    {
        var level = new TestLevel();
        var f = level.Add<Fighter>("walker", new Vector3(5, -10, -5));
        var depth = f.SceneObject.AddComponent<ActiveBase>();
        level.Frames(1);
        f.Sky = true;
        // Just a value other than 1, so that the reset on landing is visible.
        f.skytime = 41;
        var body = f.GetComponent<Body2D>();
        // Set after Sky, because take-off zeroes the velocity. The upward part lets the fighter
        // rise first and then fall back to its line.
        body.Velocity = new Vector2(1, 6);

        int frames = FramesUntil(level, () => !f.Sky);

        Assert.InRange(frames, 10, 60);
        // Compared exactly: landing must put the fighter on the stored line, not merely close to
        // it, or small errors would add up over many jumps.
        Assert.Equal(-10f, f.Transform.Position.Y);
        Assert.Equal(BodyConstraints.FreezeAll, body.Constraints);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(1f, f.skytime);
        Assert.True(depth.Open);
        Assert.Equal(1, f.Falls);
        // Further frames on the ground must not count as new landings, so Falls stays at 1.
        level.Frames(30);
        Assert.Equal(1, f.Falls);
        Assert.Equal(-10f, f.Ground_y);
    }

    [Fact]
    public void A_grounded_fighter_moved_upward_keeps_its_ground_line_under_it()
    {
        // Climbs 3 units in 30 steps without Sky being set. Ground_y must be taken from the
        // position every frame, and walking up the street must never be treated as a jump that
        // ends in a landing.
        var level = new TestLevel();
        var f = level.Add<Fighter>("walker", new Vector3(0, -10, 0));
        for (int i = 0; i < 30; i++)
        {
            f.Transform.Position += new Vector3(0, 0.1f, 0);
            level.Frames(1);
            Assert.Equal(f.Transform.Position.Y, f.Ground_y);
        }
        Assert.Equal(0, f.Falls);
    }

    [Fact]
    public void Touch_down_without_a_body_only_puts_the_fighter_on_its_line()
    {
        var level = new TestLevel();
        var f = level.Add<Fighter>("walker", new Vector3(0, -7, 0));
        level.Frames(1);
        // Set after the frame, because a grounded fighter's frame overwrites Ground_y with its own
        // height, here -7. Clearing Sky then moves the fighter to -9 at once and must cope with
        // the missing body.
        f.Ground_y = -9;
        f.Sky = false;
        Assert.Equal(-9f, f.Transform.Position.Y);
        Assert.Null(f.GetComponent<Body2D>());
    }

    [Theory]
    [InlineData(0.5f, false, 1f, 1f)]   // only exact ±1 turns
    [InlineData(-1f, true, 1f, 1f)]     // stopped fighters keep facing
    [InlineData(-1f, false, 1f, -1f)]
    [InlineData(1f, false, -1f, 1f)]
    [InlineData(0f, false, -1f, -1f)]
    public void Facing_follows_the_direction_unless_stopped(float directionX, bool stopped, float faceBefore, float faceAfter)
    {
        var level = new TestLevel();
        var f = level.Add<Fighter>("walker", Vector3.Zero);
        // Starts with a negative x scale so that size and sign can be told apart: the result keeps
        // the size 2 and takes its sign from the facing, even in rows where the facing does not
        // change.
        f.Transform.LocalScale = new Vector3(-2, 3, 1);
        f.FaceDirection = new Vector3(faceBefore, 0, 0);
        f.Direction = new Vector3(directionX, 0, 0);
        f.isstop = stopped;

        level.Frames(1);

        Assert.Equal(faceAfter, f.FaceDirection.X);
        Assert.Equal(faceAfter < 0, f.face);
        Assert.Equal(new Vector3(2 * faceAfter, 3, 1), f.Transform.LocalScale);
    }

    [Theory]
    [InlineData("Player", true, false)]
    [InlineData("Boss", false, true)]
    [InlineData("walker", false, false)]
    public void Health_moves_the_right_bar_and_a_fatal_hit_raises_the_flag(string name, bool playerDies, bool bossDies)
    {
        var level = new TestLevel();
        var f = level.Add<Fighter>(name, Vector3.Zero, health: 8);
        level.Frames(1);
        // Gives both bars a known value, so the one that moves stands out. A hit of 4 from a
        // health of 8 leaves 0.5 on the hero's bar for "Player" and on the enemy bar for any other
        // name here.
        level.HeroBar.Value = 1; level.EnemyBar.Value = 1;

        f.GetAttack(4, null);
        Assert.Equal(4f, f.health);
        Assert.True(f.abilitybreak);
        Assert.Equal(name == "Player" ? 0.5f : 1f, level.HeroBar.Value);
        Assert.Equal(name == "Player" ? 1f : 0.5f, level.EnemyBar.Value);
        Assert.False(f.God);

        // The second hit takes health from 4 to 0, which already counts as fatal. God goes up for
        // all three names, while the two death flags depend on the name.
        f.GetAttack(4, null);  // exactly 0
        Assert.True(f.God);
        Assert.Equal(playerDies, DataBase.Playerdie);
        Assert.Equal(bossDies, DataBase.bossdie);
    }

    [Fact]
    public void Die_unlocks_the_carried_skill_leaves_every_list_hides_and_goes_after_3_seconds()
    {
        var level = new TestLevel();
        var hero = Bystander(level);
        var carrier = level.Add<Fighter>("walker", Vector3.One);
        carrier.haveskill = 5;
        // Puts the carrier among the liftable objects as well as the enemies, and Players is
        // filled by hand below, so Die has three lists to clean. The lists are checked without a
        // frame in between: removal and hiding must be immediate.
        carrier.SceneObject.AddComponent<Interactive>();
        level.Frames(1);
        level.Dc.Players.Add(carrier.SceneObject);

        carrier.Die();

        Assert.Equal(1, hero.SKill[5]);
        Assert.DoesNotContain(carrier.SceneObject, level.Dc.allEnemy);
        Assert.DoesNotContain(carrier.SceneObject, level.Dc.canInteractive);
        Assert.Empty(level.Dc.Players);
        Assert.False(carrier.SceneObject.ActiveSelf);
        // 3 seconds are 180 frames, checked at 178 and 182. The countdown has to go on although
        // the object is already inactive.
        level.Frames(178);
        Assert.False(carrier.SceneObject.IsDestroyed);
        level.Frames(4);
        Assert.True(carrier.SceneObject.IsDestroyed);
    }

    [Theory]
    [InlineData(true, 13, "outside the hero's SKill table")]   // bad level data
    [InlineData(false, 1, "no hero in the level")]
    public void Die_with_a_skill_it_cannot_unlock_still_leaves_the_world(bool withHero, int haveskill, string message)
    {
        var level = new TestLevel();
        if (withHero) Bystander(level);
        var carrier = level.Add<Fighter>("walker", Vector3.One);
        carrier.haveskill = haveskill;
        level.Frames(1);

        // Must not throw in either row. The failed unlock is only logged, so the steps after it
        // still take the fighter out of the registry and hide it.
        carrier.Die();

        Assert.True(level.Logged(message));
        Assert.Empty(level.Dc.allEnemy);
        Assert.False(carrier.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Seal_lasts_2_seconds_from_the_first_setting_and_shows_its_mark()
    {
        var level = new TestLevel((l, dc) => l.Template("封"));
        var f = level.Add<Fighter>("walker", new Vector3(3, -9, -4.5f));
        level.Frames(1);

        f.Seal = true;
        var mark = level.World.Find("封");
        Assert.NotNull(mark);
        Assert.Equal(new Vector3(3, -9, -4.5f), mark.Transform.Position);
        // The seal should last 120 frames. Setting it again at frame 60 would carry it to 180 if
        // it restarted the timer; instead it still holds at 119 and is gone at 120.
        level.Seconds(1);
        f.Seal = true;           // again while sealed: does not extend the first one
        level.Frames(59);
        Assert.True(f.Seal);
        level.Frames(1);
        Assert.False(f.Seal);
        level.Frames(2);
        Assert.True(mark.IsDestroyed);

        f.Seal = true;
        // Clearing takes effect at once, with no frame needed, even though the timer has only just
        // begun.
        f.Seal = false;
        Assert.False(f.Seal);
    }

    [Fact]
    public void Seal_without_its_mark_template_still_wears_off()
    {
        var level = new TestLevel();
        var f = level.Add<Fighter>("walker", Vector3.Zero);
        level.Frames(1);
        // The missing template makes the setter throw, yet the flag is up and the timer runs.
        // Whoever changes the setter must keep both independent of the mark, or a fighter in such
        // a level would stay sealed.
        Assert.Throws<KeyNotFoundException>(() => f.Seal = true);
        Assert.True(f.Seal);
        level.Seconds(2);
        Assert.False(f.Seal);
    }

    // ---------------------------------------------------------------- depth and liftable marker

    [Fact]
    public void Depth_follows_height_while_open_and_stays_when_closed()
    {
        var level = new TestLevel();
        var mover = level.World.CreateObject("crate");
        var depth = mover.AddComponent<ActiveBase>();
        level.Frames(1);
        mover.Transform.Position = new Vector3(1, -10, 9);
        level.Frames(2);
        // Depth is half the height: y = -10 gives z = -5 and overwrites the 9. Once closed, y =
        // -12 would have meant -6, but the 9 stays.
        Assert.Equal(-5f, mover.Transform.Position.Z);

        depth.Open = false;
        mover.Transform.Position = new Vector3(1, -12, 9);
        level.Frames(2);
        Assert.Equal(9f, mover.Transform.Position.Z);
    }

    [Fact]
    public void Fixed_depth_is_set_once_on_start()
    {
        var level = new TestLevel();
        var post = level.World.CreateObject("post");
        // The height must be set before the first frame, since start reads it once: -8 gives a
        // depth of -4. After the move to -12 a following depth would be -6, so an unchanged -4
        // shows that it is no longer updated.
        post.Transform.Position = new Vector3(0, -8, 3);
        post.AddComponent<StaticBase>();
        level.Frames(1);
        Assert.Equal(-4f, post.Transform.Position.Z);
        post.Transform.Position = new Vector3(0, -12, -4);
        level.Frames(2);
        Assert.Equal(-4f, post.Transform.Position.Z);
    }

    // ---------------------------------------------------------------- geometry helpers

    [Theory]
    [InlineData(0f, 0, 0, 0)]
    [InlineData(1f, 10, 0, 0)]
    [InlineData(0.5f, 5, 4.5f, 0)]
    [InlineData(2f, 20, -36, 0)]   // past the end the parabola goes on
    public void Bezier_point_from_start_through_the_control_point(float t, float x, float y, float z)
    {
        // A quadratic curve, (1-t)² start + 2t(1-t) control + t² end. At t = 0.5 the control point
        // has weight 0.5, so y is 4.5; at t = 2 its weight is -4, so y is -36. The parameter must
        // not be clamped.
        var p = MyTools.GetBezierPoint(t, Vector3.Zero, new Vector3(5, 9, 0), new Vector3(10, 0, 0));
        Assert.Equal(new Vector3(x, y, z), p);
        Assert.Equal(new Vector3(0, 4.5f, 0), MyTools.GetBezierPoint(0.5f, Vector3.Zero, new Vector3(0, 9, 0), Vector3.Zero));
    }

    [Theory]
    [InlineData(0.5f, 5)]
    [InlineData(1.5f, 15)]
    [InlineData(-0.5f, -5)]
    [InlineData(1f, 10)]
    public void Between_point_walks_a_fraction_of_the_way(float percent, float x)
    {
        // The fraction is not clamped either: 1.5 overshoots to 15 and -0.5 goes back to -5.
        Assert.Equal(new Vector3(x, 0, 0), MyTools.GetBetweenPoint(Vector3.Zero, new Vector3(10, 0, 0), percent));
        Assert.Equal(new Vector3(2, 2, 2), MyTools.GetBetweenPoint(new Vector3(2, 2, 2), new Vector3(2, 2, 2), percent));
    }

    [Theory]
    [InlineData(10f, 0, 6, 8)]
    [InlineData(2.5f, 0, 1.5f, 2)]
    [InlineData(-5f, 0, -3, -4)]
    public void Between_point_by_distance_goes_that_far_towards_the_end(float distance, float x, float y, float z)
    {
        // The way from start to end has length 5, so its unit direction is (0, 0.6, 0.8) and a
        // distance of 10 gives (0, 6, 8). Rounding in the root and division calls for a tolerance.
        var p = MyTools.GetBetweenPointDistance(Vector3.Zero, new Vector3(0, 3, 4), distance);
        Assert.Equal(x, p.X, 5); Assert.Equal(y, p.Y, 5); Assert.Equal(z, p.Z, 5);
        // Equal points have no direction, and dividing by their zero distance would give NaN; the
        // start point must come back instead.
        Assert.Equal(Vector3.One, MyTools.GetBetweenPointDistance(Vector3.One, Vector3.One, distance));
    }

    // ---------------------------------------------------------------- report

    [Fact]
    public void Report_lists_the_flags_the_combatants_in_order_and_the_liftable_objects()
    {
        var level = new TestLevel();
        var a = level.Add<Fighter>("walker", new Vector3(1, -10, -5), health: 30);
        level.Add<Fighter>("Boss", new Vector3(2, -11, -5.5f), health: 90);
        var crate = level.World.CreateObject("crate");
        crate.AddComponent<Interactive>();
        level.Frames(1);
        // Set after the starting frame, and on one fighter and one flag only, so the report must
        // keep the fighters and the flags apart: the second flag checked stays false.
        a.God = true;
        DataBase.boss = true;

        using var doc = JsonDocument.Parse(StateReport.For(level.World).WriteText(level.World));
        var combat = doc.RootElement.GetProperty("combat");

        Assert.True(combat.GetProperty("flags").GetProperty("boss").GetBoolean());
        Assert.False(combat.GetProperty("flags").GetProperty("GameBegin").GetBoolean());
        var fighters = combat.GetProperty("combatants").EnumerateArray().ToArray();
        Assert.Equal(new[] { "walker", "Boss" }, fighters.Select(f => f.GetProperty("name").GetString()));
        Assert.Equal("Fighter", fighters[0].GetProperty("type").GetString());
        Assert.Equal(30, fighters[0].GetProperty("health").GetDouble());
        Assert.True(fighters[0].GetProperty("God").GetBoolean());
        Assert.False(fighters[1].GetProperty("Sky").GetBoolean());
        Assert.Equal(-11, fighters[1].GetProperty("position")[1].GetDouble());
        Assert.Equal(new[] { "crate" }, combat.GetProperty("CanInteractive").EnumerateArray().Select(e => e.GetString()));
        // With no hero in the level the report must write null rather than fail, although the
        // Player accessor throws in that case.
        Assert.Equal(JsonValueKind.Null, combat.GetProperty("hero").ValueKind);
    }
}

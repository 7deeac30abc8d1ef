/*
 * Checks skills and their effects by stepping a real world frame by frame and comparing health,
 * positions, seals and counts of named effects with expected numbers. SkillStreet loads the
 * street, brings the hero past his arrival and offers helpers to add fighters, clone effect
 * templates and run time; each test builds a fresh one, sets the scene, casts, then alternates
 * running frames with assertions. Nothing moves between those calls, so a value read before a cast
 * is a sound baseline. World data is reached through the static DataBase, which belongs to no
 * single SkillStreet. SkillPictureTests takes the same scene to a window and compares pixels
 * before and after a cast.
 */
using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Game.Core;
using FistStreet.Game.Hero;
using FistStreet.Game.Level;
using FistStreet.Game.Skills;
using Xunit;

namespace FistStreet.Tests.Game;

/// <summary>
/// The real street, loaded as the game loads it (registry, templates, sounds), past the hero's
/// opening hits, with a <see cref="Skill"/> on the hero and fighters made in code beside him.
/// </summary>
sealed class SkillStreet
{
    public readonly World World;
    public readonly Player Hero;
    public readonly Skill HeroSkill;
    /// <summary>
    /// Read from the static on each use rather than kept, so it gives whichever data centre
    /// DataBase holds at that moment.
    /// </summary>
    public DataCenter Dc => DataBase.DC;

    /// <summary>
    /// The order matters: the start button exists only once the street is loaded, and the hero is
    /// looked up only after he has arrived. Hero is unset until then, so HeroAt and Add cannot be
    /// used earlier in here; Frames can, as it needs only World.
    /// </summary>
    public SkillStreet()
    {
        // A fixed seed gives the runs the same random draws. The log is kept off stderr, but its
        // lines stay readable through World.Log.
        World = new World(seed: 5, log: new GameLog { EchoToStderr = false });
        new StreetGame().Load(World);
        World.Ui.Click("Button_Start");   // the first game waits for its start button
        // Takes the frame step as a delegate, so the wait drives this world forward itself.
        Arrival.UntilHero(World.Frame);
        Frames(30); // the hero arrives and takes his opening hit
        Hero = World.Find("Player").GetComponent<Player>();
        // Uses the hero's own Skill if he has one, so that he does not end up with two.
        HeroSkill = Hero.SceneObject.GetComponent<Skill>() ?? Hero.SceneObject.AddComponent<Skill>();
    }

    /// <summary>
    /// Read afresh each time, so it moves with the hero; a test that measures from the place of a
    /// cast copies it first.
    /// </summary>
    public Vector3 HeroAt => Hero.Transform.Position;

    /// <summary>A registered fighter at an offset from the hero (same depth as the hero).</summary>
    public Fighter Add(string name, Vector3 offset, string tag = "", float health = 100)
    {
        // Health is set after the component is added, so the value asked for is the one that
        // stands when the test goes on. With the default of 100, a health of 90 reads directly as
        // one hit of 10.
        var o = World.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = HeroAt + offset;
        var f = o.AddComponent<Fighter>();
        f.health = health;
        return f;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Frame();
    }

    /// <summary>
    /// Sixty frames make a second. Rounding keeps a product that falls just under a whole number
    /// from losing a frame in the cast: 0.35 s is 21 frames, 1.05 s is 63.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s * 60));

    /// <summary>
    /// Passes over destroyed objects still in the list. The whole name must match, so a count of 封
    /// does not take in 封印.
    /// </summary>
    public int Count(string name) => World.Objects.Count(o => !o.IsDestroyed && o.Name == name);

    /// <summary>
    /// Unlike Dc.SpawnFx, this passes no lifetime, so a clone goes only when its own components end
    /// it or the test destroys it.
    /// </summary>
    public SceneObject Clone(string template, Vector3 at)
    {
        var o = World.Clone(Dc.AllFx[template]);
        o.Transform.Position = at;
        return o;
    }
}

public class SkillTests
{
    // ---------------------------------------------------------------- the fire fist

    [Fact]
    public void A_fire_fist_flies_ahead_hits_everyone_it_first_meets_and_spares_its_caster()
    {
        var s = new SkillStreet();
        var ahead = s.Add("walkerA", new Vector3(8, 0.5f, 0));
        var beside = s.Add("walkerB", new Vector3(8, -0.5f, 0));   // met in the same frame
        var further = s.Add("walkerC", new Vector3(14, 0, 0));     // the fist has hit by then
        var offLane = s.Add("walkerD", new Vector3(4, 1.5f, 0));   // above the lane
        s.Frames(1);
        float heroHealth = s.Hero.health;
        int blood = s.Count("血渍");   // the hero's opening hit left his own
        var start = s.HeroAt;
        // Set before the cast, because the fist takes its direction from the caster at that
        // moment.
        s.Hero.Direction = new Vector3(1, 0, 0);

        s.HeroSkill.Fir();

        var fist = s.World.Find("火拳").GetComponent<火拳>();
        Assert.Equal(new Vector3(1, 0, 0), fist.Direction);
        Assert.Same(s.Hero.SceneObject, fist.self);
        // The ring is a child of the hero, so its place is checked in his local space and it goes
        // where he goes.
        var ring = s.World.Find("黄环");
        Assert.Same(s.Hero.Transform, ring.Transform.Parent);
        Assert.Equal(new Vector3(0, -0.95f, 0.001f), ring.Transform.LocalPosition);

        // 12 frames are 0.2 s, and 0.2 x 20 = 4 units. The tolerance of 0.35 is about one frame of
        // flight (20 / 60 = 0.33).
        s.Frames(12); // 20 units a second
        Assert.Equal(start.X + 4, fist.Transform.Position.X, 0.35f);
        Assert.True(fist.Transform.LocalScale.X > 0, "the fist faces the way it flies");

        // Waits for the hit instead of naming its frame, which depends on the sizes of the fist
        // and the fighter. The cap of 60 frames turns a miss into a failed assertion rather than
        // an endless loop.
        int frames = 0;
        while (ahead.health == 100 && frames++ < 60) s.Frames(1);
        Assert.Equal(90, ahead.health);
        Assert.Equal(90, beside.health);
        // One burst and one new bloodstain for each of the two fighters hit; the stain is counted
        // on top of those already there.
        Assert.Equal(2, s.Count("拳头火"));
        Assert.Equal(blood + 2, s.Count("血渍"));

        // Another 30 frames carry the fist ten units, from near 8 to beyond the fighter at 14, so
        // his full health shows that the fist was spent and not that it fell short.
        s.Frames(30); // the fist flies on past the further fighter
        Assert.True(fist.Transform.Position.X > further.Transform.Position.X);
        Assert.Equal(100, further.health);
        Assert.Equal(100, offLane.health);
        Assert.Equal(heroHealth, s.Hero.health);

        s.Seconds(0.5f);
        Assert.Equal(0, s.Count("火拳"));
        Assert.Equal(0, s.Count("黄环"));
        Assert.Equal(0, s.Count("拳头火"));
    }

    /// <summary>
    /// 0.25 s at 20 units a second is 5 units, hence -5 when cast to the left. Turned means a
    /// negative X scale, which mirrors the picture; with no direction the scale stays as it was.
    /// </summary>
    [Theory]
    [InlineData(-1f, -5f, true)]   // cast facing left: flies left, turned round
    [InlineData(0f, 0f, false)]    // no direction: stays where it was cast
    public void A_fire_fist_keeps_the_direction_of_its_cast(float dx, float travelled, bool turned)
    {
        var s = new SkillStreet();
        s.Hero.Direction = new Vector3(dx, 0, 0);
        var start = s.HeroAt;

        s.HeroSkill.Fir();
        s.Hero.Direction = new Vector3(1, 0, 0); // turning afterwards changes nothing
        var fist = s.World.Find("火拳");
        s.Seconds(0.25f);

        Assert.Equal(start.X + travelled, fist.Transform.Position.X, 0.35f);
        Assert.Equal(turned, fist.Transform.LocalScale.X < 0);
    }

    [Fact]
    public void An_enemys_fire_fist_hurts_the_hero_and_a_fist_without_a_caster_hurts_nobody()
    {
        var s = new SkillStreet();
        // From 6 units away the fists need at most 0.3 s to reach the hero, well within the half
        // second run below.
        var caster = s.Add("minimoss", new Vector3(6, 0, 0));
        var skill = caster.SceneObject.AddComponent<Skill>();
        s.Frames(1);
        float heroHealth = s.Hero.health;
        caster.Direction = new Vector3(-1, 0, 0);

        skill.Fir();
        skill.Fir(); // a second cast is a second fist and a second ring
        Assert.Equal(2, s.Count("火拳"));
        Assert.Equal(2, s.Count("黄环"));
        s.Seconds(0.5f);
        // Two fists at 10 each: the second is not swallowed by the first, although they fly the
        // same path together.
        Assert.Equal(heroHealth - 20, s.Hero.health);
        Assert.Equal(100, caster.health);

        // Spawned directly and not through Fir, so self is left null. It starts on the hero
        // himself, so distance cannot be what spares him.
        var stray = s.Dc.SpawnFx("火拳", s.HeroAt, 1);
        s.Seconds(0.2f);
        Assert.Null(stray.GetComponent<火拳>().self);
        Assert.Equal(heroHealth - 20, s.Hero.health);
    }

    // ---------------------------------------------------------------- the seal

    [Fact]
    public void The_seal_lands_on_the_hero_and_seals_everyone_within_6_units_but_its_caster()
    {
        var s = new SkillStreet();
        // 5.9 and 6.5 stand on either side of the radius of 6. The fighter 4 units above would be
        // far outside a fire fist's lane.
        var near = s.Add("walkerA", new Vector3(5.9f, 0, 0));
        var above = s.Add("walkerB", new Vector3(0, 4, 0));       // a circle, not a lane
        var outside = s.Add("walkerC", new Vector3(6.5f, 0, 0));
        s.Frames(1);

        // The place passed in is absurdly far off on purpose: the seal must land on the hero
        // whatever it says.
        s.HeroSkill.Imprison(new Vector3(999, 0, 0), s.Hero.SceneObject);

        var seal = s.World.Find("封印");
        Assert.Equal(s.HeroAt, seal.Transform.Position);
        // The two waits bracket the moment the seal takes hold: not yet after 0.35 s, done by 0.45
        // s.
        s.Seconds(0.35f);
        Assert.False(near.Seal);
        s.Seconds(0.1f);
        Assert.True(near.Seal);
        Assert.True(above.Seal);
        Assert.False(outside.Seal);
        Assert.False(s.Hero.Seal);
        // One mark for each sealed fighter, none for the caster or the one outside.
        Assert.Equal(2, s.Count("封"));

        s.Seconds(2f);
        Assert.False(near.Seal);
        Assert.Equal(0, s.Count("封印")); // the field does not stay behind
        Assert.Equal(0, s.Count("封"));
    }

    [Fact]
    public void A_seal_cast_by_anyone_lands_on_the_hero_and_one_without_a_caster_seals_him_too()
    {
        var s = new SkillStreet();
        // 20 units from the hero and casting at his own feet: if the seal landed there, the hero
        // would be out of its reach.
        var far = s.Add("caster", new Vector3(20, 0, 0));
        var skill = far.SceneObject.AddComponent<Skill>();
        s.Frames(1);

        skill.Imprison(far.Transform.Position, far.SceneObject);
        s.Seconds(0.5f);
        Assert.True(s.Hero.Seal);
        Assert.False(far.Seal);

        // Lets the first seal wear off and checks that it has, so the next one must be the work of
        // the second cast.
        s.Seconds(2f);
        Assert.False(s.Hero.Seal);
        // With a null caster there is nobody to spare, so the hero is sealed by a field that lands
        // on him.
        skill.Imprison(Vector3.Zero, null);
        s.Seconds(0.5f);
        Assert.True(s.Hero.Seal);
    }

    // ---------------------------------------------------------------- the shockwave

    [Fact]
    public void A_shockwave_hurts_everyone_near_but_its_shooter_and_the_shooters_side()
    {
        var s = new SkillStreet();
        // Distances count from the shooter, where the wave starts: the hero is 2 away, the mate 1,
        // the bystander 5.9 and the far walker 6.5. The mate is well within reach, so only the
        // shared tag can spare him.
        var shooter = s.Add("baller1", new Vector3(2, 0, 0), tag: "Ballers");
        var mate = s.Add("baller2", new Vector3(3, 0, 0), tag: "Ballers");
        var bystander = s.Add("walker", new Vector3(2, 5.9f, 0));
        var far = s.Add("farwalker", new Vector3(8.5f, 0, 0));
        s.Frames(1);
        float heroHealth = s.Hero.health;

        var wave = s.Dc.SpawnFx("波", shooter.Transform.Position, 1).GetComponent<波>();
        // Must be set before Boom, which hurts nobody without a shooter.
        wave.shooter = shooter.SceneObject;
        wave.Boom();

        // No frame has run since Boom: the damage is dealt within the call itself.
        Assert.Equal(heroHealth - 20, s.Hero.health);
        Assert.Equal(80, bystander.health);
        Assert.Equal(100, shooter.health);
        Assert.Equal(100, mate.health);
        Assert.Equal(100, far.health);
        s.Seconds(1.05f);
        Assert.Equal(0, s.Count("波"));
    }

    [Fact]
    public void A_shockwave_with_no_shooter_hurts_nobody_and_says_so()
    {
        var s = new SkillStreet();
        float heroHealth = s.Hero.health;
        // Placed on the hero, so that only the missing shooter can explain his unchanged health.
        var wave = s.Clone("波", s.HeroAt).GetComponent<波>();

        wave.Boom();

        Assert.Equal(heroHealth, s.Hero.health);
        Assert.Contains(s.World.Log.Lines, l => l.Contains("波.Boom with no shooter"));
    }

    // ---------------------------------------------------------------- damage zones

    [Fact]
    public void The_tornado_hurts_the_hero_once_as_it_passes_and_blows_on()
    {
        var s = new SkillStreet();
        var walker = s.Add("walker", new Vector3(4, 0, 0)); // untagged: never hurt
        s.Frames(1);
        float heroHealth = s.Hero.health;
        var start = s.HeroAt + new Vector3(-10, 0, 0);
        var tornado = s.Clone("龙卷风", start);
        // 3 damage, a single hit, tried at each fixed step, for the tag Player, moving right at 40
        // units a second. With a period that short, only the limit of one hit keeps the passing
        // from hurting him again and again.
        tornado.GetComponent<持续伤害>().Init(3, 1, GameTime.FixedStepSeconds, 2, "Player", new Vector2(1, 0), 40);

        s.Seconds(0.5f);

        Assert.Equal(heroHealth - 3, s.Hero.health);
        Assert.Equal(100, walker.health);
        // Half a second at 40 is 20 units, from 10 left of the hero to 10 right of him, past the
        // walker at 4. One frame is 0.67 units, which the tolerance of 0.9 covers.
        Assert.Equal(start.X + 20, tornado.Transform.Position.X, 0.9f);
        s.Seconds(1.1f);
        Assert.Equal(0, s.Count("龙卷风"));
        Assert.Equal(heroHealth - 3, s.Hero.health);
    }

    [Fact]
    public void A_zone_hurts_at_its_period_until_its_hits_are_spent()
    {
        var s = new SkillStreet();
        float heroHealth = s.Hero.health;
        var zone = s.Clone("龙卷风", s.HeroAt).GetComponent<持续伤害>();
        // 2 damage, 3 hits, 0.4 s apart, standing still on the hero.
        zone.Init(2, 3, 0.4f, 2, "Player", Vector2.Zero, 0);

        // The first hit comes at once and not after a period. The checks then fall at about 0.37 s
        // (no second hit yet), 0.47 s (the second) and 1.27 s; a fourth would have been due at
        // about 1.2 s, so the total of 6 shows the hits were spent.
        s.Frames(1);
        Assert.Equal(heroHealth - 2, s.Hero.health);
        s.Seconds(0.35f);
        Assert.Equal(heroHealth - 2, s.Hero.health);
        s.Seconds(0.1f);
        Assert.Equal(heroHealth - 4, s.Hero.health);
        s.Seconds(0.8f);
        Assert.Equal(heroHealth - 6, s.Hero.health);
        Assert.Equal(0, zone.AttackTimes);
    }

    /// <summary>
    /// The count of hits falls by one for each fighter hurt, not for each pass, and a pass is not
    /// cut short when it runs out: 1 hit and two tagged fighters leave 1 - 2 = -1.
    /// </summary>
    [Theory]
    [InlineData("Ballers", 99, -1)]  // both found in one pass are hurt: the hits left go below 0
    [InlineData("", 100, 1)]         // no tag: nobody, not even the untagged
    public void A_zone_hurts_only_its_tag(string tag, float health, int timesLeft)
    {
        var s = new SkillStreet();
        var a = s.Add("a", new Vector3(1, 0, 0), tag: "Ballers");
        var b = s.Add("b", new Vector3(-1, 0, 0), tag: "Ballers");
        var untagged = s.Add("c", new Vector3(0, 1, 0));
        s.Frames(1);
        var zone = s.Clone("龙卷风", s.HeroAt).GetComponent<持续伤害>();
        zone.Init(1, 1, 0.4f, 3, tag, Vector2.Zero, 0);

        // Two frames are far less than the period of 0.4 s, so this sees one pass only.
        s.Frames(2);

        Assert.Equal(health, a.health);
        Assert.Equal(health, b.health);
        Assert.Equal(100, untagged.health);
        Assert.Equal(timesLeft, zone.AttackTimes);
    }

    // ---------------------------------------------------------------- the hopper

    [Fact]
    public void A_hopper_jumps_on_every_landing_and_each_jump_sends_a_shockwave()
    {
        var s = new SkillStreet();
        var hopper = s.Add("hopper", new Vector3(4, 0, 0), tag: "Hoppers");
        hopper.SceneObject.AddComponent<Jump>();
        // Without this the fighter is asleep and would neither jump nor drift.
        hopper.BrainBegin = true;
        hopper.Direction = new Vector3(-1, 0, 0);
        float heroHealth = s.Hero.health;
        float ground = hopper.Transform.Position.Y;
        float startX = hopper.Transform.Position.X;

        HopOff(s, hopper);
        Assert.True(hopper.Sky);
        // The take-off itself sends the wave, so the hero has lost 20 before the hopper comes
        // down.
        Assert.Equal(heroHealth - 20, s.Hero.health);
        Assert.Equal(ground, hopper.Ground_y);

        // Runs up to the first landing; the cap of 600 frames is ten seconds, after which the
        // check on Falls fails.
        int frames = 0;
        while (hopper.Falls == 0 && frames++ < 600) s.Frames(1);
        Assert.Equal(1, hopper.Falls);
        // about 1.7 seconds up and down at 3 units a second (the wave sends the hero flying, so
        // his place says nothing)
        Assert.True(hopper.Transform.Position.X < startX - 4.5f, "it drifts along its direction in the air");
        s.Frames(3);
        Assert.True(hopper.Sky, "it jumps again at once");
        Assert.Equal(heroHealth - 40, s.Hero.health);
    }

    /// <summary>Runs frames until the hopper is in the air (its first fixed step finds no ground
    /// line yet, as a fresh fighter has not measured it).</summary>
    static void HopOff(SkillStreet s, Fighter hopper)
    {
        // Gives up quietly after 10 frames, so a caller has to check Sky itself.
        for (int i = 0; i < 10 && !hopper.Sky; i++) s.Frames(1);
    }

    /// <summary>
    /// The first two cases stand on a line where a hopper could jump, so only sleep or the seal
    /// holds them down. The third is awake and free, and only its height of 0 differs.
    /// </summary>
    [Theory]
    [InlineData(false, true, -11f)]   // asleep
    [InlineData(true, false, -11f)]   // sealed
    [InlineData(true, true, 0f)]      // on the ground line 0: it only drifts
    public void A_hopper_stays_down_while_asleep_sealed_or_on_ground_line_zero(bool awake, bool free, float y)
    {
        var s = new SkillStreet();
        DataBase.MapCenter.Enabled = false; // hold the bounds still (they follow the camera)
        DataBase.MapCenter.Top = 5; // the line 0 inside the bounds, or the bounds step steers it off
        (DataBase.MapCenter.Left, DataBase.MapCenter.Right, DataBase.MapCenter.Bottom) = (-78, 545, -20);
        var hopper = s.Add("hopper", Vector3.Zero);
        hopper.Transform.Position = new Vector3(s.HeroAt.X + 20, y, s.HeroAt.Z);
        hopper.SceneObject.AddComponent<Jump>();
        hopper.BrainBegin = awake;
        hopper.Direction = new Vector3(1, 0, 0);
        s.Frames(1);
        if (!free) hopper.Seal = true;
        // Taken after the settling frame, so that only the half second below counts as drift.
        float x = hopper.Transform.Position.X;

        s.Seconds(0.5f);

        Assert.False(hopper.Sky);
        Assert.Equal(0, s.Count("波"));
        // 3 units a second for 0.5 s is 1.5; asleep or sealed it does not move at all.
        float drift = awake && free ? 1.5f : 0f;
        Assert.Equal(x + drift, hopper.Transform.Position.X, 0.1f);
    }

    [Fact]
    public void A_hopper_past_the_right_bound_turns_back_towards_the_street()
    {
        var s = new SkillStreet();
        var hopper = s.Add("hopper", Vector3.Zero);
        hopper.SceneObject.AddComponent<Jump>();
        hopper.BrainBegin = true;
        hopper.Direction = new Vector3(1, 0, 0);
        // It must be in the air first, as the turn is checked on a body in flight.
        HopOff(s, hopper);
        Assert.True(hopper.Sky);
        var body = hopper.SceneObject.GetComponent<Body2D>();
        // A speed of 5 set by hand, unlike the usual drift of 3, shows that the turn reverses the
        // speed the body has instead of giving it a new one: 5 becomes -5.
        body.Velocity = new Vector2(5, body.Velocity.Y);
        var p = hopper.Transform.Position;
        // Half a unit beyond the bound; height and depth are kept, so the hopper is still in
        // flight.
        hopper.Transform.Position = new Vector3(DataBase.MapCenter.Right + 0.5f, p.Y, p.Z);

        s.Frames(2);

        Assert.Equal(-1, hopper.Direction.X);
        Assert.Equal(-5, body.Velocity.X);
    }

    // ---------------------------------------------------------------- the boss's sword

    [Fact]
    public void The_sword_fades_in_rises_swings_down_and_slashes_with_a_shake()
    {
        var s = new SkillStreet();
        float heroHealth = s.Hero.health;
        var sword = s.Clone("BossSword", s.HeroAt + new Vector3(2, 1, 0));
        var sprite = sword.GetComponent<SpriteRenderer>();
        var camera = s.World.Camera.Transform;
        // The height at rest, read before the attack, against which the shake and the return from
        // it are measured.
        float restY = camera.LocalPosition.Y;

        sword.GetComponent<Sword>().Attack();
        Assert.Equal(0, sprite.GetFloat("_Fade"));

        // frame by frame: the highest angle and when, the first frame of the slash, the shake
        float top = 0, topAt = 0, slashAt = -1, finalAngle = 0;
        // Stays true once set, as the camera may be back at its height in a later frame.
        bool shook = false;
        for (int frame = 1; frame <= 90; frame++)
        {
            s.Frames(1);
            float t = frame / 60f, z = sword.Transform.EulerAngles.Z;
            if (frame == 13) Assert.Equal(1, sprite.GetFloat("_Fade"));
            // The angle is not wrapped into 0 to 360: it climbs to about 61 and then swings down
            // through zero to -353.1, so the largest value seen is the top of the rise.
            if (z > top) { top = z; topAt = t; }
            // Below zero means not seen yet, so only the first frame with the slash is kept.
            if (slashAt < 0 && s.Count("SwordSlash10") == 1) slashAt = t;
            shook |= MathF.Abs(camera.LocalPosition.Y - restY) > 1e-4f;
            finalAngle = z;
        }

        Assert.Equal(60.88f, top, 0.01f);
        // The tolerance of 0.034 s is two frames, as times are only seen at whole frames.
        Assert.Equal(0.4f, topAt, 0.034f);
        Assert.Equal(0.6f, slashAt, 0.034f);
        Assert.Equal(-353.1f, finalAngle, 0.01f);
        Assert.True(shook, "the camera shakes with the slash");
        Assert.Equal(restY, camera.LocalPosition.Y, 4);
        Assert.Equal(heroHealth - 12, s.Hero.health);   // the slash caught the hero beside it, once
        s.Seconds(0.3f);
        Assert.Equal(0, s.Count("SwordSlash10"));
    }

    [Fact]
    public void A_sword_without_a_sprite_still_swings_and_slashes()
    {
        var s = new SkillStreet();
        // A plain object with nothing but a Sword: there is no _Fade to drive, and the swing must
        // not depend on it.
        var bare = s.World.CreateObject("PlainSword");
        bare.Transform.Position = s.HeroAt + new Vector3(30, 0, 0);
        var sword = bare.AddComponent<Sword>();
        s.Frames(1);

        sword.Attack();
        // Just past the slash at about 0.6 s and well before it ends, so exactly one is there to
        // count.
        s.Seconds(0.7f);

        Assert.Equal(1, s.Count("SwordSlash10"));
        s.Seconds(0.6f);
        Assert.Equal(-353.1f, bare.Transform.EulerAngles.Z, 0.5f);
    }

    // ---------------------------------------------------------------- the teleport flash and the effects' ends

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 90f)]
    public void The_teleport_flash_fades_in_and_turns_when_told(bool flip, float angle)
    {
        var s = new SkillStreet();
        var flash = s.Clone("传送", s.HeroAt);
        // Set before the first frame, after which the angle is already checked: the turn is made
        // at once, while the fade takes up to about half a second.
        flash.GetComponent<传送>().翻转 = flip;
        var sprite = flash.GetComponent<SpriteRenderer>();

        s.Frames(1);
        Assert.True(sprite.GetFloat("_Fade") < 0.1f);
        Assert.Equal(angle, flash.Transform.EulerAngles.Z);
        s.Seconds(0.55f);
        Assert.Equal(1, sprite.GetFloat("_Fade"));
    }

    /// <summary>
    /// Each life is checked from both sides, 0.1 s before and 0.1 s after. For 1.0 the effect must
    /// still be there after 54 frames and be gone after 66.
    /// </summary>
    [Theory]
    [InlineData("火拳", 1.0f)]
    [InlineData("拳头火", 0.6f)]
    [InlineData("血渍", 0.8f)]
    [InlineData("黄环", 1.0f)]
    [InlineData("封印", 1.6f)]
    [InlineData("封", 2.0f)]
    [InlineData("波", 1.0f)]
    [InlineData("龙卷风", 1.5f)]
    [InlineData("BossSword", 4.0f)]
    [InlineData("SwordSlash10", 0.8f)]
    [InlineData("传送", 1.5f)]
    [InlineData("无敌", 3.1f)]
    public void Every_skill_effect_cloned_without_a_lifetime_ends_itself(string template, float life)
    {
        var s = new SkillStreet();
        var fx = s.Clone(template, s.HeroAt + new Vector3(40, 0, 0));
        var sprites = new List<SpriteRenderer>();
        fx.GetComponentsInChildren(sprites);
        // A template that draws nothing would pass the checks on time, so it is ruled out here.
        Assert.NotEmpty(sprites);

        s.Seconds(life - 0.1f);
        Assert.True(SceneObject.Exists(fx), $"{template} went before its time");
        s.Seconds(0.2f);
        Assert.False(SceneObject.Exists(fx), $"{template} is still there after {life} s");
    }
}

/// <summary>The skills as the window draws them.</summary>
public class SkillPictureTests
{
    /// <summary>A fire fist held still beside the hero and a seal field grown round him show their
    /// colours where they are, on the real street in a real window.</summary>
    [FistStreet.Tests.Desktop.WindowFact]
    public void The_fire_fist_and_the_seal_field_are_drawn_where_they_are()
    {
        const int W = 1440, H = 720;
        var s = new SkillStreet();
        var feet = s.HeroAt;
        var camera = s.World.Camera;
        // Set before the boxes are worked out, so that WorldToScreen projects with the proportions
        // of the picture they are counted in.
        camera.Aspect = W / (float)H;
        // the fist's picture: 4 ahead, about 2 up; the field: round the feet
        (int x0, int x1, int y0, int y1) Box(Vector3 a, Vector3 b)
        {
            // The corners are sorted after projecting, because up in the world need not be up in
            // screen rows.
            var p = camera.WorldToScreen(a, W, H);
            var q = camera.WorldToScreen(b, W, H);
            return ((int)MathF.Min(p.X, q.X), (int)MathF.Max(p.X, q.X), (int)MathF.Min(p.Y, q.Y), (int)MathF.Max(p.Y, q.Y));
        }
        // The two boxes lie on opposite sides of the hero, so the colours of one effect are not
        // counted for the other.
        var fistBox = Box(feet + new Vector3(2.8f, 1.2f, 0), feet + new Vector3(5.6f, 3.2f, 0));
        var fieldBox = Box(feet + new Vector3(-5.5f, -1.6f, 0), feet + new Vector3(-1.5f, 1.4f, 0));
        // Strong red, middling green and little blue: (230, 120, 40) counts, while white fails on
        // both green and blue. The seal's test below wants strong blue with some red, so (160, 80,
        // 220) counts.
        static bool Fire(Rgba c) => c.R > 200 && c.G > 40 && c.G < 215 && c.B < 70;
        static bool Seal(Rgba c) => c.B > 180 && c.R > 110 && c.G < 170;

        // The street has pixels of its own that may match either colour. Drawing it first lets the
        // checks count only what the effects add.
        var before = FistStreet.Tests.Desktop.WindowTests.DrawInWindow(s.World, W, H);
        var fist = s.Dc.SpawnFx("火拳", feet + new Vector3(4, 0, 0), 1).GetComponent<火拳>();
        fist.self = s.Hero.SceneObject;
        fist.Direction = Vector3.Zero; // held still
        s.HeroSkill.Imprison(Vector3.Zero, s.Hero.SceneObject);
        // Long enough for the field to have grown and short of the fist's lifetime of 1, so both
        // are in the picture.
        s.Seconds(0.45f);
        var after = FistStreet.Tests.Desktop.WindowTests.DrawInWindow(s.World, W, H);

        // When the variable is set, the picture is saved to the path it holds, for looking at by
        // eye; the result of the test does not depend on it.
        if (Environment.GetEnvironmentVariable("FISTSTREET_SKILL_SHOT") is { } dump) after.SavePng(dump);
        int fireBefore = Count(before, fistBox, Fire), fireAfter = Count(after, fistBox, Fire);
        int sealBefore = Count(before, fieldBox, Seal), sealAfter = Count(after, fieldBox, Seal);
        Assert.True(fireAfter - fireBefore > 400, $"fire-coloured pixels where the fist is: {fireBefore} before, {fireAfter} after");
        Assert.True(sealAfter - sealBefore > 400, $"seal-coloured pixels round the hero: {sealBefore} before, {sealAfter} after");
    }

    /// <summary>
    /// Counts the matching pixels in the box, right and bottom edges left out. The box is cut to
    /// the picture first, so one that sticks out reads no pixel beyond the edge, and one wholly
    /// outside gives 0.
    /// </summary>
    static int Count(FistStreet.Engine.Art.Image shot, (int x0, int x1, int y0, int y1) box, Func<Rgba, bool> colour)
    {
        int n = 0;
        for (int y = Math.Max(0, box.y0); y < Math.Min(shot.Height, box.y1); y++)
            for (int x = Math.Max(0, box.x0); x < Math.Min(shot.Width, box.x1); x++)
                if (colour(shot.GetPixel(x, y))) n++;
        return n;
    }
}

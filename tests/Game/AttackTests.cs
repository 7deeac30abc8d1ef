/*
 * Checks the hero's attacks, the blows he gives and takes, and his lifting and throwing, by
 * running the real street frame by frame. FightStreet loads a seeded world, runs the arrival until
 * the hero has control, and then offers input, time and object helpers. The tests either send
 * presses through World.Input or call the hero's methods directly, then step frames and read his
 * state, position and flags. Dummy stands in for a target and keeps its blows in Hits. Things put
 * on the street are given a frame before they are struck or lifted, and lists such as AllEnemy
 * live in the static DataBase.
 */
using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Hero;
using FistStreet.Game.Level;
using FistStreet.Tests.Desktop;
using Xunit;
using Image = FistStreet.Engine.Art.Image;

namespace FistStreet.Tests.Game;

/// <summary>A fighter to hit: it registers itself and writes down every blow it takes.</summary>
sealed class Dummy : Base
{
    public readonly List<(float Damage, SceneObject Attacker)> Hits = new();
    /// <summary>
    /// Being in AllEnemy is what lets the hero's attacks find the dummy. This runs on start and not
    /// in Put, so tests step a frame between placing a dummy and striking it.
    /// </summary>
    protected override void MyStart() => DataBase.AllEnemy.Add(SceneObject);
    public override void GetAttack(float damage, SceneObject attacker)
    {
        // Written down before the base reacts, so a blow is on record even if the reaction ignores
        // it, as with the invulnerable target in the punch test.
        Hits.Add((damage, attacker));
        base.GetAttack(damage, attacker);
    }
}

/// <summary>
/// The real street, headless, with the real hero once his opening is over: presses go in as the
/// devices report them, and small fighters and props are put around him where a test needs them.
/// </summary>
sealed class FightStreet
{
    public readonly World World;
    public readonly Player Hero;
    public readonly Animator Animator;

    /// <summary>
    /// The order matters: the street is loaded, the start button is clicked if there is one, and
    /// frames run until the hero has control. Only then are he and his animator looked up, because
    /// he comes onto the street during the arrival. The seed is fixed by default, so a test sees
    /// the same run each time.
    /// </summary>
    public FightStreet(long seed = 5)
    {
        World = new World(seed, new GameLog { EchoToStderr = false });
        new StreetGame().Load(World);
        if (World.Find("Button_Start")) World.Ui.Click("Button_Start");   // the first game waits for it
        Arrival.UntilControl(World.Frame);
        Hero = World.Find("Player").GetComponent<Player>();
        Animator = Hero.GetComponent<Animator>();
        Assert.True(Hero.animaover);
    }

    public string State => Animator.CurrentStateName;
    public Vector3 At => Hero.Transform.Position;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Frame();
    }

    /// <summary>
    /// Counts 60 frames to the second. Rounding gives whole frames even when the float product is
    /// slightly off, so 1.1 s is 66 frames and 0.6 s is 36.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s * 60));

    /// <summary>A key down for one frame, as a quick tap on the keyboard, and one frame more: a
    /// frame without a fixed step leaves the press to the next one.</summary>
    public void Press(Key key)
    {
        World.Input.SetKey(key, true);
        World.Frame();
        World.Input.SetKey(key, false);
        World.Frame();
    }

    /// <summary>Runs frames until the hero's attack is over (at most two seconds).</summary>
    public void UntilAttackOver()
    {
        // Returns at once when no attack is running, so it also passes after a dropped press. A
        // test that needs the attack to have begun must check State first.
        for (int i = 0; i < 120 && Hero.IsAttack; i++) World.Frame();
        Assert.False(Hero.IsAttack, $"the attack '{State}' never ended");
    }

    /// <summary>
    /// The offset is taken from where the hero stands at the time of the call, so move or turn him
    /// first. The position is set before the component is added, so the fighter never exists
    /// anywhere else.
    /// </summary>
    public T Put<T>(string name, Vector3 offset, float health = 50) where T : Base, new()
    {
        var o = World.CreateObject(name);
        o.Transform.Position = At + offset;
        var b = o.AddComponent<T>();
        b.health = health;
        return b;
    }

    /// <summary>Something the hero may lift: a fighter base, its depth and the liftable marker.</summary>
    public Dummy Crate(Vector3 offset, string name = "crate", float mass = 1, float angle = 0)
    {
        var crate = Put<Dummy>(name, offset);
        crate.SceneObject.AddComponent<ActiveBase>();
        crate.SceneObject.AddComponent<Interactive>();
        // FreezeAll keeps the crate where it was put despite its gravity. The mass matters only
        // for the throw, where the speed is divided by it.
        crate.SceneObject.AddComponent(new Body2D { Mass = mass, GravityScale = 3, Constraints = BodyConstraints.FreezeAll });
        // The crate has no parent yet, so this local angle in degrees is also its world angle,
        // which the lift test builds on.
        crate.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        return crate;
    }

    public SceneObject Template(string name) => DataBase.AllFx[name];

    /// <summary>
    /// Destroyed objects may still be in the list, so they are left out. Templates are not, which
    /// is why a test may compare the count before and after instead of expecting a fixed number.
    /// </summary>
    public int Count(string name) => World.Objects.Count(o => !o.IsDestroyed && o.Name == name);

    /// <summary>Lifts the crate with a real L press and waits until the lift is over.</summary>
    public void LiftWithL()
    {
        // The thing to lift must already have had its first frame. The state is checked straight
        // after the press, before the wait, because the wait alone would also pass if no lift had
        // started.
        Press(Key.L);
        Assert.Equal("holdup", State);
        UntilAttackOver();
    }
}

public class AttackTests
{
    // ---------------------------------------------------------------- attacks by button

    [Theory]
    [InlineData(Key.J, false, false, "马步冲拳1")]
    [InlineData(Key.K, false, false, "马步重拳1")]
    [InlineData(Key.L, false, false, "holdup")]
    [InlineData(Key.J, true, false, "冲刺轻拳1")]
    [InlineData(Key.K, true, false, "冲刺重拳1")]
    [InlineData(Key.L, true, false, "冲刺铁拳1")]
    [InlineData(Key.J, false, true, "throw")]
    [InlineData(Key.K, true, true, "throw")]
    [InlineData(Key.L, false, true, "carry_idle")]   // carrying: L does nothing
    public void A_press_picks_the_attack_from_the_button_running_and_carrying(Key button, bool running, bool carrying, string state)
    {
        var street = new FightStreet();
        // Lifting comes before running, as the lift needs the hero free to attack. The case with
        // both flags shows that carrying wins: K gives a throw and not the running heavy punch.
        if (carrying)
        {
            street.Crate(new Vector3(1.5f, 0, 0));
            street.Frames(1);
            street.LiftWithL();
            street.Frames(5);
            Assert.True(street.Hero.holdgameobject);
        }
        if (running)
        {
            // Both keys stay down through the press below, so the hero is still running when the
            // attack is picked.
            street.World.Input.SetKey(Key.Right, true);
            street.World.Input.SetKey(Key.LeftShift, true);
            street.Frames(20);
        }
        street.Press(button);
        street.Frames(1);
        Assert.Equal(state, street.State);
        // The expected state also tells whether an attack should be on: carry_idle is the one case
        // where the press is ignored.
        Assert.Equal(state != "carry_idle", street.Hero.IsAttack);
    }

    /// <summary>Keys, the pad's face button and a finger on the on-screen button all reach the first
    /// frame of the punch within two frames, whichever frame of the step cadence they come in.</summary>
    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    [InlineData("on-screen button")]
    public void A_press_shows_the_punch_within_two_frames_on_every_device(string device)
    {
        var street = new FightStreet();
        var button = street.World.Find("J").GetComponent<UiButton>();
        for (int phase = 0; phase < 6; phase++)
        {
            street.Frames(phase + 40);   // well past the combo window, at another point of the cadence
            Assert.False(street.Hero.IsAttack);
            int frames = 0;
            Down(true);
            // The prefix accepts any step of the J chain. If the punch never shows, the cap ends
            // the loop with 10 frames, which the range check below rejects.
            while (!street.State.StartsWith("马步冲拳", StringComparison.Ordinal) && frames < 10)
            {
                street.World.Frame();
                frames++;
                // Let go after the first frame, so each device gives a press one frame long. Later
                // rounds only repeat the release.
                Down(false);
            }
            // The lower bound matters too: 0 would mean the punch was already showing before any
            // frame had run.
            Assert.InRange(frames, 1, 2);
            street.UntilAttackOver();
        }

        void Down(bool down)
        {
            var input = street.World.Input;
            if (device == "keyboard") input.SetKey(Key.J, down);
            else if (device == "gamepad") input.SetGamepadButton(GamepadButton.West, down);
            else input.SetFinger(3, down, button.ScreenRect.Centre);
        }
    }

    /// <summary>In the window, the jab's fist shows in front of the hero where his guard leaves
    /// only the street: the same frame of the same run, with and without a press of J.</summary>
    [WindowFact]
    public void The_jab_is_drawn_reaching_out_in_front_of_the_hero()
    {
        using var tmp = new TempFolder();
        // Plays a scripted run in the program itself, takes its last picture and counts the
        // strongly coloured pixels in a box 65 wide and 70 high in front of the hero. Both runs
        // are equally long and click the same start button, so only the jab can make the counts
        // differ.
        int InFront(string name, string script)
        {
            var shot = tmp.File(name + ".png");
            var (code, err) = Host.RunProgram(null, "--frames", "471", "--input", tmp.Write(name + ".txt", script), "--screenshot", shot, "--mute");
            Assert.True(code == 0, $"exit {code}: {err}");
            var image = Image.DecodePng(File.ReadAllBytes(shot));
            int n = 0;
            for (int y = 330; y < 400; y++)
                for (int x = 775; x < 840; x++)
                {
                    var c = image.GetPixel(x, y);
                    // The gap between the strongest and weakest channel measures how far a pixel
                    // is from grey. A grey of (120, 120, 120) gives 0 and is skipped, while (200,
                    // 140, 100) gives 100 and counts.
                    if (Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 80) n++;
                }
            return n;
        }
        const string start = "1 click:Button_Start press\n";   // the first game waits for it
        // J goes down at frame 464 of 471, so the picture is taken about seven frames into the
        // jab. Changing the arrival's length or the punch's timing means moving both numbers
        // together.
        int guard = InFront("guard", start), jab = InFront("jab", start + "464 j press\n");
        // The floor of 100 keeps a few stray pixels from passing, and the factor allows for colour
        // already in the street. With 30 pixels in front of the guard, the jab needs more than
        // 120.
        Assert.True(jab > 100 && jab > 4 * guard, $"{jab} coloured pixels in front of the jabbing hero, {guard} in front of his guard");
    }

    [Fact]
    public void Quick_presses_walk_the_chain_and_a_pause_starts_it_again()
    {
        var street = new FightStreet();
        var seen = new List<string>();
        // the window: the counter lasts 50 steps of its routine (one a frame) after an attack ends
        foreach (int pause in new[] { 0, 20, 0 })
        {
            street.Frames(pause);
            street.Press(Key.J);
            seen.Add(street.State);
            street.UntilAttackOver();
        }
        Assert.Equal(new[] { "马步冲拳1", "马步冲拳2", "马步冲拳3" }, seen);

        // The third punch left the counter at 4, and there is no fourth punch to play. The press
        // starts nothing and leaves the counter where it was.
        street.Press(Key.J);   // past the last number: dropped
        Assert.False(street.Hero.IsAttack);
        Assert.Equal(4, street.Hero.ContinuityAttack);

        // The dropped press has already used two frames, so 52 have gone by since the third punch
        // ended, just over the 50 the counter lasts.
        street.Frames(50);     // the chain falls back to its start
        street.Press(Key.J);
        Assert.Equal("马步冲拳1", street.State);
        street.UntilAttackOver();

        // One J punch has moved the counter to 2, so K enters its own chain at the second punch
        // and not the first.
        street.Press(Key.K);   // J and K share the counter
        Assert.Equal("马步重拳2", street.State);
    }

    [Fact]
    public void A_press_during_an_attack_is_dropped_and_does_not_advance_the_chain()
    {
        var street = new FightStreet();
        street.Press(Key.J);
        street.Frames(3);
        street.Press(Key.J);
        street.Press(Key.K);
        Assert.Equal("马步冲拳1", street.State);
        street.UntilAttackOver();
        // The counter holds the number of the next attack, so it is 2 after a single punch. Had
        // either dropped press counted, it would be higher.
        Assert.Equal(2, street.Hero.ContinuityAttack);
    }

    [Fact]
    public void An_attack_the_controller_lacks_is_dropped_and_the_hero_can_still_move()
    {
        var street = new FightStreet();
        // Leaves only idle, so neither the lift nor the punch has a state to play. An attack flag
        // raised anyway would have no animation to end it, and the walk below shows that the hero
        // is not stuck.
        street.Animator.Controller = AnimatorController.Parse(@"{ ""states"": { ""idle"": { ""length"": 1, ""loop"": true } } }", "bare.json");
        street.Press(Key.L);
        street.Press(Key.J);
        Assert.False(street.Hero.IsAttack);
        float x = street.At.X;
        street.World.Input.SetKey(Key.Right, true);
        street.Frames(10);
        Assert.True(street.At.X > x);
    }

    // ---------------------------------------------------------------- the blows

    [Fact]
    public void A_punch_hits_everyone_in_the_lane_within_reach_and_skips_the_hero()
    {
        // The places bracket the reach. Along the street 4 is hit and 4.6 is not, and up the
        // street 0.9 is hit and 1.5 is not. Facing and depth do not save a target: the one behind,
        // 2 away in z, is hit too.
        var street = new FightStreet();
        var ahead = street.Put<Dummy>("ahead", new Vector3(4, 0, 0));
        var behind = street.Put<Dummy>("behind", new Vector3(-3, 0.9f, 2));
        var higher = street.Put<Dummy>("higher", new Vector3(4, 1.5f, 0));
        var far = street.Put<Dummy>("far", new Vector3(4.6f, 0, 0));
        var god = street.Put<Dummy>("god", new Vector3(2, 0, 0));
        god.God = true;
        street.Frames(1);
        float heroHealth = street.Hero.health;

        // Called directly, without the animation. The blows land within the call, so they are
        // checked before another frame runs.
        street.Hero.Attack(6);

        Assert.Equal(new[] { 6f }, ahead.Hits.Select(h => h.Damage));
        Assert.Same(street.Hero.SceneObject, ahead.Hits[0].Attacker);
        Assert.Single(behind.Hits);
        Assert.Empty(higher.Hits);
        Assert.Empty(far.Hits);
        Assert.Single(god.Hits);   // its own reaction decides what a hit does to it
        Assert.Equal(heroHealth, street.Hero.health);
        // one flash of the hero's AttackFx on the invulnerable target, a spark on each of the others
        var flashes = street.World.Objects.Where(o => !o.IsDestroyed && o.Name.StartsWith("attackfx", StringComparison.Ordinal) && o.Name != "attackfx4" && !o.IsTemplate).ToList();
        Assert.Single(flashes);
        Assert.Equal(god.Transform.Position.X, flashes[0].Transform.Position.X);
        Assert.Equal(god.Transform.Position.Z - 0.0001f, flashes[0].Transform.Position.Z, 5);
        // One spark each for the targets ahead and behind. The invulnerable one gets the flash
        // instead.
        Assert.Equal(2, street.Count("attackfx4"));
        street.Seconds(1.1f);
        Assert.DoesNotContain(street.World.Objects, o => !o.IsDestroyed && o.Name.StartsWith("attackfx", StringComparison.Ordinal));
    }

    [Fact]
    public void The_heavy_finisher_launches_its_target_and_holds_the_blow_for_a_moment()
    {
        var street = new FightStreet();
        var target = street.Put<Dummy>("walker", new Vector3(2.5f, 0, 0), health: 100);
        street.Frames(1);
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            street.Press(Key.K);
            seen.Add(street.State);
            // Starts at the normal speed, so if the third blow never landed the check for 0 would
            // fail instead of passing on a leftover value.
            float speedAtHit = 1;
            while (street.Hero.IsAttack)
            {
                int before = target.Hits.Count;
                street.World.Frame();
                // Read in the very frame the blow lands, because the pose is frozen only briefly
                // and runs at normal speed again by the end of the attack.
                if (target.Hits.Count > before) speedAtHit = street.Animator.Speed;
            }
            if (i == 2) Assert.Equal(0f, speedAtHit);   // the heavy blow froze the hero's pose
        }
        Assert.Equal(new[] { "马步重拳1", "马步重拳2", "马步重拳3" }, seen);
        // The first two blows stay under 9, the damage from which a hit launches the hero in the
        // tests below, and the third is over it. The 100 health outlasts the 25 in all.
        Assert.Equal(new[] { 6f, 7f, 12f }, target.Hits.Select(h => h.Damage));
        Assert.Equal(1f, street.Animator.Speed);
    }

    [Fact]
    public void The_area_attack_hits_all_around_but_never_the_hero()
    {
        // Reach here is the straight distance over all three axes, not a lane. The targets at 3.9,
        // about 3.2 and exactly 4 are hit, and the one at (3, 3, 0) is about 4.24 away and is
        // missed. The one 2.5 up the street would be out of a punch's lane.
        var street = new FightStreet();
        var behind = street.Put<Dummy>("behind", new Vector3(-3.9f, 0, 0));
        var offLane = street.Put<Dummy>("offlane", new Vector3(0, 2.5f, -2f));
        var edge = street.Put<Dummy>("edge", new Vector3(0, 0, 4));
        var outside = street.Put<Dummy>("outside", new Vector3(3, 3, 0));
        street.Frames(1);
        float heroHealth = street.Hero.health;

        street.Hero.AoeAttack();

        foreach (var d in new[] { behind, offLane, edge }) Assert.Equal(new[] { 10f }, d.Hits.Select(h => h.Damage));
        Assert.Empty(outside.Hits);
        Assert.Equal(heroHealth, street.Hero.health);
    }

    [Fact]
    public void The_fire_fist_is_cast_only_once_its_skill_is_unlocked()
    {
        var street = new FightStreet();
        int casts = 0;
        // Replaces the cast with a counter, so the test sees only whether AttackFire lets it
        // through. The entry at index 1 of SKill is what opens it.
        street.Hero.castFire = () => casts++;
        street.Hero.AttackFire();
        Assert.Equal(0, casts);
        street.Hero.SKill[1] = 1;
        street.Hero.AttackFire();
        Assert.Equal(1, casts);
    }

    // ---------------------------------------------------------------- taking hits

    [Fact]
    public void While_invulnerable_a_hit_only_shows_a_shield_that_ends_itself()
    {
        var street = new FightStreet();
        street.Hero.God = true;
        float health = street.Hero.health;
        // Counted beforehand, since the check is that this hit adds no blood, not that the street
        // has none.
        int blood = street.Count("血渍");

        street.Hero.GetAttack(50, null);

        Assert.Equal(health, street.Hero.health);
        var shield = street.Hero.Transform.Children.Single(c => c.SceneObject.Name == "盾");
        Assert.Equal(new Vector3(0, 0, -0.4f), shield.LocalPosition);
        Assert.Equal(blood, street.Count("血渍"));
        Assert.False(street.Hero.isstop);
        street.Seconds(0.6f);
        Assert.Equal(0, street.Count("盾"));
    }

    [Fact]
    public void Quick_hits_chain_the_hurt_states_and_each_knocks_the_hero_back()
    {
        var street = new FightStreet();
        var attacker = street.Put<Dummy>("walker", new Vector3(-2, 0, 0));
        street.Frames(1);
        float x = street.At.X;

        street.Hero.GetAttack(4, attacker.SceneObject);
        Assert.Equal("gethurt1", street.State);
        Assert.Equal(-1f, street.Hero.FaceDirection.X);   // the attacker faces right: the hero turns to face it
        street.Frames(18);
        // The hero has turned left to face the attacker and is pushed right: the push goes against
        // his own facing. 18 frames are the 0.3 s it takes.
        Assert.Equal(x + 0.4f, street.At.X, 3);            // away from the attacker, in 0.3 s
        street.Hero.GetAttack(4, attacker.SceneObject);
        Assert.Equal("gethurt2", street.State);
        // The counter starts at 1 and goes up with each hit, so two hits leave 3, the number of
        // the next hurt state.
        Assert.Equal(3, street.Hero.Continuitygetattack);
        Assert.True(street.Hero.isstop);

        street.Seconds(1.5f);   // released once no hit has come for the recovery time
        Assert.False(street.Hero.isstop);
        // Two pushes of 0.4 each. The second adds to the first and does not start again from the
        // old place.
        Assert.Equal(x + 0.8f, street.At.X, 3);
    }

    [Theory]
    [InlineData(9f, true)]
    [InlineData(8.9f, false)]
    public void A_hit_of_9_or_more_launches_a_lighter_one_knocks_back(float damage, bool launched)
    {
        var street = new FightStreet();
        float x = street.At.X;
        street.Hero.GetAttack(damage, null);
        Assert.Equal(launched ? "hurtfly" : "gethurt1", street.State);
        street.Frames(2);
        Assert.Equal(launched, street.Hero.Sky);
        if (!launched)
        {
            street.Frames(20);
            Assert.Equal(x - 0.4f, street.At.X, 3);   // facing right, a hit from nowhere pushes back
        }
    }

    [Fact]
    public void A_hit_in_the_air_restarts_the_launch_and_each_juggle_launches_harder()
    {
        var street = new FightStreet();
        street.Hero.GetAttack(10, null);
        street.Frames(3);
        Assert.True(street.Hero.Sky);
        street.Hero.GetAttack(1, null);   // light, but "hurtfly" is playing
        Assert.Equal("hurtfly", street.State);
        street.Frames(1);
        Assert.Equal(21f, street.Hero.skytime);
        var body = street.Hero.GetComponent<Body2D>();
        // The expected speed is a push of 321 over one fixed step, against the hero's facing, so
        // it is negative when he faces right.
        Assert.Equal(-321f * street.Hero.FaceDirection.X * GameTime.FixedStepSeconds, body.Velocity.X, 2);
    }

    [Theory]
    [InlineData(50f, "fallground")]
    [InlineData(0f, "Die")]     // exactly zero is a death: the hero must not get up
    [InlineData(-2f, "Die")]
    public void Landing_from_a_launch_gets_up_or_dies(float healthAtLanding, string state)
    {
        var street = new FightStreet();
        street.Hero.GetAttack(10, null);
        // He must be in the air before the wait for landing below, or that loop would end before
        // it began.
        street.Frames(3);
        // Set on the field in mid-air, with no hit to trigger a death. Only the landing can then
        // decide between getting up and dying.
        street.Hero.health = healthAtLanding;
        for (int i = 0; i < 120 && street.Hero.Sky; i++) street.World.Frame();
        Assert.False(street.Hero.Sky);
        Assert.Equal(state, street.State);
        Assert.Same(street.Hero.FlyanimatorNoraml, street.Animator.Controller);
        street.Seconds(3);
        Assert.True(street.Hero.SceneObject.ActiveSelf);   // "Die" never removes the hero
        // After a death he stays stopped for good here, while getting up frees him within the 3 s.
        Assert.Equal(state == "fallground", !street.Hero.isstop);
    }

    [Fact]
    public void A_fatal_hit_drops_the_hero_a_revive_gets_him_up_and_walking()
    {
        var street = new FightStreet();
        street.Hero.health = 5;
        street.Hero.GetAttack(6, null);
        Assert.True(DataBase.Playerdie);
        Assert.True(street.Hero.God);
        Assert.Equal("Die", street.State);
        street.Hero.GetAttack(50, null);   // dead: only the shield
        // 5 less 6 leaves -1: health is not held at zero, and the hit of 50 after the death takes
        // nothing more.
        Assert.Equal(-1f, street.Hero.health);
        street.Seconds(2);   // the game-over panel is up and time stands still

        // the host answers the revive offer
        Assert.True(street.World.Host.Answer("ADSS", "CallBack_Relive", ""));
        Assert.Equal(200f, street.Hero.health);
        // Time to get up: the revive restores health at once, but the hero is checked for idle and
        // walking only after this.
        street.Seconds(1.5f);
        Assert.Equal("idle", street.State);
        float x = street.At.X;
        street.World.Input.SetKey(Key.Right, true);
        street.Frames(20);
        Assert.True(street.At.X > x);
        Assert.Equal("walk", street.State);
    }

    [Fact]
    public void A_fall_from_flight_leaves_the_hero_on_foot_in_every_way()
    {
        var street = new FightStreet();
        // Starts the flight directly, without a sword. The 1.2 s wait covers the take-off, after
        // which the flight controller is in place.
        street.Hero.StartRoutine(street.Hero.Fly());
        street.Seconds(1.2f);
        Assert.True(street.Hero.FlyState);
        Assert.Same(street.Hero.Flyanimator, street.Animator.Controller);

        street.Hero.GetAttack(12, null);
        Assert.Equal("hurtfly", street.State);   // the flight look has every state
        for (int i = 0; i < 180 && street.Hero.Sky; i++) street.World.Frame();
        Assert.False(street.Hero.Sky);
        // Landing has to undo all of the flight: the flag, the fifth child, the controller and the
        // height of the first child. Anything left over would keep him half in flight, so the walk
        // at the end checks the result as a player sees it.
        Assert.False(street.Hero.FlyState);
        Assert.False(street.Hero.Transform.GetChild(4).SceneObject.ActiveSelf);
        Assert.Same(street.Hero.FlyanimatorNoraml, street.Animator.Controller);
        Assert.Equal(0.02f, street.Hero.Transform.GetChild(0).LocalPosition.Y, 4);

        street.Seconds(2);
        float y = street.At.Y;
        street.World.Input.SetKey(Key.Down, true);
        street.Frames(20);
        Assert.True(street.At.Y < y);   // walking down the street again
    }

    // ---------------------------------------------------------------- lifting and throwing

    [Fact]
    public void The_lift_takes_the_nearest_thing_within_reach_and_turns_it()
    {
        var street = new FightStreet();
        var near = street.Crate(new Vector3(2, 0, 0), "near", angle: 10);
        var farther = street.Crate(new Vector3(-3, 0, 0), "farther");
        street.Frames(1);
        street.LiftWithL();
        Assert.Same(near.SceneObject, street.Hero.holdgameobject);
        Assert.Same(street.Hero.SceneObject, near.GetComponent<Interactive>().holder);
        Assert.Same(street.Hero.Transform.GetChild(1), near.Transform.Parent);
        // The lift adds 100 degrees to the angle the thing had, so 10 becomes 110.
        Assert.Equal(110f, near.Transform.EulerAngles.Z, 2);
        // The thing snaps to the origin of the hero's second child, which then carries it along
        // with him.
        Assert.Equal(Vector3.Zero, near.Transform.LocalPosition);
        Assert.True(street.Animator.GetBool("holdup"));
        Assert.Null(farther.Transform.Parent);
    }

    [Fact]
    public void Nothing_within_reach_lifts_nothing_but_still_casts_the_seal()
    {
        var street = new FightStreet();
        street.Crate(new Vector3(3.6f, 0, 0));
        street.Hero.SKill[5] = 1;
        var seals = new List<Vector3>();
        street.Hero.castSeal = (at, caster) => { seals.Add(at); Assert.Same(street.Hero.SceneObject, caster); };
        street.Frames(1);
        street.Press(Key.L);
        // The seal is cast partway through the lift, so frames must run before it is counted.
        street.Frames(20);
        Assert.Null(street.Hero.holdgameobject);
        Assert.True(street.Animator.GetBool("holdup"));
        Assert.Single(seals);
        street.UntilAttackOver();
        // The flag goes up even with empty hands, and must come down when the lift ends or the
        // hero would go on as if carrying.
        Assert.False(street.Animator.GetBool("holdup"));
    }

    [Fact]
    public void The_medical_pack_heals_without_a_death_check_and_fills_the_bar()
    {
        var street = new FightStreet();
        street.Hero.Health = 37;
        // The pack has no fighter base, only the liftable marker, so lifting must work without
        // one.
        var pack = street.World.CreateObject("医疗包");
        pack.Transform.Position = street.At + new Vector3(1, 0, 0);
        pack.AddComponent<Interactive>();
        street.Frames(1);
        street.LiftWithL();
        Assert.Equal(200f, street.Hero.health);
        Assert.Equal(1f, DataBase.PlayerHealthBar);
        Assert.False(pack);
        // Destroying the pack is not enough: left in the list, it could still be picked by a later
        // lift.
        Assert.DoesNotContain(pack, DataBase.CanInteractive);
        Assert.Null(street.Hero.holdgameobject);
    }

    [Fact]
    public void The_sword_pops_up_turning_once_and_lifting_it_starts_flight()
    {
        var street = new FightStreet();
        var at = street.At + new Vector3(2, 0, 0);
        street.Hero.SpawnSword(at);
        var sword = street.World.Objects.Single(o => o.Name == "Sword");
        street.Seconds(1);
        Assert.Equal(at.Y + 4.5f, sword.Transform.Position.Y, 1);
        // 2.1 s in all, so the sword has come back down from its 4.5 peak to where it started,
        // after one full turn.
        street.Seconds(1.1f);
        Assert.Equal(at.Y, sword.Transform.Position.Y, 0.2f);   // the arc stops a step short of its end
        Assert.Equal(360f, sword.Transform.EulerAngles.Z, 1);
        Assert.Contains(sword, DataBase.CanInteractive);

        street.LiftWithL();
        // The sword is used up by the lift and not held, so it must leave the world and the list
        // of liftable things.
        Assert.False(sword);
        Assert.DoesNotContain(sword, DataBase.CanInteractive);
        Assert.True(street.Hero.FlyState);
        street.Seconds(1.2f);
        Assert.Same(street.Hero.Flyanimator, street.Animator.Controller);
    }

    [Theory]
    [InlineData(1f, -1)]
    [InlineData(5f, 1)]
    public void A_throw_pushes_the_thing_the_way_the_hero_faces_and_it_lands_on_his_ground_line(float mass, int facing)
    {
        var street = new FightStreet();
        if (facing < 0)
        {
            // A short walk turns him left. He is let stand again before the crate is placed, as
            // its offset is taken from where he is.
            street.World.Input.SetKey(Key.Left, true);
            street.Frames(3);
            street.World.Input.SetKey(Key.Left, false);
            street.Frames(3);
        }
        var crate = street.Crate(new Vector3(1.5f * facing, 1.2f, 0), mass: mass);   // lying a little up the street
        street.Frames(1);
        street.LiftWithL();
        // carried down the street, far below where it lay: it does not land while held
        street.World.Input.SetKey(Key.Down, true);
        street.Frames(200);
        street.World.Input.SetKey(Key.Down, false);
        Assert.True(crate.Sky);
        Assert.Same(street.Hero.Transform.GetChild(1), crate.Transform.Parent);
        Assert.Same(street.Hero.SceneObject, crate.GetComponent<Interactive>().holder);
        float ground = street.At.Y;
        // Carrying has taken the hero more than 5 below the crate's own ground line, so landing on
        // the wrong line cannot pass for landing on his.
        Assert.True(ground < crate.Ground_y - 5);

        street.Press(Key.J);
        Assert.Equal("throw", street.State);
        var body = crate.GetComponent<Body2D>();
        while (crate.Transform.Parent != null) street.World.Frame();
        // One frame more after the release lets the push become speed.
        street.Frames(1);
        // The push of 1700 is divided by the mass, so mass 5 leaves at a fifth of the speed of
        // mass 1. The sign follows the hero's facing.
        Assert.Equal(facing * 1700f / mass * GameTime.FixedStepSeconds, body.Velocity.X, 2);
        Assert.Null(crate.GetComponent<Interactive>().holder);
        Assert.Null(street.Hero.holdgameobject);
        for (int i = 0; i < 240 && crate.Sky; i++) street.World.Frame();
        Assert.False(crate.Sky);
        Assert.Equal(ground, crate.Transform.Position.Y);
        Assert.True(facing * (crate.Transform.Position.X - street.At.X) > 1);
        Assert.Contains(crate.SceneObject, DataBase.CanInteractive);   // it can be lifted again
        street.UntilAttackOver();
        Assert.False(street.Animator.GetBool("holdup"));
    }

    [Fact]
    public void A_throw_with_nothing_held_does_nothing()
    {
        var street = new FightStreet();
        // Serves as a marker: a throw that went ahead with empty hands could free the hero, and
        // the flag would show it.
        street.Hero.isstop = true;
        street.Hero.Throw();
        Assert.True(street.Hero.isstop);
        Assert.Null(street.Hero.holdgameobject);
    }

    [Fact]
    public void A_heavy_hit_while_carrying_throws_the_thing_and_the_hero_flies_stunned()
    {
        var street = new FightStreet();
        var crate = street.Crate(new Vector3(1, 0, 0));
        street.Frames(1);
        street.LiftWithL();
        street.Hero.GetAttack(10, null);
        street.Frames(2);
        Assert.Null(street.Hero.holdgameobject);
        Assert.Null(crate.Transform.Parent);
        Assert.True(crate.Sky);
        Assert.True(street.Hero.Sky);
        // The throw forced by the hit must not free the hero, because he is being launched himself
        // and has to stay stunned.
        Assert.True(street.Hero.isstop);
        Assert.False(street.Animator.GetBool("holdup"));
    }
}

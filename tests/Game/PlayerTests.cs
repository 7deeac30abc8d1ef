/*
 * Plays the hero through counted frames and fixed steps and checks his position, health, flags,
 * animation and report. HeroStreet builds a small level round a hero made in code; its helpers put
 * fingers on the stick and the run button and advance the world until a fixed step has read them.
 * PlayerTests makes a fresh street for each case and compares the result with figures worked out
 * from speed and step length. HeroOnTheStreetTests instead runs whole headless sessions from input
 * scripts and looks at the hero after each frame. Level state such as the boss flag lives in
 * static DataBase members, so tests set or read it only once a street or session exists.
 */
using System.Numerics;
using System.Text.Json;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Core;
using FistStreet.Game.Hero;
using FistStreet.Game.Input;
using FistStreet.Game.Level;
using FistStreet.Tests.Desktop;
using Xunit;

namespace FistStreet.Tests.Game;

/// <summary>
/// The street with a hero made in code (shadow, hold point, two parts, flight visual), a tiny
/// animation controller, the floating stick on the bottom-left of the screen and the run button.
/// The stick is steered with a real finger (finger 1); the run button is held with the pointer (finger 0).
/// </summary>
sealed class HeroStreet
{
    /// <summary>
    /// The walk and Run states are entered from any state through their flags; idle has a flag but
    /// no transition, so the test for standing still reads the flag and not the state name. The
    /// hurt state loops and fires StartBrain at 0.5, the end of its length.
    /// </summary>
    const string Controller = @"{
      ""parameters"": { ""idle"": false, ""walk"": false, ""Run"": false, ""holdup"": false },
      ""states"": {
        ""idle"": { ""length"": 1, ""loop"": true },
        ""walk"": { ""length"": 1, ""loop"": true },
        ""Run"": { ""length"": 1, ""loop"": true },
        ""gethurt1"": { ""length"": 0.5, ""loop"": true, ""events"": [[0.5, ""StartBrain""]] }
      },
      ""transitions"": [
        { ""from"": ""*"", ""to"": ""walk"", ""when"": ""walk"" },
        { ""from"": ""*"", ""to"": ""Run"", ""when"": ""Run"" }
      ]
    }";
    /// <summary>
    /// One looping state is enough here: the flight tests only check that this very controller
    /// object has replaced the normal one.
    /// </summary>
    const string FlightController = @"{ ""states"": { ""flyidle"": { ""length"": 1, ""loop"": true } } }";

    static readonly Vector2 StickCentre = new(200, 200);
    static readonly Vector2 RunButtonCentre = new(1300, 100);

    public readonly TestLevel Level;
    public readonly Player Hero;
    public readonly Animator Animator;
    public readonly ActiveBase Depth;
    public readonly AnimatorController Flight;
    /// <summary>
    /// True while finger 1 is down, so that Steer presses only once and later calls just drag the
    /// finger.
    /// </summary>
    bool stickHeld;

    public World World => Level.World;

    public HeroStreet(Vector3 at, bool skipOpening = true)
    {
        Level = new TestLevel((l, dc) =>
        {
            l.Template("attackfx4");
            l.Template("血渍");   // the arrival's hit leaves blood
        });
        // Parsed before the hero is made, because the Player initializer below takes it.
        Flight = AnimatorController.Parse(FlightController, "hero-flight.json");

        // The panel reaches 600 by 720 from the bottom-left corner, so a touch at (200, 200) lands
        // on the stick while the run button at x 1300 lies clear of it. Both can then be held at
        // the same time by different fingers.
        var stick = World.CreateObject("Panel_JoyStick");
        stick.AddComponent(new UiElement { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(600, 720), RaycastTarget = true });
        var rockerBg = World.CreateObject("rockerBg", stick.Transform);
        World.CreateObject("rocker", rockerBg.Transform);
        stick.AddComponent<MyJoyStick>();
        World.CreateObject("LeftShift").AddComponent(new UiButton { Anchor = Vector2.Zero, Offset = RunButtonCentre, Size = new Vector2(120, 120), BoundKey = Key.LeftShift });

        var hero = World.CreateObject("Player");
        hero.Transform.Position = at;
        // The order in which the children are made is their index: shadow is 0, hold 1, body 2,
        // head 3 and flight 4. The tests reach the shadow with GetChild(0) and the flight visual
        // with GetChild(4), so a new child must go after these.
        var shadow = World.CreateObject("shadow", hero.Transform);
        shadow.Transform.LocalPosition = new Vector3(0, -0.3f, 0.001f);
        World.CreateObject("hold", hero.Transform).Transform.LocalPosition = new Vector3(0.8f, 1.5f, 0);
        World.CreateObject("body", hero.Transform);
        World.CreateObject("head", hero.Transform);
        // Starts switched off, so the flight tests can tell when the take-off turns it on.
        World.CreateObject("flight", hero.Transform).SetActive(false);
        Animator = hero.AddComponent<Animator>();
        Animator.Controller = AnimatorController.Parse(Controller, "hero.json");
        Depth = hero.AddComponent<ActiveBase>();
        // The tests' health figures start from this 200: the opening hit takes 4, which leaves 196
        // for a street that skips the opening.
        Hero = hero.AddComponent(new Player { health = 200, Flyanimator = Flight }) as Player;

        if (skipOpening)
        {
            // The opening lasts 3 seconds, or 180 frames at 60 a second; two more make sure that
            // control has been handed over.
            Level.Frames(182);
            Place(at.X, at.Y);   // back where asked: the arrival's hit knocks the hero back
        }
    }

    public void Frames(int n) => Level.Frames(n);

    /// <summary>Runs frames until exactly one more fixed step has run.</summary>
    public void Step()
    {
        // A fixed step is longer than a frame, so some frames run no step at all. Watching the
        // step counter gives exactly one step where counting frames would not.
        long steps = World.Time.FixedSteps;
        while (World.Time.FixedSteps == steps) World.Frame();
    }

    /// <summary>Puts a finger on the stick (if none is on it) and moves it in this direction, then
    /// lets one fixed step read the stick.</summary>
    public void Steer(float x, float y)
    {
        // The first touch gets a frame of its own at the centre, so the stick sees a press there
        // before it sees the drag. A first call therefore takes at least three frames, which the
        // frame counts in the opening test allow for.
        if (!stickHeld)
        {
            World.Input.SetFinger(1, true, StickCentre);
            World.Frame();
            stickHeld = true;
        }
        // The finger goes 50 pixels from the centre for a unit direction: Steer(1, 0) puts it at
        // (250, 200).
        World.Input.SetFinger(1, true, StickCentre + new Vector2(x, y) * 50);
        World.Frame();
        Step();
    }

    public void ReleaseStick()
    {
        // The frame lets the stick see the finger lift. The hero reacts in a fixed step, so
        // callers run Step before they look at him.
        World.Input.SetFinger(1, false, StickCentre);
        World.Frame();
        stickHeld = false;
    }

    public void HoldRun()
    {
        // The finger is never lifted again, so running stays requested for the rest of the test.
        World.Input.SetFinger(0, true, RunButtonCentre);
        World.Frame();
    }

    public void Place(float x, float y)
    {
        // Sets the position directly and keeps the depth, so a test can start the hero beyond a
        // bound that walking would not let him pass.
        var p = Hero.Transform.Position;
        Hero.Transform.Position = new Vector3(x, y, p.Z);
    }
}

public class PlayerTests
{
    /// <summary>
    /// Speed times this is the distance of one step. The walking rows below move 0.14 at speed 7,
    /// which is a step of 0.02 seconds.
    /// </summary>
    const float Step = GameTime.FixedStepSeconds;

    /// <summary>
    /// The frame counts straddle the moments of the opening. Steer takes three or four frames, so
    /// the checks fall near frame 12, just before the hit shows, then near 18, 32 and 177, and the
    /// last one near 189, past the 180 frames of the opening.
    /// </summary>
    [Fact]
    public void Opening_hits_the_hero_once_and_gives_control_after_3_seconds()
    {
        var street = new HeroStreet(new Vector3(0, -10, -5), skipOpening: false);
        // The stick is pushed right from the start, so any reading of it before control is given
        // would show up as movement.
        street.Steer(1, 0);
        street.Frames(8);
        Assert.Equal(200f, street.Hero.health);
        Assert.True(DataBase.GameBegin);
        Assert.Contains(street.Hero.SceneObject, street.Level.Dc.allEnemy);

        street.Frames(6);  // 0.2 s: the hero hits itself
        Assert.Equal(196f, street.Hero.health);
        // One hit of 4 from 200 leaves 196, and 196 / 200 fills the bar to 0.98.
        Assert.Equal(0.98f, street.Level.HeroBar.Value, 5);
        Assert.Null(street.World.Find("attackfx4"));
        street.Frames(14); // 0.4 s: the smack and its burst at the hero
        var burst = street.World.Find("attackfx4");
        Assert.NotNull(burst);
        Assert.InRange(burst.Transform.Position.X, -0.4f, 0f);   // at the hero, knocked back by his hit
        Assert.Equal(-10f, burst.Transform.Position.Y);
        Assert.True(street.Level.Logged("24_sound_GoodSmack1.wav"));

        street.Frames(145); // the stick is ignored until the opening is over
        Assert.False(street.Hero.animaover);
        Assert.Equal(Vector3.Zero, street.Hero.Direction);   // at rest, not on a diagonal
        Assert.Equal(-0.4f, street.Hero.Transform.Position.X, 4);

        street.Frames(12);
        Assert.True(street.Hero.animaover);
        Assert.True(street.Hero.Transform.Position.X > -0.4f);
        Assert.Equal("walk", street.Animator.CurrentStateName);
    }

    [Fact]
    public void The_hero_keeps_13_skill_entries_while_other_fighters_keep_10()
    {
        // The invulnerability switch reads entry 12, so the hero's table needs 13 entries; one of
        // 10 ends at index 9.
        Assert.Equal(13, new Player().SKill.Length);
        Assert.Equal(10, new Base().SKill.Length);
    }

    /// <summary>
    /// Each row runs a single step of 0.14. On the open street a hero beyond an end is first put
    /// back on it and then moved, so -80 becomes -78 and ends at -78.14. In the boss fight a push
    /// outwards beyond a limit is dropped and he stays where he is: 543 stays 543, while 542 still
    /// moves to 542.14.
    /// </summary>
    [Theory]
    [InlineData(-77.9f, false, -1, -78.04f)]   // inside: moves on
    [InlineData(-78f, false, -1, -78.14f)]     // at the end: put back, then moves one step
    [InlineData(-80f, false, -1, -78.14f)]
    [InlineData(-80f, false, 1, -79.86f)]      // walking back in is free
    [InlineData(544.9f, false, 1, 545.04f)]
    [InlineData(546f, false, 1, 545.14f)]
    [InlineData(503f, true, -1, 503f)]         // the arena's left limit
    [InlineData(504f, true, -1, 503.86f)]
    [InlineData(503.05f, true, -1, 503.05f)]   // 503.05f lies just below 503.05 in double precision
    [InlineData(543f, true, 1, 543f)]          // the arena's right limit
    [InlineData(542f, true, 1, 542.14f)]
    [InlineData(542.55f, true, 1, 542.69f)]    // 542.55f lies just below 542.55: not beyond it
    [InlineData(400f, true, 1, 400.14f)]
    public void Street_ends_and_arena_limits(float x, bool bossFight, int push, float expectedX)
    {
        var street = new HeroStreet(new Vector3(0, -10, -5));
        street.Steer(push, 0);
        // The boss flag and the place are set after steering, because Steer runs steps of its own
        // that would move the hero away from x. The stick stays held, so the one step that follows
        // starts exactly there.
        DataBase.boss = bossFight;
        street.Place(x, -10);

        street.Step();

        Assert.Equal(expectedX, street.Hero.Transform.Position.X, 3);
    }

    /// <summary>
    /// A step along y is 0.07, half of the 0.14 along x. A hero already beyond the band is not put
    /// back on its edge when pushed further out: -5.4 stays -5.4, while -5.5 is inside and rises to
    /// -5.43.
    /// </summary>
    [Theory]
    [InlineData(-5.4f, 1, -5.4f)]        // above the band: no climbing
    [InlineData(-5.5f, 1, -5.43f)]       // half the walking speed along y
    [InlineData(-16.62f, -1, -16.62f)]
    [InlineData(-16.6f, -1, -16.67f)]
    public void Walkable_band_stops_vertical_movement(float y, int push, float expectedY)
    {
        var street = new HeroStreet(new Vector3(0, -10, -5));
        street.Steer(0, push);
        street.Place(20, y);

        street.Step();

        Assert.Equal(expectedY, street.Hero.Transform.Position.Y, 4);
        Assert.Equal(20f, street.Hero.Transform.Position.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // walking up the band when the flight begins
    public void In_flight_the_stick_does_not_change_height(bool walkingUpFirst)
    {
        // The second row gives the hero a vertical direction before the flight starts, so a
        // leftover climb would show. The height is read after steering again in flight, and the
        // ten frames that follow must leave it exactly equal while x still grows.
        var street = new HeroStreet(new Vector3(0, -10, -5));
        if (walkingUpFirst) street.Steer(0.6f, 0.8f);
        street.Hero.FlyState = true;
        street.Steer(0.6f, 0.8f);
        float y = street.Hero.Transform.Position.Y;
        street.Frames(10);
        Assert.Equal(y, street.Hero.Transform.Position.Y);
        Assert.True(street.Hero.Transform.Position.X > 0);
    }

    [Fact]
    public void Releasing_the_stick_stops_the_hero_at_once_even_when_stopped()
    {
        var street = new HeroStreet(new Vector3(0, -10, -5));
        street.Steer(1, 1);
        // The vertical part is half the horizontal one, which is what makes climbing half as fast
        // as walking.
        Assert.Equal(new Vector3(1, 0.5f, 0), street.Hero.Direction);
        street.Hero.isstop = true;
        street.Steer(-1, 0);
        Assert.Equal(new Vector3(1, 0.5f, 0), street.Hero.Direction); // stopped: the stick is not read

        // isstop is still set here, so the zero direction shows that letting go works even while
        // pushes are ignored.
        street.ReleaseStick();
        street.Step();

        Assert.Equal(Vector3.Zero, street.Hero.Direction);
    }

    /// <summary>
    /// Carrying comes first: it gives 4 and a walk whatever the run button or the flight say.
    /// Otherwise the speed is 7 walking, 13 running and 16 running in flight, so one step of
    /// running covers 13 * 0.02 = 0.26.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 7f, "walk")]
    [InlineData(true, false, false, 13f, "Run")]
    [InlineData(true, false, true, 16f, "Run")]
    [InlineData(true, true, false, 4f, "walk")]   // carrying: always a walk, and no running
    [InlineData(false, true, true, 4f, "walk")]
    public void Walking_running_and_carrying_speeds(bool run, bool carrying, bool flying, float speed, string flag)
    {
        var street = new HeroStreet(new Vector3(0, -10, -5));
        var hero = street.Hero;
        hero.FlyState = flying;
        if (carrying) hero.holdgameobject = street.World.CreateObject("crate");
        if (run) street.HoldRun();
        street.Steer(1, 0);
        // This step lets the hero take up the speed for his new state; only the next one is
        // measured.
        street.Step();

        float x = hero.Transform.Position.X;
        street.Step();

        Assert.Equal(speed * Step, hero.Transform.Position.X - x, 4);
        Assert.Equal(speed, hero.RunSpeed);
        Assert.Equal(run && !carrying, hero.IsRun);
        Assert.True(street.Animator.GetBool(flag));
        Assert.False(street.Animator.GetBool("idle"));
        Assert.Equal(flag == "Run", street.Animator.GetBool("Run"));
    }

    [Fact]
    public void Standing_still_goes_idle_and_ends_running()
    {
        var street = new HeroStreet(new Vector3(0, -10, -5));
        // The run button stays held to the end, so it is the lack of movement that ends the run
        // below, not a released button.
        street.HoldRun();
        street.Steer(1, 0);
        street.Step();
        Assert.True(street.Hero.IsRun);

        street.ReleaseStick();
        street.Step();

        Assert.False(street.Hero.IsRun);
        Assert.True(street.Animator.GetBool("idle"));
        Assert.False(street.Animator.GetBool("Run") || street.Animator.GetBool("walk"));
    }

    [Theory]
    [InlineData("finger on the run button")]
    [InlineData("keyboard")]
    public void Run_is_held_from_the_button_or_the_key_and_survives_selecting_an_attack(string device)
    {
        var street = new HeroStreet(new Vector3(0, -10, -5));
        if (device == "keyboard") street.World.Input.SetKey(Key.LeftShift, true);
        else street.HoldRun();
        street.Steer(1, 0);
        // Clicking this button makes it the selected object in place of the run button, which must
        // not count as letting go of run.
        street.World.CreateObject("J").AddComponent(new UiButton { Anchor = Vector2.One, Size = new Vector2(50, 50) });
        street.World.Ui.Click("J");
        street.Step();
        Assert.Equal("J", street.Hero.EventSystemCurrentObj());
        Assert.True(street.Hero.IsRun);
        Assert.Equal(13f, street.Hero.RunSpeed);
    }

    [Fact]
    public void Facing_follows_the_stick()
    {
        var street = new HeroStreet(new Vector3(0, -10, -5));
        street.Steer(-1, 0);
        street.Step();
        // Facing left shows in three places that have to agree: the direction, the face flag and a
        // negative x scale that mirrors the hero.
        Assert.Equal(-1f, street.Hero.FaceDirection.X);
        Assert.True(street.Hero.face);
        Assert.True(street.Hero.Transform.LocalScale.X < 0);
        street.ReleaseStick();
        street.Frames(5);
        Assert.Equal(-1f, street.Hero.FaceDirection.X);  // standing still keeps the facing
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void StartBrain_releases_the_hero_only_once_the_hurt_counter_is_back(int counter, bool released)
    {
        var street = new HeroStreet(new Vector3(0, -10, -5));
        var hero = street.Hero;
        // All three flags are set and the hurt state is playing, so each effect of StartBrain can
        // be seen. No frame runs between here and the checks, so the event in the hurt animation
        // cannot make the call first. With a counter of 2 nothing changes; with 1 everything is
        // released.
        hero.isstop = hero.GetHurt = hero.IsAttack = true;
        street.Animator.Play("gethurt1");
        hero.Continuitygetattack = counter;

        hero.StartBrain();

        Assert.Equal(!released, hero.isstop);
        Assert.Equal(!released, hero.GetHurt);
        Assert.Equal(!released, hero.IsAttack);
        Assert.Equal(released ? "idle" : "gethurt1", street.Animator.CurrentStateName);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Invulnerability_switch_works_once_its_skill_is_unlocked(int entry, bool toggles)
    {
        var street = new HeroStreet(new Vector3(0, -10, -5));
        // With entry 12 at 0 both calls do nothing. With 1 the first call turns God on and the
        // second turns it off, so the last check is false in both rows.
        street.Hero.SKill[12] = entry;
        street.Hero.Isgod();
        Assert.Equal(toggles, street.Hero.God);
        street.Hero.Isgod();
        Assert.False(street.Hero.God);
    }

    [Fact]
    public void Invulnerability_switch_with_a_short_skill_table_is_a_level_error()
    {
        var street = new HeroStreet(new Vector3(0, -10, -5));
        // Entry 12 lies outside a table of 10. The call must not throw: it leaves God off and
        // writes the line checked below to the log.
        street.Hero.SKill = new int[10];
        street.Hero.Isgod();
        Assert.False(street.Hero.God);
        Assert.True(street.Level.Logged("Player.SKill has 10 entries; entry 12 is read"));
    }

    // ---------------------------------------------------------------- arcs and flight

    [Fact]
    public void Dash_slides_along_the_facing_at_constant_speed_and_stops_just_short()
    {
        // The dash makes 16 units a second for half a second: 4 units after 15 frames, so x is
        // about 14, and nearly 8 at the end. It stops just short of 18, and the last ten frames
        // show that it has really ended.
        var street = new HeroStreet(new Vector3(10, -10, -5));
        street.Hero.Jump(2);
        street.Frames(15);   // a quarter of a second
        Assert.Equal(14f, street.Hero.Transform.Position.X, 0);
        Assert.Equal(-10f, street.Hero.Transform.Position.Y);

        street.Frames(30);
        float x = street.Hero.Transform.Position.X;
        Assert.InRange(x, 17.5f, 17.99f);
        Assert.Equal(-10f, street.Hero.Transform.Position.Y);
        street.Frames(10);
        Assert.Equal(x, street.Hero.Transform.Position.X);
    }

    [Fact]
    public void Jump_follows_a_parabola_and_lands_on_its_take_off_height_with_the_shadow_on_the_ground()
    {
        var street = new HeroStreet(new Vector3(100, -10, -5));
        var hero = street.Hero;
        hero.FaceDirection = new Vector3(-1, 0, 0);
        // The shadow and its height in the world are taken before the jump. As a child it would
        // rise with the hero, so an unchanged world height shows that it is held on the ground.
        var shadow = hero.Transform.GetChild(0);
        float shadowY = shadow.Position.Y;

        hero.RealJump(2);
        street.Frames(15);
        // A quarter of a second is the middle of the jump, so this is its top: 4 units along the
        // facing, from 100 to 96, and 2 up, from -10 to -8.
        var peak = hero.Transform.Position;
        Assert.Equal(96f, peak.X, 0);
        Assert.Equal(-8f, peak.Y, 1);
        Assert.False(street.Depth.Open);
        Assert.Equal(shadowY, shadow.Position.Y, 4);
        Assert.Equal(peak.X, shadow.Position.X, 4);
        Assert.Equal(peak.Z + 0.001f, shadow.Position.Z, 4);

        street.Frames(40);
        var end = hero.Transform.Position;
        Assert.Equal(-10f, end.Y);
        Assert.InRange(end.X, 92.01f, 92.5f);
        Assert.True(street.Depth.Open);
        Assert.Same(shadow, hero.Transform.GetChild(0));   // still the hero's first child
        Assert.Equal(shadowY, shadow.Position.Y, 4);
        Assert.Equal(end.X, shadow.Position.X, 4);
        Assert.False(hero.Sky);
    }

    [Fact]
    public void Flight_take_off_rises_to_the_flight_height_and_switches_the_look()
    {
        var street = new HeroStreet(new Vector3(380, -12, -6));
        var hero = street.Hero;
        // Kept so that the end of the test can show that the replaced controller was stored on the
        // hero and not lost.
        var normal = street.Animator.Controller;

        // The routine runs up to its first wait inside this call, so the flags and the frozen body
        // can be checked before any frame.
        hero.StartRoutine(hero.Fly());
        Assert.True(hero.isstop && hero.Sky && hero.FlyState);
        Assert.Equal(BodyConstraints.FreezeAll, hero.GetComponent<Body2D>().Constraints);
        street.Frames(30);
        Assert.InRange(hero.Transform.Position.Y, -11.99f, -8.15f);
        Assert.False(hero.Transform.GetChild(4).SceneObject.ActiveSelf);

        // The rise takes about a second. At 30 frames the hero is still between -12 and -8.14; at
        // 62 he has arrived, and only then do the look and the controls change.
        street.Frames(32);
        Assert.Equal(-8.14f, hero.Transform.Position.Y, 4);
        Assert.Equal(-2.54f, hero.Transform.GetChild(0).LocalPosition.Y, 4);
        Assert.True(hero.Transform.GetChild(4).SceneObject.ActiveSelf);
        Assert.False(hero.isstop);
        Assert.Same(street.Flight, street.Animator.Controller);
        Assert.Same(normal, hero.FlyanimatorNoraml);
        Assert.True(hero.Sky);   // hangs in the air above its ground line
        street.Frames(60);
        Assert.Equal(-8.14f, hero.Transform.Position.Y, 4);
        Assert.Equal(-12f, hero.Ground_y);
    }

    [Fact]
    public void Flight_from_a_high_ground_line_lands_at_once_and_still_ends_at_the_flight_height()
    {
        // From -6 the flight height of -8.14 lies below the hero, so the take-off moves him down
        // by 2.14 instead of up.
        var street = new HeroStreet(new Vector3(380, -6, -3));
        var hero = street.Hero;

        hero.StartRoutine(hero.Fly());
        street.Frames(3);
        Assert.False(hero.Sky);   // the downward rise crossed the frozen ground line

        street.Frames(60);
        Assert.Equal(-8.14f, hero.Transform.Position.Y, 4);
        Assert.True(hero.FlyState);
        Assert.True(hero.Transform.GetChild(4).SceneObject.ActiveSelf);
        Assert.Same(street.Flight, street.Animator.Controller);
    }

    [Fact]
    public void Report_shows_the_hero()
    {
        var street = new HeroStreet(new Vector3(30, -10, -5));
        street.Hero.SKill[1] = 1;
        street.Hero.SKill[12] = 1;
        street.Steer(1, 0);
        street.Step();

        using var doc = JsonDocument.Parse(StateReport.For(street.World).WriteText(street.World));
        var combat = doc.RootElement.GetProperty("combat");
        var hero = combat.GetProperty("hero");
        Assert.False(hero.GetProperty("FlyState").GetBoolean());
        Assert.False(hero.GetProperty("isstop").GetBoolean());
        Assert.Equal(7, hero.GetProperty("RunSpeed").GetDouble());
        // The report lists the indexes of the entries that are set, not the table itself, so
        // entries 1 and 12 come out as [1, 12].
        Assert.Equal(new[] { 1, 12 }, hero.GetProperty("SKill").EnumerateArray().Select(e => e.GetInt32()));
        var me = combat.GetProperty("combatants")[0];
        Assert.Equal("Player", me.GetProperty("name").GetString());
        Assert.Equal("Player", me.GetProperty("type").GetString());
        Assert.Equal(196, me.GetProperty("health").GetDouble());
        Assert.True(me.GetProperty("BrainBegin").GetBoolean());   // the hero is always near himself
        Assert.Equal("walk", me.GetProperty("animation").GetString());
    }
}

/// <summary>
/// The real street, headless, steered by input scripts from the very first frame (the start button
/// is clicked on frame 1): whatever is held, tapped or mashed, the hero stays on the street and
/// inside its walkable band on every frame (a step beyond a bound is allowed, as the snap comes
/// before the move). Each stretch of the street the hero enters stops time for 2 seconds.
/// </summary>
public class HeroOnTheStreetTests
{
    /// <summary>
    /// The bounds the hero is checked against. With one running step of 0.26 allowed on top, x may
    /// lie between -78.26 and 545.26.
    /// </summary>
    const float Left = -78f, Right = 545f, Top = -5.48f, Bottom = -16.61432f;
    // One fixed step at the run speed, along x and (at half speed) along y.
    const float StepX = 13f * GameTime.FixedStepSeconds, StepY = 0.5f * StepX;

    /// <summary>
    /// Each row is a name, a script and the number of frames to run. A script line reads frame,
    /// key, action, where down holds the key, up lets it go and press taps it.
    /// </summary>
    public static TheoryData<string, string, int> Scripts => new()
    {
        { "hold right from frame 0", "0 right down\n", 600 },
        { "run right from frame 0 to the street's end", "0 right down\n0 run down\n", 4400 },
        { "tap up while holding right", "0 right down\n300 up press\n400 up down\n402 up up\n", 900 },
        { "tap down while holding left", "0 left down\n250 down press\n300 down down\n303 down up\n", 700 },
        { "up and right held together", "190 right down\n190 up down\n", 700 },
        { "down and left held together, running", "190 left down\n190 down down\n190 run down\n", 700 },
        { "diagonal up, then only right from mid-band", "190 right down\n190 up down\n230 up up\n", 900 },
        { "diagonal down, then only left from mid-band", "190 left down\n190 down down\n260 down up\n", 800 },
        { "up and down during the opening, then right", "10 up down\n20 up up\n30 down press\n100 right down\n", 600 },
        { "mash", Mash(7, 200, 2400), 2400 },
        { "mash while running", "0 run down\n" + Mash(11, 180, 2400), 2400 },
    };

    /// <summary>Random presses and holds of the four directions, from <paramref name="from"/> to <paramref name="to"/>.</summary>
    static string Mash(int seed, int from, int to)
    {
        // The fixed seed gives the same script on each run, so a failing mash can be repeated.
        var random = new Random(seed);
        string[] keys = { "left", "right", "up", "down" };
        // Remembers which keys are down, so that a hold is always let go before the same key is
        // held again. About one action in three is a tap, which leaves this as it is.
        var held = new bool[4];
        var text = new System.Text.StringBuilder();
        for (int frame = from; frame < to; frame += random.Next(1, 12))
        {
            int k = random.Next(4);
            string action = random.Next(3) == 0 ? "press" : held[k] ? "up" : "down";
            if (action != "press") held[k] = !held[k];
            text.Append(frame).Append(' ').Append(keys[k]).Append(' ').Append(action).Append('\n');
        }
        return text.ToString();
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_hero_never_leaves_the_street(string name, string script, int frames)
    {
        using var tmp = new TempFolder();
        var options = RunOptions.Parse(new[] { "--headless", "--frames", frames.ToString(), "--input", tmp.Write("in.txt", "# " + name + "\n" + StreetScripts.WithStart(script)) });
        var session = new GameSession(options, new QuietStreet(), new GameLog { EchoToStderr = false });
        Transform hero = null;
        float lowest = float.MaxValue, highest = float.MinValue;
        while (!session.Done)
        {
            session.Step();
            // There is no hero in the first frames, before the start button has taken effect, so
            // he is looked up until he exists and then kept.
            hero ??= session.World.Find("Player")?.Transform;
            if (hero == null) continue;
            var p = hero.Position;
            Assert.True(p.X >= Left - StepX && p.X <= Right + StepX, $"{name}: frame {session.Frame}: x {p.X} is off the street");
            Assert.True(p.Y >= Bottom - StepY && p.Y <= Top + StepY, $"{name}: frame {session.Frame}: y {p.Y} is off the walkable band");
            if (DataBase.boss) continue;   // the boss's entrance carries the hero to his mark
            lowest = MathF.Min(lowest, p.Y);
            highest = MathF.Max(highest, p.Y);
        }
        // Without a hero the loop would have checked nothing and passed.
        Assert.NotNull(hero);
        // Matches scripts that use up or down as the key: "300 up press" does, "0 right down" does
        // not, since there down is the action. For the others the height must stay exactly the
        // same.
        if (!System.Text.RegularExpressions.Regex.IsMatch(script, @"^\d+ (up|down) ", System.Text.RegularExpressions.RegexOptions.Multiline))
            Assert.Equal(lowest, highest);   // pushed along x only: the height never changes
    }

    [Fact]
    public void Held_right_runs_into_the_arena_and_stops_at_its_edge_at_the_height_of_his_mark()
    {
        using var tmp = new TempFolder();
        // 3500 frames of running, plus 2 seconds at each of the nine stretch titles
        var options = RunOptions.Parse(new[] { "--headless", "--frames", "4600", "--input", tmp.Write("in.txt", StreetScripts.WithStart("0 right down\n0 run down\n")) });
        var session = new GameSession(options, new QuietStreet(), new GameLog { EchoToStderr = false });
        // 4600 frames cover the 3500 of running and 9 * 120 = 1080 of stopped time, with 20 to
        // spare. The boss appears only late in the run, so he is looked for after each frame and
        // stopped again each time.
        while (!session.Done)
        {
            session.Step();
            // the boss stands by: this is about where the hero can walk, not about his blows
            if (session.World.Find("Boss")?.GetComponent<Base>() is { } boss) boss.isstop = true;
        }
        var p = session.World.Find("Player").Transform.Position;
        // The boss's entrance carries him to his mark; in the boss fight he stops at x 542.55.
        Assert.InRange(p.X, 542.55f, 542.55f + StepX);
        Assert.Equal(-11.78f, p.Y);
    }

    [Fact]
    public void After_a_tap_up_while_walking_right_the_hero_walks_on_at_his_new_height()
    {
        using var tmp = new TempFolder();
        // Up is held for ten frames, which at half the walking speed, 3.5 units a second, lifts
        // the hero by about 0.6.
        var options = RunOptions.Parse(new[] { "--headless", "--frames", "964", "--input", tmp.Write("in.txt", StreetScripts.WithStart("0 right down\n564 up down\n574 up up\n")) });
        var session = new GameSession(options, new StreetGame(), new GameLog { EchoToStderr = false });
        while (session.Frame < 584) session.Step();
        var hero = session.World.Find("Player").Transform;
        var lifted = hero.Position;
        while (!session.Done) session.Step();

        Assert.InRange(lifted.Y, -10.9f, -10.2f);
        Assert.Equal(lifted.Y, hero.Position.Y);
        // From frame 584 to 964 there are 380 frames, or 6.33 seconds; at 7 units a second that is
        // about 44.3 units.
        Assert.Equal(lifted.X + 7f * (380 / 60f), hero.Position.X, 0.2f);
    }
}

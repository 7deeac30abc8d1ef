/*
 * Tests keyframe animation driven by JSON controllers: playback, events, state changes, cloning
 * and the errors given for bad content. A typical test builds a small puppet with Puppet, steps
 * its world with Rig.Frames, then compares the Fighter's call log and the parts' transforms with
 * values worked out by hand. Fighter is the receiving end of clip events, and its log carries the
 * frame number, so one comparison checks both what fired and when. Other tests skip the puppet and
 * sample a parsed curve directly or look at the ContentException. The sprite library is shared by
 * the tests, while worlds are built per test.
 */
using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using Xunit;

namespace FistStreet.Tests.Engine;

/// <summary>
/// The expected numbers rest on a step of 1/60 s at speed 1 and time scale 1. A clip time therefore
/// becomes a frame number by multiplying by 60: an event at 0.25 s fires on frame 15, and a 0.5 s
/// clip lasts 30 frames. Animator.Speed multiplies the step, so speed 30 moves half a second per
/// frame. Changing the step would shift nearly every frame number in the expected logs.
/// </summary>
public class AnimationTests
{
    /// <summary>The puppet's behaviour that events call; each call is logged as "frame:what".</summary>
    sealed class Fighter : Component
    {
        /// <summary>
        /// Not readonly, because the creation order test points two fighters at one list so that
        /// the order of their calls shows.
        /// </summary>
        public List<string> Calls = new();
        public bool Tagged;
        /// <summary>
        /// The frame counter still holds the number of finished frames while events run, so one is
        /// added: calls made during the first World.Frame() are logged as "1:". Tagged puts the
        /// object's name in front, giving "hero#1@1:" where two fighters share a log.
        /// </summary>
        string At => (Tagged ? Name + "@" : "") + (World.Time.Frame + 1) + ":";
        public void Note(string text) => Calls.Add(At + text);
        /// <summary>
        /// Reads the arm at the moment of the call, so the log shows which pose was applied when
        /// the event ran. The invariant culture keeps the decimal separator a point on every
        /// machine.
        /// </summary>
        public void Pose() => Calls.Add(At + "arm " + Transform.Find("Body").Find("ArmR").LocalEulerAngles.Z.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture));
        public void Attack(int power) => Calls.Add(At + "Attack " + power);
        public void Push(float force) => Calls.Add(At + "Push " + force.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void AttackOver() => Calls.Add(At + "AttackOver");
        public bool Check() { Calls.Add(At + "Check"); return true; }
        /// <summary>
        /// Logs before throwing, so the log proves the method was reached even though it never
        /// returns normally.
        /// </summary>
        public void Boom() { Calls.Add(At + "Boom"); throw new InvalidOperationException("kaboom"); }
        /// <summary>
        /// The entry is written before the object is destroyed, because the prefix is built from
        /// the world and name the component reaches through that object.
        /// </summary>
        public void Vanish() { Calls.Add(At + "Vanish"); World.Destroy(SceneObject); }
        public void Hide() { Calls.Add(At + "Hide"); SceneObject.SetActive(false); }
        /// <summary>
        /// Changes state from inside an event, while the animator is still working through the clip
        /// that raised it.
        /// </summary>
        public void Switch(string state) { Calls.Add(At + "Switch " + state); GetComponent<Animator>().Play(state); }
    }

    /// <summary>
    /// "head_rest" is used by no clip. Seeing it on the head therefore means that no sprite curve
    /// has written there yet.
    /// </summary>
    static readonly SpriteLibrary Sprites = MakeSprites("head_rest", "head_a", "head_b");

    static SpriteLibrary MakeSprites(params string[] names)
    {
        var lib = new SpriteLibrary();
        foreach (var n in names) lib.Register(new Sprite(n, new Image(1, 1), 100, Vector2.Zero));
        return lib;
    }

    /// <summary>
    /// Tests depend on these exact numbers. "idle" stands first and no default is named, so it is
    /// the starting state. Only "attack" keys ArmR and the body's scale, which lets tests see those
    /// parts return to rest in other states. The comment and the trailing commas also make the
    /// parser accept both whenever this text is read.
    /// </summary>
    const string Hero = """
        {
          // the hero's puppet: idle and walk loop, attack plays once and goes back to idle
          "parameters": { "walking": false },
          "states": {
            "idle": { "length": 1, "loop": true,
                      "curves": { "Body/Head": { "sprite": [[0, "head_a"], [0.5, "head_b"]] } } },
            "walk": { "length": 0.5, "loop": true,
                      "curves": { "Body": { "y": { "interpolation": "smooth", "keys": [[0, 0], [0.5, 1]] } } } },
            "attack": { "length": 0.2, "next": "idle",
                        "curves": { "Body/ArmR": { "rot": [[0, 10], [0.1, -80], [0.2, -40]] },
                                    "Body": { "scaleX": [[0, 1], [0.2, 2]] } },
                        "events": [[0.1, "Attack", 10], { "time": 0.2, "call": "AttackOver" }] },
          },
          "transitions": [
            { "from": "idle", "to": "walk", "when": "walking" },
            { "from": ["walk"], "to": "idle", "when": "!walking" },
          ],
        }
        """;

    /// <summary>Events at the start, middle and end of a loop, and at the end of a one-shot.</summary>
    const string Beats = """
        {
          "states": {
            "beat": { "length": 0.5, "loop": true, "events": [[0.5, "Note", "end"], [0, "Note", "start"], [0.25, "Note", "mid"]] },
            "once": { "length": 0.5, "events": [[0, "Note", "once-start"], [0.5, "Note", "once-end"]] },
            "fast": { "length": 0.05, "loop": true, "events": [[0.025, "Note", "tick"]] },
          }
        }
        """;

    /// <summary>
    /// Keeps direct references to the puppet's parts, so that a test can read a transform without
    /// looking it up by path.
    /// </summary>
    sealed class Rig
    {
        public World World;
        public SceneObject Root, Body, ArmR, Head;
        public Animator Animator;
        public Fighter Fighter;
        public void Frames(int n) { for (int i = 0; i < n; i++) World.Frame(); }
    }

    /// <summary>
    /// Builds root, Body, then ArmR and Head under Body, matching the paths in the clips. The arm
    /// rests at 5 degrees, a value no Hero key uses, so a return to rest can be told from a keyed
    /// pose. The active flag is applied before the components are added, which gives an animator
    /// that has never run. The controller comes last, when the parts it drives exist. Passing a
    /// world places several puppets in the same one.
    /// </summary>
    static Rig Puppet(string json, World world = null, bool active = true, string name = "hero")
    {
        world ??= new World(seed: 3);
        world.Log.EchoToStderr = false;
        var r = new Rig { World = world };
        r.Root = world.CreateObject(name);
        r.Root.SetActive(active);
        r.Body = world.CreateObject("Body", r.Root.Transform);
        r.ArmR = world.CreateObject("ArmR", r.Body.Transform);
        r.ArmR.Transform.LocalEulerAngles = new Vector3(0, 0, 5);
        r.Head = world.CreateObject("Head", r.Body.Transform);
        r.Head.AddComponent<SpriteRenderer>().Sprite = Sprites.Get("head_rest");
        r.Fighter = r.Root.AddComponent<Fighter>();
        r.Animator = r.Root.AddComponent<Animator>();
        // The file name given here is only a label for messages; nothing is read from disk.
        r.Animator.Controller = AnimatorController.Parse(json, "hero.json", Sprites);
        return r;
    }

    /// <summary>
    /// The angle is compared as it was written, without wrapping: a key of -80 reads back as -80,
    /// not 280.
    /// </summary>
    static float Rot(SceneObject o) => o.Transform.LocalEulerAngles.Z;

    // ---------------------------------------------------------------- playing and events

    [Fact]
    public void Play_keeps_a_playing_state_going_and_restart_play_starts_it_over()
    {
        var r = Puppet(Beats);
        r.Animator.Play("once");
        r.Frames(10);
        r.Animator.Play("once");               // already playing: nothing changes
        r.Frames(1);
        // Ten frames plus one make 11 of the clip's 30. Had the second Play restarted the state,
        // this would be 1/30.
        Assert.Equal(11f / 30f, r.Animator.CurrentNormalizedTime, 3);
        r.Animator.Play("once", 0, 0);         // restart: the start event is due again
        r.Frames(1);
        Assert.Equal(1f / 30f, r.Animator.CurrentNormalizedTime, 3);
        Assert.Equal(new[] { "1:once-start", "12:once-start" }, r.Fighter.Calls);

        // Starting at 0.5 puts the clip at 0.25 s, with 15 frames left. Twelve frames have already
        // run, so the end fires on 27, and the start event at 0 is not fired again.
        r.Animator.Play("once", 0, 0.5f);      // halfway: only the end is still to come
        r.Frames(15);
        Assert.Equal("27:once-end", r.Fighter.Calls[^1]);
        Assert.Equal(3, r.Fighter.Calls.Count);
    }

    /// <summary>
    /// The event at the clip's end and the one at its start fall on the same frame when the loop
    /// wraps, and the end must come first. "beat" lists its events out of time order, so the
    /// expected log also proves they are sorted. Normalized time is not wrapped: after 61 frames it
    /// is 61/30, about 2.03, whose whole part counts finished cycles.
    /// </summary>
    [Fact]
    public void Loop_fires_start_middle_and_end_once_per_cycle_in_time_order()
    {
        var r = Puppet(Beats);                  // default state: the first, "beat" (30 frames a cycle)
        r.Frames(61);
        Assert.Equal(new[]
        {
            "1:start", "15:mid", "30:end", "30:start", "45:mid", "60:end", "60:start",
        }, r.Fighter.Calls);
        Assert.Equal(61f / 30f, r.Animator.CurrentNormalizedTime, 3);
    }

    /// <summary>
    /// Runs 120 frames for a 30 frame clip. With neither a loop nor a next state, time stops at
    /// exactly 1, and the 90 extra frames must not repeat the end event.
    /// </summary>
    [Fact]
    public void One_shot_end_event_fires_once_and_the_last_pose_holds()
    {
        var r = Puppet(Beats);
        r.Animator.Play("once");
        r.Frames(120);
        Assert.Equal(new[] { "1:once-start", "30:once-end" }, r.Fighter.Calls);
        Assert.Equal(1f, r.Animator.CurrentNormalizedTime);
        Assert.Equal("once", r.Animator.CurrentStateName);
    }

    /// <summary>
    /// The tick lies mid-cycle at 0.025 s. At speed 3 a frame covers one cycle, so ten frames give
    /// 10 calls. At speed 10 a frame covers 3.33 cycles, and three frames cover 10 more, for 20 in
    /// total. Fractions carry over between frames: dropping them would give only 9 more.
    /// </summary>
    [Fact]
    public void Several_cycles_in_one_frame_fire_the_event_once_per_cycle()
    {
        var r = Puppet(Beats);
        r.Animator.Play("fast");
        r.Animator.Speed = 3;                   // 0.05 s per frame: one 0.05 s cycle each frame
        r.Frames(10);
        Assert.Equal(10, r.Fighter.Calls.Count);
        r.Animator.Speed = 10;                  // 1/6 s per frame: 3.33 cycles each frame
        r.Frames(3);
        Assert.Equal(20, r.Fighter.Calls.Count);
    }

    /// <summary>
    /// The argument is converted to the parameter's type: the text "8" becomes the int 8, and the
    /// number 3 becomes the text "3". Check takes no parameter, so its argument is ignored, and its
    /// bool result is discarded. The six events share time 0 and must fire in the order they are
    /// listed. Both the array form and the object form of an event are covered.
    /// </summary>
    [Fact]
    public void Event_arguments_reach_int_float_and_string_parameters_and_results_are_dropped()
    {
        var r = Puppet("""
            { "states": { "s": { "length": 1, "events": [
                [0, "Attack", 7], [0, "Attack", "8"], [0, "Push", 2.5], [0, "Note", 3], [0, "Check", "ignored"],
                { "time": 0, "call": "Note", "arg": "long form" } ] } } }
            """);
        r.Frames(1);
        Assert.Equal(new[] { "1:Attack 7", "1:Attack 8", "1:Push 2.5", "1:3", "1:Check", "1:long form" }, r.Fighter.Calls);
    }

    /// <summary>
    /// Order must follow creation, not activation, so that a run does not depend on when objects
    /// were switched on. The first animator is made inactive and activated after the second exists,
    /// yet its call still comes first.
    /// </summary>
    [Fact]
    public void Animators_advance_in_creation_order_even_when_activated_later()
    {
        var world = new World(seed: 3);
        var first = Puppet(Beats, world, active: false, name: "hero#1");  // created first, joins on activation
        var second = Puppet(Beats, world, name: "hero#2");
        first.Fighter.Tagged = second.Fighter.Tagged = true;
        second.Fighter.Calls = first.Fighter.Calls;
        first.Root.SetActive(true);
        world.Frame();
        Assert.Equal(new[] { "hero#1@1:start", "hero#2@1:start" }, first.Fighter.Calls);

        first.Animator.Enabled = false;                          // passed over while disabled, keeps its time
        // These are frames 2 to 15, so only the second animator reaches its 0.25 s event, on 15.
        // When the first resumes it is at frame 2 of its clip and has nothing due.
        for (int i = 0; i < 14; i++) world.Frame();
        first.Animator.Enabled = true;
        world.Frame();
        Assert.Equal(new[] { "hero#1@1:start", "hero#2@1:start", "hero#2@15:mid" }, first.Fighter.Calls);
        Assert.Equal(2, world.Animation.Count);
    }

    // ---------------------------------------------------------------- curves and sprites

    [Fact]
    public void Curves_move_the_parts_linear_and_smooth()
    {
        // The change to walk happens inside the first frame, and that same frame advances the new
        // state, so eight frames give 8/60 s with none lost to the transition. Over the 0.5 s
        // segment u is 8/30, and 3u² - 2u³ gives about 0.175, where a linear curve would give
        // 0.267.
        var r = Puppet(Hero);
        r.Animator.SetBool("walking", true);                     // walk: smooth 0 -> 1 over 0.5 s, flat at both ends
        r.Frames(8);                                             // t = 0.1333
        float u = 8f / 30f, expected = 3 * u * u - 2 * u * u * u;
        Assert.Equal(expected, r.Body.Transform.LocalPosition.Y, 3);
        r.Frames(7);                                             // t = 0.25: the middle of a symmetric ease
        Assert.Equal(0.5f, r.Body.Transform.LocalPosition.Y, 3);

        r.Animator.Play("attack");
        r.Frames(3);                                             // t = 0.05: halfway from 10 to -80
        Assert.Equal(-35f, Rot(r.ArmR), 2);
        // The scale runs from 1 to 2 over 0.2 s, so a quarter of the way along it is 1.25.
        Assert.Equal(1.25f, r.Body.Transform.LocalScale.X, 3);
        r.Frames(3);                                             // t = 0.1: on the key
        Assert.Equal(-80f, Rot(r.ArmR), 2);
    }

    /// <summary>
    /// One frame can pass several events, and the pose must be applied at each event's own time
    /// before its call. Here a single half-second step passes 0.25 and 0.5, and the arm must read
    /// 25 and then 50. Posing only at the end of the frame would log 50 twice.
    /// </summary>
    [Fact]
    public void An_event_sees_the_pose_of_its_own_time()
    {
        var r = Puppet("""
            { "states": { "s": { "length": 1, "curves": { "Body/ArmR": { "rot": [[0, 0], [1, 100]] } },
              "events": [[0.25, "Pose"], [0.5, "Pose"]] } } }
            """);
        r.Animator.Speed = 30;                                   // half a second per frame
        r.Frames(1);
        Assert.Equal(new[] { "1:arm 25", "1:arm 50" }, r.Fighter.Calls);
        Assert.Equal(50f, Rot(r.ArmR), 3);
    }

    /// <summary>
    /// The keys only rise, but with very different slopes: steep, almost flat, then steep again.
    /// That shape makes a careless cubic swing past its keys. Each sample must stay between the two
    /// keys around it, for example within 1 to 1.05 for times from 0.1 to 0.9.
    /// </summary>
    [Fact]
    public void Smooth_curve_never_overshoots_its_keys()
    {
        var c = AnimatorController.Parse("""
            { "states": { "s": { "length": 1, "interpolation": "smooth",
              "curves": { "": { "x": [[0, 0], [0.1, 1], [0.9, 1.05], [1, 3]] } } } } }
            """, "smooth.json").States[0].Clip.Curves[0];
        for (float t = 0; t <= 1; t += 0.01f)
        {
            float v = c.Evaluate(t);
            float lo = t < 0.1f ? 0 : t < 0.9f ? 1 : 1.05f, hi = t < 0.1f ? 1 : t < 0.9f ? 1.05f : 3;
            Assert.InRange(v, lo - 1e-4f, hi + 1e-4f);
        }
    }

    /// <summary>Sampling with the key of the last look kept gives what a fresh search gives, whether
    /// time moves on a little, stays, jumps ahead, goes back, or leaves the keys at either end.</summary>
    [Fact]
    public void A_curve_sampled_from_its_last_key_gives_what_a_search_gives()
    {
        // Evaluate takes the cursor by reference and uses it as a hint of where to begin. The hint
        // may save work but must never change the result, so one cursor is carried through the
        // whole list and compared with a new one starting at -1.
        var c = AnimatorController.Parse("""
            { "states": { "s": { "length": 2, "interpolation": "smooth",
              "curves": { "": { "x": [[0.1, 0], [0.2, 1], [0.5, -2], [0.55, 4], [1.5, 3]] } } } } }
            """, "cursor.json").States[0].Clip.Curves[0];
        // Each step exercises a different move: before the first key, on a key, the same time
        // twice, a jump over a key, past the last key, then backwards. NaN is included because
        // comparisons with it are false, which could leave a search in a bad place; the sample
        // after it must still be right.
        float[] times = [0, 0.1f, 0.15f, 0.2f, 0.2f, 0.21f, 0.52f, 0.56f, 1.49f, 1.5f, 2f, 0.3f, 0.05f, 0.54f, float.NaN, 0.25f, 1.7f, 0.1f];
        int cursor = -1;
        foreach (float t in times)
        {
            int fresh = -1;
            // Compares bits rather than values, so even the sign of a zero or the form of a NaN
            // must agree.
            Assert.Equal(BitConverter.SingleToInt32Bits(c.Evaluate(t, ref fresh)), BitConverter.SingleToInt32Bits(c.Evaluate(t, ref cursor)));
        }
        // Index 3 is the key at 0.55, while 0.15 lies between keys 0 and 1, so the hint must be
        // given up and not searched onward from.
        cursor = 3;   // left at a later key (by another clip's curve)
        Assert.Equal(c.Evaluate(0.15f), c.Evaluate(0.15f, ref cursor));
        // There are five keys, so an index of 40 must be handled without reading outside them.
        cursor = 40;  // beyond the keys
        Assert.Equal(c.Evaluate(1.0f), c.Evaluate(1.0f, ref cursor));
    }

    [Fact]
    public void Sprite_curve_steps_through_its_sprites()
    {
        var r = Puppet(Hero);                                    // idle: head_a from 0, head_b from 0.5
        var head = r.Head.GetComponent<SpriteRenderer>();
        Assert.Equal("head_rest", head.Sprite.Name);             // nothing is written before the first advance
        r.Frames(1);
        Assert.Equal("head_a", head.Sprite.Name);
        // Frame 29 is at 0.483 s and frame 31 at 0.517 s. The checks stand on either side of the
        // key at 0.5, so rounding on the key itself cannot decide the result.
        r.Frames(28);
        Assert.Equal("head_a", head.Sprite.Name);
        r.Frames(2);
        Assert.Equal("head_b", head.Sprite.Name);
        r.Frames(30);                                            // next cycle
        Assert.Equal("head_a", head.Sprite.Name);
    }

    // ---------------------------------------------------------------- state machine

    [Fact]
    public void Bool_transitions_and_next_state_with_parts_going_back_to_rest()
    {
        // Three frames pass in idle, walk and idle before attack starts, so its events at 0.1 and
        // 0.2 s, 6 and 12 frames in, are logged on 9 and 15.
        var r = Puppet(Hero);
        r.Frames(1);
        Assert.Equal("idle", r.Animator.CurrentStateName);
        r.Animator.SetBool("walking", true);
        Assert.True(r.Animator.GetBool("walking"));
        r.Frames(1);
        Assert.Equal("walk", r.Animator.CurrentStateName);
        r.Animator.SetBool("walking", false);
        r.Frames(1);
        Assert.Equal("idle", r.Animator.CurrentStateName);

        r.Animator.Play("attack");
        r.Frames(12);                                            // 0.2 s: the end, then on to idle
        Assert.Equal(new[] { "9:Attack 10", "15:AttackOver" }, r.Fighter.Calls);
        // On the frame attack ends the state name is already "idle", but the pose is still
        // attack's last one. Idle first writes its pose on the following frame, which is when
        // parts it does not key return to rest.
        Assert.Equal("idle", r.Animator.CurrentStateName);
        Assert.Equal(-40f, Rot(r.ArmR), 2);                      // the frame it ends shows its last pose
        r.Frames(1);
        Assert.Equal(5f, Rot(r.ArmR), 3);                        // idle does not key the arm: back to rest
        Assert.Equal(1f, r.Body.Transform.LocalScale.X, 3);
        Assert.Equal(new[] { "idle", "walk", "attack" }, r.Animator.ClipNames);
        Assert.True(r.Animator.HasState("attack"));
        Assert.False(r.Animator.HasState("gethurt3"));
    }

    /// <summary>
    /// The "*" transition also matches "die" itself, and "dead" stays true. Re-entering on each
    /// frame would hold the time at 1/60; reaching 6/60 shows that the state is entered once and
    /// left to run.
    /// </summary>
    [Fact]
    public void Transition_from_any_state()
    {
        var r = Puppet("""
            { "parameters": { "dead": false },
              "states": { "a": { "length": 1, "loop": true }, "b": { "length": 1 }, "die": { "length": 1 } },
              "transitions": [ { "from": "*", "to": "die", "when": "dead" } ] }
            """);
        r.Animator.Play("b");
        r.Frames(1);
        r.Animator.SetBool("dead", true);
        r.Frames(1);
        Assert.Equal("die", r.Animator.CurrentStateName);
        r.Frames(5);
        Assert.Equal("die", r.Animator.CurrentStateName);        // a transition never re-enters its own target
        Assert.Equal(6f / 60f, r.Animator.CurrentNormalizedTime, 3);       // entered and advanced on frame 2
    }

    /// <summary>
    /// Attack is stopped at 0.05 s, halfway to its event at 0.1. The world's frame counter goes on
    /// during the 60 frozen frames, so the event, three moving frames later, is logged on 3 + 60 +
    /// 3 = 66 whether the animator or the world was stopped.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Speed_zero_or_time_scale_zero_freezes_time_events_and_transitions(bool byTimeScale)
    {
        var r = Puppet(Hero);
        r.Animator.Play("attack");
        r.Frames(3);
        if (byTimeScale) r.World.Time.TimeScale = 0; else r.Animator.Speed = 0;
        r.Animator.SetBool("walking", true);
        r.Frames(60);
        Assert.Empty(r.Fighter.Calls);
        Assert.Equal("attack", r.Animator.CurrentStateName);
        Assert.Equal(-35f, Rot(r.ArmR), 2);
        if (byTimeScale) r.World.Time.TimeScale = 1; else r.Animator.Speed = 1;
        r.Frames(3);
        Assert.Equal(new[] { "66:Attack 10" }, r.Fighter.Calls);
    }

    /// <summary>
    /// Assigning a controller takes effect at once: the state name and the arm's rest angle are
    /// checked before another frame runs. Without that reset the arm would stay at -80, since
    /// nothing in the new clips keys it. The new state's start event waits for the next frame, the
    /// seventh.
    /// </summary>
    [Fact]
    public void Replacing_the_controller_starts_its_default_state_and_rests_the_old_parts()
    {
        var r = Puppet(Hero);
        r.Animator.Play("attack");
        r.Frames(6);
        Assert.Equal(-80f, Rot(r.ArmR), 2);
        r.Animator.Controller = AnimatorController.Parse(Beats, "beats.json");
        Assert.Equal("beat", r.Animator.CurrentStateName);
        Assert.Equal(5f, Rot(r.ArmR), 3);
        Assert.False(r.Animator.HasState("attack"));
        r.Frames(1);
        Assert.Equal("7:start", r.Fighter.Calls[^1]);
    }

    // ---------------------------------------------------------------- bad events and events that change things

    [Fact]
    public void Unknown_event_is_listed_by_validation_and_logged_once_at_play()
    {
        // The two faulty events differ: "Atack" names no method, while "Attack" exists but
        // "strong" cannot become its int parameter. Validation must gather both instead of
        // stopping at the first.
        var controller = AnimatorController.Parse("""
            { "states": { "s": { "length": 0.1, "loop": true, "events": [[0, "Atack", 1], [0.05, "Note", "ok"], [0.05, "Attack", "strong"]] } } }
            """, "typo.json");
        var r = Puppet(Hero);
        var errors = new List<string>();
        Assert.False(AnimationEventRegistry.Validate(controller, r.Root, errors));
        Assert.Equal(2, errors.Count);
        Assert.Contains("typo.json", errors[0]);
        Assert.Contains("state 's'", errors[0]);
        Assert.Contains("Atack", errors[0]);
        Assert.Contains("'strong' is not a whole number", errors[1]);
        // This overload checks against component types alone, so no puppet is needed. Assigning a
        // new list inside the call drops the two earlier errors.
        Assert.True(AnimationEventRegistry.Validate(r.Animator.Controller, new[] { typeof(Fighter) }, errors = new List<string>()));
        Assert.True(AnimationEventRegistry.HasOperation(typeof(Fighter), "AttackOver"));
        Assert.False(AnimationEventRegistry.HasOperation(typeof(Fighter), "OnFrame"));   // hooks are not public

        r.Animator.Controller = controller;
        // The clip lasts 6 frames, so "ok" fires on frames 3, 9, 15, 21 and 27: the faulty events
        // around it do not stop the others. The unknown call is met in each cycle but logged a
        // single time.
        r.Frames(30);                                            // five cycles
        Assert.Equal(5, r.Fighter.Calls.Count(c => c.EndsWith(":ok")));
        Assert.Single(r.World.Log.Lines, l => l.Contains("Atack") && l.Contains("typo.json"));
    }

    /// <summary>
    /// The exception must not escape World.Frame() or stop later events of the same time, so
    /// "after" follows each "Boom". The clip wraps on frames 6 and 12, and the start events of the
    /// next cycle fire on those frames, giving three pairs. The method is called again each time;
    /// only the log line is limited to one.
    /// </summary>
    [Fact]
    public void A_throwing_event_is_logged_once_and_play_goes_on()
    {
        var r = Puppet("""
            { "states": { "s": { "length": 0.1, "loop": true, "events": [[0, "Boom"], [0, "Note", "after"]] } } }
            """);
        r.Frames(12);                                            // two cycles
        Assert.Equal(new[] { "1:Boom", "1:after", "6:Boom", "6:after", "12:Boom", "12:after" }, r.Fighter.Calls);
        var fault = Assert.Single(r.World.Log.Lines, l => l.Contains("kaboom"));
        Assert.Contains("hero", fault);
        Assert.Contains("Fighter.Boom", fault);
    }

    /// <summary>
    /// "Vanish" and "same-frame" share the time 0.1, so the second call would follow at once if the
    /// animator did not look again at its object after each event. The other puppet was created
    /// later and runs after this one, so its single call shows that a removal during the update
    /// does not make the world skip the next animator. The empty log at the end shows that
    /// destruction is not treated as a fault.
    /// </summary>
    [Fact]
    public void An_event_that_destroys_its_object_stops_the_advance_and_the_object_goes()
    {
        var r = Puppet("""
            { "states": { "s": { "length": 1, "events": [[0.1, "Vanish"], [0.1, "Note", "same-frame"], [0.5, "Note", "later"]] } } }
            """);
        var other = Puppet(Beats, r.World);
        other.Fighter.Calls.Clear();
        r.Animator.Speed = 10;                                  // this frame passes all three events
        r.Frames(1);
        Assert.Equal(new[] { "1:Vanish" }, r.Fighter.Calls);
        Assert.True(r.Root.IsDestroyed);
        Assert.Single(other.Fighter.Calls);                      // the next animator still ran
        Assert.Equal(1, r.World.Animation.Count);
        r.Frames(5);
        Assert.Empty(r.World.Log.Lines);
    }

    /// <summary>
    /// Time stops at the event that hid the object, 0.1 s on frame 6, and the frames up to 10 do
    /// not count. After the return, 0.2 s is six frames away, so "back" comes on 16. "Hide" must
    /// not fire again, or the object would be hidden for good.
    /// </summary>
    [Fact]
    public void An_event_that_deactivates_its_object_resumes_after_that_event_on_return()
    {
        var r = Puppet("""
            { "states": { "s": { "length": 1, "events": [[0.1, "Hide"], [0.2, "Note", "back"]] } } }
            """);
        r.Frames(10);
        Assert.Equal(new[] { "6:Hide" }, r.Fighter.Calls);
        r.Root.SetActive(true);
        r.Frames(6);
        Assert.Equal(new[] { "6:Hide", "16:back" }, r.Fighter.Calls);
    }

    /// <summary>
    /// At speed 10 a frame covers about 0.167 s, so both events at 0.1 are due together. Once the
    /// first has switched states, the second belongs to a clip that is no longer playing and must
    /// be dropped. The new state's start event comes on frame 2, because the rest of the current
    /// frame is not spent on it.
    /// </summary>
    [Fact]
    public void An_event_that_plays_another_state_drops_the_rest_of_the_old_clip()
    {
        var r = Puppet("""
            { "states": {
                "a": { "length": 1, "events": [[0.1, "Switch", "b"], [0.1, "Note", "dropped"], [0.2, "Note", "dropped too"]] },
                "b": { "length": 1, "events": [[0, "Note", "b-start"]] } } }
            """);
        r.Animator.Speed = 10;
        r.Frames(2);
        Assert.Equal(new[] { "1:Switch b", "2:b-start" }, r.Fighter.Calls);
        Assert.Equal("b", r.Animator.CurrentStateName);
    }

    // ---------------------------------------------------------------- cloning

    [Fact]
    public void Clones_of_a_template_play_their_own_parts_and_events()
    {
        // Each clone must find its parts and its Fighter below its own root. If one were bound to
        // the template or to the other clone, the arm angles, parameters or logs would mix. One
        // clone attacks while the other walks, so any mixing shows.
        var world = new World(seed: 3);
        world.Log.EchoToStderr = false;
        var template = world.CreateTemplate("thug");
        var body = world.CreateTemplate("Body", template.Transform);
        world.CreateTemplate("ArmR", body.Transform).Transform.LocalEulerAngles = new Vector3(0, 0, 5);
        world.CreateTemplate("Head", body.Transform).AddComponent<SpriteRenderer>();
        template.AddComponent<Fighter>();
        template.AddComponent<Animator>().Controller = AnimatorController.Parse(Hero, "hero.json", Sprites);

        var a = world.Clone(template);
        var b = world.Clone(template);
        var armA = a.Transform.Find("Body").Find("ArmR");
        var armB = b.Transform.Find("Body").Find("ArmR");
        a.GetComponent<Animator>().Play("attack");
        b.GetComponent<Animator>().SetBool("walking", true);
        for (int i = 0; i < 6; i++) world.Frame();

        Assert.Equal(-80f, armA.LocalEulerAngles.Z, 2);
        Assert.Equal(5f, armB.LocalEulerAngles.Z, 3);
        Assert.Equal("walk", b.GetComponent<Animator>().CurrentStateName);
        Assert.False(a.GetComponent<Animator>().GetBool("walking"));
        Assert.Equal(new[] { "6:Attack 10" }, a.GetComponent<Fighter>().Calls);
        Assert.Empty(b.GetComponent<Fighter>().Calls);
        Assert.Equal(5f, template.Transform.Find("Body").Find("ArmR").LocalEulerAngles.Z);
        // Only the two clones are counted: the template has an Animator as well, but it is not
        // played.
        Assert.Equal(2, world.Animation.Count);
    }

    // ---------------------------------------------------------------- content errors

    [Theory]
    [InlineData("""{ "states": { "a": { "length": 1 } }, "extra": 1 }""", "controller", "extra")]
    [InlineData("""{ "states": { "a": { "length": 1 }, "a": { "length": 2 } } }""", "controller", "states.a")]
    [InlineData("""{ "states": { "a": { "length": 1 } }, "default": "b" }""", "controller", "default")]
    [InlineData("""{ "states": { "a": { "lenght": 1 } } }""", "state 'a'", "lenght")]
    [InlineData("""{ "states": { "a": { "length": "1" } } }""", "state 'a'", "length")]
    [InlineData("""{ "states": { "a": { "length": -1 } } }""", "state 'a'", "length")]
    [InlineData("""{ "states": { "a": { "length": 1e999 } } }""", "state 'a'", "length")]
    [InlineData("""{ "states": { "a": { "length": 0, "loop": true } } }""", "state 'a'", "length")]
    [InlineData("""{ "states": { "a": { "length": 1, "loop": true, "next": "a" } } }""", "state 'a'", "next")]
    [InlineData("""{ "states": { "a": { "length": 1, "next": "b" } } }""", "state 'a'", "next")]
    [InlineData("""{ "states": { "a": { "length": 1, "interpolation": "cubic" } } }""", "state 'a'", "interpolation")]
    [InlineData("""{ "states": { "a": { "length": 1, "curves": { "Arm": { "rotation.x": [[0, 1]] } } } } }""", "state 'a'", "curves[\"Arm\"].rotation.x")]
    [InlineData("""{ "states": { "a": { "length": 1, "curves": { "Arm": { "rot": [[0, 1]], "rotation.z": [[0, 1]] } } } } }""", "state 'a'", "curves[\"Arm\"].rotation.z")]
    [InlineData("""{ "states": { "a": { "length": 1, "curves": { "Body//Arm": { "rot": [[0, 1]] } } } } }""", "state 'a'", "curves[\"Body//Arm\"]")]
    [InlineData("""{ "states": { "a": { "length": 1, "curves": { "Arm": { "rot": [[0.5, 1], [0.2, 2]] } } } } }""", "state 'a'", "curves[\"Arm\"].rot[1]")]
    [InlineData("""{ "states": { "a": { "length": 1, "curves": { "Arm": { "rot": [[0, 1], [2, 2]] } } } } }""", "state 'a'", "curves[\"Arm\"].rot[1]")]
    [InlineData("""{ "states": { "a": { "length": 1, "curves": { "Arm": { "rot": [[0, "up"]] } } } } }""", "state 'a'", "curves[\"Arm\"].rot[0] value")]
    [InlineData("""{ "states": { "a": { "length": 1, "curves": { "Arm": { "rot": [] } } } } }""", "state 'a'", "curves[\"Arm\"].rot")]
    [InlineData("""{ "states": { "a": { "length": 1, "curves": { "Arm": { "rot": { "keys": [[0, 1]], "ease": 1 } } } } } }""", "state 'a'", "curves[\"Arm\"].rot.ease")]
    [InlineData("""{ "states": { "a": { "length": 1, "curves": { "Head": { "sprite": [[0, "nope"]] } } } } }""", "state 'a'", "curves[\"Head\"].sprite[0]")]
    [InlineData("""{ "states": { "a": { "length": 1, "events": [[2, "Attack"]] } } }""", "state 'a'", "events[0][0]")]
    [InlineData("""{ "states": { "a": { "length": 1, "events": [[0, "Attack now"]] } } }""", "state 'a'", "events[0][1]")]
    [InlineData("""{ "states": { "a": { "length": 1, "events": [[0, "Attack", true]] } } }""", "state 'a'", "events[0][2]")]
    [InlineData("""{ "states": { "a": { "length": 1, "events": [{ "time": 0, "method": "Attack" }] } } }""", "state 'a'", "events[0].method")]
    [InlineData("""{ "parameters": { "w": 1 }, "states": { "a": { "length": 1 } } }""", "parameters", "w")]
    [InlineData("""{ "parameters": { "w": false }, "states": { "a": { "length": 1 } }, "transitions": [{ "from": "a", "to": "zz", "when": "w" }] }""", "transition 0", "to")]
    [InlineData("""{ "parameters": { "w": false }, "states": { "a": { "length": 1 } }, "transitions": [{ "from": ["a", "zz"], "to": "a", "when": "w" }] }""", "transition 0", "from[1]")]
    [InlineData("""{ "parameters": { "w": false }, "states": { "a": { "length": 1 } }, "transitions": [{ "from": "a", "to": "a", "when": "!walking" }] }""", "transition 0", "when")]
    [InlineData("""{ "states": { "a": { "length": 1 } """, "line 1", "")]
    public void Bad_content_names_the_file_the_state_and_the_field(string json, string objectPath, string field)
    {
        // Each row holds one mistake, and the error must lead to the exact place. The object path
        // is the state, the transition by index, or the controller; the field goes down to the
        // element, so events[0][2] is the third item of the first event. Giving both "rot" and
        // "rotation.z" is rejected as keying the same property twice. For text that is not
        // complete JSON the path is a line and the field is empty. Paths are compared by their
        // start, since they may carry more detail.
        var e = Assert.Throws<ContentException>(() => AnimatorController.Parse(json, "bad.json", Sprites));
        Assert.Equal("bad.json", e.File);
        Assert.StartsWith(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.StartsWith("bad.json: ", e.Message);
    }

    [Fact]
    public void Loads_from_a_file_and_names_the_file_in_errors()
    {
        // The random part of the name keeps runs at the same time from sharing or deleting each
        // other's files.
        string dir = Path.Combine(Path.GetTempPath(), "fiststreet-anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string good = Path.Combine(dir, "hero.json"), bad = Path.Combine(dir, "thug.json");
            File.WriteAllText(good, Hero);
            // The misspelled state changes only the "next" of attack, so the rest of the file
            // stays valid and the error must name that state and field.
            File.WriteAllText(bad, Hero.Replace("\"next\": \"idle\"", "\"next\": \"idel\""));
            var c = AnimatorController.Load(good, Sprites);
            Assert.Equal(good, c.FileName);
            Assert.Equal("idle", c.DefaultState);
            var e = Assert.Throws<ContentException>(() => AnimatorController.Load(bad, Sprites));
            Assert.Equal((bad, "state 'attack'", "next"), (e.File, e.ObjectPath, e.Field));
            // A file that does not exist must also come out as a ContentException carrying the
            // path, so callers have one exception type to handle.
            var missing = Assert.Throws<ContentException>(() => AnimatorController.Load(Path.Combine(dir, "none.json")));
            Assert.EndsWith("none.json", missing.File);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Covers two kinds of mismatch: ArmL does not exist under Body, and Body exists but has no
    /// SpriteRenderer for its sprite curve. ArmR is correct and must add no error. CheckTarget
    /// needs the real object because parsing alone cannot know which parts a puppet has.
    /// </summary>
    [Fact]
    public void Checking_against_a_puppet_names_missing_parts_and_renderers()
    {
        var c = AnimatorController.Parse("""
            { "states": { "s": { "length": 1, "curves": {
                "Body/ArmR": { "rot": [[0, 1]] }, "Body/ArmL": { "rot": [[0, 1]] }, "Body": { "sprite": [[0, "head_a"]] } } } } }
            """, "check.json", Sprites);
        var r = Puppet(Hero);
        var errors = new List<string>();
        Assert.False(c.CheckTarget(r.Root, errors));
        Assert.Equal(2, errors.Count);
        Assert.Contains("check.json: state 's'", errors[0]);
        Assert.Contains("'Body/ArmL'", errors[0]);
        Assert.Contains("hero/Body", errors[1]);
        Assert.Contains("SpriteRenderer", errors[1]);
        Assert.True(r.Animator.Controller.CheckTarget(r.Root, errors = new List<string>()));

        r.Animator.Controller = c;                                // missing parts are skipped, logged once
        r.Frames(3);
        // The valid curve is still applied beside the faulty ones, and its single key at time 0
        // holds the value 1 afterwards.
        Assert.Equal(1f, Rot(r.ArmR));
        Assert.Single(r.World.Log.Lines, l => l.Contains("Body/ArmL"));
    }
}

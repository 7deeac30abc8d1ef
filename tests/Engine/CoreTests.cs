/*
 * Checks the engine's core rules by driving a World by hand. The tests that need a world build one
 * through NewWorld, attach small recording components (Probe, Counter, DeltaReader, DelayedPair,
 * DeathNote), call Frame a counted number of times and compare what was recorded. Nothing runs
 * between those calls, so the frame counts are exact: a frame is 1/60 s, a fixed step 0.02 s, and
 * expected values follow from those two. Message text and the random generator are tested
 * directly, without a world.
 */
using System.Numerics;
using FistStreet.Engine;
using Xunit;

namespace FistStreet.Tests.Engine;

public class CoreTests
{
    // A family emoji (four people joined by zero-width joiners), an e with a combining accent, a
    // letter outside the basic plane (a surrogate pair): each is one character to a reader.
    const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466", Accented = "e\u0301", Wide = "\U0001D11E";

    /// <summary>
    /// Newline and tab become two-character escapes, other control and invisible format characters
    /// a backslash, u and four lower-case hex digits. The last row holds a lone apostrophe inside a
    /// word, which must not be taken for an opening quote, so the text passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a\nb\tc\u001b[2J", "a\\nb\\tc\\u001b[2J")]
    [InlineData("right\u202Eto left, hidden\u200B", "right\\u202eto left, hidden\\u200b")]
    [InlineData("the hero's table, not a quote", "the hero's table, not a quote")]
    public void Messages_show_hidden_characters_as_escapes(string text, string shown) => Assert.Equal(shown, MessageText.Line(text));

    /// <summary>
    /// Each row puts its character in the last place that is kept, so a cut that counted UTF-16
    /// units would split it: the family alone is 11 units, four surrogate pairs and three joiners.
    /// </summary>
    [Theory]
    [InlineData(Family)]
    [InlineData(Accented)]
    [InlineData(Wide)]
    public void Long_quoted_text_is_cut_at_80_characters_on_a_character_boundary(string character)
    {
        // 79 x's and the tested character make exactly the 80 that may stay; the 500 y's after
        // them must go.
        string name = new string('x', 79) + character + new string('y', 500);
        string line = MessageText.Line($"file.json: sprite '{name}': field 'fill': unknown");
        // Only the quoted name is shortened. The text after its closing quote, with the short
        // quoted field name, must survive, or the message would lose what was wrong.
        Assert.Equal($"file.json: sprite '{new string('x', 79)}{character}...': field 'fill': unknown", line);
        // an option's or a script's echo: 40 characters, the same way
        string quoted = FistStreet.Engine.Hosting.HostException.Quote(new string('x', 39) + character + "zz");
        // 39 x's and the character make 40, so the two z's are over the limit and give way to the
        // dots.
        Assert.Equal($"'{new string('x', 39)}{character}...'", quoted);
    }

    /// <summary>
    /// Cutting each quoted part is not enough when the text is nearly all quotes, so the line as a
    /// whole has its own limit.
    /// </summary>
    [Fact]
    public void A_message_line_is_bounded_whatever_it_quotes()
    {
        // Two million repeats of three characters and a tail of 1,048,576 z's: about seven million
        // characters, with no quoted part long enough to be cut alone.
        string huge = string.Concat(Enumerable.Repeat("'a ", 2_000_000)) + new string('z', 1 << 20);
        string line = MessageText.Line(huge);
        // The 3 allows for the dots added after the cut.
        Assert.True(line.Length <= MessageText.MostLength + 3, $"{line.Length}");
        Assert.EndsWith("...", line);
    }

    /// <summary>
    /// Writes down its hooks in the order they are called. Value, Table and Partner stand for the
    /// three kinds of field a clone treats differently: a plain value, an array to copy and a
    /// reference into the tree to redirect.
    /// </summary>
    sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        public int Value = 3;
        public int[] Table = { 1, 2 };
        public SceneObject Partner;
        public bool ThrowInStep;
        protected internal override void OnCreate() => Calls.Add("create");
        protected internal override void OnEnable() => Calls.Add("enable");
        /// <summary>
        /// The phase is part of the entry, so a test sees where in the frame the start ran as well
        /// as its place in the order.
        /// </summary>
        protected internal override void OnStart() => Calls.Add("start@" + World.Phase);
        protected internal override void OnFixedStep()
        {
            Calls.Add("fixed");
            // Thrown after the call is recorded, so the entry stays even when the step fails.
            if (ThrowInStep) throw new InvalidOperationException("boom");
        }
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnDisable() => Calls.Add("disable");
        protected internal override void OnDestroyed() => Calls.Add("destroyed");
    }

    /// <summary>
    /// Counts fixed steps and passes through a routine. WaitSeconds and Kind are read anew on each
    /// pass, so a test must set them before starting Loop for them to hold from the first wait.
    /// </summary>
    sealed class Counter : Component
    {
        public int Steps, Resumes;
        public float WaitSeconds = 0.01f;
        public WaitKind Kind = WaitKind.Seconds;
        public List<FramePhase> Phases = new();
        protected internal override void OnFixedStep() => Steps++;
        public IEnumerator<Wait> Loop()
        {
            while (true)
            {
                // Counts the first pass too, which runs before anything is waited for; a routine
                // that has been started but never resumed therefore reads 1.
                Resumes++;
                Phases.Add(World.Phase);
                yield return Kind == WaitKind.Frame ? Wait.Frame : Wait.Seconds(WaitSeconds);
            }
        }
    }

    /// <summary>
    /// The fixed seed makes each run of a test play out the same.
    /// </summary>
    static World NewWorld() => new World(seed: 7) { };

    [Fact]
    public void Lifecycle_runs_create_enable_then_start_before_the_first_fixed_step()
    {
        var w = NewWorld();
        var p = w.CreateObject("a").AddComponent<Probe>();
        Assert.Equal(new[] { "create", "enable" }, p.Calls);
        w.Frame();
        // Adding the component runs create and enable at once; start waits for the next frame and
        // comes in its Input phase, ahead of the fixed step.
        Assert.Equal(new[] { "create", "enable", "start@Input", "fixed", "frame" }, p.Calls);
    }

    [Fact]
    public void Fixed_steps_come_fifty_per_sixty_frames_and_stop_at_time_scale_zero()
    {
        var w = NewWorld();
        var c = w.CreateObject("c").AddComponent<Counter>();
        var pattern = new List<int>();
        for (int i = 0; i < 6; i++) { int before = c.Steps; w.Frame(); pattern.Add(c.Steps - before); }
        // Steps fall due at 0, 0.02, 0.04, 0.06 and 0.08 s, while frames begin at 0, 0.0167,
        // 0.033, 0.05, 0.067 and 0.083 s. The second frame comes before the next step is due, so
        // it gets none; six frames hold five steps.
        Assert.Equal(new[] { 1, 0, 1, 1, 1, 1 }, pattern);
        for (int i = 0; i < 54; i++) w.Frame();
        // 6 + 54 frames are one second, which is 50 steps of 0.02 s.
        Assert.Equal(50, c.Steps);
        w.Time.TimeScale = 0;
        for (int i = 0; i < 60; i++) w.Frame();
        Assert.Equal(50, c.Steps);
        // Scaled time stays at the first second while unscaled time counts both, 120 frames in
        // all.
        Assert.Equal(1.0, w.Time.Time, 6);
        Assert.Equal(2.0, w.Time.UnscaledTime, 6);
    }

    /// <summary>
    /// The expected count is one pass made by StartRoutine itself plus the resumes. For 0.01 s that
    /// is 1 + 60, one for each frame; for 0.5 s it is 1 + 2, at the 30th and 60th frames.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 60, 61)]   // a short wait resumes on every frame, never twice in one
    [InlineData(0f, 60, 61)]      // "wait 0 seconds" is one frame
    [InlineData(0.5f, 60, 3)]     // 0.5 s is 30 frames: first step + two resumes in 60 frames
    [InlineData(1f, 59, 1)]       // not yet at 59 frames
    [InlineData(1f, 60, 2)]
    public void Routine_waits_count_scaled_time_and_resume_at_most_once_a_frame(float seconds, int frames, int resumes)
    {
        var w = NewWorld();
        var c = w.CreateObject("c").AddComponent<Counter>();
        c.WaitSeconds = seconds;
        c.StartRoutine(c.Loop());
        for (int i = 0; i < frames; i++) w.Frame();
        Assert.Equal(resumes, c.Resumes);
        // The first pass is skipped because it ran inside StartRoutine, before any frame; the rest
        // must fall in the Routines phase.
        Assert.All(c.Phases.Skip(1), ph => Assert.Equal(FramePhase.Routines, ph));
    }

    [Fact]
    public void Routines_stop_at_time_scale_zero_and_end_when_the_object_is_deactivated()
    {
        var w = NewWorld();
        var c = w.CreateObject("c").AddComponent<Counter>();
        c.WaitSeconds = 0.1f;
        c.StartRoutine(c.Loop());
        var perFrame = w.CreateObject("f").AddComponent<Counter>();
        perFrame.Kind = WaitKind.Frame;
        perFrame.StartRoutine(perFrame.Loop());
        w.Time.TimeScale = 0;
        for (int i = 0; i < 30; i++) w.Frame();
        // Only the pass made by StartRoutine has happened. A wait for one frame is held at time
        // scale zero just as a wait in seconds is.
        Assert.Equal(1, c.Resumes);
        Assert.Equal(1, perFrame.Resumes);
        // Deactivated while time still stands, so ending the routine cannot depend on the clock
        // moving.
        perFrame.SceneObject.SetActive(false);
        w.Time.TimeScale = 1;
        c.SceneObject.SetActive(false);
        for (int i = 0; i < 30; i++) w.Frame();
        // Activating the object again must not bring its routine back: the count stays at 1 for
        // the 30 frames that follow.
        c.SceneObject.SetActive(true);
        for (int i = 0; i < 30; i++) w.Frame();
        Assert.Equal(1, c.Resumes);
        Assert.Equal(0, w.Routines.RunningCount);
    }

    /// <summary>A destroyed object reads as null to == and to the alive test, but stays itself in
    /// sets and dictionaries: it equals neither null nor another destroyed object.</summary>
    [Fact]
    public void A_destroyed_object_is_gone_to_the_alive_test_and_still_itself_as_a_key()
    {
        var w = NewWorld();
        var a = w.CreateObject("a");
        var b = w.CreateObject("b");
        var alive = w.CreateObject("alive");
        var set = new HashSet<SceneObject> { a, b, alive };
        var list = new List<SceneObject> { a, b, alive };
        w.Destroy(a);
        w.Destroy(b);
        w.Frame();

        // The == operator and the truth test are overloaded to ask whether the object is alive.
        // The "is null" below bypasses overloads and sees a reference that is still there.
        Assert.True(a == null && !a && !SceneObject.Exists(a));
        Assert.False(a is null);
        Assert.False(a.Equals(b));
        Assert.False(a.Equals(null));
        Assert.Equal(3, set.Count);
        // Finding b after its destruction needs Equals and the hash code to go by identity,
        // unchanged by its end.
        Assert.True(set.Remove(b));
        // Sorted by id because a HashSet promises no order.
        Assert.Equal(new[] { a, alive }, set.OrderBy(o => o.Id));
        // List.Remove takes the first element that Equals says is the same. Since a stands before
        // b and is destroyed as well, it would be removed by mistake if destroyed objects were
        // equal to one another.
        list.Remove(b);
        Assert.Equal(new[] { "a", "alive" }, list.ConvertAll(o => o.Name));
        Assert.True(SceneObject.Exists(alive) && alive.Equals(alive));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_delays_count_scaled_time()
    {
        var w = NewWorld();
        var a = w.CreateObject("a");
        var child = w.CreateObject("child", a.Transform);
        var probe = child.AddComponent<Probe>();
        w.Destroy(a);
        // Destroy only marks the object; until the frame ends it can still be found.
        Assert.NotNull(w.Find("a"));
        w.Frame();
        Assert.Null(w.Find("a"));
        Assert.True(a == null);
        // The child was never named in a Destroy call: it goes with its parent, and its components
        // still get their destroyed hook.
        Assert.True(child == null);
        Assert.Contains("destroyed", probe.Calls);

        var b = w.CreateObject("b");
        w.Destroy(b, 0.5f);
        // Half a second is 30 frames, so after 29 the object must still live. The 100 frames at
        // time scale zero add nothing to the delay, and the single frame after them completes it.
        for (int i = 0; i < 29; i++) w.Frame();
        Assert.True(SceneObject.Exists(b));
        w.Time.TimeScale = 0;
        for (int i = 0; i < 100; i++) w.Frame();
        Assert.True(SceneObject.Exists(b));
        w.Time.TimeScale = 1;
        w.Frame();
        Assert.False(SceneObject.Exists(b));
        Assert.Equal(0, w.LiveObjectCount);
    }

    /// <summary>Objects destroyed a few at a time among many (so the lists of components keep
    /// them a while before they are swept out) get no step or frame after their destruction, are
    /// not found, and are not counted; those still alive go on in their order.</summary>
    [Fact]
    public void Components_of_destroyed_objects_are_neither_called_nor_found()
    {
        var w = NewWorld();
        var probes = new List<Probe>();
        for (int i = 0; i < 40; i++) probes.Add(w.CreateObject("p" + i).AddComponent<Probe>());
        w.Frame();
        for (int round = 0; round < 10; round++)
        {
            // Takes probes 0, 3, 6 and so on up to 27, so gaps open throughout the list and probe
            // 1 is left alive for the last check.
            var gone = probes[round * 3];
            w.Destroy(gone.SceneObject);
            w.Frame();
            // Drops what was recorded up to and including the destruction; anything that appears
            // afterwards is a call to a dead component.
            gone.Calls.Clear();
            for (int f = 0; f < 3; f++) w.Frame();
            Assert.Empty(gone.Calls);
            var found = new List<Probe>();
            w.FindComponents(found);
            Assert.DoesNotContain(gone, found);
            // One fewer each round: 39 after the first, 30 after the tenth.
            Assert.Equal(40 - round - 1, found.Count);
            Assert.Equal(40 - round - 1, w.LiveObjectCount);
        }
        var alive = probes[1];
        int frames = alive.Calls.Count(c => c == "frame");
        w.Frame();
        // Exactly one more: a sweep that moved the survivors must neither skip one nor call it
        // twice.
        Assert.Equal(frames + 1, alive.Calls.Count(c => c == "frame"));
    }

    /// <summary>
    /// Sets the time scale once, from inside a frame. A negative ChangeTo means there is nothing to
    /// do, and it is put back to -1 after use.
    /// </summary>
    sealed class ScaleChanger : Component
    {
        public float ChangeTo = -1;
        protected internal override void OnFrame()
        {
            if (ChangeTo < 0) return;
            World.Time.TimeScale = ChangeTo;
            ChangeTo = -1;
        }
    }

    /// <summary>
    /// Notes the delta time seen from both places game code runs in a frame, the frame hook and a
    /// routine, so the two can be compared.
    /// </summary>
    sealed class DeltaReader : Component
    {
        public readonly List<float> InFrame = new(), InRoutine = new();
        protected internal override void OnFrame() => InFrame.Add(World.Time.DeltaTime);
        public IEnumerator<Wait> Read()
        {
            while (true) { InRoutine.Add(World.Time.DeltaTime); yield return Wait.Frame; }
        }
    }

    [Fact]
    public void A_time_scale_change_during_a_frame_counts_from_the_next_frame()
    {
        var w = NewWorld();
        var changer = w.CreateObject("changer").AddComponent<ScaleChanger>();
        var reader = w.CreateObject("reader").AddComponent<DeltaReader>();
        reader.StartRoutine(reader.Read());
        // StartRoutine has already run the first pass and noted a delta outside any frame; without
        // this the list would hold one entry too many.
        reader.InRoutine.Clear();
        changer.ChangeTo = 0.25f;
        w.Frame();
        w.Frame();
        Assert.Equal(0.25f, w.Time.TimeScale);
        // The change is made during the first frame, which keeps its 1/60 to the end; the second
        // gets 1/60 × 0.25 = 1/240.
        Assert.Equal(new[] { 1f / 60, 1f / 240 }, reader.InFrame);
        Assert.Equal(new[] { 1f / 60, 1f / 240 }, reader.InRoutine);
        Assert.Equal(1.0 / 60 + 1.0 / 240, w.Time.Time, 6);
    }

    /// <summary>
    /// Starts a delayed destroy and a routine wait of the same length at the same moment. The
    /// routine runs on this object and not on the victim, so the victim's end does not stop it.
    /// </summary>
    sealed class DelayedPair : Component
    {
        public float Delay;
        public SceneObject Victim;
        public bool BeginOnFirstFrame;
        public long ResumedOn = -1;
        protected internal override void OnFrame()
        {
            // The flag is cleared before Begin, so the pair starts on one frame only.
            if (!BeginOnFirstFrame) return;
            BeginOnFirstFrame = false;
            Begin();
        }
        public void Begin()
        {
            World.Destroy(Victim, Delay);
            StartRoutine(WaitThenNote());
        }
        IEnumerator<Wait> WaitThenNote()
        {
            yield return Wait.Seconds(Delay);
            ResumedOn = World.Time.Frame;
        }
    }

    /// <summary>
    /// Keeps the frame number on which its object was destroyed; -1 means that has not happened.
    /// </summary>
    sealed class DeathNote : Component
    {
        public long On = -1;
        protected internal override void OnDestroyed() => On = World.Time.Frame;
    }

    /// <summary>
    /// Between frames, 0.5 s is 30 counted frames, numbers 0 to 29, so both end on 29. Asked during
    /// frame 0, the count covers 1 to 30 and both end on 30.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 29)]  // asked between frames: the next frame is the first counted
    [InlineData(2f, false, 119)]
    [InlineData(3f, false, 179)]
    [InlineData(0.1f, false, 5)]   // 0.1f is a hair over 0.1: six frames still reach it
    [InlineData(0.5f, true, 30)]   // asked during frame 0: counting starts after it
    [InlineData(2f, true, 120)]
    [InlineData(3f, true, 180)]
    public void A_delayed_destroy_ends_on_the_frame_a_routine_wait_of_the_same_length_resumes(
        float delay, bool duringFrame, long frame)
    {
        var w = NewWorld();
        var victim = w.CreateObject("victim");
        var death = victim.AddComponent<DeathNote>();
        var pair = w.CreateObject("pair").AddComponent<DelayedPair>();
        pair.Delay = delay;
        pair.Victim = victim;
        if (duringFrame) pair.BeginOnFirstFrame = true; else pair.Begin();
        // Three frames more than the delay needs, so an end that came late would show as a wrong
        // number and not as -1.
        for (int i = 0; i < delay * 60 + 3; i++) w.Frame();
        // Compared as a pair: the two must agree with each other as well as with the expected
        // frame.
        Assert.Equal((frame, frame), (pair.ResumedOn, death.On));
    }

    [Fact]
    public void Clone_copies_field_values_remaps_inner_references_and_runs_creation_hooks_at_once()
    {
        var w = NewWorld();
        var template = w.CreateTemplate("Fx");
        var inner = w.CreateTemplate("inner", template.Transform);
        var p = template.AddComponent<Probe>();
        p.Value = 42;
        // Points inside the template's own tree, so the clone must get its own child here and not
        // this one.
        p.Partner = inner;
        Assert.Empty(p.Calls); // templates never run
        var clone = w.Clone(template);
        var cp = clone.GetComponent<Probe>();
        Assert.Equal(42, cp.Value);
        // Start is missing because it waits for the clone's first frame, as it does for any
        // component.
        Assert.Equal(new[] { "create", "enable" }, cp.Calls);
        Assert.Same(clone.Transform.GetChild(0).SceneObject, cp.Partner);
        Assert.NotSame(p.Table, cp.Table);
        // Writes into the clone's array and reads the template's, which shows that the elements
        // are not shared.
        cp.Table[0] = 9;
        Assert.Equal(1, p.Table[0]);
        // Find may return the clone's child, which has the same name, but never the template's
        // part, since templates are outside the world.
        Assert.Null(w.Find("inner") == inner ? inner : null);
        Assert.Equal("Fx", clone.Name);
    }

    [Fact]
    public void A_throwing_component_is_logged_once_and_the_others_keep_running()
    {
        var w = NewWorld();
        w.Log.EchoToStderr = false;
        var bad = w.CreateObject("bad").AddComponent<Probe>();
        bad.ThrowInStep = true;
        var good = w.CreateObject("good").AddComponent<Counter>();
        for (int i = 0; i < 60; i++) w.Frame();
        // The sixty frames hold 50 fixed steps, and the faulty component, created first, must not
        // cost the other one any of them.
        Assert.Equal(50, good.Steps);
        var faults = w.Log.Lines.Where(l => l.Contains("boom")).ToList();
        // One line in spite of 50 steps, so a fault that repeats cannot flood the log; it names
        // the object and the hook to look at.
        Assert.Single(faults);
        Assert.Contains("bad", faults[0]);
        Assert.Contains("OnFixedStep", faults[0]);
    }

    [Fact]
    public void Body_force_changes_velocity_by_force_over_mass_times_one_step_and_gravity_pulls()
    {
        var w = NewWorld();
        var o = w.CreateObject("body");
        var b = o.AddComponent<Body2D>();
        b.Mass = 2; b.GravityScale = 0;
        b.AddForce(new Vector2(100, 0));
        // 100 / 2 × 0.02 = 1. The velocity changes within AddForce, before any frame runs.
        Assert.Equal(1f, b.Velocity.X, 5);
        b.GravityScale = 3; b.Velocity = Vector2.Zero;
        w.Frame();
        // The first frame holds one fixed step, so gravity acts once: -9.81 × 3 × 0.02 = -0.5886.
        Assert.Equal(-9.81f * 3 * 0.02f, b.Velocity.Y, 4);
        // The body still has its falling velocity at this point, so the freeze has something to
        // hold back.
        b.Constraints = BodyConstraints.FreezeAll;
        var before = o.Transform.Position;
        for (int i = 0; i < 10; i++) w.Frame();
        Assert.Equal(before, o.Transform.Position);
    }

    [Fact]
    public void Reload_keeps_objects_marked_keep_alive_and_builds_the_level_again()
    {
        var w = NewWorld();
        int builds = 0;
        w.LoadLevel(world => { builds++; world.CreateObject("level-thing").AddComponent<Probe>(); });
        var keeper = w.CreateObject("keeper");
        keeper.KeepAlive = true;
        var first = w.Find("level-thing");
        w.ReloadLevel();
        w.Frame();
        Assert.Equal(2, builds);
        // Both level objects have the same name, so the reference taken earlier is what tells the
        // old one, now destroyed, from the new one found below.
        Assert.True(first == null);
        Assert.NotNull(w.Find("level-thing"));
        Assert.True(SceneObject.Exists(keeper));
    }

    [Fact]
    public void World_transform_composes_parent_scale_rotation_and_position()
    {
        var w = NewWorld();
        var root = w.CreateObject("root");
        root.Transform.LocalPosition = new Vector3(10, 0, 0);
        root.Transform.LocalScale = new Vector3(-1, 1, 1);
        var arm = w.CreateObject("arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(2, 1, 0);
        // The mirrored parent turns the child's x of 2 into -2: 10 - 2 = 8, with y untouched.
        Assert.Equal(new Vector3(8, 1, 0), arm.Transform.Position);
        root.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var p = arm.Transform.Position;
        // Scale applies first, then rotation, then position: (2, 1) is mirrored to (-2, 1), turned
        // 90 degrees to (-1, -2) and moved by 10 to (9, -2).
        Assert.Equal(9f, p.X, 4);
        Assert.Equal(-2f, p.Y, 4);
        // Setting a world position has to undo the parent's mirror and turn to find the local one;
        // reading it back proves the two directions agree.
        arm.Transform.Position = new Vector3(0, 0, 0);
        Assert.Equal(0f, arm.Transform.Position.X, 4);
        Assert.Equal(0f, arm.Transform.Position.Y, 4);
    }

    /// <summary>
    /// Expected moves are (3, 2) turned by the parent's angle alone: 90 degrees gives (-2, 3), 180
    /// gives (-3, -2).
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 3f, 2f, 0.5f)]       // a plain object: along the world's axes
    [InlineData(90f, 1f, 1f, -2f, 3f, 0.5f)]     // turned a quarter: its right is the world's up
    [InlineData(90f, 4f, 0.25f, -2f, 3f, 0.5f)]  // a scaled parent turns the move but never stretches it
    [InlineData(0f, -1f, 1f, 3f, 2f, 0.5f)]      // nor does a mirrored one turn it round
    [InlineData(180f, 2f, 2f, -3f, -2f, 0.5f)]
    public void Translate_moves_along_the_own_turned_axes_unscaled(float parentAngle, float parentScaleX, float parentScaleY,
        float dx, float dy, float dz)
    {
        var w = NewWorld();
        var root = w.CreateObject("root");
        root.Transform.LocalPosition = new Vector3(5, -3, 1);
        root.Transform.LocalScale = new Vector3(parentScaleX, parentScaleY, 1);
        root.Transform.LocalEulerAngles = new Vector3(0, 0, parentAngle);
        var layer = w.CreateObject("layer", root.Transform);
        layer.Transform.LocalPosition = new Vector3(1, 1, 0);
        var before = layer.Transform.Position;

        layer.Transform.Translate(new Vector3(3, 2, 0.5f));

        var moved = layer.Transform.Position - before;
        Assert.Equal(dx, moved.X, 4);
        Assert.Equal(dy, moved.Y, 4);
        Assert.Equal(dz, moved.Z, 4);
        // Right stays of length 1 and square to Up even under a parent scaled 4 by 0.25, so moving
        // along it covers the distance asked for.
        Assert.Equal(1f, layer.Transform.Right.Length(), 5);
        Assert.Equal(0f, Vector3.Dot(layer.Transform.Right, layer.Transform.Up), 5);
    }

    [Fact]
    public void Random_is_seeded_and_keeps_its_ranges()
    {
        var a = new GameRandom(5); var b = new GameRandom(5);
        for (int i = 0; i < 1000; i++)
        {
            int n = a.Range(0, 3);
            Assert.Equal(n, b.Range(0, 3));
            // For whole numbers the upper bound is left out: Range(0, 3) gives 0, 1 or 2.
            Assert.InRange(n, 0, 2);
            // The second generator draws as well, only to stay in step; otherwise the comparison
            // of whole numbers would fail on the next pass.
            float f = a.Range(-0.5f, 0.5f); b.Range(-0.5f, 0.5f);
            Assert.InRange(f, -0.5f, 0.5f);
        }
        // An empty range gives back its lower bound.
        Assert.Equal(4, a.Range(4, 4));
    }
}

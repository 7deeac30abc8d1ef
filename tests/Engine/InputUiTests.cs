/*
 * Drives a World's input and UI as a host would and checks what components and elements read back.
 * A test that needs a world builds one with NewWorld, feeds raw device state through calls such as
 * SetKey, SetGamepadButton or SetFinger, and runs w.Frame() to let that state become edges, touch
 * phases, clicks and selection. Held keys, raycasts and layout can be read without a frame, while
 * press and release edges need frames, and the KeyProbe component records in which frame and fixed
 * step they showed. UI tests place elements with Add and compare order through Names, which joins
 * object names into one string.
 */
using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using Xunit;

namespace FistStreet.Tests.Engine;

public class InputUiTests
{
    // Records, for each frame, how many fixed steps ran and which of them saw the control's edges.
    sealed class KeyProbe : Component
    {
        /// <summary>
        /// The control whose edges are recorded. Set it before the first frame, because edges
        /// already recorded for another control stay in the lists.
        /// </summary>
        public Control Control = Control.J;
        public readonly List<int> StepsPerFrame = new();
        /// <summary>
        /// Each edge is stored as the frame number and the step's index inside that frame, so (3,
        /// 0) means the first fixed step of the fourth frame. Comparing whole lists also catches an
        /// edge that is reported twice.
        /// </summary>
        public readonly List<(long frame, int stepInFrame)> StepDowns = new(), StepUps = new();
        public readonly List<long> FrameDowns = new();
        public bool HeldInAStep;
        /// <summary>
        /// Serves as index and count at once: during a step it is that step's index, and after the
        /// frame's last step it is the number of steps run. OnFrame stores it and sets it back to
        /// zero.
        /// </summary>
        int stepInFrame;

        protected internal override void OnFixedStep()
        {
            // Edges are read before stepInFrame goes up, so the first step of a frame is recorded
            // as 0.
            var input = World.Input;
            if (input.WasPressed(Control)) StepDowns.Add((World.Time.Frame, stepInFrame));
            if (input.WasReleased(Control)) StepUps.Add((World.Time.Frame, stepInFrame));
            // Or-ing keeps a single held step visible to the end of the test. A tap that goes down
            // and up before the step leaves this false even though both edges are recorded.
            HeldInAStep |= input.IsHeld(Control);
            stepInFrame++;
        }

        protected internal override void OnFrame()
        {
            // The same query is asked here from the frame callback, where a press shows in the
            // frame it was made in, even if no fixed step ran. That is why frame presses have a
            // list of their own.
            if (World.Input.WasPressed(Control)) FrameDowns.Add(World.Time.Frame);
            // Works because OnFrame comes after the frame's fixed steps: the count is complete
            // here, and resetting it starts the next frame at index 0.
            StepsPerFrame.Add(stepInFrame);
            stepInFrame = 0;
        }
    }

    /// <summary>
    /// The default 1440 by 720 screen has a UI scale factor of 1, so tests that keep it can use the
    /// same numbers for canvas units and screen pixels. The fixed seed gives each world the same
    /// start.
    /// </summary>
    static World NewWorld(int width = 1440, int height = 720)
    {
        var w = new World(seed: 3);
        w.Log.EchoToStderr = false;
        w.Input.SetScreenSize(width, height);
        return w;
    }

    // ---------------------------------------------------------------- key latching

    [Fact]
    public void At_time_scale_one_five_of_every_six_frames_run_a_fixed_step()
    {
        // Twelve frames cover the six-frame cycle twice. The cycle holds 5 steps in 6 frames, and
        // its idle frames, numbers 1 and 7, are the ones the latching tests rely on to have a
        // press without a step.
        var w = NewWorld();
        var probe = w.CreateObject("probe").AddComponent<KeyProbe>();
        for (int i = 0; i < 12; i++) w.Frame();
        // The world starts with the first frame's step already due, so the second frame of each six is the idle one.
        Assert.Equal(new[] { 1, 0, 1, 1, 1, 1, 1, 0, 1, 1, 1, 1 }, probe.StepsPerFrame);
    }

    /// <summary>
    /// Presses the key in each of the first six frames in turn, each time in a new world, so the
    /// press meets each position of the step cycle. With tap set, the key is also released before
    /// the frame runs, which is the case a plain held-state check would miss.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(1f, true)]
    [InlineData(2f, false)]
    [InlineData(2f, true)]
    [InlineData(0.5f, true)]
    public void A_press_is_seen_by_exactly_one_fixed_step_and_by_the_frame_it_was_made_in(float timeScale, bool tap)
    {
        bool sawIdleFrame = false, sawDoubleStep = false;
        for (int pressFrame = 0; pressFrame < 6; pressFrame++)
        {
            var w = NewWorld();
            w.Time.TimeScale = timeScale;
            var probe = w.CreateObject("probe").AddComponent<KeyProbe>();
            for (int f = 0; f < 10; f++)
            {
                if (f == pressFrame) w.Input.SetKey(Key.J, true);
                if (f == pressFrame && tap) w.Input.SetKey(Key.J, false);
                w.Frame();
            }

            // Finds the frame whose first step should see the press: the press frame itself, or
            // the next one that ran a step. At time scale 1 with pressFrame 1, frame 1 is idle, so
            // seenIn becomes 2 and the step edge is expected at (2, 0), while the frame edge stays
            // at 1. Ten frames are run so that the search has recorded frames after the latest
            // press, in frame 5.
            int seenIn = pressFrame;
            while (probe.StepsPerFrame[seenIn] == 0) seenIn++;
            sawIdleFrame |= seenIn != pressFrame;
            sawDoubleStep |= probe.StepsPerFrame[seenIn] == 2;
            // One entry at index 0 rules out both a lost press and a second report, which matters
            // when a frame runs two steps.
            Assert.Equal(new[] { ((long)seenIn, 0) }, probe.StepDowns);
            Assert.Equal(new[] { (long)pressFrame }, probe.FrameDowns);
            Assert.Equal(!tap, probe.HeldInAStep);
            // For a tap the release edge lands in the same step as the press. A key that is kept
            // down must give no release at all.
            Assert.Equal(tap ? new[] { ((long)seenIn, 0) } : Array.Empty<(long, int)>(), probe.StepUps);
            Assert.Equal(!tap, w.Input.IsHeld(Control.J));
        }
        // The rows above were meant to cover frames without a step (time scale 1 and 0.5) and with two (time scale 2).
        Assert.True(timeScale >= 2 ? sawDoubleStep : sawIdleFrame);
    }

    [Fact]
    public void A_press_while_paused_waits_for_the_first_step_after_the_pause()
    {
        // With time scale 0 no fixed step runs, so the press made before frame 0 has to survive
        // three frames without one. The frame edge still shows in frame 0 and is not repeated,
        // while the step edge waits for step 0 of frame 3.
        var w = NewWorld();
        var probe = w.CreateObject("probe").AddComponent<KeyProbe>();
        w.Time.TimeScale = 0;
        w.Input.SetKey(Key.J, true);
        for (int i = 0; i < 3; i++) w.Frame();
        w.Time.TimeScale = 3; // 0.05 s a frame: two steps in the first frame
        w.Frame();
        w.Frame();
        Assert.Equal(new[] { 0, 0, 0, 2, 3 }, probe.StepsPerFrame);
        Assert.Equal(new[] { (3L, 0) }, probe.StepDowns);
        Assert.Equal(new[] { 0L }, probe.FrameDowns);
    }

    // A component that presses a key in its fixed step, and one created after it that reads the key.
    sealed class StepPresser : Component
    {
        /// <summary>
        /// Counted from zero over the life of the world, so 1 is the second fixed step, not the
        /// first step of a frame.
        /// </summary>
        public int PressAtStep = 1;
        protected internal override void OnFixedStep()
        {
            if (World.Time.FixedSteps == PressAtStep) World.Input.SetKey(Key.K, true, InputSource.Game);
        }
    }

    [Fact]
    public void A_press_made_inside_a_fixed_step_is_left_for_the_next_step()
    {
        // The presser is created first and so runs before the probe within a step. Without the
        // delay the probe would see K in step 1, recorded as (0, 1); the expected (1, 0) is step
        // 2, the first step of the next frame.
        var w = NewWorld();
        w.Time.TimeScale = 3;
        w.CreateObject("presser").AddComponent<StepPresser>();
        var probe = w.CreateObject("probe").AddComponent<KeyProbe>();
        probe.Control = Control.K;
        w.Frame(); // steps 0 and 1; the press comes in step 1
        w.Frame(); // steps 2, 3, 4
        Assert.Equal(new[] { (1L, 0) }, probe.StepDowns);
    }

    [Fact]
    public void A_key_held_from_two_sources_stays_held_until_both_let_go()
    {
        var w = NewWorld();
        var probe = w.CreateObject("probe").AddComponent<KeyProbe>();
        w.Input.SetKey(Key.J, true);
        // Frames are run in pairs because at time scale 1 a single frame may have no fixed step,
        // but two in a row have at least one. With one frame, the probe could miss the moment
        // being checked.
        w.Frame(); w.Frame();
        // The pad button goes down before the key comes up, so J is held throughout the handover.
        // The probe must therefore end with one press and one release, not two of each.
        w.Input.SetGamepadButton(GamepadButton.West, true); // bound to J by default
        w.Input.SetKey(Key.J, false);
        w.Frame(); w.Frame();
        Assert.True(w.Input.IsHeld(Control.J));
        w.Input.SetGamepadButton(GamepadButton.West, false);
        w.Frame(); w.Frame();
        Assert.False(w.Input.IsHeld(Control.J));
        Assert.Single(probe.StepDowns);
        Assert.Single(probe.StepUps);
    }

    [Fact]
    public void Rebinding_a_held_gamepad_button_moves_the_hold_to_the_new_control()
    {
        // No frame is run here: IsHeld answers from the current device state, so the hold moves
        // from J to K as soon as BindGamepad returns, without the button being lifted.
        var w = NewWorld();
        w.Input.SetGamepadButton(GamepadButton.West, true);
        Assert.True(w.Input.IsHeld(Control.J));
        w.Input.BindGamepad(GamepadButton.West, Control.K);
        Assert.False(w.Input.IsHeld(Control.J));
        Assert.True(w.Input.IsHeld(Control.K));
    }

    [Fact]
    public void Bad_keys_and_stick_values_are_logged_once_and_ignored()
    {
        // The repeated SetKey call shows that the same complaint is not logged again. The rejected
        // stick value leaves the stick at zero, even though only one of its two components is not
        // a number.
        var w = NewWorld();
        w.Input.SetKey((Key)999, true);
        w.Input.SetKey((Key)999, true);
        Assert.False(w.Input.IsHeld(Control.None));
        w.Input.SetStick(new Vector2(float.NaN, 1));
        Assert.Equal(Vector2.Zero, w.Input.Stick);
        Assert.Equal(3, w.Log.Lines.Count); // SetKey once, IsHeld(None) once, the stick once
        Assert.Contains(w.Log.Lines, l => l.Contains("SetKey") && l.Contains("999"));
    }

    [Theory]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f)]
    [InlineData(3f, 4f, 1f)]
    public void The_stick_reads_as_a_steering_vector_with_a_dead_zone(float x, float y, float expectedLength)
    {
        // Covers three ranges by length: 0.1 falls in the dead zone and reads as zero, 0.6 comes
        // out as 0.5 and so is not passed through unchanged, and (3, 4) with length 5 is cut to 1.
        var w = NewWorld();
        w.Input.SetStick(new Vector2(x, y));
        Assert.Equal(expectedLength, w.Input.Stick.Length(), 4);
    }

    // ---------------------------------------------------------------- controls and their bindings

    [Fact]
    public void Every_key_and_button_of_a_control_holds_it_and_two_at_once_press_it_once()
    {
        foreach (var row in InputControls.All)
        {
            // A new world for each control starts the probe's counts at zero and keeps one row's
            // keys from affecting the next.
            var w = NewWorld();
            var probe = w.CreateObject("probe").AddComponent<KeyProbe>();
            probe.Control = row.Control;
            // Each binding in turn, each one press and one release.
            foreach (var key in row.Keys)
            {
                w.Input.SetKey(key, true);
                w.Frame(); w.Frame();
                w.Input.SetKey(key, false);
                w.Frame(); w.Frame();
            }
            foreach (var button in row.Buttons)
            {
                w.Input.SetGamepadButton(button, true);
                w.Frame(); w.Frame();
                w.Input.SetGamepadButton(button, false);
                w.Frame(); w.Frame();
            }
            // One press and one release are expected for each binding used alone. For instance, a
            // control with two keys and one button gives 3, and pressing them together afterwards
            // raises both counts to 4.
            int bindings = row.Keys.Count + row.Buttons.Count;
            Assert.Equal(bindings, probe.StepDowns.Count);
            Assert.Equal(bindings, probe.StepUps.Count);

            // All of them together: one press, and held until the last lets go.
            foreach (var key in row.Keys) w.Input.SetKey(key, true);
            foreach (var button in row.Buttons) w.Input.SetGamepadButton(button, true);
            w.Frame(); w.Frame();
            foreach (var key in row.Keys) w.Input.SetKey(key, false);
            // With the keys up, only pad buttons can still hold the control, so a row without
            // buttons must already read as released.
            Assert.Equal(row.Buttons.Count > 0, w.Input.IsHeld(row.Control));
            foreach (var button in row.Buttons) w.Input.SetGamepadButton(button, false);
            w.Frame(); w.Frame();
            Assert.Equal(bindings + 1, probe.StepDowns.Count);
            Assert.Equal(bindings + 1, probe.StepUps.Count);
            Assert.False(w.Input.IsHeld(row.Control));
        }
    }

    [Fact]
    public void Each_key_drives_one_control_and_the_others_stay_still()
    {
        var w = NewWorld();
        w.Input.SetKey(Key.RightShift, true);
        w.Input.SetGamepadButton(GamepadButton.Select, true);
        // Control.None is skipped because asking whether it is held writes a log line, and the
        // test ends by requiring an empty log. Right Shift accounts for Run and the Select button
        // for Mute.
        foreach (var c in Enum.GetValues<Control>())
            if (c != Control.None) Assert.Equal(c is Control.Run or Control.Mute, w.Input.IsHeld(c));
        Assert.Empty(w.Log.Lines);
    }

    [Fact]
    public void A_script_names_controls_keys_and_pad_buttons_and_every_one_reads_back_the_same()
    {
        // A control name stands for one key: run gives Left Shift, although Right Shift drives Run
        // as well and needs its own name. The pad: prefix separates buttons from keys and
        // controls.
        var script = InputScript.Parse("1 run down\n1 w down\n2 pad:dpadleft down\n3 mute press\n4 rightshift up\n5 pad:west up", "names.txt");
        Assert.Equal(new[]
        {
            InputEvent.Keyboard(1, Key.LeftShift, InputAction.Down), InputEvent.Keyboard(1, Key.W, InputAction.Down),
            InputEvent.Gamepad(2, GamepadButton.DpadLeft, InputAction.Down), InputEvent.Keyboard(3, Key.M, InputAction.Press),
            InputEvent.Keyboard(4, Key.RightShift, InputAction.Up), InputEvent.Gamepad(5, GamepadButton.West, InputAction.Up),
        }, script.Events);

        // Whatever a recording writes of the devices reads back as the same event.
        var all = new List<InputEvent>();
        // Key.None is left out because it is no device key. Left Shift is written as run, so Right
        // Shift has to be written differently, or it would read back as Left Shift and break the
        // comparison.
        foreach (var key in Enum.GetValues<Key>()) if (key != Key.None) all.Add(InputEvent.Keyboard(0, key, InputAction.Down));
        foreach (var button in Enum.GetValues<GamepadButton>()) all.Add(InputEvent.Gamepad(0, button, InputAction.Up));
        Assert.Equal(all, InputScript.Parse(new InputScript(all).Format(), "all.txt").Events);
        Assert.Equal("0 run down", InputEvent.Keyboard(0, Key.LeftShift, InputAction.Down).ToString());

        // The message must carry the source name with its line, the word that failed and a valid
        // button name, so that a script's writer can correct it from the message alone.
        var bad = Assert.Throws<HostException>(() => InputScript.Parse("1 pad:triangle down", "bad.txt"));
        Assert.Contains("bad.txt:1", bad.Message);
        Assert.Contains("pad:triangle", bad.Message);
        Assert.Contains("west", bad.Message);
    }

    [Fact]
    public void The_host_hands_the_pad_to_the_model_as_a_pad()
    {
        var w = NewWorld();
        var host = new HostInput(w);
        // South is bound to L first, so the hold can only reach L if the host passes the button on
        // and lets the world's own binding translate it.
        w.Input.BindGamepad(GamepadButton.South, Control.L);
        host.Apply(InputEvent.Gamepad(0, GamepadButton.South, InputAction.Down));
        Assert.True(w.Input.IsHeld(Control.L)); // through the model's binding, so rebinding works for the devices
        host.Apply(InputEvent.Gamepad(0, GamepadButton.South, InputAction.Up));
        Assert.False(w.Input.IsHeld(Control.L));
    }

    // ---------------------------------------------------------------- touches

    static Touch Only(World w)
    {
        // Checks the count before taking index 0, so a stray second touch fails the test instead
        // of being overlooked.
        Assert.Equal(1, w.Input.TouchCount);
        return w.Input.GetTouch(0);
    }

    [Fact]
    public void A_touch_goes_through_began_stationary_moved_ended_then_leaves()
    {
        var w = NewWorld();
        var input = w.Input;
        // SetFinger only reports state; the phase is worked out once per frame. The delta is the
        // move since the previous frame, here (130, 40) - (100, 50) = (30, -10), and zero on the
        // first. Ended still reports a touch, at the lift position, and the touch is gone one
        // frame later.
        input.SetFinger(3, true, new Vector2(100, 50));
        w.Frame();
        var t = Only(w);
        Assert.Equal((3, TouchPhase.Began, new Vector2(100, 50), Vector2.Zero), (t.FingerId, t.Phase, t.Position, t.DeltaPosition));
        w.Frame();
        Assert.Equal(TouchPhase.Stationary, Only(w).Phase);
        input.SetFinger(3, true, new Vector2(130, 40));
        w.Frame();
        t = Only(w);
        Assert.Equal((TouchPhase.Moved, new Vector2(30, -10)), (t.Phase, t.DeltaPosition));
        input.SetFinger(3, false, new Vector2(140, 40));
        w.Frame();
        t = Only(w);
        Assert.Equal((TouchPhase.Ended, new Vector2(140, 40)), (t.Phase, t.Position));
        w.Frame();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void A_tap_between_two_frames_still_begins_and_ends()
    {
        var w = NewWorld();
        // Both reports arrive before a frame runs. The touch is spread over two frames so that
        // code reading once per frame sees Began and then Ended, instead of nothing.
        w.Input.SetFinger(0, true, new Vector2(10, 10));
        w.Input.SetFinger(0, false, new Vector2(10, 10));
        w.Frame();
        Assert.Equal(TouchPhase.Began, Only(w).Phase);
        Assert.True(w.Input.PointerPressedThisFrame);
        w.Frame();
        Assert.Equal(TouchPhase.Ended, Only(w).Phase);
        Assert.True(w.Input.PointerReleasedThisFrame);
        Assert.False(w.Input.PointerDown);
    }

    [Fact]
    public void A_cancelled_finger_reads_canceled_once_and_is_ignored_until_lifted()
    {
        var w = NewWorld();
        var input = w.Input;
        input.SetFinger(0, true, new Vector2(10, 10));
        w.Frame();
        Assert.True(input.PointerDown);
        // A cancel is not a release: the pointer goes up, but PointerReleasedThisFrame stays
        // false, so nothing can take it for a click.
        input.CancelFinger(0);
        w.Frame();
        Assert.Equal(TouchPhase.Canceled, Only(w).Phase);
        Assert.False(input.PointerDown);
        Assert.False(input.PointerReleasedThisFrame);
        input.SetFinger(0, true, new Vector2(20, 20)); // still down, moving
        w.Frame();
        w.Frame();
        Assert.Equal(0, input.TouchCount);
        Assert.Equal(new Vector2(20, 20), input.PointerPosition);
        // The lift has to be reported before the finger can begin a new touch. Until then its down
        // reports move PointerPosition but create no touch.
        input.SetFinger(0, false, new Vector2(20, 20));
        w.Frame();
        input.SetFinger(0, true, new Vector2(30, 30));
        w.Frame();
        Assert.Equal(TouchPhase.Began, Only(w).Phase);
    }

    [Fact]
    public void The_mouse_pointer_is_tracked_while_no_button_is_down()
    {
        var w = NewWorld();
        // Reporting finger 0 as up when it was never down is how mouse movement without a button
        // comes in: the pointer position changes, but no touch is made.
        w.Input.SetFinger(0, false, new Vector2(321, 123));
        w.Frame();
        Assert.Equal(new Vector2(321, 123), w.Input.PointerPosition);
        Assert.False(w.Input.PointerDown);
        Assert.Equal(0, w.Input.TouchCount);
    }

    // ---------------------------------------------------------------- UI fixtures

    static T Add<T>(World w, string name, Vector2 anchor, Vector2 offset, Vector2 size, Transform parent = null, int sort = 0)
        where T : UiElement, new()
    {
        var e = w.CreateObject(name, parent).AddComponent<T>();
        e.Anchor = anchor;
        // Pivot equals anchor, so an offset runs from the parent's anchor point to the same point
        // of the element. With anchor (1, 0) and offset (-20, 20), the element's lower right
        // corner lies 20 in from the right and 20 up.
        e.Pivot = anchor;
        e.Offset = offset;
        e.Size = size;
        e.SortOrder = sort;
        // Set for each type so that images, panels and texts take hits too; a test that wants an
        // element to be passed over turns it off afterwards.
        e.RaycastTarget = true;
        return e;
    }

    static readonly Vector2 BottomLeft = Vector2.Zero;

    /// <summary>
    /// Runs two frames, one with the finger down and one with it lifted. Tests that check frame
    /// numbers must count both.
    /// </summary>
    static void Tap(World w, Vector2 at, int finger = 0)
    {
        w.Input.SetFinger(finger, true, at);
        w.Frame();
        w.Input.SetFinger(finger, false, at);
        w.Frame();
    }

    static string Names(List<UiElement> list)
    {
        var names = new string[list.Count];
        for (int i = 0; i < list.Count; i++) names[i] = list[i].SceneObject.Name;
        return string.Join(" ", names);
    }

    // ---------------------------------------------------------------- UI order

    [Fact]
    public void Raycasts_list_overlapping_elements_front_most_first()
    {
        // The sizes are nested around the lower left corner, so one point picks how many elements
        // overlap: (50, 50) lies in each of them, (350, 350) only in the two that are 400 wide.
        // Label is one of those but takes no hits, so back alone is returned.
        var w = NewWorld();
        var back = Add<UiPanel>(w, "back", BottomLeft, Vector2.Zero, new Vector2(400, 400));
        Add<UiButton>(w, "child", BottomLeft, new Vector2(10, 10), new Vector2(100, 100), back.Transform);
        Add<UiPanel>(w, "later", BottomLeft, Vector2.Zero, new Vector2(300, 300));
        Add<UiPanel>(w, "raised", BottomLeft, Vector2.Zero, new Vector2(200, 200), sort: 1);
        var popup = Add<UiPanel>(w, "popup", BottomLeft, Vector2.Zero, new Vector2(150, 150), sort: 5);
        popup.SceneObject.SetActive(false);
        Add<UiText>(w, "label", BottomLeft, Vector2.Zero, new Vector2(400, 400)).RaycastTarget = false;

        var hits = new List<UiElement>();
        w.Ui.RaycastAll(new Vector2(50, 50), hits);
        Assert.Equal("raised later child back", Names(hits));

        // The same list is passed again with its old hits in it; the exact match shows that
        // RaycastAll replaces the contents and does not append to them.
        popup.SceneObject.SetActive(true);
        w.Ui.RaycastAll(new Vector2(50, 50), hits);
        Assert.Equal("popup raised later child back", Names(hits));

        w.Ui.RaycastAll(new Vector2(350, 350), hits);
        Assert.Equal("back", Names(hits));
        w.Ui.RaycastAll(new Vector2(450, 50), hits);
        Assert.Empty(hits);

        var draw = new List<UiElement>();
        // Drawing runs back to front, the reverse of the hit order, and includes the label, which
        // hits pass over.
        w.Ui.GetDrawList(draw);
        Assert.Equal("back child later label raised popup", Names(draw));
    }

    /// <summary>The list the UI keeps between changes follows every change that moves an element
    /// in or out of it or along it, each seen at once by the next look.</summary>
    [Fact]
    public void The_draw_list_follows_objects_coming_going_and_changing()
    {
        var w = NewWorld();
        var menu = Add<UiPanel>(w, "menu", BottomLeft, Vector2.Zero, new Vector2(400, 400));
        var button = Add<UiButton>(w, "button", BottomLeft, Vector2.Zero, new Vector2(100, 100), menu.Transform);
        var fighter = w.CreateObject("fighter");                        // not UI itself: its bar is
        var bar = Add<UiImage>(w, "bar", BottomLeft, Vector2.Zero, new Vector2(50, 10), fighter.Transform);
        var hud = Add<UiPanel>(w, "hud", BottomLeft, Vector2.Zero, new Vector2(300, 50));
        SceneObject copy = null;
        // Steps build on each other and must keep their order: the copy made in the fifth is
        // destroyed in the last, and some steps first undo the one before. Switching off an object
        // removes its children from the list, while disabling only the element leaves them.
        // Destroyed objects are checked after a frame.
        var steps = new (string what, Action change, string expected)[]
        {
            ("as built", () => { }, "menu button bar hud"),
            ("a parent switched off", () => menu.SceneObject.SetActive(false), "bar hud"),
            ("switched on again", () => menu.SceneObject.SetActive(true), "menu button bar hud"),
            ("an element disabled keeps its children", () => menu.Enabled = false, "button bar hud"),
            ("a copy comes last", () => { menu.Enabled = true; copy = w.Clone(hud.SceneObject); }, "menu button bar hud hud"),
            ("a sort order raised", () => menu.SortOrder = 3, "bar hud hud menu button"),
            ("moved under another parent", () => { menu.SortOrder = 0; button.Transform.SetParent(hud.Transform); }, "menu bar hud button hud"),
            ("a non-UI parent destroyed", () => { w.Destroy(fighter); w.Frame(); }, "menu hud button hud"),
            ("a copy destroyed", () => { w.Destroy(copy); w.Frame(); }, "menu hud button"),
        };
        var draw = new List<UiElement>();
        foreach (var (what, change, expected) in steps)
        {
            change();
            w.Ui.GetDrawList(draw);
            // Uses a plain comparison with a message so that a failure names the step, which would
            // otherwise be hard to tell inside the loop.
            Assert.True(Names(draw) == expected, $"{what}: {Names(draw)}");
        }
        // Bar was never destroyed directly; it went with its parent, fighter, and a reference kept
        // to it must read as inactive.
        Assert.False(bar.IsActiveAndEnabled);
    }

    [Fact]
    public void A_sort_order_carries_a_whole_window_forward()
    {
        var w = NewWorld();
        // The button ok has order 0, below the hud's 1, yet comes out in front because its
        // window's 2 carries it. The child with -1 drops behind its own window and behind the hud
        // as well.
        var window = Add<UiPanel>(w, "window", BottomLeft, Vector2.Zero, new Vector2(300, 300), sort: 2);
        Add<UiButton>(w, "ok", BottomLeft, Vector2.Zero, new Vector2(50, 50), window.Transform);
        Add<UiButton>(w, "behind", BottomLeft, Vector2.Zero, new Vector2(50, 50), window.Transform, sort: -1);
        Add<UiPanel>(w, "hud", BottomLeft, Vector2.Zero, new Vector2(300, 300), sort: 1);
        var hits = new List<UiElement>();
        w.Ui.RaycastAll(new Vector2(10, 10), hits);
        Assert.Equal("ok window hud behind", Names(hits));
    }

    // ---------------------------------------------------------------- buttons and selection

    sealed class ClickLog
    {
        public int Clicks;
        public void Count() => Clicks++;
    }

    [Fact]
    public void A_button_clicks_on_release_over_it_and_not_when_dragged_off_or_cancelled()
    {
        var w = NewWorld();
        var button = Add<UiButton>(w, "start", BottomLeft, Vector2.Zero, new Vector2(100, 100));
        var log = new ClickLog();
        button.Clicked += log.Count;
        var on = new Vector2(50, 50);
        var off = new Vector2(500, 50);

        w.Input.SetFinger(0, true, on);
        w.Frame();
        Assert.True(button.Pressed);
        // White has a red part of 1, so a pressed button is expected to show 0.7 of its normal
        // colour.
        Assert.Equal(Colour.White.R * 0.7f, button.CurrentColour.R, 4);
        w.Input.SetFinger(0, false, on);
        w.Frame();
        Assert.Equal(1, log.Clicks);
        Assert.False(button.Pressed);

        // Leaving the button while down clears Pressed, and a lift outside it must not click. The
        // next sequence slides back on before the lift, which presses it again and does count,
        // taking the total to 2.
        w.Input.SetFinger(0, true, on); w.Frame();
        w.Input.SetFinger(0, true, off); w.Frame();
        Assert.False(button.Pressed);
        w.Input.SetFinger(0, false, off); w.Frame();
        Assert.Equal(1, log.Clicks);

        w.Input.SetFinger(0, true, on); w.Frame();
        w.Input.SetFinger(0, true, off); w.Frame();
        w.Input.SetFinger(0, true, on); w.Frame();
        Assert.True(button.Pressed);
        w.Input.SetFinger(0, false, on); w.Frame();
        Assert.Equal(2, log.Clicks);

        w.Input.SetFinger(0, true, on); w.Frame();
        w.Input.CancelAll(); w.Frame();
        Assert.False(button.Pressed);
        // The finger was cancelled, so this lift over the button must not click. It also ends the
        // cancelled state, which the next press needs in order to begin a new touch.
        w.Input.SetFinger(0, false, on); w.Frame();
        Assert.Equal(2, log.Clicks);

        // A press that starts off the button and slides onto it is not the button's.
        w.Input.SetFinger(0, true, off); w.Frame();
        w.Input.SetFinger(0, true, on); w.Frame();
        Assert.False(button.Pressed);
        w.Input.SetFinger(0, false, on); w.Frame();
        Assert.Equal(2, log.Clicks);
    }

    [Fact]
    public void Selection_follows_the_last_pressed_button_and_survives_presses_elsewhere()
    {
        var w = NewWorld();
        var a = Add<UiButton>(w, "a", BottomLeft, Vector2.Zero, new Vector2(100, 100));
        var b = Add<UiButton>(w, "b", BottomLeft, new Vector2(200, 0), new Vector2(100, 100));
        var locked = Add<UiButton>(w, "locked", BottomLeft, new Vector2(400, 0), new Vector2(100, 100));
        locked.Interactable = false;
        Add<UiPanel>(w, "panel", BottomLeft, new Vector2(600, 0), new Vector2(100, 100));
        // Lies centred on button b and takes hits itself, so a tap there reaches the image first
        // and has to be passed up to the button.
        var label = Add<UiImage>(w, "icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20), b.Transform);
        var log = new ClickLog();
        b.Clicked += log.Count;

        Assert.Null(w.Ui.Selected);
        Tap(w, new Vector2(50, 50));
        Assert.Same(a, w.Ui.Selected);
        Tap(w, new Vector2(1000, 600)); // empty space
        Assert.Same(a, w.Ui.Selected);
        Tap(w, new Vector2(650, 50));   // a panel takes the press but is not selectable
        Assert.Same(a, w.Ui.Selected);
        Tap(w, new Vector2(450, 50));   // not interactable
        Assert.Same(a, w.Ui.Selected);
        Tap(w, label.ScreenRect.Centre); // an image on a button presses the button
        Assert.Same(b, w.Ui.Selected);
        Assert.Equal(1, log.Clicks);

        // The selected object is destroyed, and after a frame the selection must be empty so that
        // it does not keep pointing at a dead button.
        w.Destroy(b.SceneObject);
        w.Frame();
        Assert.Null(w.Ui.Selected);
    }

    sealed class Thrower
    {
        public int Calls;
        /// <summary>
        /// Counts before throwing, so Calls shows that the handler was really run each time and not
        /// dropped after its first failure.
        /// </summary>
        public void Throw() { Calls++; throw new InvalidOperationException("handler broke"); }
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_once_and_play_goes_on()
    {
        var w = NewWorld();
        var button = Add<UiButton>(w, "bad", BottomLeft, Vector2.Zero, new Vector2(100, 100));
        var thrower = new Thrower();
        button.Clicked += thrower.Throw;
        Tap(w, new Vector2(50, 50));
        Assert.True(w.Ui.Click("bad"));
        Assert.Equal(2, thrower.Calls);
        Assert.Single(w.Log.Lines, l => l.Contains("bad") && l.Contains("handler broke"));
        w.Frame();
        // Two frames come from Tap and one from the call above; Click by name runs none.
        Assert.Equal(3, w.Time.Frame);
    }

    [Fact]
    public void Click_by_name_clicks_the_active_button_and_reports_missing_ones_once()
    {
        var w = NewWorld();
        var play = Add<UiButton>(w, "Play", BottomLeft, Vector2.Zero, new Vector2(100, 100));
        var hidden = Add<UiButton>(w, "Hidden", BottomLeft, Vector2.Zero, new Vector2(100, 100));
        hidden.SceneObject.SetActive(false);
        var locked = Add<UiButton>(w, "Locked", BottomLeft, Vector2.Zero, new Vector2(100, 100));
        locked.Interactable = false;
        var log = new ClickLog();
        play.Clicked += log.Count;
        hidden.Clicked += log.Count;
        locked.Clicked += log.Count;

        Assert.True(w.Ui.Click("Play"));
        Assert.Equal(1, log.Clicks);
        Assert.Same(play, w.Ui.Selected);

        Assert.False(w.Ui.Click("Hidden"));
        Assert.False(w.Ui.Click("Locked"));
        Assert.False(w.Ui.Click("Nope"));
        Assert.False(w.Ui.Click("Nope"));
        Assert.Equal(1, log.Clicks);
        Assert.Same(play, w.Ui.Selected);
        // One line each for the hidden, the locked and the missing button. The second request for
        // the missing one adds nothing, and none of the failed clicks moves the selection away
        // from Play.
        Assert.Equal(3, w.Log.Lines.Count);
        Assert.Single(w.Log.Lines, l => l.Contains("Nope"));
    }

    [Fact]
    public void On_screen_buttons_hold_their_keys_one_finger_each()
    {
        var w = NewWorld();
        var run = Add<UiButton>(w, "LeftShift", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(120, 120));
        run.BoundKey = Key.LeftShift;
        var punch = Add<UiButton>(w, "J", new Vector2(1, 0), new Vector2(-160, 20), new Vector2(120, 120));
        punch.BoundKey = Key.J;
        var probe = w.CreateObject("probe").AddComponent<KeyProbe>();
        var input = w.Input;

        input.SetFinger(1, true, run.ScreenRect.Centre);
        w.Frame(); w.Frame();
        Assert.True(input.IsHeld(Control.Run));
        // A second finger taps J completely between two frames while the first still holds Run.
        // The three frames leave room for the touch to begin, end and be seen by a fixed step, and
        // the tap must not disturb the other finger's hold.
        input.SetFinger(2, true, punch.ScreenRect.Centre);
        input.SetFinger(2, false, punch.ScreenRect.Centre);
        for (int i = 0; i < 3; i++) w.Frame();
        Assert.True(input.IsHeld(Control.Run));
        Assert.Single(probe.StepDowns);

        // A scripted click taps the bound key as well.
        Assert.True(w.Ui.Click("J"));
        w.Frame(); w.Frame();
        Assert.Equal(2, probe.StepDowns.Count);

        run.SceneObject.SetActive(false); // a hidden button lets go of its key
        w.Frame();
        Assert.False(input.IsHeld(Control.Run));
    }

    [Fact]
    public void ReleaseAll_lets_go_of_keys_buttons_touches_and_the_stick()
    {
        var w = NewWorld();
        var button = Add<UiButton>(w, "K", BottomLeft, Vector2.Zero, new Vector2(100, 100));
        button.BoundKey = Key.K;
        var log = new ClickLog();
        button.Clicked += log.Count;
        var probe = w.CreateObject("probe").AddComponent<KeyProbe>();
        var input = w.Input;
        input.SetKey(Key.J, true);
        input.SetGamepadButton(GamepadButton.DpadLeft, true);
        input.SetStick(Vector2.UnitX);
        // Finger 0 lands on the button and holds K through it, while finger 4 touches empty
        // screen, so ReleaseAll has both kinds of touch to clear.
        input.SetFinger(0, true, new Vector2(50, 50));
        input.SetFinger(4, true, new Vector2(900, 300));
        w.Frame(); w.Frame();
        Assert.True(button.Pressed && input.IsHeld(Control.K) && input.IsHeld(Control.Left));

        input.ReleaseAll();
        Assert.False(input.IsHeld(Control.J) || input.IsHeld(Control.K) || input.IsHeld(Control.Left));
        Assert.Equal(Vector2.Zero, input.Stick);
        w.Frame(); w.Frame();
        // Frames 0 and 1 ran before the release, and frame 2 has one step, hence (2, 0). The
        // button gets no click, since its finger was let go without a lift over it.
        Assert.Equal(new[] { (2L, 0) }, probe.StepUps); // the release is seen like any other
        Assert.False(button.Pressed);
        Assert.Equal(0, log.Clicks);
        Assert.Equal(0, input.TouchCount);
        input.SetGamepadButton(GamepadButton.DpadLeft, true); // a button still held after focus returns presses again
        Assert.True(input.IsHeld(Control.Left));
    }

    // ---------------------------------------------------------------- sliders

    [Fact]
    public void A_slider_clamps_its_value_and_follows_a_drag_past_its_ends()
    {
        var w = NewWorld();
        var slider = Add<UiSlider>(w, "volume", BottomLeft, new Vector2(100, 100), new Vector2(200, 40));
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;

        slider.Value = 25;
        Assert.Equal(10, slider.Value);
        slider.Value = -3;
        Assert.Equal(0, slider.Value);
        // Not a number is refused, not clamped: the value stays 0, one line is logged and
        // ValueChanged is not raised, as the list of changes below confirms.
        slider.Value = float.NaN;
        Assert.Equal(0, slider.Value);
        Assert.Single(w.Log.Lines, l => l.Contains("volume") && l.Contains("Value"));

        // The slider spans x from 100 to 300, so 150 is (150 - 100) / 200 = 0.25 of the way, which
        // is 2.5 on a range of 0 to 10.
        w.Input.SetFinger(0, true, new Vector2(150, 120)); // a quarter along
        w.Frame();
        Assert.Equal(2.5f, slider.Value, 4);
        Assert.Same(slider, w.Ui.Selected);
        w.Input.SetFinger(0, true, new Vector2(900, 700)); // far off the right end
        w.Frame();
        Assert.Equal(10, slider.Value);
        // The lift position counts as the last part of the drag: x = 0 is left of the slider, so
        // the value ends at the minimum instead of staying at 10.
        w.Input.SetFinger(0, false, new Vector2(0, 0));
        w.Frame();
        Assert.Equal(0, slider.Value);
        Assert.Equal(new[] { 10f, 0f, 2.5f, 10f, 0f }, changes);

        // The minimum now lies above the maximum of 10. The current value 0 is brought to 10, the
        // nearer end of the range from 10 to 20.
        slider.MinValue = 20; // a reversed range still clamps
        Assert.Equal(10, slider.Value);
    }

    // ---------------------------------------------------------------- layout

    [Theory]
    [InlineData(1440, 720, 1f, 1440f)]
    [InlineData(1920, 1080, 1.5f, 1280f)]
    [InlineData(2400, 1080, 1.5f, 1600f)]
    [InlineData(960, 720, 1f, 960f)]
    public void Anchors_keep_elements_on_their_edges_of_a_resized_screen(int width, int height, float scale, float canvasWidth)
    {
        var w = NewWorld(width, height);
        // The scale follows the height alone, height / 720, and the canvas is width / scale wide:
        // 2400 by 1080 gives 1.5 and 1600. The canvas height therefore stays 720, and a wider
        // screen only adds room at the sides.
        Assert.Equal(scale, w.Ui.ScaleFactor, 4);
        Assert.Equal(canvasWidth, w.Ui.CanvasWidth, 3);

        var attack = Add<UiButton>(w, "J", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(160, 160));
        var r = attack.ScreenRect;
        // Anchored to the lower right, so the left edge is the width less the margin and the
        // button's own size. At 1920 by 1080 that is 1920 - 200 * 1.5 = 1620, with y = 60 and
        // width 240.
        Assert.Equal((width - (40 + 160) * scale, 40 * scale, 160 * scale), (r.X, r.Y, r.Width), new Tolerance());

        var bar = Add<UiPanel>(w, "bar", new Vector2(0, 1), new Vector2(20, -20), new Vector2(400, 40));
        var fill = Add<UiImage>(w, "fill", Vector2.Zero, Vector2.Zero, new Vector2(0, 0), bar.Transform);
        // A stretched element takes its parent's rect, so its own size of zero does not matter. A
        // quarter fill of the 400 wide bar is 100 canvas units, and the y value is the bar's lower
        // edge, 20 + 40 below the top.
        fill.Stretch = true;
        fill.FillAmount = 0.25f;
        var fr = fill.FilledScreenRect;
        Assert.Equal((20 * scale, height - 60 * scale, 100 * scale), (fr.X, fr.Y, fr.Width), new Tolerance());

        var centre = Add<UiText>(w, "title", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        Assert.Equal(width / 2f, centre.ScreenRect.Centre.X, 2);
        Assert.Equal(height / 2f, centre.ScreenRect.Centre.Y, 2);
        // No font size is set above, so this also fixes the default at 32 canvas units, scaled
        // like the rects.
        Assert.Equal(32 * scale, centre.ScreenFontSize, 3);

        var canvasPoint = w.Ui.ScreenToCanvas(new Vector2(width, height));
        Assert.Equal(canvasWidth, canvasPoint.X, 2);
        Assert.Equal(720f, canvasPoint.Y, 2);
        Assert.Equal(width, w.Ui.CanvasToScreen(canvasPoint).X, 2);

        // The hit test uses the same rects: the corner button is hit at its centre on every screen.
        Assert.Same(attack, w.Ui.Raycast(r.Centre));
    }

    /// <summary>
    /// Compares rect values within a thousandth, because scaling leaves small float errors that
    /// exact tuple equality would reject.
    /// </summary>
    sealed class Tolerance : IEqualityComparer<(float, float, float)>
    {
        static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        public bool Equals((float, float, float) a, (float, float, float) b) => Near(a.Item1, b.Item1) && Near(a.Item2, b.Item2) && Near(a.Item3, b.Item3);
        /// <summary>
        /// Values that count as equal must share a hash code, and nearly equal floats would hash
        /// differently, so a constant is the one simple answer that keeps the rule.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
    }
}

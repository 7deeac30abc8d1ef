/*
 * Drives the on-screen stick, the touch dispatcher and the key-bound buttons by feeding fingers,
 * keys and pad state into a World and running it frame by frame. Tests of the stick and the
 * buttons build Controls, which lays out the canvas and runs a first frame, then set input, run
 * frames and read the outcome from MyJoyStick, the transforms and the drawn rects. Tests of
 * overlapping and throwing widgets use Recorder with a plain TouchManager, and the invulnerability
 * test uses HeroStreet. Input takes effect when a frame runs, so asserts come after a frame. The
 * direction and events of MyJoyStick are static and belong to no single World, so handlers added
 * to them have to be removed again.
 */
using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Hero;
using FistStreet.Game.Input;
using Xunit;

namespace FistStreet.Tests.Game;

public class TouchTests
{
    /// <summary>
    /// The on-screen controls made in code, as the level lays them out: the joystick panel on the
    /// left of the canvas with the stick (base at (200, 200), knob on it), and the four buttons on the
    /// right, each bound to its key. Positions here are canvas pixels; <see cref="Px"/> turns them into
    /// screen pixels for the window size.
    /// </summary>
    sealed class Controls
    {
        /// <summary>
        /// The panel starts at the canvas origin, so this offset inside the panel is also the
        /// canvas position that Base.Position is compared with.
        /// </summary>
        public static readonly Vector2 BaseRest = new(200, 200);
        /// <summary>
        /// Buttons are 120 wide and high around these centres: L covers x 1190 to 1310 and y 240 to
        /// 360. All four lie to the right of the stick's panel, which ends at x = 600, so no point
        /// belongs to both.
        /// </summary>
        public static readonly Dictionary<Key, Vector2> ButtonCentres = new()
        {
            [Key.J] = new(1100, 150), [Key.K] = new(1250, 150), [Key.L] = new(1250, 300), [Key.LeftShift] = new(1100, 300),
        };

        public readonly World World;
        public readonly SceneObject Panel;
        public readonly MyJoyStick Stick;
        public readonly Transform Base, Knob;
        public readonly UiImage BaseImage, KnobImage;
        public readonly Dictionary<Key, UiButton> Buttons = new();

        /// <summary>
        /// The width and height are the window's, in screen pixels, while maxDis is the knob's
        /// reach in canvas pixels. Changing the window size alone must therefore leave canvas
        /// results as they were.
        /// </summary>
        public Controls(int width = 1440, int height = 720, float maxDis = 100)
        {
            World = new World(seed: 3);
            World.Log.EchoToStderr = false;
            World.Input.SetScreenSize(width, height);
            Panel = World.CreateObject("Panel_JoyStick");
            // With anchor and pivot at zero the panel covers x 0 to 600 and y 0 to 720; a finger
            // must come down in there to get the stick.
            Panel.AddComponent(new UiPanel { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(600, 720) });
            var b = World.CreateObject("rockerBg", Panel.Transform);
            BaseImage = (UiImage)b.AddComponent(new UiImage { Anchor = Vector2.Zero, Offset = BaseRest, Size = new Vector2(200, 200) });
            var k = World.CreateObject("rocker", b.Transform);
            KnobImage = (UiImage)k.AddComponent(new UiImage { Size = new Vector2(80, 80) });
            Stick = Panel.AddComponent<MyJoyStick>();
            Stick.maxDis = maxDis;
            Base = b.Transform;
            Knob = k.Transform;
            foreach (var (key, centre) in ButtonCentres)
            {
                string name = key == Key.LeftShift ? "LeftShift" : key.ToString();
                Buttons[key] = (UiButton)World.CreateObject(name).AddComponent(
                    new UiButton { Anchor = Vector2.Zero, Offset = centre, Size = new Vector2(120, 120), BoundKey = key });
            }
            // The stick starts and makes its dispatcher in this frame, so a test can touch at
            // once. It also advances the frame count, which is why tests that need a certain frame
            // read World.Time instead of counting their own calls.
            World.Frame();
        }

        /// <summary>
        /// Searched for at each use, because the dispatcher is made by the stick while the
        /// constructor's frame runs, not by this class.
        /// </summary>
        public TouchManager Dispatcher => World.FindComponent<TouchManager>();

        public Vector2 Px(Vector2 canvas) => World.Ui.CanvasToScreen(canvas);

        public void Frames(int n = 1) { for (int i = 0; i < n; i++) World.Frame(); }

        /// <summary>
        /// Sets the finger and runs one frame, so the result can be asserted right after. Calling
        /// it again with down still true is a move: a drag is one call at the start point and
        /// another at the new one.
        /// </summary>
        public void Touch(int finger, bool down, Vector2 canvas)
        {
            World.Input.SetFinger(finger, down, Px(canvas));
            World.Frame();
        }

        public static Vector2 XY(Vector3 v) => new(v.X, v.Y);
        /// <summary>
        /// Read from the laid-out rect and not from the transform; asserting both shows that the
        /// picture follows the transform.
        /// </summary>
        public Vector2 BaseDrawn => BaseImage.CanvasRect.Centre;
        /// <summary>
        /// The base's centre is subtracted so that the value compares directly with
        /// Knob.LocalPosition: a knob drawn at (230, 240) over a base at (200, 200) gives (30, 40).
        /// </summary>
        public Vector2 KnobDrawn => KnobImage.CanvasRect.Centre - BaseImage.CanvasRect.Centre;
    }

    /// <summary>A widget that writes down every call it gets, into a list shared with its neighbours.</summary>
    sealed class Recorder : JoyStickButton
    {
        /// <summary>
        /// Has to be set before the first touch arrives. Left null, it makes the first call throw,
        /// which the test of a throwing widget relies on.
        /// </summary>
        public List<string> Calls;
        public override void OnTouchBegan(Vector2 p) => Calls.Add($"{Name} began {p.X},{p.Y}");
        public override void OnTouchMove(Vector2 p) => Calls.Add($"{Name} move {p.X},{p.Y}");
        public override void OnTouchEnd(Vector2 p) => Calls.Add($"{Name} end {p.X},{p.Y}");
    }

    /// <summary>
    /// Makes a widget whose touch area is the given rect. A higher sortOrder puts it further
    /// forward, and swallow decides whether the search for widgets under a finger ends with it.
    /// </summary>
    static Recorder AddRecorder(World w, string name, int sortOrder, List<string> calls, bool swallow, UiRect rect)
    {
        var o = w.CreateObject(name);
        o.AddComponent(new UiPanel { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = rect.Min, Size = rect.Size, SortOrder = sortOrder });
        var r = o.AddComponent<Recorder>();
        r.Calls = calls;
        r.swallowTouch = swallow;
        return r;
    }

    /// <summary>
    /// Compares by distance, with an absolute tolerance. Checks on values scaled up to a reach of
    /// 100 pass a looser one, since float error grows with the size of the numbers.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    // ---------------------------------------------------------------- the stick

    [Theory]
    [InlineData(100f, 0f, 1f, 0f)]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(0f, -250f, 0f, -1f)]
    [InlineData(-40f, 40f, -0.70710677f, 0.70710677f)]
    [InlineData(100f, 0.5f, 0.99998754f, 0.0049999375f)] // a slight drift upwards still counts as up
    [InlineData(0.001f, 0f, 1f, 0f)]                     // no dead zone: any movement is a full direction
    public void The_direction_is_the_unit_vector_from_where_the_finger_came_down(float dx, float dy, float x, float y)
    {
        // Only the direction of the movement counts, not its length: (3, 4) has length 5 and gives
        // (0.6, 0.8), while (0, -250) goes well past the knob's reach of 100 and still gives (0,
        // -1).
        var c = new Controls();
        var down = new Vector2(300, 300);
        c.Touch(1, true, down);
        Assert.Equal(Vector2.Zero, MyJoyStick.GetMoveVec); // nothing until the finger moves
        c.Touch(1, true, down + new Vector2(dx, dy));
        Near(new Vector2(x, y), MyJoyStick.GetMoveVec, 1e-6f);
        // Checked apart from the components to pin the rule that a direction, when there is one,
        // has length 1, here to five decimals.
        Assert.Equal(1f, MyJoyStick.GetMoveVec.Length(), 5);
    }

    /// <summary>
    /// The movement here is the zero vector, which has no direction: dividing it by its length
    /// would give NaN. The stick has to return zero for it, even though the finger is still down
    /// and did steer a frame earlier.
    /// </summary>
    [Fact]
    public void A_finger_back_on_its_touch_down_point_gives_no_direction()
    {
        var c = new Controls();
        var down = new Vector2(300, 300);
        c.Touch(1, true, down);
        c.Touch(1, true, down + new Vector2(50, 0));
        c.Touch(1, true, down);
        Assert.Equal(Vector2.Zero, MyJoyStick.GetMoveVec);
        Assert.Equal(Vector2.Zero, Controls.XY(c.Knob.LocalPosition));
    }

    /// <summary>
    /// Beyond maxDis the knob stays on the line to the finger and stops at the reach: (300, 400)
    /// has length 500, so with a reach of 100 it is scaled by 100/500 to (60, 80). Within the reach
    /// it sits exactly at the finger's movement, as (30, 40) does.
    /// </summary>
    [Theory]
    // window, maxDis, finger movement in canvas pixels, knob offset from the base's centre
    [InlineData(720, 100f, 30f, 40f, 30f, 40f)]
    [InlineData(720, 100f, 300f, 400f, 60f, 80f)]
    [InlineData(720, 50f, 0f, -80f, 0f, -50f)]
    [InlineData(1440, 100f, 60f, 0f, 60f, 0f)]    // a window twice as big: the reach is the same on the canvas
    [InlineData(1440, 100f, 0f, 400f, 0f, 100f)]
    public void The_knob_follows_the_finger_up_to_its_reach(int height, float maxDis, float dx, float dy, float kx, float ky)
    {
        var c = new Controls(height * 2, height, maxDis);
        var down = new Vector2(250, 350);
        c.Touch(1, true, down);
        c.Touch(1, true, down + new Vector2(dx, dy));
        Near(new Vector2(kx, ky), Controls.XY(c.Knob.LocalPosition));
        Near(new Vector2(kx, ky), c.KnobDrawn);
        // The direction comes from the whole movement and keeps length 1 whether or not the knob
        // was stopped at its reach.
        Near(Vector2.Normalize(new Vector2(dx, dy)), MyJoyStick.GetMoveVec, 1e-6f);
    }

    /// <summary>
    /// Runs at two window sizes with the same canvas positions, so a mix-up of screen and canvas
    /// pixels shows up in the larger window.
    /// </summary>
    [Theory]
    [InlineData(720)]
    [InlineData(1440)]
    public void The_base_jumps_under_the_finger_and_goes_back_to_rest_on_release(int height)
    {
        var c = new Controls(height * 2, height);
        Assert.Equal(Controls.BaseRest, Controls.XY(c.Base.Position));
        var down = new Vector2(350, 420);
        c.Touch(1, true, down);
        Near(down, Controls.XY(c.Base.Position));
        Near(down, c.BaseDrawn);
        c.Touch(1, true, down + new Vector2(-20, 0));
        Near(new Vector2(-20, 0), c.KnobDrawn); // the knob is placed from the base under the finger
        c.Touch(1, false, down + new Vector2(-20, 0));
        Assert.Equal(Vector2.Zero, MyJoyStick.GetMoveVec);
        Near(Controls.BaseRest, Controls.XY(c.Base.Position));
        Near(Controls.BaseRest, c.BaseDrawn);
        // Compared exactly and in all three components: release must put the knob back to zero,
        // not merely near it.
        Assert.Equal(Vector3.Zero, c.Knob.LocalPosition);
        Near(Vector2.Zero, c.KnobDrawn);
    }

    /// <summary>
    /// The start and end events belong to the touch itself, while the move event needs a direction.
    /// A finger that comes down, stays for three frames and lifts therefore counts 1 start, 0 moves
    /// and 1 end.
    /// </summary>
    [Fact]
    public void A_tap_moves_the_base_and_back_and_never_steers()
    {
        var c = new Controls();
        int starts = 0, moves = 0, ends = 0;
        // Kept in variables so that the same delegates can be taken off again in the finally
        // block.
        Action start = () => starts++, move = () => moves++, end = () => ends++;
        MyJoyStick.OnJoystickMoveStart += start;
        MyJoyStick.OnJoystickMove += move;
        MyJoyStick.OnJoystickMoveEnd += end;
        try
        {
            c.Touch(1, true, new Vector2(400, 500));
            Near(new Vector2(400, 500), Controls.XY(c.Base.Position));
            c.Frames(3);
            Assert.Equal(Vector2.Zero, MyJoyStick.GetMoveVec);
            c.Touch(1, false, new Vector2(400, 500));
            Near(Controls.BaseRest, Controls.XY(c.Base.Position));
            Assert.Equal((1, 0, 1), (starts, moves, ends));

            c.Touch(1, true, new Vector2(400, 500));
            c.Touch(1, true, new Vector2(410, 500));
            c.Frames(2);
            // The count is still 0 after the tap. The frame in which the finger reaches x = 410
            // adds one and the two frames after it add two, though the finger no longer moves.
            Assert.Equal(3, moves); // once a frame while the direction is not zero, from the frame it moved
        }
        finally
        {
            // The events are static, so without this the handlers would outlive the test and its
            // World, also when an assert fails.
            MyJoyStick.OnJoystickMoveStart -= start;
            MyJoyStick.OnJoystickMove -= move;
            MyJoyStick.OnJoystickMoveEnd -= end;
        }
    }

    [Fact]
    public void The_stick_makes_its_dispatcher_when_the_scene_has_none_and_uses_the_one_it_has()
    {
        // This scene has no dispatcher of its own, so the object found by name was made by the
        // stick, together with its DeviceControls.
        var c = new Controls();
        var made = c.World.Find("TouchManager");
        Assert.NotNull(made);
        Assert.NotNull(made.GetComponent<TouchManager>());
        Assert.NotNull(made.GetComponent<DeviceControls>());
        Assert.True(MyJoyStick.isEnable);

        // The second scene already has a TouchManager on an object named Input. Finding nothing
        // under the name TouchManager shows that no second one was made; the DeviceControls must
        // then be on the existing one.
        var w = new World(seed: 3);
        var own = w.CreateObject("Input").AddComponent<TouchManager>();
        var panel = w.CreateObject("Panel_JoyStick");
        w.CreateObject("rocker", w.CreateObject("rockerBg", panel.Transform).Transform);
        panel.AddComponent<MyJoyStick>();
        w.Frame();
        Assert.Null(w.Find("TouchManager"));
        Assert.NotNull(own.GetComponent<DeviceControls>());
    }

    // ---------------------------------------------------------------- the dispatcher

    [Fact]
    public void A_finger_down_off_every_widget_is_never_routed_even_when_it_slides_onto_one()
    {
        // Binding happens only when a finger comes down. (1000, 600) lies off the panel and the
        // buttons, so the later slide into the panel must neither steer nor move the base.
        var c = new Controls();
        c.Touch(1, true, new Vector2(1000, 600));
        Assert.False(c.Dispatcher.IsBound(1));
        c.Touch(1, true, new Vector2(300, 300));
        c.Touch(1, true, new Vector2(350, 300));
        Assert.Equal(Vector2.Zero, MyJoyStick.GetMoveVec);
        Assert.Equal(Controls.BaseRest, Controls.XY(c.Base.Position));
    }

    /// <summary>
    /// The counterpart of the rule above: once bound, a finger belongs to its widget wherever it
    /// goes, and the point it slides to is inside button L.
    /// </summary>
    [Fact]
    public void A_finger_keeps_its_widget_when_it_slides_off_it_until_it_is_lifted()
    {
        var c = new Controls();
        c.Touch(1, true, new Vector2(300, 300));
        c.Touch(1, true, new Vector2(1300, 300)); // far off the panel, over the buttons
        Near(new Vector2(1, 0), MyJoyStick.GetMoveVec);
        Assert.False(c.Buttons[Key.L].Pressed);   // the buttons do not get that finger either
        c.Touch(1, false, new Vector2(1300, 300));
        Assert.Equal(Vector2.Zero, MyJoyStick.GetMoveVec);
        Assert.False(c.Stick.isActive());
    }

    /// <summary>
    /// The second finger comes down inside the panel but finds the stick taken, so it stays unbound
    /// for its whole touch. Its movement and its release must not change the direction, the base or
    /// the hold of the first finger.
    /// </summary>
    [Fact]
    public void A_second_finger_does_not_get_a_held_stick()
    {
        var c = new Controls();
        c.Touch(1, true, new Vector2(300, 300));
        c.Touch(1, true, new Vector2(300, 400));
        c.Touch(2, true, new Vector2(100, 100));
        Assert.False(c.Dispatcher.IsBound(2));
        c.Touch(2, true, new Vector2(500, 100));
        Near(new Vector2(0, 1), MyJoyStick.GetMoveVec);
        Near(new Vector2(300, 300), Controls.XY(c.Base.Position));
        c.Touch(2, false, new Vector2(500, 100));
        Near(new Vector2(0, 1), MyJoyStick.GetMoveVec); // the first finger still has it
        Assert.True(c.Stick.isActive());
    }

    /// <summary>
    /// The expected text lists names and calls only; the positions are filled in before comparing.
    /// The back widget swallows in all cases, and it is reached when the front one does not swallow
    /// or is already held.
    /// </summary>
    [Theory]
    // front swallows, front already held by finger 1, calls that finger 2 gets in order
    [InlineData(true, false, "front began|front move|front end")]
    [InlineData(false, false, "front began|back began|front move|back move|front end|back end")]
    [InlineData(true, true, "back began|back move|back end")] // a held widget is passed over even when it swallows
    public void Overlapping_widgets_bind_front_first_and_a_swallowing_one_stops_the_search(bool swallow, bool frontHeld, string expected)
    {
        var w = new World(seed: 3);
        w.Log.EchoToStderr = false;
        var calls = new List<string>();
        var rect = new UiRect(100, 100, 200, 200);
        AddRecorder(w, "back", 0, calls, swallow: true, rect);
        // An element without a widget in between does not stop the search.
        w.CreateObject("cover").AddComponent(new UiPanel { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = rect.Min, Size = rect.Size, SortOrder = 1 });
        AddRecorder(w, "front", 2, calls, swallow, rect);
        w.CreateObject("TouchManager").AddComponent<TouchManager>();
        w.Frame();
        if (frontHeld)
        {
            // Finger 1 stays inside both widgets and is never moved. It takes the front one, which
            // swallows in this case, so the back one remains free for finger 2.
            w.Input.SetFinger(1, true, new Vector2(150, 150));
            w.Frame();
        }
        // Drops the began call of finger 1, so that only the calls made for finger 2 are compared.
        calls.Clear();
        w.Input.SetFinger(2, true, new Vector2(200, 200));
        w.Frame(); // binding and the began call come in the same frame
        w.Frame(); // a finger that stays put makes no calls
        w.Input.SetFinger(2, true, new Vector2(210, 200));
        w.Frame();
        w.Input.SetFinger(2, false, new Vector2(210, 200));
        w.Frame();
        // Turns "front began|front move|front end" into "front began 200,200|front move
        // 210,200|front end 210,200". Plain text replacement works because neither widget name
        // contains began, move or end.
        Assert.Equal(expected.Replace("began", "began 200,200").Replace("move", "move 210,200").Replace("end", "end 210,200"),
            string.Join("|", calls));
    }

    /// <summary>
    /// Covers both ways a touch can end without the finger lifting: all input released at once, as
    /// on lost focus, or one finger cancelled. Either must leave the stick as a normal release
    /// does.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancelled_touch_lets_go_of_its_widgets(bool focusLost)
    {
        var c = new Controls();
        c.Touch(1, true, new Vector2(300, 300));
        c.Touch(1, true, new Vector2(350, 300));
        Near(new Vector2(1, 0), MyJoyStick.GetMoveVec);
        if (focusLost) c.World.Input.ReleaseAll();
        else c.World.Input.CancelFinger(1);
        c.Frames(1);
        Assert.Equal(Vector2.Zero, MyJoyStick.GetMoveVec);
        Near(Controls.BaseRest, Controls.XY(c.Base.Position));
        Assert.Equal(Vector3.Zero, c.Knob.LocalPosition);
        Assert.False(c.Stick.isActive());
        Assert.False(c.Dispatcher.IsBound(1));

        // The finger still down is ignored until it is lifted; the next touch takes the stick afresh.
        c.Touch(1, true, new Vector2(360, 300));
        Assert.Equal(Vector2.Zero, MyJoyStick.GetMoveVec);
        c.Touch(1, false, new Vector2(360, 300));
        // The new touch comes down somewhere else, so the base has to move to (100, 500), and the
        // direction is measured from there: 100 down gives (0, -1).
        c.Touch(2, true, new Vector2(100, 500));
        c.Touch(2, true, new Vector2(100, 400));
        Near(new Vector2(0, -1), MyJoyStick.GetMoveVec);
        Near(new Vector2(100, 500), Controls.XY(c.Base.Position));
    }

    [Fact]
    public void A_widget_that_throws_is_logged_and_its_neighbours_still_get_their_calls()
    {
        var w = new World(seed: 3);
        w.Log.EchoToStderr = false;
        var calls = new List<string>();
        var rect = new UiRect(0, 0, 100, 100);
        AddRecorder(w, "back", 0, calls, swallow: true, rect);
        // With no list to write to, this widget throws on its began call. It does not swallow, so
        // the search goes on to the back widget, whose call must still arrive.
        AddRecorder(w, "front", 1, calls, swallow: false, rect).Calls = null; // its first call throws
        w.CreateObject("TouchManager").AddComponent<TouchManager>();
        w.Frame();
        w.Input.SetFinger(3, true, new Vector2(50, 50));
        w.Frame();
        Assert.Equal(new[] { "back began 50,50" }, calls);
        // The log line has to name the object, the widget type and the method, so that the failing
        // widget can be found.
        Assert.Contains(w.Log.Lines, l => l.Contains("front.Recorder.OnTouchBegan"));
    }

    // ---------------------------------------------------------------- keys and the pad on the stick

    [Theory]
    [InlineData("Right", 1f, 0f)]
    [InlineData("A", -1f, 0f)]
    [InlineData("Down,S", 0f, -1f)]
    [InlineData("Left,Up", -0.70710677f, 0.70710677f)]
    [InlineData("W,D", 0.70710677f, 0.70710677f)]
    [InlineData("Left,Right", 0f, 0f)]
    [InlineData("Up,Down,D", 1f, 0f)]
    [InlineData("DpadLeft,DpadUp", -0.70710677f, 0.70710677f)]
    [InlineData("DpadRight,Left", 0f, 0f)]
    [InlineData("DpadDown,S", 0f, -1f)]
    public void Keys_and_the_dpad_push_the_stick_to_its_full_reach(string bindings, float x, float y)
    {
        // Opposite inputs cancel, also between keys and pad, and doubled ones do not add up: Down
        // with S is still (0, -1). A diagonal is scaled to length 1, about 0.707 on each axis.
        var c = new Controls();
        foreach (var name in bindings.Split(','))
        {
            // Names are tried as keys first; those that are no Key, such as DpadLeft, are read as
            // pad buttons, and a misspelt one throws there.
            if (Enum.TryParse<Key>(name, out var key)) c.World.Input.SetKey(key, true);
            else c.World.Input.SetGamepadButton(Enum.Parse<GamepadButton>(name), true);
        }
        c.Frames(1);
        var expected = new Vector2(x, y);
        Near(expected, MyJoyStick.GetMoveVec, 1e-6f);
        // 100 is the default maxDis, so a direction of length 1 puts the knob at its full reach:
        // Left with Up gives about (-70.7, 70.7).
        Near(expected * 100, Controls.XY(c.Knob.LocalPosition), 1e-3f);
        Near(expected * 100, c.KnobDrawn, 1e-3f);
        Near(Controls.BaseRest, Controls.XY(c.Base.Position)); // the keys touch down where the base rests
    }

    /// <summary>
    /// The range above the dead zone is stretched to 0..1: (0.6 - 0.2) / (1 - 0.2) = 0.5, so the
    /// knob shows 50 of 100 while the direction stays a full unit. (0.1, 0.1) has length 0.14,
    /// inside the dead zone, and gives nothing.
    /// </summary>
    [Theory]
    // pad stick, then the direction and the knob (dead zone 0.2: 0.6 reads as 0.5)
    [InlineData(0.6f, 0f, 1f, 0f, 50f, 0f)]
    [InlineData(0f, -1f, 0f, -1f, 0f, -100f)]
    [InlineData(0.1f, 0.1f, 0f, 0f, 0f, 0f)]
    public void The_pad_stick_steers_with_a_unit_direction_and_shows_how_far_it_is_pushed(float sx, float sy, float x, float y, float kx, float ky)
    {
        // The double-size window shows that the knob's offset is in canvas pixels for the pad as
        // well.
        var c = new Controls(2880, 1440);
        c.World.Input.SetStick(new Vector2(sx, sy));
        c.Frames(1);
        Near(new Vector2(x, y), MyJoyStick.GetMoveVec, 1e-6f);
        Near(new Vector2(kx, ky), Controls.XY(c.Knob.LocalPosition), 1e-3f);
    }

    /// <summary>
    /// A change of keys during a hold must turn the direction at once, without a release in
    /// between: Right, then Right with Up, goes from (1, 0) to the diagonal.
    /// </summary>
    [Fact]
    public void Keys_follow_every_change_and_let_go_of_the_stick_when_released()
    {
        var c = new Controls();
        var input = c.World.Input;
        input.SetKey(Key.Right, true);
        c.Frames(1);
        input.SetKey(Key.Up, true);
        c.Frames(1);
        Near(Vector2.Normalize(new Vector2(1, 1)), MyJoyStick.GetMoveVec, 1e-6f);
        input.SetKey(Key.Right, false);
        input.SetKey(Key.Up, false);
        c.Frames(1);
        Assert.Equal(Vector2.Zero, MyJoyStick.GetMoveVec);
        Assert.Equal(Vector3.Zero, c.Knob.LocalPosition);
        Assert.False(c.Stick.isActive());
    }

    /// <summary>
    /// The key stays down throughout. While the finger holds the stick it has no effect, and after
    /// the lift it takes over without being pressed again, with the base back at rest instead of
    /// under the old touch.
    /// </summary>
    [Fact]
    public void Keys_do_not_take_the_stick_from_a_finger_but_take_it_over_when_the_finger_lifts()
    {
        var c = new Controls();
        c.Touch(1, true, new Vector2(300, 300));
        c.Touch(1, true, new Vector2(300, 350));
        c.World.Input.SetKey(Key.Right, true);
        c.Frames(2);
        Near(new Vector2(0, 1), MyJoyStick.GetMoveVec);
        c.Touch(1, false, new Vector2(300, 350));
        c.Frames(1);
        Near(new Vector2(1, 0), MyJoyStick.GetMoveVec);
        Near(Controls.BaseRest, Controls.XY(c.Base.Position));
    }

    /// <summary>
    /// With a key to the left and the pad stick up, the result is (-1, 0) and not a diagonal: the
    /// keys win over the pad stick. ReleaseAll has to clear both, or the pad would take over once
    /// the keys let go.
    /// </summary>
    [Fact]
    public void Losing_focus_lets_go_of_a_stick_held_by_keys_and_the_pad()
    {
        var c = new Controls();
        c.World.Input.SetKey(Key.Left, true);
        c.World.Input.SetStick(new Vector2(0, 1));
        c.Frames(2);
        Near(new Vector2(-1, 0), MyJoyStick.GetMoveVec);
        c.World.Input.ReleaseAll();
        c.Frames(1);
        Assert.Equal(Vector2.Zero, MyJoyStick.GetMoveVec);
        Assert.Equal(Vector3.Zero, c.Knob.LocalPosition);
        Assert.False(c.Stick.isActive());
    }

    /// <summary>
    /// The key is down before the panel is shown, so showing it is enough for a held key to take
    /// the stick. Hiding the panel must end the hold although the key is still down.
    /// </summary>
    [Fact]
    public void Keys_cannot_reach_a_hidden_stick()
    {
        var c = new Controls();
        c.Panel.SetActive(false);
        c.World.Input.SetKey(Key.Right, true);
        c.Frames(2);
        Assert.Equal(Vector2.Zero, MyJoyStick.GetMoveVec);
        c.Panel.SetActive(true);
        c.Frames(1);
        Near(new Vector2(1, 0), MyJoyStick.GetMoveVec);
        c.Panel.SetActive(false); // hidden while held: the keys let go
        c.Frames(1);
        Assert.False(c.Stick.isActive());
    }

    // ---------------------------------------------------------------- run and attacks on every device

    public enum Device { Keyboard, Pad, Thumb, Mouse }

    /// <summary>What a hero reads each fixed step: the run key held, and the J presses with whether run was held then.</summary>
    sealed class StepProbe : Component
    {
        /// <summary>
        /// One entry for each fixed step that saw J pressed, so a press read in two steps would
        /// show as two entries.
        /// </summary>
        public readonly List<bool> RunAtJPress = new();
        /// <summary>
        /// Filled from the step after the first J press on, to show that run does not drop when J
        /// is let go.
        /// </summary>
        public readonly List<bool> RunAfterJ = new();
        bool jSeen;

        protected internal override void OnFixedStep()
        {
            var input = World.Input;
            bool run = input.IsHeld(Control.Run);
            if (input.WasPressed(Control.J)) { RunAtJPress.Add(run); jSeen = true; }
            else if (jSeen) RunAfterJ.Add(run);
        }
    }

    /// <summary>
    /// Presses or releases one control on one device. Only J and LeftShift are passed in, so
    /// whatever is not J counts as run on the pad and the thumbs.
    /// </summary>
    static void Hold(Controls c, Device device, Key key, bool down)
    {
        var input = c.World.Input;
        var centre = c.Px(Controls.ButtonCentres[key]);
        switch (device)
        {
            case Device.Keyboard: input.SetKey(key, down); break;
            case Device.Pad: input.SetGamepadButton(key == Key.J ? GamepadButton.West : GamepadButton.RightShoulder, down); break;
            // J and run use different finger numbers so that both can be down together. The mouse
            // is finger 0 for either, so it can work only one of them at a time; the cases pair it
            // with the keyboard.
            case Device.Thumb: input.SetFinger(key == Key.J ? 7 : 8, down, centre); break;
            case Device.Mouse: input.SetFinger(0, down, centre); break;
        }
    }

    [Theory]
    [InlineData(Device.Keyboard, Device.Keyboard, false)]
    [InlineData(Device.Keyboard, Device.Keyboard, true)]
    [InlineData(Device.Pad, Device.Pad, false)]
    [InlineData(Device.Thumb, Device.Thumb, true)]
    [InlineData(Device.Keyboard, Device.Mouse, false)]
    [InlineData(Device.Mouse, Device.Keyboard, true)]
    [InlineData(Device.Thumb, Device.Pad, false)]
    public void Holding_run_while_pressing_J_is_a_running_attack_and_the_run_outlasts_J(Device runBy, Device attackBy, bool jOnIdleFrame)
    {
        var c = new Controls();
        var probe = c.World.CreateObject("hero").AddComponent<StepProbe>();
        Hold(c, runBy, Key.LeftShift, true);
        c.Frames(5);
        // Frames 1, 7, 13... run no fixed step: J comes down on one of them, or on the frame after.
        while (c.World.Time.Frame % 6 != (jOnIdleFrame ? 1 : 2)) c.Frames(1);
        // Compared after the next frame to prove that the chosen frame really ran no fixed step,
        // or did run one, as the case demands.
        long steps = c.World.Time.FixedSteps;
        Hold(c, attackBy, Key.J, true); // down for a single frame
        c.Frames(1);
        Assert.Equal(jOnIdleFrame, c.World.Time.FixedSteps == steps);
        Assert.Same(c.Buttons[Key.J], c.World.Ui.Selected);
        // Both buttons must show as held whichever device pressed them, and J being selected must
        // not let go of run.
        Assert.True(c.Buttons[Key.J].Held);
        Assert.True(c.Buttons[Key.LeftShift].Held);
        Hold(c, attackBy, Key.J, false);
        // Six frames are enough to include frames with fixed steps. In the idle case J is already
        // up before the first of those, so its press has to be kept until a step reads it.
        c.Frames(6);
        // Exactly one entry: the press was read in a single step, and run was held in that step.
        Assert.Equal(new[] { true }, probe.RunAtJPress);
        Assert.NotEmpty(probe.RunAfterJ);
        Assert.All(probe.RunAfterJ, Assert.True);
        Assert.False(c.Buttons[Key.J].Held);

        Hold(c, runBy, Key.LeftShift, false);
        c.Frames(2);
        Assert.False(c.World.Input.IsHeld(Control.Run));
        Assert.False(c.Buttons[Key.LeftShift].Held);
    }

    /// <summary>
    /// Selection moves to the button pressed last, though LeftShift is still held, and stays there
    /// after the release. A key whose button is hidden leaves it unchanged.
    /// </summary>
    [Fact]
    public void A_key_press_selects_its_button_as_a_press_on_it_would()
    {
        var c = new Controls();
        var input = c.World.Input;
        input.SetKey(Key.LeftShift, true);
        c.Frames(1);
        Assert.Same(c.Buttons[Key.LeftShift], c.World.Ui.Selected);
        input.SetKey(Key.K, true);
        c.Frames(1);
        Assert.Same(c.Buttons[Key.K], c.World.Ui.Selected);
        input.SetKey(Key.K, false);
        c.Frames(1);
        Assert.Same(c.Buttons[Key.K], c.World.Ui.Selected); // stays selected, as after a finger

        c.Buttons[Key.L].SceneObject.SetActive(false);
        input.SetKey(Key.L, true);
        c.Frames(1);
        Assert.Same(c.Buttons[Key.K], c.World.Ui.Selected); // a hidden button cannot be pressed
    }

    /// <summary>
    /// The key is pressed twice with the binding removed, yet only one log line may name the object
    /// and the field, so a wrong scene does not flood the log.
    /// </summary>
    [Fact]
    public void A_button_that_does_not_hold_its_key_is_reported_once_by_name_and_field()
    {
        var c = new Controls();
        c.Buttons[Key.J].BoundKey = Key.None;
        for (int i = 0; i < 2; i++)
        {
            c.World.Input.SetKey(Key.J, true);
            c.Frames(1);
            c.World.Input.SetKey(Key.J, false);
            c.Frames(1);
        }
        var lines = c.World.Log.Lines.Where(l => l.Contains("'J'") && l.Contains("UiButton.BoundKey")).ToList();
        Assert.Single(lines);
    }
    // ---------------------------------------------------------------- the invulnerability key

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_invulnerability_key_switches_God_once_a_press_when_unlocked(bool unlocked)
    {
        var street = new HeroStreet(new Vector3(0, -10, -5));
        var input = street.World.Input;
        // Setting this entry to 1 is what unlocks the key for the hero; without it God has to stay
        // false throughout.
        if (unlocked) street.Hero.SKill[12] = 1;

        // A tap on a frame that runs no fixed step is kept for the next step.
        while (street.World.Time.Frame % 6 != 1) street.Frames(1);
        long steps = street.World.Time.FixedSteps;
        // Down and up are both set before the frame runs, so no frame sees the key held; the press
        // alone has to be remembered.
        input.SetKey(Key.I, true);
        input.SetKey(Key.I, false);
        street.Frames(1);
        // Confirms that the frame ran no fixed step, so that the switch seen below comes from the
        // kept press.
        Assert.Equal(steps, street.World.Time.FixedSteps);
        street.Step();
        Assert.Equal(unlocked, street.Hero.God);

        // Held for many steps: one more switch, back off.
        input.SetKey(Key.I, true);
        // Held for ten steps, the key must act once. From God on, one switch gives off, whereas a
        // switch in each step would be ten and end on again, so the final assert tells them apart.
        for (int i = 0; i < 10; i++) street.Step();
        input.SetKey(Key.I, false);
        street.Step();
        Assert.False(street.Hero.God);
    }
}

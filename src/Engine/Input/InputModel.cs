using System.Numerics;

namespace FistStreet.Engine;

/// <summary>
/// Keys, gamepad buttons, touches, the primary pointer and the gamepad stick as the host fed them,
/// and the controls they drive. The host only reports raw device state (SetKey, SetGamepadButton,
/// SetFinger, SetStick); this model turns it into held controls, presses, releases and touch
/// phases. It reads no clock and no device, so a recorded run replays the same.
///
/// Controls (<see cref="InputControls"/>): each is one named action that holds all its bindings.
/// A control is held while any of its keys is held (by any <see cref="InputSource"/>) or any
/// gamepad button bound to it is down, so the keyboard, the pad and on-screen buttons never take
/// a control from each other: letting go of one leaves the control held by the others.
///
/// Presses and releases of a control (WasPressed / WasReleased) are buffered:
/// - An edge is taken when the host reports it, so a key pressed and released between two frames
///   still counts as one press (and one release).
/// - Fixed-step code sees a press in exactly one fixed step: the first step that runs after the
///   press. A frame without a fixed step (slow motion, pause) keeps the press latched for the next
///   frame's step; in a frame with two steps only the first sees it. A press made during a fixed
///   step (by game code) is left for the next step, so components earlier in the same step cannot
///   miss it while later ones see it.
/// - Per-frame code (OnFrame, routines, the host between frames) sees a press on the frame it was
///   made in, whether or not that frame ran a fixed step.
/// - Two presses before any step has seen the first count as one.
/// IsHeld is the current state; a control tapped between two steps is never seen held.
///
/// Touches: the host reports every finger change with SetFinger (a finger stays as last reported
/// until reported again) and BeginFrame turns that into phases: Began on the first frame down,
/// Moved or Stationary while down, Ended on the first frame after release, Canceled after
/// CancelFinger/CancelAll. Ended and Canceled touches leave the list a frame later. A cancelled
/// finger that is still down is ignored until the host reports it up. Touch order in the list is
/// not meaningful; look fingers up by id.
///
/// The primary pointer is finger 0: the mouse on the desktop (reported also while up, for its
/// position), the first finger on a touch screen.
/// </summary>
public sealed class InputModel
{
    public const int MaxFingers = 10;
    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    static readonly int ControlCount = Enum.GetValues<Control>().Length;
    static readonly int GamepadButtonCount = Enum.GetValues<GamepadButton>().Length;

    struct ControlState
    {
        public bool Held;
        public long DownFrame, UpFrame; // frame of the last press / release
        public long DownStep, UpStep;   // first fixed step that may see the latched edge; -1 when none
    }

    struct Finger
    {
        public bool Used;
        public int Id;
        public bool RawDown;            // as last reported by the host
        public Vector2 RawPosition;
        public bool DownSinceFrame;     // reported down since the last BeginFrame (keeps quick taps)
        public bool CancelPending;
        public bool IgnoreUntilUp;      // cancelled while still down
        public bool Listed;             // in the touch list this frame
        public TouchPhase Phase;
        public Vector2 Position;
    }

    readonly World world;
    readonly byte[] keySources = new byte[KeyCount];   // one bit per InputSource holding the key
    readonly bool[] gamepadHeld = new bool[GamepadButtonCount];
    readonly long[] gamepadDownFrame = new long[GamepadButtonCount];
    readonly Control[] gamepadBindings = new Control[GamepadButtonCount];
    readonly ControlState[] controls = new ControlState[ControlCount];
    readonly Finger[] fingers = new Finger[MaxFingers];
    readonly List<Touch> touches = new(MaxFingers);
    int screenWidth = 1440, screenHeight = 720;
    Vector2 rawPointer, stick;

    internal InputModel(World world)
    {
        this.world = world;
        for (int i = 0; i < controls.Length; i++) controls[i] = new ControlState { DownFrame = -1, UpFrame = -1, DownStep = -1, UpStep = -1 };
        Array.Fill(gamepadDownFrame, -1);
        foreach (var row in InputControls.All)
            foreach (var button in row.Buttons) gamepadBindings[(int)button] = row.Control;
    }

    // ---------------------------------------------------------------- screen

    /// <summary>Window size in pixels, set by the host (at least 1; a minimised window keeps a usable size).</summary>
    public int ScreenWidth { get => screenWidth; set => screenWidth = Math.Max(1, value); }
    public int ScreenHeight { get => screenHeight; set => screenHeight = Math.Max(1, value); }

    public void SetScreenSize(int width, int height) { ScreenWidth = width; ScreenHeight = height; }

    /// <summary>The device of the last press (a key, a pad button or the pad's stick pushed out, a finger or the
    /// mouse coming down), so hints name what the player is using.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Keyboard;

    /// <summary>What the player presses for each control, for hints on screen; the host sets the bindings in force.</summary>
    public BindingLabels Labels { get; set; } = BindingLabels.Defaults;

    // ---------------------------------------------------------------- keys

    /// <summary>Reports a key from a source (the keyboard unless told). Edges count at once; see the class notes.</summary>
    public void SetKey(Key key, bool down, InputSource source = InputSource.Keyboard)
    {
        if (!ValidKey(key, "SetKey")) return;
        if ((uint)source > (uint)InputSource.Game)
        {
            world.Log.WriteOnce("input|source|" + (int)source, $"input: SetKey ignored an unknown source {(int)source}");
            return;
        }
        byte bit = (byte)(1 << (int)source);
        if (down && source == InputSource.Keyboard) LastKeyOrPadFrame = world.Time.Frame;
        if (down && source == InputSource.Keyboard) LastDevice = InputDevice.Keyboard;
        keySources[(int)key] = down ? (byte)(keySources[(int)key] | bit) : (byte)(keySources[(int)key] & ~bit);
        Refresh(InputControls.ControlOf(key));
    }

    /// <summary>A press and release at once (scripted input): seen as one press and one release, never held.</summary>
    public void TapKey(Key key, InputSource source = InputSource.Game)
    {
        if (!ValidKey(key, "TapKey")) return;
        if (IsHeldBy(key, source)) return;
        SetKey(key, true, source);
        SetKey(key, false, source);
    }

    internal bool IsHeldBy(Key key, InputSource source) => (keySources[(int)key] & (1 << (int)source)) != 0;

    bool ValidKey(Key key, string operation)
    {
        if (key != Key.None && (uint)key < (uint)KeyCount) return true;
        world.Log.WriteOnce("input|key|" + operation + "|" + (int)key, $"input: {operation} was given no key or an unknown key ({(int)key})");
        return false;
    }

    // ---------------------------------------------------------------- controls

    /// <summary>Held now, by any of its keys or buttons.</summary>
    public bool IsHeld(Control control) => ValidControl(control, "IsHeld") && controls[(int)control].Held;

    /// <summary>Pressed: in a fixed step, the first step after the press; elsewhere, the frame of the press.</summary>
    public bool WasPressed(Control control)
    {
        if (!ValidControl(control, "WasPressed")) return false;
        ref var c = ref controls[(int)control];
        return EdgeVisible(c.DownFrame, c.DownStep);
    }

    /// <summary>Released, by the same rule as <see cref="WasPressed"/>.</summary>
    public bool WasReleased(Control control)
    {
        if (!ValidControl(control, "WasReleased")) return false;
        ref var c = ref controls[(int)control];
        return EdgeVisible(c.UpFrame, c.UpStep);
    }

    /// <summary>A press that has done its work elsewhere (it clicked a panel's button): no fixed step sees it any more.</summary>
    public void Consume(Control control)
    {
        if (ValidControl(control, "Consume")) controls[(int)control].DownStep = -1;
    }

    /// <summary>Works out whether a control is held from its bindings, taking the press or release edge when that changes.</summary>
    void Refresh(Control control)
    {
        var row = InputControls.Of(control);
        if (row == null) return;
        bool held = false;
        for (int i = 0; i < row.Keys.Count && !held; i++) held = keySources[(int)row.Keys[i]] != 0;
        for (int i = 0; i < gamepadHeld.Length && !held; i++) held = gamepadHeld[i] && gamepadBindings[i] == control;
        SetHeld(ref controls[(int)control], held);
    }

    void SetHeld(ref ControlState c, bool held)
    {
        if (!c.Held && held) { c.DownFrame = world.Time.Frame; c.DownStep = NextStepToSee(); }
        else if (c.Held && !held) { c.UpFrame = world.Time.Frame; c.UpStep = NextStepToSee(); }
        c.Held = held;
    }

    bool EdgeVisible(long frame, long step)
    {
        var t = world.Time;
        if (t.InFixedStep) return step >= 0 && step <= t.FixedSteps;
        return frame == t.Frame;
    }

    // Inside step n (FixedSteps == n until the step ends) a new edge waits for step n + 1.
    long NextStepToSee() => world.Time.InFixedStep ? world.Time.FixedSteps + 1 : world.Time.FixedSteps;

    bool ValidControl(Control control, string operation)
    {
        if (control != Control.None && (uint)control < (uint)ControlCount) return true;
        world.Log.WriteOnce("input|control|" + operation + "|" + (int)control, $"input: {operation} was given no control or an unknown control ({(int)control})");
        return false;
    }

    // ---------------------------------------------------------------- gamepad

    /// <summary>Binds a gamepad button to a control (Control.None unbinds). The defaults come from <see cref="InputControls"/>.</summary>
    public void BindGamepad(GamepadButton button, Control control)
    {
        if (!ValidButton(button, "BindGamepad")) return;
        if (control != Control.None && !ValidControl(control, "BindGamepad")) return;
        var old = gamepadBindings[(int)button];
        gamepadBindings[(int)button] = control;
        if (gamepadHeld[(int)button])
        {
            Refresh(old);
            Refresh(control);
        }
    }

    public Control GamepadBinding(GamepadButton button) => (uint)button < (uint)GamepadButtonCount ? gamepadBindings[(int)button] : Control.None;

    /// <summary>The frame of the last key (from the keyboard), pad button or pad stick push
    /// reported, or -1: which device the player is using, for what is shown.</summary>
    public long LastKeyOrPadFrame { get; private set; } = -1;

    /// <summary>Reports a gamepad button; the control it is bound to is held while the button is down.</summary>
    public void SetGamepadButton(GamepadButton button, bool down)
    {
        if (!ValidButton(button, "SetGamepadButton")) return;
        if (down && !gamepadHeld[(int)button]) { gamepadDownFrame[(int)button] = world.Time.Frame; LastDevice = InputDevice.Gamepad; }
        gamepadHeld[(int)button] = down;
        if (down) LastKeyOrPadFrame = world.Time.Frame;
        Refresh(gamepadBindings[(int)button]);
    }

    /// <summary>The pad button itself (whatever control it drives) went down this frame; panels read the east button as back.</summary>
    public bool WasButtonPressed(GamepadButton button) =>
        (uint)button < (uint)GamepadButtonCount && gamepadDownFrame[(int)button] == world.Time.Frame && world.Time.Frame >= 0;

    bool ValidButton(GamepadButton button, string operation)
    {
        if ((uint)button < (uint)GamepadButtonCount) return true;
        world.Log.WriteOnce("input|pad|" + operation + "|" + (int)button, $"input: {operation} was given an unknown button ({(int)button})");
        return false;
    }

    /// <summary>Radial dead zone of the stick (0..1); inside it the stick reads zero, outside it is rescaled to start at zero.</summary>
    public float StickDeadZone
    {
        get => deadZone;
        set => deadZone = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 0.95f);
    }
    float deadZone = 0.2f;

    /// <summary>Reports the gamepad's left stick (x right, y up, each -1..1).</summary>
    public void SetStick(Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            world.Log.WriteOnce("input|stick", $"input: SetStick was given {value}; the stick reads zero");
            value = Vector2.Zero;
        }
        stick = value;
        if (value.Length() > deadZone) LastKeyOrPadFrame = world.Time.Frame;
        if (value.Length() > Math.Max(deadZone, 0.5f)) LastDevice = InputDevice.Gamepad;
    }

    /// <summary>The stick as a steering vector: length 0..1, zero inside the dead zone.</summary>
    public Vector2 Stick
    {
        get
        {
            float len = stick.Length();
            if (len <= deadZone) return Vector2.Zero;
            float scaled = Math.Min(1f, (len - deadZone) / (1f - deadZone));
            return stick * (scaled / len);
        }
    }

    // ---------------------------------------------------------------- touches and pointer

    /// <summary>Reports a finger (the mouse is finger 0): down or up, at a position in pixels from the bottom-left.</summary>
    public void SetFinger(int fingerId, bool down, Vector2 positionBottomLeft)
    {
        if (!float.IsFinite(positionBottomLeft.X) || !float.IsFinite(positionBottomLeft.Y))
        {
            world.Log.WriteOnce("input|finger-pos|" + fingerId, $"input: SetFinger {fingerId} was given the position {positionBottomLeft}; report ignored");
            return;
        }
        if (fingerId == 0) rawPointer = positionBottomLeft;
        int i = FindFinger(fingerId);
        if (i < 0)
        {
            if (!down) return;
            i = FreeFinger();
            if (i < 0)
            {
                world.Log.WriteOnce("input|fingers", $"input: more than {MaxFingers} fingers down; finger {fingerId} ignored");
                return;
            }
            fingers[i] = new Finger { Used = true, Id = fingerId };
        }
        ref var f = ref fingers[i];
        f.RawPosition = positionBottomLeft;
        if (f.IgnoreUntilUp)
        {
            if (!down) f.IgnoreUntilUp = false;
            f.RawDown = down;
            return;
        }
        if (down && !f.RawDown) { f.DownSinceFrame = true; LastDevice = InputDevice.Touch; }
        f.RawDown = down;
    }

    /// <summary>Cancels a finger's touch: it reads Canceled next frame, and no UI click comes of it.</summary>
    public void CancelFinger(int fingerId)
    {
        int i = FindFinger(fingerId);
        if (i >= 0) fingers[i].CancelPending = true;
    }

    /// <summary>Cancels every finger (e.g. the window lost focus).</summary>
    public void CancelAll()
    {
        for (int i = 0; i < fingers.Length; i++)
            if (fingers[i].Used) fingers[i].CancelPending = true;
    }

    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId) { touch = touches[i]; return true; }
        touch = default;
        return false;
    }

    /// <summary>Where finger 0 is (the mouse also while no button is down), in pixels from the bottom-left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    /// <summary>True on the frame finger 0 was lifted. A cancelled pointer is no longer down but was
    /// not released: code that ends a drag should test <see cref="PointerDown"/>.</summary>
    public bool PointerReleasedThisFrame { get; private set; }

    int FindFinger(int id)
    {
        for (int i = 0; i < fingers.Length; i++)
            if (fingers[i].Used && fingers[i].Id == id) return i;
        return -1;
    }

    int FreeFinger()
    {
        for (int i = 0; i < fingers.Length; i++)
            if (!fingers[i].Used) return i;
        return -1;
    }

    // ---------------------------------------------------------------- focus

    /// <summary>Focus lost: every key and gamepad button is let go and every held control released (with a release edge),
    /// every touch is cancelled and the stick reads zero.</summary>
    public void ReleaseAll()
    {
        Array.Clear(gamepadHeld);
        Array.Clear(keySources);
        for (int i = 0; i < controls.Length; i++) SetHeld(ref controls[i], false);
        CancelAll();
        stick = Vector2.Zero;
    }

    // ---------------------------------------------------------------- frame

    internal void BeginFrame()
    {
        touches.Clear();
        for (int i = 0; i < fingers.Length; i++)
        {
            ref var f = ref fingers[i];
            if (!f.Used) continue;
            if (f.Listed && f.Phase >= TouchPhase.Ended) f.Listed = false;

            if (f.CancelPending)
            {
                f.CancelPending = false;
                f.DownSinceFrame = false;
                f.IgnoreUntilUp = f.RawDown;
                if (f.Listed) { f.Phase = TouchPhase.Canceled; touches.Add(new Touch(f.Id, f.Position, Vector2.Zero, f.Phase)); }
                else if (!f.IgnoreUntilUp) f.Used = false;
                continue;
            }
            if (f.IgnoreUntilUp) continue;

            if (!f.Listed)
            {
                if (!f.RawDown && !f.DownSinceFrame) { f.Used = false; continue; }
                f.Listed = true;
                f.Phase = TouchPhase.Began;
                f.Position = f.RawPosition;
                touches.Add(new Touch(f.Id, f.Position, Vector2.Zero, f.Phase));
            }
            else
            {
                var delta = f.RawPosition - f.Position;
                f.Phase = !f.RawDown ? TouchPhase.Ended : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                f.Position = f.RawPosition;
                touches.Add(new Touch(f.Id, f.Position, delta, f.Phase));
            }
            f.DownSinceFrame = false;
        }

        PointerPosition = rawPointer;
        bool found = TryGetTouch(0, out var p);
        PointerDown = found && p.IsDown;
        PointerPressedThisFrame = found && p.Phase == TouchPhase.Began;
        PointerReleasedThisFrame = found && p.Phase == TouchPhase.Ended;
        if (found) PointerPosition = p.Position;
    }

    /// <summary>Called after every fixed step: edges that step could see are spent.</summary>
    internal void EndFixedStep()
    {
        long done = world.Time.FixedSteps; // the step that just ran had index done - 1
        for (int i = 0; i < controls.Length; i++)
        {
            ref var c = ref controls[i];
            if (c.DownStep >= 0 && c.DownStep < done) c.DownStep = -1;
            if (c.UpStep >= 0 && c.UpStep < done) c.UpStep = -1;
        }
    }
}

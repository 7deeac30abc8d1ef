using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using Raylib_cs;
using GamepadButton = FistStreet.Engine.GamepadButton;

namespace FistStreet.Desktop;

/// <summary>
/// Reads the keyboard, the mouse, the first gamepad, the window size and focus once a frame, and
/// feeds the session the changes as input events, so what the devices did is exactly what a
/// recording replays. Keys are reported as keys and gamepad buttons as gamepad buttons: which
/// control each drives is the input model's business. The left stick is the model's stick (y up);
/// the mouse is finger 0 with its left button, and its position is reported also while the button
/// is up (the pointer). Losing focus lets go of everything.
/// </summary>
sealed class DeviceInput
{
    static readonly Key[] Keys = Array.FindAll(Enum.GetValues<Key>(), k => k != Key.None);
    static readonly GamepadButton[] Buttons = Enum.GetValues<GamepadButton>();

    readonly bool[] keyHeld = new bool[Keys.Length];
    readonly bool[] buttonHeld = new bool[Buttons.Length];
    bool focused = true;
    bool mouseDown;
    Vector2 mouse = new(float.NaN, float.NaN);
    Vector2 stick;
    int screenW, screenH;

    public DeviceInput(int screenW, int screenH) { this.screenW = screenW; this.screenH = screenH; }

    public void Poll(GameSession session)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if ((w != screenW || h != screenH) && w > 0 && h > 0)
        {
            screenW = w; screenH = h;
            session.Feed(InputEvent.Screen(session.Frame, w, h));
        }

        if (!Raylib.IsWindowFocused())
        {
            if (focused)
            {
                focused = false;
                Array.Clear(keyHeld);
                Array.Clear(buttonHeld);
                mouseDown = false;
                stick = Vector2.Zero;
                session.Feed(InputEvent.FocusLost(session.Frame));
            }
            return;
        }
        focused = true;

        for (int i = 0; i < Keys.Length; i++)
        {
            bool down = Raylib.IsKeyDown(DeviceKey(Keys[i]));
            if (down == keyHeld[i]) continue;
            keyHeld[i] = down;
            session.Feed(InputEvent.Keyboard(session.Frame, Keys[i], down ? InputAction.Down : InputAction.Up));
        }

        bool pad = Raylib.IsGamepadAvailable(0);
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool down = pad && Raylib.IsGamepadButtonDown(0, DeviceButton(Buttons[i]));
            if (down == buttonHeld[i]) continue;
            buttonHeld[i] = down;
            session.Feed(InputEvent.Gamepad(session.Frame, Buttons[i], down ? InputAction.Down : InputAction.Up));
        }

        var s = pad
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
        var stickEvent = InputEvent.Stick(session.Frame, Vector2.Clamp(s, -Vector2.One, Vector2.One));
        if (stickEvent.Position != stick)
        {
            stick = stickEvent.Position;
            session.Feed(stickEvent);
        }

        var m = Raylib.GetMousePosition();
        bool md = Raylib.IsMouseButtonDown(MouseButton.Left);
        var touch = InputEvent.Touch(session.Frame, 0, new Vector2(m.X, screenH - m.Y), InputAction.Move);
        if (md != mouseDown)
        {
            mouseDown = md;
            mouse = touch.Position;
            session.Feed(touch.WithAction(md ? InputAction.Down : InputAction.Up));
        }
        else if (touch.Position != mouse)
        {
            mouse = touch.Position;
            session.Feed(touch);
        }
    }

    /// <summary>The window library's key for each of the game's keys, one to one.</summary>
    static KeyboardKey DeviceKey(Key key) => key switch
    {
        Key.Left => KeyboardKey.Left, Key.Right => KeyboardKey.Right, Key.Up => KeyboardKey.Up, Key.Down => KeyboardKey.Down,
        Key.W => KeyboardKey.W, Key.A => KeyboardKey.A, Key.S => KeyboardKey.S, Key.D => KeyboardKey.D,
        Key.J => KeyboardKey.J, Key.K => KeyboardKey.K, Key.L => KeyboardKey.L, Key.I => KeyboardKey.I,
        Key.LeftShift => KeyboardKey.LeftShift, Key.RightShift => KeyboardKey.RightShift,
        Key.Escape => KeyboardKey.Escape, Key.M => KeyboardKey.M, Key.F11 => KeyboardKey.F11, Key.Space => KeyboardKey.Space,
        _ => KeyboardKey.Null,
    };

    /// <summary>The window library's button for each of the model's gamepad buttons, one to one.</summary>
    static Raylib_cs.GamepadButton DeviceButton(GamepadButton button) => button switch
    {
        GamepadButton.South => Raylib_cs.GamepadButton.RightFaceDown,
        GamepadButton.East => Raylib_cs.GamepadButton.RightFaceRight,
        GamepadButton.West => Raylib_cs.GamepadButton.RightFaceLeft,
        GamepadButton.North => Raylib_cs.GamepadButton.RightFaceUp,
        GamepadButton.LeftShoulder => Raylib_cs.GamepadButton.LeftTrigger1,
        GamepadButton.RightShoulder => Raylib_cs.GamepadButton.RightTrigger1,
        GamepadButton.Start => Raylib_cs.GamepadButton.MiddleRight,
        GamepadButton.Select => Raylib_cs.GamepadButton.MiddleLeft,
        GamepadButton.DpadUp => Raylib_cs.GamepadButton.LeftFaceUp,
        GamepadButton.DpadDown => Raylib_cs.GamepadButton.LeftFaceDown,
        GamepadButton.DpadLeft => Raylib_cs.GamepadButton.LeftFaceLeft,
        GamepadButton.DpadRight => Raylib_cs.GamepadButton.LeftFaceRight,
        _ => Raylib_cs.GamepadButton.Unknown,
    };
}

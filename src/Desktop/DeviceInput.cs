using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using Raylib_cs;
using GamepadButton = FistStreet.Engine.GamepadButton;

namespace FistStreet.Desktop;

/// <summary>
/// Reads the keyboard, the mouse, the first gamepad, the window size and focus once a frame, and
/// feeds the session the changes as input events, so what the devices did is exactly what a
/// recording replays. Each key of the game is held while its keyboard key (either shift for
/// LeftShift) or a gamepad button bound to it in the input model is down; the left stick is the
/// model's stick (y up); the mouse is finger 0 with its left button, and its position is reported
/// also while the button is up (the pointer). Losing focus lets go of everything.
/// </summary>
sealed class DeviceInput
{
    static readonly Key[] GameKeys = Enum.GetValues<Key>();

    static readonly (GamepadButton Model, Raylib_cs.GamepadButton Device)[] Pad =
    {
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };

    readonly bool[] held = new bool[GameKeys.Length];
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
                Array.Clear(held);
                mouseDown = false;
                stick = Vector2.Zero;
                session.Feed(InputEvent.FocusLost(session.Frame));
            }
            return;
        }
        focused = true;

        var input = session.World.Input;
        bool pad = Raylib.IsGamepadAvailable(0);
        for (int i = 0; i < GameKeys.Length; i++)
        {
            var key = GameKeys[i];
            string control = HostInput.ControlOf(key);
            if (control == null) continue;
            bool down = KeyboardDown(key) || (pad && GamepadHolds(input, key));
            if (down == held[i]) continue;
            held[i] = down;
            session.Feed(InputEvent.Key(session.Frame, control, down ? InputAction.Down : InputAction.Up));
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

    static bool KeyboardDown(Key key) => key switch
    {
        Key.LeftShift => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
        Key.Enter => Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter),
        _ => Raylib.IsKeyDown(KeyboardOf(key)),
    };

    static KeyboardKey KeyboardOf(Key key) => key switch
    {
        Key.Left => KeyboardKey.Left, Key.Right => KeyboardKey.Right, Key.Up => KeyboardKey.Up, Key.Down => KeyboardKey.Down,
        Key.W => KeyboardKey.W, Key.A => KeyboardKey.A, Key.S => KeyboardKey.S, Key.D => KeyboardKey.D,
        Key.J => KeyboardKey.J, Key.K => KeyboardKey.K, Key.L => KeyboardKey.L, Key.I => KeyboardKey.I,
        Key.Escape => KeyboardKey.Escape, Key.Space => KeyboardKey.Space, Key.M => KeyboardKey.M, Key.F11 => KeyboardKey.F11,
        _ => KeyboardKey.Null,
    };

    static bool GamepadHolds(InputModel input, Key key)
    {
        for (int i = 0; i < Pad.Length; i++)
            if (input.GamepadBinding(Pad[i].Model) == key && Raylib.IsGamepadButtonDown(0, Pad[i].Device)) return true;
        return false;
    }
}

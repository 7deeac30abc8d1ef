using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using Raylib_cs;
using GamepadButton = FistStreet.Engine.GamepadButton;

namespace FistStreet.Desktop;

/// <summary>
/// Reads the keyboard, the mouse, the first gamepad, the window size and focus once a frame, and
/// feeds the session the changes as input events, so what the devices did is exactly what a
/// recording replays. The player's bindings (<see cref="Settings.Map"/>) say which of the game's
/// keys and pad buttons each device input holds; the game's key is held while any device input on
/// it is, so two keys on one control do not let go of each other. Which control each drives is
/// the input model's business. The left stick is the model's stick (y up); the mouse is finger 0
/// with its left button, and its position is reported also while the button is up (the pointer).
/// Losing focus lets go of everything.
/// </summary>
sealed class DeviceInput
{
    readonly DeviceMap map;
    readonly bool[] keyHeld, buttonHeld;
    readonly DeviceMap.Holds holding = new();
    bool focused = true;
    bool mouseDown;
    Vector2 mouse = new(float.NaN, float.NaN);
    Vector2 stick;
    int screenW, screenH;

    public DeviceInput(int screenW, int screenH, DeviceMap map = null)
    {
        this.screenW = screenW; this.screenH = screenH;
        this.map = map ?? Settings.Defaults().Map();
        keyHeld = new bool[this.map.Keys.Count];
        buttonHeld = new bool[this.map.Buttons.Count];
    }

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
                holding.Clear();
                mouseDown = false;
                stick = Vector2.Zero;
                session.Feed(InputEvent.FocusLost(session.Frame));
            }
            return;
        }
        focused = true;

        for (int i = 0; i < map.Keys.Count; i++)
        {
            bool down = Raylib.IsKeyDown(map.Keys[i].Device);
            if (down != keyHeld[i]) Hold(session, map.Keys[i].Target, keyHeld[i] = down);
        }

        bool pad = Raylib.IsGamepadAvailable(0);
        for (int i = 0; i < map.Buttons.Count; i++)
        {
            bool down = pad && Raylib.IsGamepadButtonDown(0, map.Buttons[i].Device);
            if (down != buttonHeld[i]) Hold(session, map.Buttons[i].Target, buttonHeld[i] = down);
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

    /// <summary>One device input on a game key or button went down or up; the game hears of the first down and the last up.</summary>
    void Hold(GameSession session, DeviceMap.Target target, bool down)
    {
        if (!holding.Change(target, down)) return;
        var action = down ? InputAction.Down : InputAction.Up;
        session.Feed(target.IsKey ? InputEvent.Keyboard(session.Frame, target.Key, action) : InputEvent.Gamepad(session.Frame, target.Button, action));
    }
}

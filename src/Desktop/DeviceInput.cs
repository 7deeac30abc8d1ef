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
/// Losing focus lets go of everything. A key pressed and let go between two polls still reaches
/// the game, as a press and a release in one frame (the window library queues key presses), and
/// so does a click (a touchpad's tap) when <see cref="QuickClicks"/> can see it.
/// </summary>
sealed class DeviceInput
{
    DeviceMap map;
    bool[] keyHeld, buttonHeld;
    readonly DeviceMap.Holds holding = new();
    bool focused = true;
    bool mouseDown;
    Vector2 mouse = new(float.NaN, float.NaN);
    Vector2 stick;
    int screenW, screenH;
    bool padWas;

    /// <summary>True in the poll that found the pad gone that was there before.</summary>
    public bool PadUnplugged { get; private set; }

    /// <summary>True in the poll that found the window's focus gone.</summary>
    public bool FocusLost { get; private set; }

    readonly QuickClicks quick;

    public DeviceInput(int screenW, int screenH, DeviceMap map = null, QuickClicks quick = null)
    {
        this.screenW = screenW; this.screenH = screenH;
        this.quick = quick;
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

        FocusLost = PadUnplugged = false;
        if (!Raylib.IsWindowFocused())
        {
            if (focused)
            {
                focused = false;
                FocusLost = true;
                Array.Clear(keyHeld);
                Array.Clear(buttonHeld);
                holding.Clear();
                mouseDown = false;
                stick = Vector2.Zero;
                session.Feed(InputEvent.FocusLost(session.Frame));
            }
            DrainKeyQueue();
            quick?.TakeQuickClick(windowSawDown: true);
            return;
        }
        focused = true;

        for (int i = 0; i < map.Keys.Count; i++)
        {
            bool down = Raylib.IsKeyDown(map.Keys[i].Device);
            if (down != keyHeld[i]) Hold(session, map.Keys[i].Target, keyHeld[i] = down);
        }
        // Keys pressed since the last poll and already up again: a press and a release now.
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            for (int i = 0; i < map.Keys.Count; i++)
            {
                if (map.Keys[i].Device != k || keyHeld[i]) continue;
                Hold(session, map.Keys[i].Target, true);
                Hold(session, map.Keys[i].Target, false);
            }
        }

        bool pad = Raylib.IsGamepadAvailable(0);
        PadUnplugged = padWas && !pad;
        padWas = pad;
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
        // A click down and up again since the last poll, which the window's state never showed.
        bool tapped = quick != null && quick.TakeQuickClick(md || mouseDown) && !md && !mouseDown
            && m.X >= 0 && m.Y >= 0 && m.X < screenW && m.Y < screenH;
        if (tapped)
        {
            mouse = touch.Position;
            session.Feed(touch.WithAction(InputAction.Down));
            session.Feed(touch.WithAction(InputAction.Up));
        }
        else if (md != mouseDown)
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

    /// <summary>The key presses the window library queued and nobody read (while the window had no focus, or a binding was taken).</summary>
    public static void DrainKeyQueue()
    {
        while (Raylib.GetKeyPressed() != 0) { }
    }

    /// <summary>New bindings: whatever the old ones held is let go first, so no game key stays held.</summary>
    public void Remap(GameSession session, DeviceMap newMap)
    {
        for (int i = 0; i < map.Keys.Count; i++)
            if (keyHeld[i]) Hold(session, map.Keys[i].Target, false);
        for (int i = 0; i < map.Buttons.Count; i++)
            if (buttonHeld[i]) Hold(session, map.Buttons[i].Target, false);
        holding.Clear();
        map = newMap;
        keyHeld = new bool[map.Keys.Count];
        buttonHeld = new bool[map.Buttons.Count];
    }

    /// <summary>The next key or pad button pressed for a binding: its name in the settings and whether it is a pad
    /// button; Esc or a click cancels (name null, cancelled true). False while nothing was pressed.</summary>
    public static bool TakeBinding(out string name, out bool pad, out bool cancelled)
    {
        name = null; pad = false; cancelled = false;
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (k == KeyboardKey.Escape) { cancelled = true; DrainKeyQueue(); return true; }
            string n = Settings.KeyNames.FirstOrDefault(e => e.Value == k).Key;
            if (n == null) continue;
            name = n;
            DrainKeyQueue();
            return true;
        }
        // A click cancels too (and goes on to what it clicked, in the next poll).
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) { cancelled = true; return true; }
        if (!Raylib.IsGamepadAvailable(0)) return false;
        foreach (var (padName, device, _) in Settings.PadNames)
        {
            if (!Raylib.IsGamepadButtonPressed(0, device)) continue;
            name = padName; pad = true;
            return true;
        }
        return false;
    }

    /// <summary>One device input on a game key or button went down or up; the game hears of the first down and the last up.</summary>
    void Hold(GameSession session, DeviceMap.Target target, bool down)
    {
        if (!holding.Change(target, down)) return;
        var action = down ? InputAction.Down : InputAction.Up;
        session.Feed(target.IsKey ? InputEvent.Keyboard(session.Frame, target.Key, action) : InputEvent.Gamepad(session.Frame, target.Button, action));
    }
}

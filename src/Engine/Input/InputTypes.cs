using System.Numerics;

namespace FistStreet.Engine;

/// <summary>
/// The keyboard keys the game knows, as the desktop host reports them one to one. Keys are what
/// the devices hold; game code reads the <see cref="Control"/> they drive (the table in
/// <see cref="InputControls"/>), so the keyboard, the gamepad and on-screen buttons
/// (<see cref="UiButton.BoundKey"/>) all end up on the same controls.
/// </summary>
public enum Key
{
    None,
    Left, Right, Up, Down,
    W, A, S, D,
    J, K, L, I,
    LeftShift, RightShift,
    Escape,
    M, F11,
    Space,
    Enter, Backspace,
}

/// <summary>Gamepad buttons as the host names them (positions, not letters: South is the bottom face button).</summary>
public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder,
    Start, Select,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>
/// Who is holding a key. A key is held while any source holds it, so letting go of the keyboard
/// key does not release the same key still held by an on-screen button.
/// </summary>
public enum InputSource
{
    Keyboard,
    /// <summary>On-screen buttons with a bound key; the UI system sets and clears these itself.</summary>
    Ui,
    /// <summary>Game code: scripted input, the game's own on-screen controls.</summary>
    Game,
}

/// <summary>Which kind of device a press came from.</summary>
public enum InputDevice : byte { Keyboard, Gamepad, Touch }

public enum TouchPhase : byte { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse, finger 0) as seen this frame. Positions are screen pixels, origin bottom-left.</summary>
public readonly struct Touch
{
    public int FingerId { get; }
    public Vector2 Position { get; }
    /// <summary>Movement since the previous frame (zero on Began).</summary>
    public Vector2 DeltaPosition { get; }
    public TouchPhase Phase { get; }

    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase)
    {
        FingerId = fingerId;
        Position = position;
        DeltaPosition = deltaPosition;
        Phase = phase;
    }

    /// <summary>Began, Moved or Stationary: the finger is on the screen.</summary>
    public bool IsDown => Phase <= TouchPhase.Stationary;

    public override string ToString() => $"finger {FingerId} {Phase} at {Position}";
}

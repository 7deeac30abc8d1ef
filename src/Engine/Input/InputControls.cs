using System.Diagnostics.CodeAnalysis;
namespace FistStreet.Engine;

/// <summary>What the player can do with the input devices. Game code reads these, never the keys.</summary>
public enum Control
{
    None,
    Left, Right, Up, Down,
    Run,
    J, K, L,
    Invincible,
    Pause,
    Mute,
    FullScreen,
    /// <summary>Says yes to what is on show: clicks the focused button of a panel (the effect viewer plays its effect again); the street does not read it.</summary>
    Confirm,
    /// <summary>Goes back from a panel that has a way back (the pad's east button and Esc do too while a panel is up).</summary>
    Back,
}

/// <summary>One control with everything that drives it: its keys, its default gamepad buttons and its name in input scripts.</summary>
public sealed class ControlBinding
{
    public Control Control { get; }
    /// <summary>The name input scripts use; a script's press of it holds the control's first key.</summary>
    public string Name { get; }
    public IReadOnlyList<Key> Keys { get; }
    public IReadOnlyList<GamepadButton> Buttons { get; }

    internal ControlBinding(Control control, string name, Key[] keys, GamepadButton[] buttons)
    {
        Control = control; Name = name; Keys = keys; Buttons = buttons;
    }
}

/// <summary>
/// The one table of controls: for each control its keys, its gamepad buttons (the defaults; the
/// input model can rebind a button) and its script name. A key belongs to one control at most.
/// On-screen buttons hold a key (<see cref="UiButton.BoundKey"/>), so they drive the control of
/// that key like the keyboard does.
/// </summary>
public static class InputControls
{
    static readonly ControlBinding[] table =
    {
        Row(Control.Left, "left", new[] { Key.Left, Key.A }, GamepadButton.DpadLeft),
        Row(Control.Right, "right", new[] { Key.Right, Key.D }, GamepadButton.DpadRight),
        Row(Control.Up, "up", new[] { Key.Up, Key.W }, GamepadButton.DpadUp),
        Row(Control.Down, "down", new[] { Key.Down, Key.S }, GamepadButton.DpadDown),
        Row(Control.Run, "run", new[] { Key.LeftShift, Key.RightShift }, GamepadButton.RightShoulder),
        Row(Control.J, "j", new[] { Key.J }, GamepadButton.West),
        Row(Control.K, "k", new[] { Key.K }, GamepadButton.North),
        Row(Control.L, "l", new[] { Key.L }, GamepadButton.East),
        Row(Control.Invincible, "invincible", new[] { Key.I }, GamepadButton.LeftShoulder),
        Row(Control.Pause, "pause", new[] { Key.Escape }, GamepadButton.Start),
        Row(Control.Mute, "mute", new[] { Key.M }, GamepadButton.Select),
        Row(Control.FullScreen, "fullscreen", new[] { Key.F11 }),
        Row(Control.Confirm, "confirm", new[] { Key.Space, Key.Enter }, GamepadButton.South),
        Row(Control.Back, "back", new[] { Key.Backspace }),
    };

    static ControlBinding Row(Control control, string name, Key[] keys, params GamepadButton[] buttons) => new(control, name, keys, buttons);

    static readonly ControlBinding[] byControl = new ControlBinding[Enum.GetValues<Control>().Length];
    static readonly Control[] keyControl = new Control[Enum.GetValues<Key>().Length];

    static InputControls()
    {
        foreach (var row in table)
        {
            byControl[(int)row.Control] = row;
            foreach (var key in row.Keys) keyControl[(int)key] = row.Control;
        }
    }

    /// <summary>Every control, in the order help texts and errors list them.</summary>
    public static IReadOnlyList<ControlBinding> All => table;

    /// <summary>The row of a control, or null for <see cref="Control.None"/> and unknown values.</summary>
    public static ControlBinding? Of(Control control) => (uint)control < (uint)byControl.Length ? byControl[(int)control] : null;

    /// <summary>The control a key drives, or <see cref="Control.None"/>.</summary>
    public static Control ControlOf(Key key) => (uint)key < (uint)keyControl.Length ? keyControl[(int)key] : Control.None;

    /// <summary>The control with this script name.</summary>
    public static bool TryGetByName(string name, [MaybeNullWhen(false)] out ControlBinding binding)
    {
        foreach (var row in table)
            if (row.Name == name) { binding = row; return true; }
        binding = null;
        return false;
    }

    public static string NameList => string.Join(", ", Array.ConvertAll(table, r => r.Name));
}

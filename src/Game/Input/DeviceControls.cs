using System.Numerics;
using FistStreet.Engine;

namespace FistStreet.Game.Input;

/// <summary>
/// The keyboard and the gamepad on the on-screen controls, so the game has one input path and
/// the controls on screen show what the keys do. It lives on the dispatcher's object (the stick
/// adds it there) and steers once a frame, before the fixed steps.
///
/// Steering. The four move controls (arrows, WASD, the d-pad) and the pad's left stick are
/// put on the stick as a finger of their own, through the dispatcher, exactly where a thumb would
/// be: down where the base rests, then out towards the direction, the knob at the full reach for
/// keys and at the stick's deflection for the pad. So the knob shows the keys, the stick gives the
/// same unit direction as under a thumb, and the dispatcher's rules hold for keys too: a stick
/// held by a finger is not taken from it (the keys take it over once the finger is lifted), and a
/// hidden or covered stick cannot be reached. Letting go of the keys (or losing focus, which lets
/// go of every key) releases the stick.
///
/// Run and attacks. The on-screen buttons "J", "K", "L" and "LeftShift" are bound to a key of
/// their control (<see cref="UiButton.BoundKey"/>): a finger on a button holds that key just as the
/// keyboard holds it, and the pad holds the same controls, so every device ends up in the same
/// place, the controls. Run is "the run control is held" and an attack is "the attack control was
/// pressed", which the input model keeps for the next fixed step, so no press is lost in a frame
/// without a step. Holding run while pressing J is a running attack whatever holds which control:
/// keyboard, pad, two thumbs, or the mouse on J with Shift on the keyboard. Letting go of J leaves
/// run held, so the run goes on.
///
/// Why not the selected element and the pointer: the selection names a single element, so "run
/// is selected" and "J is selected" cannot both be true in the step that sees J come down, which
/// makes a running attack impossible on any device; and the pointer is one finger, the first, so
/// a second thumb or a key could never hold it. Putting pretend fingers on the buttons would not
/// help either: a bound button would hold its key a second time, from the UI, a frame behind the
/// device, and a one-frame tap would count twice. So the buttons are left to their keys (a button
/// shows held while its control is held, <see cref="UiButton.Held"/>), and this component only does
/// what a press does besides: it selects the button when its control goes down.
///
/// Invulnerability. A press of the invulnerability control (I, or its pad button) calls the hero's
/// <see cref="Hero.Player.Isgod"/>, which switches <c>God</c> once its skill is unlocked. The press
/// is taken in the fixed step from the model's latch, so each press counts exactly once: a tap
/// between two steps is not lost and a held key does not switch again every step.
/// </summary>
[Level.LevelComponent]
public class DeviceControls : Component
{
    /// <summary>The finger the keys and the pad steer with. Devices report no negative ids.</summary>
    internal const int DeviceFinger = -1;

    static readonly (string Name, Control Control)[] Buttons =
    {
        ("J", Control.J), ("K", Control.K), ("L", Control.L), ("LeftShift", Control.Run),
    };

    /// <summary>The stick to steer; set by the stick when it starts.</summary>
    internal MyJoyStick joystick;

    TouchManager touchManager;
    Vector2 fingerAt;

    protected override void OnStart() => touchManager = GetComponent<TouchManager>();

    protected override void OnFixedStep()
    {
        if (World.Input.WasPressed(Control.Invincible)) Core.DataBase.FindPlayer()?.Isgod();
    }

    // The stick is steered before the frame's fixed steps, so a key, the d-pad or the pad's stick
    // moves the hero in the step of the frame it was pressed in, as an attack does.
    protected override void OnInput() => Steer();

    protected override void OnFrame() => SelectPressedButtons();

    // ---------------------------------------------------------------- steering

    void Steer()
    {
        if (touchManager == null) return;
        var direction = MoveDirection();
        if (direction == Vector2.Zero) direction = World.Input.Stick;
        bool reachable = joystick != null && joystick.IsActiveAndEnabled;
        if (direction == Vector2.Zero || !reachable)
        {
            if (touchManager.IsBound(DeviceFinger)) touchManager.Route(DeviceFinger, TouchPhase.Ended, fingerAt);
            return;
        }
        var rest = joystick.RestScreenPosition;
        if (!touchManager.IsBound(DeviceFinger))
        {
            // Down where the base rests; if nothing took the finger, try again next frame.
            touchManager.Route(DeviceFinger, TouchPhase.Began, rest);
            if (!touchManager.IsBound(DeviceFinger)) return;
            fingerAt = rest;
        }
        var at = rest + direction * joystick.ReachScreen;
        if (at == fingerAt) return;
        touchManager.Route(DeviceFinger, TouchPhase.Moved, at);
        fingerAt = at;
    }

    /// <summary>The move controls as a unit direction (opposite ones cancel), or zero.</summary>
    Vector2 MoveDirection()
    {
        var input = World.Input;
        float x = Axis(input, Control.Right) - Axis(input, Control.Left);
        float y = Axis(input, Control.Up) - Axis(input, Control.Down);
        var v = new Vector2(x, y);
        return v == Vector2.Zero ? v : Vector2.Normalize(v);
    }

    static float Axis(InputModel input, Control control) => input.IsHeld(control) ? 1f : 0f;

    // ---------------------------------------------------------------- buttons

    void SelectPressedButtons()
    {
        var input = World.Input;
        for (int i = 0; i < Buttons.Length; i++)
        {
            var (name, control) = Buttons[i];
            if (!input.WasPressed(control)) continue;
            var button = World.Find(name)?.GetComponent<UiButton>();
            if (button == null || !button.IsActiveAndEnabled || !button.Interactable) continue;
            World.Ui.Selected = button;
            if (InputControls.ControlOf(button.BoundKey) != control)
                World.Log.WriteOnce("controls|unbound|" + name,
                    $"controls: '{button.SceneObject.Path}': field 'UiButton.BoundKey' is {button.BoundKey}, but the {name} button must hold a key of {control}; fingers on it do not reach the hero");
        }
    }
}

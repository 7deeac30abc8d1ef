using FistStreet.Engine;
using FistStreet.Game.Hero;

namespace FistStreet.Bench;

/// <summary>
/// How fast a press becomes a punch on screen: the real street headless, the hero standing after
/// his opening; J is pressed on each device (the key, the pad's face button, a finger on the
/// on-screen "J") at each frame of the six-frame cadence of fixed steps (one frame in six has no
/// step), and the frames are counted from the frame the press comes in to the first frame drawn
/// with the punch's pose, that frame included: 1 is the same frame. The figure is the worst case.
/// Beside it the same for a move: right pressed on the keyboard, the pad's d-pad, the pad's stick
/// and a finger on the on-screen stick, counted to the first frame drawn with the hero moved.
/// A frame with no fixed step moves nothing, so a press in it shows in the next frame's step.
/// </summary>
static class InputBench
{
    enum Device { Keyboard, Gamepad, OnScreenButton }
    enum Mover { Keyboard, Dpad, PadStick, OnScreenStick }

    const int Phases = 6;

    public static void Run(Action<string, double, string> figure)
    {
        int worst = 0;
        foreach (var device in Enum.GetValues<Device>())
        {
            int deviceWorst = 0;
            for (int phase = 0; phase < Phases; phase++)
                deviceWorst = Math.Max(deviceWorst, FramesToPunch(device, phase));
            Console.Error.WriteLine($"bench: {device}: a press shows the punch in at most {deviceWorst} frame(s)");
            worst = Math.Max(worst, deviceWorst);
        }
        figure("input.press_to_attack_frames", worst, "frames");

        int worstMove = 0, worstAny = 0;
        foreach (var mover in Enum.GetValues<Mover>())
        {
            int moverWorst = 0, stepless = 0;
            for (int phase = 0; phase < Phases; phase++)
            {
                var (frames, stepped) = FramesToMove(mover, phase);
                // A press in the frame with no step cannot move anyone in it; what counts is the first frame that steps.
                if (!stepped) { stepless = Math.Max(stepless, frames); continue; }
                moverWorst = Math.Max(moverWorst, frames);
            }
            Console.Error.WriteLine($"bench: {mover}: a press moves the hero in at most {moverWorst} frame(s) (pressed in the frame without a step: {stepless})");
            worstMove = Math.Max(worstMove, moverWorst);
            worstAny = Math.Max(worstAny, Math.Max(moverWorst, stepless));
        }
        figure("input.press_to_move_frames", worstMove, "frames");
        // Counted as the attack's figure is, over every frame of the cadence, the stepless one too.
        figure("input.press_to_move_frames_any_frame", worstAny, "frames");
    }

    /// <summary>Frames from a press of right (made before frame <c>opening + phase</c>) to the first frame drawn with the
    /// hero further right, and whether the frame of the press ran a fixed step; 99 if he never moves.</summary>
    static (int Frames, bool Stepped) FramesToMove(Mover mover, int phase)
    {
        var world = new World(1, new GameLog { EchoToStderr = false });
        FistStreet.Game.GameCatalog.Default().Load(world);
        if (world.Find("Button_Start")) world.Ui.Click("Button_Start");
        for (int i = 0; i < 480 + phase; i++) world.Frame();
        var hero = world.Find("Player")?.GetComponent<Player>();
        var stick = world.Find("Panel_JoyStick")?.GetComponent<UiElement>();
        if (hero == null || stick == null || !hero.animaover) return (99, true);
        var input = world.Input;
        var at = stick.ScreenRect.Centre;
        if (mover == Mover.OnScreenStick) { input.SetFinger(5, true, at); world.Frame(); }
        float x = hero.Transform.Position.X;
        bool stepped = true;
        for (int frames = 1; frames <= 10; frames++)
        {
            if (frames == 1)
            {
                switch (mover)
                {
                    case Mover.Keyboard: input.SetKey(Key.Right, true); break;
                    case Mover.Dpad: input.SetGamepadButton(GamepadButton.DpadRight, true); break;
                    case Mover.PadStick: input.SetStick(new System.Numerics.Vector2(1, 0)); break;
                    default: input.SetFinger(5, true, at + new System.Numerics.Vector2(60, 0)); break;
                }
            }
            long steps = world.Time.FixedSteps;
            world.Frame();
            if (frames == 1) stepped = world.Time.FixedSteps != steps;
            if (hero.Transform.Position.X > x + 1e-4f) return (frames, stepped);
        }
        return (99, stepped);
    }

    /// <summary>Frames from a press (made before frame <c>opening + phase</c> runs) to the punch's first drawn frame; 99 if it never shows.</summary>
    static int FramesToPunch(Device device, int phase)
    {
        var world = new World(1, new GameLog { EchoToStderr = false });
        FistStreet.Game.GameCatalog.Default().Load(world);
        if (world.Find("Button_Start")) world.Ui.Click("Button_Start");   // the first game waits for it
        for (int i = 0; i < 480 + phase; i++) world.Frame();   // the arrival and the hero's opening
        var hero = world.Find("Player")?.GetComponent<Player>();
        var animator = hero?.GetComponent<Animator>();
        var button = world.Find("J")?.GetComponent<UiButton>();
        if (hero == null || animator == null || button == null || !hero.animaover) return 99;

        for (int frames = 1; frames <= 10; frames++)
        {
            Hold(world, device, button, frames == 1);
            world.Frame();
            if (animator.CurrentStateName.StartsWith("马步冲拳", StringComparison.Ordinal)) return frames;
        }
        return 99;
    }

    /// <summary>J down on the device for the first frame, let go after.</summary>
    static void Hold(World world, Device device, UiButton button, bool down)
    {
        var input = world.Input;
        switch (device)
        {
            case Device.Keyboard: input.SetKey(Key.J, down); break;
            case Device.Gamepad: input.SetGamepadButton(GamepadButton.West, down); break;
            default: input.SetFinger(5, down, button.ScreenRect.Centre); break;
        }
    }
}

using FistStreet.Engine;
using FistStreet.Game.Hero;

namespace FistStreet.Bench;

/// <summary>
/// How fast a press becomes a punch on screen: the real street headless, the hero standing after
/// his opening; J is pressed on each device (the key, the pad's face button, a finger on the
/// on-screen "J") at each frame of the six-frame cadence of fixed steps (one frame in six has no
/// step), and the frames are counted from the frame the press comes in to the first frame drawn
/// with the punch's pose, that frame included: 1 is the same frame. The figure is the worst case.
/// </summary>
static class InputBench
{
    enum Device { Keyboard, Gamepad, OnScreenButton }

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

using System.Text.Json;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Core;
using FistStreet.Game.Level;
using FistStreet.Tests.Desktop;
using Xunit;

namespace FistStreet.Tests.Game;

/// <summary>Every screen played by the keyboard alone and by the pad alone: the focus of the panels'
/// buttons moves with the arrows or the d-pad, confirm clicks it, Esc or the pad's east button goes back.</summary>
public class KeysAndPadTests
{
    /// <summary>One device's way to press what a player presses on the panels.</summary>
    sealed class Device
    {
        readonly FlowStreet street;
        readonly bool pad;
        public Device(FlowStreet street, bool pad) { this.street = street; this.pad = pad; }

        void Tap(Key key, GamepadButton button)
        {
            var input = street.World.Input;
            if (pad) input.SetGamepadButton(button, true); else input.SetKey(key, true);
            street.World.Frame();
            if (pad) input.SetGamepadButton(button, false); else input.SetKey(key, false);
            street.World.Frame();
        }

        public void Confirm() => Tap(Key.Enter, GamepadButton.South);
        public void Pause() => Tap(Key.Escape, GamepadButton.Start);
        public void Back() => Tap(Key.Escape, GamepadButton.East);
        /// <summary>The back control itself (Esc over an end panel pauses, as ever).</summary>
        public void BackControl() => Tap(Key.Backspace, GamepadButton.East);
        public void Down(int times = 1) { for (int i = 0; i < times; i++) Tap(Key.Down, GamepadButton.DpadDown); }
        public void Up(int times = 1) { for (int i = 0; i < times; i++) Tap(Key.W, GamepadButton.DpadUp); }
        public void Right() => Tap(Key.Right, GamepadButton.DpadRight);
    }

    static string Focused(FlowStreet s) => s.World.Ui.Focused?.SceneObject.Path;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_whole_game_goes_by_one_device_alone(bool pad)
    {
        var street = new FlowStreet(start: false);
        var d = new Device(street, pad);
        Assert.Equal("Screens/StartMenu/Button_Start", Focused(street));
        d.Confirm();
        Assert.Empty(street.Screens);
        Assert.Equal("ShowAD_Start", street.Host.Calls.Last());
        Arrival.UntilControl(street.World.Frame);
        Assert.Null(street.World.Ui.Focused);   // in play the keys are the hero's

        // pause, and the same press goes on
        d.Pause();
        Assert.Equal(new[] { "pause" }, street.Screens);
        Assert.Equal("Screens/PausePanel/Continue", Focused(street));
        d.Pause();
        Assert.Empty(street.Screens);
        Assert.Equal(1f, street.TimeScale);

        // the options from the pause panel, and back to it; then Continue
        d.Pause();
        d.Down(3);
        Assert.Equal("Screens/PausePanel/Options", Focused(street));
        d.Confirm();
        Assert.Equal(new[] { "pause", "options" }, street.Screens);
        Assert.Equal("Screens/Options/Card/Main/Volume", Focused(street));
        d.Back();
        Assert.Equal(new[] { "pause" }, street.Screens);
        d.Down();   // round the end to Continue
        Assert.Equal("Screens/PausePanel/Continue", Focused(street));
        d.Confirm();
        Assert.Empty(street.Screens);

        // game over: Relive has the focus and asks the host
        street.Hero.Health = 0;
        street.Frames(70);
        Assert.Equal(new[] { "gameover" }, street.Screens);
        Assert.Equal("Screens/GameOver/Relive", Focused(street));
        d.BackControl();   // no way back from the end panels
        Assert.Equal(new[] { "gameover" }, street.Screens);
        d.Confirm();
        Assert.Equal(1, street.Host.Count("ShowAD_Relive"));
        Assert.True(street.World.Host.Answer("ADSS", "CallBack_Relive", ""));
        Assert.Empty(street.Screens);

        // the win: Play again starts over
        DataBase.boss = DataBase.bossdie = true;
        street.Frames(70);
        Assert.Equal(new[] { "win" }, street.Screens);
        Assert.Equal("Screens/Win/Restart", Focused(street));
        d.Confirm();
        Assert.Equal(1, street.Host.Count("ShowAD_ReStart"));
        street.Frames(3);
        Assert.DoesNotContain("win", street.Screens);
        Assert.DoesNotContain("start", street.Screens);
    }

    [Fact]
    public void A_press_of_the_pointer_moves_the_focus_and_the_keys_go_on_from_there()
    {
        var street = new FlowStreet();
        var d = new Device(street, pad: false);
        d.Pause();
        var exit = street.Find("Screens/PausePanel/Exit").GetComponent<UiButton>();
        street.World.Input.SetFinger(0, true, exit.ScreenRect.Centre);
        street.World.Frame();
        Assert.Equal("Screens/PausePanel/Exit", Focused(street));
        street.World.Input.SetFinger(0, true, new System.Numerics.Vector2(5, 5));   // slid off: no click
        street.World.Frame();
        street.World.Input.SetFinger(0, false, new System.Numerics.Vector2(5, 5));
        street.World.Frame();
        d.Up();
        Assert.Equal("Screens/PausePanel/Restart", Focused(street));
        Assert.Equal(new[] { "pause" }, street.Screens);
    }

    [Fact]
    public void A_key_pressed_and_let_go_before_the_frame_counts_once()
    {
        var street = new FlowStreet(start: false);
        street.World.Input.SetKey(Key.Space, true);
        street.World.Input.SetKey(Key.Space, false);
        street.World.Frame();
        Assert.Empty(street.Screens);
        Assert.Equal(1, street.Host.Count("ShowAD_Start"));
    }

    [Fact]
    public void The_options_change_the_players_choices_by_keys()
    {
        var street = new FlowStreet(start: false);
        var d = new Device(street, pad: false);
        var o = street.World.Options;
        o.Volume = 0.5f;
        d.Down();
        Assert.Equal("Screens/StartMenu/StartScreen/Options", Focused(street));
        d.Confirm();
        Assert.Equal(new[] { "start", "options" }, street.Screens);
        int changes = o.Changes;
        d.Right();   // the volume takes left and right for itself
        Assert.Equal(0.6f, o.Volume, 3);
        Assert.Equal("Screens/Options/Card/Main/Volume", Focused(street));
        d.Down(); d.Confirm();
        Assert.True(street.World.Audio.Muted);
        d.Down(2); d.Confirm();
        Assert.Equal(TouchControlsMode.Always, o.TouchControls);
        d.Down(); d.Confirm(); d.Confirm();
        Assert.Equal(ShakeLevel.Off, o.Shake);
        d.Down(); d.Confirm();
        Assert.False(o.PauseOnFocusLoss);
        Assert.Equal(changes + 6, o.Changes);

        // the controls page: a control picked waits for its key; Esc goes back without one
        d.Down(); d.Confirm();
        Assert.Equal("Screens/Options/Card/ControlsPage/Bind_left", Focused(street));
        d.Confirm();
        Assert.Equal(Control.Left, o.Rebinding);
        d.Back();
        Assert.Equal(Control.None, o.Rebinding);
        d.Back();
        Assert.Equal(new[] { "start" }, street.Screens);
        Assert.Equal(0f, street.TimeScale);
        Assert.Equal("Screens/StartMenu/StartScreen/Options", Focused(street));   // where it was before the panel
        d.Up();
        Assert.Equal("Screens/StartMenu/Button_Start", Focused(street));
    }

    /// <summary>A press of a move key, the d-pad, the pad's stick or a finger on the on-screen stick moves
    /// the hero in the fixed step of the frame it came in, as J punches in it. Each device is pressed in
    /// every frame of the six-frame cadence; in the one frame without a step nobody moves.</summary>
    [Theory]
    [InlineData("keys")]
    [InlineData("dpad")]
    [InlineData("stick")]
    [InlineData("finger")]
    public void A_move_press_moves_the_hero_in_the_step_of_its_frame(string device)
    {
        var street = new FlowStreet();
        var input = street.World.Input;
        var stickArea = street.World.Find("Panel_JoyStick").GetComponent<UiElement>().ScreenRect.Centre;
        void Hold(bool down)
        {
            switch (device)
            {
                case "keys": input.SetKey(Key.D, down); break;
                case "dpad": input.SetGamepadButton(GamepadButton.DpadRight, down); break;
                case "stick": input.SetStick(new System.Numerics.Vector2(down ? 1 : 0, 0)); break;
                default: input.SetFinger(3, down, stickArea + new System.Numerics.Vector2(down ? 80 : 0, 0)); break;
            }
        }
        int stepped = 0;
        for (int phase = 0; phase < 6; phase++)
        {
            if (device == "finger") { input.SetFinger(3, true, stickArea); street.World.Frame(); }
            float x = street.Hero.Transform.Position.X;
            long steps = street.World.Time.FixedSteps;
            Hold(true);
            street.World.Frame();
            bool ranStep = street.World.Time.FixedSteps != steps;
            float moved = street.Hero.Transform.Position.X - x;
            if (ranStep) { stepped++; Assert.True(moved > 0, $"phase {phase}: {device} pressed, the step ran, the hero did not move"); }
            else Assert.Equal(0f, moved);
            Hold(false);
            street.Frames(device == "finger" ? phase + 1 : phase + 2);   // lifted, then on to the next phase of the cadence
        }
        Assert.True(stepped >= 3, $"only {stepped} presses came in frames with a step");
    }

    /// <summary>A skill unlocking says which and how to use it, with the key in force (the pad's
    /// button after a pad press), for four seconds; muting shows a sign.</summary>
    [Fact]
    public void A_skill_unlocked_shows_a_banner_and_muting_a_sign()
    {
        var street = new FlowStreet();
        var banner = street.Find("Screens/Notices/SkillBanner");
        street.Hero.SKill[12] = 1;
        street.Frames(1);
        Assert.True(banner.ActiveSelf);
        Assert.Equal("INVULNERABILITY: press I to switch it on and off", street.Text("Screens/Notices/SkillBanner/Text"));
        street.Frames(240);
        Assert.False(banner.ActiveSelf);
        street.World.Input.SetGamepadButton(GamepadButton.DpadUp, true);
        street.Hero.SKill[1] = 1;
        street.Frames(1);
        Assert.Equal("FIRE FIST: the third \u0001north\u0002 in a row and the running \u0001east\u0002 now throw fire", street.Text("Screens/Notices/SkillBanner/Text"));

        var sign = street.Find("Screens/StartMenu/Button_Pause/MutedIcon").GetComponent<UiPanel>();
        Assert.False(sign.Enabled);
        street.World.Audio.Muted = true;   // M, the pad's select or the options
        street.Frames(1);
        Assert.True(sign.Enabled);
    }

    /// <summary>Scripts name the panels' controls too: confirm (and its key enter, and the pad's south)
    /// starts the game from the start screen; back has no way back there.</summary>
    [Theory]
    [InlineData("5 confirm press", "")]
    [InlineData("5 enter press", "")]
    [InlineData("5 pad:south press", "")]
    [InlineData("5 back press", "start")]
    [InlineData("5 down press\n10 confirm press\n20 back press", "start")]   // the options, and back from them
    [InlineData("5 down press\n10 confirm press", "start,options")]
    public void Scripts_drive_the_panels_by_their_controls(string script, string screens)
    {
        using var tmp = new TempFolder();
        var options = RunOptions.Parse(new[] { "--headless", "--frames", "60", "--input", tmp.Write("in.txt", script + "\n") });
        var result = HeadlessRunner.Run(options, new StreetGame(), new GameLog { EchoToStderr = false });
        using var report = JsonDocument.Parse(result.Report);
        var up = report.RootElement.GetProperty("flow").GetProperty("screens").EnumerateArray().Select(e => e.GetString());
        Assert.Equal(screens, string.Join(",", up));
    }
}

using System.Numerics;
using FistStreet.Desktop;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Engine.Hosting;
using FistStreet.Tests.Desktop;
using Xunit;
using Rlgl = Raylib_cs.Rlgl;

namespace FistStreet.Tests.Game;

/// <summary>The on-screen stick and buttons are for a player who touches.</summary>
public class TouchControlsViewTests
{
    const int W = 1440, H = 720;

    static RealStreet Street(TouchControlsMode mode = TouchControlsMode.Auto)
    {
        var street = new RealStreet();
        street.World.Options.TouchControls = mode;
        street.World.Input.SetScreenSize(W, H);
        street.Frames(1);
        return street;
    }

    /// <summary>A finger down and up on the street, away from every button.</summary>
    static void Tap(RealStreet street, Vector2 at)
    {
        street.World.Input.SetFinger(0, true, at);
        street.Frames(1);
        street.World.Input.SetFinger(0, false, at);
        street.Frames(1);
    }

    static void Press(RealStreet street, Action<InputModel, bool> device)
    {
        device(street.World.Input, true);
        street.Frames(1);
        device(street.World.Input, false);
    }

    /// <summary>In a window: none drawn at first (the game was started without a touch), all there
    /// after a click on the street, gone again a third of a second after a key.</summary>
    [WindowFact]
    public void The_controls_are_drawn_after_a_click_and_gone_after_a_key()
    {
        var street = Street();
        var j = street.World.Find("J").GetComponent<UiButton>();
        Assert.True(Drawn(street.World, j) < 50, "the J button is drawn before any touch");
        Tap(street, new Vector2(720, 300));
        Assert.True(Drawn(street.World, j) > 2000, "the J button is not drawn after a click on the street");
        Press(street, (input, down) => input.SetKey(Key.Right, down));
        street.Seconds(0.3f);
        Assert.True(Drawn(street.World, j) < 50, "the J button is still drawn 0.3 s after a key");
    }

    /// <summary>What a press on each device does to the controls, and what the setting keeps.</summary>
    [Fact]
    public void Keys_and_the_pad_fade_them_a_touch_on_the_play_area_brings_them_back_and_the_setting_rules()
    {
        var street = Street();
        var view = street.World.FindComponent<FistStreet.Game.Input.TouchControlsView>();
        Tap(street, new Vector2(720, 300));
        Assert.Equal(1f, view.Opacity);
        Press(street, (input, down) => input.SetGamepadButton(GamepadButton.South, down));
        Assert.InRange(view.Opacity, 0.01f, 0.99f);   // fading, not cut
        street.Seconds(0.3f);
        Assert.Equal(0f, view.Opacity);
        Tap(street, new Vector2(200, 150));            // the stick's area
        Assert.Equal(1f, view.Opacity);
        street.World.Input.SetStick(new Vector2(1, 0));
        street.Seconds(0.3f);
        street.World.Input.SetStick(Vector2.Zero);
        Assert.Equal(0f, view.Opacity);
        // a click on the pause button is not a touch of the play area
        var pause = street.World.Find("Button_Pause").GetComponent<UiButton>().ScreenRect.Centre;
        Tap(street, pause);
        Assert.Equal(0f, view.Opacity);

        var always = Street(TouchControlsMode.Always);
        Press(always, (input, down) => input.SetKey(Key.J, down));
        always.Seconds(0.3f);
        Assert.Equal(1f, always.World.FindComponent<FistStreet.Game.Input.TouchControlsView>().Opacity);
        var never = Street(TouchControlsMode.Never);
        Tap(never, new Vector2(720, 300));
        Assert.Equal(0f, never.World.FindComponent<FistStreet.Game.Input.TouchControlsView>().Opacity);
    }

    /// <summary>Bright orange pixels inside the button (the button's face).</summary>
    static int Drawn(World world, UiElement e)
    {
        var shot = TestWindow.Draw(W, H, () =>
        {
            using var textures = new TextureCache();
            using var fonts = new FontSet(_ => { });
            new UiRenderer(textures, fonts).Draw(world, W, H);
            Rlgl.DrawRenderBatchActive();
        });
        var r = e.ScreenRect;
        int n = 0;
        for (int y = H - (int)(r.Y + r.Height); y < H - (int)r.Y; y++)
            for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R > 180 && c.G > 40 && c.G < 160 && c.B < 90) n++;
            }
        return n;
    }
}

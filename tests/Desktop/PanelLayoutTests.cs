using FistStreet.Desktop;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Game.Core;
using FistStreet.Tests.Game;
using Raylib_cs;
using Xunit;

namespace FistStreet.Tests.Desktop;

/// <summary>The panels as drawn.</summary>
public class PanelLayoutTests
{
    /// <summary>"TIME" and its value are drawn as one line centred on the pause panel, for a short
    /// time and a long one.</summary>
    [WindowFact]
    public void The_time_line_is_centred_on_the_pause_panel()
    {
        const int W = 1440, H = 720;
        foreach (int time in new[] { 8, 12345 })
        {
            var street = new RealStreet();
            street.World.Input.SetScreenSize(W, H);
            DataBase.DC.Gametime = time;
            street.World.Ui.Click("Button_Pause");
            street.Frames(2);
            var label = street.World.Find("PausePanel").Transform.Find("Time").SceneObject.GetComponent<UiText>();
            var shot = TestWindow.Draw(W, H, () =>
            {
                using var textures = new TextureCache();
                using var fonts = new FontSet(_ => { });
                var ui = new UiRenderer(textures, fonts);
                ui.Draw(street.World, W, H);   // the first drawing measures the texts
                street.Frames(1);
                ui.Draw(street.World, W, H);
                Rlgl.DrawRenderBatchActive();
            });
            var r = label.ScreenRect;
            int left = W, right = -1;
            for (int y = H - (int)(r.Y + r.Height); y < H - (int)r.Y; y++)
                for (int x = 0; x < W; x++)
                {
                    var c = shot.GetPixel(x, y);
                    if (c.R + c.G + c.B < 500) continue;
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            Assert.True(right > left, $"time {time}: no line drawn");
            float middle = (left + right) / 2f;
            Assert.True(Math.Abs(middle - W / 2f) <= 6, $"time {time}: the line runs {left}..{right}, its middle {middle - W / 2f:0} px off the panel's");
        }
    }
}

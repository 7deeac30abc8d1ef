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

    /// <summary>Every pad button a hint can name is drawn as a glyph of its own: each glyph lights some
    /// pixels, and no two look alike (the left and the right one of a pair differ in the one lit).</summary>
    [WindowFact]
    public void Every_pad_button_is_drawn_as_a_glyph_of_its_own()
    {
        const int W = 1440, H = 720;
        string[] buttons =
        {
            "South", "East", "West", "North", "D-pad", "D-pad Up", "D-pad Down", "D-pad Left", "D-pad Right",
            "Left Shoulder", "Right Shoulder", "Left Trigger", "Right Trigger", "Start", "Select", "Guide",
            "Left Stick", "Right Stick",
        };
        var street = new FlowStreet(start: false);
        street.World.Input.SetScreenSize(W, H);
        street.Frames(1);
        var text = street.Find("Screens/StartMenu/StartScreen/Pad").GetComponent<UiText>();
        text.Enabled = true;
        text.Alignment = TextAlignment.Left;
        text.FontSize = 40;
        Assert.All(buttons, b => Assert.NotNull(UiText.PadGlyph(b)));
        text.Text = string.Concat(buttons.Select(UiText.PadGlyph));
        var shot = TestWindow.Draw(W, H, () =>
        {
            using var textures = new TextureCache();
            using var fonts = new FontSet(_ => { });
            new UiRenderer(textures, fonts).Draw(street.World, W, H);
            Rlgl.DrawRenderBatchActive();
        });
        // The glyphs stand side by side from the text's left edge, each in a cell of its own.
        var r = text.ScreenRect;
        float size = text.ScreenFontSize, cell = size * 1.45f;
        int top = H - (int)(r.Y + r.Height * 0.5f + size * 0.6f), bottom = H - (int)(r.Y + r.Height * 0.5f - size * 0.6f);
        var looks = new List<int[]>();
        for (int i = 0; i < buttons.Length; i++)
        {
            int x0 = (int)(r.X + i * cell), w = (int)cell;
            var look = new int[w * (bottom - top)];
            int lit = 0;
            for (int y = top; y < bottom; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = shot.GetPixel(x0 + x, y);
                    int sum = c.R + c.G + c.B, level = sum > 550 ? 2 : sum > 250 ? 1 : 0;
                    look[(y - top) * w + x] = level;
                    if (level == 2) lit++;
                }
            Assert.True(lit > 40, $"{buttons[i]}: only {lit} lit pixels");
            looks.Add(look);
        }
        for (int i = 0; i < buttons.Length; i++)
            for (int j = i + 1; j < buttons.Length; j++)
            {
                int differing = looks[i].Zip(looks[j]).Count(p => p.First != p.Second);
                Assert.True(differing > 30, $"{buttons[i]} and {buttons[j]} look alike ({differing} pixels differ)");
            }

        // Glyphs fade with their text, as the skill banner does when it goes (the face buttons'
        // four cells: the start screen's own hint lies over the later ones).
        text.Opacity = 0.3f;
        var faded = TestWindow.Draw(W, H, () =>
        {
            using var textures = new TextureCache();
            using var fonts = new FontSet(_ => { });
            new UiRenderer(textures, fonts).Draw(street.World, W, H);
            Rlgl.DrawRenderBatchActive();
        });
        int Bright(FistStreet.Engine.Art.Image shot)
        {
            int n = 0;
            for (int y = top; y < bottom; y++)
                for (int x = (int)r.X; x < (int)(r.X + 4 * cell); x++)
                {
                    var c = shot.GetPixel(x, y);
                    if (c.R + c.G + c.B > 550) n++;
                }
            return n;
        }
        Assert.True(Bright(shot) > 200, $"only {Bright(shot)} bright pixels at full opacity");
        Assert.Equal(0, Bright(faded));
    }

    /// <summary>The muted signs cover nothing at any shape from 4:3 to 21:9: the start screen's not the
    /// title banner or the bars, the one of play not the bars, the pause button or the pause panel's card.</summary>
    [Fact]
    public void The_muted_sign_covers_nothing()
    {
        static bool Overlap(UiRect a, UiRect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
        foreach (var (w, h) in new[] { (960, 720), (900, 700), (1440, 720), (1680, 720) })
        {
            var street = new FlowStreet(start: false);
            street.World.Input.SetScreenSize(w, h);
            street.World.Audio.Muted = true;
            street.Frames(1);
            var sign = street.Find("Screens/StartMenu/StartScreen/MutedIcon").GetComponent<UiPanel>();
            void Clear(params string[] paths)
            {
                Assert.True(sign.Enabled && sign.SceneObject.ActiveInHierarchy, $"{w}x{h}: the sign is not shown");
                foreach (var path in paths)
                {
                    var names = path.Split('/');
                    var found = street.World.Find(names[0]).Transform;
                    foreach (var name in names.Skip(1)) found = found.Find(name);
                    var other = found.SceneObject.GetComponent<UiElement>();
                    Assert.False(Overlap(sign.ScreenRect, other.ScreenRect), $"{w}x{h}: the sign {sign.ScreenRect} covers {path} {other.ScreenRect}");
                }
            }
            // no fighter is hit before play, so the start screen's sign may sit where the enemy's bar shows
            Assert.Equal(0f, street.World.Find("EnemyFrame").GetComponent<UiElement>().Opacity);
            Clear("Banner", "HealthFrame");
            street.Click("Button_Start");
            Arrival.UntilControl(street.World.Frame);
            street.Click("Button_Pause");
            street.Frames(2);
            sign = street.Find("Screens/StartMenu/Button_Pause/MutedIcon").GetComponent<UiPanel>();
            Clear("Button_Pause", "PausePanel/Card", "HealthFrame", "EnemyFrame");
        }
    }
}

using System.Numerics;
using FistStreet.Desktop;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Game.Enemies;
using FistStreet.Tests.Desktop;
using Xunit;
using Rlgl = Raylib_cs.Rlgl;

namespace FistStreet.Tests.Game;

/// <summary>The bars at the top: they fit any window, show only what they have, and fade over the fight.</summary>
public class HudBarsTests
{
    static UiElement Element(World world, string name) => world.Find(name).GetComponent<UiElement>();

    static bool Overlap(UiRect a, UiRect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>From small 4:3 windows to 21:9, neither bar reaches the pause button or the other
    /// bar, and all three stay on the screen.</summary>
    [Theory]
    [InlineData(900, 700)]
    [InlineData(640, 480)]
    [InlineData(960, 720)]
    [InlineData(1440, 720)]
    [InlineData(1680, 720)]
    public void The_bars_and_the_pause_button_never_overlap(int w, int h)
    {
        var street = new RealStreet();
        street.World.Input.SetScreenSize(w, h);
        street.Frames(1);
        var rects = new[] { "HealthFrame", "EnemyFrame", "Button_Pause" }.Select(n => (n, r: Element(street.World, n).ScreenRect)).ToArray();
        foreach (var (n, r) in rects)
            Assert.True(r.X >= 0 && r.X + r.Width <= w && r.Y >= 0 && r.Y + r.Height <= h, $"{w}x{h}: {n} {r} leaves the screen");
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(Overlap(rects[i].r, rects[j].r), $"{w}x{h}: {rects[i].n} {rects[i].r} overlaps {rects[j].n} {rects[j].r}");
        // the bar inside keeps to its frame
        var bar = Element(street.World, "HealthBar").ScreenRect;
        Assert.True(bar.X + bar.Width <= rects[0].r.X + rects[0].r.Width, $"{w}x{h}: the health bar {bar} sticks out of its frame {rects[0].r}");
    }

    /// <summary>The enemy bar is not drawn until a fighter is hit, and goes when he does.</summary>
    [Fact]
    public void The_enemy_bar_shows_only_while_it_has_someone()
    {
        var street = new RealStreet();
        var frame = Element(street.World, "EnemyFrame");
        var thug = street.Place<EnemyBase>("walker", -50, -11);
        street.Frames(1);
        Assert.Equal(0f, frame.DrawnOpacity);
        thug.GetAttack(5, street.Hero.SceneObject);
        street.Frames(1);
        Assert.True(frame.DrawnOpacity > 0.3f);
        thug.GetAttack(100, street.Hero.SceneObject);
        street.Seconds(4);   // he lands, dies and is taken off the street
        Assert.Equal(0f, frame.DrawnOpacity);
    }

    /// <summary>A fighter up behind the hero's bar: the bar's red is drawn at about a third, and
    /// whole again once he has gone.</summary>
    [WindowFact]
    public void A_top_bar_fades_over_a_fighter_behind_it()
    {
        const int W = 1440, H = 720;
        var street = new RealStreet();
        street.World.Input.SetScreenSize(W, H);
        var fill = Element(street.World, "HealthBar");
        street.Frames(1);
        int clear = Red(DrawUi(street.World, W, H), fill.ScreenRect, H);

        var thug = street.Place<EnemyBase>("walker", 0, 0);
        thug.isstop = true;
        var under = street.World.Camera.ScreenToWorld(fill.ScreenRect.Centre, W, H);
        for (int i = 0; i < 20; i++)
        {
            thug.Transform.Position = new Vector3(under.X, under.Y - 1.5f, 0);
            street.Frames(1);
        }
        int covered = Red(DrawUi(street.World, W, H), fill.ScreenRect, H);
        thug.Transform.Position = new Vector3(under.X + 40, -11, -5.5f);
        street.Frames(20);
        int back = Red(DrawUi(street.World, W, H), fill.ScreenRect, H);

        Assert.True(clear > 3000, $"only {clear} bright red pixels in the hero's bar");
        Assert.True(covered < clear / 10, $"{covered} bright red pixels with a fighter behind the bar, {clear} without");
        Assert.True(back > clear * 9 / 10, $"{back} bright red pixels once he has gone, {clear} before");
    }

    static Image DrawUi(World world, int w, int h) => TestWindow.Draw(w, h, () =>
    {
        using var textures = new TextureCache();
        using var fonts = new FontSet(_ => { });
        new UiRenderer(textures, fonts).Draw(world, w, h);
        Rlgl.DrawRenderBatchActive();
    });

    static int Red(Image shot, UiRect r, int h)
    {
        int n = 0;
        for (int y = h - (int)(r.Y + r.Height); y < h - (int)r.Y; y++)
            for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R > 150 && c.G < 110 && c.B < 110) n++;
            }
        return n;
    }
}

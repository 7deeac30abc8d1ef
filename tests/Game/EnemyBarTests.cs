/*
 * Strikes fighters on a headless street and checks that the enemy bar carries the name of the one
 * hit last, first through the label's text and then through drawn pixels. Both tests find the
 * label in the world's object tree and run a frame after each blow before they look at it. The
 * pixel test draws the interface before and after a blow and compares the light pixels inside the
 * label's box.
 */
using FistStreet.Desktop;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Game.Core;
using FistStreet.Game.Enemies;
using FistStreet.Tests.Desktop;
using Xunit;
using Rlgl = Raylib_cs.Rlgl;

namespace FistStreet.Tests.Game;

/// <summary>The enemy bar names whom it shows.</summary>
[Collection(WindowCollection.Name)]
public class EnemyBarTests
{
    static UiText Label(World world) => world.Find("NormalBar").Transform.Find("Label").SceneObject.GetComponent<UiText>();

    [Fact]
    public void The_bar_names_the_fighter_hit_last_and_goes_blank_once_it_is_removed()
    {
        var street = new RealStreet();
        var label = Label(street.World);
        var thug = street.Place<EnemyBase>("walker", -50, -11);
        var bruiser = street.Place<EnemyBase>("walker_green", -48, -11);
        street.Frames(1);
        Assert.Equal("", label.Text);

        thug.GetAttack(5, street.Hero.SceneObject);
        street.Frames(1);
        Assert.Equal("STREET THUG", label.Text);
        bruiser.GetAttack(5, street.Hero.SceneObject);
        street.Frames(1);
        Assert.Equal("BRUISER", label.Text);
        // The bar holds a share of full health: one blow of 5 on 30 leaves 25 / 30, about 0.833.
        Assert.Equal(25 / 30f, DataBase.NormalBar, 3);

        bruiser.GetAttack(100, street.Hero.SceneObject);
        street.Seconds(4);   // it lands, dies and is taken off the street
        Assert.Equal("", label.Text);
    }

    [WindowFact]
    public void The_name_is_drawn_on_the_bar()
    {
        const int W = 1440, H = 720;
        var street = new RealStreet();
        street.World.Input.SetScreenSize(W, H);
        var thug = street.Place<EnemyBase>("walker", -50, -11);
        street.Frames(1);
        var label = Label(street.World);
        // Counted before any blow, as the baseline for light pixels that are there without a name.
        int blank = LitIn(DrawUi(street.World, W, H), label, H);
        thug.GetAttack(5, street.Hero.SceneObject);
        street.Frames(1);
        int named = LitIn(DrawUi(street.World, W, H), label, H);
        Assert.True(named > blank + 150, $"{named} light pixels where the name goes, {blank} before the hit");
    }

    static Image DrawUi(World world, int w, int h) => TestWindow.Draw(w, h, () =>
    {
        using var textures = new TextureCache();
        using var fonts = new FontSet(_ => { });
        new UiRenderer(textures, fonts).Draw(world, w, h);
        Rlgl.DrawRenderBatchActive(); // before the textures go
    });

    /// <summary>Near-white pixels inside the text's box (window rows from the top).</summary>
    static int LitIn(Image shot, UiText text, int h)
    {
        var r = text.ScreenRect;
        int lit = 0;
        // The box measures y from the bottom and the picture from the top, so the rows are
        // flipped: with h 720, Y 600 and Height 40 the loop runs from row 80 to row 119.
        for (int y = h - (int)(r.Y + r.Height); y < h - (int)r.Y; y++)
            for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R > 200 && c.G > 200 && c.B > 200) lit++;
            }
        return lit;
    }
}

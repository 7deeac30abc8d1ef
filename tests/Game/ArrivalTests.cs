/*
 * Plays the opening of the loaded street in a seeded world and checks its timing by counting
 * frames, 60 to the second. Tests begin with Street, which presses the start button and hands back
 * the frame of the click, and then step the world themselves. Objects are looked up by name, while
 * the hero, the start of the game and the templates are read from the shared DataBase. The
 * windowed test draws one moment twice, with and without the car, and compares the pixels.
 */
using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Game.Core;
using FistStreet.Tests.Desktop;
using Xunit;

namespace FistStreet.Tests.Game;

/// <summary>The arrival on the real street: the car the camera rides in on, the flying cab, the hero climbing out.</summary>
public class ArrivalTests
{
    /// <summary>
    /// The click has to land, or the test fails here and not later on a puzzling time. The frame
    /// number is taken before any further frame runs, so Time.Frame minus clickFrame is the time
    /// since the click.
    /// </summary>
    static World Street(out long clickFrame)
    {
        var world = new World(seed: 2, log: new GameLog { EchoToStderr = false });
        new FistStreet.Game.Level.StreetGame().Load(world);
        world.Frame();
        Assert.True(world.Ui.Click("Button_Start"));
        clickFrame = world.Time.Frame;
        return world;
    }

    /// <summary>
    /// Templates are left out because they can share a name with the copies made from them.
    /// </summary>
    static int Count(World world, string name) => world.Objects.Count(o => !o.IsDestroyed && !o.IsTemplate && o.Name == name);

    [Fact]
    public void The_hero_climbs_out_once_4_4_seconds_in_where_the_set_says_and_the_set_goes()
    {
        var world = Street(out long click);
        // Both positions are copied as values before the loop, because the set is removed soon
        // after the hero appears.
        var landing = world.Find("HeroLanding").Transform.Position;
        var arrival = world.Find("HeroArrival").Transform.Position;
        bool sawFlycar = false;
        while (DataBase.FindPlayer() == null)
        {
            Assert.False(DataBase.GameBegin, "the street woke before the hero came");
            world.Frame();
            Assert.True(world.Time.Frame - click < 300, "no hero 5 seconds in");
        }
        // The allowed range is about 263 to 267 frames after the click.
        float seconds = (world.Time.Frame - click) / 60f;
        Assert.InRange(seconds, 4.38f, 4.45f);
        Assert.Equal(1, Count(world, "Player"));
        var hero = DataBase.FindPlayer();
        Assert.Equal(landing, hero.Transform.Position);
        Assert.Equal("下车", hero.GetComponent<Animator>().CurrentStateName);
        Assert.Equal(1, Count(world, "拳头烟雾"));

        var cab = world.Objects.First(o => !o.IsTemplate && !o.IsDestroyed && o.Name.StartsWith("flycar", StringComparison.Ordinal));
        world.Frame();
        Assert.Null(world.Find("Opening"));   // the set is removed with the arrival on it
        Assert.True(DataBase.GameBegin);
        // the cab speeds off: 70 to the right in 4 seconds, and removes itself a little later
        for (int i = 0; i < 240; i++) { world.Frame(); sawFlycar |= !cab.IsDestroyed; }
        Assert.Equal(arrival.X + 70, cab.Transform.Position.X, 0.05f);
        // One frame with the cab alive is enough for sawFlycar, so the two checks together say
        // that it outlived the hero's coming and was gone 300 frames on.
        for (int i = 0; i < 60; i++) world.Frame();
        Assert.True(sawFlycar && cab.IsDestroyed);
        Assert.Equal(1, Count(world, "Player"));
    }

    [Fact]
    public void The_opening_car_drives_in_coughs_waits_drives_off_and_is_gone_after_about_nine_and_a_half_seconds()
    {
        var world = Street(out long click);
        var car = world.Find("汽车");
        float start = car.Transform.Position.X;
        var wheel = car.Transform.Find("WheelF");
        var puff = car.Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>();
        var camera = world.Find("Main Camera").Transform;
        var xs = new List<float>();
        bool puffed = false;
        while (!car.IsDestroyed && world.Time.Frame - click < 700)
        {
            world.Frame();
            xs.Add(car.Transform.Position.X);
            // The puff can vanish along with the car, so its object is tested before its sprite is
            // read.
            puffed |= SceneObject.Exists(puff.SceneObject) && puff.Sprite != null;
            // the camera rides along with the car until the game begins, never left of it
            if (!DataBase.GameBegin) Assert.True(camera.Position.X >= car.Transform.Position.X - 1e-3f);
        }
        Assert.True(car.IsDestroyed);
        Assert.InRange(xs.Count / 60f, 9.4f, 9.6f);
        // The samples lie 1.2 seconds apart, so the same position in both means the car stood
        // still between them.
        Assert.Equal(start + 38, xs[(int)(4.2f * 60)], 0.01f);    // stopped after 4 s ...
        Assert.Equal(start + 38, xs[(int)(5.4f * 60)], 0.01f);    // ... for a second and a half
        // The last entry comes from the frame that destroyed the car, so the one before it is its
        // last living position.
        Assert.Equal(start + 108, xs[^2], 0.5f);
        Assert.True(puffed, "the puff at the stop never showed");
        Assert.NotEqual(0f, wheel.LocalEulerAngles.Z);
    }

    [Fact]
    public void Without_the_hero_template_the_arrival_says_so_once_and_the_street_goes_on()
    {
        var world = Street(out _);
        // Taken away after the click but before the hero is due; 400 frames then run well past his
        // 4.4 seconds, so a message repeated each frame would fail the check for a single line.
        DataBase.AllFx.Remove("Player");
        for (int i = 0; i < 400; i++) world.Frame();
        Assert.Null(DataBase.FindPlayer());
        Assert.Single(world.Log.Lines, l => l.Contains("BeginAnimal: no template named 'Player'"));
    }

    [WindowFact]
    public void The_car_is_drawn_driving_in_before_the_hero_comes()
    {
        var world = Street(out _);
        // Three seconds in, the car is still on its 4 second drive. No frame runs between the two
        // drawings, so a pixel that differs is owed to the car.
        for (int i = 0; i < 180; i++) world.Frame();
        var with = WindowTests.DrawInWindow(world, 960, 480);
        world.Find("汽车").SetActive(false);
        var without = WindowTests.DrawInWindow(world, 960, 480);
        int red = 0;
        for (int y = 0; y < 480; y++)
            for (int x = 0; x < 960; x++)
            {
                var c = with.GetPixel(x, y);
                if (c != without.GetPixel(x, y) && c.R > c.G + 80 && c.R > c.B + 80) red++;
            }
        Assert.True(red > 1500, $"{red} red car pixels");
    }
}

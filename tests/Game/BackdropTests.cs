using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Presentation;
using Xunit;

namespace FistStreet.Tests.Game;

public class BackdropTests
{
    const float Step = GameTime.FixedStepSeconds;

    static BackGround Layer(HeroStreet street, float from, float to, float turned = 0)
    {
        var o = street.World.CreateObject("layer");
        o.Transform.Position = new Vector3(100, -4.6f, 40);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, turned);
        return (BackGround)o.AddComponent(new BackGround { dicstance = new Vector2(from, to) });
    }

    /// <summary>The hero stands at x and is steered by push for exactly one fixed step; the layer
    /// moves by push x step x the hero's speed x 0.65 when x lies strictly inside its range.</summary>
    [Theory]
    [InlineData(20f, 1, true)]
    [InlineData(20f, -1, true)]
    [InlineData(10.5f, 1, true)]
    [InlineData(29.5f, -1, true)]
    [InlineData(10f, -1, false)]   // the ends do not count
    [InlineData(30f, 1, false)]
    [InlineData(5f, 1, false)]
    [InlineData(40f, -1, false)]
    public void A_layer_drifts_with_the_steered_hero_only_inside_its_range(float heroX, int push, bool drifts)
    {
        var street = new HeroStreet(new Vector3(0, -10, -5));
        var layer = Layer(street, 10, 30);
        street.Steer(push, 0);
        street.Place(heroX, -10);
        float x0 = layer.Transform.Position.X;

        street.Step();

        float expected = drifts ? push * Step * street.Hero.RunSpeed * 0.65f : 0f;
        Assert.Equal(expected, layer.Transform.Position.X - x0, 4);
        Assert.Equal(-4.6f, layer.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_layer_keeps_up_with_a_running_hero_at_its_fraction_and_stops_with_him()
    {
        var street = new HeroStreet(new Vector3(20, -10, -5));
        var layer = Layer(street, 10, 60);
        street.HoldRun();
        street.Steer(1, 0);
        float layer0 = layer.Transform.Position.X, hero0 = street.Hero.Transform.Position.X;
        for (int i = 0; i < 50; i++) street.Step();
        float heroMoved = street.Hero.Transform.Position.X - hero0;
        Assert.True(street.Hero.RunSpeed > 10, "running");
        Assert.InRange(layer.Transform.Position.X - layer0, 0.65f * heroMoved - 0.2f, 0.65f * heroMoved + 0.2f); // within a step

        street.ReleaseStick();
        float stopped = layer.Transform.Position.X;
        for (int i = 0; i < 20; i++) street.Step();
        Assert.Equal(stopped, layer.Transform.Position.X);
    }

    [Fact]
    public void Nothing_drifts_before_the_level_has_begun()
    {
        var street = new HeroStreet(new Vector3(20, -10, -5));
        var layer = Layer(street, 10, 30);
        street.Steer(1, 0);
        DataBase.GameBegin = false;
        float x0 = layer.Transform.Position.X;
        for (int i = 0; i < 10; i++) street.Step();
        Assert.Equal(x0, layer.Transform.Position.X);
        Assert.True(street.Hero.Transform.Position.X > 20, "the hero walked on");
    }

    [Fact]
    public void A_turned_layer_drifts_along_its_own_axis_and_its_scale_does_not_count()
    {
        var street = new HeroStreet(new Vector3(0, -10, -5));
        var layer = Layer(street, 10, 30, turned: 90);
        layer.Transform.LocalScale = new Vector3(3, 3, 1);
        street.Steer(1, 0);
        street.Place(20, -10);
        var p0 = layer.Transform.Position;

        street.Step();

        var moved = layer.Transform.Position - p0;
        Assert.Equal(0f, moved.X, 4);
        Assert.Equal(Step * street.Hero.RunSpeed * 0.65f, moved.Y, 4);
    }

    /// <summary>The real street with the hero running its whole length: at every step the view
    /// is covered by sky above the street, by a near row along the line the backdrops stand on,
    /// and by ground below it, with the far layers drifting as they do in play; and so is the
    /// arena's wide view once the boss fight opens it up.</summary>
    [Fact]
    public void The_backdrop_covers_the_view_along_the_whole_street_and_in_the_arena()
    {
        var world = new World(1, new GameLog { EchoToStderr = false });
        FistStreet.Game.GameCatalog.Default().Load(world);
        world.Frame();
        world.Ui.Click("Button_Start");   // the first game waits for its start button
        for (int i = 0; i < 300; i++) world.Frame();
        world.Input.SetKey(Key.Right, true);
        world.Input.SetKey(Key.LeftShift, true);
        var list = new SpriteDrawList();
        var hero = world.Find("Player");
        var camera = world.Camera;
        int checkedViews = 0;
        for (int frame = 0; frame < 8000 && hero.Transform.Position.X < 542; frame++)
        {
            world.Frame();
            if (frame % 6 != 0) continue;
            AssertCovered(world, list, camera, $"hero at x {hero.Transform.Position.X:0.0}");
            checkedViews++;
        }
        // the boss fight keeps him left of 542.55
        Assert.True(hero.Transform.Position.X >= 542, $"the hero stopped at x {hero.Transform.Position.X}");
        Assert.True(checkedViews > 100);

        var p = camera.Transform.Position;
        camera.Transform.Position = new Vector3(514.8f, p.Y, p.Z);
        camera.OrthographicSize = 15.14f;
        AssertCovered(world, list, camera, "the arena's wide view");
    }

    /// <summary>Skies: the day and the sunset behind the clouds, the arena's dusk over them.</summary>
    static readonly int[] Sky = [-40, -34];

    static void AssertCovered(World world, SpriteDrawList list, Camera2D camera, string where)
    {
        list.Build(world);
        var c = camera.ViewCentre;
        float half = camera.OrthographicSize, halfW = camera.HalfWidth;
        float top = c.Y + half - 0.05f, bottom = c.Y - half + 0.05f;
        for (float x = c.X - halfW + 0.05f; x < c.X + halfW; x += 0.5f)
        {
            Check(x, top, Sky, "sky");
            Check(x, -4.4f, Sky, "sky");
            Check(x, -4.45f, [-20], "a near row");
            Check(x, -4.7f, [-10], "ground");
            Check(x, bottom, [-10], "ground");
        }

        void Check(float x, float y, int[] orders, string what)
        {
            var point = new Vector2(x, y);
            for (int i = 0; i < list.Count; i++)
            {
                ref readonly var d = ref list[i];
                if (Array.IndexOf(orders, d.Renderer.SortingOrder) >= 0 && Inside(d, point)) return;
            }
            Assert.Fail($"{where}: no {what} at ({x:0.0}, {y:0.0})");
        }
    }

    static bool Inside(in SpriteDraw d, Vector2 p)
    {
        float minX = MathF.Min(d.TopLeft.X, d.BottomRight.X), maxX = MathF.Max(d.TopLeft.X, d.BottomRight.X);
        float minY = MathF.Min(d.TopLeft.Y, d.BottomRight.Y), maxY = MathF.Max(d.TopLeft.Y, d.BottomRight.Y);
        return p.X >= minX && p.X <= maxX && p.Y >= minY && p.Y <= maxY;
    }
}

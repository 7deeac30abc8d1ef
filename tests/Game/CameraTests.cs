using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Core;
using FistStreet.Game.Level;
using FistStreet.Game.Presentation;
using FistStreet.Tests.Desktop;
using Xunit;

namespace FistStreet.Tests.Game;

/// <summary>
/// The hero's street (made in code, the opening over) with the main camera, the map bounds
/// following it, look-at points and a small boss template whose first child is a faded aura.
/// </summary>
sealed class CameraStreet
{
    public readonly HeroStreet Street;
    public readonly MyCamera Camera;
    public readonly Camera2D View;
    public readonly AudioSource StreetMusic, BossMusic;

    public World World => Street.World;

    public CameraStreet(float heroX, params float[] points)
    {
        Street = new HeroStreet(new Vector3(heroX, -11, -5.5f));
        World.BeginBatch();
        var template = World.CreateTemplate("Boss");
        template.AddComponent(new Base { health = 100 });
        World.CreateTemplate("Aura", template.Transform).AddComponent<SpriteRenderer>();
        template.Transform.GetChild(0).SceneObject.SetActive(false);
        DataBase.AllFx["Boss"] = template;

        // The level's order: the look-at points, then the camera, then the map bounds.
        foreach (var x in points)
        {
            var p = World.CreateObject("point " + x);
            p.Transform.Position = new Vector3(x, -8.3f, 0);
            p.AddComponent<lookatpoint>();
        }
        var camera = World.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(heroX, -8.3f, -10);
        View = camera.AddComponent<Camera2D>();
        World.Camera = View;
        StreetMusic = World.CreateObject("NormalMusic", camera.Transform).AddComponent(new AudioSource { Loop = true }) as AudioSource;
        BossMusic = World.CreateObject("BossMusic", camera.Transform).AddComponent(new AudioSource { Loop = true }) as AudioSource;
        World.Audio.Register(new AudioClip("street", new float[100], 100));
        World.Audio.Register(new AudioClip("boss", new float[100], 100));
        StreetMusic.Clip = World.Audio.TryGetClip("street", out var s) ? s : null;
        BossMusic.Clip = World.Audio.TryGetClip("boss", out var b) ? b : null;
        Camera = camera.AddComponent(new MyCamera { normalmusic = StreetMusic, bossmusic = BossMusic }) as MyCamera;
        World.Destroy(World.Find("MapCenter"));
        World.CreateObject("MapCenter").AddComponent<MapCenter>();
        World.EndBatch();
        StreetMusic.Play();
        Street.Step();
    }

    public float CameraX => Camera.Transform.Position.X;

    /// <summary>Puts the hero at x and lets one fixed step run.</summary>
    public float At(float x, float y = -11)
    {
        Street.Place(x, y);
        Street.Step();
        return CameraX;
    }

    public int Bosses() => World.Objects.Count(o => !o.IsDestroyed && !o.IsTemplate && o.Name == "Boss");
}

public class CameraTests
{
    // ---------------------------------------------------------------- following and holding

    [Fact]
    public void A_look_at_point_holds_the_camera_until_the_hero_is_11_past_it_then_lets_go_for_good()
    {
        var c = new CameraStreet(80, 95);
        // hero x -> camera x, one fixed step each, in this order
        var walk = new (float Hero, float Camera)[]
        {
            (90, 90), (95, 95),          // up to the point the camera follows
            (96, 95), (100, 95),         // past it, the camera holds on the point
            (93, 95),                    // walking back left of it keeps the hold
            (105.9f, 95),
            (106, 106),                  // 11 past it the camera jumps onto the hero at once
            (100, 100), (97, 97),        // the point is used up: back over it, no new hold
        };
        foreach (var (hero, camera) in walk)
            Assert.True(c.At(hero) == camera, $"hero at {hero}: camera at {c.CameraX}, expected {camera}");
    }

    [Fact]
    public void Two_points_hold_one_after_the_other()
    {
        var c = new CameraStreet(50, 60, 65);
        Assert.Equal(60, c.At(62));
        Assert.Equal(65, c.At(66));   // the nearer point behind still holds too; the later one wins the step
        Assert.Equal(65, c.At(75.5f));
        Assert.Equal(76, c.At(76));
    }

    [Theory]
    [InlineData(-12f, -8.59f)]          // the middle of the street: the camera rides 3.41 above the hero
    [InlineData(-12.9f, -9.49f)]
    [InlineData(-11f, -8.3f)]           // jumping or higher up the pavement: the height stays
    [InlineData(-11.21185f, -8.3f)]     // the band is open at both ends
    [InlineData(-12.96f, -8.3f)]
    [InlineData(-14f, -8.3f)]           // nearer the road: the height stays
    public void The_camera_follows_the_hero_s_height_only_in_the_middle_of_the_street(float heroY, float cameraY)
    {
        var c = new CameraStreet(10);
        c.At(12, heroY);
        Assert.Equal(cameraY, c.Camera.Transform.Position.Y, 4);
        Assert.Equal(12f, c.CameraX);
        Assert.Equal(-10f, c.Camera.Transform.Position.Z);
    }

    [Fact]
    public void The_map_bounds_follow_the_camera()
    {
        var c = new CameraStreet(10, 30);
        var bounds = DataBase.MapCenter;
        foreach (var (x, y) in new[] { (20f, -11f), (34f, -12f), (40f, -11f), (28f, -12.5f) })
        {
            c.At(x, y);
            var cam = c.Camera.Transform.Position;
            Assert.Equal(cam.X - 10, bounds.Left, 4);
            Assert.Equal(cam.X + 10, bounds.Right, 4);
            Assert.Equal(cam.Y + 2.31f, bounds.Top, 4);
            Assert.Equal(cam.Y - 8.69f, bounds.Bottom, 4);
        }
        Assert.Equal(30f, bounds.Left + 10);   // held at the point while the hero stood at 34
    }

    // ---------------------------------------------------------------- the opening

    [Fact]
    public void Before_the_game_begins_the_camera_rides_with_the_car_and_never_moves_left()
    {
        var level = new TestLevel(seed: 5);
        var camera = level.World.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(-60, -8.3f, -10);
        camera.AddComponent<Camera2D>();
        var car = level.World.CreateObject("汽车");
        car.Transform.Position = new Vector3(-70, -12, -6);
        var my = camera.AddComponent<MyCamera>();
        var seen = new List<float>();
        foreach (var x in new[] { -70f, -55f, -40f, -45f, -52f, -30f })
        {
            car.Transform.Position = new Vector3(x, -12, -6);
            level.Frames(2);
            seen.Add(camera.Transform.Position.X);
        }
        Assert.Equal(new[] { -60f, -55f, -40f, -40f, -40f, -30f }, seen);
        Assert.Equal(new Vector2(-8.3f, -10), new Vector2(camera.Transform.Position.Y, camera.Transform.Position.Z));
        Assert.False(DataBase.GameBegin);

        // without a car the opening camera simply stays
        level.World.Destroy(car);
        level.Frames(5);
        Assert.Equal(-30f, camera.Transform.Position.X);
    }

    // ---------------------------------------------------------------- the boss's entrance

    [Fact]
    public void The_boss_point_runs_the_entrance_once_from_start_to_end()
    {
        var c = new CameraStreet(500, 514.8f);
        c.At(514.7f);
        Assert.False(DataBase.boss);
        c.At(515f);      // the point sets the look position; the next step starts the entrance
        c.Street.Step();
        Assert.True(DataBase.boss);
        float frozen = c.CameraX;
        Assert.Equal(1, c.Bosses());
        var boss = c.World.Find("Boss");
        var brain = boss.GetComponent<Base>();
        Assert.True(brain.isstop);
        Assert.False(c.StreetMusic.IsPlaying);
        Assert.True(c.BossMusic.IsPlaying);
        var helicopter = c.World.Find("3DSoundFx");
        Assert.NotNull(helicopter);
        Assert.Equal(c.Camera.Transform.Position, helicopter.Transform.Position);

        c.Street.Level.Seconds(2.5f);
        var aura = boss.Transform.GetChild(0).SceneObject;
        Assert.True(aura.ActiveSelf);
        Assert.InRange(aura.GetComponent<SpriteRenderer>().Alpha, 0.01f, 0.9f);
        Assert.True(brain.isstop);

        c.Street.Level.Seconds(2f);
        Assert.Equal(15.14f, c.View.OrthographicSize);
        Assert.Equal(new Vector3(504.2907f, -11.78f, -5.89f), c.Street.Hero.Transform.Position);
        Assert.Equal(new Vector3(541.85f, -11.63f, -5.815f), boss.Transform.Position);
        Assert.Equal(1f, aura.GetComponent<SpriteRenderer>().Alpha);
        Assert.False(brain.isstop);

        // the point keeps the look position on itself, yet nothing starts again and the camera stays
        c.At(520);
        c.At(530);
        c.Street.Level.Seconds(3);
        Assert.Equal(1, c.Bosses());
        Assert.Equal(frozen, c.CameraX);
        Assert.True(c.BossMusic.IsPlaying);
    }

    [Fact]
    public void Without_a_boss_template_the_entrance_is_logged_and_play_goes_on()
    {
        var c = new CameraStreet(500, 514.8f);
        DataBase.AllFx.Remove("Boss");
        c.At(515);
        c.Street.Frames(10);
        Assert.True(DataBase.boss);
        Assert.Equal(0, c.Bosses());
        Assert.True(c.Street.Level.Logged("no template named 'Boss'"));
        Assert.Equal(1, c.World.Log.Lines.Count(l => l.Contains("BossOut", StringComparison.Ordinal)));
    }
}

/// <summary>The real street, headless, with the hero running right from the end of the opening to the arena.</summary>
public class StreetCameraTests
{
    [Fact]
    public void Running_the_street_the_camera_holds_at_each_point_and_brings_the_boss_in_once()
    {
        using var tmp = new TempFolder();
        var options = RunOptions.Parse(new[] { "--headless", "--frames", "3400", "--input", tmp.Write("in.txt", "190 right down\n190 run down\n") });
        var session = new GameSession(options, new StreetGame(), new GameLog { EchoToStderr = false });
        Transform camera = null;
        var points = new List<float>();
        float last = float.MinValue;
        int entranceFrame = -1, still = 0;
        var holds = new List<float>();
        while (!session.Done)
        {
            session.Step();
            var world = session.World;
            camera ??= world.Find("Main Camera").Transform;
            if (points.Count == 0)
            {
                var found = new List<lookatpoint>();
                world.FindComponents(found);
                foreach (var p in found) points.Add(p.Transform.Position.X);
            }
            var x = camera.Position.X;
            Assert.True(x >= last, $"frame {session.Frame}: the camera went left from {last} to {x}");
            // once the hero runs, the camera standing still for a third of a second is a hold
            still = x == last && session.Frame > 200 && !DataBase.boss ? still + 1 : 0;
            if (still == 20) holds.Add(x);
            last = x;
            var bounds = DataBase.MapCenter;
            Assert.Equal(x - 10, bounds.Left, 3);
            if (DataBase.boss && entranceFrame < 0) entranceFrame = (int)session.Frame;
        }
        var w = session.World;
        Assert.True(points.Count >= 3 && points.Contains(95) && points.Max() >= 514.8f, string.Join(", ", points));
        Assert.Equal(points.Where(p => p < 514.8f), holds);
        Assert.InRange(entranceFrame, 2700, 3000);
        Assert.Equal(1, w.Objects.Count(o => !o.IsDestroyed && !o.IsTemplate && o.Name == "Boss"));
        Assert.Equal(15.14f, camera.SceneObject.GetComponent<Camera2D>().OrthographicSize);
        Assert.False(camera.Find("NormalMusic").SceneObject.GetComponent<AudioSource>().IsPlaying);
        Assert.True(camera.Find("BossMusic").SceneObject.GetComponent<AudioSource>().IsPlaying);
    }
}

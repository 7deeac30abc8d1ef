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
        // 3400 frames of the run, plus the start click's frame, the arrival and 2 seconds at each of the nine stretch titles
        var options = RunOptions.Parse(new[] { "--headless", "--frames", "4745", "--input", tmp.Write("in.txt", StreetScripts.WithStart("454 right down\n454 run down\n")) });
        var session = new GameSession(options, new QuietStreet(), new GameLog { EchoToStderr = false });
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
            // the opening's self-hit knocks the hero back a little; from his run on, the camera only
            // goes right (until the boss's sword shakes it)
            if (session.Frame > 464 && !DataBase.boss) Assert.True(x >= last, $"frame {session.Frame}: the camera went left from {last} to {x}");
            // once the hero runs, the camera standing still for a third of a second is a hold
            // (a stretch's title stops time: the camera standing still then is no hold)
            still = x == last && session.Frame > 464 && !DataBase.boss && world.Time.TimeScale > 0 ? still + 1 : 0;
            if (still == 20) holds.Add(x);
            last = x;
            var bounds = DataBase.MapCenter;
            // the bounds follow in the steps (in the boss fight his sword shakes the view between them)
            if (world.Time.FixedSteps > 0 && !DataBase.boss) Assert.Equal(x - 10, bounds.Left, 3);
            if (DataBase.boss && entranceFrame < 0) entranceFrame = (int)session.Frame;
        }
        var w = session.World;
        Assert.True(points.Count >= 3 && points.Contains(95) && points.Max() >= 514.8f, string.Join(", ", points));
        Assert.Equal(points.Where(p => p < 514.8f), holds);
        Assert.InRange(entranceFrame, 2700 + 1345, 3000 + 1345);
        Assert.Equal(1, w.Objects.Count(o => !o.IsDestroyed && !o.IsTemplate && o.Name == "Boss"));
        Assert.Equal(15.14f, camera.SceneObject.GetComponent<Camera2D>().OrthographicSize);
        Assert.False(camera.Find("NormalMusic").SceneObject.GetComponent<AudioSource>().IsPlaying);
        Assert.True(camera.Find("BossMusic").SceneObject.GetComponent<AudioSource>().IsPlaying);
    }
}

/// <summary>Flip-book animation and the sand sculpture, on a level with a hero.</summary>
public class NormalAnimationTests
{
    static readonly Sprite[] Frames = { Frame("a"), Frame("b"), Frame("c") };

    static Sprite Frame(string name) => new(name, new Image(2, 2), 100, new Vector2(0.5f, 0.5f));

    static T Flipbook<T>(World world, string name, Transform parent = null, Action<T> set = null) where T : NormalAnimation, new()
    {
        var o = world.CreateObject(name, parent);
        o.AddComponent<SpriteRenderer>();
        var a = new T { Animation = Frames.ToList() };
        set?.Invoke(a);
        return o.AddComponent(a) as T;
    }

    /// <summary>The sprites shown, each with the scaled time it went up, until the play is over.</summary>
    static List<(string Sprite, double At)> Watch(TestLevel level, NormalAnimation a, int maxFrames = 600)
    {
        var shown = new List<(string, double)>();
        var sprite = a.GetComponent<SpriteRenderer>();
        for (int i = 0; i < maxFrames && !a.PlayOver; i++)
        {
            level.Frames(1);
            var name = sprite.Sprite?.Name;
            if (name != null && (shown.Count == 0 || shown[^1].Item1 != name)) shown.Add((name, level.World.Time.Time));
        }
        return shown;
    }

    [Theory]
    [InlineData(false, 1f, "abc")]
    [InlineData(true, 1f, "cba")]
    [InlineData(false, 2.5f, "abc")]
    public void Frames_play_in_order_each_for_speed_times_0_035_seconds(bool backrun, float speed, string order)
    {
        var level = new TestLevel();
        var a = Flipbook<NormalAnimation>(level.World, "spark", set: x => { x.backrun = backrun; x.speed = speed; x.IsDestroy = false; });
        var shown = Watch(level, a);
        Assert.Equal(order, string.Concat(shown.Select(s => s.Sprite)));
        double period = speed * NormalAnimation.FramePeriod;
        for (int i = 1; i < shown.Count; i++)
            Assert.InRange(shown[i].At - shown[i - 1].At, period - 1e-6, period + 1 / 60.0 + 1e-6);
        Assert.True(a.PlayOver);
    }

    [Fact]
    public void A_looping_play_goes_round_until_the_loop_is_switched_off_then_ends()
    {
        var level = new TestLevel();
        var a = Flipbook<NormalAnimation>(level.World, "neon", set: x => x.Loop = true);
        var shown = Watch(level, a, maxFrames: 60);
        Assert.StartsWith("abcabcabc", string.Concat(shown.Select(s => s.Sprite)));
        Assert.False(a.PlayOver);

        a.Loop = false;
        level.Frames(20);
        Assert.True(a.PlayOver);
        Assert.True(a.SceneObject.IsDestroyed);
    }

    [Theory]
    [InlineData(true, true, true, "parent")]
    [InlineData(true, true, false, "parent")]   // a destroyed parent takes the animation with it
    [InlineData(true, false, true, "self")]
    [InlineData(true, false, false, "none")]
    [InlineData(false, true, true, "self")]     // without a parent, DestroyParent does nothing
    [InlineData(false, true, false, "none")]
    public void At_the_end_the_parent_or_the_animation_goes_after_the_waits(bool hasParent, bool destroyParent, bool isDestroy, string gone)
    {
        var level = new TestLevel();
        var car = level.World.CreateObject("car");
        var a = Flipbook<NormalAnimation>(level.World, "wheels", hasParent ? car.Transform : null, x =>
        {
            x.Animation.Clear();             // an empty list still waits and ends
            x.YieldSpawn = 0.3f;
            x.DestroyTime = 0.5f;
            x.DestroyParent = destroyParent;
            x.IsDestroy = isDestroy;
        });
        level.Seconds(0.25f);
        Assert.False(a.PlayOver);
        level.Seconds(0.2f);
        Assert.True(a.PlayOver);
        level.Seconds(0.25f);
        Assert.False(car.IsDestroyed || a.SceneObject.IsDestroyed);
        level.Seconds(0.2f);
        string actual = car.IsDestroyed ? "parent" : a.SceneObject.IsDestroyed ? "self" : "none";
        Assert.Equal(gone, actual);
        if (gone == "parent") Assert.True(a.SceneObject.IsDestroyed);
    }

    [Fact]
    public void The_follow_up_clone_has_the_template_s_own_name_just_in_front_of_the_aim()
    {
        var level = new TestLevel();
        var smoke = level.World.CreateTemplate("smoke puff");
        var aim = level.World.CreateObject("exhaust");
        aim.Transform.Position = new Vector3(4, -9, -4.5f);
        var a = Flipbook<NormalAnimation>(level.World, "blast", set: x => { x.OverSpawn = smoke; x.Aimpostion = aim.Transform; });
        Watch(level, a);
        level.Frames(1);
        var clones = level.World.Objects.Where(o => !o.IsTemplate && !o.IsDestroyed && o.Name.StartsWith("smoke", StringComparison.Ordinal)).ToList();
        Assert.Single(clones);
        Assert.Equal("smoke puff", clones[0].Name);
        var p = clones[0].Transform.Position;
        Assert.Equal(new Vector3(4, -9, -4.51f), p);
    }

    [Fact]
    public void A_sculpture_crumbles_once_when_the_hero_comes_near_and_only_after_the_game_has_begun()
    {
        var street = new HeroStreet(new Vector3(0, -11, -5.5f));
        var level = street.Level;
        var sculpture = Flipbook<沙雕>(level.World, "沙雕", set: x => x.PlayAwake = false);
        sculpture.Transform.Position = new Vector3(10, -11, -5.5f);
        var sprite = sculpture.GetComponent<SpriteRenderer>();

        DataBase.GameBegin = false;
        street.Place(9, -11);
        street.Frames(10);
        Assert.Null(sprite.Sprite);

        DataBase.GameBegin = true;
        street.Place(8.5f, -11);          // 1.5 away
        var shown = Watch(level, sculpture);
        Assert.Equal("abc", string.Concat(shown.Select(s => s.Sprite)));
        level.Frames(1);
        Assert.True(sculpture.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_sculpture_told_to_play_before_its_start_does_not_play_again_on_start()
    {
        var street = new HeroStreet(new Vector3(-20, -11, -5.5f));
        var level = street.Level;
        var template = level.World.CreateTemplate("沙雕");
        template.AddComponent<SpriteRenderer>();
        template.AddComponent(new 沙雕 { Animation = Frames.ToList(), IsDestroy = false, DestroyParent = false });

        // as the beach man raises one: clone, play backwards, right away
        var clone = level.World.Clone(template).GetComponent<沙雕>();
        clone.backrun = true;
        clone.Play();
        clone.backrun = false;             // a second play from the start would now run forwards
        var shown = Watch(level, clone);
        Assert.Equal("cba", string.Concat(shown.Select(s => s.Sprite)));
        Assert.False(clone.PlayAwake);
    }
}

/// <summary>What the camera shows of the real street, drawn with the program's renderer.</summary>
public class StreetCameraPictureTests
{
    const int W = 1440, H = 720;

    /// <summary>The street run headless with the hero running right from the end of the opening, to
    /// the frame of the run given; <paramref name="titles"/> stretch titles were shown on the way
    /// (each stops time for 120 frames), and the start click takes a frame.</summary>
    static World RunTo(int frames, int titles)
    {
        using var tmp = new TempFolder();
        // the run starts as the hero takes control, after the 4.4-second arrival and his opening
        int total = frames + 265 + 120 * titles;
        var options = RunOptions.Parse(new[] { "--headless", "--frames", total.ToString(), "--input", tmp.Write("in.txt", StreetScripts.WithStart("454 right down\n454 run down\n")) });
        return HeadlessRunner.Run(options, new QuietStreet(), new GameLog { EchoToStderr = false }).World;
    }

    /// <summary>Pixels in the box that change when the object is hidden: where it is drawn.</summary>
    static (int Inside, int Elsewhere) DrawnPixels(World world, string name, (int X0, int X1, int Y0, int Y1) box)
    {
        var with = WindowTests.DrawInWindow(world, W, H);
        world.Find(name).SetActive(false);
        var without = WindowTests.DrawInWindow(world, W, H);
        world.Find(name)?.SetActive(true);
        int inside = 0, elsewhere = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (with.GetPixel(x, y) != without.GetPixel(x, y))
                {
                    if (x >= box.X0 && x < box.X1 && y >= box.Y0 && y < box.Y1) inside++;
                    else elsewhere++;
                }
        return (inside, elsewhere);
    }

    [WindowFact]
    public void At_a_look_at_point_the_hero_runs_on_towards_the_edge_of_the_held_view()
    {
        var world = RunTo(950, titles: 3);
        Assert.Equal(95f, world.Camera.Transform.Position.X);
        // the hero, 9.3 units past the point at 40 pixels a unit, stands about 370 pixels right of the middle
        var (inside, elsewhere) = DrawnPixels(world, "Player", (1000, 1200, 200, 520));
        Assert.True(inside > 3000 && elsewhere < inside / 10, $"hero pixels: {inside} where he should be, {elsewhere} elsewhere");
    }

    [WindowFact]
    public void After_the_entrance_the_wide_view_shows_the_boss_on_his_mark_with_his_aura()
    {
        var world = RunTo(3150, titles: 9);
        Assert.Equal(15.14f, world.Camera.OrthographicSize);
        // at 23.8 pixels a unit the boss stands some 27 units right of the camera and 3.3 below it;
        // the view drawn is moved just enough to keep all of him 3 units inside its right side
        var feet = world.Camera.WorldToScreen(world.Find("Boss").Transform.Position, W, H);
        int x = (int)feet.X, y = (int)feet.Y;
        Assert.InRange(x, 1200, 1368);
        var (inside, elsewhere) = DrawnPixels(world, "Boss", (x - 88, x + 72, y - 239, y + 31));
        Assert.True(inside > 4000 && elsewhere < inside / 20, $"boss pixels: {inside} where he should be, {elsewhere} elsewhere");
        var aura = world.Find("Boss").Transform.GetChild(0).SceneObject;
        Assert.True(aura.ActiveInHierarchy);
        Assert.Equal(1f, aura.GetComponent<SpriteRenderer>().Alpha);
    }
}

public class ShakeComponentTests
{
    [Fact]
    public void The_jitter_moves_along_the_object_s_own_right_and_up_within_the_rates_then_puts_it_back()
    {
        var level = new TestLevel();
        var sign = level.World.CreateObject("sign");
        sign.Transform.LocalEulerAngles = new Vector3(0, 0, 90);   // its right is the world's up
        sign.Transform.LocalPosition = new Vector3(3, -6, 2);
        var rest = sign.Transform.LocalPosition;
        sign.AddComponent(new shake { shakeRate = new Vector2(0.5f, 0f), shakeTime = 0.5f, shakeDertaTime = 0.05f });
        var offsets = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            level.Frames(1);
            offsets.Add(sign.Transform.LocalPosition - rest);
        }
        Assert.All(offsets, d => Assert.True(MathF.Abs(d.X) < 1e-5f && d.Z == 0 && MathF.Abs(d.Y) <= 0.5f, $"offset {d}"));
        Assert.Contains(offsets, d => MathF.Abs(d.Y) > 0.1f);
        Assert.Equal(rest, sign.Transform.LocalPosition);
        // ten offsets, one every 0.05 s, then still
        Assert.InRange(offsets.FindLastIndex(d => d != Vector3.Zero), 25, 36);
    }

    [Fact]
    public void A_jitter_without_a_step_time_is_logged_and_leaves_the_object_still()
    {
        var level = new TestLevel();
        var sign = level.World.CreateObject("sign");
        sign.AddComponent(new shake { shakeDertaTime = 0 });
        level.Frames(5);
        Assert.Equal(Vector3.Zero, sign.Transform.LocalPosition);
        Assert.True(level.Logged("sign shake.shakeDertaTime is 0"));
    }
}

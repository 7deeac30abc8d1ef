using System.Numerics;
using System.Text.Json;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Engine.Hosting;

namespace FistStreet.Game.Sandbox;

/// <summary>
/// A small scene that shows the window draws what the engine holds: a street and three blocks of
/// houses at different depths, a jabbing puppet driven by an animator (content/anim/sandbox.json)
/// whose events spawn sparks and dust, a star carried back and forth by tween sequences, a ball
/// that falls and is bounced back up by a routine, and UI: a button that makes the puppet jab,
/// a slider that tints it and texts that count what happened.
/// </summary>
public sealed class SandboxGame : IGame
{
    public string Title => GameInfo.Title;
    /// <summary>The clip the puppet's jab lands with.</summary>
    public const string JabSound = "punch_light";

    public void Load(World world)
    {
        var library = SandboxArt.Load();
        var controller = LoadController(library, world);
        LoadSounds(world);
        world.LoadLevel(w => Build(w, library, controller));
        StateReport.For(world).Add("sandbox", WriteSection);
    }

    static AnimatorController LoadController(SpriteLibrary library, World world)
    {
        var path = ContentRoot.Resolve(Path.Combine("anim", "sandbox.json"));
        if (path != null && File.Exists(path)) return AnimatorController.Load(path, library);
        world.Log.Write("sandbox: content/anim/sandbox.json not found; the puppet stands still");
        return null;
    }

    /// <summary>The game's sounds (content/sound), for the puppet's jab.</summary>
    static void LoadSounds(World world)
    {
        var folder = ContentRoot.Resolve(Presentation.SoundBank.FolderName);
        if (folder != null && Directory.Exists(folder)) Presentation.SoundBank.Load(world, folder);
        else world.Log.Write("sandbox: content/sound not found; the puppet jabs in silence");
    }

    static void Build(World world, SpriteLibrary art, AnimatorController controller)
    {
        var camera = world.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 2.8f, -10);
        var cam = camera.AddComponent<Camera2D>();
        cam.OrthographicSize = 4f;
        cam.Background = new Colour(0.55f, 0.74f, 0.93f);

        for (int i = -3; i <= 3; i++)
            Sprite(world, "Street", art.Get("sandbox_street"), new Vector3(i * 16f, 0, 0.5f), -10);

        // Same sorting order: depth alone decides, farther first.
        Sprite(world, "HouseFar", art.Get("sandbox_house_far"), new Vector3(-7.5f, 0, 3), -5);
        Sprite(world, "HouseMid", art.Get("sandbox_house_mid"), new Vector3(-4.5f, 0, 2), -5);
        Sprite(world, "HouseNear", art.Get("sandbox_house_near"), new Vector3(-1.5f, 0, 1), -5);
        Sprite(world, "HouseRight", art.Get("sandbox_house_far"), new Vector3(7f, 0, 3), -5);

        var rig = SandboxPuppet.Build(world, art, new Vector3(1.2f, 0, 0), controller);
        rig.SparkSprite = art.Get("sandbox_spark");
        rig.DustSprite = art.Get("sandbox_dust");
        rig.Voice = rig.SceneObject.AddComponent<AudioSource>();
        world.Audio.TryGetClip(JabSound, out rig.Voice.Clip);
        rig.Voice.Volume = 0.8f;

        var star = Sprite(world, "Star", art.Get("sandbox_star"), new Vector3(-6.5f, 5.6f, 0), 7);
        star.AddComponent<SandboxSpinner>().Distance = 13f;

        var ball = Sprite(world, "Ball", art.Get("sandbox_ball"), new Vector3(5.5f, 5.5f, -0.2f), 6);
        var body = ball.AddComponent<Body2D>();
        body.GravityScale = 1.6f;
        ball.AddComponent<SandboxBall>().Floor = 0.55f;

        SandboxUi.Build(world, rig);
    }

    internal static SceneObject Sprite(World world, string name, Sprite sprite, Vector3 at, int order, Transform parent = null)
    {
        var o = world.CreateObject(name, parent);
        if (parent == null) o.Transform.Position = at; else o.Transform.LocalPosition = at;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return o;
    }

    static void WriteSection(Utf8JsonWriter w, World world)
    {
        w.WriteStartObject();
        var rig = world.FindComponent<SandboxRig>();
        w.WriteNumber("jabs", rig?.Jabs ?? 0);
        w.WriteNumber("hits", rig?.Hits ?? 0);
        w.WriteNumber("bounces", world.FindComponent<SandboxBall>()?.Bounces ?? 0);
        w.WriteNumber("trips", world.FindComponent<SandboxSpinner>()?.Trips ?? 0);
        var slider = world.FindComponent<UiSlider>();
        StateReport.Number(w, "tint", slider?.Value ?? 0);
        var animator = world.FindComponent<Animator>();
        w.WriteString("puppetState", animator?.CurrentStateName ?? "");
        w.WriteEndObject();
    }
}

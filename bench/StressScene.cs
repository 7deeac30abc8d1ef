using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Engine.Hosting;

namespace FistStreet.Bench;

/// <summary>
/// The stress scene: 200 small puppets in a grid, each a body with two swinging arms. Each puppet
/// has an animator playing a looping clip (five curves, an event every cycle), a tween that keeps
/// turning it (one long linear turn, so nothing is re-made while measuring) and a routine that
/// wakes every half second.
/// </summary>
sealed class StressScene : IGame
{
    public const int Puppets = 200;

    const string Controller = """
        {
          "states": {
            "swing": {
              "length": 0.8, "loop": true, "interpolation": "smooth",
              "curves": {
                "ArmL": { "rot": [[0, -30], [0.4, 30], [0.8, -30]] },
                "ArmR": { "rot": [[0, 30], [0.4, -30], [0.8, 30]], "scaleY": [[0, 1], [0.4, 1.2], [0.8, 1]] },
                "":     { "y": [[0, 0], [0.4, 0.1], [0.8, 0]], "scaleX": [[0, 1], [0.4, 1.05], [0.8, 1]] }
              },
              "events": [[0.4, "Beat"]]
            }
          }
        }
        """;

    public string Title => "Fist Street stress scene";

    public void Load(World world)
    {
        var body = Block("stress_body", 64, 96, new Rgba(217, 53, 43));
        var arm = Block("stress_arm", 24, 64, new Rgba(243, 193, 154));
        var controller = AnimatorController.Parse(Controller, "stress (built in)");

        var camera = world.CreateObject("Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = 6f;
        camera.Transform.Position = new Vector3(0, 0, -10);

        for (int i = 0; i < Puppets; i++)
        {
            var root = world.CreateObject("Puppet" + i);
            root.Transform.Position = new Vector3(-11.25f + (i % 20) * 1.18f, -5f + (i / 20) * 1.1f, i * 0.01f);
            Renderer(root, body, 0);
            var left = world.CreateObject("ArmL", root.Transform);
            left.Transform.LocalPosition = new Vector3(-0.34f, 0.75f, 0);
            Renderer(left, arm, 0.01f);
            var right = world.CreateObject("ArmR", root.Transform);
            right.Transform.LocalPosition = new Vector3(0.34f, 0.75f, 0);
            Renderer(right, arm, -0.01f);

            root.AddComponent<Animator>().Controller = controller;
            root.AddComponent<StressBeat>();
            Tweens.Rotate(root.Transform, new Vector3(0, 0, 360 * 1000), 4000f).SetEase(Ease.Linear);
        }
    }

    static void Renderer(SceneObject o, Sprite sprite, float bias)
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.DepthBias = bias;
    }

    static Sprite Block(string name, int w, int h, Rgba colour)
    {
        var image = new Image(w, h);
        var shape = new VectorPath().AddRoundRect(2, 2, w - 4, h - 4, 10, 10, 10, 10);
        var canvas = new Canvas(image);
        canvas.Fill(shape, Paint.Solid(colour));
        canvas.Stroke(shape, 3, Paint.Solid(colour.Mix(new Rgba(29, 23, 38), 0.82f)));
        return new Sprite(name, image, 100, new Vector2(0.5f, 0.9f));
    }
}

/// <summary>Counts the animation's beats and wakes every half second.</summary>
public sealed class StressBeat : Component
{
    public int Beats, Wakes;

    protected override void OnStart() => StartRoutine(Tick(), "tick");

    IEnumerator<Wait> Tick()
    {
        while (true)
        {
            yield return Wait.Seconds(0.5f);
            Wakes++;
        }
    }

    public void Beat() => Beats++;
}

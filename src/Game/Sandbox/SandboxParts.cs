using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;

namespace FistStreet.Game.Sandbox;

/// <summary>
/// The sandbox puppet: a fighter jabbing on the spot. Its animator's events call
/// <see cref="Puff"/> and <see cref="Hit"/>; every few seconds it jabs by itself, and the UI's
/// button makes it jab at once.
/// </summary>
public sealed class SandboxRig : Component
{
    public Sprite SparkSprite, DustSprite;
    public AudioSource Voice;
    public float JabEvery = 2.5f;
    public int Hits { get; private set; }
    public int Jabs { get; private set; }
    Transform fist;
    Animator animator;

    protected override void OnStart()
    {
        animator = GetComponent<Animator>();
        fist = Transform.Find("Body")?.Find("ArmFront")?.Find("Forearm")?.Find("Fist");
        StartRoutine(JabNowAndThen(), "jab-now-and-then");
    }

    IEnumerator<Wait> JabNowAndThen()
    {
        while (true)
        {
            yield return Wait.Seconds(JabEvery);
            Jab();
        }
    }

    /// <summary>Starts a jab from the beginning (the stance comes back by itself).</summary>
    public void Jab()
    {
        Jabs++;
        animator?.Play("jab", 0, 0f);
    }

    /// <summary>Animation event: the jab lands; a spark flashes at the fist.</summary>
    public void Hit()
    {
        Hits++;
        Voice?.Play();
        var at = fist != null ? fist.Position : Transform.Position + new Vector3(1.2f, 2.4f, 0);
        Flash("Spark", SparkSprite, at + new Vector3(0.25f, 0.1f, -0.1f), 9, 0.3f);
    }

    /// <summary>Animation event: a small puff of dust at the feet at the start of every bob.</summary>
    public void Puff() => Flash("Dust", DustSprite, Transform.Position + new Vector3(-0.1f, 0f, -0.05f), 6, 0.5f);

    void Flash(string name, Sprite sprite, Vector3 at, int order, float seconds)
    {
        if (sprite == null) return;
        var o = World.CreateObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        Tweens.Fade(r, 0f, seconds).SetEase(Ease.InSine);
        Tweens.Rotate(o.Transform, new Vector3(0, 0, 40), seconds);
        World.Destroy(o, seconds);
    }
}

/// <summary>A ball that falls under gravity and is sent back up by a routine whenever it reaches the street.</summary>
public sealed class SandboxBall : Component
{
    public float Floor = 0.5f;
    public float Bounciness = 0.85f;
    public float MinLaunch = 8f;
    public int Bounces { get; private set; }

    protected override void OnStart() => StartRoutine(Bounce(), "bounce");

    IEnumerator<Wait> Bounce()
    {
        var body = GetComponent<Body2D>();
        while (true)
        {
            var p = Transform.Position;
            if (p.Y <= Floor && body.Velocity.Y < 0)
            {
                Bounces++;
                float up = -body.Velocity.Y * Bounciness;
                body.Velocity = new Vector2(body.Velocity.X, up < MinLaunch ? MinLaunch : up);
                Transform.Position = new Vector3(p.X, Floor, p.Z);
            }
            yield return Wait.Frame;
        }
    }
}

/// <summary>Sends its object across the street and back, spinning, by tween sequences, for ever.</summary>
public sealed class SandboxSpinner : Component
{
    public float Distance = 10f;
    public float Seconds = 2f;
    public int Trips { get; private set; }

    protected override void OnStart() => StartRoutine(Travel(), "travel");

    IEnumerator<Wait> Travel()
    {
        var home = Transform.Position;
        var away = home + new Vector3(Distance, 0, 0);
        while (true)
        {
            var trip = Tweens.Sequence(SceneObject)
                .Append(Tweens.Move(Transform, away, Seconds).SetEase(Ease.OutCubic))
                .Join(Tweens.Rotate(Transform, new Vector3(0, 0, -360), Seconds).SetEase(Ease.OutCubic))
                .AppendInterval(0.3f)
                .Append(Tweens.Move(Transform, home, Seconds).SetEase(Ease.InSine))
                .Join(Tweens.Rotate(Transform, Vector3.Zero, Seconds).SetEase(Ease.InSine))
                .AppendInterval(0.3f)
                .AppendCallback(() => Trips++);
            yield return Wait.For(trip);
        }
    }
}

using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.SetPieces;

/// <summary>
/// A footballer of the captain's squad. While the hero is far off he kicks the ball "足球" about;
/// once the hero has woken him he flies to his post in the air (by his name, "football1" to
/// "football4"), puts on the trigram foot ring, turns "angry" and hovers there, bobbing, no longer
/// staggered by blows. Sits next to the fighter (<see cref="Base"/>) that registers him; child 3
/// wears the ring. A dead footballer fades out.
/// </summary>
#pragma warning disable CS8981
[Level.LevelComponent]
public class footboy : Component
{
    public SceneObject 足球;
    /// <summary>Not used by the squad.</summary>
    public SceneObject aim;
    bool gotoanimal;
    bool fly;
    /// <summary>Where he hovers about, set when he reaches his post.</summary>
    public Vector3 skypos;
    /// <summary>At his post and ready.</summary>
    public bool isallrepare;
    float t;
    float addnum = 1;

    internal const string BallName = "足球";
    internal const string RingTemplate = "八卦脚环";
    const float FlySeconds = 1f, RingAfter = 1.5f;
    /// <summary>Units a second at most, along each axis, of his shuffling about the ball.</summary>
    const float Shuffle = 3f;
    const float KickReach = 0.5f, KickForce = 200f;
    const float FadeStep = 0.01f;
    const float BobStep = 0.03f, BobHeight = 1f;
    static readonly Vector3 RingLocal = new(0, 0, 0.001f);

    /// <summary>The posts in the air by footballer name, and the ground line each one hangs over.</summary>
    internal static readonly IReadOnlyDictionary<string, (Vector3 post, float ground)> Posts = new Dictionary<string, (Vector3 post, float ground)>(StringComparer.Ordinal)
    {
        ["football1"] = (new Vector3(92.67f, -0.71f, -9f), -6.39f),
        ["football2"] = (new Vector3(91.25f, -10.88f, -9f), -13.03f),
        ["football3"] = (new Vector3(117.65f, -11.48f, -9f), -13.03f),
        ["football4"] = (new Vector3(116.23f, -0.96f, -9f), -6.39f),
    };

    Base me;
    Animator animator;
    Base ball;
    readonly List<SpriteRenderer> parts = new();
    float alpha = 1;

    protected override void OnStart()
    {
        me = GetComponent<Base>();
        animator = GetComponent<Animator>();
        if (me == null)
            World.Log.WriteOnce("footboy-base|" + SceneObject.Path, $"level error: {SceneObject.Path} footboy needs a fighter (Base) on its object; it stands still");
        足球 = World.Find(BallName);
        ball = 足球 ? 足球.GetComponent<Base>() : null;
        if (ball == null)
            World.Log.WriteOnce("footboy-ball", $"level error: {SceneObject.Path} footboy: no scene object '{BallName}' with a Base; the squad plays without a ball");
    }

    protected override void OnFixedStep()
    {
        if (me == null) return;
        // a knocked-out footballer neither takes off nor plays on: his "Die" runs to its end
        bool alive = me.health > 0;
        if (alive && me.BrainBegin && !gotoanimal)
        {
            gotoanimal = true;
            StartRoutine(攻击(), nameof(攻击));
        }
        else if (alive && !me.IsAttack && !me.isstop && !me.BrainBegin && ball != null && 足球)
        {
            GotoFootBall();
            PlayFootBall();
        }
        if (!alive && alpha > 0) FadeOut();
        if (fly) Hover();
    }

    // ---------------------------------------------------------------- the kick-about

    /// <summary>Shuffles to and fro along the line to the ball, facing it.</summary>
    void GotoFootBall()
    {
        var p = Transform.Position;
        var toBall = 足球.Transform.Position - p;
        me.Direction = new Vector3(toBall.X < 0 ? -1 : 1, 0, 0);
        float length = toBall.Length();
        var u = length < 0.00001f ? Vector3.Zero : toBall / length;
        float r1 = World.Random.Range(-1f, 1f);
        float r2 = World.Random.Range(-1f, 1f);
        float step = World.Time.DeltaTime * Shuffle;
        Transform.Position = p + new Vector3(u.X * r1 * step, u.Y * r2 * step, 0);
        animator?.Play("walk");
    }

    /// <summary>At the ball: up it goes, kicked the way he faces.</summary>
    void PlayFootBall()
    {
        if (Vector3.Distance(Transform.Position, 足球.Transform.Position) >= KickReach) return;
        ball.Sky = true;
        足球.GetComponent<Body2D>()?.AddForce(new Vector2(me.FaceDirection.X * KickForce, KickForce));
    }

    // ---------------------------------------------------------------- to the post

    IEnumerator<Wait> 攻击()
    {
        me.ImmuneGetattack = true;
        me.Sky = true;
        // carried to his post and held there: a body left to fall would slip off it in the half
        // second before he settles, and he lands on nothing while he hovers
        var body = GetComponent<Body2D>();
        if (body != null) body.GravityScale = 0;
        bool posted = Posts.TryGetValue(SceneObject.Name, out var post);
        if (posted)
        {
            // a post lower than where he took off must not count as a landing on the way: the
            // ground line under him drops to the post's at once (it rises to it only on arrival)
            me.Ground_y = MathF.Min(me.Ground_y, post.ground);
            Tweens.Move(Transform, post.post, FlySeconds);
        }
        yield return Wait.Seconds(RingAfter);
        if (me.health <= 0) yield break;   // knocked out on the way: he hangs there and fades
        PutOnRing();
        animator?.Play("angry");
        if (posted) me.Ground_y = post.ground;
        fly = true;
        skypos = Transform.Position;
        isallrepare = true;
    }

    void PutOnRing()
    {
        if (!DataBase.AllFx.TryGetValue(RingTemplate, out var template) || !template)
        {
            World.Log.WriteOnce("footboy-ring", $"level error: no template named '{RingTemplate}' in DataCenter.allFx; the footballers hover without their rings");
            return;
        }
        if (Transform.ChildCount < 4)
        {
            World.Log.WriteOnce("footboy-ring|" + SceneObject.Path, $"level error: {SceneObject.Path} footboy has no child 3 to wear the foot ring");
            return;
        }
        var ring = World.Clone(template, Transform.GetChild(3));
        ring.Transform.LocalPosition = RingLocal;
    }

    /// <summary>Bobs about the post; blows leave him hovering where he is, unstaggered.</summary>
    void Hover()
    {
        Transform.Position = skypos + new Vector3(0, t, 0);
        t += addnum * BobStep;
        if (t > BobHeight) addnum = -1;
        else if (t < -BobHeight) addnum = 1;
        me.isstop = false;
        me.GetHurt = false;
    }

    /// <summary>A dead footballer fades out over 100 steps (every part of him, kit colours kept).</summary>
    void FadeOut()
    {
        if (parts.Count == 0) SceneObject.GetComponentsInChildren(parts);
        alpha -= FadeStep;
        if (alpha < FadeStep / 2) alpha = 0;   // the hundredth step ends it, float sums or not
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] != null && SceneObject.Exists(parts[i].SceneObject)) parts[i].Alpha = alpha;
    }
}

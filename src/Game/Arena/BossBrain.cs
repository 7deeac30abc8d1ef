using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Skills;

namespace FistStreet.Game.Arena;

/// <summary>
/// What the sword master does. Every fixed step he turns to the hero and, when he is free (no
/// move running, not stunned), draws one of his moves: half the time a step towards a point ten
/// units beside the hero, otherwise the tornado along the ground, the dash through the hero with
/// its uppercut and sword ultimate, or the ultimate alone. A third quick blow makes him glide away
/// (<see cref="闪避"/>). Every move is a timed sequence whose steps set and clear his flags.
/// <para>He keeps to the arena the hero is held in: a point beside the hero, a dash or a dodge
/// that would take him past its edge stops at the edge (so a hero who drives him there has him
/// cornered), and a blow that throws him past it leaves him at the edge.</para>
/// </summary>
[Level.LevelComponent]
public class BossBrain : Component
{
    /// <summary>The arena's middle line: which half he stands on decides which way he dashes and dodges.</summary>
    const float ArenaMiddle = 523f;
    /// <summary>The hero's bounds while the boss fight is on; the boss keeps inside them too.</summary>
    const float ArenaLeft = 503.05f, ArenaRight = 542.55f;

    const float WalkSpeed = 7f;
    /// <summary>He walks to a point this far beside the hero.</summary>
    const float Beside = 10f;
    /// <summary>Fixed steps after his last step of walking that he still shows the walk.</summary>
    const int WalkShows = 10;

    // the tornado: cast from this far under his line, in the hero's lane (within 0.3 in height)
    // from more than 6 units away
    static readonly Vector3 TornadoFrom = new(0, -2, 0);
    const float TornadoLane = 0.3f, TornadoMinDistance = 6f;
    const float TornadoDamage = 3f, TornadoRange = 2f, TornadoSpeed = 40f;
    const float TornadoHold = 1f;

    // the dash: to 2 units from the hero in 0.3 s, open to blows for the next 0.6 s
    const float DashStop = 2f;
    const float DashEffectAhead = 0.5f;
    const float DashTime = 0.3f, DashOpen = 0.6f;

    // the uppercut: lands 0.3 s in on a hero within 2.5 units, then he rises 10 in 1 s
    const float UppercutAfter = 0.3f, UppercutReach = 2.5f, UppercutDamage = 10f;
    const float UppercutRise = 10f, UppercutRiseTime = 1f;

    // the ultimate
    const float UltimateWindUp = 0.4f, UltimateSpin = 0.8f, UltimateHold = 0.9f;
    const float UltimateDescent = 0.5f, SwordFade = 1f, UltimateSettle = 0.6f;
    static readonly Vector3 FullTurn = new(0, 0, -360);

    // the dodge: 6 to 14 units past the hero on his own half, in 0.5 s, free again 0.5 s later
    const int DodgeNearest = 6, DodgeFarthest = 15;
    const float DodgeTime = 0.5f, DodgeRest = 0.5f;

    bool ability;
    /// <summary>A dodge is running (his trail shows while it is).</summary>
    public bool 正在闪避;

    Boss me;
    Animator animator;
    /// <summary>The sword of the ultimate running now; it goes with him if he dies first.</summary>
    SceneObject sword;
    int stepsSinceWalk = WalkShows;

    Boss Me => me ??= GetComponent<Boss>();

    /// <summary>A move or a dodge is running.</summary>
    internal bool Busy => ability;
    /// <summary>The great sword of the ultimate running now, or null.</summary>
    internal SceneObject UltimateSword => sword;
    Animator Anim => animator ??= GetComponent<Animator>();

    protected override void OnFixedStep()
    {
        if (Me == null) return;
        KeepInArena();
        调整面朝方向();
        选择技能();
        if (stepsSinceWalk < WalkShows) stepsSinceWalk++;
        Anim?.SetBool("walk", stepsSinceWalk < WalkShows);
    }

    protected override void OnDestroyed()
    {
        if (SceneObject.Exists(sword)) World.Destroy(sword);
        sword = null;
    }

    /// <summary>Blows and launches may throw him about, but never out of the arena (out of sight).</summary>
    void KeepInArena()
    {
        if (!DataBase.boss) return;   // not while he flies in
        var p = Transform.Position;
        float x = InArena(p.X);
        if (x == p.X) return;
        Transform.Position = new Vector3(x, p.Y, p.Z);
        var body = GetComponent<Body2D>();
        if (body != null && Me.Sky) body.Velocity = new Vector2(0, body.Velocity.Y);
    }

    /// <summary>+1 on the right half of the arena, -1 on the left (the middle line counts as left).</summary>
    internal int 选择屏幕部分() => Transform.Position.X > ArenaMiddle ? 1 : -1;

    void 调整面朝方向()
    {
        var hero = DataBase.FindPlayer();
        if (hero == null) return;
        Me.Direction = hero.Transform.Position.X - Transform.Position.X < 0 ? new Vector3(-1, 0, 0) : new Vector3(1, 0, 0);
    }

    void 选择技能()
    {
        var b = Me;
        if (b.IsAttack || ability || b.isstop || DataBase.FindPlayer() == null) return;
        switch (World.Random.Range(0, 6))
        {
            case 1: 发射龙卷(); break;
            case 2: 快速近身(); break;
            case 3: 大招(); break;
            default: 四处移动(); break;
        }
    }

    /// <summary>One step towards the point beside the hero, at 7 units a second.</summary>
    internal void 四处移动()
    {
        var b = Me;
        if (b.Sky || b.Seal || b.isstop) return;
        var hero = DataBase.FindPlayer().Transform.Position;
        var target = new Vector3(InArena(hero.X + Beside), hero.Y, hero.Z);
        var to = target - Transform.Position;
        float distance = to.Length();
        if (distance * distance < 1e-10f) return;
        float step = MathF.Min(World.Time.DeltaTime * WalkSpeed, distance);
        SkillSupport.MoveInOwnAxes(Transform, distance > 1e-5f ? to / distance * step : Vector3.Zero);
        stepsSinceWalk = 0;
    }

    /// <summary>A tornado along the ground at the hero, who must be in his lane and more than 6 units away.</summary>
    internal void 发射龙卷()
    {
        var b = Me;
        var hero = DataBase.FindPlayer().Transform.Position;
        var p = Transform.Position;
        if (!(MathF.Abs(p.Y - hero.Y) < TornadoLane && MathF.Abs(p.X - hero.X) > TornadoMinDistance)) return;
        if (ability || b.IsAttack || b.isstop) return;
        ability = b.IsAttack = true;
        var tornado = CloneOf("龙卷风");
        var zone = tornado?.GetComponent<持续伤害>();
        if (tornado != null)
        {
            tornado.Transform.Position = p + TornadoFrom;
            if (zone != null)
                zone.Init(TornadoDamage, 1, World.Time.FixedDeltaTime, TornadoRange, "Player", new Vector2(b.Direction.X, b.Direction.Y), TornadoSpeed);
            else LevelError("tornado", "the template '龙卷风' has no 持续伤害; the tornado hurts nobody");
        }
        Tweens.Sequence(SceneObject).AppendInterval(TornadoHold).AppendCallback(EndMove);
    }

    /// <summary>A dash through the hero to 2 units past him, invulnerable but for a moment after
    /// it; unhurt in that moment, he follows with the uppercut.</summary>
    internal void 快速近身()
    {
        var b = Me;
        if (ability || b.isstop) return;
        ability = b.God = b.IsAttack = true;
        // only a blow in this dash's open moment cancels what follows it
        b.abilitybreak = false;
        Anim?.Play("forward");
        int part = 选择屏幕部分();
        var hero = DataBase.FindPlayer().Transform.Position;
        var p = Transform.Position;
        var dash = CloneOf("冲刺");
        if (dash != null)
        {
            dash.Transform.Position = MyTools.GetBetweenPointDistance(p, new Vector3(hero.X + 2 * part, hero.Y, hero.Z), DashEffectAhead);
            dash.Transform.LocalScale = new Vector3(MathF.Abs(dash.Transform.LocalScale.X) * b.Direction.X, dash.Transform.LocalScale.Y, 1);
        }
        var to = new Vector3(InArena(hero.X - DashStop * part), hero.Y, hero.Z);
        Tweens.Sequence(SceneObject)
            .AppendCallback(() => DataBase.AudioCenter.PlaySound("瞬间移动"))
            .Append(Tweens.Move(Transform, to, DashTime))
            .AppendCallback(() => b.God = false)
            .AppendInterval(DashOpen)
            .AppendCallback(() => b.God = true)
            .AppendCallback(AfterDash)
            .SetEase(Ease.OutQuad);
    }

    void AfterDash()
    {
        var b = Me;
        if (!b.abilitybreak)
        {
            上钩拳();
            return;
        }
        // cut short by a blow: the follow-up is off, and so is his guard
        b.abilitybreak = b.God = false;
        EndMove();
    }

    /// <summary>The uppercut after the dash: it catches a hero within 2.5 units 0.3 s in, then he
    /// rises with it and goes straight into the ultimate.</summary>
    void 上钩拳()
    {
        var b = Me;
        Anim?.Play("upattack");
        Tweens.Sequence(SceneObject)
            .AppendInterval(UppercutAfter)
            .AppendCallback(() =>
            {
                var hero = DataBase.FindPlayer();
                if (hero != null && Vector3.Distance(hero.Transform.Position, Transform.Position) < UppercutReach)
                    hero.GetAttack(UppercutDamage, SceneObject);
                Tweens.MoveY(Transform, Transform.Position.Y + UppercutRise, UppercutRiseTime).SetEase(Ease.OutQuad);
            })
            .AppendInterval(UppercutRiseTime)
            .AppendCallback(() =>
            {
                Anim?.Play("wavesword");
                ability = b.IsAttack = false;
                大招();
                // an ultimate that cannot start must not leave him invulnerable
                if (!ability) b.God = false;
            });
    }

    /// <summary>The sword ultimate: the great sword swings by itself while he turns a full circle
    /// with it, comes back down to the hero's height and fades the sword out.</summary>
    internal void 大招()
    {
        var b = Me;
        if (ability || b.IsAttack || b.isstop) return;
        var blade = CloneOf("BossSword");
        if (blade == null) return;
        ability = b.IsAttack = true;
        // the great sword takes the place of his own blade
        Anim?.Play("wavesword");
        sword = blade;
        blade.Transform.Position = Transform.ChildCount > 1 ? Transform.GetChild(1).Position : Transform.Position;
        var swing = blade.GetComponent<Sword>();
        if (swing != null) swing.Attack();
        else LevelError("sword", "the template 'BossSword' has no Sword; it does not swing");
        var sprite = blade.GetComponent<SpriteRenderer>();
        var ultimate = Tweens.Sequence(SceneObject)
            .AppendInterval(UltimateWindUp)
            .AppendCallback(Upright)
            .Append(Tweens.Rotate(Transform, FullTurn, UltimateSpin).SetEase(Ease.OutCubic))
            .AppendCallback(Upright)
            .AppendInterval(UltimateHold)
            .AppendCallback(() =>
            {
                Anim?.Play("idle");
                var hero = DataBase.FindPlayer();
                if (hero != null) Tweens.MoveY(Transform, hero.Transform.Position.Y, UltimateDescent);
            });
        if (sprite != null) ultimate.Append(Tweens.MaterialFloat(sprite, "_Fade", 0, SwordFade));
        else ultimate.AppendInterval(SwordFade);
        ultimate.AppendInterval(UltimateSettle).AppendCallback(() =>
        {
            if (SceneObject.Exists(blade)) World.Destroy(blade);
            if (sword == blade) sword = null;
            b.God = false;
            EndMove();
        });
    }

    /// <summary>Called by his damage reaction at the third quick blow: he glides 6 to 14 units past
    /// the hero on his own half, invulnerable, and is free again a second later.</summary>
    public void 闪避()
    {
        var b = Me;
        if (b == null || ability || b.IsAttack) return;
        var hero = DataBase.FindPlayer();
        if (hero == null) return;
        ability = 正在闪避 = true;
        b.God = true;
        b.isstop = false;
        b.IsAttack = true;
        int k = World.Random.Range(DodgeNearest, DodgeFarthest);
        var h = hero.Transform.Position;
        var to = new Vector3(InArena(h.X + k * 选择屏幕部分()), h.Y, h.Z);
        Tweens.Sequence(SceneObject)
            .Append(Tweens.Move(Transform, to, DodgeTime))
            .AppendInterval(DodgeRest)
            .AppendCallback(() =>
            {
                b.abilitybreak = b.God = false;
                正在闪避 = false;
                EndMove();
            })
            .SetEase(Ease.OutQuad);
    }

    void EndMove()
    {
        ability = false;
        Me.IsAttack = false;
    }

    /// <summary>No turn left over from the last spin: he moves along the street's own axes.</summary>
    void Upright()
    {
        var a = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(a.X, a.Y, 0);
    }

    static float InArena(float x) => Math.Clamp(x, ArenaLeft, ArenaRight);

    /// <summary>A clone of a template of the registry, or null (logged once) when the level lacks it.</summary>
    SceneObject CloneOf(string name)
    {
        var t = Me.Template(name);
        return t == null ? null : World.Clone(t);
    }

    void LevelError(string what, string text)
        => World.Log.WriteOnce("boss|" + what, $"level error: {SceneObject.Path}: {text}");
}

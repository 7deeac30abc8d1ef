using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Enemies;
using FistStreet.Game.Skills;

namespace FistStreet.Game.SetPieces;

/// <summary>
/// The captain of the football squad on the pitch. Once every footballer left is hovering at its
/// post and the hero is near, he attacks in a cycle: he leaps up spinning while a seal field
/// freezes everyone around the hero, dives onto the hero and strikes the lane around him. A blow
/// on the captain sends him to the first footballer still there, whom he strikes for 100 in
/// his temper: hitting the captain is how the hero wears the squad down. With no footballer
/// left he stops attacking and comes back down to the grass, and once his own health is gone
/// too he falls ("Die").
/// </summary>
// The game names this component in lower case; the level files use the name as it stands.
#pragma warning disable CS8981
[Level.LevelComponent]
public class football : Base
{
    /// <summary>The squad, in the order the captain picks them.</summary>
    public List<SceneObject> footballer = new();
    /// <summary>Every footballer left is at its post (recomputed every step).</summary>
    public bool isallrepare;
    /// <summary>No footballer is left (recomputed every step).</summary>
    public bool over;
    /// <summary>The footballer the captain last rushed to.</summary>
    public SceneObject aim;

    internal const string SealSound = "释放魔法火焰术2";
    /// <summary>He attacks only while the hero is this near in x, and left of <see cref="AttackBefore"/>.</summary>
    const float AttackWithin = 20f;
    const float AttackBefore = 165f;
    const float WaitStep = 0.1f;
    const float LeapHeight = 8f, LeapSeconds = 1f, SpinSeconds = 2f, SpinTurns = 720f;
    const float DiveAfter = 1.2f, DiveSeconds = 0.3f;
    const float StrikeReach = 3f, StrikeDamage = 10f;
    const float RestAfterStrike = 2.5f, RestMore = 0.1f;
    const float RushSeconds = 0.3f, RushPause = 0.3f, SquadStrike = 100f;
    /// <summary>Sorting order he is drawn at from his first leap on (over the street).</summary>
    const int LeapSortingOrder = 1;

    /// <summary>Seconds he takes to come back down to the grass once his squad is gone.</summary>
    const float ComeDownSeconds = 0.5f;

    Animator animator;
    readonly List<SpriteRenderer> parts = new();
    bool fallen, cameDown;
    /// <summary>Where he last stood on the grass: his place at the start, then where each dive ended.</summary>
    Vector3 grass;
    bool leaping, comingDown;
    /// <summary>Rushes at footballers under way (each blow starts one).</summary>
    int rushes;

    /// <summary>Between the take-off of a leap and the end of its dive, rushing to a footballer
    /// or coming back down to the grass: on his way somewhere, not standing to be hit.</summary>
    public bool InTheAir => leaping || rushes > 0 || comingDown;

    protected override void MyStart()
    {
        DataBase.AllEnemy.Add(SceneObject);
        animator = GetComponent<Animator>();
        grass = Transform.Position;
        StartRoutine(开始攻击玩家(), nameof(开始攻击玩家));
    }

    protected override void MyFixedUpdate()
    {
        over = true;
        isallrepare = true;
        for (int i = 0; i < footballer.Count; i++)
        {
            var f = footballer[i];
            if (!SceneObject.Exists(f)) continue;
            over = false;
            if (!Ready(f, i)) isallrepare = false;
        }
        var hero = DataBase.FindPlayer();
        if (hero != null && !InTheAir)
        {
            float dx = hero.Transform.Position.X - Transform.Position.X;
            if (MathF.Abs(dx) > 0.5f) Direction = new Vector3(dx > 0 ? 1 : -1, 0, 0);
        }
        if (!over) return;
        if (!cameDown) ComeDown();
        else if (health <= 0 && !fallen && !InTheAir) Fall();
    }

    /// <summary>His squad is gone: from wherever his last rush left him (a post up in the air,
    /// perhaps) he comes back down to the grass, to fight on there.</summary>
    void ComeDown()
    {
        cameDown = true;
        if (Vector3.DistanceSquared(Transform.Position, grass) < 0.0001f) return;
        comingDown = true;
        animator?.Play("dive");
        Tweens.Sequence(SceneObject)
            .Append(Tweens.Move(Transform, grass, ComeDownSeconds))
            .AppendCallback(() =>
            {
                comingDown = false;
                animator?.Play("idle");
            });
    }

    bool Ready(SceneObject f, int index)
    {
        var boy = f.GetComponent<footboy>();
        if (boy != null) return boy.isallrepare;
        World.Log.WriteOnce("captain-squad|" + SceneObject.Path + "|" + index,
            $"level error: {SceneObject.Path} football.footballer[{index}] '{f.Name}' has no footboy; the captain waits for it to be ready forever");
        return false;
    }

    // ---------------------------------------------------------------- the attack cycle

    /// <summary>His chance to attack: play is on, the hero near (within 20 in x, left of x 165),
    /// the squad all posted and not gone, and he himself not on his way somewhere (a rush at one
    /// of his own, say).</summary>
    bool Chance(out Hero.Player hero)
    {
        hero = DataBase.FindPlayer();
        if (!DataBase.GameBegin || hero == null || !isallrepare || over || fallen || InTheAir) return false;
        float x = hero.Transform.Position.X;
        return x < AttackBefore && MathF.Abs(Transform.Position.X - x) < AttackWithin;
    }

    IEnumerator<Wait> 开始攻击玩家()
    {
        while (true)
        {
            Hero.Player hero;
            while (!Chance(out hero)) yield return Wait.Seconds(WaitStep);
            leaping = true;
            Leap(hero);
            yield return Wait.Seconds(DiveAfter);
            hero = DataBase.FindPlayer();
            if (hero != null)
            {
                animator?.Play("dive");
                yield return Wait.For(Tweens.Move(Transform, hero.Transform.Position, DiveSeconds));
                grass = Transform.Position;
                FootBallAttack();
            }
            leaping = false;
            yield return Wait.Seconds(RestAfterStrike);
            yield return Wait.Seconds(RestMore);
        }
    }

    /// <summary>Up he goes, two full turns, while the seal falls on the hero (sparing nobody).</summary>
    void Leap(Hero.Player hero)
    {
        DrawOverTheStreet();
        animator?.Play("spin");
        // two turns end where they began, so every spin starts upright from 0
        var a = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(a.X, a.Y, 0);
        Tweens.Rotate(Transform, new Vector3(0, 0, SpinTurns), SpinSeconds);
        Tweens.MoveY(Transform, Transform.Position.Y + LeapHeight, LeapSeconds);
        var skill = GetComponent<Skill>();
        if (skill != null) skill.Imprison(hero.Transform.Position, null);
        else World.Log.WriteOnce("captain-skill|" + SceneObject.Path,
            $"level error: {SceneObject.Path} has no Skill component to cast the seal; the captain leaps without it");
    }

    void DrawOverTheStreet()
    {
        if (parts.Count == 0) SceneObject.GetComponentsInChildren(parts);
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].SortingOrder == 0) parts[i].SortingOrder = LeapSortingOrder;
    }

    /// <summary>The strike at the end of the dive: 10 to everyone in the lane within 3, the hero
    /// and any other fighter standing there.</summary>
    void FootBallAttack()
    {
        animator?.Play("strike", 0, 0);
        var struck = DataBase.DC.GetNearestEnemies(Transform.Position, StrikeReach, null);
        for (int i = 0; i < struck.Count; i++)
        {
            var o = struck[i];
            if (o == SceneObject || !SceneObject.Exists(o)) continue;
            o.GetComponent<Base>().GetAttack(StrikeDamage, SceneObject);
            DataBase.AudioCenter.PlaySound(EnemyBase.HitSound);
        }
    }

    // ---------------------------------------------------------------- blows on the captain

    /// <summary>A blow costs him health and sends him at the first footballer left, whom he
    /// strikes 0.6 seconds later. Nothing else: he is not stunned, pushed or knocked down.</summary>
    public override void GetAttack(float damage, SceneObject attacker)
    {
        Health = health - damage;
        Presentation.HitShow.Hit(this, attacker);
        abilitybreak = true;
        var first = FirstRemaining();
        if (first is null) return;
        aim = first;
        rushes++;
        animator?.Play("dive");
        Tweens.Sequence(SceneObject)
            .Append(Tweens.Move(Transform, first.Transform.Position, RushSeconds))
            .AppendInterval(RushPause)
            .AppendCallback(FootballerGetattack);
    }

    SceneObject FirstRemaining()
    {
        for (int i = 0; i < footballer.Count; i++)
            if (SceneObject.Exists(footballer[i])) return footballer[i];
        return null;
    }

    /// <summary>The strike on his own player, if he is still on the pitch: one destroyed since
    /// the rush began, or already taken off (dead, waiting to be destroyed), is spared.</summary>
    void FootballerGetattack()
    {
        rushes--;
        if (!SceneObject.Exists(aim) || !aim.ActiveInHierarchy) return;
        animator?.Play("strike", 0, 0);
        aim.GetComponent<Base>()?.GetAttack(SquadStrike, SceneObject);
        DataBase.AudioCenter.PlaySound(EnemyBase.HitSound);
    }

    /// <summary>The squad is gone and so is his health: he falls, and his "Die" clip takes him
    /// off the pitch (without an animator he goes at once).</summary>
    void Fall()
    {
        fallen = true;
        if (animator != null && animator.HasState("Die")) animator.Play("Die");
        else Die();
    }
}

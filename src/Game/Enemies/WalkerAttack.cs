using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Enemies;

/// <summary>
/// A walker that fights back: while it is awake, free and facing nothing else, a hero standing in
/// its lane within <see cref="reach"/> gets a punch, at most once every <see cref="cooldown"/>
/// seconds. It turns to the hero and plays "attack", whose clip calls <see cref="Attack"/> on the
/// punch frame and <see cref="AttackOver"/> at its end. A blow that cuts the punch short ends it
/// too. The walking of <see cref="NormalBrain"/> stops while the punch is on.
/// </summary>
[Level.LevelComponent]
public class WalkerAttack : Component
{
    /// <summary>How far in front (along x) the punch reaches; the hero must also be within 1 of its lane.</summary>
    public float reach = 1.8f;
    public float damage = 5f;
    /// <summary>Seconds from one punch to the next.</summary>
    public float cooldown = 2f;

    const string AttackState = "attack";
    const float Lane = 1f;
    /// <summary>A walker takes this long to size up the street before its first punch.</summary>
    const float FirstWait = 1f;

    Base fighter;
    Animator animator;
    float wait;

    protected override void OnStart()
    {
        fighter = GetComponent<Base>();
        animator = GetComponent<Animator>();
        wait = MathF.Min(cooldown, FirstWait);
    }

    protected override void OnFixedStep()
    {
        if (fighter == null || animator == null) return;
        if (wait > 0) wait -= World.Time.DeltaTime;
        if (fighter.IsAttack && animator.CurrentStateName != AttackState) fighter.IsAttack = false; // cut short by a blow
        if (!fighter.BrainBegin || fighter.Seal || fighter.isstop || fighter.GetHurt || fighter.IsAttack || fighter.health <= 0 || wait > 0) return;
        var hero = DataBase.FindPlayer();
        if (hero == null || !InReach(hero.Transform.Position)) return;
        float dx = hero.Transform.Position.X - Transform.Position.X;
        if (dx != 0) fighter.FaceDirection.X = dx > 0 ? 1 : -1;
        fighter.IsAttack = true;
        fighter.isstop = true;
        wait = cooldown;
        animator.Play(AttackState, 0, 0);
    }

    bool InReach(System.Numerics.Vector3 p)
        => MathF.Abs(p.X - Transform.Position.X) <= reach && MathF.Abs(p.Y - Transform.Position.Y) <= Lane;

    /// <summary>Animation event on the punch frame: the hero, if still in reach in front, takes the blow.</summary>
    public void Attack()
    {
        var hero = DataBase.FindPlayer();
        if (hero == null || !InReach(hero.Transform.Position)) return;
        float dx = hero.Transform.Position.X - Transform.Position.X;
        if (dx * fighter.FaceDirection.X < 0) return;
        hero.GetAttack(damage, SceneObject);
    }

    /// <summary>Animation event at the end of "attack": back to standing, free to walk.</summary>
    public void AttackOver()
    {
        fighter.IsAttack = false;
        if (fighter.GetHurt) return;
        fighter.isstop = false;
        animator.Play("idle");
        animator.SetBool("idle", true);
    }
}

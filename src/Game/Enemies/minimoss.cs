using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Skills;

namespace FistStreet.Game.Enemies;

/// <summary>
/// The small fighter: a fire-fist caster that keeps 10 units to the right of the hero. It heads
/// for that point at 7 units a second until it is in the hero's lane (within 0.3), then stops and
/// throws: "Attack1" calls <see cref="Attack"/>, which casts the fire fist of its
/// <see cref="Skill"/> towards the hero, and it stands for 0.6 seconds before it may throw again.
/// It does nothing while asleep, hurt, in the air, sealed, or while the hero flies.
/// </summary>
// The game names this component in lower case; the level files use the name as it stands.
#pragma warning disable CS8981
[Level.LevelComponent]
public class minimoss : Component
{
    const float KeepRight = 10f;
    const float Speed = 7f;
    const float Lane = 0.3f;
    const float Cooldown = 0.6f;

    Base fighter;
    Skill skill;
    Animator animator;

    protected override void OnStart()
    {
        fighter = GetComponent<Base>();
        skill = GetComponent<Skill>();
        animator = GetComponent<Animator>();
        if (fighter == null || skill == null)
            World.Log.WriteOnce("minimoss|" + SceneObject.Path, $"level error: {SceneObject.Path} minimoss needs a Base and a Skill on its object; it stands still");
    }

    protected override void OnFixedStep()
    {
        if (fighter == null || skill == null) return;
        var hero = DataBase.FindPlayer();
        if (hero == null || !fighter.BrainBegin || fighter.isstop || fighter.Sky || fighter.Seal || hero.FlyState) return;
        var me = Transform.Position;
        var him = hero.Transform.Position;
        fighter.Direction = new Vector3(him.X - me.X < 0 ? -1 : 1, 0, 0);
        if (fighter.IsAttack) return;
        if (MathF.Abs(me.Y - him.Y) < Lane)
        {
            fighter.IsAttack = true;
            RunAfter(Cooldown, static m => ((minimoss)m).AttackCd(), nameof(AttackCd));
            animator?.Play("Attack1");
            return;
        }
        var to = new Vector3(him.X + KeepRight, him.Y, him.Z) - me;
        if (to.LengthSquared() < 9.9999994e-11f) return;
        Transform.Position = me + Vector3.Normalize(to) * (World.Time.DeltaTime * Speed);
    }

    /// <summary>The throw's end, the cooldown after it: free to throw again, and back to the stance, unless a blow came
    /// meanwhile (the hurt, flight or death clip plays on and frees or removes it itself).</summary>
    void AttackCd()
    {
        fighter.IsAttack = false;
        if (fighter.health > 0 && !fighter.GetHurt && !fighter.Sky) animator?.Play("idle");
    }

    /// <summary>Animation event of "Attack1": the fire fist, towards the hero.</summary>
    public void Attack() => skill?.Fir();
}

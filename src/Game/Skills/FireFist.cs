using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Skills;

/// <summary>
/// The flying fist of fire. It flies 20 units a second along its <see cref="Base.Direction"/>
/// and, until it has hit, checks every frame for fighters in its lane within its reach
/// (<see cref="Base.NormAttackRange"/>): every one found that is not its caster takes 10, and then it
/// hits nothing more. A fighter itself so that a fighter who strikes back can hit it; it never
/// registers, so attacks do not look for it, and it never lands.
/// </summary>
[Level.LevelComponent]
public class 火拳 : Base
{
    /// <summary>The caster, never hurt by its own fist; a fist without a caster hurts nobody.</summary>
    public SceneObject self;
    bool attack;
    /// <summary>The fighters in reach, looked for every frame until the fist hits.</summary>
    readonly List<SceneObject> found = new();

    const float Speed = 20f;
    const float Damage = 10f;
    const float SparkLife = 1f;

    // Takes the place of the fighter's landing check: the fist flies, it never lands.
    protected override void OnFrame()
    {
        SkillSupport.MoveInOwnAxes(Transform, Direction * (World.Time.DeltaTime * Speed));
        if (!attack) 火拳开始();
    }

    /// <summary>The hit check: every fighter in reach but the caster is hurt, once.</summary>
    public void 火拳开始()
    {
        if (self == null) return;
        var dc = DataBase.DC;
        var pos = Transform.Position;
        dc.GetNearestEnemies(pos, NormAttackRange, null, found);
        foreach (var enemy in found)
        {
            if (enemy == self) continue;
            dc.SpawnFx("拳头火", pos, SparkLife);
            dc.SpawnFx("血渍", pos, SparkLife);
            enemy.GetComponent<Base>().GetAttack(Damage, SceneObject);
            DataBase.AudioCenter.PlaySound("14_sound_HardPunch3.wav");
            attack = true;
        }
    }

    /// <summary>Removes the fist at the end of the frame (an animation of the fist may call it).</summary>
    public void 火拳结束() => World.Destroy(SceneObject);
}

using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Skills;

/// <summary>
/// The two spells a fighter casts: the fire fist, a flying fist of fire along the caster's
/// direction, and the seal, a field around the hero that seals whoever stands near it. Sits on
/// a fighter next to its <see cref="Base"/>.
/// </summary>
[Level.LevelComponent]
public class Skill : Component
{
    /// <summary>Where the cast flash sits under the caster, in the caster's own units: at its feet.</summary>
    static readonly Vector3 RingAtTheFeet = new(0, -0.95f, 0.001f);
    const float FistLife = 1f;
    const float RingLife = 1f;

    /// <summary>Casts the fire fist: it flies along the caster's direction of this moment and
    /// spares the caster; a ring flashes at the caster's feet and moves with it.</summary>
    public void Fir()
    {
        var owner = GetComponent<Base>() ?? throw new InvalidOperationException(
            $"level error: {SceneObject.Path} casts the fire fist without a Base to aim it");
        DataBase.AudioCenter.PlaySound("喷火音效");
        var dc = DataBase.DC;
        var fist = SkillSupport.Carried<火拳>(dc.SpawnFx("火拳", Transform.Position, FistLife));
        fist.Direction = owner.Direction;
        fist.self = SceneObject;
        var ring = dc.SpawnFx("黄环", Transform.Position, RingLife);
        ring.Transform.SetParent(Transform, keepWorld: true);
        ring.Transform.LocalPosition = RingAtTheFeet;
    }

    /// <summary>Casts the seal around the hero, whoever casts it; <paramref name="self"/> is spared.
    /// <paramref name="aim"/> is not used: the seal always lands on the hero.</summary>
    public void Imprison(Vector3 aim, SceneObject self)
    {
        _ = aim;
        var seal = SkillSupport.CloneTemplate(World, "封印", reusing: true); // held by no one once it has gone
        SkillSupport.Carried<封印>(seal).self = self;
        DataBase.AudioCenter.PlaySound("释放魔法火焰术2");
        seal.Transform.Position = DataBase.Player.Transform.Position;
    }
}

/// <summary>An attack whose area attack does nothing; the scene may bind it.</summary>
[Level.LevelComponent]
public class AttackWay : Component
{
    public void AoeAttack(float range) => _ = range;
}

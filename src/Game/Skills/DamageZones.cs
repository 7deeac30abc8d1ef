using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Skills;

/// <summary>
/// A moving zone that hurts the fighters of one tag: every <see cref="AttackPriod"/> seconds each
/// fighter of tag <see cref="AttackTag"/> within <see cref="range"/> takes <see cref="Damage"/>,
/// until <see cref="AttackTimes"/> hits have been dealt. It travels at <see cref="Speed"/> along
/// <see cref="Direction"/> for as long as it lives; its template decides when it goes.
/// </summary>
[Level.LevelComponent]
public class 持续伤害 : Component
{
    public float Damage = 1;
    public int AttackTimes = 1;
    public float AttackPriod = 0.4f;
    public float range = 1;
    public string AttackTag;
    public Vector2 Direction;
    public float Speed;
    /// <summary>The fighters found by the last pass.</summary>
    readonly List<SceneObject> found = new();

    /// <summary>Sets every value at once; the spawner calls it right after cloning, before the zone starts.</summary>
    public void Init(float Damage, int AttackTimes, float AttackPriod, float range, string AttackTag, Vector2 Direction, float Speed)
    {
        this.Damage = Damage;
        this.AttackTimes = AttackTimes;
        this.AttackPriod = AttackPriod;
        this.range = range;
        this.AttackTag = AttackTag;
        this.Direction = Direction;
        this.Speed = Speed;
    }

    protected override void OnStart() => StartRoutine(judge(), nameof(judge));

    protected override void OnFixedStep()
        => SkillSupport.MoveInOwnAxes(Transform, new Vector3(Direction.X, Direction.Y, 0) * (World.Time.DeltaTime * Speed));

    // Everyone of the tag found in one pass is hurt, so the hits left may end below 0. A zone
    // without a tag hurts nobody (an untagged fighter's tag is empty, and matches no zone).
    IEnumerator<Wait> judge()
    {
        while (AttackTimes > 0)
        {
            DataBase.DC.GetNearestEnemiesRange(Transform.Position, range, null, found);
            foreach (var o in found)
            {
                if (string.IsNullOrEmpty(AttackTag) || o.Tag != AttackTag) continue;
                o.GetComponent<Base>().GetAttack(Damage, null);
                AttackTimes--;
            }
            yield return Wait.Seconds(AttackPriod);
        }
    }
}

/// <summary>
/// A one-shot shockwave: <see cref="Boom"/> hurts every fighter within <see cref="attackrange"/>
/// but its <see cref="shooter"/> and the fighters that share the shooter's tag, then the wave goes
/// a second later.
/// </summary>
[Level.LevelComponent]
public class 波 : Component
{
    /// <summary>Who caused the wave; set before <see cref="Boom"/>.</summary>
    public SceneObject shooter;
    public float attackrange = 6;
    public float damage = 20;

    const float Linger = 1f;

    public void Boom()
    {
        World.Destroy(SceneObject, Linger);
        if (shooter == null)
        {
            World.Log.WriteOnce("wave-shooter|" + SceneObject.Path,
                $"{SceneObject.Path}: 波.Boom with no shooter set; the wave hurts nobody");
            return;
        }
        foreach (var o in DataBase.DC.GetNearestEnemiesRange(Transform.Position, attackrange, null))
        {
            if (o == shooter || o.Tag == shooter.Tag) continue;
            o.GetComponent<Base>().GetAttack(damage, null);
        }
    }
}

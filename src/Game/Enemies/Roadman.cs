using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Enemies;

/// <summary>
/// The passer-by who floats cross-legged by the road ("sit2"), bobbing on the spot. Every 3.1
/// seconds it renews its glowing aura and strikes a hero within 2 units for 10. Every blow it
/// takes strikes the attacker back for 3. A fatal blow throws it into the air ("hurtfly", whose
/// event calls <see cref="HurtFly"/>), and it dies as soon as it comes down. While its passers-by
/// all float, the traffic on their road crashes (<see cref="Traffic.carSpawn"/>).
/// </summary>
[Level.LevelComponent]
public class Roadman : Base
{
    const float BobStep = 0.03f;
    const float BobHeight = 1f;
    const float AuraLife = 100f;
    const float StrikeReach = 2f;
    const float StrikeDamage = 10f;
    const float StrikeBackDamage = 3f;
    /// <summary>The aura sits just in front of the figure.</summary>
    static readonly Vector3 AuraOffset = new(0, 0, -0.1f);

    Vector3 skypos;
    float t;
    int addnum = 1;
    Animator animator;

    Animator Anim => animator ??= GetComponent<Animator>();

    protected override void MyStart()
    {
        DataBase.AllEnemy.Add(SceneObject);
        Anim?.Play("sit2");
        skypos = Transform.Position;
        StartRoutine(释放(), nameof(释放));
    }

    /// <summary>The bob: up and down 0.03 a step between about -1 and +1 around where it started.
    /// Once its health is gone it neither sits nor bobs, so the fatal blow's launch carries it.</summary>
    protected override void MyFixedUpdate()
    {
        if (health <= 0) return;
        Anim?.Play("sit2");
        Transform.Position = skypos + new Vector3(0, t, 0);
        t += addnum * BobStep;
        if (t > BobHeight) addnum = -1;
        else if (t < -BobHeight) addnum = 1;
    }

    /// <summary>The aura renews every 3.1 seconds; 0.1 seconds after each renewal a hero within
    /// reach (once the game has begun) takes a blow.</summary>
    IEnumerator<Wait> 释放()
    {
        while (true)
        {
            var aura = DataBase.DC.SpawnFx("无敌", Transform.Position + AuraOffset, AuraLife);
            aura.Transform.SetParent(Transform, keepWorld: true);
            yield return Wait.Seconds(0.1f);
            var hero = DataBase.FindPlayer();
            if (DataBase.GameBegin && hero != null && Vector3.Distance(hero.Transform.Position, Transform.Position) < StrikeReach)
                hero.GetAttack(StrikeDamage, SceneObject);
            yield return Wait.Seconds(3f);
        }
    }

    /// <summary>Every blow counts, also after death, and is struck back; the one that empties its
    /// health throws it up.</summary>
    public override void GetAttack(float damage, SceneObject attacker)
    {
        base.GetAttack(damage, attacker);
        if (attacker) attacker.GetComponent<Base>()?.GetAttack(StrikeBackDamage, SceneObject);
        if (health <= 0) Anim?.Play("hurtfly", 0, 0);
    }

    /// <summary>Animation event of "hurtfly": up and away from whoever it faces, harder with each
    /// launch of the same flight.</summary>
    public void HurtFly() => EnemyBase.Launch(this);

    /// <summary>Any landing ends it: a thud, and it leaves the street.</summary>
    public override void Falldown()
    {
        DataBase.AudioCenter.PlaySound(EnemyBase.HitSound, Transform.Position);
        Die();
    }
}

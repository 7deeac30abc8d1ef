using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Enemies;

/// <summary>
/// A crate that blows up when it comes down hard. Blows only lower its health; every landing
/// after a throw costs it 4, and a landing that leaves it at 0 or below sets it off: every
/// combatant within 6 units (the hero too) takes 20. It carries an <see cref="Interactive"/> and an
/// <see cref="ActiveBase"/> so the hero can lift and throw it.
/// </summary>
[Level.LevelComponent]
public class 爆炸物件 : Base
{
    const float LandingDamage = 4f;
    const float BlastRadius = 6f;
    const float BlastDamage = 20f;
    const float BlastLifetime = 10f;
    internal const string BlastSound = "30_sound_explosion6";

    protected override void MyStart()
    {
        base.MyStart();
        DataBase.AllEnemy.Add(SceneObject);
    }

    public override void Falldown()
    {
        base.Falldown();
        GetAttack(LandingDamage, SceneObject);
        if (health <= 0) Die();
    }

    /// <summary>The explosion: out of the registry first, then the bang, the blast and its damage.</summary>
    public override void Die()
    {
        World.Log.Debug("死了");
        base.Die();
        var at = Transform.Position;
        DataBase.AudioCenter.PlaySound(BlastSound);
        Presentation.HitShow.Blast(World);
        DataBase.DC.SpawnFx("爆炸", at, BlastLifetime);
        foreach (var o in DataBase.DC.GetNearestEnemiesRange(at, BlastRadius, null))
        {
            if (o == SceneObject) continue;
            o.GetComponent<Base>()?.GetAttack(BlastDamage, SceneObject);
        }
        World.Destroy(SceneObject);
    }
}

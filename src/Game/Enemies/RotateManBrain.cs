using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Enemies;

/// <summary>
/// The rotating man: seated ("sit") on a turning mount, his parent, which he turns 300 degrees a
/// second while he has health and is not sealed, so he circles its hub. Every 0.1 seconds a hero
/// within 2 units takes 10, and the man is invulnerable for as long as the hero lacks the fire
/// fist (skill 1): only fire gets at him. He strikes until he leaves the street, also once his
/// health is gone.
/// </summary>
[Level.LevelComponent]
public class RotateManBrain : Component
{
    const float TurnSpeed = 300f;
    const float Reach = 2f;
    const float Damage = 10f;
    const float Beat = 0.1f;
    const int FireFist = 1;

    Base fighter;

    protected override void OnStart()
    {
        fighter = GetComponent<Base>();
        if (fighter == null || Transform.Parent == null)
        {
            World.Log.WriteOnce("rotateman|" + SceneObject.Path, $"level error: {SceneObject.Path} RotateManBrain needs a Base on its object and a parent to turn; it sits still");
            fighter = null;
            return;
        }
        GetComponent<Animator>()?.Play("sit");
        StartRoutine(attack(), nameof(attack));
    }

    protected override void OnFixedStep()
    {
        if (fighter == null || fighter.health <= 0 || fighter.Seal) return;
        var mount = Transform.Parent;
        var a = mount.LocalEulerAngles;
        mount.LocalEulerAngles = new Vector3(a.X, a.Y, a.Z + World.Time.DeltaTime * TurnSpeed);
    }

    IEnumerator<Wait> attack()
    {
        while (true)
        {
            if (DataBase.GameBegin && DataBase.FindPlayer() is { } hero)
            {
                if (Vector3.Distance(hero.Transform.Position, Transform.Position) < Reach)
                {
                    hero.GetAttack(Damage, SceneObject);
                    DataBase.AudioCenter.PlaySound(EnemyBase.HitSound);
                }
                fighter.God = !hero.HasSkill(FireFist);
            }
            yield return Wait.Seconds(Beat);
        }
    }
}

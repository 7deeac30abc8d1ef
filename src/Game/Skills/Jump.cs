using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Skills;

/// <summary>
/// A hopping fighter: while awake, unsealed and not knocked out it jumps again on every landing, sending a
/// shockwave from where it took off, and drifts along its direction while in the air. It stays
/// inside the map bounds by turning back at their edges. Needs a <see cref="Base"/> on its object.
/// </summary>
[Level.LevelComponent]
public class Jump : Component
{
    const float DriftSpeed = 3f;
    static readonly Vector2 HopForce = new(0, 1400);
    const float WaveLife = 1f;

    Base b;

    protected override void OnFixedStep()
    {
        b ??= GetComponent<Base>();
        if (b == null) throw new InvalidOperationException($"level error: {SceneObject.Path} hops without a Base");
        // knocked out, it only comes down to go (its landing is no hop and sends no shockwave)
        if (!b.BrainBegin || b.Seal || b.health <= 0) return;
        // A hopper on the ground line 0 counts as never having landed: it only drifts.
        if (b.Sky || b.Ground_y == 0)
            SkillSupport.MoveInOwnAxes(Transform, b.Direction * (World.Time.DeltaTime * DriftSpeed));
        else Hop();
        DataBase.MapCenter.TurnInside(b, Transform.Position, GetComponent<Body2D>());
    }

    void Hop()
    {
        b.Sky = true;
        var wave = SkillSupport.Carried<波>(DataBase.DC.SpawnFx("波", Transform.Position, WaveLife));
        wave.shooter = SceneObject;
        wave.Boom();
        GetComponent<Body2D>().AddForce(HopForce);
    }
}

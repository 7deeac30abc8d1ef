using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Skills;

/// <summary>
/// A hopping fighter: while awake and not sealed it jumps again on every landing, sending a
/// shockwave from where it took off, and drifts along its direction while in the air. It stays
/// inside the map bounds by turning back at their edges. Needs a <see cref="Base"/> on its object.
/// </summary>
[Level.LevelComponent]
public class Jump : Component
{
    const float DriftSpeed = 3f;
    static readonly Vector2 HopForce = new(0, 1400);
    const float WaveLife = 1f;

    protected override void OnFixedStep()
    {
        var b = GetComponent<Base>() ?? throw new InvalidOperationException(
            $"level error: {SceneObject.Path} hops without a Base");
        if (!b.BrainBegin || b.Seal) return;
        // A hopper on the ground line 0 counts as never having landed: it only drifts.
        if (b.Sky || b.Ground_y == 0)
            SkillSupport.MoveInOwnAxes(Transform, b.Direction * (World.Time.DeltaTime * DriftSpeed));
        else Hop(b);
        KeepInside(b);
    }

    void Hop(Base b)
    {
        b.Sky = true;
        var wave = SkillSupport.Carried<波>(DataBase.DC.SpawnFx("波", Transform.Position, WaveLife));
        wave.shooter = SceneObject;
        wave.Boom();
        GetComponent<Body2D>().AddForce(HopForce);
    }

    void KeepInside(Base b)
    {
        var map = DataBase.MapCenter;
        var p = Transform.Position;
        var body = GetComponent<Body2D>();
        if (p.X < map.Left)
        {
            b.Direction.X = 1;
            if (body != null) body.Velocity.X = MathF.Abs(body.Velocity.X);
        }
        if (p.X > map.Right)
        {
            b.Direction.X = -1;
            if (body != null) body.Velocity.X = -MathF.Abs(body.Velocity.X);
        }
        if (p.Y < map.Bottom) b.Direction.Y = 1;
        if (p.Y > map.Top) b.Direction.Y = -1;
    }
}

using System.Numerics;

namespace FistStreet.Engine;

public enum BodyConstraints { None, FreezeAll }

/// <summary>
/// A 2D body: gravity 9.81 down times the gravity scale, mass, linear drag, constraints and
/// velocity, integrated after the components' fixed step. There are no collisions: game code
/// decides landings. While frozen the body neither falls nor moves.
/// </summary>
public sealed class Body2D : Component
{
    public const float Gravity = 9.81f;

    public float GravityScale = 1f;
    public float Mass = 1f;
    public float Drag = 0f;
    public BodyConstraints Constraints = BodyConstraints.None;
    public Vector2 Velocity;

    /// <summary>Adds a force once, in the ordinary mode: velocity changes by force / mass times one fixed step.</summary>
    public void AddForce(Vector2 force)
    {
        if (Constraints == BodyConstraints.FreezeAll) return;
        float m = Mass > 0 ? Mass : 1f;
        Velocity += force / m * GameTime.FixedStepSeconds;
    }

    /// <summary>Adds an instant change of momentum: velocity changes by impulse / mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (Constraints == BodyConstraints.FreezeAll) return;
        float m = Mass > 0 ? Mass : 1f;
        Velocity += impulse / m;
    }

    internal void Integrate(float dt)
    {
        if (Constraints == BodyConstraints.FreezeAll) return;
        Velocity.Y -= Gravity * GravityScale * dt;
        if (Drag > 0) Velocity *= 1f / (1f + Drag * dt);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + Velocity.X * dt, p.Y + Velocity.Y * dt, p.Z);
    }
}

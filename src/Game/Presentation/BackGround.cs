using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Presentation;

/// <summary>
/// A background layer that drifts along with the hero at a fraction of its speed, so it seems
/// farther away than the street. It drifts only while the hero's x is strictly between
/// <see cref="dicstance"/>.X and .Y, and only once the level has begun; it follows the direction
/// the hero is steered in, whether or not the hero can actually move.
/// </summary>
[Level.LevelComponent]
public class BackGround : Component
{
    /// <summary>Fraction of the hero's current speed at which the layer moves.</summary>
    public float movespeed = 0.65f;
    /// <summary>x: the hero's x after which the layer moves; y: the hero's x before which it moves.</summary>
    public Vector2 dicstance;

    protected override void OnFixedStep()
    {
        if (!DataBase.GameBegin) return;
        var hero = DataBase.Player;
        float x = hero.Transform.Position.X;
        if (x <= dicstance.X || x >= dicstance.Y) return;
        var step = new Vector3(hero.Direction.X, 0, hero.Direction.Z) * (World.Time.DeltaTime * hero.RunSpeed * movespeed);
        MoveInOwnAxes(step);
    }

    /// <summary>Moves the object along its own axes: turned with it, never scaled by it.</summary>
    void MoveInOwnAxes(Vector3 local)
    {
        float a = Transform.WorldAngleZ * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(a);
        var turned = new Vector3(local.X * c - local.Y * s, local.X * s + local.Y * c, local.Z);
        Transform.Position += turned;
    }
}

using System.Numerics;
using FistStreet.Engine;

namespace FistStreet.Game.Core;

/// <summary>
/// Keeps a moving object's depth in step with its height (z = 0.5 y) every fixed step, so that
/// whatever stands lower on the street is drawn in front. Switched off while airborne or lifted.
/// </summary>
[Level.LevelComponent]
public class ActiveBase : Component
{
    public bool Open = true;

    protected override void OnFixedStep()
    {
        if (!Open) return;
        Transform.Position = DepthByHeight(Transform.Position);
    }

    internal static Vector3 DepthByHeight(Vector3 p) => new(p.X, p.Y, 0.5f * p.Y);
}

/// <summary>Sets a fixed object's depth from its height once, when it starts.</summary>
[Level.LevelComponent]
public class StaticBase : Component
{
    protected override void OnStart()
    {
        Transform.Position = ActiveBase.DepthByHeight(Transform.Position);
    }
}

/// <summary>Marks an object the hero may lift or pick up, and records who holds it.</summary>
[Level.LevelComponent]
public class Interactive : Component
{
    public SceneObject holder;

    protected override void OnStart() => DataBase.CanInteractive.Add(SceneObject);

    // A liftable object that goes away without being consumed must not stay in the list:
    // the lift query reads the position of every entry.
    protected override void OnDestroyed() => DataBase.Forget(SceneObject);
}

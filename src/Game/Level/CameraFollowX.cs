using System.Numerics;
using FistStreet.Engine;

namespace FistStreet.Game.Level;

/// <summary>
/// Keeps the camera's x on the hero's x, every fixed step, with no smoothing; y and z stay where
/// the level put them. A stand-in until the street's own camera behaviour exists.
/// </summary>
[LevelComponent]
public sealed class CameraFollowX : Component
{
    /// <summary>The name of the object to follow.</summary>
    [FindsObject] public string target = "Player";
    SceneObject followed;

    protected override void OnFixedStep()
    {
        if (!followed) followed = World.Find(target);
        if (!followed) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(followed.Transform.Position.X, p.Y, p.Z);
    }
}

using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Presentation;

/// <summary>
/// A marker along the street where the camera holds still: once the hero has passed it, the
/// camera stays on the point while he walks on up to 11 units, and then jumps back onto him; the
/// point is used up. Walking back left of it keeps the hold. A point at the boss mark or beyond
/// starts the boss's entrance.
/// </summary>
// The game names this component in lower case; the level files use the name as it stands.
#pragma warning disable CS8981
[Level.LevelComponent]
public class lookatpoint : Component
{
    /// <summary>How far past the point the hero walks before the camera lets go.</summary>
    const float HoldReach = 11f;

    bool isuse;
    /// <summary>Horizontal distance from the hero to the point, every fixed step.</summary>
    public float distance;
    MyCamera camera;

    protected override void OnFixedStep()
    {
        if (!DataBase.GameBegin) return;
        var hero = DataBase.FindPlayer();
        if (hero == null) return;
        var p = Transform.Position;
        float past = hero.Transform.Position.X - p.X;
        distance = MathF.Abs(past);
        if (past <= 0 || isuse) return;
        var view = MainCamera();
        if (view == null) return;
        if (distance < HoldReach) view.lookpos = p;
        else
        {
            isuse = true;
            view.lookpos = Vector3.Zero;
        }
    }

    MyCamera MainCamera()
    {
        if (camera != null && SceneObject.Exists(camera.SceneObject)) return camera;
        camera = World.Camera?.GetComponent<MyCamera>();
        if (camera == null)
            World.Log.WriteOnce("lookatpoint-camera", $"level error: {SceneObject.Path}: the main camera has no MyCamera, so look-at points cannot hold it");
        return camera;
    }
}

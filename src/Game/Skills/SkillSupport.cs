using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Skills;

/// <summary>The small steps the skills and damage objects share: moving along an object's own
/// axes, cloning a template by name, and finding the component a template must carry.</summary>
static class SkillSupport
{
    /// <summary>Moves the object by <paramref name="delta"/> measured along its own axes: its world
    /// turn about z counts, its scale (and so its facing) never does.</summary>
    public static void MoveInOwnAxes(Transform t, Vector3 delta)
    {
        float a = t.WorldAngleZ * (MathF.PI / 180f);
        if (a != 0)
        {
            float c = MathF.Cos(a), s = MathF.Sin(a);
            delta = new Vector3(delta.X * c - delta.Y * s, delta.X * s + delta.Y * c, delta.Z);
        }
        t.Position += delta;
    }

    /// <summary>A clone of the registry's template of that name, with no lifetime given: the
    /// template ends itself. A name the registry lacks ends the calling operation with an error that names it.
    /// With <paramref name="reusing"/> the clone is one kept from an earlier clone that has gone, if
    /// there is one: for what no one holds past its end.</summary>
    public static SceneObject CloneTemplate(World world, string name, bool reusing = false)
    {
        var dc = DataBase.DC ?? throw new InvalidOperationException("the level has no DataCenter");
        return reusing ? world.CloneReusing(dc.Template(name)) : world.Clone(dc.Template(name));
    }

    /// <summary>The component the clone of a template must carry; without it the calling operation
    /// ends with an error naming the template and the component.</summary>
    public static T Carried<T>(SceneObject clone) where T : Component
        => clone.GetComponent<T>() ?? throw new InvalidOperationException(
            $"level error: the template '{clone.Name}' has no {typeof(T).Name} component");
}

/// <summary>The shake of the main camera, fading out; nothing without a camera.</summary>
static class ScreenShake
{
    public static void Shake(World world, float duration, float strength, int vibrato, float randomness)
    {
        var camera = world.Camera;
        if (camera == null || !SceneObject.Exists(camera.SceneObject)) return;
        // the game's rules see the camera shaken whole; the view drawn follows the player's setting
        world.View.FollowShake(Tweens.Shake(camera.Transform, duration, strength, vibrato, randomness), camera.Transform);
    }
}

using System.Numerics;

namespace FistStreet.Engine;

/// <summary>
/// Makes tweens. Each tween belongs to the world of the object it moves and starts advancing in the
/// next tween phase (the same frame when made before the tween phase, else the frame after).
/// A single tween eases out (<see cref="Ease.OutQuad"/>) unless told otherwise.
/// </summary>
public static class Tweens
{
    /// <summary>World position to a point.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration)
        => Add(Need(transform, nameof(Move)).SceneObject.World.Tweens.Vector(transform, false, to, duration));

    /// <summary>World position to a point, made on <paramref name="ended"/> when that is an ended
    /// move of the same transform that the world no longer holds: one who moves leg after leg,
    /// each awaited, makes one tween for all of them.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration, Tween? ended)
        => ended is VectorTween v && v.MayMoveAgain(transform) ? Add(v.MoveAgain(to, duration)) : Move(transform, to, duration);

    /// <summary>World position x.</summary>
    public static Tween MoveX(Transform transform, float to, float duration)
        => OnTransform(transform, FloatProperty.X, to, duration, nameof(MoveX));

    /// <summary>World position y.</summary>
    public static Tween MoveY(Transform transform, float to, float duration)
        => OnTransform(transform, FloatProperty.Y, to, duration, nameof(MoveY));

    /// <summary>Local position y (relative to the parent).</summary>
    public static Tween LocalMoveY(Transform transform, float to, float duration)
        => OnTransform(transform, FloatProperty.LocalY, to, duration, nameof(LocalMoveY));

    /// <summary>Rotation angles in degrees, run numerically from the current ones: 0 to 720 turns twice.</summary>
    public static Tween Rotate(Transform transform, Vector3 anglesTo, float duration)
        => Add(Need(transform, nameof(Rotate)).SceneObject.World.Tweens.Vector(transform, true, anglesTo, duration));

    /// <summary>Sprite colour alpha.</summary>
    public static Tween Fade(SpriteRenderer sprite, float alphaTo, float duration)
        => OnComponent(sprite, FloatProperty.Alpha, null, alphaTo, duration, nameof(Fade));

    /// <summary>A named material number of the sprite (such as "_Fade").</summary>
    public static Tween MaterialFloat(SpriteRenderer sprite, string name, float to, float duration)
    {
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException($"Tweens.MaterialFloat on '{sprite?.Name}': the material number needs a name", nameof(name));
        return OnComponent(sprite, FloatProperty.Material, name, to, duration, nameof(MaterialFloat));
    }

    /// <summary>Camera orthographic size (half the visible height).</summary>
    public static Tween CameraSize(Camera2D camera, float to, float duration)
        => OnComponent(camera, FloatProperty.CameraSize, null, to, duration, nameof(CameraSize));

    /// <summary>Shakes the local position in x and y by up to <paramref name="strength"/> units,
    /// swinging to <paramref name="vibrato"/> points in all, each new direction turned from the last by half a
    /// turn give or take up to <paramref name="randomness"/> degrees (0 to 180), fading out unless
    /// told not to, and puts it back exactly where it was at the end.</summary>
    public static Tween Shake(Transform transform, float duration, float strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => Add(new ShakeTween(Need(transform, nameof(Shake)), duration, strength, vibrato, randomness, fadeOut));

    /// <summary>A number from one value to another, handed to the setter every frame. With an owner,
    /// the tween ends quietly when the owner is destroyed.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> setter, SceneObject? owner = null)
    {
        if (setter == null) throw new ArgumentNullException(nameof(setter), $"Tweens.Float on '{owner?.Name ?? "(no object)"}' needs a setter");
        return Add(WorldOf(owner).Tweens.Float(owner, FloatProperty.Setter, setter, null, from, to, duration));
    }

    /// <summary>A number from one value to another, handed every frame to the setter together with
    /// <paramref name="state"/>: a static setter and its state make no new delegate per tween, as a
    /// setter bound to an object does. With an owner, the tween ends quietly when the owner is destroyed.</summary>
    public static Tween Float(float from, float to, float duration, object state, Action<object, float> setter, SceneObject? owner = null)
    {
        if (setter == null || state == null)
            throw new ArgumentNullException(setter == null ? nameof(setter) : nameof(state), $"Tweens.Float on '{owner?.Name ?? "(no object)"}' needs a setter and its state");
        return Add(WorldOf(owner).Tweens.Float(owner, FloatProperty.StateSetter, state, null, from, to, duration, setter));
    }

    /// <summary>An empty sequence; with an owner, it ends quietly when the owner is destroyed.</summary>
    public static Sequence Sequence(SceneObject? owner = null)
    {
        var s = new Sequence(WorldOf(owner), owner);
        s.world.Tweens.Add(s);
        return s;
    }

    static Tween OnTransform(Transform transform, FloatProperty property, float to, float duration, string what)
    {
        var o = Need(transform, what).SceneObject;
        return Add(o.World.Tweens.Float(o, property, transform, null, 0, to, duration));
    }

    static Tween OnComponent(Component component, FloatProperty property, string? name, float to, float duration, string what)
    {
        if (component == null) throw new ArgumentNullException(nameof(component), $"Tweens.{what} needs a component");
        var o = component.SceneObject;
        if (o == null) throw new ArgumentException($"Tweens.{what}: the {component.GetType().Name} is not on an object", nameof(component));
        return Add(o.World.Tweens.Float(o, property, component, name, 0, to, duration));
    }

    static Transform Need(Transform transform, string what)
        => transform ?? throw new ArgumentNullException(nameof(transform), $"Tweens.{what} needs a transform");

    static World WorldOf(SceneObject? owner)
        => owner is not null ? owner.World
            : World.Current ?? throw new InvalidOperationException("a tween needs a world; create the world first");

    static T Add<T>(T tween) where T : Tween
    {
        tween.world.Tweens.Add(tween);
        return tween;
    }
}

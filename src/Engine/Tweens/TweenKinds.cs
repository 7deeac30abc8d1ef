using System.Numerics;

namespace FistStreet.Engine;

enum FloatProperty : byte { X, Y, LocalY, Alpha, Material, CameraSize, Setter }

/// <summary>One number of a transform, sprite or camera, or a number handed to a setter.</summary>
sealed class FloatTween : Tween
{
    readonly FloatProperty property;
    readonly Transform transform;
    readonly SpriteRenderer sprite;
    readonly Camera2D camera;
    readonly Action<float> setter;
    readonly string materialName;
    readonly float to;
    float from;

    /// <param name="subject">The transform, sprite renderer, camera or setter the property belongs to.</param>
    internal FloatTween(World world, SceneObject target, FloatProperty property, object subject, string materialName,
        float from, float to, float duration)
        : base(world, target, duration, Ease.OutQuad)
    {
        this.property = property;
        transform = subject as Transform;
        sprite = subject as SpriteRenderer;
        camera = subject as Camera2D;
        setter = subject as Action<float>;
        this.materialName = materialName;
        this.from = from;
        this.to = to;
    }

    private protected override void Capture()
    {
        switch (property)
        {
            case FloatProperty.X: from = transform.Position.X; break;
            case FloatProperty.Y: from = transform.Position.Y; break;
            case FloatProperty.LocalY: from = transform.LocalPosition.Y; break;
            case FloatProperty.Alpha: from = sprite.Alpha; break;
            case FloatProperty.Material: from = sprite.GetFloat(materialName); break;
            case FloatProperty.CameraSize: from = camera.OrthographicSize; break;
            // a setter tween was given its start value
        }
    }

    private protected override void Apply(double eased)
    {
        float v = eased >= 1 ? to : (float)(from + (to - (double)from) * eased);
        switch (property)
        {
            case FloatProperty.X: { var p = transform.Position; p.X = v; transform.Position = p; break; }
            case FloatProperty.Y: { var p = transform.Position; p.Y = v; transform.Position = p; break; }
            case FloatProperty.LocalY: { var p = transform.LocalPosition; p.Y = v; transform.LocalPosition = p; break; }
            case FloatProperty.Alpha: sprite.Alpha = v; break;
            case FloatProperty.Material: sprite.SetFloat(materialName, v); break;
            case FloatProperty.CameraSize: camera.OrthographicSize = v; break;
            case FloatProperty.Setter: Invoke(setter, v); break;
        }
    }
}

/// <summary>World position or rotation angles of a transform. Angles run numerically (0 to 720 turns twice).</summary>
sealed class VectorTween : Tween
{
    readonly Transform transform;
    readonly bool angles;
    readonly Vector3 to;
    Vector3 from;

    internal VectorTween(Transform transform, bool angles, Vector3 to, float duration)
        : base(transform.SceneObject.World, transform.SceneObject, duration, Ease.OutQuad)
    {
        this.transform = transform;
        this.angles = angles;
        this.to = to;
    }

    private protected override void Capture() => from = angles ? transform.EulerAngles : transform.Position;

    private protected override void Apply(double eased)
    {
        var v = eased >= 1 ? to : from + (to - from) * (float)eased;
        if (angles) transform.EulerAngles = v;
        else transform.Position = v;
    }
}

/// <summary>
/// Shakes the local position in x and y by random offsets from the world's seeded random source.
/// The offsets shrink as the eased time runs out, and the last frame puts the object back exactly
/// where the shake found it.
/// </summary>
sealed class ShakeTween : Tween
{
    readonly Transform transform;
    readonly float strength;
    Vector3 start;

    internal ShakeTween(Transform transform, float duration, float strength)
        : base(transform.SceneObject.World, transform.SceneObject, duration, Ease.OutQuad)
    {
        this.transform = transform;
        this.strength = strength;
    }

    private protected override void Capture() => start = transform.LocalPosition;

    private protected override void Apply(double eased)
    {
        if (eased >= 1) { transform.LocalPosition = start; return; }
        float amplitude = strength * (float)(1 - eased);
        var random = world.Random;
        transform.LocalPosition = start + new Vector3(random.Range(-amplitude, amplitude), random.Range(-amplitude, amplitude), 0);
    }
}

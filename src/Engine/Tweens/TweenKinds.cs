using System.Numerics;

namespace FistStreet.Engine;

enum FloatProperty : byte { X, Y, LocalY, Alpha, Material, CameraSize, Setter, StateSetter }

/// <summary>One number of a transform, sprite or camera, or a number handed to a setter.</summary>
sealed class FloatTween : Tween
{
    FloatProperty property;
    /// <summary>The transform, sprite renderer, camera or setter, as the property says (one field
    /// for all four keeps every tween small).</summary>
    object subject = null!;   // set by every constructor and reuse through Set
    string? materialName;
    /// <summary>The setter of a <see cref="FloatProperty.StateSetter"/> tween, handed the subject.</summary>
    Action<object, float>? stateSetter;
    float to;
    float from;

    /// <param name="subject">The transform, sprite renderer, camera or setter the property belongs to.</param>
    internal FloatTween(World world, SceneObject? target, FloatProperty property, object subject, string? materialName,
        float from, float to, float duration, Action<object, float>? stateSetter)
        : base(world, target, duration, Ease.OutQuad)
        => Set(property, subject, materialName, from, to, stateSetter);

    /// <summary>An ended tween taken up again, as if made with these values.</summary>
    internal void Begin(SceneObject? target, FloatProperty property, object subject, string? materialName,
        float from, float to, float duration, Action<object, float>? stateSetter)
    {
        Begin(target, duration, Ease.OutQuad);
        Set(property, subject, materialName, from, to, stateSetter);
    }

    void Set(FloatProperty property, object subject, string? materialName, float from, float to, Action<object, float>? stateSetter)
    {
        this.property = property;
        this.stateSetter = stateSetter;
        this.subject = subject;
        this.materialName = materialName;
        this.from = from;
        this.to = to;
    }

    Transform transform => (Transform)subject;
    SpriteRenderer sprite => (SpriteRenderer)subject;
    Camera2D camera => (Camera2D)subject;

    private protected override void Capture()
    {
        switch (property)
        {
            case FloatProperty.X: from = transform.Position.X; break;
            case FloatProperty.Y: from = transform.Position.Y; break;
            case FloatProperty.LocalY: from = transform.LocalPosition.Y; break;
            case FloatProperty.Alpha: from = sprite.Alpha; break;
            case FloatProperty.Material: from = sprite.GetFloat(materialName!); break;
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
            case FloatProperty.Material: sprite.SetFloat(materialName!, v); break;
            case FloatProperty.CameraSize: camera.OrthographicSize = v; break;
            case FloatProperty.Setter: Invoke((Action<float>)subject, v); break;
            case FloatProperty.StateSetter: Invoke(stateSetter!, subject, v); break;
        }
    }
}

/// <summary>World position or rotation angles of a transform. Angles run numerically (0 to 720 turns twice).</summary>
sealed class VectorTween : Tween
{
    Transform transform;
    bool angles;
    Vector3 to;
    Vector3 from;

    /// <summary>True when this is an ended move of the transform that no list holds any more.</summary>
    internal bool MayMoveAgain(Transform transform) => IsDone && !listed && parent == null && !angles && ReferenceEquals(this.transform, transform);

    /// <summary>Takes up the ended move again, as a new move to <paramref name="to"/>.</summary>
    internal VectorTween MoveAgain(Vector3 to, float duration) => Begin(transform, false, to, duration);

    internal VectorTween(Transform transform, bool angles, Vector3 to, float duration)
        : base(transform.SceneObject.World, transform.SceneObject, duration, Ease.OutQuad)
    {
        this.transform = transform;
        this.angles = angles;
        this.to = to;
    }

    /// <summary>Sets an ended tween up as a new one, as the constructor does.</summary>
    internal VectorTween Begin(Transform transform, bool angles, Vector3 to, float duration)
    {
        Begin(transform.SceneObject, duration, Ease.OutQuad);
        this.transform = transform;
        this.angles = angles;
        this.to = to;
        return this;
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
/// Shakes the local position in x and y. The shake swings to <c>vibrato</c> points in all, each
/// <c>strength</c> units from where the shake found the object, in a direction turned from the
/// last one by half a turn give or take up to <c>randomness</c> degrees (0: straight back and
/// forth; 180: anywhere), and glides between them. With fading out, the distance shrinks with the
/// time left. Directions come from the world's seeded random source, so a seed gives the same
/// shake. The last frame puts the object back exactly where the shake found it.
/// </summary>
sealed class ShakeTween : Tween
{
    readonly Transform transform;
    readonly float strength;
    readonly float randomness;
    readonly bool fadeOut;
    /// <summary>Number of glides: one to each point, and the last one back to the start.</summary>
    readonly int points;
    Vector3 start;
    Vector3 from, to;
    int leg = -1;
    float angle;

    internal ShakeTween(Transform transform, float duration, float strength, int vibrato, float randomness, bool fadeOut)
        : base(transform.SceneObject.World, transform.SceneObject, duration, Ease.Linear)
    {
        if (!(strength >= 0) || float.IsInfinity(strength))
            throw new ArgumentOutOfRangeException(nameof(strength), $"shake on '{transform.SceneObject.Name}': strength must be a finite number >= 0, got {strength}");
        if (vibrato < 1)
            throw new ArgumentOutOfRangeException(nameof(vibrato), $"shake on '{transform.SceneObject.Name}': vibrato must be at least 1, got {vibrato}");
        if (!(randomness >= 0 && randomness <= 180))
            throw new ArgumentOutOfRangeException(nameof(randomness), $"shake on '{transform.SceneObject.Name}': randomness must be 0 to 180 degrees, got {randomness}");
        this.transform = transform;
        this.strength = strength;
        this.randomness = randomness;
        this.fadeOut = fadeOut;
        points = vibrato + 1;
    }

    private protected override void Capture()
    {
        start = transform.LocalPosition;
        angle = world.Random.Range(0f, 360f);
    }

    private protected override void Apply(double eased)
    {
        if (eased >= 1) { transform.LocalPosition = start; return; }
        double along = eased * points;
        int current = (int)along;
        while (leg < current) NextLeg();
        transform.LocalPosition = Vector3.Lerp(from, to, (float)(along - current));
    }

    /// <summary>Moves on to the glide towards the next point.</summary>
    void NextLeg()
    {
        leg++;
        from = leg == 0 ? start : to;
        if (leg == points - 1) { to = start; return; }
        if (leg > 0) angle += 180f + world.Random.Range(-randomness, randomness);
        float reach = fadeOut ? strength * (1f - (leg + 1f) / points) : strength;
        float a = angle * (MathF.PI / 180f);
        to = start + new Vector3(MathF.Cos(a) * reach, MathF.Sin(a) * reach, 0);
    }
}

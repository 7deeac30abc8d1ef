using System.Numerics;

namespace FistStreet.Engine;

/// <summary>
/// Position, rotation angles (degrees) and scale of a scene object, relative to its parent.
/// The world transform composes scale, then rotation about z, then translation, up the parent chain.
/// Rotation about x and y is kept as data (tweens and rigs read it) but only z turns the drawing.
/// </summary>
public sealed class Transform
{
    public SceneObject SceneObject { get; }
    Transform? parent;
    /// <summary>Made with the first child: most objects (effects, sounds, sprite parts) have none.</summary>
    List<Transform>? children;
    Vector3 localPosition;
    Vector3 localScale = Vector3.One;
    Vector3 localAngles;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    /// <summary>Makes room for this many children at once (a clone knows how many it gets).</summary>
    internal void ReserveChildren(int count)
    {
        if (count <= 0) return;
        if (children == null) children = new List<Transform>(count);
        else if (children.Capacity < count) children.Capacity = count;
    }

    public Transform? Parent => parent;
    public int ChildCount => children?.Count ?? 0;
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)ChildCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{SceneObject.Name}' has {ChildCount} children, no child {index}");
        return children![index];
    }
    public IReadOnlyList<Transform> Children => children ?? (IReadOnlyList<Transform>)Array.Empty<Transform>();
    /// <summary>The children for the engine's walks over a tree, without the checks of <see cref="GetChild"/>; none until the first.</summary>
    internal List<Transform>? ChildList => children;

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    public Vector3 LocalScale { get => localScale; set => localScale = value; }
    /// <summary>Local rotation angles in degrees; values beyond 360 are kept as they are.</summary>
    public Vector3 LocalEulerAngles { get => localAngles; set => localAngles = value; }

    /// <summary>World rotation about z in degrees.</summary>
    public float WorldAngleZ => parent == null ? localAngles.Z : parent.WorldAngleZ + localAngles.Z;

    /// <summary>World-space scale (product of the chain; the sign of x carries the facing).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation angles; for a root object these are the local angles.</summary>
    public Vector3 EulerAngles
    {
        get => parent == null ? localAngles : new Vector3(localAngles.X, localAngles.Y, WorldAngleZ);
        set => localAngles = parent == null ? value : new Vector3(value.X, value.Y, value.Z - parent.WorldAngleZ);
    }

    /// <summary>The object's own x axis in the world: turned by its world rotation, never scaled
    /// (a mirrored or shrunk object still has a right of length 1, pointing the way it is turned).</summary>
    public Vector3 Right
    {
        get { float a = WorldAngleZ * (MathF.PI / 180f); return new Vector3(MathF.Cos(a), MathF.Sin(a), 0); }
    }

    /// <summary>The object's own y axis in the world: turned by its world rotation, never scaled.</summary>
    public Vector3 Up
    {
        get { float a = WorldAngleZ * (MathF.PI / 180f); return new Vector3(-MathF.Sin(a), MathF.Cos(a), 0); }
    }

    /// <summary>Moves the object along its own axes: x along <see cref="Right"/>, y along
    /// <see cref="Up"/>, z along the world's depth. Rotation turns the move; scale never stretches it.</summary>
    public void Translate(Vector3 ownAxes)
        => Position += Right * ownAxes.X + Up * ownAxes.Y + new Vector3(0, 0, ownAxes.Z);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = local * localScale;
        float a = localAngles.Z * (MathF.PI / 180f);
        if (a != 0)
        {
            float c = MathF.Cos(a), s = MathF.Sin(a);
            p = new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
        }
        p += localPosition;
        return parent == null ? p : parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent == null ? world : parent.InverseTransformPoint(world);
        p -= localPosition;
        float a = -localAngles.Z * (MathF.PI / 180f);
        if (a != 0)
        {
            float c = MathF.Cos(a), s = MathF.Sin(a);
            p = new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
        }
        return new Vector3(Div(p.X, localScale.X), Div(p.Y, localScale.Y), Div(p.Z, localScale.Z));
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Re-parents; with keepWorld the world position is kept, otherwise the local values are.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant");
        var world = Position;
        parent?.children!.Remove(this);
        parent = newParent;
        if (newParent != null) (newParent.children ??= new List<Transform>()).Add(this);
        if (keepWorld) Position = world;
        SceneObject.OnParentChanged();
    }

    /// <summary>Finds a direct child by name.</summary>
    public Transform? Find(string name)
    {
        for (int i = 0; i < ChildCount; i++)
            if (children![i].SceneObject.Name == name) return children[i];
        return null;
    }

    internal void RemoveChildForDestroy(Transform child) => children?.Remove(child);

    /// <summary>A kept clone's transform put under its parent again, last of its children, with no
    /// hooks: its components are not alive yet.</summary>
    internal void Relink(Transform? newParent)
    {
        parent?.children?.Remove(this);
        parent = newParent;
        if (newParent != null) (newParent.children ??= new List<Transform>()).Add(this);
    }

    public override string ToString() => SceneObject.Name;
}

using System.Diagnostics.CodeAnalysis;

namespace FistStreet.Engine;

/// <summary>
/// An object of the scene: name, tag, active flag, transform and components.
/// A destroyed object compares equal to null, so every "does it still exist" test reads it as gone.
/// Templates are stored objects that never run; they are cloned into the scene.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    bool activeSelf = true;
    // ActiveInHierarchy as last worked out, and the world's hierarchy version it was worked out at.
    bool activeCached;
    long activeCachedAt = -1;
    internal bool destroyed, destroyQueued;
    /// <summary>On the root of a clone the world keeps for reuse once it has gone: its template,
    /// and the objects below the root in the template's depth-first order (none: it has no children).</summary>
    internal SceneObject? pooledFrom;
    internal SceneObject[]? pooledParts;

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public World World { get; }
    public Transform Transform { get; }
    public bool IsTemplate { get; }
    public bool IsDestroyed => destroyed;
    /// <summary>Kept across a level reload (only meaningful on root objects).</summary>
    public bool KeepAlive { get; set; }
    public long Id { get; private set; }

    internal SceneObject(World world, string? name, bool template, long id)
    {
        World = world;
        Name = name ?? "";
        IsTemplate = template;
        Transform = new Transform(this);
        Id = id;
    }

    /// <summary>A kept clone's object made again: alive, with a new id and the template object's
    /// name, tag and activity, as a fresh copy of it starts.</summary>
    internal void Renew(SceneObject template, long id)
    {
        Name = template.Name;
        Tag = template.Tag;
        activeSelf = template.activeSelf;
        activeCachedAt = -1;
        destroyed = destroyQueued = false;
        KeepAlive = false;
        Id = id;
    }

    public bool ActiveSelf => activeSelf;
    /// <summary>Active itself and all its parents, and not destroyed; worked out again only after
    /// something in the world changed an object's activity, parent or existence.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            long version = World.HierarchyVersion;
            if (activeCachedAt == version) return activeCached;
            bool active = !destroyed;
            for (var t = Transform; t != null && active; t = t.Parent)
                if (!t.SceneObject.activeSelf) active = false;
            activeCached = active;
            activeCachedAt = version;
            return active;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        World.HierarchyChanged();
        if (IsTemplate) return;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) World.OnActiveChanged(this, isActive);
    }

    internal void OnParentChanged()
    {
        // Activation hooks follow the effective state; re-parenting is rare, so a full re-check is fine.
        World.HierarchyChanged();
        if (IsTemplate || destroyed) return;
        World.OnActiveChanged(this, ActiveInHierarchy);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.owner != null) throw new InvalidOperationException("component already belongs to an object");
        c.owner = this;
        components.Add(c);
        if (!IsTemplate) World.RegisterComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) into.Add(t);
    }

    /// <summary>This object's component or the first found depth-first among its children.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        GetComponents(into);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(into);
    }

    /// <summary>Slash-separated path from the root, for messages.</summary>
    public string Path => Transform.Parent == null ? Name : Transform.Parent.SceneObject.Path + "/" + Name;

    // Alive or gone: see the engine's README. == and != count a destroyed object as null (the
    // level's code reads "o == null" as "o is gone"); Equals and GetHashCode are the object's
    // identity, so sets and dictionaries keyed by objects keep their entries after a destroy.
    public static bool operator ==(SceneObject? a, SceneObject? b)
    {
        bool aGone = a is null || a.destroyed, bGone = b is null || b.destroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }
    public static bool operator !=(SceneObject? a, SceneObject? b) => !(a == b);
    public static implicit operator bool(SceneObject? o) => !(o is null) && !o.destroyed;
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => Id.GetHashCode();
    public override string ToString() => Name;

    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] SceneObject? o) => !(o is null) && !o.destroyed;
}

namespace FistStreet.Engine;

/// <summary>
/// A piece of behaviour or data on a scene object. The world calls the hooks in a fixed order:
/// OnCreate when the object is created or cloned (and active), OnEnable on every activation,
/// OnStart once before its first fixed step or frame, OnFixedStep every fixed step, OnFrame every
/// frame, OnDisable on deactivation and OnDestroyed when the object goes away.
/// An exception thrown from any hook is caught, logged once, and play goes on.
/// </summary>
public abstract class Component
{
    /// <summary>None only between a component's making and its AddComponent (or cloning).</summary>
    internal SceneObject? owner;
    internal long order;
    internal bool created, started, destroyed, enabledHooked;
    internal bool startQueued;
    /// <summary>On a kept clone: the lists and arrays its cloning made for it, by the index of the
    /// field among those <see cref="CloneMap"/> looks at, refilled when it is taken up again.</summary>
    internal object?[]? ownCopies;
    bool enabled = true;

    /// <summary>The object this component is on. A component the world holds, and every hook it
    /// runs, has one: only code that made a component and has not added it yet finds none here.</summary>
    public SceneObject SceneObject => owner!;
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;

    /// <summary>Whether this component is alive in <paramref name="world"/>: what a static
    /// singleton checks before it answers for a world.</summary>
    public bool LivesIn(World world) => World == world && !SceneObject.IsDestroyed;

    public string? Name => owner?.Name;
    internal string SafeName => owner?.Name ?? GetType().Name;

    /// <summary>A disabled component gets no start, step or frame calls.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.World.HierarchyChanged();
            if (owner == null || owner.IsTemplate || !created) return;
            if (value && owner.ActiveInHierarchy) { owner.World.CallEnable(this); owner.World.QueueStart(this); }
            else if (!value && enabledHooked) owner.World.CallDisable(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && owner != null && !owner.IsDestroyed && owner.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFixedStep() { }
    /// <summary>Once a frame after the input was routed and before the frame's fixed steps: code that turns input into
    /// what the fixed steps read (a steering stick) works here, so a press acts in the step of its frame.</summary>
    protected internal virtual void OnInput() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Called on the copy right after cloning, before OnCreate; override to deep-copy data.</summary>
    protected internal virtual void AfterClone(CloneMap map) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a resumable routine; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps, string? name = null)
        => Begin(new Routine(this, steps, name ?? "routine"));

    /// <summary>Starts a resumable routine that is never stopped by hand: it ends by itself, with
    /// its object or with <see cref="StopAllRoutines"/>. Its first step runs now. As no one holds
    /// it, the world reuses its bookkeeping once it has ended (for routines started per blow or
    /// per effect).</summary>
    public void RunRoutine(IEnumerator<Wait> steps, string? name = null)
    {
        var routines = owner?.World?.Routines;
        Begin(routines != null ? routines.Reusable(this, steps, name ?? "routine") : new Routine(this, steps, name ?? "routine"));
    }

    /// <summary>Calls <paramref name="then"/> with this component once <paramref name="seconds"/>
    /// scaled seconds have passed, exactly as a routine that waits that long and then makes the call
    /// (it ends with its object as any routine does). With a static method or lambda nothing is
    /// allocated once the world has a spare one: for the waits started per effect.</summary>
    public void RunAfter(float seconds, Action<Component> then, string name)
        => RunAfter(Call().Set(this, seconds, then), name);

    /// <summary>As <see cref="RunAfter(float, Action{Component}, string)"/>, handing the call
    /// <paramref name="state"/> too (what the call needs, without a lambda that holds it).</summary>
    public void RunAfter(float seconds, object state, Action<Component, object> then, string name)
        => RunAfter(Call().Set(this, seconds, state, then), name);

    DelayedCall Call() => owner?.World?.Routines.Call() ?? new DelayedCall();

    void RunAfter(DelayedCall call, string name)
    {
        var routines = owner?.World?.Routines;
        Begin(routines != null ? routines.Delayed(this, call, name) : new Routine(this, call, name));
    }

    Routine Begin(Routine r)
    {
        if (owner == null || owner.IsDestroyed || !owner.ActiveInHierarchy || owner.IsTemplate)
        {
            World.Current?.Log.WriteOnce("routine-inactive|" + SafeName + "|" + r.Name,
                $"routine {r.Name} not started: '{SafeName}' is inactive");
            owner?.World?.Routines.Ended(r);
            return r;
        }
        owner.World.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? r) { if (r != null && r.owner == this) r.Stop(); }
    public void StopAllRoutines() => owner?.World?.Routines.StopAllOf(this);

    internal Component ShallowCopy() => (Component)MemberwiseClone();
}

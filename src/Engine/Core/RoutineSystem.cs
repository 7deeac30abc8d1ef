namespace FistStreet.Engine;

/// <summary>
/// Resumes the world's routines: once per frame after per-frame component work, and those waiting
/// for the end of the frame once more after the animators. Routines live in scaled time: while the
/// time scale is 0 none resumes, not even one waiting for a single frame; per-frame code and the UI
/// keep running. A routine whose object is deactivated or destroyed ends.
/// </summary>
public sealed class RoutineSystem
{
    readonly World world;
    readonly List<Routine> routines = new();
    /// <summary>Ended routines of <see cref="Component.RunRoutine"/>, kept for the next ones (with
    /// room for a crowded fight's, so that keeping them at the end of a frame grows nothing).</summary>
    readonly Stack<Routine> spare = new(64);
    /// <summary>The steps of ended routines of <see cref="Component.RunAfter"/>.</summary>
    readonly Stack<DelayedCall> spareCalls = new(64);

    internal RoutineSystem(World world) { this.world = world; }

    /// <summary>Routines that have not ended, for tests and diagnostics.</summary>
    public int RunningCount
    {
        get { int n = 0; for (int i = 0; i < routines.Count; i++) if (routines[i].IsRunning) n++; return n; }
    }

    /// <summary>A routine that no one outside the world will hold: an ended one again if there is one.</summary>
    internal Routine Reusable(Component owner, IEnumerator<Wait> steps, string name)
    {
        if (!spare.TryPop(out var r)) return new Routine(owner, steps, name, reusable: true);
        r.Begin(owner, steps, name);
        return r;
    }

    /// <summary>Steps for a routine that waits and makes one call: ended ones again if there are any.</summary>
    internal DelayedCall Call() => spareCalls.TryPop(out var c) ? c : new DelayedCall();

    /// <summary>A reusable routine on the steps of <paramref name="call"/>, kept with it.</summary>
    internal Routine Delayed(Component owner, DelayedCall call, string name)
    {
        var r = Reusable(owner, call, name);
        r.call = call;
        return r;
    }

    /// <summary>Runs the routine's first step now and keeps it if it waits for something.</summary>
    internal void Start(Routine r)
    {
        if (r.Step(world)) routines.Add(r);
        else Ended(r);
    }

    /// <summary>A routine that has left the list (or never joined it); a reusable one is kept for later.</summary>
    internal void Ended(Routine r)
    {
        if (!r.reusable) return;
        if (r.call != null)
        {
            r.call.Clear();
            spareCalls.Push(r.call);
            r.call = null;
        }
        r.Release();
        spare.Push(r);
    }

    internal void StopAllOf(Component c)
    {
        for (int i = 0; i < routines.Count; i++) if (routines[i].owner == c) routines[i].Stop();
    }

    internal void Resume(float dt)
    {
        if (dt <= 0) return;
        var time = world.Time;
        int count = routines.Count; // routines started while resuming wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning) continue;
            if (!OwnerLive(r)) { r.Stop(); continue; }
            if (r.lastStepFrame == time.Frame || r.current.Kind == WaitKind.EndOfFrame) continue;
            bool ready = r.current.Kind switch
            {
                WaitKind.Seconds => time.IsDue(r.due),
                WaitKind.Awaitable => r.current.Target == null || r.current.Target.IsDone,
                _ => true,
            };
            if (ready) r.Step(world);
        }
    }

    internal void ResumeEndOfFrame(float dt)
    {
        if (dt <= 0) return;
        long frame = world.Time.Frame;
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || r.current.Kind != WaitKind.EndOfFrame || r.lastEndFrame == frame) continue;
            if (!OwnerLive(r)) { r.Stop(); continue; }
            r.lastEndFrame = frame;
            r.Step(world);
        }
        Drop(ofDestroyed: false);
    }

    /// <summary>Drops ended routines and those of destroyed components.</summary>
    internal void RemoveDead() => Drop(ofDestroyed: true);

    void Drop(bool ofDestroyed)
    {
        int kept = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsRunning && !(ofDestroyed && r.owner.destroyed)) routines[kept++] = r;
            else Ended(r);
        }
        routines.RemoveRange(kept, routines.Count - kept);
    }

    static bool OwnerLive(Routine r)
    {
        var c = r.owner;
        return c != null && !c.destroyed && c.owner != null && !c.owner.destroyed && c.owner.ActiveInHierarchy;
    }
}

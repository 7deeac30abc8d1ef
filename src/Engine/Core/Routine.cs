using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace FistStreet.Engine;

/// <summary>Something a routine can wait for (a tween or sequence).</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

public enum WaitKind : byte { Frame, Seconds, EndOfFrame, Awaitable }

/// <summary>What a resumable routine yields: one frame, scaled seconds, the end of the frame, or a tween.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;
    public readonly IAwaitable? Target;

    Wait(WaitKind kind, float seconds, IAwaitable? target) { Kind = kind; Duration = seconds; Target = target; }

    /// <summary>Resume on the next frame.</summary>
    public static Wait Frame => new(WaitKind.Frame, 0, null);
    /// <summary>Resume once this many scaled seconds have passed (0: the next frame).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);
    /// <summary>Resume at the end of this frame, after animators and before destruction.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0, null);
    /// <summary>Resume on the first frame after the tween or sequence has completed or been killed.</summary>
    public static Wait For(IAwaitable target) => new(WaitKind.Awaitable, 0, target);
}

/// <summary>
/// A resumable routine owned by a component. It resumes at most once per frame (apart from an
/// explicit end-of-frame wait) and ends when its object is deactivated or destroyed.
/// </summary>
public sealed class Routine
{
    // Both let go once a reused routine has ended (see Release).
    internal Component? owner;
    internal IEnumerator<Wait>? steps;
    internal Wait current;
    /// <summary>Scaled time at which a seconds wait is over.</summary>
    internal double due;
    internal long lastStepFrame = -1;
    internal long lastEndFrame = -1;
    internal string name;
    /// <summary>The steps of a routine of <see cref="Component.RunAfter"/>, kept for reuse with it.</summary>
    internal DelayedCall? call;
    /// <summary>Started with <see cref="Component.RunRoutine"/>: no one else holds it, so once it
    /// has ended the world may use it again for the next such routine.</summary>
    internal readonly bool reusable;

    internal Routine(Component owner, IEnumerator<Wait> steps, string name, bool reusable = false)
    {
        this.reusable = reusable;
        Begin(owner, steps, name);
    }

    /// <summary>Takes up a routine, fresh or ended, as if it had just been made.</summary>
    [MemberNotNull(nameof(name))]
    internal void Begin(Component owner, IEnumerator<Wait> steps, string name)
    {
        this.owner = owner;
        this.steps = steps;
        this.name = name;
        current = default;
        due = 0;
        lastStepFrame = lastEndFrame = -1;
    }

    /// <summary>An ended routine kept for reuse lets go of its component and its steps.</summary>
    internal void Release()
    {
        owner = null;
        steps = null;
        name = "";
    }

    [MemberNotNullWhen(true, nameof(owner), nameof(steps))]
    public bool IsRunning => steps != null && owner != null;
    public string Name => name;

    public void Stop() => steps = null;

    /// <summary>Runs the routine up to its next wait; false when it has ended.</summary>
    internal bool Step(World world)
    {
        if (!IsRunning) return false;
        // A step taken between frames belongs to the frame before, so the next frame may resume it.
        lastStepFrame = world.Phase == FramePhase.Idle ? world.Time.Frame - 1 : world.Time.Frame;
        bool more;
        try
        {
            more = steps.MoveNext();
        }
        catch (Exception e)
        {
            world.Log.Fault(owner.SafeName, name, e);
            more = false;
        }
        if (!more) { steps = null; return false; }
        current = steps.Current;
        if (current.Kind == WaitKind.Seconds) due = world.Time.DueAfter(current.Duration);
        return true;
    }
}

/// <summary>The steps of a routine that waits some scaled seconds and then makes one call (see
/// <see cref="Component.RunAfter"/>): the same steps as an iterator that waits and calls, made
/// once and taken up again for the next such routine.</summary>
sealed class DelayedCall : IEnumerator<Wait>
{
    Component? owner;
    Action<Component>? then;
    /// <summary>The call handed its state as well, and that state.</summary>
    Action<Component, object>? thenWith;
    object? state;
    float seconds;
    int step;

    internal DelayedCall Set(Component owner, float seconds, Action<Component> then)
    {
        this.owner = owner;
        this.then = then;
        this.seconds = seconds;
        step = 0;
        return this;
    }

    internal DelayedCall Set(Component owner, float seconds, object state, Action<Component, object> then)
    {
        this.owner = owner;
        thenWith = then;
        this.state = state;
        this.seconds = seconds;
        step = 0;
        return this;
    }

    /// <summary>Lets go of the component, the call and its state once the routine has ended.</summary>
    internal void Clear()
    {
        owner = null;
        then = null;
        thenWith = null;
        state = null;
    }

    public Wait Current { get; private set; }
    object IEnumerator.Current => Current;

    public bool MoveNext()
    {
        switch (step++)
        {
            case 0:
                Current = Wait.Seconds(seconds);
                return true;
            case 1:
                // set until the routine has ended
                if (thenWith != null) thenWith(owner!, state!);
                else then!(owner!);
                return false;
            default:
                return false;
        }
    }

    public void Reset() => step = 0;
    public void Dispose() { }
}

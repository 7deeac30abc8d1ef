namespace FistStreet.Engine;

public enum Ease { Linear, InSine, OutSine, OutQuad, OutCubic }

/// <summary>Easing curves: a fraction of time in [0, 1] to a fraction of the way in [0, 1].</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t) => (float)Evaluate(ease, (double)t);

    internal static double Evaluate(Ease ease, double t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.InSine: return 1 - Math.Cos(t * Math.PI * 0.5);
            case Ease.OutSine: return Math.Sin(t * Math.PI * 0.5);
            case Ease.OutQuad: return t * (2 - t);
            case Ease.OutCubic: { double u = 1 - t; return 1 - u * u * u; }
            default: return t;
        }
    }
}

/// <summary>
/// A value moving from where it is to a target over a duration. Made by the <see cref="Tweens"/>
/// factory; it starts on the next tween phase of the frame (or when its sequence reaches it) and
/// takes its start value at that moment. A tween whose target object is destroyed ends quietly
/// without calling anything. Callbacks are guarded: an exception is logged once and play goes on.
/// </summary>
public class Tween : IAwaitable
{
    /// <summary>Times this close to an end count as reached (frame times do not add up exactly).</summary>
    internal const double Epsilon = 1e-5;

    enum State : byte { Playing, Completed, Killed }

    internal readonly World world;
    /// <summary>The object whose destruction ends this tween (null: nothing can end it early).</summary>
    internal SceneObject? target;
    /// <summary>The target's id when the tween began: a kept clone taken up again is another object.</summary>
    long targetId;
    internal Sequence? parent;
    internal bool unscaled;
    /// <summary>Let go of by its maker (<see cref="Forget"/>): once ended, the world may use it again.</summary>
    internal bool forgotten;
    /// <summary>In the world's lists (from its making until the phase after it has ended).</summary>
    internal bool listed;
    private protected float duration;
    double elapsed;
    Ease ease;
    bool started;
    State state;
    Action? onComplete;

    internal Tween(World world, SceneObject? target, float duration, Ease ease)
    {
        if (world == null) throw new InvalidOperationException("a tween needs a world; create the world first");
        this.world = world;
        Begin(target, duration, ease);
    }

    /// <summary>Sets the tween up as new, for a fresh tween or an ended one taken up again.</summary>
    private protected void Begin(SceneObject? target, float duration, Ease ease)
    {
        if (!(duration >= 0) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration),
                $"tween on '{target?.Name ?? "(no object)"}': duration must be a finite number >= 0, got {duration}");
        this.target = target;
        targetId = target?.Id ?? 0;
        this.duration = duration;
        this.ease = ease;
        parent = null;
        unscaled = forgotten = started = false;
        elapsed = 0;
        state = State.Playing;
        onComplete = null;
    }

    /// <summary>Length in seconds (for a sequence, the end of its last part).</summary>
    public float Duration => duration;
    /// <summary>True once the tween has completed or been killed.</summary>
    public bool IsDone => state != State.Playing;
    public bool IsPlaying => state == State.Playing;
    public bool IsCompleted => state == State.Completed;
    /// <summary>True once the tween has taken its start value.</summary>
    public bool HasStarted => started;

    public Tween SetEase(Ease value) { ease = value; return this; }

    /// <summary>Runs on unscaled time, so it keeps going while the game is paused. Only the outermost
    /// sequence's choice counts for tweens inside a sequence.</summary>
    public Tween SetUnscaled(bool value) { unscaled = value; return this; }

    /// <summary>Sets the action called once when the tween completes (not when killed without completing).</summary>
    public Tween OnComplete(Action action) { onComplete = action; return this; }

    /// <summary>Lets go of the tween: it plays on as it would, but once it has ended the world may
    /// use it again for a later tween, so whoever made it must not touch it any more (no kill, no
    /// wait, no sequence). For the many tweens made and left to run, such as an effect's fade.</summary>
    public void Forget()
    {
        if (forgotten) return;
        forgotten = true;
        // one that has ended and left the lists already is free at once
        if (IsDone && !listed && parent == null) world.Tweens.Spare(this);
    }

    /// <summary>Stops the tween where it is, or with <paramref name="complete"/> jumps to the end and
    /// completes it (calling everything on the way, for a sequence).</summary>
    public void Kill(bool complete = false)
    {
        if (IsDone) return;
        if (complete) GoTo(duration);
        else Stop();
    }

    internal bool TargetAlive => target is null || (!target.IsDestroyed && target.Id == targetId);

    /// <summary>Moves the tween forward by dt seconds of its own time.</summary>
    internal void Advance(float dt) => GoTo(elapsed + dt);

    /// <summary>Moves the tween to a time in its own seconds; time only runs forward.</summary>
    internal void GoTo(double time)
    {
        if (IsDone) return;
        if (!TargetAlive) { Stop(); return; }
        if (time >= duration - Epsilon) time = duration;
        if (time < elapsed) time = elapsed;
        elapsed = time;
        if (!started)
        {
            started = true;
            Capture();
        }
        double t = duration > 0 ? time / duration : 1;
        Apply(Easing.Evaluate(ease, t));
        if (t >= 1) Complete();
    }

    /// <summary>Takes the start value from the target.</summary>
    private protected virtual void Capture() { }

    /// <summary>Puts the target at this fraction of the way (0 at the start, 1 at the end).</summary>
    private protected virtual void Apply(double eased) { }

    void Complete()
    {
        if (state != State.Playing) return;
        state = State.Completed;
        Invoke(onComplete);
    }

    /// <summary>Ends without completing and without calling anything.</summary>
    internal virtual void Stop()
    {
        if (state == State.Playing) state = State.Killed;
    }

    /// <summary>Kills this tween if it moves the given object; a sequence also looks at its parts.</summary>
    internal virtual void KillTargeting(SceneObject o)
    {
        if (!IsDone && ReferenceEquals(target, o)) Stop();
    }

    /// <summary>The object named when a callback fails.</summary>
    internal string FaultName => target?.Name ?? parent?.FaultName ?? "tween";

    /// <summary>Calls game code, logging an exception once and going on.</summary>
    private protected void Invoke(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { world.Log.Fault(FaultName, "tween callback", e); }
    }

    private protected void Invoke(Action<object, float> action, object state, float value)
    {
        try { action(state, value); }
        catch (Exception e) { world.Log.Fault(FaultName, "tween callback", e); }
    }

    private protected void Invoke(Action<float> action, float value)
    {
        if (action == null) return;
        try { action(value); }
        catch (Exception e) { world.Log.Fault(FaultName, "tween callback", e); }
    }
}

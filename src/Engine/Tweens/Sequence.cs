namespace FistStreet.Engine;

/// <summary>
/// Tweens and callbacks laid out on one timeline. Each part keeps its own ease; the timeline itself
/// runs linearly unless the sequence is eased, in which case the whole timeline follows the curve.
/// A part takes its start value when the timeline reaches it, so parts appended one after another
/// continue from where the previous one left off. Callbacks are parts of zero length: each runs
/// once, when the timeline passes its time. Killing the sequence, or the destruction of its owner,
/// ends every part that has not finished, and no further callback runs.
/// Parts are added before the sequence starts playing; the sequence's own time (scaled or not)
/// drives them all.
/// </summary>
public sealed class Sequence : Tween
{
    readonly struct Part
    {
        public readonly double At;
        public readonly Tween Tween;
        public Part(double at, Tween tween) { At = at; Tween = tween; }
    }

    /// <summary>Sorted by start time; parts with the same start keep the order they were added in.</summary>
    readonly List<Part> parts = new();
    double end;
    double lastStart;

    internal Sequence(World world, SceneObject? owner) : base(world, owner, 0, Ease.Linear) { }

    public int PartCount => parts.Count;

    /// <summary>Adds the tween after the current end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        double at = end;
        AddPart(at, tween);
        lastStart = at;
        return this;
    }

    /// <summary>Adds the tween at the same start as the last appended or inserted one.</summary>
    public Sequence Join(Tween tween)
    {
        AddPart(lastStart, tween);
        return this;
    }

    /// <summary>Adds the tween at a time on the timeline, in seconds from its start.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        CheckTime(atTime, nameof(atTime));
        AddPart(atTime, tween);
        lastStart = atTime;
        return this;
    }

    /// <summary>Moves the end of the timeline on by this many seconds.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        CheckOpen();
        SetEnd(end + seconds);
        return this;
    }

    /// <summary>Adds a callback at the current end of the timeline.</summary>
    public Sequence AppendCallback(Action callback)
    {
        AddPart(end, CallbackPart(callback));
        return this;
    }

    /// <summary>Adds a callback at a time on the timeline.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        CheckTime(atTime, nameof(atTime));
        AddPart(atTime, CallbackPart(callback));
        return this;
    }

    public new Sequence SetEase(Ease value) { base.SetEase(value); return this; }
    public new Sequence SetUnscaled(bool value) { base.SetUnscaled(value); return this; }
    public new Sequence OnComplete(Action action) { base.OnComplete(action); return this; }

    Tween CallbackPart(Action callback)
    {
        if (callback == null) throw new ArgumentNullException(nameof(callback), $"sequence on '{FaultName}': callback is null");
        return new Tween(world, null, 0, Ease.Linear).OnComplete(callback);
    }

    void AddPart(double at, Tween tween)
    {
        if (tween == null) throw new ArgumentNullException(nameof(tween), $"sequence on '{FaultName}': tween is null");
        CheckOpen();
        if (tween == this) throw new InvalidOperationException($"sequence on '{FaultName}' cannot contain itself");
        if (tween.HasStarted || tween.IsDone || tween.parent != null)
            throw new InvalidOperationException(
                $"sequence on '{FaultName}': a tween on '{tween.FaultName}' that has started, ended or already belongs to a sequence cannot be added");
        tween.parent = this;
        int i = parts.Count;
        while (i > 0 && parts[i - 1].At > at) i--;
        parts.Insert(i, new Part(at, tween));
        SetEnd(Math.Max(end, at + tween.Duration));
    }

    void SetEnd(double value)
    {
        end = value;
        duration = (float)value;
    }

    void CheckOpen()
    {
        if (HasStarted || IsDone || parent != null)
            throw new InvalidOperationException(
                $"sequence on '{FaultName}' has already started, ended or been added to another sequence; add its parts before that");
    }

    void CheckTime(float seconds, string field)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(field, $"sequence on '{FaultName}': {field} must be a finite number >= 0, got {seconds}");
    }

    private protected override void Apply(double eased)
    {
        double position = eased >= 1 ? end : eased * end;
        for (int i = 0; i < parts.Count && IsPlaying; i++)
        {
            var part = parts[i];
            if (part.At > position + Epsilon) break;
            part.Tween.GoTo(position - part.At);
        }
    }

    internal override void Stop()
    {
        if (IsDone) return;
        base.Stop();
        for (int i = 0; i < parts.Count; i++) parts[i].Tween.Stop();
    }

    internal override void KillTargeting(SceneObject o)
    {
        if (IsDone) return;
        if (ReferenceEquals(target, o)) { Stop(); return; }
        for (int i = 0; i < parts.Count; i++) parts[i].Tween.KillTargeting(o);
    }
}

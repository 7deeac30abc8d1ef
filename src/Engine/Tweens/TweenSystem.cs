using System.Numerics;

namespace FistStreet.Engine;

/// <summary>
/// Runs the world's tweens and sequences once per frame, after routines. Tweens made before the
/// tween phase advance in the same frame; tweens made during it (in a callback) from the next one.
/// Parts of a sequence are driven by their sequence, not from here. Nothing is allocated per frame
/// once the lists have grown to the number of tweens in play.
/// </summary>
public sealed class TweenSystem
{
    readonly World world;
    /// <summary>Tweens that advance this frame.</summary>
    readonly List<Tween> playing = new(64);
    /// <summary>Tweens made since the last tween phase; they join <see cref="playing"/> at the next one.</summary>
    readonly List<Tween> added = new(16);
    /// <summary>Ended number tweens that their makers let go of, for the next ones.</summary>
    readonly Stack<FloatTween> spare = new(64);   // room for a crowded fight's
    /// <summary>Ended moves and turns that their makers let go of.</summary>
    readonly Stack<VectorTween> spareVectors = new(64);
    bool advancing;

    internal TweenSystem(World world) { this.world = world; }

    /// <summary>Tweens and sequences (not counting parts of sequences) that have not finished.</summary>
    public int ActiveCount => CountActive(playing) + CountActive(added);

    /// <summary>Tweens started so far, new or taken up again.</summary>
    public long Started { get; private set; }

    internal void Add(Tween tween)
    {
        Started++;
        tween.listed = true;
        added.Add(tween);
    }

    /// <summary>A number tween: an ended one that was let go of, if there is one, else a new one.</summary>
    internal FloatTween Float(SceneObject? target, FloatProperty property, object subject, string? materialName,
        float from, float to, float duration, Action<object, float>? stateSetter = null)
    {
        if (!spare.TryPop(out var t)) return new FloatTween(world, target, property, subject, materialName, from, to, duration, stateSetter);
        t.Begin(target, property, subject, materialName, from, to, duration, stateSetter);
        return t;
    }

    /// <summary>A move or turn: an ended one that was let go of, if there is one, else a new one.</summary>
    internal VectorTween Vector(Transform transform, bool angles, Vector3 to, float duration)
        => spareVectors.TryPop(out var t) ? t.Begin(transform, angles, to, duration) : new VectorTween(transform, angles, to, duration);

    /// <summary>An ended tween let go of by its maker and out of every list: one of a kind the
    /// world makes again is kept for the next.</summary>
    internal void Spare(Tween t)
    {
        if (t is FloatTween f) spare.Push(f);
        else if (t is VectorTween v) spareVectors.Push(v);
    }

    internal void Advance(float scaledDt, float unscaledDt)
    {
        advancing = true;
        for (int i = 0; i < added.Count; i++) playing.Add(added[i]);
        added.Clear();
        for (int i = 0; i < playing.Count; i++)
        {
            var t = playing[i];
            if (t.parent == null) t.Advance(t.unscaled ? unscaledDt : scaledDt);
        }
        advancing = false;
        RemoveDead();
    }

    /// <summary>Drops finished tweens and those that have become parts of a sequence.</summary>
    internal void RemoveDead()
    {
        if (advancing) return;
        Compact(playing);
        Compact(added);
    }

    /// <summary>Kills, without completing, every tween that moves this object and every sequence it
    /// owns, including parts of other sequences.</summary>
    public void KillAll(SceneObject target)
    {
        if (target is null) return;
        KillTargeting(playing, target);
        KillTargeting(added, target);
    }

    static void KillTargeting(List<Tween> list, SceneObject target)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].parent == null) list[i].KillTargeting(target);
    }

    static bool Live(Tween t) => t.parent == null && !t.IsDone;

    static int CountActive(List<Tween> list)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++) if (Live(list[i])) n++;
        return n;
    }

    void Compact(List<Tween> list)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (Live(t)) { list[kept++] = t; continue; }
            t.listed = false;
            // leaving the list for good: one let go of by its maker can be used again
            if (t.forgotten && t.parent == null) Spare(t);
        }
        list.RemoveRange(kept, list.Count - kept);
    }
}

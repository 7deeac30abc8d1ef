namespace FistStreet.Engine;

/// <summary>
/// Advances every animator once per frame, after tweens, in creation order, and so fires their
/// events. An animator joins when it is first created or enabled and stays until its object is
/// destroyed; disabled or inactive ones are passed over. Events may destroy or deactivate objects,
/// play other states or create new animators: an animator created during the advance starts
/// advancing on the next frame.
/// </summary>
public sealed class AnimationSystem
{
    readonly World world;
    readonly List<Animator> animators = new();
    readonly List<Animator> joining = new();
    bool advancing;

    internal AnimationSystem(World world) { this.world = world; }

    /// <summary>Animators known to the system (including disabled ones), for tests and diagnostics.</summary>
    public int Count => animators.Count + joining.Count;

    internal void Register(Animator a)
    {
        if (advancing) joining.Add(a);
        else Insert(a);
    }

    /// <summary>Keeps the list in creation order even when an object created earlier is activated later.</summary>
    void Insert(Animator a)
    {
        int i = animators.Count;
        while (i > 0 && animators[i - 1].order > a.order) i--;
        animators.Insert(i, a);
    }

    internal void Advance(float scaledDt)
    {
        if (!(scaledDt > 0)) return;
        advancing = true;
        try
        {
            for (int i = 0; i < animators.Count; i++)
            {
                var a = animators[i];
                if (a.destroyed || !a.IsActiveAndEnabled || a.SceneObject.destroyQueued) continue;
                try { a.Advance(scaledDt); }
                catch (Exception e) { world.Log.Fault(a.SafeName, "Animator.Advance", e); }
            }
        }
        finally { advancing = false; }
        for (int i = 0; i < joining.Count; i++) Insert(joining[i]);
        joining.Clear();
    }

    internal void RemoveDead()
    {
        if (advancing) return; // the destroyed are passed over and removed next time
        animators.RemoveAll(static a => a.destroyed);
        joining.RemoveAll(static a => a.destroyed);
    }
}

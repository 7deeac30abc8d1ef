using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Presentation;

/// <summary>
/// How an effect looks alive and how it ends, set in its template: it grows in from a fraction
/// of its size, turns about z, fades its sprites out at the end of its life and removes its
/// object when the life is over. A life of 0 leaves the removal to whoever spawned it.
/// Effects that code clones without a lifetime carry one of these, so nothing is left behind.
/// </summary>
[Level.LevelComponent]
public class EffectLife : Component
{
    /// <summary>Seconds from start until the object is removed; 0: never by this component.</summary>
    public float Life;
    /// <summary>The last seconds of the life, in which every sprite of the effect fades out.</summary>
    public float FadeOut;
    /// <summary>The size it starts at, as a fraction of its size at start (1: no growing).</summary>
    public float GrowFrom = 1;
    /// <summary>Seconds it takes to grow to its full size.</summary>
    public float GrowTime;
    /// <summary>Degrees a second about z (counter-clockwise when positive).</summary>
    public float Spin;

    /// <summary>The size it grows to.</summary>
    Vector3 full;

    protected override void OnStart()
    {
        if (Life > 0) World.Destroy(SceneObject, Life);
        if (GrowTime > 0 && GrowFrom != 1) Grow();
        if (Life > 0 && FadeOut > 0) RunAfter(MathF.Max(0, Life - FadeOut), static life => ((EffectLife)life).FadeAtTheEnd(), nameof(FadeAtTheEnd));
    }

    protected override void OnFrame()
    {
        if (Spin == 0) return;
        var a = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(a.X, a.Y, a.Z + Spin * World.Time.DeltaTime);
    }

    void Grow()
    {
        full = Transform.LocalScale;
        Transform.LocalScale = full * GrowFrom;
        Tweens.Float(GrowFrom, 1, GrowTime, this, static (life, f) => ((EffectLife)life).GrowTo(f), SceneObject).Forget();
    }

    void GrowTo(float f)
    {
        // the facing sign of x may change while it grows: keep whatever sign it has now
        var now = Transform.LocalScale;
        Transform.LocalScale = new Vector3(MathF.CopySign(MathF.Abs(full.X) * f, now.X), full.Y * f, full.Z);
    }

    void FadeAtTheEnd()
    {
        // The sprites gathered and handed to their fades at once, in the world's scratch list.
        var sprites = GameState.Of(World).Fading;
        sprites.Clear();
        SceneObject.GetComponentsInChildren(sprites);
        foreach (var s in sprites) Tweens.Fade(s, 0, FadeOut).SetEase(Ease.Linear).Forget();
        sprites.Clear();
    }
}

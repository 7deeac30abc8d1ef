using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Level;

namespace FistStreet.Game.Presentation;

/// <summary>
/// A trail of fading copies behind a fast mover: every <see cref="Period"/> seconds, while
/// <see cref="Showing"/> holds, a copy of <see cref="shadow"/> (its own picture, not the mover's
/// pose) is left where the mover is, fades out and is removed after its life, also when the mover
/// goes first. A mover heading left (its <see cref="Base.Direction"/> x exactly -1) leaves copies
/// flipped. The kinds of trail differ only in when they show and in their times.
/// </summary>
public abstract class AfterImage : Component
{
    /// <summary>The copy left behind; it needs a sprite renderer.</summary>
    [ClonesOnStart] public SceneObject shadow;

    protected abstract float Period { get; }
    protected abstract float DepthOffset { get; }
    protected abstract float FadeSeconds { get; }
    protected abstract float LifeSeconds { get; }
    protected abstract string RoutineName { get; }
    protected abstract bool Showing();

    protected Base Owner { get; private set; }

    protected override void OnStart()
    {
        Owner = GetComponent<Base>();
        if (Owner == null)
        {
            World.Log.WriteOnce("trail|" + SceneObject.Path, $"level error: {SceneObject.Path} {GetType().Name} needs a Base on its object; no trail");
            return;
        }
        if (!ClonesOnStartAttribute.MayClone(this, shadow, nameof(shadow))) return;
        StartRoutine(Trail(), RoutineName);
    }

    IEnumerator<Wait> Trail()
    {
        while (true)
        {
            if (Showing()) Leave();
            yield return Wait.Seconds(Period);
        }
    }

    void Leave()
    {
        if (!shadow) return;
        var copy = World.CloneReusing(shadow);
        copy.Transform.Position = Transform.Position + new Vector3(0, 0, DepthOffset);
        World.Destroy(copy, LifeSeconds);
        var look = copy.GetComponentInChildren<SpriteRenderer>();
        if (look == null)
        {
            World.Log.WriteOnce("trail-look|" + SceneObject.Path, $"level error: {SceneObject.Path} {GetType().Name}.shadow '{shadow.Name}' has no SpriteRenderer; its copies show nothing");
            return;
        }
        Tweens.Fade(look, 0, FadeSeconds).Forget();
        if (Owner.Direction.X == -1) look.FlipX = true;
    }
}

/// <summary>The hero's trail while he runs in flight (a speed of 13 or more), unless sealed.</summary>
[LevelComponent]
public class 残影 : AfterImage
{
    const float FastEnough = 13f;

    protected override float Period => 0.02f;
    protected override float DepthOffset => 0.01f;
    protected override float FadeSeconds => 0.1f;
    protected override float LifeSeconds => 0.2f;
    protected override string RoutineName => "残影q";
    protected override bool Showing() => !Owner.Seal && Owner.RunSpeed >= FastEnough && Owner.FlyState;
}

/// <summary>The flying motorbike's trail while it charges (not holding, not sealed).</summary>
[LevelComponent]
public class AfterImageComponent : AfterImage
{
    SetPieces.carbrain brain;

    protected override float Period => 0.02f;
    protected override float DepthOffset => 0f;
    protected override float FadeSeconds => 0.5f;
    protected override float LifeSeconds => 1f;
    protected override string RoutineName => "残影";

    protected override bool Showing()
    {
        brain ??= GetComponent<SetPieces.carbrain>();
        if (brain == null)
        {
            World.Log.WriteOnce("trail-brain|" + SceneObject.Path, $"level error: {SceneObject.Path} AfterImageComponent needs a carbrain on its object; no trail");
            return false;
        }
        return !Owner.Seal && !brain.stop;
    }
}

/// <summary>The boss's trail while his brain says he is dodging (its flag 正在闪避). The brain is
/// found on the boss's object by its type name and the flag read by name, so the trail needs
/// nothing of the brain but that one bool field or property.</summary>
[LevelComponent]
public class boss残影 : AfterImage
{
    const string BrainType = "BossBrain";
    const string DodgingFlag = "正在闪避";

    Func<bool> dodging;

    protected override float Period => 0.01f;
    protected override float DepthOffset => 0.01f;
    protected override float FadeSeconds => 0.1f;
    protected override float LifeSeconds => 0.5f;
    protected override string RoutineName => "残影q";
    protected override bool Showing() => (dodging ??= FindDodging())();

    Func<bool> FindDodging()
    {
        foreach (var c in SceneObject.Components)
        {
            var type = c.GetType();
            if (type.Name != BrainType) continue;
            const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
            // read through a compiled getter: reflection's GetValue would box the flag at every look
            if (type.GetField(DodgingFlag, Public) is { } f && f.FieldType == typeof(bool))
                return Expression.Lambda<Func<bool>>(Expression.Field(Expression.Constant(c, type), f)).Compile();
            if (type.GetProperty(DodgingFlag, Public) is { CanRead: true } p && p.PropertyType == typeof(bool) && p.GetGetMethod() is { } get)
                return get.CreateDelegate<Func<bool>>(c);
        }
        World.Log.WriteOnce("trail-boss|" + SceneObject.Path, $"level error: {SceneObject.Path} boss残影 needs a {BrainType} with a bool {DodgingFlag} on its object; no trail");
        return static () => false;
    }
}

/// <summary>A light that would breathe; it does nothing.</summary>
[LevelComponent]
public class BreathLiight : Component
{
}

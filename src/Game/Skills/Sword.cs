using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Skills;

/// <summary>
/// The boss's great sword: one swing for his ultimate. It fades in, rises, then sweeps down in a
/// full turn; as it comes down the camera shakes and a slash flashes where the sword is.
/// The sprite on its object fades through its material value "_Fade".
/// </summary>
[Level.LevelComponent]
public class Sword : Component
{
    const float FadeIn = 0.2f;
    static readonly Vector3 Raised = new(0, 0, 60.88f);
    const float RaiseTime = 0.4f;
    static readonly Vector3 SwungDown = new(0, 0, -353.1f);
    const float SwingTime = 0.8f;
    /// <summary>From the start of the downward swing to the slash.</summary>
    const float SlashAfter = 0.2f;
    const float SlashLife = 1f;
    /// <summary>From the slash to the end of the routine.</summary>
    const float Settle = 0.7f;

    /// <summary>Swings the sword once; the swing ends by itself 1.3 seconds later.</summary>
    public void Attack() => StartRoutine(AttackWay(), nameof(AttackWay));

    IEnumerator<Wait> AttackWay()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            sprite.SetFloat("_Fade", 0);
            Tweens.MaterialFloat(sprite, "_Fade", 1, FadeIn);
        }
        var raise = Tweens.Rotate(Transform, Raised, RaiseTime).SetEase(Ease.OutCubic);
        yield return Wait.For(raise);
        Tweens.Rotate(Transform, SwungDown, SwingTime).SetEase(Ease.OutCubic);
        yield return Wait.Seconds(SlashAfter);
        ScreenShake.Shake(World, 0.5f, 0.5f, 10, 90);
        var slash = SkillSupport.CloneTemplate(World, "SwordSlash10");
        slash.Transform.Position = Transform.Position;
        World.Destroy(slash, SlashLife);
        yield return Wait.Seconds(Settle);
    }
}

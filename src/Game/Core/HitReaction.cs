namespace FistStreet.Game.Core;

/// <summary>How every fighter takes a blow, the hero and the street's fighters alike: the sound,
/// the knock-back, and the launch of a heavy blow with its juggle strength.</summary>
public static class HitReaction
{
    public const string HitSound = "14_sound_HardPunch3.wav";
    /// <summary>A blow this strong launches the fighter hit (its "hurtfly").</summary>
    public const float HeavyBlow = 9f;
    public const float KnockBack = 0.4f;
    public const float KnockBackSeconds = 0.3f;
    /// <summary>The launch's strength before the juggle adds to it.</summary>
    public const float LaunchBase = 300f;
    /// <summary>Each launch within one juggle adds this to the juggle strength, up to <see cref="JuggleCap"/>.</summary>
    public const float JuggleStep = 20f;
    public const float JuggleCap = 100f;
}

using System.Runtime.CompilerServices;

namespace FistStreet.Engine.Audio.Synth;

/// <summary>
/// A level over time, 0..1. Two kinds:
/// a hit (attack, then an exponential fall that reaches silence, -60 dB, exactly at
/// attack + decay), and an ADSR (attack, decay to the sustain level, hold it while the gate is
/// open, then release to silence). Attacks are straight ramps, so transients stay sharp; every
/// falling segment follows the same exponential curve and lands exactly on its target, so a
/// sound never ends on a step.
/// </summary>
public sealed class Envelope
{
    /// <summary>ln(1000): the curve falls by 60 dB over a whole segment.</summary>
    const float CurveDepth = 6.9077554f;
    static readonly float CurveFloor = MathF.Exp(-CurveDepth);

    public bool IsAdsr { get; }
    public float Attack { get; }
    public float Decay { get; }
    public float Sustain { get; }
    public float Release { get; }

    Envelope(bool adsr, float attack, float decay, float sustain, float release)
    {
        IsAdsr = adsr;
        Attack = Math.Max(0, attack);
        Decay = Math.Max(0, decay);
        Sustain = Math.Clamp(sustain, 0, 1);
        Release = Math.Max(0, release);
    }

    /// <summary>A percussive envelope: up in <paramref name="attack"/> seconds, down to silence in <paramref name="decay"/> more.</summary>
    public static Envelope Hit(float attack, float decay) => new(false, attack, decay, 0, 0);

    public static Envelope Adsr(float attack, float decay, float sustain, float release) => new(true, attack, decay, sustain, release);

    /// <summary>Seconds until silence when the gate closes after <paramref name="gate"/> seconds (hits ignore the gate).</summary>
    public float Length(float gate) => IsAdsr ? Math.Max(0, gate) + Release : Attack + Decay;

    /// <summary>The first corner of the curve after <paramref name="t"/> (the end of the attack, of
    /// the decay, the gate closing, silence), or infinity; renderers interpolate between corners.</summary>
    public float NextCorner(float t, float gate)
    {
        float next = float.PositiveInfinity;
        Consider(Attack, t, ref next);
        if (!IsAdsr) { Consider(Attack + Decay, t, ref next); return next; }
        if (Attack + Decay < gate) Consider(Attack + Decay, t, ref next);
        Consider(gate, t, ref next);
        Consider(gate + Release, t, ref next);
        return next;
    }

    static void Consider(float corner, float t, ref float next)
    {
        if (corner > t && corner < next) next = corner;
    }

    /// <summary>The level <paramref name="t"/> seconds after the start, the gate closing at <paramref name="gate"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float At(float t, float gate)
    {
        if (t < 0) return 0;
        if (!IsAdsr)
        {
            if (t < Attack) return t / Attack;
            return Fall((t - Attack) / Decay);
        }
        if (t < gate) return Opened(t);
        float release = (t - gate) / Release;
        return Opened(gate) * Fall(release);
    }

    /// <summary>The ADSR while the gate is open.</summary>
    float Opened(float t)
    {
        if (t < Attack) return t / Attack;
        return Sustain + (1 - Sustain) * Fall((t - Attack) / Decay);
    }

    /// <summary>The falling curve: 1 at x = 0, exactly 0 from x = 1 on (x may be NaN or infinite for a zero-length segment).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Fall(float x)
    {
        if (!(x < 1)) return 0;
        if (x <= 0) return 1;
        return (MathF.Exp(-CurveDepth * x) - CurveFloor) / (1 - CurveFloor);
    }
}

/// <summary>A value moving from <see cref="From"/> to <see cref="To"/> over <see cref="Time"/> seconds,
/// then staying there; exponential (even steps in pitch) or linear. Pitch sweeps and filter sweeps use it.</summary>
public readonly struct Ramp
{
    public readonly float From, To, Time;
    public readonly bool Exponential;

    public Ramp(float from, float to, float time, bool exponential = true)
    {
        From = from; To = to; Time = time;
        Exponential = exponential && from > 0 && to > 0;
    }

    /// <summary>A value that does not move.</summary>
    public static Ramp Constant(float value) => new(value, value, 0, false);

    public bool Moves => Time > 0 && From != To;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float At(float t)
    {
        if (!(t < Time)) return To;
        if (t <= 0) return From;
        float x = t / Time;
        return Exponential ? From * MathF.Pow(To / From, x) : From + (To - From) * x;
    }
}

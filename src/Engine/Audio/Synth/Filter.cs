using System.Runtime.CompilerServices;

namespace FistStreet.Engine.Audio.Synth;

public enum FilterType { Lowpass, Highpass, Bandpass }

/// <summary>What a filter does: its type, cutoff (Hz, possibly sweeping), resonance and steepness.</summary>
public sealed class FilterSpec
{
    public FilterType Type = FilterType.Lowpass;
    /// <summary>Cutoff in Hz over time (for a band-pass, its centre).</summary>
    public Ramp Cutoff = Ramp.Constant(1000);
    /// <summary>Resonance; 0.707 is flat (no bump at the cutoff).</summary>
    public float Q = 0.7071f;
    /// <summary>2 (12 dB an octave) or 4 (24 dB an octave).</summary>
    public int Poles = 2;
}

/// <summary>
/// A state-variable filter (the trapezoidal, zero-delay-feedback form): stable at any cutoff,
/// even one swept every sample. Two stages in a row make the 4-pole version. The band-pass is
/// scaled to a gain of 1 at its centre.
/// </summary>
public struct Filter
{
    readonly FilterType type;
    readonly bool fourPoles;
    readonly float k, rate;
    readonly Ramp cutoff;
    float a1, a2, a3;
    float s1, s2, t1, t2;
    float lastCutoff;

    public Filter(FilterSpec spec, float rate)
    {
        type = spec.Type;
        fourPoles = spec.Poles >= 4;
        k = 1f / Math.Max(0.05f, spec.Q);
        this.rate = rate;
        cutoff = spec.Cutoff;
        a1 = a2 = a3 = 0;
        s1 = s2 = t1 = t2 = 0;
        lastCutoff = -1;
        Tune(cutoff.At(0));
    }

    void Tune(float hz)
    {
        lastCutoff = hz;
        hz = Math.Clamp(hz, 10f, rate * 0.48f);
        float g = MathF.Tan(MathF.PI * hz / rate);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    /// <summary>Sets the cutoff to where the sweep is <paramref name="t"/> seconds in (called every
    /// few samples while it moves; nothing to do for a fixed cutoff).</summary>
    public void At(float t)
    {
        if (!cutoff.Moves) return;
        float hz = cutoff.At(t);
        if (hz != lastCutoff) Tune(hz);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float y = Stage(x, ref s1, ref s2);
        return fourPoles ? Stage(y, ref t1, ref t2) : y;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float Stage(float v0, ref float ic1, ref float ic2)
    {
        float v3 = v0 - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        switch (type)
        {
            case FilterType.Lowpass: return v2;
            case FilterType.Highpass: return v0 - k * v1 - v2;
            default: return k * v1;
        }
    }
}

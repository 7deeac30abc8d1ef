using System.Runtime.CompilerServices;

namespace FistStreet.Engine.Audio.Synth;

public enum EffectKind { Drive, Filter, Echo, Reverb }

/// <summary>
/// An effect over a whole buffer: soft-clip drive, a (sweepable) filter, an echo with damped
/// repeats, or a short room reverb. Dry signal stays at full level; <see cref="MixLevel"/> is the
/// level of the wet signal added to it.
/// </summary>
public sealed class Effect
{
    public EffectKind Kind;
    /// <summary>Drive amount (0 = none, 1 = gentle, 4+ = crunchy).</summary>
    public float Amount = 1;
    public FilterSpec? Filter;
    /// <summary>Echo: seconds between repeats.</summary>
    public float Delay = 0.2f;
    /// <summary>Echo: level of each repeat relative to the one before, below 1.</summary>
    public float Feedback = 0.35f;
    /// <summary>Echo and reverb: how much the repeats lose their highs, 0..1.</summary>
    public float Damp = 0.3f;
    /// <summary>Reverb: seconds for the tail to fall by 60 dB.</summary>
    public float Decay = 0.8f;
    /// <summary>Reverb: room size, scaling the reflection times (0.5..2).</summary>
    public float Size = 1;
    public float MixLevel = 0.25f;

    /// <summary>Seconds the effect rings on after its input stops (for sizing a sound).</summary>
    public float Tail => Kind switch
    {
        EffectKind.Echo => Feedback <= 0 ? Delay : Math.Min(4f, Delay * MathF.Ceiling(MathF.Log(0.001f) / MathF.Log(Math.Min(Feedback, 0.95f)))),
        EffectKind.Reverb => Decay,
        _ => 0,
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(float[] buffer, int rate)
    {
        switch (Kind)
        {
            case EffectKind.Drive:
                if (Amount <= 0) break;
                float makeup = Mix.DriveMakeup(Amount);
                for (int i = 0; i < buffer.Length; i++) buffer[i] = Mix.Saturate(buffer[i] * Amount) * makeup;
                break;
            case EffectKind.Filter:
                var f = new Synth.Filter(Filter ?? throw new InvalidOperationException("a filter effect needs its filter"), rate);
                for (int i = 0; i < buffer.Length; i++)
                {
                    if ((i & 31) == 0) f.At(i / (float)rate);
                    buffer[i] = f.Process(buffer[i]);
                }
                break;
            case EffectKind.Echo:
                Echo(buffer, rate);
                break;
            case EffectKind.Reverb:
                Reverb(buffer, rate);
                break;
        }
    }

    /// <summary>A delay line feeding back on itself. The repeats are damped by averaging each with the
    /// one before (a gentle low-pass that keeps no running state, so the loop stays quick).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Echo(float[] buffer, int rate)
    {
        var line = new float[Math.Max(1, (int)MathF.Round(Delay * rate))];
        float damp = Math.Clamp(Damp, 0, 1) * 0.5f, keep = 1 - damp;
        float previous = 0;
        int at = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float dry = buffer[i];
            float wet = line[at];
            line[at] = dry + (wet * keep + previous * damp) * Feedback;
            previous = wet;
            if (++at == line.Length) at = 0;
            buffer[i] = dry + wet * MixLevel;
        }
    }

    // Reflection times (seconds) of the parallel combs and the series all-passes, chosen apart
    // from each other so their echoes do not line up into a metallic ring.
    static readonly float[] CombTimes = { 0.0297f, 0.0337f, 0.0371f, 0.0411f, 0.0437f, 0.0473f };
    static readonly float[] AllPassTimes = { 0.0050f, 0.0017f };
    const float AllPassGain = 0.6f;

    /// <summary>Parallel damped combs into series all-passes, a block of samples at a time: each
    /// comb runs over the block in turn and is damped like the echo, so nothing in its loop waits
    /// on the sample before.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Reverb(float[] buffer, int rate)
    {
        const int block = 2048;
        int combs = CombTimes.Length;
        var lines = new float[combs + AllPassTimes.Length][];
        var at = new int[lines.Length];
        var previous = new float[combs];
        var feedback = new float[combs];
        for (int c = 0; c < combs; c++)
        {
            float seconds = CombTimes[c] * Math.Clamp(Size, 0.25f, 3f);
            lines[c] = new float[Math.Max(1, (int)(seconds * rate))];
            feedback[c] = MathF.Pow(10, -3 * seconds / Math.Max(0.05f, Decay));
        }
        for (int p = 0; p < AllPassTimes.Length; p++) lines[combs + p] = new float[Math.Max(1, (int)(AllPassTimes[p] * rate))];
        float damp = Math.Clamp(Damp, 0, 1) * 0.5f, keep = 1 - damp;
        float scale = MixLevel / combs;
        Span<float> wet = stackalloc float[block];

        for (int start = 0; start < buffer.Length; start += block)
        {
            int n = Math.Min(block, buffer.Length - start);
            var dry = buffer.AsSpan(start, n);
            wet.Clear();
            for (int c = 0; c < combs; c++)
            {
                var line = lines[c];
                float g = feedback[c], last = previous[c];
                int a = at[c];
                for (int i = 0; i < n; i++)
                {
                    float y = line[a];
                    line[a] = dry[i] + (y * keep + last * damp) * g;
                    last = y;
                    if (++a == line.Length) a = 0;
                    wet[i] += y;
                }
                previous[c] = last;
                at[c] = a;
            }
            for (int p = combs; p < lines.Length; p++)
            {
                var line = lines[p];
                int a = at[p];
                for (int i = 0; i < n; i++)
                {
                    float delayed = line[a];
                    float input = wet[i] + delayed * AllPassGain;
                    line[a] = input;
                    if (++a == line.Length) a = 0;
                    wet[i] = delayed - input * AllPassGain;
                }
                at[p] = a;
            }
            for (int i = 0; i < n; i++) dry[i] += wet[i] * scale;
        }
    }
}

using System.Runtime.CompilerServices;

namespace FistStreet.Engine.Audio.Synth;

/// <summary>Whole-buffer sample work: levels, fades, DC removal, normalising, soft clipping and
/// folding a loop's overrun back onto its start.</summary>
public static class Mix
{
    public static float DbToGain(float db) => MathF.Pow(10, db / 20);
    public static float GainToDb(float gain) => gain > 0 ? 20 * MathF.Log10(gain) : float.NegativeInfinity;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (var s in samples)
        {
            float a = MathF.Abs(s);
            if (a > peak) peak = a;
        }
        return peak;
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return 0;
        double sum = 0;
        foreach (var s in samples) sum += s * (double)s;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Adds <paramref name="src"/> times <paramref name="gain"/> into <paramref name="dst"/> from <paramref name="offset"/> on (what does not fit is dropped).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Add(float[] dst, ReadOnlySpan<float> src, int offset, float gain)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = offset + i;
            if (j < 0) continue;
            if (j >= dst.Length) break;
            dst[j] += src[i] * gain;
        }
    }

    /// <summary>Scales the samples so the loudest is at <paramref name="peakDb"/> dBFS (silence stays silent).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalise(float[] samples, float peakDb)
    {
        float peak = Peak(samples);
        if (peak <= 0) return;
        float gain = DbToGain(peakDb) / peak;
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    /// <summary>The samples up to the last one louder than <paramref name="relativeDb"/> below the
    /// peak (the same array when nothing is cut).</summary>
    public static float[] TrimSilentEnd(float[] samples, float relativeDb)
    {
        float threshold = Peak(samples) * DbToGain(relativeDb);
        int end = samples.Length;
        while (end > 1 && MathF.Abs(samples[end - 1]) <= threshold) end--;
        if (end == samples.Length) return samples;
        return samples.AsSpan(0, end).ToArray();
    }

    /// <summary>Raised-cosine fades over the first and last seconds given, so a sound starts and ends at 0.</summary>
    public static void Fade(float[] samples, int rate, float inSeconds, float outSeconds)
    {
        int n = samples.Length;
        int fadeIn = Math.Min(n, (int)MathF.Ceiling(inSeconds * rate));
        int fadeOut = Math.Min(n, (int)MathF.Ceiling(outSeconds * rate));
        for (int i = 0; i < fadeIn; i++) samples[i] *= Smooth(i / (float)fadeIn);
        for (int i = 0; i < fadeOut; i++) samples[n - 1 - i] *= Smooth(i / (float)fadeOut);
    }

    /// <summary>0 at 0, 1 at 1, flat at both ends.</summary>
    static float Smooth(float x) => 0.5f - 0.5f * MathF.Cos(MathF.PI * x);

    /// <summary>Takes out any constant offset (a gentle high-pass at a few Hz).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveDc(float[] samples, int rate)
    {
        float r = 1 - 2 * MathF.PI * 8f / rate;
        float x1 = 0, y1 = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            float y = x - x1 + r * y1;
            x1 = x; y1 = y;
            samples[i] = y;
        }
    }

    /// <summary>A tanh-shaped saturation curve (a rational fit, cheap enough for every sample):
    /// straight through 0, bending smoothly to exactly ±1 at ±3 and flat beyond.</summary>
    public static float Saturate(float x)
    {
        if (x >= 3) return 1;
        if (x <= -3) return -1;
        float x2 = x * x;
        return x * (27 + x2) / (27 + 9 * x2);
    }

    /// <summary>Drive: the gain that keeps a full-level sample at full level after
    /// <c>Saturate(x * drive)</c>.</summary>
    public static float DriveMakeup(float drive) => drive > 0 ? 1 / Saturate(drive) : 1;

    /// <summary>
    /// Makes a seamless loop of <paramref name="loopLength"/> samples from a render that ran on
    /// past the loop's end with its content continuing as it would on the next pass. The overrun
    /// (what plays right after the end) is crossfaded into the loop's first samples, so the last
    /// sample leads straight into the first, and tails (echoes, held notes) carry over the seam.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] FoldLoop(float[] rendered, int loopLength)
    {
        var loop = new float[loopLength];
        Array.Copy(rendered, loop, Math.Min(loopLength, rendered.Length));
        int overlap = Math.Min(rendered.Length - loopLength, loopLength);
        for (int i = 0; i < overlap; i++)
        {
            float w = i / (float)overlap;   // 0: all overrun, 1: all loop start
            loop[i] = loop[i] * w + rendered[loopLength + i] * (1 - w);
        }
        return loop;
    }
}

using System.Runtime.CompilerServices;

namespace FistStreet.Engine.Audio.Synth;

/// <summary>The source of a layer: a tone (sine, square, saw, triangle) or a noise.</summary>
public enum Wave { Sine, Square, Saw, Triangle, White, Pink, Brown, Crackle }

/// <summary>
/// A tone oscillator with its phase in 0..1. The saw and square are band-limited with a
/// polynomial correction at each jump, so high notes do not fold back as harsh aliases; the
/// triangle's harmonics fall fast enough to need none. Every wave starts at phase 0: the sine and
/// triangle start at 0, so a sound that opens on them does not click.
/// </summary>
public struct Oscillator
{
    public float Phase;
    /// <summary>Share of the cycle a square spends high (0.5 is a plain square).</summary>
    public float Width;

    public Oscillator(float phase, float width = 0.5f) { Phase = phase; Width = width; }

    public static bool IsTone(Wave w) => w <= Wave.Triangle;

    /// <summary>The next sample, the phase moving on by <paramref name="dt"/> cycles (frequency / sample rate).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(Wave wave, float dt)
    {
        if (dt < 0) dt = 0; else if (dt > 0.45f) dt = 0.45f;
        float p = Phase;
        float v;
        switch (wave)
        {
            case Wave.Sine:
                v = MathF.Sin(2 * MathF.PI * p);
                break;
            case Wave.Saw:
                v = 2 * p - 1 - Blep(p, dt);
                break;
            case Wave.Square:
                float w = Width;
                float fall = p - w;
                if (fall < 0) fall += 1;
                v = (p < w ? 1f : -1f) + Blep(p, dt) - Blep(fall, dt);
                break;
            case Wave.Triangle:
                float q = p + 0.75f;
                if (q >= 1) q -= 1;
                v = 4 * MathF.Abs(q - 0.5f) - 1;
                break;
            default:
                v = 0;
                break;
        }
        p += dt;
        if (p >= 1) p -= 1;
        Phase = p;
        return v;
    }

    /// <summary>The correction that rounds off a unit jump at phase 0, spread over one sample either side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Blep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}

/// <summary>
/// Seeded noise: the same seed always gives the same samples (no clock, no shared random source).
/// White is flat; pink falls 3 dB an octave (a sum of leaky integrators); brown falls 6 dB an
/// octave (one leaky integrator); crackle is sparse random pops, about <c>density</c> a second.
/// </summary>
public struct NoiseSource
{
    uint state;
    readonly uint seed;
    float b0, b1, b2, b3, b4, b5, b6, brown;

    public NoiseSource(uint seed)
    {
        this.seed = seed == 0 ? 0x9E3779B9u : seed;
        state = this.seed;
        b0 = b1 = b2 = b3 = b4 = b5 = b6 = brown = 0;
    }

    /// <summary>Back to the first random number of the seed; the pink and brown smoothing carries
    /// on from where it is, so rewinding makes no jump.</summary>
    public void Rewind() => state = seed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float White()
    {
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(Wave wave, float popChance)
    {
        float w = White();
        switch (wave)
        {
            case Wave.White:
                return w;
            case Wave.Pink:
                b0 = 0.99886f * b0 + w * 0.0555179f;
                b1 = 0.99332f * b1 + w * 0.0750759f;
                b2 = 0.96900f * b2 + w * 0.1538520f;
                b3 = 0.86650f * b3 + w * 0.3104856f;
                b4 = 0.55000f * b4 + w * 0.5329522f;
                b5 = -0.7616f * b5 - w * 0.0168980f;
                float pink = b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362f;
                b6 = w * 0.115926f;
                return pink * 0.11f;
            case Wave.Brown:
                brown = (brown + 0.02f * w) / 1.02f;
                return brown * 3.5f;
            case Wave.Crackle:
                // w is uniform in -1..1: a pop when it lands in a sliver of width 2 * chance.
                float u = (w + 1) * 0.5f;
                if (u >= popChance) return 0;
                float size = u / popChance;            // 0..1, its own uniform number
                return (White() < 0 ? -1f : 1f) * (0.25f + 0.75f * size);
            default:
                return 0;
        }
    }
}

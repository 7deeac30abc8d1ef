using System.Runtime.CompilerServices;

namespace FistStreet.Engine.Audio.Synth;

/// <summary>
/// One voice of a sound: a source (tone or noise) through a drive and then a filter (which
/// smooths the edge the drive adds), shaped by an
/// envelope and a tremolo, at a gain, starting <see cref="At"/> seconds in. A sound is a list of
/// layers; an instrument is a list of layers played at each note (tones given by
/// <see cref="Ratio"/> follow the note, those given by <see cref="Freq"/> do not).
/// </summary>
public sealed class Layer
{
    public Wave Wave = Wave.Sine;
    /// <summary>Tone frequency in Hz (when <see cref="Ratio"/> is 0).</summary>
    public float Freq = 440;
    /// <summary>Tone frequency as a multiple of the note's (instruments only); 0 = use <see cref="Freq"/>.</summary>
    public float Ratio;
    /// <summary>Pitch sweep: where the frequency goes (Hz, or a ratio when <see cref="Ratio"/> is set) and how fast.</summary>
    public float SweepTo, SweepTime;
    public bool SweepExponential = true;
    /// <summary>Null: full level for the layer's whole length.</summary>
    public Envelope? Envelope;
    /// <summary>ADSR only, in sounds: seconds the gate stays open (default: attack + decay).</summary>
    public float Hold = -1;
    public FilterSpec? Filter;
    public float Drive;
    public float Gain = 1;
    public float At;
    /// <summary>Seconds the layer lasts; 0 = as long as its envelope (or the whole sound when it has none).</summary>
    public float Length;
    /// <summary>Unison: several copies of the tone spread over <see cref="Detune"/> cents.</summary>
    public int Voices = 1;
    public float Detune;
    /// <summary>Square waves: share of the cycle spent high.</summary>
    public float Width = 0.5f;
    /// <summary>Amplitude wobble: rate (Hz), depth (0..1) and sharpness (1 = smooth, higher = short bursts).</summary>
    public float TremoloRate, TremoloDepth, TremoloSharp = 1;
    /// <summary>Pitch wobble: rate (Hz) and depth (semitones).</summary>
    public float VibratoRate, VibratoDepth;
    /// <summary>Crackle: pops a second.</summary>
    public float Density = 40;
    /// <summary>Mixed into the noise seed, to get another take of the same noise.</summary>
    public uint Seed;

    /// <summary>Seconds the layer sounds with the gate open for <paramref name="gate"/> seconds; 0 = to the end of the sound.</summary>
    public float Duration(float gate)
    {
        if (Length > 0) return Length;
        return Envelope?.Length(gate) ?? 0;
    }
}

/// <summary>
/// Renders layers into buffers. The source, drive and filter run every sample; the slow controls
/// (envelope, pitch, tremolo, filter sweep) are worked out every <see cref="ControlBlock"/>
/// samples and at each corner of the envelope, and followed in straight lines in between, which
/// keeps attacks exact and saves most of the cost.
/// </summary>
public static class LayerRenderer
{
    const int MaxVoices = 16;
    const int ControlBlock = 32;

    /// <summary>
    /// Adds the layer into <paramref name="dst"/> from sample <paramref name="start"/>.
    /// <paramref name="noteFreq"/> is the note's frequency for tones given by ratio;
    /// <paramref name="gate"/> the seconds an ADSR's gate stays open; <paramref name="seed"/>
    /// seeds the noise. With <paramref name="period"/> above 0 the layer is part of a loop of that
    /// many samples: its noise repeats every period and its steady tones and wobbles are nudged
    /// to a whole number of cycles per period, so the loop's next pass continues it exactly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Render(Layer layer, float[] dst, int start, int rate, float noteFreq, float gate, float velocity, uint seed, int period = 0)
    {
        if (start >= dst.Length) return;
        float duration = layer.Duration(gate);
        int count = duration > 0 ? (int)MathF.Ceiling(duration * rate) : dst.Length - start;
        count = Math.Min(count, dst.Length - start);
        if (count <= 0) return;

        var c = new Controls(layer, rate, noteFreq, gate, period);
        bool tone = Oscillator.IsTone(layer.Wave);
        int voices = tone ? Math.Clamp(layer.Voices, 1, MaxVoices) : 1;
        Span<Oscillator> osc = stackalloc Oscillator[voices];
        Span<float> spread = stackalloc float[voices];
        var noise = new NoiseSource(seed ^ (layer.Seed * 0x9E3779B1u));
        for (int v = 0; v < voices; v++)
        {
            // The first voice starts at phase 0 (a clean start); the others at seeded phases so they do not start in step.
            osc[v] = new Oscillator(v == 0 ? 0 : (noise.White() + 1) * 0.5f, layer.Width);
            float cents = voices == 1 ? 0 : layer.Detune * (v / (float)(voices - 1) - 0.5f);
            spread[v] = MathF.Pow(2, cents / 1200f);
        }
        noise.Rewind();
        float voiceScale = 1f / MathF.Sqrt(voices);
        float popChance = Math.Clamp(layer.Density / rate, 0f, 1f);
        bool filtered = layer.Filter != null;
        var filter = layer.Filter != null ? new Filter(layer.Filter, rate) : default;
        float drive = layer.Drive, makeup = Mix.DriveMakeup(drive);
        float gain = layer.Gain * velocity;
        var wave = layer.Wave;
        float invRate = 1f / rate;

        float level0 = c.Level(0), freq0 = c.Freq(0);
        int i = 0;
        while (i < count)
        {
            int end = Math.Min(count, i + ControlBlock);
            if (c.Envelope != null)
            {
                int corner = (int)MathF.Ceiling(c.Envelope.NextCorner(i * invRate, gate) * rate);
                if (corner > i && corner < end) end = corner;
            }
            float t1 = end * invRate;
            float level1 = c.Level(t1), freq1 = c.Freq(t1);
            if (filtered) filter.At(i * invRate);
            float stepLevel = (level1 - level0) / (end - i), stepFreq = (freq1 - freq0) / (end - i);
            float level = level0, freq = freq0;
            for (; i < end; i++)
            {
                float x;
                if (tone)
                {
                    x = 0;
                    float dt = freq * invRate;
                    for (int v = 0; v < voices; v++) x += osc[v].Next(wave, dt * spread[v]);
                    x *= voiceScale;
                }
                else
                {
                    if (period > 0 && (start + i) % period == 0) noise.Rewind();
                    x = noise.Next(wave, popChance);
                }
                if (drive > 0) x = Mix.Saturate(x * drive) * makeup;
                if (filtered) x = filter.Process(x);
                dst[start + i] += x * level * gain;
                level += stepLevel;
                freq += stepFreq;
            }
            level0 = level1;
            freq0 = freq1;
        }
    }

    /// <summary>A layer's slow controls at a time: its level (envelope times tremolo) and its pitch.</summary>
    readonly struct Controls
    {
        public readonly Envelope? Envelope;
        readonly float gate, tremoloRate, tremoloDepth, tremoloSharp, vibratoRate, vibratoDepth;
        readonly Ramp pitch;

        public Controls(Layer layer, int rate, float noteFreq, float gate, int period)
        {
            Envelope = layer.Envelope;
            this.gate = gate;
            float baseFreq = layer.Ratio > 0 ? noteFreq * layer.Ratio : layer.Freq;
            float sweepTo = layer.Ratio > 0 ? noteFreq * layer.SweepTo : layer.SweepTo;
            pitch = layer.SweepTime > 0 ? new Ramp(baseFreq, sweepTo, layer.SweepTime, layer.SweepExponential) : Ramp.Constant(baseFreq);
            tremoloRate = layer.TremoloRate;
            vibratoRate = layer.VibratoRate;
            if (period > 0)
            {
                float seconds = period / (float)rate;
                if (!pitch.Moves) pitch = Ramp.Constant(WholeCycles(baseFreq, seconds));
                tremoloRate = WholeCycles(tremoloRate, seconds);
                vibratoRate = WholeCycles(vibratoRate, seconds);
            }
            tremoloDepth = tremoloRate > 0 ? Math.Clamp(layer.TremoloDepth, 0, 1) : 0;
            tremoloSharp = Math.Max(0.1f, layer.TremoloSharp);
            vibratoDepth = vibratoRate > 0 ? layer.VibratoDepth / 12f : 0;
        }

        public float Level(float t)
        {
            float level = Envelope?.At(t, gate) ?? 1;
            if (tremoloDepth > 0)
            {
                float lobe = 0.5f + 0.5f * MathF.Cos(2 * MathF.PI * tremoloRate * t);
                if (tremoloSharp != 1) lobe = MathF.Pow(lobe, tremoloSharp);
                level *= 1 - tremoloDepth + tremoloDepth * lobe;
            }
            return level;
        }

        public float Freq(float t)
        {
            float f = pitch.At(t);
            if (vibratoDepth != 0) f *= MathF.Pow(2, vibratoDepth * MathF.Sin(2 * MathF.PI * vibratoRate * t));
            return f;
        }
    }

    static float WholeCycles(float hz, float seconds)
    {
        if (hz <= 0 || seconds <= 0) return hz;
        return MathF.Max(1, MathF.Round(hz * seconds)) / seconds;
    }
}

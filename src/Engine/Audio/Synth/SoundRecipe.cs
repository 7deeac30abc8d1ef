namespace FistStreet.Engine.Audio.Synth;

/// <summary>
/// How to make one named clip. Both kinds end the same way (<see cref="Finish"/>): the effects
/// in order, DC taken out, then a one-shot gets short fades at both ends and a loop has its
/// overrun folded onto its start; last, the clip is normalised to <see cref="PeakDb"/>.
/// Rendering is deterministic: the same recipe gives the same samples, on any thread.
/// </summary>
public abstract class ClipRecipe
{
    public const int DefaultRate = 44100;
    /// <summary>Below this, relative to the peak, the end of a one-shot counts as silence.</summary>
    public const float SilenceDb = -72;

    public string Name = "";
    public int Rate = DefaultRate;
    public List<Effect> Effects = new();
    /// <summary>Peak level of the finished clip in dBFS.</summary>
    public float PeakDb = -1;
    /// <summary>One-shots: fade-in and fade-out in seconds (the fade-in is kept tiny so hits stay sharp).</summary>
    public float FadeIn = 0.001f, FadeOut = 0.01f;
    /// <summary>Picks another take of the recipe's noise.</summary>
    public uint Seed = 1;

    /// <summary>Makes the clip, using every core where the recipe can share out its work.</summary>
    public AudioClip Render() => Render(AllCores);

    /// <summary>Makes the clip; the recipe's own parallel loops run with <paramref name="parallel"/>
    /// (pass a scheduler there to keep the making to a share of the cores).</summary>
    public abstract AudioClip Render(ParallelOptions parallel);

    static readonly ParallelOptions AllCores = new();

    /// <summary>The length of the clip in samples, known without making it.</summary>
    public abstract int Frames { get; }

    /// <summary>A clip of this recipe's name, rate and length whose samples come later.</summary>
    public AudioClip Pending() => AudioClip.Pending(Name, Rate, Frames);

    /// <summary>A rough measure of the rendering work, for scheduling the biggest first.</summary>
    public abstract long Cost { get; }

    /// <param name="loopLength">Above 0: the samples of one pass of a loop (the buffer runs on past it).</param>
    /// <param name="trimTail">One-shots sized by their layers and effects: drop the silent end of the estimate.</param>
    protected AudioClip Finish(float[] buffer, int loopLength, bool trimTail = false)
    {
        foreach (var e in Effects) e.Apply(buffer, Rate);
        Mix.RemoveDc(buffer, Rate);
        float[] samples;
        if (loopLength > 0) samples = Mix.FoldLoop(buffer, loopLength);
        else
        {
            samples = trimTail ? Mix.TrimSilentEnd(buffer, SilenceDb) : buffer;
            Mix.Fade(samples, Rate, FadeIn, FadeOut);
        }
        Mix.Normalise(samples, PeakDb);
        return new AudioClip(Name, samples, Rate);
    }

    /// <summary>A noise seed from the recipe's name and seed and the given numbers; the same on every run
    /// (string.GetHashCode is not: it changes from process to process).</summary>
    protected uint SeedFor(int a, int b = 0, int c = 0)
    {
        uint h = 2166136261u;
        foreach (char ch in Name) h = (h ^ ch) * 16777619u;
        h = (h ^ Seed) * 16777619u;
        h = (h ^ (uint)a) * 16777619u;
        h = (h ^ (uint)b) * 16777619u;
        h = (h ^ (uint)c) * 16777619u;
        return h;
    }

    /// <summary>Seconds the effects ring on after the sound stops.</summary>
    protected float EffectTails()
    {
        float tail = 0;
        foreach (var e in Effects) tail += e.Tail;
        return tail;
    }
}

/// <summary>A sound effect: layers mixed together, as a one-shot or a seamless loop.</summary>
public sealed class SoundRecipe : ClipRecipe
{
    public List<Layer> Layers = new();
    /// <summary>Seconds; 0 = the longest layer plus the effects' tails. A loop's length is its period.</summary>
    public float Length;
    public bool Loop;
    /// <summary>Loops: seconds rendered past the end and crossfaded onto the start.</summary>
    public float LoopOverlap = 0.25f;

    /// <summary>The gate of an ADSR layer in a sound: its hold, or its attack and decay.</summary>
    static float GateOf(Layer l) => l.Hold >= 0 ? l.Hold : l.Envelope == null ? 0 : l.Envelope.Attack + l.Envelope.Decay;

    public float Seconds
    {
        get
        {
            if (Length > 0) return Length;
            float end = 0;
            foreach (var l in Layers) end = Math.Max(end, l.At + l.Duration(GateOf(l)));
            return end + EffectTails();
        }
    }

    public override long Cost => (long)(Seconds * Rate) * Math.Max(1, Layers.Count);

    public override int Frames => Math.Max(1, (int)MathF.Ceiling(Seconds * Rate));

    public override AudioClip Render(ParallelOptions parallel)
    {
        int length = Frames;
        int period = Loop ? length : 0;
        int overlap = Loop ? Math.Min(length, (int)(LoopOverlap * Rate)) : 0;
        var buffer = new float[length + overlap];
        for (int i = 0; i < Layers.Count; i++)
        {
            var l = Layers[i];
            LayerRenderer.Render(l, buffer, (int)MathF.Round(l.At * Rate), Rate, 0, GateOf(l), 1, SeedFor(i), period);
        }
        return Finish(buffer, period, trimTail: Length <= 0);
    }
}

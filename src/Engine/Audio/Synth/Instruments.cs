/*
 * Builds a new set of layers on each request, so a caller can alter the gains, filters or layer
 * list it receives without touching a later request. The percussive presets use hit envelopes and
 * leave the ratio at 0, so their pitch and length stay the same whatever the note or gate. The
 * pitched ones use ratios and ADSR envelopes: for a 110 Hz note the bass plays a saw at 110 Hz and
 * a sine at 55 Hz, and rings for 0.07 s after the gate closes. Filter cutoffs are in Hz
 * throughout, so they stay put as the note moves.
 */
namespace FistStreet.Engine.Audio.Synth;

/// <summary>
/// The sequencer's ready-made instruments: "kick", "snare", "hat", "bass", "lead" and "pad".
/// Music recipes name them, or build their own from layers.
/// </summary>
public static class Instruments
{
    /// <summary>
    /// Kept by hand in step with the switch in Preset: a name listed here without an arm there
    /// would give null. The match is exact and case-sensitive, so "Kick" also gives null.
    /// </summary>
    public static readonly string[] Names = { "kick", "snare", "hat", "bass", "lead", "pad" };

    /// <summary>A fresh copy of the named instrument, or null.</summary>
    public static Instrument? Preset(string name) => name switch
    {
        "kick" => Make(name, 1f,
            // the body: a sine falling fast from a knock to a low boom
            new Layer { Wave = Wave.Sine, Freq = 150, SweepTo = 48, SweepTime = 0.11f, Envelope = Envelope.Hit(0.001f, 0.42f), Drive = 1.4f },
            // the beater click
            new Layer
            {
                Wave = Wave.White, Envelope = Envelope.Hit(0.0005f, 0.012f), Gain = 0.22f,
                Filter = new FilterSpec { Type = FilterType.Bandpass, Cutoff = Ramp.Constant(3200), Q = 0.9f }
            }),
        "snare" => Make(name, 1f,
            new Layer { Wave = Wave.Triangle, Freq = 200, SweepTo = 165, SweepTime = 0.05f, Envelope = Envelope.Hit(0.001f, 0.13f), Gain = 0.55f },
            new Layer
            {
                Wave = Wave.White, Envelope = Envelope.Hit(0.001f, 0.24f), Gain = 0.75f,
                Filter = new FilterSpec { Type = FilterType.Highpass, Cutoff = Ramp.Constant(1400) }
            },
            new Layer
            {
                Wave = Wave.White, Envelope = Envelope.Hit(0.0005f, 0.05f), Gain = 0.35f,
                Filter = new FilterSpec { Type = FilterType.Bandpass, Cutoff = Ramp.Constant(5200), Q = 1.2f }
            }),
        "hat" => Make(name, 1f,
            new Layer
            {
                Wave = Wave.White, Envelope = Envelope.Hit(0.0005f, 0.06f), Gain = 0.5f,
                Filter = new FilterSpec { Type = FilterType.Highpass, Cutoff = Ramp.Constant(7500), Poles = 4 }
            },
            new Layer
            {
                Wave = Wave.Square, Freq = 5400, Voices = 3, Detune = 900, Envelope = Envelope.Hit(0.0005f, 0.04f), Gain = 0.12f,
                Filter = new FilterSpec { Type = FilterType.Highpass, Cutoff = Ramp.Constant(8000) }
            }),
        "bass" => Make(name, 0.8f,
            new Layer
            {
                Wave = Wave.Saw, Ratio = 1, Envelope = Envelope.Adsr(0.003f, 0.18f, 0.55f, 0.07f), Drive = 1.2f,
                Filter = new FilterSpec { Cutoff = new Ramp(1400, 320, 0.16f), Q = 1.1f, Poles = 4 }
            },
            new Layer { Wave = Wave.Sine, Ratio = 0.5f, Envelope = Envelope.Adsr(0.004f, 0.1f, 0.9f, 0.07f), Gain = 0.6f }),
        "lead" => Make(name, 0.85f,
            new Layer
            {
                Wave = Wave.Square, Ratio = 1, Width = 0.32f, Voices = 2, Detune = 14, Envelope = Envelope.Adsr(0.006f, 0.16f, 0.7f, 0.12f),
                VibratoRate = 5.5f, VibratoDepth = 0.12f, Filter = new FilterSpec { Cutoff = new Ramp(4200, 2600, 0.2f), Q = 0.9f }
            },
            new Layer
            {
                Wave = Wave.Saw, Ratio = 2, Envelope = Envelope.Adsr(0.006f, 0.1f, 0.35f, 0.1f), Gain = 0.25f,
                Filter = new FilterSpec { Cutoff = Ramp.Constant(5000) }
            }),
        "pad" => Make(name, 0.95f,
            new Layer
            {
                Wave = Wave.Saw, Ratio = 1, Voices = 3, Detune = 24, Envelope = Envelope.Adsr(0.35f, 0.6f, 0.8f, 0.7f),
                Filter = new FilterSpec { Cutoff = Ramp.Constant(1600), Q = 0.7f }
            },
            new Layer { Wave = Wave.Triangle, Ratio = 0.5f, Envelope = Envelope.Adsr(0.4f, 0.5f, 0.9f, 0.7f), Gain = 0.35f }),
        _ => null,
    };

    /// <summary>
    /// Copies the array into a new list, which can then grow or shrink, but the Layer objects in it
    /// are the ones passed in. Instruments stay independent only because Preset constructs its
    /// layers anew on each call; passing cached layers here would make them shared. The gate value
    /// is stored as given, without clamping, and layers with hit envelopes ignore the gate when
    /// their length is worked out.
    /// </summary>
    static Instrument Make(string name, float gate, params Layer[] layers) =>
        new() { Name = name, Gate = gate, Layers = new List<Layer>(layers) };
}

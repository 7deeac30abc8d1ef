/*
 * Checks sound synthesis and playback from recipe text down to mixed output samples. Most
 * rendering tests parse JSON through One, render the clip and measure its samples, while the
 * envelope, layer and filter tests call those types directly and compare them with levels worked
 * out by hand. The recipe-error tests need no audio: parsing must throw with the file, object and
 * field at fault. The mixer tests pass play and stop commands to Apply, then draw samples with
 * Pull, so the order of Apply, Fill and Pull calls is itself what they test. No mutable state is
 * shared, since every test builds its own clips, filters and mixers.
 */
using FistStreet.Engine;
using FistStreet.Engine.Audio;
using FistStreet.Engine.Audio.Synth;
using Xunit;

namespace FistStreet.Tests.Engine;

public class SynthTests
{
    /// <summary>
    /// Buffer sizes and time-to-index sums use this rate, as do the filters built here. It must
    /// also match the rate a recipe gets when it names none, because the half-second clip below is
    /// expected to hold Rate / 2 samples.
    /// </summary>
    const int Rate = 44100;

    /// <summary>
    /// Takes only the first recipe of the text, so a second one would be parsed and ignored. Busy
    /// and Hum have a comma after their last layer, so the parser has to accept trailing commas for
    /// these tests to get as far as rendering.
    /// </summary>
    static ClipRecipe One(string json) => SoundRecipeLoader.Parse(json, "test.json")[0];

    /// <summary>A sound using most of what a layer can do: noise, sweeps, unison, drive, tremolo, effects.</summary>
    const string Busy = """
        { "sounds": [ { "name": "busy", "layers": [
            { "wave": "sine", "freq": 150, "sweep": { "to": 45, "time": 0.09 }, "env": { "attack": 0.001, "decay": 0.3 }, "drive": 3, "gain": 4 },
            { "wave": "pink", "env": { "attack": 0.001, "decay": 0.2 }, "filter": { "type": "lowpass", "cutoff": 3000, "to": 200, "time": 0.2, "poles": 4 } },
            { "wave": "saw", "freq": 220, "voices": 4, "detune": 30, "env": { "attack": 0.05, "decay": 0.1, "sustain": 0.5, "hold": 0.2, "release": 0.1 },
              "tremolo": { "rate": 9, "depth": 0.7, "sharp": 3 }, "vibrato": { "rate": 5, "depth": 0.3 } },
            { "wave": "crackle", "density": 200, "at": 0.05, "env": { "attack": 0.01, "decay": 0.3 }, "filter": { "type": "bandpass", "cutoff": 2000, "q": 2 } },
          ],
          "effects": [ { "type": "drive", "amount": 2 }, { "type": "echo", "delay": 0.08, "feedback": 0.4 }, { "type": "reverb", "decay": 0.5, "mix": 0.3 } ] } ] }
        """;

    /// <summary>Two bars of drums, a pad chord ringing over the seam and an echoing lead holding its
    /// last note into it.</summary>
    const string Song = """
        { "music": [ { "name": "song", "tempo": 150, "bars": 2, "swing": 0.1,
            "instruments": { "kick": "kick", "hat": "hat", "pad": "pad", "lead": { "preset": "lead", "gate": 1 } },
            "patterns": {
              "beat": "x...x...x...x.xX",
              "hats": "xoxoxoxoxoxoxoxo",
              "chord": "A3+C4+E4 ---------------",
              "line": "A4 . C5 - E5 . G5! . A5 - - - G5 . E5 -"
            },
            "tracks": [
              { "instrument": "kick", "play": ["beat"] },
              { "instrument": "hat", "gain": 0.3, "play": ["hats"] },
              { "instrument": "pad", "gain": 0.4, "play": ["chord", "chord -4"], "effects": [ { "type": "reverb", "decay": 1.5, "mix": 0.5 } ] },
              { "instrument": "lead", "gain": 0.5, "play": [".", "line"], "effects": [ { "type": "echo", "delay": 0.3, "feedback": 0.5 } ] }
            ] } ] }
        """;

    /// <summary>A looping engine: a hum with a chop, noise under it.</summary>
    const string Hum = """
        { "sounds": [ { "name": "hum", "length": 1.0, "loop": true, "layers": [
            { "wave": "pink", "filter": { "type": "lowpass", "cutoff": 800 }, "tremolo": { "rate": 10.3, "depth": 0.9, "sharp": 5 } },
            { "wave": "saw", "freq": 61.7, "gain": 0.4, "filter": { "type": "lowpass", "cutoff": 400 } },
          ],
          "effects": [ { "type": "reverb", "decay": 0.6, "mix": 0.3 } ] } ] }
        """;

    // ------------------------------------------------------------------ determinism and levels

    [Theory]
    [InlineData(Busy)]
    [InlineData(Song)]
    [InlineData(Hum)]
    public void The_same_recipe_gives_the_same_samples(string json)
    {
        // The text is parsed anew for each render, so equal output can't come from something kept
        // on one recipe object.
        var a = One(json).Render();
        var b = One(json).Render();
        Assert.Equal(a.Samples.Length, b.Samples.Length);
        // The comparison is exact, with no tolerance: noise that drew on a clock or a shared
        // random source would fail here.
        Assert.True(a.Samples.AsSpan().SequenceEqual(b.Samples), "two renders of one recipe differ");

        // The seed picks another take of the noise: the same recipe with another seed differs.
        var reseeded = One(json.Replace("\"name\": ", "\"seed\": 9, \"name\": ")).Render();
        // Each recipe text has a single "name" key, so the Replace adds one seed and changes
        // nothing else. Any difference must therefore come from the seed.
        Assert.False(a.Samples.AsSpan().SequenceEqual(reseeded.Samples));
    }

    [Fact]
    public void A_loud_one_shot_is_normalised_below_full_scale_and_starts_and_ends_at_silence()
    {
        var clip = One(Busy).Render();
        float peak = Mix.Peak(clip.Samples);
        // The peak has to sit at -1 dB, which is about 0.891 of full scale. The allowed band runs
        // from roughly 0.886 to 0.896.
        Assert.InRange(Mix.GainToDb(peak), -1.05f, -0.95f);
        Assert.True(Math.Abs(clip.Samples[0]) < 1e-4f, $"first sample {clip.Samples[0]}");
        Assert.True(Math.Abs(clip.Samples[^1]) < 1e-4f, $"last sample {clip.Samples[^1]}");
        // the fade-in is a millisecond: the transient is still there within 3 ms
        Assert.True(Mix.Peak(clip.Samples.AsSpan(0, Rate * 3 / 1000)) > 0.3f * peak);
    }

    [Fact]
    public void A_one_shot_sized_by_its_layers_ends_where_its_sound_does()
    {
        var clip = One("""{ "sounds": [ { "name": "blip", "layers": [ { "wave": "sine", "freq": 500, "env": { "attack": 0.001, "decay": 0.2 } } ] } ] }""").Render();
        // Attack and decay end at 0.001 + 0.2 = 0.201 s, the upper bound. The lower bound leaves
        // room for a clip that stops in the faint tail: at 0.15 s the envelope is already down to
        // about 0.005.
        Assert.InRange(clip.Length, 0.15f, 0.201f);
        var fixedLength = One("""{ "sounds": [ { "name": "blip", "length": 0.5, "layers": [ { "wave": "sine", "freq": 500, "env": { "attack": 0.001, "decay": 0.2 } } ] } ] }""").Render();
        // An explicit length wins over the envelope: 0.5 s gives 22050 samples although the layer
        // is silent after 0.201 s.
        Assert.Equal(Rate / 2, fixedLength.Samples.Length);
    }

    // ------------------------------------------------------------------ envelopes

    // Fall(x) = (1000^-x - 0.001) / 0.999: the curve every falling segment follows.
    static readonly float FallHalf = (MathF.Pow(10, -1.5f) - 0.001f) / 0.999f;

    /// <summary>
    /// Each row gives the envelope kind, the time, the level the segment starts or rests at, and
    /// whether that level is to be scaled by FallHalf. The scaled rows sit at the middle of a
    /// falling segment, where the curve is far below half: FallHalf is about 0.031.
    /// </summary>
    [Theory]
    // a hit: attack 10 ms, silent 100 ms later
    [InlineData(false, 0.0, 0.0, false)]
    [InlineData(false, 0.005, 0.5, false)]
    [InlineData(false, 0.01, 1.0, false)]
    [InlineData(false, 0.06, 1.0, true)]    // half way down the fall
    [InlineData(false, 0.11, 0.0, false)]
    [InlineData(false, 0.5, 0.0, false)]
    // an ADSR, gate open for 0.5 s: attack 10 ms, decay 100 ms to 0.5, release 200 ms
    [InlineData(true, 0.01, 1.0, false)]
    [InlineData(true, 0.11, 0.5, false)]
    [InlineData(true, 0.3, 0.5, false)]
    [InlineData(true, 0.5, 0.5, false)]
    [InlineData(true, 0.6, 0.5, true)]      // half way through the release
    [InlineData(true, 0.7, 0.0, false)]
    public void Envelopes_are_at_known_levels_at_known_times(bool adsr, double t, double level, bool halfWayDown)
    {
        var env = adsr ? Envelope.Adsr(0.01f, 0.1f, 0.5f, 0.2f) : Envelope.Hit(0.01f, 0.1f);
        // For the ADSR at 0.6 s the gate closed at 0.5 s and half of the 0.2 s release has passed,
        // so the expected level is 0.5 * 0.0307, about 0.015.
        float expected = (float)level * (halfWayDown ? FallHalf : 1);
        // The 0.5 s gate is handed to the hit envelope too, yet its rows expect silence at 0.11 s:
        // a hit falls without waiting for the gate to close.
        Assert.Equal(expected, env.At((float)t, 0.5f), 3);
    }

    [Fact]
    public void A_gate_closing_during_the_attack_releases_from_where_the_level_got_to()
    {
        // The gate closes at 0.05 s, half way up the 0.1 s attack, so the linear rise has reached
        // 0.5. The 0.2 s release starts there: its middle is at 0.15 s and its end at 0.05 + 0.2 =
        // 0.25 s, which is also the length. The decay never runs.
        var env = Envelope.Adsr(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0.5f, env.At(0.05f, 0.05f), 3);
        Assert.Equal(0.5f * FallHalf, env.At(0.15f, 0.05f), 3);
        Assert.Equal(0f, env.At(0.25f, 0.05f));
        Assert.Equal(0.25f, env.Length(0.05f), 5);
    }

    [Fact]
    public void A_rendered_layer_follows_its_envelope()
    {
        // A 2 kHz sine reaches its peak every 22 samples, so the loudest sample of each
        // millisecond shows the envelope there.
        var layer = new Layer { Wave = Wave.Sine, Freq = 2000, Envelope = Envelope.Adsr(0.02f, 0.1f, 0.5f, 0.1f) };
        // One second of buffer is far more than the layer needs. Its gate closes at 0.3 s and the
        // release lasts 0.1 s, which leaves a stretch after 0.4 s that must stay empty.
        var buffer = new float[Rate];
        LayerRenderer.Render(layer, buffer, 0, Rate, 0, 0.3f, 1, 1);
        foreach (float t in new[] { 0.01f, 0.02f, 0.07f, 0.2f, 0.35f, 0.45f })
        {
            int at = (int)(t * Rate);
            // The window starts 22 samples before the moment and spans 44, about half a
            // millisecond either side. That is two cycles of the 2 kHz tone, so it always takes in
            // peaks of both signs.
            float level = Mix.Peak(buffer.AsSpan(at - Rate / 2000, Rate / 1000));
            // The margin is 5 percent plus a fixed 0.01. At 0.2 s the sustain of 0.5 allows 0.465
            // to 0.535; at 0.45 s the expected level is 0, where a percentage alone would leave no
            // margin at all.
            Assert.InRange(level, layer.Envelope.At(t, 0.3f) * 0.95f - 0.01f, layer.Envelope.At(t, 0.3f) * 1.05f + 0.01f);
        }
        // Looking from 0.41 s on skips the last of the release, so an exact zero can be demanded.
        Assert.Equal(0f, Mix.Peak(buffer.AsSpan((int)(0.41f * Rate))));
    }

    [Fact]
    public void A_pitch_sweep_lands_on_its_target()
    {
        var layer = new Layer { Wave = Wave.Sine, Freq = 800, SweepTo = 200, SweepTime = 0.1f, Length = 0.5f };
        var buffer = new float[Rate / 2];
        LayerRenderer.Render(layer, buffer, 0, Rate, 0, 0, 1, 1);
        // A sine crosses zero twice a cycle, hence the division by 2. In 10 ms, 800 Hz gives about
        // 16 crossings and each one counts for 50 Hz, so the range is wide and leans downwards
        // because the pitch is already falling.
        Assert.InRange(Crossings(buffer.AsSpan(0, Rate / 100)) / 0.01f / 2, 700, 820);     // first 10 ms: near 800 Hz
        // The window runs from 0.2 s to 0.4 s, well after the 0.1 s sweep. At 200 Hz it holds
        // about 80 crossings, each worth 2.5 Hz, which permits a much tighter range than the one
        // above.
        Assert.InRange(Crossings(buffer.AsSpan(Rate / 5, Rate / 5)) / 0.2f / 2, 195, 205); // after the sweep: 200 Hz
    }

    /// <summary>
    /// Counts changes of sign between neighbours, with zero taken as positive. A run such as -0.1,
    /// 0, 0.1 therefore counts once and not twice. Fewer than two samples give 0.
    /// </summary>
    static int Crossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    // ------------------------------------------------------------------ filters

    /// <summary>Gain in dB of the filter for a steady sine (measured after it settles).</summary>
    static float GainDb(FilterSpec spec, float hz)
    {
        // A filter carries state from sample to sample, so each measurement starts with a new one.
        // Its At is not called here, which is why this helper is used with constant cutoffs only.
        var f = new Filter(spec, Rate);
        int n = Rate / 5;
        double inSum = 0, outSum = 0;
        for (int i = 0; i < n; i++)
        {
            float x = MathF.Sin(2 * MathF.PI * hz * i / Rate);
            float y = f.Process(x);
            // The skip comes after Process on purpose: the first 0.1 s still has to run through
            // the filter to settle it, and only then is left out of the sums. The other 0.1 s is
            // measured, 25 cycles at 250 Hz.
            if (i < n / 2) continue;
            inSum += x * x;
            outSum += y * y;
        }
        // The sums are energies, not amplitudes, so the factor is 10 and not 20. An output with a
        // hundredth of the input's energy comes out at -20 dB.
        return 10 * (float)Math.Log10(outSum / inSum);
    }

    [Theory]
    // 2-pole low-pass at 1 kHz: flat below, 12 dB an octave above
    [InlineData(FilterType.Lowpass, 2, 250, -1, 1)]
    [InlineData(FilterType.Lowpass, 2, 1000, -4, -2)]
    [InlineData(FilterType.Lowpass, 2, 2000, -14, -10)]
    [InlineData(FilterType.Lowpass, 2, 4000, -27, -22)]
    [InlineData(FilterType.Lowpass, 2, 8000, -40, -33)]
    // 4 poles: twice as steep
    [InlineData(FilterType.Lowpass, 4, 250, -1, 1)]
    [InlineData(FilterType.Lowpass, 4, 2000, -27, -21)]
    [InlineData(FilterType.Lowpass, 4, 4000, -52, -45)]
    // high-pass: the mirror image
    [InlineData(FilterType.Highpass, 2, 4000, -1, 1)]
    [InlineData(FilterType.Highpass, 2, 250, -27, -22)]
    // band-pass (Q 2): a gain of 1 at the centre, falling either side
    [InlineData(FilterType.Bandpass, 2, 1000, -0.5, 0.5)]
    [InlineData(FilterType.Bandpass, 2, 4000, -20, -15)]
    [InlineData(FilterType.Bandpass, 2, 250, -20, -15)]
    public void Filters_pass_their_band_and_attenuate_beyond_the_cutoff(FilterType type, int poles, float hz, float minDb, float maxDb)
    {
        // A Q of 0.7071 gives a two-pole filter no bump and puts it 3 dB down at its cutoff, which
        // the 1000 Hz row checks with its range of -4 to -2. With a Q of 2 that row would fail, so
        // only the band-pass uses it.
        var spec = new FilterSpec { Type = type, Cutoff = Ramp.Constant(1000), Poles = poles, Q = type == FilterType.Bandpass ? 2 : 0.7071f };
        Assert.InRange(GainDb(spec, hz), minDb, maxDb);
    }

    [Fact]
    public void A_swept_cutoff_closes_the_filter_over_its_time()
    {
        var f = new Filter(new FilterSpec { Cutoff = new Ramp(10000, 200, 0.5f) }, Rate);
        var y = new float[Rate];
        for (int i = 0; i < y.Length; i++)
        {
            // The cutoff has to be moved to the sample's time before the sample is processed.
            // Without this call the sweep would have no time to follow.
            f.At(i / (float)Rate);
            y[i] = f.Process(MathF.Sin(2 * MathF.PI * 2000 * i / Rate));
        }
        // The early window covers 0.05 to 0.1 s, while the cutoff is still high, and a sine at
        // full level has an RMS of 0.707. The late one covers 0.75 to 0.85 s, after the sweep
        // ended at 0.5 s. There 2 kHz is ten times the 200 Hz cutoff, where even two poles leave
        // about a hundredth, well under the fiftieth asked for.
        float early = Mix.Rms(y.AsSpan(Rate / 20, Rate / 20)), late = Mix.Rms(y.AsSpan(Rate * 3 / 4, Rate / 10));
        Assert.InRange(early, 0.6f, 0.75f);    // 2 kHz passes while the cutoff is high
        Assert.True(late < early / 50, $"late {late} vs early {early}");
    }

    // ------------------------------------------------------------------ music and loops

    [Theory]
    [InlineData(120, 2, 4, 44100)]
    [InlineData(132, 24, 4, 44100)]
    [InlineData(160, 3, 3, 22050)]
    public void A_music_loop_lasts_its_bars_times_beats_times_sixty_over_tempo(int tempo, int bars, int beats, int rate)
    {
        // The pattern is one bar long, four steps for each beat, and is played once in the list
        // whatever the number of bars. The clip must still last all the bars, so the list has to
        // be repeated to fill them.
        var json = $$"""
            { "music": [ { "name": "m", "tempo": {{tempo}}, "bars": {{bars}}, "beatsPerBar": {{beats}}, "rate": {{rate}},
                "instruments": { "kick": "kick" }, "patterns": { "p": "{{string.Concat(Enumerable.Repeat("x...", beats))}}" },
                "tracks": [ { "instrument": "kick", "play": ["p"] } ] } ] }
            """;
        var clip = One(json).Render();
        Assert.Equal(rate, clip.SampleRate);
        // The product is rounded once, at the very end. 2 bars of 4 beats at 120 give 4 s or
        // 176400 samples; 24 bars at 132 give 1924363.6, so 1924364; 3 bars of 3 at 160 and 22050
        // Hz give 74418.75, so 74419. Rounding each beat or step first would drift away from
        // these.
        Assert.Equal((int)Math.Round(bars * beats * 60.0 / tempo * rate), clip.Samples.Length);
    }

    [Theory]
    [InlineData(Song)]
    [InlineData(Hum)]
    public void A_loop_runs_from_its_last_sample_into_its_first_without_a_jump(string json)
    {
        var s = One(json).Render().Samples;
        // Without the fold, the held note, the chord and the echoes would stop dead at the seam: a click.
        AssertSeamless(s, "loop");
        Assert.True(Mix.Rms(s.AsSpan(0, 2000)) > 0.01f, "the loop starts with what rings over from its end");
    }

    /// <summary>The step from a loop's last sample to its first is an ordinary step of the signal:
    /// within three times the RMS of all its sample-to-sample steps.</summary>
    internal static void AssertSeamless(float[] s, string name)
    {
        // The steps are squared and summed in double because a loop has many thousands of them and
        // each square is tiny.
        double sum = 0;
        for (int i = 1; i < s.Length; i++) sum += (s[i] - s[i - 1]) * (double)(s[i] - s[i - 1]);
        // The step over the seam is not part of the sum, so a click can't raise the limit it is
        // judged by. A pure sine's largest step is about 1.41 times its RMS step, which leaves a
        // limit of 3 some slack. The array needs at least two samples.
        float typicalStep = (float)Math.Sqrt(sum / (s.Length - 1));
        float seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= 3 * typicalStep, $"{name}: seam step {seam}, typical step {typicalStep}");
    }

    [Fact]
    public void Notes_names_and_numbers()
    {
        // A note number is 12 * (octave + 1) plus the semitone above C: Bb2 is 12 * 3 + 10 = 46.
        // In E-1 the minus belongs to the octave, giving 0 + 4. A plain number is taken as it
        // stands.
        foreach (var (text, midi) in new[] { ("A4", 69), ("C4", 60), ("C#4", 61), ("Bb2", 46), ("E-1", 4), ("60", 60), ("G9", 127) })
        {
            Assert.True(Note.TryParse(text, out int m), text);
            Assert.Equal(midi, m);
        }
        // The bad ones lie just outside the rules: G#9 and "128" are one above the top number 127,
        // "C" has no octave, and "C##4" has a sharp too many.
        foreach (var bad in new[] { "H2", "C", "128", "C##4", "", "x", "G#9" })
            Assert.False(Note.TryParse(bad, out _), bad);
        Assert.Equal(440f, Note.Frequency(69), 3);
        Assert.Equal(261.626f, Note.Frequency(60), 2);
    }

    [Fact]
    public void The_pattern_notation_reads_hits_notes_chords_and_holds()
    {
        // Spaces and the bar line take no step, and "x.Xo" is four steps though written without
        // spaces. The note C2 at step 4 is held by two dashes, so it lasts 3 steps and the rest
        // falls on step 7. The chord is one event at step 8 with three notes, and its "!" accents
        // the whole of it.
        Assert.True(Pattern.TryParse("x.Xo | C2 - - . A3+C4+E4! 40", out var events, out int steps, out _, out _));
        Assert.Equal(10, steps);
        Assert.Equal(new[] { 0, 2, 3, 4, 8, 9 }, events.Select(e => e.Step));
        Assert.Equal(new[] { 1, 1, 1, 3, 1, 1 }, events.Select(e => e.Steps));
        Assert.Equal(new[] { Pattern.Normal, Pattern.Accent, Pattern.Ghost, Pattern.Normal, Pattern.Accent, Pattern.Normal }, events.Select(e => e.Velocity));
        Assert.Equal(new[] { 57, 60, 64 }, events[4].Notes);
        Assert.Equal(new[] { 40 }, events[5].Notes);
        Assert.Equal(Note.Hit, events[0].Notes[0]);
    }

    // ------------------------------------------------------------------ recipe errors

    const string Tone = "{ \"wave\": \"sine\", \"freq\": 200, \"env\": { \"decay\": 0.1 } }";

    /// <summary>
    /// The extra text is placed before "layers", so it has to end with its own comma or be empty.
    /// </summary>
    static string SoundWith(string layer, string extra = "") => $$"""{ "sounds": [ { "name": "s", {{extra}} "layers": [ {{layer}} ] } ] }""";

    /// <summary>
    /// With the default four beats a bar is 16 steps, and a pattern of any other length would fail
    /// for that reason. Rows that want a shorter pattern insert "beatsPerBar": 1 through Replace,
    /// which makes a bar 4 steps.
    /// </summary>
    static string MusicWith(string patterns, string tracks, string instruments = "\"kick\": \"kick\"") =>
        $$"""{ "music": [ { "name": "m", "tempo": 120, "bars": 4, "instruments": { {{instruments}} }, "patterns": { {{patterns}} }, "tracks": [ {{tracks}} ] } ] }""";

    /// <summary>
    /// Each row holds the JSON, the object path, the field and a piece of the message. An object is
    /// named by its name, or by its index when it has none, as in "sound #0". Pattern positions
    /// count steps from 0: in "x . H4 ." the fault is at patterns.p[2]. When adding a row, keep the
    /// rest of the recipe valid, or the loader may report another fault first.
    /// </summary>
    public static IEnumerable<object[]> BrokenRecipes() => new[]
    {
        // sounds
        new object[] { """{ "sounds": [ { "layers": [] } ] }""", "sound #0", "name", "missing" },
        new object[] { SoundWith("{ \"wave\": \"sine\", \"freq\": 200, \"env\": { \"decay\": 0.1 }, \"gian\": 1 }"), "sound 's'", "layers[0].gian", "unknown key 'gian'" },
        new object[] { SoundWith(Tone.Replace("sine", "sawtooth")), "sound 's'", "layers[0].wave", "unknown 'sawtooth'" },
        new object[] { SoundWith(Tone.Replace("200", "50000")), "sound 's'", "layers[0].freq", "outside" },
        new object[] { SoundWith(Tone.Replace("200", "\"high\"")), "sound 's'", "layers[0].freq", "expected a number" },
        new object[] { SoundWith("{ \"wave\": \"white\", \"freq\": 100, \"env\": { \"decay\": 0.1 } }"), "sound 's'", "layers[0].freq", "is for tones" },
        new object[] { SoundWith("{ \"wave\": \"sine\", \"env\": { \"decay\": 0.1 } }"), "sound 's'", "layers[0].freq", "needs 'freq'" },
        new object[] { SoundWith("{ \"wave\": \"sine\", \"freq\": 100 }"), "sound 's'", "layers[0].env", "an 'env' or a 'length'" },
        new object[] { SoundWith("{ \"wave\": \"sine\", \"freq\": 100, \"env\": { \"decay\": 0.1, \"release\": 0.2 } }"), "sound 's'", "layers[0].env.release", "needs 'sustain'" },
        new object[] { SoundWith("{ \"wave\": \"sine\", \"ratio\": 2, \"env\": { \"decay\": 0.1 } }"), "sound 's'", "layers[0].ratio", "instrument layers" },
        new object[] { SoundWith(Tone.Replace("} }", "}, \"filter\": { \"type\": \"lowpass\", \"cutoff\": 900, \"to\": 100 } }")), "sound 's'", "layers[0].filter.time", "both 'to'" },
        new object[] { SoundWith(Tone, "\"effects\": [ { \"type\": \"flanger\" } ],"), "sound 's'", "effects[0].type", "unknown 'flanger'" },
        new object[] { SoundWith(Tone, "\"effects\": [ { \"type\": \"echo\", \"delay\": 0.1, \"feedback\": 1.5 } ],"), "sound 's'", "effects[0].feedback", "outside" },
        new object[] { SoundWith(Tone, "\"loop\": true,"), "sound 's'", "length", "a loop needs its length" },
        new object[] { SoundWith(Tone, "\"rate\": 48000,"), "sound 's'", "rate", "22050 or 44100" },
        new object[] { $$"""{ "sounds": [ { "name": "s", "layers": [ {{Tone}} ] }, { "name": "s", "layers": [ {{Tone}} ] } ] }""", "sound 's'", "name", "duplicate name 's' (first used by sound #0)" },
        // music
        new object[] { MusicWith("\"p\": \"x . H4 .\"", "{ \"instrument\": \"kick\", \"play\": [\"p\"] }").Replace("\"tempo\"", "\"beatsPerBar\": 1, \"tempo\""), "music 'm'", "patterns.p[2]", "'H4' is not a note" },
        new object[] { MusicWith("\"p\": \"- x . .\"", "{ \"instrument\": \"kick\", \"play\": [\"p\"] }").Replace("\"tempo\"", "\"beatsPerBar\": 1, \"tempo\""), "music 'm'", "patterns.p[0]", "holds a note" },
        new object[] { MusicWith("\"p\": \"x...x...x...x..\"", "{ \"instrument\": \"kick\", \"play\": [\"p\"] }"), "music 'm'", "patterns.p", "whole bars of 16 steps" },
        new object[] { MusicWith("\"p\": \"x...x...x...x...\"", "{ \"instrument\": \"snare\", \"play\": [\"p\"] }"), "music 'm'", "tracks[0].instrument", "no instrument 'snare'" },
        new object[] { MusicWith("\"p\": \"x...x...x...x...\"", "{ \"instrument\": \"kick\", \"play\": [\"p\", \"q\"] }"), "music 'm'", "tracks[0].play[1]", "no pattern 'q'" },
        new object[] { MusicWith("\"p\": \"x...x...x...x...\"", "{ \"instrument\": \"kick\", \"play\": [\"p\", \"p\", \"p\"] }"), "music 'm'", "tracks[0].play", "covers 3 bars" },
        new object[] { MusicWith("\"p\": \"x...x...x...x...\"", "{ \"instrument\": \"kick\", \"play\": [\"p +99\"] }"), "music 'm'", "tracks[0].play[0]", "shift in semitones" },
        new object[] { MusicWith("\"p\": \"x...x...x...x...\"", "{ \"instrument\": \"kick\", \"play\": [\"p\"] }", "\"kick\": \"tabla\""), "music 'm'", "instruments.kick", "unknown preset 'tabla'" },
        new object[] { MusicWith("\"p\": \"x...x...x...x...\"", "{ \"instrument\": \"kick\", \"play\": [\"p\"] }",
            "\"kick\": { \"layers\": [ { \"wave\": \"sine\", \"ratio\": 1, \"env\": { \"sustain\": 0.5, \"hold\": 1 } } ] }"), "music 'm'", "instruments.kick.layers[0].env.hold", "the notes hold the gate" },
        new object[] { MusicWith("\"p\": \"x...x...x...x...\"", "{ \"instrument\": \"kick\", \"play\": [\"p\"] }").Replace("\"tempo\": 120", "\"tempo\": 1200"), "music 'm'", "tempo", "outside" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecipes))]
    public void A_broken_recipe_names_file_sound_and_field(string json, string objectPath, string field, string problem)
    {
        // The error has to come from Parse itself, before anything is rendered. The file name is
        // only a label passed in with the text.
        var e = Assert.Throws<ContentException>(() => SoundRecipeLoader.Parse(json, "test.json"));
        Assert.Equal("test.json", e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        // Only a fragment is compared, so the message may say more, but file, object and field
        // must match exactly.
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void Bad_json_names_the_file_and_line()
    {
        var e = Assert.Throws<ContentException>(() => SoundRecipeLoader.Parse("{ \"sounds\": [\n { \"name\": } ] }", "test.json"));
        Assert.Equal("test.json", e.File);
        Assert.Equal("line 2", e.ObjectPath);
        Assert.Contains("not valid JSON", e.Problem);
    }

    [Fact]
    public void A_wav_file_holds_the_clip_as_16_bit_mono()
    {
        // The values cover silence, a middle level, the negative limit and one beyond full scale.
        var clip = new AudioClip("t", new[] { 0f, 0.5f, -1f, 2f }, 22050);
        var stream = new MemoryStream();
        WavFile.Write(stream, clip);
        var bytes = stream.ToArray();
        // A 44-byte header is followed by four samples of two bytes. The RIFF size at offset 4
        // leaves out the first 8 bytes of the file, and the size at offset 40 counts sample data
        // only.
        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(8, BitConverter.ToInt32(bytes, 40));
        // Samples are scaled by 32767 on both sides, so -1 becomes -32767 and not -32768. The 0.5
        // gives 16383.5, rounded to 16384, and the 2 is held at 32767 where it would otherwise
        // wrap round.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767 }, Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i)));
    }

    // ------------------------------------------------------------------ the mixer

    static AudioCommand PlayCmd(long id, AudioClip clip, float volume = 1, bool loop = false) => new(AudioCommandKind.Play, id, clip, volume, loop);
    /// <summary>
    /// A voice is stopped by the id it was started with; the other values are fillers.
    /// </summary>
    static AudioCommand StopCmd(long id) => new(AudioCommandKind.Stop, id, null, 0, false);

    /// <summary>A clip of seeded values within ±0.5, under the limiter's knee.</summary>
    static float[] Wiggle(int n, int seed)
    {
        // The fixed seed makes a failure repeatable, and different seeds keep clips in one test
        // distinguishable.
        var r = new Random(seed);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = (float)(r.NextDouble() - 0.5);
        return s;
    }

    /// <summary>Pulls <paramref name="frames"/> samples from the mixer in blocks of uneven sizes, as a device does.</summary>
    static float[] Pull(AudioMixer mixer, int frames, int block = 333)
    {
        var output = new float[frames];
        // The last block is cut to what is left: 800 frames come as 333, 333 and 134. The mixer
        // keeps its place between calls, so a later Pull carries on where this one ended.
        for (int at = 0; at < frames; at += block) mixer.Render(output.AsSpan(at, Math.Min(block, frames - at)));
        return output;
    }

    [Fact]
    public void A_looping_voice_runs_from_its_last_sample_into_its_first_in_any_block_size()
    {
        var samples = Wiggle(1000, 1);
        var mixer = new AudioMixer();
        mixer.Apply(new[] { PlayCmd(1, new AudioClip("loop", samples, AudioMixer.OutputRate), 0.5f, loop: true) }, muted: false);
        // 3500 frames cross the seam of the 1000-sample loop three times. With blocks of 333 the
        // fourth starts at frame 999, so the first seam falls inside a block.
        var output = Pull(mixer, 3500);
        for (int i = 0; i < output.Length; i++)
            Assert.True(Math.Abs(output[i] - 0.5f * samples[i % samples.Length]) < 1e-6f, $"sample {i}: {output[i]}");
        Assert.Equal(1, mixer.VoiceCount);
    }

    [Fact]
    public void A_one_shot_plays_once_two_of_them_add_up_and_the_mute_glides_to_silence()
    {
        var samples = Wiggle(500, 2);
        var clip = new AudioClip("hit", samples, AudioMixer.OutputRate);
        var mixer = new AudioMixer();
        // Two voices of the same clip at half volume must add up to the clip itself, which also
        // shows that each voice has its own position.
        mixer.Apply(new[] { PlayCmd(1, clip, 0.5f), PlayCmd(2, clip, 0.5f) }, muted: false);
        var output = Pull(mixer, 800);
        for (int i = 0; i < 500; i++) Assert.True(Math.Abs(output[i] - samples[i]) < 1e-6f, $"sample {i}");
        Assert.All(output[500..], v => Assert.Equal(0f, v));
        Assert.Equal(0, mixer.VoiceCount);

        mixer.Apply(new[] { PlayCmd(3, new AudioClip("hum", Wiggle(1000, 3), AudioMixer.OutputRate), 1, loop: true) }, muted: true);
        var muted = Pull(mixer, AudioMixer.OutputRate / 10);
        // Only the last 1000 samples are checked, because the mute glides and the first ones may
        // still be heard.
        Assert.True(Mix.Peak(muted.AsSpan(muted.Length - 1000)) < 1e-3f, "still audible a tenth of a second after the mute");
    }

    [Fact]
    public void A_stopped_voice_fades_out_within_ten_milliseconds_instead_of_clicking()
    {
        var mixer = new AudioMixer();
        // A constant clip makes the output show the fade's gain directly, with no waveform to hide
        // a jump.
        var clip = new AudioClip("hum", Enumerable.Repeat(0.5f, 44100).ToArray(), AudioMixer.OutputRate);
        mixer.Apply(new[] { PlayCmd(1, clip, 1, loop: true) }, muted: false);
        Pull(mixer, 1000);
        mixer.Apply(new[] { StopCmd(1) }, muted: false);
        var tail = Pull(mixer, 1000);
        Assert.True(tail[0] > 0.45f && tail[200] < tail[0] && tail[200] > 0, "the fade starts from the level and falls");
        // From this sample on the output must be exactly zero, and the voice has to be gone as
        // well.
        int fade = (int)(AudioMixer.StopFade * AudioMixer.OutputRate);
        Assert.All(tail[fade..], v => Assert.Equal(0f, v));
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Fact]
    public void Voices_wait_for_clips_still_being_made_and_a_late_one_shot_is_dropped()
    {
        int patience = (int)(AudioMixer.OneShotPatience * AudioMixer.OutputRate);
        var music = AudioClip.Pending("music", AudioMixer.OutputRate, 1000);
        var soon = AudioClip.Pending("soon", AudioMixer.OutputRate, 300);
        var late = AudioClip.Pending("late", AudioMixer.OutputRate, 300);
        var mixer = new AudioMixer();
        mixer.Apply(new[] { PlayCmd(1, music, 0.5f, loop: true), PlayCmd(2, soon, 0.5f), PlayCmd(3, late, 0.5f) }, muted: false);
        // Waiting voices give silence. Only half the patience is used up here, so both one-shots
        // are still alive.
        Assert.All(Pull(mixer, patience / 2), v => Assert.Equal(0f, v));

        var soonSamples = Wiggle(300, 4);
        soon.Fill(soonSamples);
        var first = Pull(mixer, 300);
        for (int i = 0; i < 300; i++) Assert.True(Math.Abs(first[i] - 0.5f * soonSamples[i]) < 1e-6f, "the one-shot made in time plays from its start");

        // The late one-shot has now waited one and a half times the patience plus 300 samples, so
        // its voice is dropped. Filling its clip afterwards must not bring it back, while the loop
        // waits without a limit and starts at its first sample.
        Pull(mixer, patience);
        late.Fill(Wiggle(300, 5));
        var musicSamples = Wiggle(1000, 6);
        music.Fill(musicSamples);
        var second = Pull(mixer, 1500);
        for (int i = 0; i < 1500; i++)
            Assert.True(Math.Abs(second[i] - 0.5f * musicSamples[i % 1000]) < 1e-6f, $"sample {i}: only the loop, from its start");
        Assert.Equal(1, mixer.VoiceCount);
    }

    [Fact]
    public void A_pile_of_loud_voices_bends_under_full_scale_and_quiet_ones_pass_untouched()
    {
        var loud = new AudioClip("loud", Enumerable.Repeat(0.9f, 2000).ToArray(), AudioMixer.OutputRate);
        var mixer = new AudioMixer();
        // Six voices at 0.9 would add up to 5.4. The clip outlasts the 1000 frames pulled, so all
        // six sound throughout.
        mixer.Apply(Enumerable.Range(1, 6).Select(i => PlayCmd(i, loud)).ToArray(), muted: false);
        var output = Pull(mixer, 1000);
        Assert.All(output, v => Assert.InRange(v, 0.95f, 1f));
    }

    [Fact]
    public void A_clip_counts_its_length_before_its_samples_are_made_and_takes_them_once()
    {
        var clip = AudioClip.Pending("p", 22050, 11025);
        Assert.False(clip.IsReady);
        Assert.Equal(0.5f, clip.Length);
        Assert.Empty(clip.Samples);
        Assert.False(clip.WaitReady(TimeSpan.FromMilliseconds(1)));
        // More samples than announced are cut to the 11025 promised, which keeps Length true to
        // the 0.5 s already given out.
        clip.Fill(new float[20000]);
        Assert.True(clip.IsReady && clip.WaitReady(TimeSpan.Zero));
        Assert.Equal(11025, clip.Samples.Length);
        Assert.Throws<InvalidOperationException>(() => clip.Fill(new float[5]));
    }

    [Fact]
    public void A_voice_asks_for_its_clip_once_unless_the_host_holds_the_asking_back()
    {
        int asked = 0;
        var clip = AudioClip.Pending("music", AudioMixer.OutputRate, 100, () => asked++);
        var mixer = new AudioMixer { WantClips = false };
        // With WantClips off, starting a voice must not ask for its clip. The second Apply below
        // asks, and the count stays at 1 although two voices wait for the same clip.
        mixer.Apply(new[] { PlayCmd(1, clip, loop: true) }, muted: false);
        Assert.Equal(0, asked);
        mixer.WantClips = true;
        mixer.Apply(new[] { PlayCmd(2, clip) }, muted: false);
        Assert.Equal(1, asked);
    }

    [Fact]
    public void A_clip_at_half_the_rate_keeps_its_pitch_each_sample_lasting_two_output_samples()
    {
        var mixer = new AudioMixer();
        mixer.Apply(new[] { PlayCmd(1, new AudioClip("low", new[] { 0f, 0.4f, 0.2f }, AudioMixer.OutputRate / 2)) }, muted: false);
        var output = Pull(mixer, 8);
        // Samples between two clip samples are their average: 0.2 lies between 0 and 0.4. After
        // the last one the value runs towards 0, hence 0.1 before the silence. Rounding to five
        // places removes float error before the exact comparison.
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.3f, 0.2f, 0.1f, 0f, 0f }, output.Select(v => MathF.Round(v, 5)));
    }
}

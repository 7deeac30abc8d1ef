using System.Globalization;

namespace FistStreet.Engine.Audio.Synth;

/// <summary>Note names and MIDI numbers: "A4" is MIDI 69 at 440 Hz, "C4" is 60; sharps "#", flats "b".</summary>
public static class Note
{
    /// <summary>The note a drum hit ("x") plays at, for instruments whose layers follow the note.</summary>
    public const int Hit = 60;

    public static float Frequency(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    /// <summary>"C4", "F#3", "Bb2", "E-1" or a MIDI number "36"; false for anything else or outside 0..127.</summary>
    public static bool TryParse(string text, out int midi)
    {
        midi = -1;
        if (string.IsNullOrEmpty(text)) return false;
        if (char.IsDigit(text[0]))
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out midi) && midi <= 127;
        int step = "C D EF G A B".IndexOf(char.ToUpperInvariant(text[0]));
        if (step < 0 || text[0] == ' ') return false;
        int i = 1;
        if (i < text.Length && text[i] == '#') { step++; i++; }
        else if (i < text.Length && text[i] == 'b') { step--; i++; }
        if (!int.TryParse(text.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave)) return false;
        midi = (octave + 1) * 12 + step;
        return midi >= 0 && midi <= 127;
    }
}

/// <summary>A note or chord on the step grid: its first step, how many steps it lasts, its MIDI
/// notes and its velocity (0..1).</summary>
public readonly record struct NoteEvent(int Step, int Steps, int[] Notes, float Velocity);

/// <summary>
/// The pattern notation: one token a step, separated by spaces ('|' may mark bars and is ignored).
/// "." rests; "-" holds the note before for one more step; "x", "X" and "o" are a hit, an
/// accented hit and a ghost hit (drums; tuned layers play them at C4); a note is a name or MIDI
/// number ("C2", "F#3", "40"), a chord joins notes with "+" ("A3+C4+E4"), and "!" after a note or
/// chord accents it. Runs of the one-character tokens may be written together: "x...x.o.".
/// </summary>
public static class Pattern
{
    public const float Normal = 0.8f, Accent = 1f, Ghost = 0.45f;

    /// <summary>The tokens of a pattern text, compact runs split into single steps.</summary>
    public static List<string> Tokens(string text)
    {
        var tokens = new List<string>();
        foreach (var word in text.Split(new[] { ' ', '\t', '\n', '\r', '|' }, StringSplitOptions.RemoveEmptyEntries))
        {
            bool compact = true;
            foreach (char c in word) if ("xXo.-".IndexOf(c) < 0) { compact = false; break; }
            if (compact) foreach (char c in word) tokens.Add(c.ToString());
            else tokens.Add(word);
        }
        return tokens;
    }

    /// <summary>Reads a pattern into events (steps counted from the pattern's start). On a mistake,
    /// false with the token's index and what is wrong.</summary>
    public static bool TryParse(string text, out List<NoteEvent> events, out int steps, out int badToken, out string? problem)
    {
        events = new List<NoteEvent>();
        var tokens = Tokens(text ?? "");
        steps = tokens.Count;
        badToken = -1;
        problem = null;
        for (int i = 0; i < tokens.Count; i++)
        {
            string t = tokens[i];
            if (t == ".") continue;
            if (t == "-")
            {
                if (events.Count == 0 || events[^1].Step + events[^1].Steps != i)
                {
                    badToken = i;
                    problem = "'-' holds a note, but no note is sounding here";
                    return false;
                }
                var last = events[^1];
                events[^1] = last with { Steps = last.Steps + 1 };
                continue;
            }
            float velocity = Normal;
            int[] notes;
            if (t == "x" || t == "X" || t == "o")
            {
                velocity = t == "X" ? Accent : t == "o" ? Ghost : Normal;
                notes = new[] { Note.Hit };
            }
            else
            {
                if (t.EndsWith('!')) { velocity = Accent; t = t[..^1]; }
                var parts = t.Split('+');
                notes = new int[parts.Length];
                for (int p = 0; p < parts.Length; p++)
                    if (!Note.TryParse(parts[p], out notes[p]))
                    {
                        badToken = i;
                        problem = $"'{tokens[i]}' is not a note (a name like C4, F#3, Bb2, a MIDI number 0..127, a chord like A3+C4+E4) nor one of . - x X o";
                        return false;
                    }
            }
            events.Add(new NoteEvent(i, 1, notes, velocity));
        }
        return true;
    }
}

/// <summary>What plays the notes of a track: layers (tones by ratio follow the note) and the
/// share of each note's length the gate stays open.</summary>
public sealed class Instrument
{
    public string Name = "";
    public List<Layer> Layers = new();
    public float Gate = 0.85f;
}

public sealed class Track
{
    public Instrument? Instrument;
    public float Gain = 1;
    /// <summary>Every note of the loop, steps counted from the loop's start.</summary>
    public List<NoteEvent> Events = new();
    /// <summary>Effects on this track alone, before it joins the mix.</summary>
    public List<Effect> Effects = new();
}

/// <summary>
/// A music loop: tracks of notes on a step grid at a tempo, each played by an instrument, mixed
/// and finished like a sound. The loop lasts exactly bars × beats × 60 / tempo seconds; it is
/// rendered a little past its end with the notes starting over, and that overrun is folded onto
/// the start, so notes and echoes ring across the seam.
/// </summary>
public sealed class MusicRecipe : ClipRecipe
{
    public float Tempo = 120;
    public int Bars = 8, BeatsPerBar = 4, StepsPerBeat = 4;
    /// <summary>Share of a step every second step is pushed late (0 straight, 0.33 a lazy shuffle).</summary>
    public float Swing;
    public float LoopOverlap = 0.5f;
    public List<Track> Tracks = new();

    public int StepsPerBar => BeatsPerBar * StepsPerBeat;
    public int Steps => Bars * StepsPerBar;
    public double LoopSeconds => Bars * BeatsPerBar * 60.0 / Tempo;
    public int LoopSamples => (int)Math.Round(LoopSeconds * Rate);
    public override int Frames => LoopSamples;
    double StepSamples => 60.0 / Tempo / StepsPerBeat * Rate;
    double StepSeconds => 60.0 / Tempo / StepsPerBeat;

    /// <summary>The sample a step starts on, swing included.</summary>
    public int StepStart(int step) => (int)Math.Round((step + (step % 2 == 1 ? Swing : 0)) * StepSamples);

    public override long Cost => (long)LoopSamples * Math.Max(1, Tracks.Count) * 4;

    public override AudioClip Render(ParallelOptions parallel)
    {
        int loop = LoopSamples;
        int total = loop + Math.Min(loop, (int)(LoopOverlap * Rate));
        var buffers = new float[Tracks.Count][];
        Parallel.For(0, Tracks.Count, parallel, t => buffers[t] = RenderTrack(t, loop, total, parallel));
        var mix = new float[total];
        for (int t = 0; t < Tracks.Count; t++) Mix.Add(mix, buffers[t], 0, Tracks[t].Gain);
        return Finish(mix, loop);
    }

    /// <summary>
    /// One track. Its bars (over the loop and its overrun) are rendered in parallel straight into
    /// the track's buffer, in rounds: each round takes every n-th bar, n chosen so that no bar's
    /// ringing reaches the next bar of its round, so no two bars of a round touch the same sample
    /// and every sample adds its bars in the same order on every run. Then the track's effects run.
    /// </summary>
    float[] RenderTrack(int index, int loop, int total, ParallelOptions parallel)
    {
        var track = Tracks[index];
        var byBar = new List<NoteEvent>[Bars];
        for (int b = 0; b < Bars; b++) byBar[b] = new List<NoteEvent>();
        foreach (var e in track.Events) byBar[Math.Clamp(e.Step / StepsPerBar, 0, Bars - 1)].Add(e);

        // Every bar played, in time order, with the samples it starts and ends on.
        var bars = new List<(int start, int end, List<NoteEvent> events, int passStart)>();
        for (int pass = 0; pass * loop < total; pass++)
            for (int b = 0; b < Bars; b++)
            {
                int barStart = pass * loop + StepStart(b * StepsPerBar);
                if (barStart >= total) break;
                if (byBar[b].Count > 0) bars.Add((barStart, Math.Min(total, BarEnd(track.Instrument ?? throw new InvalidOperationException("a track needs its instrument"), byBar[b], pass * loop)), byBar[b], pass * loop));
            }
        int rounds = 1;
        for (int k = 0; k < bars.Count; k++)
            while (k + rounds < bars.Count && bars[k].end > bars[k + rounds].start) rounds++;

        var buffer = new float[total];
        for (int round = 0; round < rounds; round++)
        {
            int first = round;
            Parallel.For(0, (bars.Count - first + rounds - 1) / rounds, parallel, j =>
            {
                var bar = bars[first + j * rounds];
                RenderBar(index, bar.events, bar.passStart, buffer);
            });
        }
        foreach (var fx in track.Effects) fx.Apply(buffer, Rate);
        return buffer;
    }

    /// <summary>The sample after the last of the bar's notes has rung out (a layer with no
    /// envelope and no length rings to the end).</summary>
    int BarEnd(Instrument instrument, List<NoteEvent> events, int passStart)
    {
        int end = 0;
        foreach (var e in events)
        {
            float gate = Gate(e, instrument);
            foreach (var layer in instrument.Layers)
            {
                float duration = layer.Duration(gate);
                if (duration <= 0) return int.MaxValue;
                end = Math.Max(end, passStart + StepStart(e.Step) + (int)MathF.Round(layer.At * Rate) + (int)MathF.Ceiling(duration * Rate) + 1);
            }
        }
        return end;
    }

    void RenderBar(int trackIndex, List<NoteEvent> events, int passStart, float[] buffer)
    {
        var instrument = Tracks[trackIndex].Instrument ?? throw new InvalidOperationException("a track needs its instrument");
        foreach (var e in events)
        {
            int at = passStart + StepStart(e.Step);
            float gate = Gate(e, instrument);
            for (int n = 0; n < e.Notes.Length; n++)
            {
                float freq = Note.Frequency(e.Notes[n]);
                for (int l = 0; l < instrument.Layers.Count; l++)
                {
                    var layer = instrument.Layers[l];
                    // Seeded by the step within the loop, so every pass plays the same take.
                    uint seed = SeedFor(trackIndex, e.Step, n * 64 + l);
                    LayerRenderer.Render(layer, buffer, at + (int)MathF.Round(layer.At * Rate), Rate, freq, gate, e.Velocity, seed);
                }
            }
        }
    }

    float Gate(NoteEvent e, Instrument instrument) => (float)(e.Steps * StepSeconds * instrument.Gate);
}

/*
 * Turns the JSON of a sound file into a list of clip recipes that are ready to render but hold no
 * samples yet. Parse opens the document and hands its root to a Reader, which walks it top down:
 * file, recipe, then layers, effects, instruments, patterns and tracks. Checks and conversion
 * happen together, so the first mistake throws and no partial list comes back. The Reader keeps
 * one piece of moving state, ObjectPath, which says which recipe is being read and has to be set
 * before anything that can fail. Several fields set the limits or meaning of later ones (length
 * before overlap, tempo and bars before patterns, patterns before tracks), so the order of reading
 * matters.
 */
using System.Globalization;
using System.Text.Json;

namespace FistStreet.Engine.Audio.Synth;

/// <summary>
/// Reads sound recipe files (content/sound/*.json; JSON with comments and trailing commas
/// allowed) into <see cref="SoundRecipe"/>s and <see cref="MusicRecipe"/>s. Reading is strict:
/// an unknown key, a value of the wrong kind or out of range, a missing field, an unknown
/// pattern or instrument is a <see cref="ContentException"/> naming the file, the sound and the
/// field. The format is described in content/sound/README.md.
/// </summary>
public static class SoundRecipeLoader
{
    /// <summary>The longest music loop, in seconds: every second is made ahead, per track, at load.</summary>
    public const double MaxMusicSeconds = 300;

    /// <summary>
    /// Each list holds the keys one kind of object may have. A new key has to be added here as well
    /// as in the method that reads it, or the strict check of Fields refuses it.
    /// </summary>
    static readonly string[] FileFields = { "sounds", "music" };
    static readonly string[] SoundFields = { "name", "rate", "length", "loop", "overlap", "seed", "peak", "fadeIn", "fadeOut", "layers", "effects" };
    static readonly string[] MusicFields = { "name", "rate", "tempo", "bars", "beatsPerBar", "stepsPerBeat", "swing", "overlap", "seed", "peak", "instruments", "patterns", "tracks", "effects" };
    static readonly string[] LayerFields = { "wave", "freq", "ratio", "sweep", "env", "filter", "drive", "gain", "at", "length", "voices", "detune", "width", "tremolo", "vibrato", "density", "seed" };
    /// <summary>
    /// A second filter on top of LayerFields: these keys pass the general check, then ReadLayer
    /// refuses them on a noise wave. A key listed here has to be in LayerFields too.
    /// </summary>
    static readonly string[] ToneOnlyFields = { "freq", "ratio", "sweep", "voices", "detune", "width", "vibrato" };
    static readonly string[] SweepFields = { "to", "time", "curve" };
    static readonly string[] EnvFields = { "attack", "decay", "sustain", "release", "hold" };
    static readonly string[] FilterFields = { "type", "cutoff", "to", "time", "curve", "q", "poles" };
    static readonly string[] TremoloFields = { "rate", "depth", "sharp" };
    static readonly string[] VibratoFields = { "rate", "depth" };
    static readonly string[] InstrumentFields = { "preset", "layers", "gate" };
    static readonly string[] TrackFields = { "instrument", "gain", "play", "effects" };
    static readonly string[] DriveFields = { "type", "amount" };
    static readonly string[] EchoFields = { "type", "delay", "feedback", "damp", "mix" };
    static readonly string[] ReverbFields = { "type", "decay", "size", "damp", "mix" };

    /// <summary>
    /// The position of a name is cast straight to Wave, so the order has to match that enum:
    /// "triangle" is at 3, which is Wave.Triangle, the last one Oscillator.IsTone accepts.
    /// </summary>
    static readonly string[] WaveNames = { "sine", "square", "saw", "triangle", "white", "pink", "brown", "crackle" };
    /// <summary>
    /// Positions are cast to FilterType, so the order has to follow that enum.
    /// </summary>
    static readonly string[] FilterNames = { "lowpass", "highpass", "bandpass" };
    /// <summary>
    /// The order is free here, as the position only leads back to the name. The three filter names
    /// must be spelled as in FilterNames, because ReadFilter looks them up there.
    /// </summary>
    static readonly string[] EffectNames = { "drive", "lowpass", "highpass", "bandpass", "echo", "reverb" };
    static readonly int[] Rates = { 22050, 44100 };

    /// <summary>
    /// The path does double duty: it is where the text is read from and the name that errors give.
    /// </summary>
    public static List<ClipRecipe> LoadFile(string path) => Parse(StrictJson.ReadText(path), path);

    /// <summary>Reads recipe text; <paramref name="file"/> names the source in errors.</summary>
    public static List<ClipRecipe> Parse(string json, string file)
    {
        // The document is disposed on return, and its elements are unusable after that. The
        // recipes hold only strings, numbers and objects built from them, and a new field should
        // not keep a JsonElement.
        using var doc = StrictJson.Parse(json, file);
        return new Reader(file).ReadFile(doc.RootElement);
    }

    /// <summary>The state of reading one file: where we are, for the error messages.</summary>
    sealed class Reader : StrictJson
    {
        public Reader(string file) : base(file) { }

        /// <summary>
        /// Recipes come back in file order, all sounds before all music, wherever the two keys
        /// stand in the file.
        /// </summary>
        public List<ClipRecipe> ReadFile(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Fail("", "a sound file must be a JSON object with a \"sounds\" and/or a \"music\" list");
            var fields = Fields(root, FileFields, "");
            // An empty object is refused, but an empty list is not: { "sounds": [] } gives no
            // recipes and no error.
            if (fields.Count == 0) throw Fail("sounds", "missing field (the list of sounds, or \"music\" for music loops)");
            var result = new List<ClipRecipe>();
            // Maps each name to where it was first used. Both lists share it, so a sound and a
            // music loop cannot have the same name either.
            var seen = new Dictionary<string, string>();
            if (fields.TryGetValue("sounds", out var sounds))
                ReadList(sounds, "sounds", "sound", ReadSound, result, seen);
            // After the sounds, ObjectPath still names the last one. Without this reset, a "music"
            // value that is not a list would be blamed on that sound.
            ObjectPath = "";
            if (fields.TryGetValue("music", out var music))
                ReadList(music, "music", "music", ReadMusic, result, seen);
            return result;
        }

        void ReadList(JsonElement list, string field, string kind, Func<JsonElement, ClipRecipe> read, List<ClipRecipe> result, Dictionary<string, string> seen)
        {
            if (list.ValueKind != JsonValueKind.Array) throw Fail(field, $"expected a list, got {Kind(list)}");
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                // Until the name is known, errors can only point to the place in the list, counted
                // from 0. ReadCommon replaces this with the name.
                ObjectPath = $"{kind} #{index}";
                var recipe = read(item);
                // The name is known only once the recipe has been read, so the check comes after
                // it. The comparison is exact: "Hit" and "hit" are two names.
                if (seen.TryGetValue(recipe.Name, out var first))
                    throw Fail("name", $"duplicate name '{recipe.Name}' (first used by {first})");
                seen[recipe.Name] = $"{kind} #{index}";
                result.Add(recipe);
                index++;
            }
        }

        // ------------------------------------------------------------------ sounds

        ClipRecipe ReadSound(JsonElement element)
        {
            var f = Fields(element, SoundFields, "");
            var sound = new SoundRecipe();
            ReadCommon(sound, f, "sound");
            // Without the key, Length stays 0, which SoundRecipe takes as "as long as the layers
            // and the effects' tails". A given length therefore starts above 0.
            if (f.TryGetValue("length", out var v)) sound.Length = Number(v, "length", 0.001f, 60);
            if (f.TryGetValue("loop", out v)) sound.Loop = Bool(v, "loop");
            // A loop's length is its period, which cannot be worked out from layers that may have
            // no end of their own.
            if (sound.Loop && sound.Length <= 0) throw Fail("length", "a loop needs its length (the seconds of one pass)");
            if (f.TryGetValue("overlap", out v))
            {
                if (!sound.Loop) throw Fail("overlap", "only a loop has an overlap");
                // The limit is one pass of the loop, so length has to be read before this. The
                // default overlap is not checked here; SoundRecipe.Render cuts it to one pass when
                // the loop is shorter.
                sound.LoopOverlap = Number(v, "overlap", 0.005f, sound.Length);
            }
            if (f.TryGetValue("fadeIn", out v)) sound.FadeIn = Number(v, "fadeIn", 0, 5);
            if (f.TryGetValue("fadeOut", out v)) sound.FadeOut = Number(v, "fadeOut", 0, 5);
            // Finish folds a loop and fades only a one-shot, so a fade given here would do
            // nothing. When both are given, the error names fadeIn.
            if (sound.Loop && (f.ContainsKey("fadeIn") || f.ContainsKey("fadeOut")))
                throw Fail(f.ContainsKey("fadeIn") ? "fadeIn" : "fadeOut", "a loop has no fades (its end runs into its start)");

            if (!f.TryGetValue("layers", out var layers)) throw Fail("layers", "missing field (the list of layers)");
            // Settled only after "loop" has been read, since a loop's layers need no end while a
            // one-shot's do.
            var context = sound.Loop ? LayerContext.Loop : LayerContext.Sound;
            foreach (var (item, path) in Items(layers, "layers", atLeastOne: true)) sound.Layers.Add(ReadLayer(item, path, context));
            if (f.TryGetValue("effects", out var effects)) sound.Effects = ReadEffects(effects, "effects");
            return sound;
        }

        /// <summary>Fields every recipe has: name, rate, seed, peak.</summary>
        void ReadCommon(ClipRecipe recipe, Dictionary<string, JsonElement> f, string kind)
        {
            if (!f.TryGetValue("name", out var nameEl)) throw Fail("name", "missing field");
            recipe.Name = String(nameEl, "name");
            if (recipe.Name.Trim().Length == 0) throw Fail("name", "must not be empty");
            // From here on errors name the recipe instead of its list position, so ReadCommon runs
            // before a recipe's other fields are read.
            ObjectPath = $"{kind} '{recipe.Name}'";
            if (f.TryGetValue("rate", out var v))
            {
                // The wide range only catches nonsense; the list of rates decides. A plausible
                // rate such as 48000 thus gets the message that says which two are allowed.
                int rate = Int(v, "rate", 1, 192000);
                if (Array.IndexOf(Rates, rate) < 0) throw Fail("rate", $"{rate} Hz is not a rate we make clips at (22050 or 44100)");
                recipe.Rate = rate;
            }
            // Stopping at int.MaxValue keeps the cast to uint exact: no negative number can wrap
            // round to a large seed.
            if (f.TryGetValue("seed", out v)) recipe.Seed = (uint)Int(v, "seed", 0, int.MaxValue);
            if (f.TryGetValue("peak", out v)) recipe.PeakDb = Number(v, "peak", -40, 0);
        }

        /// <summary>
        /// Where a layer sits changes its rules: only an instrument layer may use 'ratio', only a
        /// loop layer may lack both envelope and length, and an instrument layer may not have a
        /// 'hold'.
        /// </summary>
        enum LayerContext { Sound, Loop, Instrument }

        /// <summary>
        /// Builds one layer, the wave first because it decides which other keys make sense. Keys
        /// that are left out keep the value a new Layer has, apart from the tremolo depth and the
        /// envelope times, whose defaults are set in this class.
        /// </summary>
        Layer ReadLayer(JsonElement element, string path, LayerContext context)
        {
            var f = Fields(element, LayerFields, path);
            var layer = new Layer();
            if (!f.TryGetValue("wave", out var waveEl)) throw Fail(Join(path, "wave"), $"missing field ({string.Join(", ", WaveNames)})");
            layer.Wave = (Wave)Choice(waveEl, Join(path, "wave"), WaveNames);
            bool tone = Oscillator.IsTone(layer.Wave);
            string waveName = WaveNames[(int)layer.Wave];

            // A misplaced key is an error rather than ignored, so a recipe never seems to ask for
            // something that is not heard. This loop covers noises; the two checks after it narrow
            // 'density' to crackle and 'width' to the square.
            if (!tone)
                foreach (var name in ToneOnlyFields)
                    if (f.ContainsKey(name)) throw Fail(Join(path, name), $"'{name}' is for tones; {waveName} is a noise");
            if (f.ContainsKey("density") && layer.Wave != Wave.Crackle) throw Fail(Join(path, "density"), "'density' is for crackle (pops a second)");
            if (f.ContainsKey("width") && layer.Wave != Wave.Square) throw Fail(Join(path, "width"), "'width' is for square waves");

            if (tone)
            {
                // Exactly one of the two must be there. 'freq' is a fixed pitch in Hz; 'ratio'
                // multiplies the note's frequency, so 2 on A4 (440 Hz) gives 880 Hz. Outside an
                // instrument there is no note to multiply.
                bool hasFreq = f.TryGetValue("freq", out var freq), hasRatio = f.TryGetValue("ratio", out var ratio);
                if (hasFreq && hasRatio) throw Fail(Join(path, "ratio"), "give 'freq' (Hz) or 'ratio' (of the note), not both");
                if (hasRatio && context != LayerContext.Instrument) throw Fail(Join(path, "ratio"), "'ratio' follows a note, so it is for instrument layers; a sound gives 'freq' in Hz");
                if (!hasFreq && !hasRatio) throw Fail(Join(path, "freq"), context == LayerContext.Instrument
                    ? $"missing field: a {waveName} needs 'ratio' (of the note) or 'freq' (Hz)"
                    : $"missing field: a {waveName} needs 'freq' (Hz)");
                if (hasFreq) layer.Freq = Number(freq, Join(path, "freq"), 1, 20000);
                else layer.Ratio = Number(ratio, Join(path, "ratio"), 0.01f, 32);
            }
            if (f.TryGetValue("sweep", out var sweep))
            {
                string sp = Join(path, "sweep");
                var s = Fields(sweep, SweepFields, sp);
                if (!s.TryGetValue("to", out var to)) throw Fail(Join(sp, "to"), "missing field (where the pitch goes)");
                if (!s.TryGetValue("time", out var time)) throw Fail(Join(sp, "time"), "missing field (seconds to get there)");
                // The target is in the same unit as the start. A given ratio is at least 0.01, so
                // a Ratio above 0 marks a layer that follows the note, and its target is a ratio
                // too; otherwise it is in Hz. The pitch therefore has to be read before the sweep.
                layer.SweepTo = layer.Ratio > 0 ? Number(to, Join(sp, "to"), 0.01f, 32) : Number(to, Join(sp, "to"), 1, 20000);
                layer.SweepTime = Number(time, Join(sp, "time"), 0.001f, 60);
                if (s.TryGetValue("curve", out var curve)) layer.SweepExponential = Curve(curve, Join(sp, "curve"));
            }

            // Read before the check below, which needs to know whether the layer got an envelope.
            if (f.TryGetValue("env", out var env)) ReadEnvelope(layer, env, Join(path, "env"), context);
            if (f.TryGetValue("length", out var v)) layer.Length = Number(v, Join(path, "length"), 0.001f, 60);
            // A one-shot's length is worked out from its layers, and a track's bars from how long
            // their notes ring, so these layers need an end. A loop layer may do without one.
            if (layer.Envelope == null && layer.Length <= 0 && context != LayerContext.Loop)
                throw Fail(Join(path, "env"), "missing field: a layer needs an 'env' or a 'length' to know when it ends");

            if (f.TryGetValue("filter", out var filter)) layer.Filter = ReadFilter(filter, Join(path, "filter"), null);
            if (f.TryGetValue("drive", out v)) layer.Drive = Number(v, Join(path, "drive"), 0, 20);
            if (f.TryGetValue("gain", out v)) layer.Gain = Number(v, Join(path, "gain"), 0, 10);
            if (f.TryGetValue("at", out v)) layer.At = Number(v, Join(path, "at"), 0, 60);
            if (f.TryGetValue("voices", out v)) layer.Voices = Int(v, Join(path, "voices"), 1, 16);
            if (f.TryGetValue("detune", out v)) layer.Detune = Number(v, Join(path, "detune"), 0, 2400);
            // Kept away from 0 and 1, where the square would have no low or no high part left and
            // so no tone.
            if (f.TryGetValue("width", out v)) layer.Width = Number(v, Join(path, "width"), 0.05f, 0.95f);
            if (f.TryGetValue("density", out v)) layer.Density = Number(v, Join(path, "density"), 1, 20000);
            if (f.TryGetValue("seed", out v)) layer.Seed = (uint)Int(v, Join(path, "seed"), 0, int.MaxValue);
            if (f.TryGetValue("tremolo", out var tremolo))
            {
                string tp = Join(path, "tremolo");
                var t = Fields(tremolo, TremoloFields, tp);
                if (!t.TryGetValue("rate", out var rate)) throw Fail(Join(tp, "rate"), "missing field (wobbles a second)");
                layer.TremoloRate = Number(rate, Join(tp, "rate"), 0.01f, 500);
                // The depth defaults to full here, while a missing 'sharp' leaves the layer's own
                // value alone. The vibrato below has no default depth and asks for one.
                layer.TremoloDepth = t.TryGetValue("depth", out v) ? Number(v, Join(tp, "depth"), 0, 1) : 1;
                if (t.TryGetValue("sharp", out v)) layer.TremoloSharp = Number(v, Join(tp, "sharp"), 0.1f, 64);
            }
            if (f.TryGetValue("vibrato", out var vibrato))
            {
                string vp = Join(path, "vibrato");
                var t = Fields(vibrato, VibratoFields, vp);
                if (!t.TryGetValue("rate", out var rate)) throw Fail(Join(vp, "rate"), "missing field (wobbles a second)");
                if (!t.TryGetValue("depth", out var depth)) throw Fail(Join(vp, "depth"), "missing field (semitones)");
                layer.VibratoRate = Number(rate, Join(vp, "rate"), 0.01f, 100);
                layer.VibratoDepth = Number(depth, Join(vp, "depth"), 0, 12);
            }
            return layer;
        }

        /// <summary>
        /// Chooses between two shapes by the presence of 'sustain'. Without it the envelope is a
        /// hit: attack, then decay to silence, whatever the length of the note. With it the
        /// envelope is an ADSR, which stays at the sustain level until the gate closes and then
        /// releases.
        /// </summary>
        void ReadEnvelope(Layer layer, JsonElement element, string path, LayerContext context)
        {
            var e = Fields(element, EnvFields, path);
            float attack = e.TryGetValue("attack", out var v) ? Number(v, Join(path, "attack"), 0, 30) : 0.001f;
            if (!e.ContainsKey("sustain"))
            {
                // Both keys only mean something when there is a level to hold, so on a hit they
                // are refused rather than dropped.
                foreach (var name in new[] { "release", "hold" })
                    if (e.ContainsKey(name)) throw Fail(Join(path, name), $"'{name}' belongs to an ADSR, which needs 'sustain'; without it the envelope is a hit (attack and decay)");
                if (!e.TryGetValue("decay", out v)) throw Fail(Join(path, "decay"), "missing field (seconds from the peak to silence)");
                layer.Envelope = Envelope.Hit(attack, Number(v, Join(path, "decay"), 0.001f, 60));
                return;
            }
            // Here the decay is optional and may be 0, as it only leads down to the sustain level.
            // In a hit it is what ends the sound, so there it is required and above 0.
            float decay = e.TryGetValue("decay", out v) ? Number(v, Join(path, "decay"), 0, 60) : 0.1f;
            float sustain = Number(e["sustain"], Join(path, "sustain"), 0, 1);
            float release = e.TryGetValue("release", out v) ? Number(v, Join(path, "release"), 0.001f, 60) : 0.05f;
            layer.Envelope = Envelope.Adsr(attack, decay, sustain, release);
            // Without a hold, a negative Hold makes SoundRecipe use attack plus decay as the gate:
            // 0.01 and 0.1 give 0.11 seconds. A given hold of 0 is a real value and closes the
            // gate at once.
            if (e.TryGetValue("hold", out v))
            {
                if (context == LayerContext.Instrument) throw Fail(Join(path, "hold"), "in music the notes hold the gate; an instrument has no 'hold'");
                layer.Hold = Number(v, Join(path, "hold"), 0, 60);
            }
        }

        /// <summary>A filter object; <paramref name="type"/> is given when the effect's type already said it.</summary>
        FilterSpec ReadFilter(JsonElement element, string path, string? type)
        {
            // Serves a layer's filter and a filter effect alike, which is why 'type' is an allowed
            // key even when the caller has already read it.
            var f = Fields(element, FilterFields, path);
            var spec = new FilterSpec();
            if (type == null)
            {
                if (!f.TryGetValue("type", out var t)) throw Fail(Join(path, "type"), $"missing field ({string.Join(", ", FilterNames)})");
                spec.Type = (FilterType)Choice(t, Join(path, "type"), FilterNames);
            }
            else spec.Type = (FilterType)Array.IndexOf(FilterNames, type);
            if (!f.TryGetValue("cutoff", out var cutoff)) throw Fail(Join(path, "cutoff"), "missing field (Hz)");
            float from = Number(cutoff, Join(path, "cutoff"), 10, 20000);
            bool hasTo = f.TryGetValue("to", out var to), hasTime = f.TryGetValue("time", out var time);
            // Half a sweep is refused, and the error names the missing half: 'to' without 'time'
            // points at 'time'.
            if (hasTo != hasTime) throw Fail(Join(path, hasTo ? "time" : "to"), "a cutoff sweep needs both 'to' (Hz) and 'time' (seconds)");
            // True when the key is missing, so a sweep is exponential unless the file says
            // "linear".
            bool exponential = !f.TryGetValue("curve", out var curve) || Curve(curve, Join(path, "curve"));
            spec.Cutoff = hasTo
                ? new Ramp(from, Number(to, Join(path, "to"), 10, 20000), Number(time, Join(path, "time"), 0.001f, 60), exponential)
                : Ramp.Constant(from);
            if (f.TryGetValue("q", out var q)) spec.Q = Number(q, Join(path, "q"), 0.1f, 20);
            if (f.TryGetValue("poles", out var poles))
            {
                // The range lets 3 through, so it is turned away on the next line; only 2 and 4
                // are left.
                spec.Poles = Int(poles, Join(path, "poles"), 2, 4);
                if (spec.Poles == 3) throw Fail(Join(path, "poles"), "2 (12 dB an octave) or 4 (24 dB an octave)");
            }
            return spec;
        }

        /// <summary>
        /// An empty list is fine and means no effects. The order counts, as the effects run one
        /// after another on the same buffer: a drive before an echo is not the same as one after
        /// it.
        /// </summary>
        List<Effect> ReadEffects(JsonElement list, string path)
        {
            var effects = new List<Effect>();
            foreach (var (item, p) in Items(list, path, atLeastOne: false)) effects.Add(ReadEffect(item, p));
            return effects;
        }

        Effect ReadEffect(JsonElement element, string path)
        {
            // TryGetProperty throws its own exception on anything but an object, which would lose
            // the file and field. The type is read ahead of Fields because it decides which keys
            // are allowed.
            if (element.ValueKind != JsonValueKind.Object) throw Fail(path, $"expected an object, got {Kind(element)}");
            if (!element.TryGetProperty("type", out var typeEl)) throw Fail(Join(path, "type"), $"missing field ({string.Join(", ", EffectNames)})");
            string type = EffectNames[Choice(typeEl, Join(path, "type"), EffectNames)];
            // One class serves all kinds: Kind says which, and each case sets only the values its
            // kind uses, leaving the rest at their defaults.
            var effect = new Effect();
            switch (type)
            {
                case "drive":
                {
                    var f = Fields(element, DriveFields, path);
                    effect.Kind = EffectKind.Drive;
                    if (!f.TryGetValue("amount", out var v)) throw Fail(Join(path, "amount"), "missing field (1 gentle, 4 crunchy)");
                    effect.Amount = Number(v, Join(path, "amount"), 0, 20);
                    break;
                }
                case "echo":
                {
                    var f = Fields(element, EchoFields, path);
                    effect.Kind = EffectKind.Echo;
                    if (!f.TryGetValue("delay", out var v)) throw Fail(Join(path, "delay"), "missing field (seconds between repeats)");
                    effect.Delay = Number(v, Join(path, "delay"), 0.005f, 2);
                    // Held below 1 so that each repeat is weaker than the one before and the echo
                    // dies away.
                    if (f.TryGetValue("feedback", out v)) effect.Feedback = Number(v, Join(path, "feedback"), 0, 0.95f);
                    if (f.TryGetValue("damp", out v)) effect.Damp = Number(v, Join(path, "damp"), 0, 1);
                    if (f.TryGetValue("mix", out v)) effect.MixLevel = Number(v, Join(path, "mix"), 0, 2);
                    break;
                }
                case "reverb":
                {
                    var f = Fields(element, ReverbFields, path);
                    effect.Kind = EffectKind.Reverb;
                    if (!f.TryGetValue("decay", out var v)) throw Fail(Join(path, "decay"), "missing field (seconds for the tail to die away)");
                    effect.Decay = Number(v, Join(path, "decay"), 0.05f, 10);
                    if (f.TryGetValue("size", out v)) effect.Size = Number(v, Join(path, "size"), 0.25f, 3);
                    if (f.TryGetValue("damp", out v)) effect.Damp = Number(v, Join(path, "damp"), 0, 1);
                    if (f.TryGetValue("mix", out v)) effect.MixLevel = Number(v, Join(path, "mix"), 0, 2);
                    break;
                }
                // Takes the three filter types, and ReadFilter does the key check for them, so a
                // filter effect can sweep its cutoff as a layer's can. A new name in EffectNames
                // needs its own case, or it lands here and is not found in FilterNames.
                default:
                    effect.Kind = EffectKind.Filter;
                    effect.Filter = ReadFilter(element, path, type);
                    break;
            }
            return effect;
        }

        // ------------------------------------------------------------------ music

        ClipRecipe ReadMusic(JsonElement element)
        {
            // The grid comes first, since the length check and the patterns need it; then
            // instruments and patterns, which the tracks look up by name.
            var f = Fields(element, MusicFields, "");
            var music = new MusicRecipe();
            ReadCommon(music, f, "music");
            if (!f.TryGetValue("tempo", out var v)) throw Fail("tempo", "missing field (beats a minute)");
            music.Tempo = Number(v, "tempo", 40, 300);
            if (!f.TryGetValue("bars", out v)) throw Fail("bars", "missing field (bars in the loop)");
            music.Bars = Int(v, "bars", 1, 256);
            if (f.TryGetValue("beatsPerBar", out v)) music.BeatsPerBar = Int(v, "beatsPerBar", 1, 16);
            if (f.TryGetValue("stepsPerBeat", out v)) music.StepsPerBeat = Int(v, "stepsPerBeat", 1, 8);
            // Each number can be in range while the loop is far too long: 256 bars of 16 beats at
            // 40 a minute would last 6144 seconds. The defaults of 8 bars of 4 beats at 120 last
            // 16.
            if (music.LoopSeconds > MaxMusicSeconds)
                throw Fail("bars", $"{music.Bars} bars of {music.BeatsPerBar} beats at {music.Tempo.ToString(CultureInfo.InvariantCulture)} a minute last {music.LoopSeconds.ToString("0", CultureInfo.InvariantCulture)} s, longer than the {MaxMusicSeconds:0} s a loop may last");
            // Below half a step, so a late step still starts before the next one. At 120 a minute
            // with 4 steps a beat, a step is 0.125 seconds and a swing of 0.33 delays every second
            // step by about 0.041.
            if (f.TryGetValue("swing", out v)) music.Swing = Number(v, "swing", 0, 0.45f);
            // At most one whole loop, the same limit MusicRecipe.Render puts on the overrun.
            if (f.TryGetValue("overlap", out v)) music.LoopOverlap = Number(v, "overlap", 0.005f, (float)music.LoopSeconds);

            if (!f.TryGetValue("instruments", out var instrumentsEl)) throw Fail("instruments", "missing field (name -> a preset name or { \"layers\": [...] })");
            // Each instrument is read once, and tracks that name the same one share the object, so
            // nothing may change it for the sake of one track.
            var instruments = new Dictionary<string, Instrument>();
            foreach (var (name, item) in Entries(instrumentsEl, "instruments"))
                instruments[name] = ReadInstrument(name, item, $"instruments.{name}");
            if (instruments.Count == 0) throw Fail("instruments", "no instruments");

            if (!f.TryGetValue("patterns", out var patternsEl)) throw Fail("patterns", "missing field (name -> steps)");
            // This may stay empty, unlike the instruments: tracks that play only "." need no
            // pattern. Events are kept with steps counted from the pattern's own start, and
            // ReadTrack moves them into place.
            var patterns = new Dictionary<string, (List<NoteEvent> events, int bars)>();
            foreach (var (name, item) in Entries(patternsEl, "patterns"))
                patterns[name] = ReadPattern(item, $"patterns.{name}", music.StepsPerBar);

            if (!f.TryGetValue("tracks", out var tracks)) throw Fail("tracks", "missing field (the list of tracks)");
            foreach (var (item, path) in Items(tracks, "tracks", atLeastOne: true))
                music.Tracks.Add(ReadTrack(item, path, music, instruments, patterns));
            if (f.TryGetValue("effects", out var effects)) music.Effects = ReadEffects(effects, "effects");
            return music;
        }

        /// <summary>
        /// A plain string is short for a preset. The object form takes a preset or its own layers,
        /// and may set the gate for either.
        /// </summary>
        Instrument ReadInstrument(string name, JsonElement element, string path)
        {
            if (element.ValueKind == JsonValueKind.String) return Preset(element, path);
            Instrument instrument;
            var f = Fields(element, InstrumentFields, path);
            bool hasPreset = f.TryGetValue("preset", out var preset), hasLayers = f.TryGetValue("layers", out var layers);
            // Equal means both or neither, so one test catches the two mistakes and hasPreset
            // tells them apart for the message.
            if (hasPreset == hasLayers)
                throw Fail(Join(path, "layers"), hasPreset ? "give a 'preset' or 'layers', not both" : "missing field: an instrument needs 'layers' or a 'preset'");
            if (hasPreset) instrument = Preset(preset, Join(path, "preset"));
            else
            {
                instrument = new Instrument { Name = name };
                foreach (var (item, p) in Items(layers, Join(path, "layers"), atLeastOne: true))
                    instrument.Layers.Add(ReadLayer(item, p, LayerContext.Instrument));
            }
            // Read last, so it also replaces a preset's gate. At most 1, so the gate closes no
            // later than the note's steps end: 2 steps of 0.125 seconds at 0.85 keep it open for
            // 0.2125 seconds.
            if (f.TryGetValue("gate", out var gate)) instrument.Gate = Number(gate, Join(path, "gate"), 0.05f, 1);
            return instrument;
        }

        Instrument Preset(JsonElement element, string field)
        {
            string name = String(element, field);
            return Instruments.Preset(name) ?? throw Fail(field, $"unknown preset '{name}' (presets: {string.Join(", ", Instruments.Names)})");
        }

        (List<NoteEvent>, int) ReadPattern(JsonElement element, string path, int stepsPerBar)
        {
            string text = String(element, path);
            // The index of the bad token goes into the field, so a mistake in the sixth step of
            // "riff" is reported at patterns.riff[5].
            if (!Pattern.TryParse(text, out var events, out int steps, out int bad, out string? problem))
                throw Fail($"{path}[{bad}]", problem ?? "not a pattern");
            // The test for 0 is needed because 0 divides evenly and an empty pattern would pass as
            // 0 bars. With 16 steps a bar, 32 steps make 2 bars and 20 are refused.
            if (steps == 0 || steps % stepsPerBar != 0)
                throw Fail(path, $"has {steps} steps; a pattern fills whole bars of {stepsPerBar} steps");
            return (events, steps / stepsPerBar);
        }

        /// <summary>
        /// Writes the play list out into one flat list of notes for the whole loop: first it checks
        /// every entry and counts the bars, then it copies the patterns bar by bar until the loop
        /// is full.
        /// </summary>
        Track ReadTrack(JsonElement element, string path, MusicRecipe music, Dictionary<string, Instrument> instruments,
            Dictionary<string, (List<NoteEvent> events, int bars)> patterns)
        {
            var f = Fields(element, TrackFields, path);
            var track = new Track();
            if (!f.TryGetValue("instrument", out var inst)) throw Fail(Join(path, "instrument"), "missing field");
            string instrumentName = String(inst, Join(path, "instrument"));
            if (!instruments.TryGetValue(instrumentName, out track.Instrument))
                throw Fail(Join(path, "instrument"), $"no instrument '{instrumentName}' (instruments: {string.Join(", ", instruments.Keys)})");
            if (f.TryGetValue("gain", out var v)) track.Gain = Number(v, Join(path, "gain"), 0, 4);
            if (f.TryGetValue("effects", out var effects)) track.Effects = ReadEffects(effects, Join(path, "effects"));

            // The play list: pattern names (optionally "name +5" to transpose) and "." for a silent bar,
            // repeated to fill the loop.
            if (!f.TryGetValue("play", out var play)) throw Fail(Join(path, "play"), "missing field (the patterns in order)");
            // Null events stand for a silent bar. The field is kept because a shift is only tested
            // against the notes later, and that error should still point at the play entry.
            var entries = new List<(List<NoteEvent>? events, int bars, int shift, string field)>();
            int playBars = 0;
            foreach (var (item, p) in Items(play, Join(path, "play"), atLeastOne: true))
            {
                string text = String(item, p).Trim();
                if (text == ".")
                {
                    entries.Add((null, 1, 0, p));
                    playBars++;
                    continue;
                }
                var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                int shift = 0;
                // One word leaves the shift at 0. The sign is optional, so "riff 5" and "riff +5"
                // mean the same, and a shift of 49 is refused. Splitting on spaces works because
                // Entries allows no space in a name.
                if (words.Length > 2 || (words.Length == 2 && !int.TryParse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out shift)) || Math.Abs(shift) > 48)
                    throw Fail(p, $"'{text}' is not a pattern name, a pattern name and a shift in semitones (\"riff +5\"), or \".\"");
                // An entry of nothing but spaces has no words, so the length is tested before
                // words[0] is read.
                if (words.Length == 0 || !patterns.TryGetValue(words[0], out var pattern))
                    throw Fail(p, $"no pattern '{(words.Length > 0 ? words[0] : "")}' (patterns: {string.Join(", ", patterns.Keys)})");
                entries.Add((pattern.events, pattern.bars, shift, p));
                playBars += pattern.bars;
            }
            // No entry counts less than 1 bar and the list is not empty, so this never divides by
            // 0. For 8 bars, a play list of 2 is repeated four times, while 3 leaves a remainder
            // and so does one of 16.
            if (music.Bars % playBars != 0)
                throw Fail(Join(path, "play"), $"covers {playBars} bars, which does not fill the music's {music.Bars} bars a whole number of times");

            // The bar the next entry starts on. Thanks to the check above, whole rounds of the
            // play list end exactly on the last bar, so no event falls outside the loop.
            int bar = 0;
            while (bar < music.Bars)
                foreach (var entry in entries)
                {
                    if (entry.events != null)
                        foreach (var e in entry.events)
                        {
                            // A new array for each copy, because the pattern's events are used
                            // again by later repeats and other tracks. Shifting them in place
                            // would add up: +5 the first time, +10 the second.
                            var notes = new int[e.Notes.Length];
                            for (int n = 0; n < notes.Length; n++)
                            {
                                notes[n] = e.Notes[n] + entry.shift;
                                // Each shifted note is tested, since a shift that suits one
                                // pattern may not suit another: 125 with +5 would be 130.
                                if (notes[n] < 0 || notes[n] > 127) throw Fail(entry.field, $"the shift takes a note outside MIDI 0..127");
                            }
                            // Moves the step from the pattern's count to the loop's: step 4 of a
                            // pattern placed on bar 2 becomes 2 * 16 + 4 = 36. Length and velocity
                            // are carried over as they are.
                            track.Events.Add(e with { Step = bar * music.StepsPerBar + e.Step, Notes = notes });
                        }
                    // Moves on for silent bars too; that is all a "." does.
                    bar += entry.bars;
                }
            return track;
        }

        // ------------------------------------------------------------------ readers of this format

        /// <summary>The named entries of an object whose keys are names (instruments, patterns).</summary>
        List<(string name, JsonElement value)> Entries(JsonElement element, string path)
        {
            if (element.ValueKind != JsonValueKind.Object) throw Fail(path, $"expected an object of names, got {Kind(element)}");
            var entries = new List<(string, JsonElement)>();
            var seen = new HashSet<string>();
            foreach (var p in element.EnumerateObject())
            {
                // Play lists separate a pattern's name from its shift by a space, so a name with
                // one in it could not be played. The comparison with Trim also catches tabs and
                // line ends at either end.
                if (p.Name.Length == 0 || p.Name.Trim() != p.Name || p.Name.Contains(' ')) throw Fail($"{path}.{p.Name}", "a name must be one word");
                // EnumerateObject returns repeated keys one by one. Without this test the later
                // entry would silently replace the earlier one in the caller's dictionary.
                if (!seen.Add(p.Name)) throw Fail($"{path}.{p.Name}", "given twice");
                entries.Add((p.Name, p.Value));
            }
            return entries;
        }

        /// <summary>
        /// Matches the spelling exactly, so "Sine" is not "sine". The result is a position in the
        /// given list, which callers cast to an enum or compare with a number, so the order of that
        /// list carries meaning.
        /// </summary>
        int Choice(JsonElement v, string field, string[] names)
        {
            string s = String(v, field);
            int i = Array.IndexOf(names, s);
            if (i < 0) throw Fail(field, $"unknown '{s}' (one of {string.Join(", ", names)})");
            return i;
        }

        /// <summary>"exp" (even steps in pitch, the default) or "linear".</summary>
        bool Curve(JsonElement v, string field) => Choice(v, field, new[] { "linear", "exp" }) == 1;
    }
}

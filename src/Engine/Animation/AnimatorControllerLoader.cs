// Animation controller files (content/anim/*.json). Comments (// and /* */) and trailing commas
// are allowed; every other mistake is a ContentException naming the file, the state and the field.
//
// {
//   "default": "idle",                       // optional; the first state when left out
//   "parameters": { "walking": false },      // bool parameters and their starting values
//   "states": {
//     "idle": {                              // the state and its clip share the name
//       "length": 1.0,                       // seconds, required (0 is allowed for a one-pose state)
//       "loop": true,                        // optional, default false
//       "interpolation": "smooth",           // optional default for this clip's curves: "linear" (default) or "smooth"
//       "curves": {
//         "Body":      { "y": [[0, 0], [0.5, -0.03], [1, 0]] },          // part path -> property -> [time, value] keys
//         "Body/Head": { "sprite": [[0, "head_idle"], [0.9, "head_blink"]] },
//         "":          { "scaleX": { "interpolation": "linear", "keys": [[0, 1], [1, 1.1]] } }
//       },
//       "events": [[0, "StartBrain"]]
//     },
//     "attack1": {
//       "length": 0.4,
//       "next": "idle",                      // non-looping only: state to move to when the clip ends
//       "curves": { "Body/ArmR": { "rot": [[0, 10], [0.2, -80], [0.4, 10]] } },
//       "events": [[0.15, "Attack", 10], { "time": 0.4, "call": "AttackOver" }]
//     }
//   },
//   "transitions": [
//     { "from": "idle", "to": "walk", "when": "walking" },             // while walking is true
//     { "from": ["walk", "run"], "to": "idle", "when": "!walking" },   // while walking is false
//     { "from": "*", "to": "fall", "when": "!grounded" }               // "*": from any state
//   ]
// }
//
// Part paths are child names below the animated object joined by '/'; "" is the object itself.
// Properties: "x" or "localPosition.x", "y" or "localPosition.y", "rot" or "rotation.z" (degrees,
// local), "scaleX" or "scale.x", "scaleY" or "scale.y", "sprite" (sprite names, stepped: each key
// shows its sprite until the next key). Key times rise strictly and lie within 0..length.
// Smooth curves ease through every key and never overshoot one; linear is the default because
// what is written is exactly what plays between keys.
// Events: [time, "Method"] or [time, "Method", argument] with a string or number argument, or the
// long form { "time": t, "call": "Method", "arg": a }. Times lie within 0..length.

using System.Globalization;
using System.Text.Json;
using FistStreet.Engine.Art;

namespace FistStreet.Engine;

/// <summary>Reads and checks animation controller JSON (format at the top of this file).</summary>
static class AnimatorControllerLoader
{
    /// <summary>Ranges of what sizes playback work: a looping clip shorter than the shortest loop
    /// would wrap (and fire its events) many times a frame; clips and their keys and events are
    /// held in memory and walked while playing.</summary>
    public const float MinLoopLength = 0.01f, MaxLength = 600f;
    /// <summary>
    /// MaxKeys holds for one curve and MaxEvents for one clip. Both are inclusive: Curve accepts
    /// 4096 keys and refuses 4097 before it allocates its arrays, and Events counts before it reads
    /// any entry.
    /// </summary>
    public const int MaxKeys = 4096, MaxEvents = 256;

    /// <summary>
    /// These lists go to Fields along with the object they describe. Objects whose names the file's
    /// author picks (states, parameters, parts) and a part's properties pass null instead. A name
    /// added here has no effect until the matching method also looks it up.
    /// </summary>
    static readonly string[] RootFields = { "default", "parameters", "states", "transitions" };
    static readonly string[] StateFields = { "length", "loop", "next", "interpolation", "curves", "events" };
    static readonly string[] LongCurveFields = { "interpolation", "keys" };
    static readonly string[] LongEventFields = { "time", "call", "arg" };
    static readonly string[] TransitionFields = { "from", "to", "when" };

    /// <summary>
    /// Two spellings share one value, so different names in a part can mean the same property;
    /// Curves therefore compares the mapped values and not the names. Matching is exact, including
    /// case. A new property also belongs in the list inside Property's error message.
    /// </summary>
    static readonly (string name, AnimatedProperty property)[] PropertyNames =
    {
        ("x", AnimatedProperty.PositionX), ("localPosition.x", AnimatedProperty.PositionX),
        ("y", AnimatedProperty.PositionY), ("localPosition.y", AnimatedProperty.PositionY),
        ("rot", AnimatedProperty.RotationZ), ("rotation.z", AnimatedProperty.RotationZ),
        ("scaleX", AnimatedProperty.ScaleX), ("scale.x", AnimatedProperty.ScaleX),
        ("scaleY", AnimatedProperty.ScaleY), ("scale.y", AnimatedProperty.ScaleY),
        ("sprite", AnimatedProperty.Sprite),
    };

    /// <summary>
    /// The path does double duty: it is the file to read, and the name shown in errors and kept as
    /// the controller's FileName.
    /// </summary>
    internal static AnimatorController Load(string path, SpriteLibrary? sprites) => Parse(StrictJson.ReadText(path), path, sprites);

    internal static AnimatorController Parse(string json, string file, SpriteLibrary? sprites)
    {
        // The document is disposed on return, which makes its JsonElements unusable. The finished
        // controller must therefore hold only strings, numbers and sprites taken from them, never
        // an element.
        using var doc = StrictJson.Parse(json, file);
        // A Reader keeps the names and the error position of one file, so each parse gets a new
        // one.
        return new Reader(file, sprites).Controller(doc.RootElement);
    }

    /// <summary>The reading of one file; <see cref="StrictJson.ObjectPath"/> is the part being read
    /// ("controller", "parameters", "state 'idle'", "transition 2").</summary>
    sealed class Reader : StrictJson
    {
        /// <summary>
        /// May be null as long as the file has no sprite curve; SpriteNamed fails on the first one
        /// otherwise.
        /// </summary>
        readonly SpriteLibrary? sprites;
        /// <summary>
        /// State name to position in the file, which is also its index in the states array. It is
        /// complete before any state's body is read, so "next" may name a state further down.
        /// </summary>
        readonly Dictionary<string, int> stateNames = new(StringComparer.Ordinal);
        /// <summary>
        /// Set once the parameters are read and before the transitions, which check their "when"
        /// against it.
        /// </summary>
        string[] parameterNames = Array.Empty<string>();

        internal Reader(string file, SpriteLibrary? sprites) : base(file) { this.sprites = sprites; }

        /// <summary>
        /// Reads in order of dependence: parameters, then all state names, then state bodies, then
        /// the default and the transitions, which refer to those names. ObjectPath is shared by
        /// every error message, so it has to be set again whenever a helper has moved it.
        /// </summary>
        internal AnimatorController Controller(JsonElement root)
        {
            ObjectPath = "controller";
            if (root.ValueKind != JsonValueKind.Object) throw Fail("", "expected an object { \"states\": ... }");
            var fields = Fields(root, RootFields, "");
            if (!fields.TryGetValue("states", out var statesJson)) throw Fail("states", "is missing");
            if (statesJson.ValueKind != JsonValueKind.Object) throw Fail("states", "expected an object of states by name");
            // Called for its checks only; the result is dropped. The two passes below need
            // distinct names: a repeated one would add no entry to stateNames, leaving the states
            // array too short for the second pass.
            Fields(statesJson, null, "states");

            var (parameters, defaults) = fields.TryGetValue("parameters", out var parametersJson)
                ? Parameters(parametersJson) : (Array.Empty<string>(), Array.Empty<bool>());
            parameterNames = parameters;

            // Parameters left its own position in ObjectPath, and the errors below are about the
            // controller again.
            ObjectPath = "controller";
            foreach (var s in statesJson.EnumerateObject())
            {
                if (s.Name.Length == 0) throw Fail("states", "a state needs a name");
                // Count is read before the entry is added, so the first state gets 0, the second
                // 1, and so on.
                stateNames[s.Name] = stateNames.Count;
            }
            if (stateNames.Count == 0) throw Fail("states", "needs at least one state");

            var states = new AnimatorState[stateNames.Count];
            int i = 0;
            // The second pass walks the same object in the same order, so each state lands at the
            // index stateNames gave it; defaultIndex relies on that.
            foreach (var s in statesJson.EnumerateObject()) states[i++] = State(s.Name, s.Value);

            ObjectPath = "controller";
            int defaultIndex = 0;
            if (fields.TryGetValue("default", out var def))
            {
                string name = String(def, "default");
                // The lookup writes straight into defaultIndex. Without a "default" field it stays
                // 0, the first state in the file.
                if (!stateNames.TryGetValue(name, out defaultIndex)) throw Fail("default", $"no state named '{name}'");
            }
            var transitions = fields.TryGetValue("transitions", out var transitionsJson)
                ? Transitions(transitionsJson) : Array.Empty<AnimatorTransition>();
            // The constructor turns names into indexes without checking them: an unknown state
            // would throw a bare KeyNotFoundException there, and an unknown parameter would become
            // index -1. Every name must have been checked by this point.
            return new AnimatorController(File, states, defaultIndex, parameters, defaults, transitions);
        }

        (string[], bool[]) Parameters(JsonElement p)
        {
            ObjectPath = "parameters";
            if (p.ValueKind != JsonValueKind.Object) throw Fail("", "expected an object of bool parameters, e.g. { \"walking\": false }");
            Fields(p, null, "");
            var names = new List<string>();
            var values = new List<bool>();
            foreach (var prop in p.EnumerateObject())
            {
                // Besides keeping names tidy, this keeps '!' out of them, which Transitions
                // depends on to tell "walking" from "!walking".
                if (!IsIdentifier(prop.Name)) throw Fail(prop.Name, "a parameter name uses letters, digits and '_'");
                names.Add(prop.Name);
                // Names and values grow together, so one index serves both: the position
                // ParameterIndex finds is also the position of the starting value in
                // parameterDefaults.
                values.Add(Bool(prop.Value, prop.Name));
            }
            return (names.ToArray(), values.ToArray());
        }

        /// <summary>
        /// The length is settled first because Curves and Events check their times against it. The
        /// clip takes the state's name, and each state gets a clip of its own.
        /// </summary>
        AnimatorState State(string name, JsonElement json)
        {
            ObjectPath = $"state '{name}'";
            if (json.ValueKind != JsonValueKind.Object) throw Fail("", "expected an object with the clip's length, curves and events");
            var fields = Fields(json, StateFields, "");

            if (!fields.TryGetValue("length", out var lengthJson)) throw Fail("length", "is missing (the clip's length in seconds)");
            float length = Number(lengthJson, "length");
            bool loop = fields.TryGetValue("loop", out var loopJson) && Bool(loopJson, "loop");
            // Zero is refused only for a looping clip. A one-shot clip of length 0 passes, and all
            // its keys and events must then sit at time 0.
            if (length < 0 || (loop && length == 0))
                throw Fail("length", loop ? "a looping clip needs a length above 0" : "cannot be negative");
            // With loop set, 0.005 fails here; the same length without loop is accepted. Zero and
            // negative lengths were already caught above with their own message.
            if (loop && length < MinLoopLength) throw Fail("length", $"a looping clip lasts at least {Show(MinLoopLength)} s, got {Show(length)}");
            if (length > MaxLength) throw Fail("length", $"{Show(length)} s is longer than the {Show(MaxLength)} s a clip may last");

            string? next = null;
            if (fields.TryGetValue("next", out var nextJson))
            {
                next = String(nextJson, "next");
                if (loop) throw Fail("next", "a looping state never ends, so it cannot have a next state");
                // Only existence is checked, so a state may name itself as its next one.
                if (!stateNames.ContainsKey(next)) throw Fail("next", $"no state named '{next}'");
            }

            var interpolation = CurveInterpolation.Linear;
            // This is the default for the clip's number curves. A curve in the long form can
            // override it, and sprite curves ignore it.
            if (fields.TryGetValue("interpolation", out var interpJson)) interpolation = Interpolation(interpJson, "interpolation");

            var curves = fields.TryGetValue("curves", out var curvesJson)
                ? Curves(curvesJson, length, interpolation) : Array.Empty<AnimationCurve>();
            var events = fields.TryGetValue("events", out var eventsJson)
                ? Events(eventsJson, length) : Array.Empty<AnimationEvent>();
            return new AnimatorState(name, new AnimationClip(name, length, loop, curves, events), next);
        }

        AnimationCurve[] Curves(JsonElement json, float length, CurveInterpolation clipDefault)
        {
            if (json.ValueKind != JsonValueKind.Object) throw Fail("curves", "expected an object: part path -> { property: keys }");
            Fields(json, null, "curves");
            var list = new List<AnimationCurve>();
            foreach (var part in json.EnumerateObject())
            {
                string partField = $"curves[\"{part.Name}\"]";
                CheckPath(part.Name, partField);
                if (part.Value.ValueKind != JsonValueKind.Object) throw Fail(partField, "expected an object: property -> keys");
                Fields(part.Value, null, partField);
                // The list collects curves of all parts, so this marks where the current part
                // begins. With "x" and "localPosition.x" in one part, both map to PositionX and
                // the second fails, while an "x" on an earlier part is not compared.
                int firstOfPart = list.Count;
                foreach (var prop in part.Value.EnumerateObject())
                {
                    string field = partField + "." + prop.Name;
                    var property = Property(prop.Name, field);
                    for (int i = firstOfPart; i < list.Count; i++)
                        if (list[i].Property == property) throw Fail(field, $"the same property as '{list[i].Path}' already animated in this part");
                    list.Add(Curve(part.Name, property, prop.Value, field, length, clipDefault));
                }
            }
            return list.ToArray();
        }

        /// <summary>
        /// Accepts a bare key list or the long object form. The long form is unwrapped first,
        /// replacing keys, field and possibly interpolation, so that one loop reads both.
        /// </summary>
        AnimationCurve Curve(string path, AnimatedProperty property, JsonElement json, string field,
            float length, CurveInterpolation interpolation)
        {
            var keys = json;
            if (json.ValueKind == JsonValueKind.Object)
            {
                var fields = Fields(json, LongCurveFields, field);
                if (fields.TryGetValue("interpolation", out var ij))
                {
                    // Fails on the field's presence, whatever its value: even "linear" is refused
                    // on a sprite curve.
                    if (property == AnimatedProperty.Sprite) throw Fail(field + ".interpolation", "sprite curves always step");
                    interpolation = Interpolation(ij, field + ".interpolation");
                }
                if (!fields.TryGetValue("keys", out keys)) throw Fail(field + ".keys", "is missing");
                // Later errors then point at the true place, such as curves["Body"].y.keys[2].
                field += ".keys";
            }
            // An empty list must not get through, since AnimationCurve reads its first key without
            // checking. A single key is enough and gives a constant value.
            if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
                throw Fail(field, "expected a list of [time, value] keys");

            int n = keys.GetArrayLength();
            if (n > MaxKeys) throw Fail(field, $"{n} keys; a curve has at most {MaxKeys}");
            var times = new float[n];
            // Exactly one of values and shown is created. From here on, shown being non-null is
            // the test for a sprite curve.
            var values = property == AnimatedProperty.Sprite ? null : new float[n];
            var shown = property == AnimatedProperty.Sprite ? new Sprite[n] : null;
            int k = 0;
            foreach (var key in keys.EnumerateArray())
            {
                string keyField = $"{field}[{k}]";
                if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2)
                    throw Fail(keyField, "expected a key [time, value]");
                float t = Number(key[0], keyField + " time");
                if (t < 0 || t > length) throw Fail(keyField, $"key time {Show(t)} is outside the clip (0..{Show(length)})");
                // Evaluate and AutoTangents divide by the gap between neighbouring keys, and the
                // key search needs sorted times, so equal times are refused too. The comparison is
                // between floats: 0.1 and 0.1000000001 round to the same float and count as equal.
                if (k > 0 && t <= times[k - 1]) throw Fail(keyField, $"key time {Show(t)} is not after the previous key's {Show(times[k - 1])}");
                times[k] = t;
                // Sprites are looked up while loading, so a wrong name fails here with its key's
                // position and playback needs no lookup by name.
                if (shown != null) shown[k] = SpriteNamed(String(key[1], keyField + " sprite"), keyField);
                else values![k] = Number(key[1], keyField + " value");
                k++;
            }
            return shown != null ? new AnimationCurve(path, times, shown) : new AnimationCurve(path, property, interpolation, times, values!);
        }

        Sprite SpriteNamed(string name, string field)
        {
            if (sprites == null) throw Fail(field, $"sprite '{name}' cannot be looked up: no sprite library was given to the loader");
            if (!sprites.TryGet(name, out var sprite)) throw Fail(field, $"no sprite named '{name}'");
            return sprite;
        }

        AnimationEvent[] Events(JsonElement json, float length)
        {
            if (json.ValueKind != JsonValueKind.Array) throw Fail("events", "expected a list of events [time, \"Method\", argument]");
            var list = new List<AnimationEvent>();
            if (json.GetArrayLength() > MaxEvents) throw Fail("events", $"{json.GetArrayLength()} events; a clip has at most {MaxEvents}");
            foreach (var (e, field) in Items(json, "events")) list.Add(Event(e, field, length));
            // Time order for playback; a stable sort keeps events at the same time in file order.
            var ordered = new AnimationEvent[list.Count];
            int n = 0;
            foreach (var e in list.OrderBy(static e => e.Time)) ordered[n++] = e;
            // NumberEvents later hands out each event's Index in this sorted order, not in file
            // order.
            return ordered;
        }

        /// <summary>
        /// Both written forms are first reduced to the same three elements and their field names,
        /// so the checks after the branches exist once. Whether the target really has the method is
        /// not known here; only the shape of the name is checked.
        /// </summary>
        AnimationEvent Event(JsonElement json, string field, float length)
        {
            JsonElement timeJson, callJson, argJson = default;
            bool hasArg;
            string timeField, callField, argField;
            if (json.ValueKind == JsonValueKind.Array)
            {
                int n = json.GetArrayLength();
                if (n < 2 || n > 3) throw Fail(field, "expected [time, \"Method\"] or [time, \"Method\", argument]");
                timeJson = json[0]; callJson = json[1]; hasArg = n == 3;
                if (hasArg) argJson = json[2];
                timeField = field + "[0]"; callField = field + "[1]"; argField = field + "[2]";
            }
            else if (json.ValueKind == JsonValueKind.Object)
            {
                var fields = Fields(json, LongEventFields, field);
                if (!fields.TryGetValue("time", out timeJson)) throw Fail(field + ".time", "is missing");
                if (!fields.TryGetValue("call", out callJson)) throw Fail(field + ".call", "is missing");
                // Presence decides, not value: "arg": null counts as an argument and ends at the
                // last Fail, unlike leaving the field out.
                hasArg = fields.TryGetValue("arg", out argJson);
                timeField = field + ".time"; callField = field + ".call"; argField = field + ".arg";
            }
            else throw Fail(field, "expected [time, \"Method\", argument] or { \"time\", \"call\", \"arg\" }");

            float time = Number(timeJson, timeField);
            if (time < 0 || time > length) throw Fail(timeField, $"event time {Show(time)} is outside the clip (0..{Show(length)})");
            string call = String(callJson, callField);
            if (!IsIdentifier(call)) throw Fail(callField, $"'{call}' is not a method name");
            if (!hasArg) return new AnimationEvent(time, call, false, false, "", 0, false, 0, false);

            if (argJson.ValueKind == JsonValueKind.Number)
            {
                float f = Number(argJson, argField);
                // Wholeness is tested on the double because a float cannot hold every int:
                // 16777217 would turn into 16777216. So 10 and 10.0 both give int 10, while 2.5
                // and 3000000000 (beyond int) leave IntValue 0 and IntValid false.
                double d = argJson.GetDouble();
                bool whole = d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue;
                return new AnimationEvent(time, call, true, true, argJson.GetRawText(), f, true, whole ? (int)d : 0, whole);
            }
            if (argJson.ValueKind == JsonValueKind.String)
            {
                string s = argJson.GetString()!;
                // A quoted argument may still suit a number parameter, so both readings are tried,
                // independent of the machine's culture. "10" is valid as both, "2.5" only as a
                // float, "heavy" as neither. IsFinite turns away "NaN" and "Infinity", which
                // TryParse accepts. Unlike the bare number 10.0, the text "10.0" is not an int.
                bool fOk = float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f);
                bool iOk = int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var iv);
                return new AnimationEvent(time, call, true, false, s, fOk ? f : 0, fOk, iOk ? iv : 0, iOk);
            }
            throw Fail(argField, "an event argument is a string or a number");
        }

        AnimatorTransition[] Transitions(JsonElement json)
        {
            if (json.ValueKind != JsonValueKind.Array) throw Fail("transitions", "expected a list of { \"from\", \"to\", \"when\" }");
            var list = new List<AnimatorTransition>();
            int i = 0;
            foreach (var t in json.EnumerateArray())
            {
                // Transitions have no name, so errors give their position, counted from 0.
                ObjectPath = $"transition {i++}";
                if (t.ValueKind != JsonValueKind.Object) throw Fail("", "expected { \"from\", \"to\", \"when\" }");
                var fields = Fields(t, TransitionFields, "");
                if (!fields.TryGetValue("from", out var fromJson)) throw Fail("from", "is missing (a state, a list of states, or \"*\")");
                if (!fields.TryGetValue("to", out var toJson)) throw Fail("to", "is missing");
                if (!fields.TryGetValue("when", out var whenJson)) throw Fail("when", "is missing (\"flag\" or \"!flag\")");

                string to = StateName(toJson, "to");
                var from = From(fromJson);
                string when = String(whenJson, "when");
                // "walking" gives value true and parameter "walking"; "!walking" gives false and
                // the same parameter. Only one '!' is removed, so "!!walking" looks for "!walking"
                // and fails, as does a lone "!".
                bool value = !when.StartsWith('!');
                string parameter = value ? when : when.Substring(1);
                if (Array.IndexOf(parameterNames, parameter) < 0)
                    throw Fail("when", $"no bool parameter named '{parameter}' (declare it under \"parameters\")");
                // File order is kept, and LinkTransitions preserves it in each state's own list.
                list.Add(new AnimatorTransition(from, to, parameter, value));
            }
            return list.ToArray();
        }

        /// <summary>
        /// An empty result means any state, as LinkTransitions reads it. That is why an empty list
        /// in the file is an error: it would otherwise silently turn into "*".
        /// </summary>
        string[] From(JsonElement json)
        {
            // The star has this meaning only as a plain string. Inside a list it is looked up as
            // an ordinary state name.
            if (json.ValueKind == JsonValueKind.String && json.GetString() == "*") return Array.Empty<string>();
            if (json.ValueKind == JsonValueKind.String) return new[] { StateName(json, "from") };
            if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() == 0)
                throw Fail("from", "expected a state name, a list of state names, or \"*\"");
            var list = new string[json.GetArrayLength()];
            int i = 0;
            // Naming a state twice changes nothing, because LinkTransitions only asks whether the
            // list contains it.
            foreach (var (s, field) in Items(json, "from")) list[i++] = StateName(s, field);
            return list;
        }

        string StateName(JsonElement json, string field)
        {
            string name = String(json, field);
            if (!stateNames.ContainsKey(name)) throw Fail(field, $"no state named '{name}'");
            return name;
        }

        AnimatedProperty Property(string name, string field)
        {
            foreach (var (n, p) in PropertyNames) if (n == name) return p;
            throw Fail(field, $"'{name}' is not an animated property (x, y, rot, scaleX, scaleY, sprite)");
        }

        CurveInterpolation Interpolation(JsonElement json, string field)
        {
            string s = String(json, field);
            return s switch
            {
                "linear" => CurveInterpolation.Linear,
                "smooth" => CurveInterpolation.Smooth,
                _ => throw Fail(field, $"'{s}' is not an interpolation (linear or smooth)"),
            };
        }

        void CheckPath(string path, string field)
        {
            // Needed before the split: splitting "" yields one empty segment, which the loop would
            // refuse although "" is the valid path of the object itself.
            if (path.Length == 0) return;
            // Refuses "/Body", "Body/" and "Body//Head", since ResolvePath looks up one child per
            // segment. Whether the parts exist is left to CheckTarget, which has an actual puppet
            // to look at.
            foreach (var segment in path.Split('/'))
                if (segment.Length == 0) throw Fail(field, $"part path '{path}' has an empty name (use child names joined by '/', or \"\" for the object itself)");
        }

        /// <summary>
        /// Rounds to four decimals, so a number such as 0.00001 appears as 0 in a message even
        /// though the check used its full value.
        /// </summary>
        static string Show(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Shared by parameter names and event method names. Letters and digits are Unicode ones, so
    /// accented letters pass; null, empty text, a leading digit, spaces, dots and '!' do not.
    /// "_hit2" passes and "2hit" fails.
    /// </summary>
    internal static bool IsIdentifier(string s)
    {
        if (string.IsNullOrEmpty(s) || char.IsDigit(s[0])) return false;
        foreach (char c in s) if (!char.IsLetterOrDigit(c) && c != '_') return false;
        return true;
    }
}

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
    static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    static readonly string[] RootFields = { "default", "parameters", "states", "transitions" };
    static readonly string[] StateFields = { "length", "loop", "next", "interpolation", "curves", "events" };
    static readonly string[] LongCurveFields = { "interpolation", "keys" };
    static readonly string[] LongEventFields = { "time", "call", "arg" };
    static readonly string[] TransitionFields = { "from", "to", "when" };

    static readonly (string name, AnimatedProperty property)[] PropertyNames =
    {
        ("x", AnimatedProperty.PositionX), ("localPosition.x", AnimatedProperty.PositionX),
        ("y", AnimatedProperty.PositionY), ("localPosition.y", AnimatedProperty.PositionY),
        ("rot", AnimatedProperty.RotationZ), ("rotation.z", AnimatedProperty.RotationZ),
        ("scaleX", AnimatedProperty.ScaleX), ("scale.x", AnimatedProperty.ScaleX),
        ("scaleY", AnimatedProperty.ScaleY), ("scale.y", AnimatedProperty.ScaleY),
        ("sprite", AnimatedProperty.Sprite),
    };

    internal static AnimatorController Load(string path, SpriteLibrary sprites)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ContentException(path, "", "", "cannot read the file: " + e.Message, e);
        }
        return Parse(text, path, sprites);
    }

    internal static AnimatorController Parse(string json, string file, SpriteLibrary sprites)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json ?? "", Options); }
        catch (JsonException e)
        {
            throw new ContentException(file, $"line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}",
                e.Path ?? "", "not valid JSON: " + e.Message, e);
        }
        using (doc) return new Reader(file, sprites).Controller(doc.RootElement);
    }

    sealed class Reader
    {
        readonly string file;
        readonly SpriteLibrary sprites;
        readonly Dictionary<string, int> stateNames = new(StringComparer.Ordinal);
        string[] parameterNames = Array.Empty<string>();

        internal Reader(string file, SpriteLibrary sprites) { this.file = file ?? ""; this.sprites = sprites; }

        ContentException Fail(string objectPath, string field, string problem) => new(file, objectPath, field, problem);

        internal AnimatorController Controller(JsonElement root)
        {
            const string where = "controller";
            if (root.ValueKind != JsonValueKind.Object) throw Fail(where, "", "expected an object { \"states\": ... }");
            CheckFields(root, where, "", RootFields);
            if (!root.TryGetProperty("states", out var statesJson)) throw Fail(where, "states", "is missing");
            if (statesJson.ValueKind != JsonValueKind.Object) throw Fail(where, "states", "expected an object of states by name");
            CheckFields(statesJson, where, "states", null);

            var (parameters, defaults) = Parameters(root);
            parameterNames = parameters;

            foreach (var s in statesJson.EnumerateObject())
            {
                if (s.Name.Length == 0) throw Fail(where, "states", "a state needs a name");
                stateNames[s.Name] = stateNames.Count;
            }
            if (stateNames.Count == 0) throw Fail(where, "states", "needs at least one state");

            var states = new AnimatorState[stateNames.Count];
            int i = 0;
            foreach (var s in statesJson.EnumerateObject()) states[i++] = State(s.Name, s.Value);

            int defaultIndex = 0;
            if (root.TryGetProperty("default", out var def))
            {
                string name = String(def, where, "default");
                if (!stateNames.TryGetValue(name, out defaultIndex)) throw Fail(where, "default", $"no state named '{name}'");
            }
            return new AnimatorController(file, states, defaultIndex, parameters, defaults, Transitions(root));
        }

        (string[], bool[]) Parameters(JsonElement root)
        {
            if (!root.TryGetProperty("parameters", out var p)) return (Array.Empty<string>(), Array.Empty<bool>());
            const string where = "parameters";
            if (p.ValueKind != JsonValueKind.Object) throw Fail(where, "", "expected an object of bool parameters, e.g. { \"walking\": false }");
            CheckFields(p, where, "", null);
            var names = new List<string>();
            var values = new List<bool>();
            foreach (var prop in p.EnumerateObject())
            {
                if (!IsIdentifier(prop.Name)) throw Fail(where, prop.Name, "a parameter name uses letters, digits and '_'");
                names.Add(prop.Name);
                values.Add(Bool(prop.Value, where, prop.Name));
            }
            return (names.ToArray(), values.ToArray());
        }

        AnimatorState State(string name, JsonElement json)
        {
            string where = $"state '{name}'";
            if (json.ValueKind != JsonValueKind.Object) throw Fail(where, "", "expected an object with the clip's length, curves and events");
            CheckFields(json, where, "", StateFields);

            if (!json.TryGetProperty("length", out var lengthJson)) throw Fail(where, "length", "is missing (the clip's length in seconds)");
            float length = Number(lengthJson, where, "length");
            bool loop = json.TryGetProperty("loop", out var loopJson) && Bool(loopJson, where, "loop");
            if (length < 0 || (loop && length == 0))
                throw Fail(where, "length", loop ? "a looping clip needs a length above 0" : "cannot be negative");

            string next = null;
            if (json.TryGetProperty("next", out var nextJson))
            {
                next = String(nextJson, where, "next");
                if (loop) throw Fail(where, "next", "a looping state never ends, so it cannot have a next state");
                if (!stateNames.ContainsKey(next)) throw Fail(where, "next", $"no state named '{next}'");
            }

            var interpolation = CurveInterpolation.Linear;
            if (json.TryGetProperty("interpolation", out var interpJson)) interpolation = Interpolation(interpJson, where, "interpolation");

            var curves = json.TryGetProperty("curves", out var curvesJson)
                ? Curves(curvesJson, where, length, interpolation) : Array.Empty<AnimationCurve>();
            var events = json.TryGetProperty("events", out var eventsJson)
                ? Events(eventsJson, where, length) : Array.Empty<AnimationEvent>();
            return new AnimatorState(name, new AnimationClip(name, length, loop, curves, events), next);
        }

        AnimationCurve[] Curves(JsonElement json, string where, float length, CurveInterpolation clipDefault)
        {
            if (json.ValueKind != JsonValueKind.Object) throw Fail(where, "curves", "expected an object: part path -> { property: keys }");
            CheckFields(json, where, "curves", null);
            var list = new List<AnimationCurve>();
            foreach (var part in json.EnumerateObject())
            {
                string partField = $"curves[\"{part.Name}\"]";
                CheckPath(part.Name, where, partField);
                if (part.Value.ValueKind != JsonValueKind.Object) throw Fail(where, partField, "expected an object: property -> keys");
                CheckFields(part.Value, where, partField, null);
                int firstOfPart = list.Count;
                foreach (var prop in part.Value.EnumerateObject())
                {
                    string field = partField + "." + prop.Name;
                    var property = Property(prop.Name, where, field);
                    for (int i = firstOfPart; i < list.Count; i++)
                        if (list[i].Property == property) throw Fail(where, field, $"the same property as '{list[i].Path}' already animated in this part");
                    list.Add(Curve(part.Name, property, prop.Value, where, field, length, clipDefault));
                }
            }
            return list.ToArray();
        }

        AnimationCurve Curve(string path, AnimatedProperty property, JsonElement json, string where, string field,
            float length, CurveInterpolation interpolation)
        {
            var keys = json;
            if (json.ValueKind == JsonValueKind.Object)
            {
                CheckFields(json, where, field, LongCurveFields);
                if (json.TryGetProperty("interpolation", out var ij))
                {
                    if (property == AnimatedProperty.Sprite) throw Fail(where, field + ".interpolation", "sprite curves always step");
                    interpolation = Interpolation(ij, where, field + ".interpolation");
                }
                if (!json.TryGetProperty("keys", out keys)) throw Fail(where, field + ".keys", "is missing");
                field += ".keys";
            }
            if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
                throw Fail(where, field, "expected a list of [time, value] keys");

            int n = keys.GetArrayLength();
            var times = new float[n];
            var values = property == AnimatedProperty.Sprite ? null : new float[n];
            var shown = property == AnimatedProperty.Sprite ? new Sprite[n] : null;
            int k = 0;
            foreach (var key in keys.EnumerateArray())
            {
                string keyField = $"{field}[{k}]";
                if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2)
                    throw Fail(where, keyField, "expected a key [time, value]");
                float t = Number(key[0], where, keyField + " time");
                if (t < 0 || t > length) throw Fail(where, keyField, $"key time {Show(t)} is outside the clip (0..{Show(length)})");
                if (k > 0 && t <= times[k - 1]) throw Fail(where, keyField, $"key time {Show(t)} is not after the previous key's {Show(times[k - 1])}");
                times[k] = t;
                if (shown != null) shown[k] = SpriteNamed(String(key[1], where, keyField + " sprite"), where, keyField);
                else values[k] = Number(key[1], where, keyField + " value");
                k++;
            }
            return shown != null ? new AnimationCurve(path, times, shown) : new AnimationCurve(path, property, interpolation, times, values);
        }

        Sprite SpriteNamed(string name, string where, string field)
        {
            if (sprites == null) throw Fail(where, field, $"sprite '{name}' cannot be looked up: no sprite library was given to the loader");
            if (!sprites.TryGet(name, out var sprite)) throw Fail(where, field, $"no sprite named '{name}'");
            return sprite;
        }

        AnimationEvent[] Events(JsonElement json, string where, float length)
        {
            if (json.ValueKind != JsonValueKind.Array) throw Fail(where, "events", "expected a list of events [time, \"Method\", argument]");
            var list = new List<AnimationEvent>();
            int i = 0;
            foreach (var e in json.EnumerateArray()) list.Add(Event(e, where, $"events[{i++}]", length));
            // Time order for playback; a stable sort keeps events at the same time in file order.
            var ordered = new AnimationEvent[list.Count];
            int n = 0;
            foreach (var e in list.OrderBy(static e => e.Time)) ordered[n++] = e;
            return ordered;
        }

        AnimationEvent Event(JsonElement json, string where, string field, float length)
        {
            JsonElement timeJson, callJson, argJson = default;
            bool hasArg;
            string timeField, callField, argField;
            if (json.ValueKind == JsonValueKind.Array)
            {
                int n = json.GetArrayLength();
                if (n < 2 || n > 3) throw Fail(where, field, "expected [time, \"Method\"] or [time, \"Method\", argument]");
                timeJson = json[0]; callJson = json[1]; hasArg = n == 3;
                if (hasArg) argJson = json[2];
                timeField = field + "[0]"; callField = field + "[1]"; argField = field + "[2]";
            }
            else if (json.ValueKind == JsonValueKind.Object)
            {
                CheckFields(json, where, field, LongEventFields);
                if (!json.TryGetProperty("time", out timeJson)) throw Fail(where, field + ".time", "is missing");
                if (!json.TryGetProperty("call", out callJson)) throw Fail(where, field + ".call", "is missing");
                hasArg = json.TryGetProperty("arg", out argJson);
                timeField = field + ".time"; callField = field + ".call"; argField = field + ".arg";
            }
            else throw Fail(where, field, "expected [time, \"Method\", argument] or { \"time\", \"call\", \"arg\" }");

            float time = Number(timeJson, where, timeField);
            if (time < 0 || time > length) throw Fail(where, timeField, $"event time {Show(time)} is outside the clip (0..{Show(length)})");
            string call = String(callJson, where, callField);
            if (!IsIdentifier(call)) throw Fail(where, callField, $"'{call}' is not a method name");
            if (!hasArg) return new AnimationEvent(time, call, false, false, "", 0, false, 0, false);

            if (argJson.ValueKind == JsonValueKind.Number)
            {
                float f = Number(argJson, where, argField);
                double d = argJson.GetDouble();
                bool whole = d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue;
                return new AnimationEvent(time, call, true, true, argJson.GetRawText(), f, true, whole ? (int)d : 0, whole);
            }
            if (argJson.ValueKind == JsonValueKind.String)
            {
                string s = argJson.GetString();
                bool fOk = float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f);
                bool iOk = int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var iv);
                return new AnimationEvent(time, call, true, false, s, fOk ? f : 0, fOk, iOk ? iv : 0, iOk);
            }
            throw Fail(where, argField, "an event argument is a string or a number");
        }

        AnimatorTransition[] Transitions(JsonElement root)
        {
            if (!root.TryGetProperty("transitions", out var json)) return Array.Empty<AnimatorTransition>();
            if (json.ValueKind != JsonValueKind.Array) throw Fail("controller", "transitions", "expected a list of { \"from\", \"to\", \"when\" }");
            var list = new List<AnimatorTransition>();
            int i = 0;
            foreach (var t in json.EnumerateArray())
            {
                string where = $"transition {i++}";
                if (t.ValueKind != JsonValueKind.Object) throw Fail(where, "", "expected { \"from\", \"to\", \"when\" }");
                CheckFields(t, where, "", TransitionFields);
                if (!t.TryGetProperty("from", out var fromJson)) throw Fail(where, "from", "is missing (a state, a list of states, or \"*\")");
                if (!t.TryGetProperty("to", out var toJson)) throw Fail(where, "to", "is missing");
                if (!t.TryGetProperty("when", out var whenJson)) throw Fail(where, "when", "is missing (\"flag\" or \"!flag\")");

                string to = StateName(toJson, where, "to");
                var from = From(fromJson, where);
                string when = String(whenJson, where, "when");
                bool value = !when.StartsWith('!');
                string parameter = value ? when : when.Substring(1);
                if (Array.IndexOf(parameterNames, parameter) < 0)
                    throw Fail(where, "when", $"no bool parameter named '{parameter}' (declare it under \"parameters\")");
                list.Add(new AnimatorTransition(from, to, parameter, value));
            }
            return list.ToArray();
        }

        string[] From(JsonElement json, string where)
        {
            if (json.ValueKind == JsonValueKind.String && json.GetString() == "*") return Array.Empty<string>();
            if (json.ValueKind == JsonValueKind.String) return new[] { StateName(json, where, "from") };
            if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() == 0)
                throw Fail(where, "from", "expected a state name, a list of state names, or \"*\"");
            var list = new string[json.GetArrayLength()];
            int i = 0;
            foreach (var s in json.EnumerateArray()) { list[i] = StateName(s, where, $"from[{i}]"); i++; }
            return list;
        }

        string StateName(JsonElement json, string where, string field)
        {
            string name = String(json, where, field);
            if (!stateNames.ContainsKey(name)) throw Fail(where, field, $"no state named '{name}'");
            return name;
        }

        AnimatedProperty Property(string name, string where, string field)
        {
            foreach (var (n, p) in PropertyNames) if (n == name) return p;
            throw Fail(where, field, $"'{name}' is not an animated property (x, y, rot, scaleX, scaleY, sprite)");
        }

        CurveInterpolation Interpolation(JsonElement json, string where, string field)
        {
            string s = String(json, where, field);
            return s switch
            {
                "linear" => CurveInterpolation.Linear,
                "smooth" => CurveInterpolation.Smooth,
                _ => throw Fail(where, field, $"'{s}' is not an interpolation (linear or smooth)"),
            };
        }

        void CheckPath(string path, string where, string field)
        {
            if (path.Length == 0) return;
            foreach (var segment in path.Split('/'))
                if (segment.Length == 0) throw Fail(where, field, $"part path '{path}' has an empty name (use child names joined by '/', or \"\" for the object itself)");
        }

        /// <summary>Refuses duplicate fields and, when <paramref name="allowed"/> is given, unknown ones.</summary>
        void CheckFields(JsonElement obj, string where, string prefix, string[] allowed)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in obj.EnumerateObject())
            {
                string field = prefix.Length == 0 ? p.Name : prefix + "." + p.Name;
                if (allowed != null && Array.IndexOf(allowed, p.Name) < 0)
                    throw Fail(where, field, $"unknown field (expected one of: {string.Join(", ", allowed)})");
                if (!seen.Add(p.Name)) throw Fail(where, field, "appears twice");
            }
        }

        float Number(JsonElement json, string where, string field)
        {
            if (json.ValueKind != JsonValueKind.Number) throw Fail(where, field, $"expected a number, found {Describe(json)}");
            if (!json.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                throw Fail(where, field, $"{json.GetRawText()} is not a usable number");
            return (float)d;
        }

        bool Bool(JsonElement json, string where, string field)
        {
            if (json.ValueKind == JsonValueKind.True) return true;
            if (json.ValueKind == JsonValueKind.False) return false;
            throw Fail(where, field, $"expected true or false, found {Describe(json)}");
        }

        string String(JsonElement json, string where, string field)
        {
            if (json.ValueKind != JsonValueKind.String) throw Fail(where, field, $"expected a string, found {Describe(json)}");
            return json.GetString();
        }

        static string Describe(JsonElement json) => json.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.String => $"\"{json.GetString()}\"",
            _ => json.GetRawText(),
        };

        static string Show(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
    }

    internal static bool IsIdentifier(string s)
    {
        if (string.IsNullOrEmpty(s) || char.IsDigit(s[0])) return false;
        foreach (char c in s) if (!char.IsLetterOrDigit(c) && c != '_') return false;
        return true;
    }
}

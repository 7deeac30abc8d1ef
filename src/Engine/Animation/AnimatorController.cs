using FistStreet.Engine.Art;

namespace FistStreet.Engine;

/// <summary>What a curve animates on a puppet part.</summary>
public enum AnimatedProperty : byte { PositionX, PositionY, RotationZ, ScaleX, ScaleY, Sprite }

/// <summary>How a number curve moves between its keys. Sprite curves always step.</summary>
public enum CurveInterpolation : byte
{
    /// <summary>Straight lines between keys (the default).</summary>
    Linear,
    /// <summary>Hermite curve with automatic tangents: eases through each key and never overshoots one.</summary>
    Smooth,
}

/// <summary>
/// One animated value of one part: keys (time, value) on the part at <see cref="Path"/> (relative
/// to the animated object; "" is the object itself). Before the first key the first value holds,
/// after the last key the last value holds.
/// </summary>
public sealed class AnimationCurve
{
    readonly float[] times;
    readonly float[]? values;
    readonly float[]? tangents;
    readonly Sprite[]? sprites;

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public CurveInterpolation Interpolation { get; }
    public int KeyCount => times.Length;
    /// <summary>Index into the controller's list of (path, property) channels.</summary>
    internal int Channel;

    internal AnimationCurve(string path, AnimatedProperty property, CurveInterpolation interpolation, float[] times, float[] values)
    {
        Path = path;
        Property = property;
        Interpolation = interpolation;
        this.times = times;
        this.values = values;
        if (interpolation == CurveInterpolation.Smooth) tangents = AutoTangents(times, values);
    }

    internal AnimationCurve(string path, float[] times, Sprite[] sprites)
    {
        Path = path;
        Property = AnimatedProperty.Sprite;
        this.times = times;
        this.sprites = sprites;
    }

    public float KeyTime(int index) => times[index];

    /// <summary>The value at a time in seconds (number curves).</summary>
    public float Evaluate(float t)
    {
        int cursor = -1;
        return Evaluate(t, ref cursor);
    }

    /// <summary>The value at a time, starting the look for its key at <paramref name="cursor"/>
    /// (any number: it is checked) and leaving there the key found.</summary>
    internal float Evaluate(float t, ref int cursor)
    {
        var values = this.values!;   // a number curve has its values
        int i = SegmentAt(t, ref cursor);
        if (i < 0) return values[0];
        if (i == times.Length - 1) return values[i];
        float t0 = times[i], h = times[i + 1] - t0;
        float u = (t - t0) / h;
        float v0 = values[i], v1 = values[i + 1];
        if (tangents == null) return v0 + (v1 - v0) * u;
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * v0 + (u3 - 2 * u2 + u) * h * tangents[i]
             + (-2 * u3 + 3 * u2) * v1 + (u3 - u2) * h * tangents[i + 1];
    }

    /// <summary>The sprite shown at a time in seconds (sprite curves): the last key at or before it.</summary>
    public Sprite EvaluateSprite(float t)
    {
        int cursor = -1;
        return EvaluateSprite(t, ref cursor);
    }

    internal Sprite EvaluateSprite(float t, ref int cursor) => sprites![Math.Max(0, SegmentAt(t, ref cursor))];   // a sprite curve has its sprites

    /// <summary>As <see cref="SegmentAt(float)"/>, trying the key of the last look and the one after
    /// it before searching: the same answer, without a search while playback moves forward.</summary>
    int SegmentAt(float t, ref int cursor)
    {
        int last = times.Length - 1, c = cursor;
        if ((uint)c < (uint)last && times[c] <= t)
        {
            if (t < times[c + 1]) return c;
            if (c + 1 < last && t < times[c + 2]) return cursor = c + 1;
        }
        return cursor = SegmentAt(t);
    }

    /// <summary>The last key at or before t, or -1 when t is before the first key.</summary>
    int SegmentAt(float t)
    {
        int lo = 0, hi = times.Length - 1;
        if (t < times[0]) return -1;
        if (t >= times[hi]) return hi;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// Tangents for a smooth curve: flat at the ends and at every peak or dip, elsewhere the slope
    /// between the neighbours, limited so the curve never leaves the range of its two keys.
    /// </summary>
    static float[] AutoTangents(float[] t, float[] v)
    {
        int n = t.Length;
        var m = new float[n];
        for (int i = 1; i < n - 1; i++)
        {
            float left = (v[i] - v[i - 1]) / (t[i] - t[i - 1]);
            float right = (v[i + 1] - v[i]) / (t[i + 1] - t[i]);
            if (left * right <= 0) continue;
            float slope = (v[i + 1] - v[i - 1]) / (t[i + 1] - t[i - 1]);
            float limit = 3 * MathF.Min(MathF.Abs(left), MathF.Abs(right));
            m[i] = Math.Clamp(slope, -limit, limit);
        }
        return m;
    }
}

/// <summary>
/// A call made when playback passes <see cref="Time"/>: the public method <see cref="Operation"/>
/// on the first of the object's components that has one, with the optional argument converted to
/// the method's parameter (string, int or float).
/// </summary>
public sealed class AnimationEvent
{
    public float Time { get; }
    public string Operation { get; }
    public bool HasArgument { get; }
    /// <summary>True when the argument was written as a number.</summary>
    public bool IsNumber { get; }
    /// <summary>The argument as text ("" when there is none; a number as it was written).</summary>
    public string Text { get; }
    /// <summary>The argument as a float (0 when there is none or it does not read as one).</summary>
    public float FloatValue { get; }
    /// <summary>The argument as an int (0 when there is none or it is not a whole number).</summary>
    public int IntValue { get; }
    internal readonly bool FloatValid, IntValid;
    /// <summary>Index among all events of the controller (for per-animator bindings).</summary>
    internal int Index;

    internal AnimationEvent(float time, string operation, bool hasArgument, bool isNumber, string? text,
        float floatValue, bool floatValid, int intValue, bool intValid)
    {
        Time = time; Operation = operation; HasArgument = hasArgument; IsNumber = isNumber; Text = text ?? "";
        FloatValue = floatValue; FloatValid = floatValid; IntValue = intValue; IntValid = intValid;
    }

    public override string ToString() => HasArgument ? $"{Operation}({Text}) at {Time}" : $"{Operation}() at {Time}";
}

/// <summary>A clip: how long it lasts, whether it loops, its curves and its events (in time order).</summary>
public sealed class AnimationClip
{
    internal readonly AnimationCurve[] curves;
    internal readonly AnimationEvent[] events;
    /// <summary>Channels of the controller this clip does not key; they go back to rest when it starts.</summary>
    internal int[] unkeyedChannels = Array.Empty<int>();

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationCurve> Curves => curves;
    public IReadOnlyList<AnimationEvent> Events => events;

    internal AnimationClip(string name, float length, bool loop, AnimationCurve[] curves, AnimationEvent[] events)
    {
        Name = name; Length = length; Loop = loop; this.curves = curves; this.events = events;
    }
}

/// <summary>A state plays one clip of the same name; a non-looping state may move on to <see cref="Next"/> when it ends.</summary>
public sealed class AnimatorState
{
    public string Name { get; }
    public AnimationClip Clip { get; }
    /// <summary>The state to move to when the clip ends, or null to hold the last pose.</summary>
    public string? Next { get; }
    internal int nextIndex = -1;
    /// <summary>Transitions that leave this state, in file order.</summary>
    internal AnimatorTransition[] transitions = Array.Empty<AnimatorTransition>();

    internal AnimatorState(string name, AnimationClip clip, string? next) { Name = name; Clip = clip; Next = next; }
}

/// <summary>Moves from one of <see cref="From"/> (empty: from any state) to <see cref="To"/> while a bool has a value.</summary>
public sealed class AnimatorTransition
{
    public IReadOnlyList<string> From { get; }
    public string To { get; }
    public string Parameter { get; }
    public bool Value { get; }
    internal int toIndex, parameterIndex;

    internal AnimatorTransition(string[] from, string to, string parameter, bool value)
    {
        From = from; To = to; Parameter = parameter; Value = value;
    }
}

/// <summary>
/// An animation state machine as data: states with their clips, bool parameters and transitions.
/// Shared by every animator that uses it; read from JSON by <see cref="Load"/> or <see cref="Parse"/>
/// (the format is described in AnimatorControllerLoader.cs and content/anim/README.md).
/// </summary>
public sealed class AnimatorController
{
    internal readonly AnimatorState[] states;
    readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);
    readonly string[] clipNames;
    readonly string[] parameters;
    internal readonly bool[] parameterDefaults;
    readonly AnimatorTransition[] transitions;

    /// <summary>Distinct animated parts (paths) and their path segments.</summary>
    internal readonly string[] paths;
    internal readonly string[][] pathSegments;
    /// <summary>Distinct (part, property) pairs animated by any clip.</summary>
    internal readonly (int path, AnimatedProperty property)[] channels;
    internal readonly int eventCount;
    /// <summary>The most curves a clip of the controller has.</summary>
    internal readonly int maxCurves;
    internal readonly int defaultIndex;

    /// <summary>The file it was read from (or the name given to <see cref="Parse"/>).</summary>
    public string FileName { get; }
    public string DefaultState => states[defaultIndex].Name;
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<string> ClipNames => clipNames;
    public IReadOnlyList<string> Parameters => parameters;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    internal AnimatorController(string fileName, AnimatorState[] states, int defaultIndex,
        string[] parameters, bool[] parameterDefaults, AnimatorTransition[] transitions)
    {
        FileName = fileName;
        this.states = states;
        this.defaultIndex = defaultIndex;
        this.parameters = parameters;
        this.parameterDefaults = parameterDefaults;
        this.transitions = transitions;
        clipNames = new string[states.Length];
        for (int i = 0; i < states.Length; i++)
        {
            stateIndex[states[i].Name] = i;
            clipNames[i] = states[i].Clip.Name;
        }
        for (int i = 0; i < states.Length; i++)
            if (states[i].Next is { } next) states[i].nextIndex = stateIndex[next];
        LinkTransitions();
        (paths, pathSegments, channels) = CollectChannels(states);
        eventCount = NumberEvents(states);
        for (int i = 0; i < states.Length; i++) maxCurves = Math.Max(maxCurves, states[i].Clip.curves.Length);
    }

    /// <summary>Reads a controller from a JSON file; bad content throws <see cref="ContentException"/>.</summary>
    public static AnimatorController Load(string path, SpriteLibrary? sprites = null)
        => AnimatorControllerLoader.Load(path, sprites);

    /// <summary>Reads a controller from JSON text; <paramref name="fileName"/> names it in errors.</summary>
    public static AnimatorController Parse(string json, string fileName, SpriteLibrary? sprites = null)
        => AnimatorControllerLoader.Parse(json, fileName, sprites);

    public bool HasState(string name) => name != null && stateIndex.ContainsKey(name);

    internal int IndexOf(string name) => name != null && stateIndex.TryGetValue(name, out var i) ? i : -1;

    internal int ParameterIndex(string name)
    {
        for (int i = 0; i < parameters.Length; i++)
            if (string.Equals(parameters[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>
    /// Checks the controller against an actual puppet: every curve's part must exist under it, and a
    /// part with a sprite curve needs a SpriteRenderer. Adds one line per problem; true when none.
    /// </summary>
    public bool CheckTarget(SceneObject root, List<string> errors)
    {
        int before = errors.Count;
        for (int s = 0; s < states.Length; s++)
        {
            var clip = states[s].Clip;
            for (int c = 0; c < clip.curves.Length; c++)
            {
                var curve = clip.curves[c];
                var part = ResolvePath(root.Transform, pathSegments[channels[curve.Channel].path]);
                string where = $"{FileName}: state '{states[s].Name}': curves[\"{curve.Path}\"]";
                if (part == null)
                    errors.Add($"{where}: '{root.Name}' has no part '{curve.Path}'");
                else if (curve.Property == AnimatedProperty.Sprite && part.SceneObject.GetComponent<SpriteRenderer>() == null)
                    errors.Add($"{where}.sprite: part '{part.SceneObject.Path}' has no SpriteRenderer");
            }
        }
        return errors.Count == before;
    }

    /// <summary>The part at a path of child names under root ("" is root itself), or null.</summary>
    internal static Transform? ResolvePath(Transform root, string[] segments)
    {
        Transform? t = root;
        for (int i = 0; i < segments.Length && t != null; i++) t = t.Find(segments[i]);
        return t;
    }

    void LinkTransitions()
    {
        var fromState = new List<AnimatorTransition>[states.Length];
        for (int i = 0; i < transitions.Length; i++)
        {
            var tr = transitions[i];
            tr.toIndex = stateIndex[tr.To];
            tr.parameterIndex = ParameterIndex(tr.Parameter);
            for (int s = 0; s < states.Length; s++)
            {
                if (s == tr.toIndex) continue;
                if (tr.From.Count > 0 && !Contains(tr.From, states[s].Name)) continue;
                (fromState[s] ??= new List<AnimatorTransition>()).Add(tr);
            }
        }
        for (int s = 0; s < states.Length; s++)
            if (fromState[s] != null) states[s].transitions = fromState[s].ToArray();
    }

    static bool Contains(IReadOnlyList<string> list, string name)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == name) return true;
        return false;
    }

    static (string[], string[][], (int, AnimatedProperty)[]) CollectChannels(AnimatorState[] states)
    {
        var paths = new List<string>();
        var channels = new List<(int, AnimatedProperty)>();
        foreach (var state in states)
            foreach (var curve in state.Clip.curves)
            {
                int p = paths.IndexOf(curve.Path);
                if (p < 0) { p = paths.Count; paths.Add(curve.Path); }
                int c = channels.IndexOf((p, curve.Property));
                if (c < 0) { c = channels.Count; channels.Add((p, curve.Property)); }
                curve.Channel = c;
            }
        foreach (var state in states)
        {
            var keyed = new bool[channels.Count];
            foreach (var curve in state.Clip.curves) keyed[curve.Channel] = true;
            var unkeyed = new List<int>();
            for (int c = 0; c < keyed.Length; c++) if (!keyed[c]) unkeyed.Add(c);
            state.Clip.unkeyedChannels = unkeyed.ToArray();
        }
        var segments = new string[paths.Count][];
        for (int i = 0; i < paths.Count; i++)
            segments[i] = paths[i].Length == 0 ? Array.Empty<string>() : paths[i].Split('/');
        return (paths.ToArray(), segments, channels.ToArray());
    }

    static int NumberEvents(AnimatorState[] states)
    {
        int n = 0;
        foreach (var state in states)
            foreach (var e in state.Clip.events) e.Index = n++;
        return n;
    }
}

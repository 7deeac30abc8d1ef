using System.Globalization;
using System.Numerics;
using System.Text;

namespace FistStreet.Engine.Hosting;

public enum InputEventKind : byte { Key, Pad, Click, Touch, Stick, Focus, Screen }
public enum InputAction : byte { Down, Up, Press, Move, Set }

/// <summary>
/// One line of an input script: at a frame, a control (a key, a gamepad button, a click on a UI
/// element, a finger, the gamepad stick or the window focus) does something. Finger positions are
/// screen pixels with the origin at the bottom-left; the stick's is x right, y up, each -1..1.
/// </summary>
public readonly struct InputEvent : IEquatable<InputEvent>
{
    public readonly long Frame;
    public readonly InputEventKind Kind;
    public readonly InputAction Action;
    /// <summary>Key events: the key.</summary>
    public readonly Key Key;
    /// <summary>Pad events: the gamepad button.</summary>
    public readonly GamepadButton Button;
    /// <summary>Click events: the UI element's name.</summary>
    public readonly string? Element;
    public readonly int Finger;
    public readonly Vector2 Position;

    InputEvent(long frame, InputEventKind kind, InputAction action, Key key, GamepadButton button, string? element, int finger, Vector2 position)
    {
        Frame = frame; Kind = kind; Action = action; Key = key; Button = button; Element = element; Finger = finger; Position = position;
    }

    InputEvent(long frame, InputEventKind kind, InputAction action, string? element, int finger, Vector2 position)
        : this(frame, kind, action, Key.None, default, element, finger, position) { }

    public static InputEvent Keyboard(long frame, Key key, InputAction action) => new(frame, InputEventKind.Key, action, key, default, null, 0, default);
    public static InputEvent Gamepad(long frame, GamepadButton button, InputAction action) => new(frame, InputEventKind.Pad, action, Key.None, button, null, 0, default);
    public static InputEvent Click(long frame, string element) => new(frame, InputEventKind.Click, InputAction.Press, element, 0, default);
    /// <summary>A finger event; the position is kept to 1/100 pixel so a written script reads back exactly.</summary>
    public static InputEvent Touch(long frame, int finger, Vector2 position, InputAction action) =>
        new(frame, InputEventKind.Touch, action, null, finger, Round(position));
    /// <summary>The gamepad stick moved (kept to 1/100, like finger positions).</summary>
    public static InputEvent Stick(long frame, Vector2 value) => new(frame, InputEventKind.Stick, InputAction.Move, null, 0, Round(value));
    /// <summary>The window lost focus: everything held is let go and touches are cancelled.</summary>
    public static InputEvent FocusLost(long frame) => new(frame, InputEventKind.Focus, InputAction.Up, null, 0, default);

    /// <summary>The window's size changed (pixels); the UI canvas and the camera follow it. Each
    /// side is held to 1..<see cref="RunOptions.MaxSide"/> (what a script may say), so a window
    /// made bigger than that records what its replay reads back.</summary>
    public static InputEvent Screen(long frame, int width, int height) => new(frame, InputEventKind.Screen, InputAction.Set, null, 0,
        new Vector2(Math.Clamp(width, 1, RunOptions.MaxSide), Math.Clamp(height, 1, RunOptions.MaxSide)));

    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    public InputEvent AtFrame(long frame) => new(frame, Kind, Action, Key, Button, Element, Finger, Position);
    public InputEvent WithAction(InputAction action) => new(Frame, Kind, action, Key, Button, Element, Finger, Position);

    /// <summary>The event as a script line.</summary>
    public override string ToString()
    {
        string control = Kind switch
        {
            InputEventKind.Key => InputScript.KeyName(Key),
            InputEventKind.Pad => "pad:" + InputScript.PadName(Button),
            InputEventKind.Click => "click:" + Element,
            InputEventKind.Stick => $"stick:{Number(Position.X)},{Number(Position.Y)}",
            InputEventKind.Focus => "focus",
            InputEventKind.Screen => $"screen:{(int)Position.X}x{(int)Position.Y}",
            _ => string.Create(CultureInfo.InvariantCulture, $"touch:{Finger}:{Number(Position.X)},{Number(Position.Y)}"),
        };
        return string.Create(CultureInfo.InvariantCulture, $"{Frame} {control} {ActionName(Action)}");
    }

    static string Number(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    internal static string ActionName(InputAction a) => a switch
    {
        InputAction.Down => "down",
        InputAction.Up => "up",
        InputAction.Press => "press",
        InputAction.Move => "move",
        _ => "set",
    };

    public bool Equals(InputEvent o) => Frame == o.Frame && Kind == o.Kind && Action == o.Action && Key == o.Key
        && Button == o.Button && Element == o.Element && Finger == o.Finger && Position == o.Position;
    public override bool Equals(object? obj) => obj is InputEvent o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(Frame, Kind, Action, Key, Button, Element, Finger, Position);
}

/// <summary>
/// A scripted input session: one event a line, <c>&lt;frame&gt; &lt;control&gt; &lt;action&gt;</c>,
/// with <c>#</c> comments and blank lines. Controls are the control names of <see cref="InputControls"/>
/// (left right up down run j k l invincible pause mute fullscreen; each holds the control's first
/// key), <c>click:&lt;ElementName&gt;</c> (action press)
/// and <c>touch:&lt;finger&gt;:&lt;x&gt;,&lt;y&gt;</c> in pixels from the bottom-left (down, up, move,
/// press). Key actions are down, up and press; press is down this frame and up the next.
/// Frames never go backwards.
/// <para>Recordings of window sessions also name the other keys by their own names (w a s d
/// rightshift), the gamepad's buttons as <c>pad:&lt;button&gt;</c> (pad:west, pad:dpadleft, ...),
/// <c>stick:&lt;x&gt;,&lt;y&gt; move</c> for the gamepad stick (x right, y up) and
/// <c>focus up</c> for the window losing focus and <c>screen:&lt;w&gt;x&lt;h&gt; set</c> for a new window
/// size, so everything the devices did replays.</para>
/// </summary>
public sealed class InputScript
{
    readonly List<InputEvent> events;

    public InputScript(IEnumerable<InputEvent> events) { this.events = new List<InputEvent>(events); }

    /// <summary>The events in file order (frames ascending).</summary>
    public IReadOnlyList<InputEvent> Events => events;

    /// <summary>The last frame that has an event (a press also touches the frame after it), or -1.</summary>
    public long LastFrame
    {
        get
        {
            long last = -1;
            for (int i = 0; i < events.Count; i++)
                last = Math.Max(last, events[i].Action == InputAction.Press ? events[i].Frame + 1 : events[i].Frame);
            return last;
        }
    }

    /// <summary>The largest script read, in bytes (hours of recorded play fit many times over).</summary>
    public const int MaxBytes = 16 << 20;

    /// <summary>Reads and parses a script file; anything but a regular file (a directory, a pipe, a
    /// device), a file over <see cref="MaxBytes"/> or an unreadable file throws a
    /// <see cref="HostException"/> naming the path (at most the limit is read, and a pipe is never
    /// waited on).</summary>
    public static InputScript Load(string path)
    {
        string text;
        try { text = BoundedFile.ReadText(path, MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new HostException($"{path}: cannot read input script: {e.Message.ReplaceLineEndings(" ")}", e);
        }
        return Parse(text, path);
    }

    /// <summary>Parses script text; a bad line throws a <see cref="HostException"/> naming file and line.</summary>
    public static InputScript Parse(string text, string fileName)
    {
        var list = new List<InputEvent>();
        long lastFrame = 0;
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line.Substring(0, hash);
            line = line.Trim();
            if (line.Length == 0) continue;
            var e = ParseLine(line, out string? problem);
            if (problem != null) throw new HostException($"{fileName}:{n + 1}: {problem}");
            if (e.Frame < lastFrame)
                throw new HostException($"{fileName}:{n + 1}: frame {e.Frame} comes after frame {lastFrame} (frames must not go backwards)");
            lastFrame = e.Frame;
            list.Add(e);
        }
        return new InputScript(list);
    }

    static InputEvent ParseLine(string line, out string? problem)
    {
        problem = null;
        int first = line.IndexOfAny(Spaces);
        int last = line.LastIndexOfAny(Spaces);
        if (first < 0 || first == last)
        {
            problem = $"expected '<frame> <control> <action>', got {Quote(line)}";
            return default;
        }
        string frameText = line.Substring(0, first);
        string control = line.Substring(first + 1, last - first - 1).Trim();
        string actionText = line.Substring(last + 1);

        problem = RunOptions.FrameProblem(frameText, out long frame);
        if (problem != null)
        {
            problem = "frame " + problem;
            return default;
        }
        InputAction action;
        switch (actionText)
        {
            case "down": action = InputAction.Down; break;
            case "up": action = InputAction.Up; break;
            case "press": action = InputAction.Press; break;
            case "move": action = InputAction.Move; break;
            case "set": action = InputAction.Set; break;
            default:
                problem = $"unknown action {Quote(actionText)} (expected down, up, press, move or set)";
                return default;
        }

        if (control.StartsWith("click:", StringComparison.Ordinal))
        {
            string element = control.Substring(6).Trim();
            if (element.Length == 0) { problem = "click: needs an element name, e.g. click:StartButton"; return default; }
            if (action != InputAction.Press) { problem = $"a click only takes the action press, not {Quote(actionText)}"; return default; }
            return InputEvent.Click(frame, element);
        }
        if (control.StartsWith("touch:", StringComparison.Ordinal))
        {
            if (!TryParseTouch(control.Substring(6), out int finger, out Vector2 pos))
            {
                problem = $"{Quote(control)} is not a touch like touch:0:120,64 (finger id, then x,y in pixels)";
                return default;
            }
            if (action == InputAction.Set) { problem = "a touch takes down, up, move or press, not set"; return default; }
            return InputEvent.Touch(frame, finger, pos, action);
        }
        if (control.StartsWith("stick:", StringComparison.Ordinal))
        {
            if (!TryParsePair(control.Substring(6), out Vector2 v) || MathF.Abs(v.X) > 1 || MathF.Abs(v.Y) > 1)
            {
                problem = $"{Quote(control)} is not a stick position like stick:0.5,-1 (x and y within -1..1)";
                return default;
            }
            if (action != InputAction.Move) { problem = $"the stick only takes the action move, not {Quote(actionText)}"; return default; }
            return InputEvent.Stick(frame, v);
        }
        if (control.StartsWith("screen:", StringComparison.Ordinal))
        {
            if (!RunOptions.TryParseSize(control.Substring(7), out long w, out long h)
                || w < 1 || h < 1 || w > RunOptions.MaxSide || h > RunOptions.MaxSide)
            {
                problem = $"{Quote(control)} is not a screen size like screen:1440x720 (each side 1..{RunOptions.MaxSide})";
                return default;
            }
            if (action != InputAction.Set) { problem = $"screen only takes the action set, not {Quote(actionText)}"; return default; }
            return InputEvent.Screen(frame, (int)w, (int)h);
        }
        if (control == "focus")
        {
            if (action != InputAction.Up) { problem = $"focus only takes the action up (focus lost), not {Quote(actionText)}"; return default; }
            return InputEvent.FocusLost(frame);
        }
        bool pad = control.StartsWith("pad:", StringComparison.Ordinal);
        GamepadButton button = default;
        Key key = Key.None;
        if (pad ? !TryParsePad(control.Substring(4), out button) : !TryParseKey(control, out key))
        {
            problem = pad
                ? $"unknown gamepad button {Quote(control)} (expected pad: and one of {PadNameList})"
                : $"unknown control {Quote(control)} (known: {InputControls.NameList}, a key, pad:<button>, click:<name>, touch:<f>:<x>,<y>, stick:<x>,<y> or focus)";
            return default;
        }
        if (action is InputAction.Move or InputAction.Set) { problem = $"key {Quote(control)} takes down, up or press, not {Quote(actionText)}"; return default; }
        return pad ? InputEvent.Gamepad(frame, button, action) : InputEvent.Keyboard(frame, key, action);
    }

    static readonly char[] Spaces = { ' ', '\t' };

    static string Quote(string text) => HostException.Quote(text);

    // ---------------------------------------------------------------- key and button names

    /// <summary>A key's script name: its control's name for the control's first key (right, run, mute),
    /// otherwise the key's own name in lower case (w, rightshift).</summary>
    internal static string KeyName(Key key)
    {
        var row = InputControls.Of(InputControls.ControlOf(key));
        return row != null && row.Keys[0] == key ? row.Name : key.ToString().ToLowerInvariant();
    }

    /// <summary>A control's name (its first key) or a key's own lower-case name.</summary>
    static bool TryParseKey(string name, out Key key)
    {
        if (InputControls.TryGetByName(name, out var row)) { key = row.Keys[0]; return true; }
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && k.ToString().ToLowerInvariant() == name) { key = k; return true; }
        key = Key.None;
        return false;
    }

    internal static string PadName(GamepadButton button) => button.ToString().ToLowerInvariant();

    static bool TryParsePad(string name, out GamepadButton button)
    {
        foreach (var b in Enum.GetValues<GamepadButton>())
            if (PadName(b) == name) { button = b; return true; }
        button = default;
        return false;
    }

    static string PadNameList => string.Join(", ", Array.ConvertAll(Enum.GetValues<GamepadButton>(), PadName));

    static bool TryParseTouch(string text, out int finger, out Vector2 pos)
    {
        pos = default;
        finger = 0;
        int colon = text.IndexOf(':');
        if (colon <= 0) return false;
        if (!int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out finger)) return false;
        return TryParsePair(text.Substring(colon + 1), out pos);
    }

    static bool TryParsePair(string xy, out Vector2 pos)
    {
        pos = default;
        int comma = xy.IndexOf(',');
        if (comma <= 0) return false;
        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
        if (!float.TryParse(xy.AsSpan(0, comma), style, CultureInfo.InvariantCulture, out float x)) return false;
        if (!float.TryParse(xy.AsSpan(comma + 1), style, CultureInfo.InvariantCulture, out float y)) return false;
        pos = new Vector2(x, y);
        return float.IsFinite(x) && float.IsFinite(y);
    }

    /// <summary>The script as text, one event a line, that <see cref="Parse"/> reads back as the same events.</summary>
    public string Format(string? header = null)
    {
        var sb = new StringBuilder();
        if (header != null)
            foreach (var h in header.Split('\n')) sb.Append("# ").Append(h.TrimEnd()).Append('\n');
        for (int i = 0; i < events.Count; i++) sb.Append(events[i].ToString()).Append('\n');
        return sb.ToString();
    }

    public void Save(string path, string? header = null)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, Format(header));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new HostException($"{path}: cannot write input recording: {e.Message}", e);
        }
    }
}

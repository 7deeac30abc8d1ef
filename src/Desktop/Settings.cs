using System.Text.Json;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using Raylib_cs;
using PadButton = FistStreet.Engine.GamepadButton;

namespace FistStreet.Desktop;

/// <summary>
/// The player's settings for the desktop: sound muted, volume, full screen, and which keyboard
/// keys and gamepad buttons drive each control. Kept in settings.json in the player's folder (see
/// <see cref="KeptFile"/>: read strictly, a broken file reported in one line and the defaults used,
/// written atomically). Every field may be left out and keeps its default; a control left out of
/// "keys" or "pad" keeps its default bindings, and an empty list unbinds it. Names are lower case:
/// controls by their script names ("left", "run", "j"), keys by their names ("a", "space",
/// "leftshift", "f11", "kp5"), pad buttons by position ("south", "dpadleft", "rightshoulder",
/// "lefttrigger"). A key or button drives one control at most.
/// <code>
/// { "muted": false, "volume": 0.8, "fullscreen": false, "keepRecordings": 5,
///   "keys": { "j": ["j", "z"], "run": ["leftshift"] }, "pad": { "j": ["south"] } }
/// </code>
/// </summary>
sealed class Settings
{
    public const string FileName = "settings.json";
    static readonly string[] Fields = { "muted", "volume", "fullscreen", "touchControls", "shake", "pauseOnFocusLoss", "keys", "pad", "keepRecordings" };
    /// <summary>The most recordings of past sessions the player may ask to keep.</summary>
    public const int MostRecordings = 1000;

    /// <summary>Every keyboard key by its name in the file.</summary>
    internal static readonly IReadOnlyDictionary<string, KeyboardKey> KeyNames =
        Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).Distinct()
            .ToDictionary(k => k.ToString().ToLowerInvariant(), k => k, StringComparer.Ordinal);

    /// <summary>Every gamepad button by its name in the file: the model's buttons first (their names
    /// are the same as in input scripts), then the ones the model has no name for.</summary>
    internal static readonly IReadOnlyList<(string Name, Raylib_cs.GamepadButton Device, string Label)> PadNames = new[]
    {
        ("south", Raylib_cs.GamepadButton.RightFaceDown, "South"),
        ("east", Raylib_cs.GamepadButton.RightFaceRight, "East"),
        ("west", Raylib_cs.GamepadButton.RightFaceLeft, "West"),
        ("north", Raylib_cs.GamepadButton.RightFaceUp, "North"),
        ("leftshoulder", Raylib_cs.GamepadButton.LeftTrigger1, "Left Shoulder"),
        ("rightshoulder", Raylib_cs.GamepadButton.RightTrigger1, "Right Shoulder"),
        ("start", Raylib_cs.GamepadButton.MiddleRight, "Start"),
        ("select", Raylib_cs.GamepadButton.MiddleLeft, "Select"),
        ("dpadup", Raylib_cs.GamepadButton.LeftFaceUp, "D-pad Up"),
        ("dpaddown", Raylib_cs.GamepadButton.LeftFaceDown, "D-pad Down"),
        ("dpadleft", Raylib_cs.GamepadButton.LeftFaceLeft, "D-pad Left"),
        ("dpadright", Raylib_cs.GamepadButton.LeftFaceRight, "D-pad Right"),
        ("lefttrigger", Raylib_cs.GamepadButton.LeftTrigger2, "Left Trigger"),
        ("righttrigger", Raylib_cs.GamepadButton.RightTrigger2, "Right Trigger"),
        ("leftstick", Raylib_cs.GamepadButton.LeftThumb, "Left Stick"),
        ("rightstick", Raylib_cs.GamepadButton.RightThumb, "Right Stick"),
        ("guide", Raylib_cs.GamepadButton.Middle, "Guide"),
    };

    readonly KeptFile file;

    public bool Muted { get; set; }
    public float Volume { get; set; } = 1;
    public bool Fullscreen { get; set; }
    /// <summary>How many of the last window sessions stay recorded in the state folder (0: none).</summary>
    public int KeepRecordings { get; set; } = 5;
    /// <summary>When the touch controls show: "auto", "always" or "never".</summary>
    public TouchControlsMode TouchControls { get; set; } = TouchControlsMode.Auto;
    /// <summary>Camera shakes and flashes: "full", "reduced" or "off".</summary>
    public ShakeLevel Shake { get; set; } = ShakeLevel.Full;
    public bool PauseOnFocusLoss { get; set; } = true;
    /// <summary>Per control (indexed by <see cref="Control"/>), the names of its keys, in order.</summary>
    readonly List<string>[] keys = new List<string>[Enum.GetValues<Control>().Length];
    /// <summary>Per control, the names of its pad buttons, in order.</summary>
    readonly List<string>[] pad = new List<string>[Enum.GetValues<Control>().Length];

    Settings(KeptFile file)
    {
        this.file = file;
        foreach (var row in InputControls.All)
        {
            keys[(int)row.Control] = row.Keys.Select(k => k.ToString().ToLowerInvariant()).ToList();
            pad[(int)row.Control] = row.Buttons.Select(b => b.ToString().ToLowerInvariant()).ToList();
        }
    }

    /// <summary>The defaults, kept nowhere.</summary>
    public static Settings Defaults() => new(null);

    /// <summary>The settings in <paramref name="folder"/> (the defaults when the file is missing or
    /// broken; a broken one is reported on <paramref name="notes"/>).</summary>
    public static Settings Load(string folder, TextWriter notes = null)
    {
        var file = new KeptFile(Path.Combine(folder, FileName), notes);
        return file.Load((root, json) => Read(root, json, new Settings(file)), () => new Settings(file));
    }

    /// <summary>The settings file, or null for defaults kept nowhere.</summary>
    public string FilePath => file?.Path;

    static Settings Read(JsonElement root, StrictJson json, Settings s)
    {
        foreach (var (name, value) in json.Fields(root, Fields, ""))
        {
            switch (name)
            {
                case "muted": s.Muted = json.Bool(value, name); break;
                case "volume": s.Volume = json.Number(value, name, 0, 1); break;
                case "fullscreen": s.Fullscreen = json.Bool(value, name); break;
                case "keepRecordings": s.KeepRecordings = json.Int(value, name, 0, MostRecordings); break;
                case "touchControls": s.TouchControls = Choice<TouchControlsMode>(value, json, name); break;
                case "shake": s.Shake = Choice<ShakeLevel>(value, json, name); break;
                case "pauseOnFocusLoss": s.PauseOnFocusLoss = json.Bool(value, name); break;
                case "keys": ReadBindings(value, json, name, s.keys, n => KeyNames.ContainsKey(n), "key", "letters, digits as 'zero'..'nine', 'space', 'enter', 'leftshift', 'f1'..'f12' ..."); break;
                case "pad": ReadBindings(value, json, name, s.pad, n => PadNames.Any(p => p.Name == n), "pad button", string.Join(", ", PadNames.Select(p => p.Name))); break;
            }
        }
        return s;
    }

    /// <summary>One of an enum's values by its lower-case name.</summary>
    static T Choice<T>(JsonElement value, StrictJson json, string field) where T : struct, Enum
    {
        string n = json.String(value, field);
        foreach (var v in Enum.GetValues<T>())
            if (ChoiceName(v) == n) return v;
        throw json.Fail(field, $"unknown value '{n}' (known: {string.Join(", ", Enum.GetValues<T>().Select(v => ChoiceName(v)))})");
    }

    static string ChoiceName<T>(T value) where T : struct, Enum => value.ToString().ToLowerInvariant();

    static void ReadBindings(JsonElement value, StrictJson json, string field, List<string>[] table, Func<string, bool> known, string what, string knownList)
    {
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        var given = json.Fields(value, InputControls.All.Select(r => r.Name).ToArray(), field);
        foreach (var row in InputControls.All)
            if (given.ContainsKey(row.Name)) table[(int)row.Control] = new List<string>();
        foreach (var row in InputControls.All)
        {
            if (!given.TryGetValue(row.Name, out var list)) continue;
            string at = StrictJson.Join(field, row.Name);
            foreach (var (item, itemField) in json.Items(list, at))
            {
                string n = json.String(item, itemField);
                if (!known(n)) throw json.Fail(itemField, $"unknown {what} '{n}' (known: {knownList})");
                if (owner.TryGetValue(n, out var other))
                    throw json.Fail(itemField, $"the {what} '{n}' already drives '{other}'; a {what} drives one control at most");
                owner[n] = row.Name;
                table[(int)row.Control].Add(n);
            }
        }
        // Controls left out keep their defaults, less any that a control given took over.
        foreach (var row in InputControls.All)
            if (!given.ContainsKey(row.Name))
                table[(int)row.Control].RemoveAll(n => owner.TryGetValue(n, out var o) && o != row.Name);
    }

    /// <summary>Writes the settings (every field, so the player sees what can be changed).</summary>
    public void Save()
    {
        if (file == null) return;
        file.Save(KeptFile.Json(w =>
        {
            w.WriteStartObject();
            w.WriteBoolean("muted", Muted);
            w.WriteNumber("volume", Math.Round(Volume, 3));
            w.WriteBoolean("fullscreen", Fullscreen);
            w.WriteNumber("keepRecordings", KeepRecordings);
            w.WriteString("touchControls", ChoiceName(TouchControls));
            w.WriteString("shake", ChoiceName(Shake));
            w.WriteBoolean("pauseOnFocusLoss", PauseOnFocusLoss);
            WriteBindings(w, "keys", keys);
            WriteBindings(w, "pad", pad);
            w.WriteEndObject();
        }));
    }

    static void WriteBindings(Utf8JsonWriter w, string name, List<string>[] table)
    {
        w.WriteStartObject(name);
        foreach (var row in InputControls.All)
        {
            w.WriteStartArray(row.Name);
            foreach (var n in table[(int)row.Control]) w.WriteStringValue(n);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Binds a key (or, with <paramref name="pad"/>, a pad button) by its name to a control, as the
    /// options panel does: it becomes the control's first binding in place of the one that was
    /// first, and leaves any other control it was on. Returns one line for the player, which says
    /// where it moved from when it was on another control.
    /// </summary>
    public string Bind(Control control, string name, bool pad)
    {
        var table = pad ? this.pad : keys;
        string moved = null;
        foreach (var row in InputControls.All)
        {
            if (row.Control == control || !table[(int)row.Control].Remove(name)) continue;
            moved = $"{Label(name, pad)} moved from {Words(row.Control)} to {Words(control)}";
        }
        var own = table[(int)control];
        if (own.Count > 0 && own[0] != name) own.RemoveAt(0);
        own.Remove(name);
        own.Insert(0, name);
        return moved ?? $"{Label(name, pad)} now drives {Words(control)}";
    }

    /// <summary>Every control back on its default keys and pad buttons.</summary>
    public void ResetBindings()
    {
        var d = Defaults();
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = d.keys[i];
            pad[i] = d.pad[i];
        }
    }

    static string Label(string name, bool pad) => pad ? PadNames.First(p => p.Name == name).Label : BindingLabels.Words(KeyNames[name].ToString());
    static string Words(Control control) => Game.Flow.OptionsPanel.ControlWords(control);

    public IReadOnlyList<string> KeysOf(Control control) => keys[(int)control];
    public IReadOnlyList<string> PadOf(Control control) => pad[(int)control];

    /// <summary>The bindings as words for the screen.</summary>
    public BindingLabels Labels() => new(
        c => keys[(int)c].Select(n => BindingLabels.Words(KeyNames[n].ToString())).ToArray(),
        c => pad[(int)c].Select(n => PadNames.First(p => p.Name == n).Label).ToArray());

    /// <summary>
    /// What each device input feeds the game. The game sees its own control table, never the
    /// player's bindings: a key bound to a control holds that control's key of the same place in
    /// its list (its last key past the end), a pad button the control's pad button (or its first
    /// key, for a control with none on the pad). So recordings name the game's keys and replay the
    /// same whatever the settings of the machine that replays them.
    /// </summary>
    public DeviceMap Map()
    {
        var keyMap = new List<(KeyboardKey, DeviceMap.Target)>();
        var padMap = new List<(Raylib_cs.GamepadButton, DeviceMap.Target)>();
        foreach (var row in InputControls.All)
        {
            var own = keys[(int)row.Control];
            for (int i = 0; i < own.Count; i++)
                keyMap.Add((KeyNames[own[i]], DeviceMap.Target.OfKey(row.Keys[Math.Min(i, row.Keys.Count - 1)])));
            var buttons = pad[(int)row.Control];
            for (int i = 0; i < buttons.Count; i++)
            {
                var device = PadNames.First(p => p.Name == buttons[i]).Device;
                var target = row.Buttons.Count > 0
                    ? DeviceMap.Target.OfButton(row.Buttons[Math.Min(i, row.Buttons.Count - 1)])
                    : DeviceMap.Target.OfKey(row.Keys[0]);
                padMap.Add((device, target));
            }
        }
        return new DeviceMap(keyMap, padMap);
    }
}

/// <summary>The device inputs the window reads and the game's key or pad button each one holds.</summary>
sealed class DeviceMap
{
    public readonly record struct Target(bool IsKey, Key Key, PadButton Button)
    {
        public static Target OfKey(Key key) => new(true, key, default);
        public static Target OfButton(PadButton button) => new(false, Key.None, button);
    }

    /// <summary>How many device inputs hold each game key or button: the game hears of it when the
    /// first one goes down and when the last one lets go, so two keys on one control do not let go
    /// of each other.</summary>
    public sealed class Holds
    {
        readonly Dictionary<Target, int> count = new();

        /// <summary>A device input on <paramref name="target"/> went down or up; true when the game is to hear of it.</summary>
        public bool Change(Target target, bool down)
        {
            count.TryGetValue(target, out int n);
            int now = Math.Max(0, n + (down ? 1 : -1));
            count[target] = now;
            return down ? n == 0 : n == 1;
        }

        /// <summary>Everything let go at once (the window lost focus).</summary>
        public void Clear() => count.Clear();
    }

    public IReadOnlyList<(KeyboardKey Device, Target Target)> Keys { get; }
    public IReadOnlyList<(Raylib_cs.GamepadButton Device, Target Target)> Buttons { get; }

    public DeviceMap(IReadOnlyList<(KeyboardKey, Target)> keys, IReadOnlyList<(Raylib_cs.GamepadButton, Target)> buttons)
    {
        Keys = keys;
        Buttons = buttons;
    }
}

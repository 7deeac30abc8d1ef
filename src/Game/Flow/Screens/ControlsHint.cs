using System.Text;
using FistStreet.Engine;

namespace FistStreet.Game.Flow;

/// <summary>
/// The controls hint of the start screen: a text made from <see cref="template"/> with the keys
/// (or, with <see cref="device"/> "pad", the pad buttons) in force, so a player who changed the
/// bindings reads the ones that work. Words in braces name the bindings: {move} the four
/// directions ("arrows or WASD", the d-pad), {stick} the pad's stick, {attack} J, K and L ("J K L", "face buttons"), and any
/// control by its script name ({run}, {pause}, {mute} ...). A control bound to nothing reads "-".
/// The hint follows the device in use: a keys hint shows while the last press came from the
/// keyboard, the mouse or a finger, a pad hint while it came from the pad.
/// </summary>
[Level.LevelComponent]
public class ControlsHint : Component
{
    public string template = "";
    public string device = "keys";

    UiText text;
    BindingLabels shown;

    protected override void OnStart()
    {
        text = GetComponent<UiText>();
        if (text == null) World.Log.WriteOnce("flow|hint|" + SceneObject.Path, $"level error: {SceneObject.Path} has a ControlsHint but no UiText");
        if (device != "keys" && device != "pad")
            World.Log.WriteOnce("flow|hint-device|" + SceneObject.Path, $"level error: {SceneObject.Path} ControlsHint.device is '{device}', not keys or pad; showing the keys");
    }

    // The host puts the player's bindings in before the first frame; a look each frame is a compare.
    protected override void OnFrame()
    {
        if (text == null) return;
        bool pad = World.Input.LastDevice == InputDevice.Gamepad;
        text.Enabled = pad == (device == "pad");
        var labels = World.Input.Labels;
        if (ReferenceEquals(labels, shown)) return;
        shown = labels;
        text.Text = Describe(template, labels, device == "pad", World.Log);
    }

    /// <summary>The template with its words in braces filled from the labels.</summary>
    public static string Describe(string template, BindingLabels labels, bool pad, GameLog log = null)
    {
        var result = new StringBuilder();
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i), close = open < 0 ? -1 : template.IndexOf('}', open);
            if (close < 0) { result.Append(template, i, template.Length - i); break; }
            result.Append(template, i, open - i);
            string word = template.Substring(open + 1, close - open - 1);
            string filled = Word(word, labels, pad);
            if (filled == null)
            {
                log?.WriteOnce("flow|hint-word|" + word, $"level error: ControlsHint.template names '{{{word}}}', which is no control; left as it is");
                filled = "{" + word + "}";
            }
            result.Append(filled);
            i = close + 1;
        }
        return result.ToString();
    }

    static readonly string[] DpadGlyphs = new[] { "D-pad Up", "D-pad Left", "D-pad Down", "D-pad Right" }.Select(b => UiText.PadGlyph(b)).ToArray();

    static string Word(string word, BindingLabels labels, bool pad)
    {
        // A pad's button is drawn as its glyph (one the host has no glyph for is named).
        IReadOnlyList<string> Of(Control c) => pad ? labels.Buttons(c).Select(b => UiText.PadGlyph(b) ?? b).ToList() : labels.Keys(c);
        switch (word)
        {
            case "move":
                return Group(new[] { Of(Control.Up), Of(Control.Left), Of(Control.Down), Of(Control.Right) },
                    set => pad && set.SequenceEqual(DpadGlyphs) ? UiText.PadGlyph("D-pad")
                        : !pad && set.SequenceEqual(new[] { "Up", "Left", "Down", "Right" }) ? "arrows"
                        : set.All(s => s.Length == 1) ? string.Concat(set) : string.Join("/", set));
            case "stick":
                return pad ? UiText.PadGlyph("Left Stick") : "stick";
            case "attack":
                return Group(new[] { Of(Control.J), Of(Control.K), Of(Control.L) },
                    set => string.Join(" ", set));
            default:
                if (!InputControls.TryGetByName(word, out var row)) return null;
                var names = Of(row.Control).ToList();
                int left = names.IndexOf("Left Shift");
                if (left >= 0 && names.Remove("Right Shift")) names[names.IndexOf("Left Shift")] = "Shift";
                return names.Count == 0 ? "-" : string.Join(" or ", names);
        }
    }

    /// <summary>Controls that go together, described by the n-th binding of each, for every n they all have.</summary>
    static string Group(IReadOnlyList<string>[] controls, Func<string[], string> describe)
    {
        int n = controls.Min(c => c.Count);
        if (n == 0) return "-";
        var sets = new List<string>();
        for (int i = 0; i < n; i++) sets.Add(describe(controls.Select(c => c[i]).ToArray()));
        return string.Join(" or ", sets);
    }
}

using System.Text;

namespace FistStreet.Engine;

/// <summary>
/// What the player presses for each control, as words for the screen ("J", "Left Shift",
/// "Right Shoulder"): the keys and pad buttons in force. The host fills it from the player's
/// bindings (the desktop remaps its devices onto the controls before the game sees them); until
/// then it names the defaults of <see cref="InputControls"/>.
/// </summary>
public sealed class BindingLabels
{
    readonly IReadOnlyList<string>[] keys, buttons;

    public BindingLabels(Func<Control, IReadOnlyList<string>> keys, Func<Control, IReadOnlyList<string>> buttons)
    {
        int n = Enum.GetValues<Control>().Length;
        this.keys = new IReadOnlyList<string>[n];
        this.buttons = new IReadOnlyList<string>[n];
        foreach (var row in InputControls.All)
        {
            this.keys[(int)row.Control] = keys(row.Control) ?? Array.Empty<string>();
            this.buttons[(int)row.Control] = buttons(row.Control) ?? Array.Empty<string>();
        }
    }

    /// <summary>The defaults of the control table.</summary>
    public static readonly BindingLabels Defaults = new(
        c => InputControls.Of(c)!.Keys.Select(k => Words(k.ToString())).ToArray(),
        c => InputControls.Of(c)!.Buttons.Select(b => Words(b.ToString())).ToArray());

    /// <summary>The keyboard keys of a control, in the order they are bound (none for unknown controls).</summary>
    public IReadOnlyList<string> Keys(Control control) => At(keys, control);

    /// <summary>The gamepad buttons of a control.</summary>
    public IReadOnlyList<string> Buttons(Control control) => At(buttons, control);

    static IReadOnlyList<string> At(IReadOnlyList<string>[] table, Control control) =>
        (uint)control < (uint)table.Length && table[(int)control] != null ? table[(int)control] : Array.Empty<string>();

    /// <summary>A device name as words: "LeftShift" is "Left Shift", "Escape" is "Esc", "DpadUp" is "D-pad Up".</summary>
    public static string Words(string name)
    {
        if (name == "Escape") return "Esc";
        if (name.StartsWith("Dpad", StringComparison.Ordinal)) name = "D-pad" + name.Substring(4);
        var text = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            bool boundary = i > 0 && char.IsUpper(c) && name[i - 1] != '-' && (char.IsLower(name[i - 1]) || char.IsDigit(name[i - 1]));
            if (boundary) text.Append(' ');
            text.Append(c);
        }
        return text.ToString();
    }
}

namespace FistStreet.Engine.Hosting;

/// <summary>
/// What the desktop host answers when the game asks whether to show its publisher panels: the
/// support mailbox name for the support line (null: hide the line), and whether the more-games
/// and policy buttons stay. Set from the command line; the defaults show the support line and
/// hide the two buttons, which lead nowhere on the desktop.
/// </summary>
public sealed record PanelAnswers(string? Support, bool MoreGames, bool Policy)
{
    public const string DefaultSupport = "support";
    /// <summary>The answer that hides a panel; anything else keeps it.</summary>
    public const string Hide = "-1";
    /// <summary>The answer that keeps a button.</summary>
    public const string Keep = "1";
    public const int MaxSupportLength = 64;

    public static readonly PanelAnswers Default = new(DefaultSupport, false, false);

    /// <summary>The answer to a panel request by its host method, or null for a method that is no
    /// panel request.</summary>
    public string? AnswerTo(string method) => method switch
    {
        "SetEmail" => Support ?? Hide,
        "SetMoreGame" => MoreGames ? Keep : Hide,
        "SetPolicy" => Policy ? Keep : Hide,
        _ => null,
    };

    /// <summary>The options that give these answers, empty for the defaults (for a replay line).</summary>
    public string Arguments()
    {
        var parts = new List<string>();
        if (Support != DefaultSupport) parts.Add("--support " + (Support ?? "off"));
        if (MoreGames) parts.Add("--more-games on");
        if (Policy) parts.Add("--policy on");
        return string.Join(" ", parts);
    }

    /// <summary>Why this text cannot be a support mailbox name, or null when it can: it is shown
    /// in the support line as it stands, so it is one short word of printable characters.</summary>
    public static string? SupportProblem(string name)
    {
        if (name.Length == 0) return "the mailbox name is empty";
        if (name.Length > MaxSupportLength) return $"the mailbox name is longer than {MaxSupportLength} characters";
        foreach (char c in name)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return "the mailbox name has a space or a control character";
            if (char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
                return $"the mailbox name has an invisible or direction-changing character (U+{(int)c:X4})";
        }
        if (name == Hide) return $"'{Hide}' would hide the line; use off";
        return null;
    }
}

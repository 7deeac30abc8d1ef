using System.Text;

namespace FistStreet.Tests.Game;

/// <summary>Input scripts for the real street: the first game after launch waits for the start button.</summary>
static class StreetScripts
{
    public const string StartClick = "1 click:Button_Start press";

    /// <summary>The script with the start click on frame 1, after any events of frames 0 and 1.</summary>
    public static string WithStart(string script)
    {
        var text = new StringBuilder();
        bool placed = false;
        foreach (var line in script.Split('\n'))
        {
            if (!placed && FrameOf(line) > 1) { text.Append(StartClick).Append('\n'); placed = true; }
            if (line.Length > 0) text.Append(line).Append('\n');
        }
        if (!placed) text.Append(StartClick).Append('\n');
        return text.ToString();
    }

    static long FrameOf(string line)
    {
        var t = line.Trim();
        if (t.Length == 0 || t[0] == '#') return -1;
        int space = t.IndexOf(' ');
        return long.TryParse(space < 0 ? t : t[..space], out long f) ? f : -1;
    }
}

/// <summary>Waiting out the arrival: the hero is made some seconds after the start button and takes
/// control a few seconds after that. Tests wait on what a player sees, not on a count of frames.</summary>
static class Arrival
{
    /// <summary>Longest the arrival may take, in frames (about 20 s).</summary>
    public const int Limit = 1200;

    /// <summary>Steps until the hero exists; returns the frames it took.</summary>
    public static int UntilHero(Action step) => Until(step, () => FistStreet.Game.Core.DataBase.FindPlayer() != null, "the hero never arrived");

    /// <summary>Steps until the hero exists and answers the controls; returns the frames it took.</summary>
    public static int UntilControl(Action step) =>
        Until(step, () => FistStreet.Game.Core.DataBase.FindPlayer() is { animaover: true }, "the hero never took control");

    static int Until(Action step, Func<bool> done, string failure)
    {
        for (int n = 0; n < Limit; n++)
        {
            if (done()) return n;
            step();
        }
        throw new Xunit.Sdk.XunitException(failure + " in " + Limit + " frames");
    }
}

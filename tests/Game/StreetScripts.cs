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

using System.Globalization;
using System.Text;

namespace FistStreet.Engine.Hosting;

/// <summary>
/// What a window run leaves when an exception escapes a frame: crash-TIME.txt (what was thrown,
/// where, the seed, the version and the last lines of the log) and crash-TIME.input (the session's
/// input so far), side by side in the player's state folder. A headless replay of the input with
/// the same seed plays up to the same frame, so a fault of the game's own reappears there.
/// </summary>
public static class CrashReport
{
    public const int LogLines = 200;

    /// <summary>Writes both files into <paramref name="folder"/> (made if missing); returns the
    /// report's path. Throws what the file system throws.</summary>
    public static string Write(GameSession session, Exception fault, string folder, DateTime utcNow)
    {
        Directory.CreateDirectory(folder);
        string stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = $"crash-{stamp}";
        for (int n = 2; File.Exists(Path.Combine(folder, name + ".txt")) || File.Exists(Path.Combine(folder, name + ".input")); n++)
            name = $"crash-{stamp}-{n}";
        string text = Path.Combine(folder, name + ".txt"), input = Path.Combine(folder, name + ".input");
        string replay = $"{HostProgram.ProgramName} --headless --seed {session.Options.Seed} --input {name}.input";

        session.SaveInputToHere(input, $"input of a session that crashed at frame {session.Frame}\nreplay: {replay}");
        var lines = session.World.Log.Lines;
        var b = new StringBuilder();
        b.Append($"{HostProgram.ProgramName} crashed: {fault.GetType().FullName}: {fault.Message}\n");
        b.Append($"version: {ProgramVersion.Line}\n");
        b.Append($"seed: {session.Options.Seed}\n");
        b.Append($"frame: {session.Frame}\n");
        b.Append($"time: {utcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC\n");
        b.Append($"input: {name}.input (replay: {replay})\n\n");
        b.Append("stack:\n").Append(fault.ToString().ReplaceLineEndings("\n")).Append("\n\n");
        int from = Math.Max(0, lines.Count - LogLines);
        b.Append($"log, the last {lines.Count - from} lines:\n");
        for (int i = from; i < lines.Count; i++) b.Append(lines[i]).Append('\n');
        File.WriteAllText(text, b.ToString());
        return text;
    }
}

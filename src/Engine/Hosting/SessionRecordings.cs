using System.Globalization;

namespace FistStreet.Engine.Hosting;

/// <summary>
/// The recordings of the last window sessions, kept in the player's state folder
/// (recordings/session-TIME.input) so that something a player met can be replayed: each session's
/// input is written when it ends and the oldest beyond the number kept are removed. Nothing here
/// throws: a folder that cannot be written gets one note and play has ended anyway.
/// </summary>
public static class SessionRecordings
{
    public const string FolderName = "recordings", Prefix = "session-", Extension = ".input";

    /// <summary>Writes the session's input into <paramref name="stateFolder"/>'s recordings and keeps
    /// the newest <paramref name="keep"/> of them (0 writes none and removes the ones there were).
    /// Returns the file written, or null.</summary>
    public static string? Keep(GameSession session, string? stateFolder, int keep, DateTime utcNow, TextWriter notes)
    {
        if (stateFolder == null) return null;
        string folder = Path.Combine(stateFolder, FolderName);
        try
        {
            string? written = null;
            if (keep > 0)
            {
                Directory.CreateDirectory(folder);
                string stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                written = Path.Combine(folder, Prefix + stamp + Extension);
                for (int n = 2; File.Exists(written); n++) written = Path.Combine(folder, $"{Prefix}{stamp}-{n}{Extension}");
                session.SaveInput(written);
            }
            if (Directory.Exists(folder))
            {
                // The stamps sort as the times they name; a second file of one second sorts after the first.
                var old = Directory.GetFiles(folder, Prefix + "*" + Extension)
                    .OrderByDescending(f => File.GetLastWriteTimeUtc(f)).ThenByDescending(f => f, StringComparer.Ordinal)
                    .Skip(keep);
                foreach (var f in old) File.Delete(f);
            }
            return written;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HostException)
        {
            notes.WriteLine($"{HostProgram.ProgramName}: cannot keep the session's recording in {folder}: {e.Message.ReplaceLineEndings(" ")}");
            return null;
        }
    }
}

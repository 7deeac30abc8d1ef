namespace FistStreet.Engine;

/// <summary>
/// The debug log. Lines go to standard error (optionally) and to an optional log file, and are
/// kept in memory so the state report and tests can read them. Errors raised inside component
/// calls are logged once per (object, operation) so a failing behaviour cannot flood the log.
/// The running commentary (<see cref="Debug"/>: the host calls, the game's own notes) goes to the
/// file and the memory only; standard error gets the warnings and errors, and everything when
/// <see cref="Verbose"/>.
/// Writing the log is best effort: a log file that cannot be written (a full disk, /dev/full) is
/// said once on standard error and dropped, and play goes on; standard error that cannot be
/// written is left alone.
/// </summary>
public sealed class GameLog
{
    readonly List<string> lines = new();
    readonly List<bool> commentary = new();
    readonly HashSet<string> onceKeys = new();
    TextWriter? file;
    string? filePath;

    public bool EchoToStderr { get; set; } = true;
    /// <summary>Standard error gets the commentary too.</summary>
    public bool Verbose { get; set; }
    public IReadOnlyList<string> Lines => lines;

    /// <summary>True when line <paramref name="index"/> of <see cref="Lines"/> is for standard error
    /// (a warning or an error, or any line when verbose).</summary>
    public bool ForTerminal(int index) => Verbose || !commentary[index];
    /// <summary>Every line written, in order; raised for hosts that want to show or forward them.</summary>
    public event Action<string>? LineWritten;

    public void OpenFile(string path)
    {
        CloseFile();
        file = new StreamWriter(path, append: false) { AutoFlush = true };
        filePath = path;
    }

    public void CloseFile()
    {
        try { file?.Dispose(); }
        catch (IOException) { }
        file = null;
    }

    /// <summary>Writes a warning or an error.</summary>
    public void Write(string line) => Add(line, false);

    /// <summary>Writes a line of running commentary: kept and filed, on standard error only when verbose.</summary>
    public void Debug(string line) => Add(line, true);

    void Add(string line, bool isCommentary)
    {
        line = MessageText.Line(line);
        lines.Add(line);
        commentary.Add(isCommentary);
        if (EchoToStderr && (Verbose || !isCommentary)) Echo(line);
        if (file != null)
        {
            try { file.WriteLine(line); }
            catch (IOException e) { DropFile(e); }
        }
        LineWritten?.Invoke(line);
    }

    static void Echo(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { }
    }

    void DropFile(IOException e)
    {
        var broken = file;
        file = null;
        try { broken?.Dispose(); }
        catch (IOException) { }
        Echo($"fiststreet: cannot write the log file {filePath}: {e.Message.ReplaceLineEndings(" ")}; the game goes on without it");
    }

    /// <summary>Writes the line only the first time this key is seen.</summary>
    public bool WriteOnce(string key, string line)
    {
        if (!onceKeys.Add(key)) return false;
        Write(line);
        return true;
    }

    /// <summary>Logs an exception caught at a call boundary, once per object and operation.</summary>
    public void Fault(string objectName, string operation, Exception e)
    {
        WriteOnce("fault|" + objectName + "|" + operation + "|" + e.GetType().Name,
            $"error in {objectName}.{operation}: {e.GetType().Name}: {e.Message}");
    }

    public void Clear() { lines.Clear(); commentary.Clear(); onceKeys.Clear(); }
}

namespace FistStreet.Engine;

/// <summary>
/// The debug log. Lines go to standard error (optionally) and to an optional log file, and are
/// kept in memory so the state report and tests can read them. Errors raised inside component
/// calls are logged once per (object, operation) so a failing behaviour cannot flood the log.
/// </summary>
public sealed class GameLog
{
    readonly List<string> lines = new();
    readonly HashSet<string> onceKeys = new();
    TextWriter? file;

    public bool EchoToStderr { get; set; } = true;
    public IReadOnlyList<string> Lines => lines;
    /// <summary>Every line written, in order; raised for hosts that want to show or forward them.</summary>
    public event Action<string>? LineWritten;

    public void OpenFile(string path)
    {
        file?.Dispose();
        file = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    public void CloseFile()
    {
        file?.Dispose();
        file = null;
    }

    public void Write(string line)
    {
        lines.Add(line);
        if (EchoToStderr) Console.Error.WriteLine(line);
        file?.WriteLine(line);
        LineWritten?.Invoke(line);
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

    public void Clear() { lines.Clear(); onceKeys.Clear(); }
}

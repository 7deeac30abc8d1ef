using System.Text.Json;

namespace FistStreet.Engine.Hosting;

/// <summary>
/// A small JSON file the program keeps for the player between runs (settings, records), in the
/// player's configuration folder. Read strictly: a file that is not there gives the defaults; a
/// broken one (bad JSON, an unknown key, a value of the wrong kind or out of range, not a regular
/// file, more than <see cref="BoundedFile.KeptLimit"/>) is reported in one line naming the file and
/// the field, and the defaults are used. A broken file is never written over: a save moves it
/// aside to NAME.bad (NAME.bad.1, NAME.bad.2 ... when that is taken), so nothing the player wrote
/// is lost. Saves hold the folder's lock (so two copies of the program take turns), read the file
/// again (so what another copy wrote can be merged, and a file another copy has mended is not
/// taken for broken), and are atomic (a temporary file beside it, then a rename; a save that fails
/// removes its temporary file). Nothing here throws: a file that cannot be written is reported
/// once and play goes on.
/// </summary>
public sealed class KeptFile
{
    /// <summary>The lock file in the folder that saves take turns on.</summary>
    public const string LockName = "fiststreet.lock";

    readonly TextWriter notes;
    bool broken, saveFailed;
    Func<JsonElement, StrictJson, object>? reader;

    public string Path { get; }

    public KeptFile(string path, TextWriter? notes = null)
    {
        Path = path;
        this.notes = notes ?? Console.Error;
    }

    /// <summary>The player's folder for the program's files: <paramref name="given"/> (--config)
    /// when set, else $XDG_CONFIG_HOME/fiststreet, else ~/.config/fiststreet; null without a home.</summary>
    public static string? ConfigFolder(string? given)
    {
        if (!string.IsNullOrEmpty(given)) return System.IO.Path.GetFullPath(given);
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !System.IO.Path.IsPathRooted(config))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            config = System.IO.Path.Combine(home, ".config");
        }
        return System.IO.Path.Combine(config, HostProgram.ProgramName);
    }

    /// <summary>Whether the last <see cref="Load"/> found the file broken.</summary>
    public bool Broken => broken;

    /// <summary>Reads the file with <paramref name="read"/> (which throws a ContentException for
    /// anything it does not take); the defaults when there is no file or it is broken.</summary>
    public T Load<T>(Func<JsonElement, StrictJson, T> read, Func<T> defaults)
    {
        reader = (root, json) => read(root, json)!;
        broken = false;
        try
        {
            if (ReadNow(out object? value)) return (T)value!;
            return defaults();
        }
        catch (ContentException e)
        {
            broken = true;
            notes.WriteLine($"{HostProgram.ProgramName}: {Message(e)}; using the defaults");
            return defaults();
        }
    }

    static string Message(ContentException e) => e.Message.ReplaceLineEndings(" ");

    /// <summary>Reads the file as it is now: false when there is none; a ContentException when it is broken.</summary>
    bool ReadNow(out object? value)
    {
        value = null;
        if (BoundedFile.Kind(Path) == null && !File.Exists(Path)) return false;
        using var doc = StrictJson.Parse(StrictJson.ReadText(Path, BoundedFile.KeptLimit), Path);
        value = reader!(doc.RootElement, new StrictJson(Path, "(top)"));
        return true;
    }

    /// <summary>Writes the text (see the class notes); true when written.</summary>
    public bool Save(string text) => Save(_ => text);

    /// <summary>Writes what <paramref name="compose"/> makes of the file as it is now (what the
    /// reader of <see cref="Load"/> reads from it, or null when there is none or it is broken);
    /// true when written.</summary>
    public bool Save(Func<object?, string> compose)
    {
        string? temp = null;
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var turn = TakeTurn(dir);
            object? now = null;
            if (reader != null)
            {
                try { ReadNow(out now); }
                catch (ContentException) { KeepAside(); }
            }
            else if (broken && File.Exists(Path)) KeepAside();
            broken = false;
            string text = compose(now);
            temp = $"{Path}.{Environment.ProcessId}.tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(f))
            {
                w.Write(text);
                w.Flush();
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
            temp = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (!saveFailed) notes.WriteLine($"{HostProgram.ProgramName}: cannot write {Path}: {e.Message.ReplaceLineEndings(" ")}");
            saveFailed = true;
            return false;
        }
        finally
        {
            if (temp != null) try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Moves the broken file to the first of NAME.bad, NAME.bad.1, ... that is free.</summary>
    void KeepAside()
    {
        for (int n = 0; ; n++)
        {
            string kept = n == 0 ? Path + ".bad" : $"{Path}.bad.{n}";
            if (BoundedFile.Kind(kept) != null || File.Exists(kept) || Directory.Exists(kept)) continue;
            if (Directory.Exists(Path)) Directory.Move(Path, kept);
            else File.Move(Path, kept, overwrite: false);
            notes.WriteLine($"{HostProgram.ProgramName}: {Path} was broken; kept as {kept} and written anew");
            return;
        }
    }

    /// <summary>The folder's lock, held while a save reads and writes (waits up to 5 s for another
    /// copy of the program to finish its save, then saves without it).</summary>
    static IDisposable? TakeTurn(string? dir)
    {
        string path = System.IO.Path.Combine(dir ?? ".", LockName);
        for (int tries = 0; tries < 500; tries++)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1); }
            catch (IOException) when (File.Exists(path)) { Thread.Sleep(10); }
        }
        return null;
    }

    /// <summary>JSON text of the writer's output, indented, with a final line end.</summary>
    public static string Json(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            write(w);
        return System.Text.Encoding.UTF8.GetString(stream.ToArray()).ReplaceLineEndings("\n") + "\n";
    }
}

/// <summary>The game's records in records.json beside the settings: read once, written on each change.</summary>
public sealed class FileRecords : IRecordStore
{
    public const string FileName = "records.json";
    /// <summary>Records are play times and counts: whole numbers of 0 or more.</summary>
    const int Most = int.MaxValue;

    readonly KeptFile file;
    readonly SortedDictionary<string, int> values;

    public FileRecords(string folder, TextWriter? notes = null)
    {
        file = new KeptFile(System.IO.Path.Combine(folder, FileName), notes);
        values = file.Load(Read, () => new SortedDictionary<string, int>(StringComparer.Ordinal));
    }

    public string Path => file.Path;

    static SortedDictionary<string, int> Read(JsonElement root, StrictJson json)
    {
        var read = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, value) in json.Fields(root, null, ""))
            read[name] = json.Int(value, name, 0, Most);
        return read;
    }

    public bool TryGet(string name, out int value) => values.TryGetValue(name, out value);

    public void Set(string name, int value) => Save(name, value, null);

    /// <summary>Keeps the better of this value and the one in the file now (another copy of the
    /// program may have kept one since this one read it).</summary>
    public int KeepBest(string name, int value, bool lowerIsBetter)
    {
        Save(name, value, (mine, theirs) => lowerIsBetter ? Math.Min(mine, theirs) : Math.Max(mine, theirs));
        return values[name];
    }

    /// <summary>Sets the value and writes the records merged with the file as it is now: the names
    /// only the file has are taken from it, and for this name <paramref name="best"/> picks (or this
    /// value wins when it is null); the others keep the file's values.</summary>
    void Save(string name, int value, Func<int, int, int>? best)
    {
        values[name] = value;
        file.Save(now =>
        {
            if (now is SortedDictionary<string, int> there)
                foreach (var (n, v) in there)
                    values[n] = n != name ? v : best != null ? best(value, v) : value;
            return KeptFile.Json(w =>
            {
                w.WriteStartObject();
                foreach (var (n, v) in values) w.WriteNumber(n, v);
                w.WriteEndObject();
            });
        });
    }
}

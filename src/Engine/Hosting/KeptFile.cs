using System.Text.Json;

namespace FistStreet.Engine.Hosting;

/// <summary>
/// A small JSON file the program keeps for the player between runs (settings, records), in the
/// player's configuration folder. Read strictly: a file that is not there gives the defaults; a
/// broken one (bad JSON, an unknown key, a value of the wrong kind or out of range) is reported in
/// one line naming the file and the field, and the defaults are used. A broken file is not written
/// over: the first save moves it aside to NAME.bad, so nothing the player wrote is lost. Saves are
/// atomic (a temporary file beside it, then a rename), so a crash mid-write leaves the old file.
/// Nothing here throws: a file that cannot be written is reported once and play goes on.
/// </summary>
public sealed class KeptFile
{
    readonly TextWriter notes;
    bool broken, saveFailed;

    public string Path { get; }

    public KeptFile(string path, TextWriter notes = null)
    {
        Path = path;
        this.notes = notes ?? Console.Error;
    }

    /// <summary>The player's folder for the program's files: <paramref name="given"/> (--config)
    /// when set, else $XDG_CONFIG_HOME/fiststreet, else ~/.config/fiststreet; null without a home.</summary>
    public static string ConfigFolder(string given)
    {
        if (!string.IsNullOrEmpty(given)) return System.IO.Path.GetFullPath(given);
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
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
        broken = false;
        if (!File.Exists(Path)) return defaults();
        try
        {
            using var doc = StrictJson.Parse(StrictJson.ReadText(Path, BoundedFile.KeptLimit), Path);
            return read(doc.RootElement, new StrictJson(Path, "(top)"));
        }
        catch (ContentException e)
        {
            broken = true;
            notes.WriteLine($"{HostProgram.ProgramName}: {e.Message.ReplaceLineEndings(" ")}; using the defaults");
            return defaults();
        }
    }

    /// <summary>Writes the text (see the class notes); true when written.</summary>
    public bool Save(string text)
    {
        try
        {
            string dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (broken && File.Exists(Path))
            {
                File.Move(Path, Path + ".bad", overwrite: true);
                notes.WriteLine($"{HostProgram.ProgramName}: {Path} was broken; kept as {Path}.bad and written anew");
            }
            broken = false;
            string temp = $"{Path}.{Environment.ProcessId}.tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(f))
            {
                w.Write(text);
                w.Flush();
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (!saveFailed) notes.WriteLine($"{HostProgram.ProgramName}: cannot write {Path}: {e.Message.ReplaceLineEndings(" ")}");
            saveFailed = true;
            return false;
        }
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

    public FileRecords(string folder, TextWriter notes = null)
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

    public void Set(string name, int value)
    {
        values[name] = value;
        file.Save(KeptFile.Json(w =>
        {
            w.WriteStartObject();
            foreach (var (n, v) in values) w.WriteNumber(n, v);
            w.WriteEndObject();
        }));
    }
}

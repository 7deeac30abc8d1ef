using FistStreet.Engine;

namespace FistStreet.Game.Level;

/// <summary>Where level files come from: a folder on disk, or text held in memory (tests).</summary>
public interface ILevelSource
{
    /// <summary>The text of a file given by its path relative to the level folder; a file that
    /// cannot be read is a <see cref="ContentException"/> naming it.</summary>
    string Read(string relativePath);

    /// <summary>How a file is named in messages (a full path for files on disk).</summary>
    string Describe(string relativePath) => relativePath;
}

/// <summary>Level files in a folder (content/level). Each file is read only when it is a regular
/// file of at most <see cref="BoundedFile.ContentLimit"/>, and the files one source reads hold at
/// most <see cref="BoundedFile.LevelLimit"/> together; the file that passes a limit is named.</summary>
public sealed class FolderLevelSource : ILevelSource
{
    public string Root { get; }
    long total;
    public FolderLevelSource(string root) { Root = root; }

    public string Describe(string relativePath) => Path.GetFullPath(Path.Combine(Root, relativePath));

    public string Read(string relativePath)
    {
        string full = Describe(relativePath);
        string text;
        try { text = BoundedFile.ReadText(full, BoundedFile.ContentLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ContentException(full, "", "", $"cannot read the level file: {e.Message}", e);
        }
        total += text.Length;
        if (total > BoundedFile.LevelLimit)
            throw new ContentException(full, "", "", $"the level's files hold more than {BoundedFile.Describe(BoundedFile.LevelLimit)} together");
        return text;
    }
}

/// <summary>Level files held as text, by relative path.</summary>
public sealed class MemoryLevelSource : ILevelSource
{
    readonly Dictionary<string, string> files = new(StringComparer.Ordinal);

    public MemoryLevelSource Add(string relativePath, string text) { files[relativePath] = text; return this; }

    public string Read(string relativePath)
        => files.TryGetValue(relativePath, out var text) ? text
           : throw new ContentException(relativePath, "", "", "no such level file");
}

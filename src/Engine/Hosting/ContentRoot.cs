namespace FistStreet.Engine.Hosting;

/// <summary>
/// Finds the game's content folder: $FISTSTREET_CONTENT when set, else the first "content" folder
/// found walking up from the program's folder, then from the working folder. Built programs live
/// deep under bin/, tests and the benchmark elsewhere, and all of them find the same folder.
/// </summary>
public static class ContentRoot
{
    public const string EnvironmentVariable = "FISTSTREET_CONTENT";

    /// <summary>The content folder, or null when there is none.</summary>
    public static string? Find()
    {
        string? env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env)) return Directory.Exists(env) ? Path.GetFullPath(env) : null;
        return Search(AppContext.BaseDirectory) ?? Search(Directory.GetCurrentDirectory());
    }

    /// <summary>A path inside the content folder (which may not exist), or null without a content folder.</summary>
    public static string? Resolve(string relative)
    {
        var root = Find();
        return root == null ? null : Path.Combine(root, relative);
    }

    static string? Search(string start)
    {
        for (DirectoryInfo? dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}

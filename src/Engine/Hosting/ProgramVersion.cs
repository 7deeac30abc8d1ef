using System.Reflection;

namespace FistStreet.Engine.Hosting;

/// <summary>
/// The program's version, from its project file, and the commit it was built from, which the
/// build stamps after a '+' in the entry assembly's informational version. A build made outside
/// a git checkout has no commit and says so.
/// </summary>
public static class ProgramVersion
{
    public const string NoCommit = "commit unknown: built outside a git checkout";

    /// <summary>"fiststreet 1.2.3 (0123456789ab)".</summary>
    public static string Line => Describe(Assembly.GetEntryAssembly() ?? typeof(ProgramVersion).Assembly);

    /// <summary>The version line for the program built as <paramref name="program"/>.</summary>
    public static string Describe(Assembly program)
    {
        string informational = program?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? program?.GetName().Version?.ToString() ?? "0.0.0";
        return Format(informational);
    }

    /// <summary>Splits "1.2.3+commit" into the line; a long commit is shortened to 12 characters.</summary>
    public static string Format(string informational)
    {
        int plus = informational.IndexOf('+');
        string version = plus < 0 ? informational : informational.Substring(0, plus);
        string commit = plus < 0 ? "" : informational.Substring(plus + 1);
        if (commit.Length > 12) commit = commit.Substring(0, 12);
        return $"{HostProgram.ProgramName} {version} ({(commit.Length > 0 ? commit : NoCommit)})";
    }
}

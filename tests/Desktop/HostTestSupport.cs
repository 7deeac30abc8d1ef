using FistStreet.Engine.Hosting;
using FistStreet.Game;

namespace FistStreet.Tests.Desktop;

/// <summary>Temporary files for a test, removed afterwards.</summary>
sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("fiststreet-tests-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public string Write(string name, string text) { var p = File(name); System.IO.File.WriteAllText(p, text); return p; }
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

static class Host
{
    /// <summary>Runs the program's flow in-process (no window: a window run fails the test).</summary>
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = HostProgram.Run(args, GameCatalog.Sandbox, (_, _) => throw new InvalidOperationException("no window in this test"), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    public static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

/// <summary>A fact that runs only where a display exists (DISPLAY is set).</summary>
public sealed class WindowFactAttribute : Xunit.FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no display (DISPLAY is not set)";
    }
}

using System.Diagnostics;
using FistStreet.Engine.Hosting;
using FistStreet.Game;
using Xunit;

namespace FistStreet.Tests.Desktop;

/// <summary>Temporary files for a test, removed afterwards.</summary>
sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("fiststreet-tests-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public string Write(string name, string text) { var p = File(name); System.IO.File.WriteAllText(p, text); return p; }
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    /// <summary>Makes a named pipe (nobody writes it: reading it waits for ever).</summary>
    public string Fifo(string name) { var p = File(name); MakeFifo(p); return p; }

    public static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", new[] { path });
        p.WaitForExit();
        Xunit.Assert.Equal(0, p.ExitCode);
    }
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

    /// <summary>Runs the built program as its own process, with <paramref name="env"/> changing its
    /// environment (a null value removes the variable). Its player's folders are under the temporary folder.</summary>
    public static (int Code, string Err) RunProgram(IReadOnlyDictionary<string, string> env, params string[] args)
    {
        string dll = System.IO.Path.Combine(AppContext.BaseDirectory, "fiststreet.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        // A window run keeps the player's settings and records: never in the real home folder.
        // One folder a run, so runs side by side do not share one.
        string run = $"{Environment.ProcessId}-{Guid.NewGuid():N}";
        string config = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"fiststreet-tests-config-{run}");
        info.Environment["XDG_CONFIG_HOME"] = config;
        // Test windows open side by side on one screen and take each other's focus: a game
        // paused by that would not show what the test looks for.
        Directory.CreateDirectory(System.IO.Path.Combine(config, "fiststreet"));
        File.WriteAllText(System.IO.Path.Combine(config, "fiststreet", "settings.json"), "{ \"pauseOnFocusLoss\": false }\n");
        // Nor its log, recordings and crash reports.
        string state = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"fiststreet-tests-state-{run}");
        info.Environment["XDG_STATE_HOME"] = state;
        foreach (var (name, value) in env ?? new Dictionary<string, string>())
            if (value == null) info.Environment.Remove(name); else info.Environment[name] = value;
        using var p = Process.Start(info);
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the program did not end within 120 s"); }
        output.Wait();
        foreach (var folder in new[] { config, state })
            try { if (Directory.Exists(folder)) Directory.Delete(folder, true); } catch (IOException) { }
        return (p.ExitCode, err.Result);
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

using System.Diagnostics;
using System.Text;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Engine.Hosting;
using FistStreet.Game;
using Xunit;

namespace FistStreet.Tests.Desktop;

/// <summary>The real program in a real window (needs a display; test.sh provides a virtual one).</summary>
public class WindowTests
{
    static (int Code, string Err) RunProgram(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "fiststreet.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info);
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the window run did not end within 120 s"); }
        output.Wait();
        return (p.ExitCode, err.Result);
    }

    [WindowFact]
    public void TheWindowDrawsTheSceneAndItsRecordingReplaysHeadless()
    {
        using var tmp = new TempFolder();
        var script = tmp.Write("in.txt", "20 click:JabButton press\n40 right press\n");
        var (code, err) = RunProgram("--sandbox", "--frames", "120", "--screenshot", tmp.File("shot.png"), "--mute",
            "--input", script, "--record", tmp.File("rec.txt"), "--report", tmp.File("window.json"));
        Assert.True(code == 0, $"exit {code}: {err}");
        AssertNotBlank(tmp.File("shot.png"), 1440, 720);

        var replay = HeadlessRunner.Run(RunOptions.Parse(new[] { "--headless", "--frames", "120", "--input", tmp.File("rec.txt") }),
            GameCatalog.Sandbox(), new GameLog { EchoToStderr = false });
        Assert.Equal(File.ReadAllText(tmp.File("window.json")), Encoding.UTF8.GetString(replay.Report));
    }

    [WindowFact]
    public void TheDefaultGameDrawsInAResizedWindow()
    {
        using var tmp = new TempFolder();
        var (code, err) = RunProgram("--frames", "90", "--size", "960x480", "--screenshot", tmp.File("game.png"), "--mute");
        Assert.True(code == 0, $"exit {code}: {err}");
        AssertNotBlank(tmp.File("game.png"), 960, 480);
    }

    static void AssertNotBlank(string path, int width, int height)
    {
        var shot = Image.DecodePng(File.ReadAllBytes(path));
        Assert.Equal((width, height), (shot.Width, shot.Height));
        var colours = new HashSet<int>();
        for (int i = 0; i < shot.Pixels.Length; i += 4)
            colours.Add(shot.Pixels[i] << 16 | shot.Pixels[i + 1] << 8 | shot.Pixels[i + 2]);
        Assert.True(colours.Count > 1, $"{path} is one flat colour");
    }
}

using System.Diagnostics;
using FistStreet.Engine.Art;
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
        var (code, err) = RunProgram("--frames", "120", "--screenshot", tmp.File("shot.png"), "--mute",
            "--input", script, "--record", tmp.File("rec.txt"), "--report", tmp.File("window.json"));
        Assert.True(code == 0, $"exit {code}: {err}");

        var shot = Png.Decode(File.ReadAllBytes(tmp.File("shot.png")));
        Assert.Equal((1440, 720), (shot.Width, shot.Height));
        var colours = new HashSet<int>();
        for (int i = 0; i < shot.Pixels.Length; i += 4)
            colours.Add(shot.Pixels[i] << 16 | shot.Pixels[i + 1] << 8 | shot.Pixels[i + 2]);
        Assert.True(colours.Count > 1, "the screenshot is one flat colour");

        var replay = RunHeadlessInProcess("--headless", "--frames", "120", "--input", tmp.File("rec.txt"));
        Assert.Equal(File.ReadAllText(tmp.File("window.json")), replay);
    }

    static string RunHeadlessInProcess(params string[] args)
    {
        var r = FistStreet.Engine.Hosting.HeadlessRunner.Run(FistStreet.Engine.Hosting.RunOptions.Parse(args),
            FistStreet.Game.GameCatalog.Default(), new FistStreet.Engine.GameLog { EchoToStderr = false });
        return System.Text.Encoding.UTF8.GetString(r.Report);
    }
}

using FistStreet.Engine.Hosting;
using Xunit;

namespace FistStreet.Tests.Desktop;

public class OptionTests
{
    [Fact]
    public void EveryOptionParses()
    {
        var o = RunOptions.Parse(new[]
        {
            "--seed", "-42", "--frames", "300", "--screenshot", "a.png", "--headless", "--input", "in.txt",
            "--record", "rec.txt", "--report", "r.json", "--mute", "--fullscreen", "--size", "1600x800", "--check",
        });
        Assert.Equal(-42, o.Seed);
        Assert.Equal(300, o.Frames);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.True(o.Headless && o.Muted && o.Fullscreen && o.Check && !o.Help);
        Assert.Equal(("in.txt", "rec.txt", "r.json"), (o.InputPath, o.RecordPath, o.ReportPath));
        Assert.Equal((1600, 800), (o.Width, o.Height));

        var d = RunOptions.Parse(Array.Empty<string>());
        Assert.Equal((1L, -1, 1440, 720, false), (d.Seed, d.Frames, d.Width, d.Height, d.Headless));
    }

    [Theory]
    [InlineData("option --seed needs a value", "--seed")]
    [InlineData("option --seed: 'abc' is not a whole number", "--seed", "abc")]
    [InlineData("option --frames: '-3' is not a whole number of 0 or more", "--frames", "-3")]
    [InlineData("option --frames needs a value", "--frames", "--mute")]
    [InlineData("option --size: '100' is not a size like 1440x720", "--size", "100")]
    [InlineData("option --size: 10x10 is outside", "--size", "10x10")]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'frames'", "frames", "10")]
    [InlineData("option --seed given twice", "--seed", "1", "--seed", "2")]
    [InlineData("--headless needs --frames N or --input FILE", "--headless")]
    [InlineData("option --report needs a value", "--report")]
    public void BadOptionsGiveOneLineAndExitTwo(string expected, params string[] args)
    {
        var (code, stdout, stderr) = Host.Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(Host.Lines(stderr));
        Assert.StartsWith("fiststreet: ", line);
        Assert.Contains(expected, line);
    }

    [Fact]
    public void HelpAndCheckExitZero()
    {
        var help = Host.Run("--help");
        Assert.Equal(0, help.Code);
        Assert.Contains("--screenshot PATH", help.Out);

        var check = Host.Run("--check");
        Assert.Equal(0, check.Code);
        Assert.Contains("no level check", check.Out);
    }
}

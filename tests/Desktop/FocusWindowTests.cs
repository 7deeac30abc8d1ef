using FistStreet.Engine.Art;
using Xunit;

namespace FistStreet.Tests.Desktop;

/// <summary>The focus of the screens' buttons as drawn: a ring round the focused button, moved by the keys.</summary>
public class FocusWindowTests
{
    /// <summary>Pixels of the focus ring's colour in a band of rows just outside a button's edge.</summary>
    static int RingPixels(Image shot, int y0, int y1, int x0, int x1)
    {
        int n = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var c = shot.GetPixel(x, y);
                if (Math.Abs(c.R - 255) < 24 && Math.Abs(c.G - 209) < 24 && Math.Abs(c.B - 64) < 40) n++;
            }
        return n;
    }

    /// <summary>On the start screen (1440 x 720) the ring sits round START; a press of down moves it round
    /// OPTIONS below, and the ring's pixels above START are gone.</summary>
    [WindowFact]
    public void TheFocusRingMovesWithTheKeys()
    {
        using var tmp = new TempFolder();
        Image Shot(string name, string script)
        {
            var input = tmp.Write(name + ".txt", script);
            var (code, err) = Host.RunProgram(null, "--frames", "40", "--input", input, "--screenshot", tmp.File(name + ".png"), "--mute");
            Assert.True(code == 0, $"exit {code}: {err}");
            return Image.DecodePng(File.ReadAllBytes(tmp.File(name + ".png")));
        }
        // START: x 540..900, y 295..405 (from the top); OPTIONS: x 620..820, y 410..466; the ring 7 px outside.
        var first = Shot("first", "# nothing pressed\n");
        var moved = Shot("moved", "10 down press\n");
        int aboveStart(Image s) => RingPixels(s, 284, 292, 600, 840);
        int belowOptions(Image s) => RingPixels(s, 469, 477, 650, 790);
        Assert.True(aboveStart(first) > 200, $"no ring above START ({aboveStart(first)} pixels)");
        Assert.True(belowOptions(first) < 20, $"a ring below OPTIONS before any key ({belowOptions(first)} pixels)");
        Assert.True(aboveStart(moved) < 20, $"the ring stayed above START ({aboveStart(moved)} pixels)");
        Assert.True(belowOptions(moved) > 150, $"no ring below OPTIONS after down ({belowOptions(moved)} pixels)");
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using FistStreet.Engine.Art;
using Xunit;

namespace FistStreet.Tests.Desktop;

/// <summary>The focus of the screens' buttons as drawn: a ring round the focused button, moved by the keys.
/// Alone: a test here moves the screen's pointer and takes the focus from every window on it.</summary>
[Collection(AloneCollection.Name)]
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

    /// <summary>The start screen's hint follows the device: after a pad button the first line names the
    /// pad's controls, with the face buttons drawn as glyphs (a light disc among three dim ones).</summary>
    [WindowFact]
    public void The_hint_follows_the_device_and_draws_the_pads_face_buttons()
    {
        using var tmp = new TempFolder();
        Image Shot(string name, string script)
        {
            var input = tmp.Write(name + ".txt", script);
            var (code, err) = Host.RunProgram(null, "--frames", "30", "--input", input, "--screenshot", tmp.File(name + ".png"), "--mute", "--config", tmp.Path);
            Assert.True(code == 0, $"exit {code}: {err}");
            return Image.DecodePng(File.ReadAllBytes(tmp.File(name + ".png")));
        }
        var keys = Shot("keys", "# nothing pressed\n");
        var pad = Shot("pad", "5 pad:select press\n");   // select mutes: it moves no focus
        int differing = 0;
        for (int y = 476; y <= 502; y++)
            for (int x = 200; x < 1240; x++)
            {
                var a = keys.GetPixel(x, y); var b = pad.GetPixel(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) differing++;
            }
        Assert.True(differing > 500, $"the first hint line looks the same after a pad button ({differing} pixels differ)");
        // a glyph's lit disc: a square of light pixels 5 by 5, where the words' strokes are thinner
        static bool Disc(Image shot)
        {
            for (int y = 476; y <= 498; y++)
                for (int x = 200; x < 1236; x++)
                {
                    bool all = true;
                    for (int dy = 0; dy < 5 && all; dy++)
                        for (int dx = 0; dx < 5 && all; dx++)
                        {
                            var c = shot.GetPixel(x + dx, y + dy);
                            all = c.R > 180 && c.G > 170 && c.B > 200;
                        }
                    if (all) return true;
                }
            return false;
        }
        Assert.False(Disc(keys), "the keys' hint has a disc");
        Assert.True(Disc(pad), "no glyph's disc is drawn");
    }

    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int signal);

    /// <summary>A window run ended by SIGTERM (the system shutting down, a terminal's kill) writes its
    /// report and recording as one closed by Exit does, and ends with 0.</summary>
    [WindowFact]
    public void A_window_run_ended_by_sigterm_writes_its_report()
    {
        using var tmp = new TempFolder();
        string dll = Path.Combine(AppContext.BaseDirectory, "fiststreet.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { dll, "--frames", "100000", "--mute", "--config", tmp.Path, "--report", tmp.File("r.json"), "--record", tmp.File("rec.txt") })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // The window is up once the first frames are played; the log says nothing on its own, so wait a while.
        Thread.Sleep(6000);
        Assert.False(p.HasExited, "the program ended before the signal: " + (p.HasExited ? err.Result : ""));
        Assert.Equal(0, kill(p.Id, 15));
        if (!p.WaitForExit(30_000)) { p.Kill(true); Assert.Fail("the program did not end on SIGTERM"); }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
        Assert.Contains("ended by a signal", err.Result);
        Assert.True(File.Exists(tmp.File("r.json")) && File.Exists(tmp.File("rec.txt")), "no report or recording");
        Assert.True(File.Exists(tmp.File("settings.json")), "the settings were not saved");
        Assert.Contains("\"frame\"", File.ReadAllText(tmp.File("r.json")));
    }

    static class X
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(string name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
        [DllImport("libX11.so.6")] public static extern int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
        [DllImport("libX11.so.6")] public static extern bool XTranslateCoordinates(IntPtr display, IntPtr from, IntPtr to, int x, int y, out int toX, out int toY, out IntPtr child);
        [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XSetInputFocus(IntPtr display, IntPtr focus, int revertTo, ulong time);
        [DllImport("libX11.so.6")] public static extern int XFree(IntPtr data);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
    }

    /// <summary>Where the program's 1440 x 720 window is on the screen.</summary>
    static (int X, int Y) GameWindow(IntPtr display)
    {
        var root = X.XDefaultRootWindow(display);
        X.XQueryTree(display, root, out _, out _, out var children, out uint count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                X.XGetGeometry(display, w, out _, out _, out _, out uint width, out uint height, out _, out _);
                if (width != 1440 || height != 720) continue;
                X.XTranslateCoordinates(display, w, root, 0, 0, out int x, out int y, out _);
                return (x, y);
            }
        }
        finally { if (children != IntPtr.Zero) X.XFree(children); }
        throw new InvalidOperationException("no 1440 x 720 window on the screen");
    }

    /// <summary>A click whose press and release reach the window together (as a touchpad's tap does)
    /// clicks START: the game starts; the window losing its focus in play then pauses it.</summary>
    [WindowFact]
    public void A_click_quicker_than_a_frame_starts_the_game_and_losing_focus_pauses_it()
    {
        using var tmp = new TempFolder();
        string dll = Path.Combine(AppContext.BaseDirectory, "fiststreet.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { dll, "--frames", "100000", "--mute", "--config", tmp.Path, "--report", tmp.File("r.json") })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Thread.Sleep(6000);
        var display = X.XOpenDisplay(null);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            var (x, y) = GameWindow(display);
            X.XTestFakeMotionEvent(display, -1, x + 720, y + 350, 0);   // START's middle
            X.XFlush(display);
            Thread.Sleep(500);
            X.XTestFakeButtonEvent(display, 1, true, 0);
            X.XTestFakeButtonEvent(display, 1, false, 0);
            X.XFlush(display);
        }
        finally { X.XCloseDisplay(display); }
        Thread.Sleep(3000);
        display = X.XOpenDisplay(null);
        try
        {
            X.XSetInputFocus(display, X.XDefaultRootWindow(display), 0, 0);   // another window takes the focus
            X.XFlush(display);
        }
        finally { X.XCloseDisplay(display); }
        Thread.Sleep(1500);
        Assert.Equal(0, kill(p.Id, 15));
        if (!p.WaitForExit(30_000)) { p.Kill(true); Assert.Fail("the program did not end on SIGTERM"); }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
        using var report = System.Text.Json.JsonDocument.Parse(File.ReadAllText(tmp.File("r.json")));
        var screens = report.RootElement.GetProperty("flow").GetProperty("screens").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.DoesNotContain("start", screens);
        Assert.Contains("pause", screens);
        Assert.Contains("the window lost its focus; the game is paused", err.Result);
    }
}

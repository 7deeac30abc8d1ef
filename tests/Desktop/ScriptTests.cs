/*
 * Checks input scripts from both ends: how InputScript reads lines of frame, control and action,
 * what it says when it refuses them, and how ScriptPlayer deals the events out by frame. Some
 * tests call Parse or Load directly and look at the HostException, others run the program through
 * Host.Run and expect exit code 2 with one line on stderr. The round-trip tests format events and
 * parse the text again, because a recording must replay as what was recorded.
 */
using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using Xunit;

namespace FistStreet.Tests.Desktop;

public class ScriptTests
{
    [Theory]
    [InlineData("10 jump down", 1, "unknown control 'jump'")]
    [InlineData("# a comment\n\nx j down", 3, "frame 'x' is not a whole number")]
    [InlineData("10 j", 1, "expected '<frame> <control> <action>'")]
    [InlineData("10 j wiggle", 1, "unknown action 'wiggle'")]
    [InlineData("10 j move", 1, "key 'j' takes down, up or press, not 'move'")]
    [InlineData("10 click: press", 1, "click: needs an element name")]
    [InlineData("10 click:JabButton down", 1, "a click only takes the action press")]
    [InlineData("10 touch:a:1,2 down", 1, "'touch:a:1,2' is not a touch")]
    [InlineData("10 touch:0:1;2 down", 1, "is not a touch")]
    [InlineData("10 touch:0:1,2 set", 1, "a touch takes down, up, move or press")]
    [InlineData("20 j down\n10 j up", 2, "frame 10 comes after frame 20")]
    [InlineData("5 j down # hold\n5 stick:2,0 move", 2, "not a stick position")]
    [InlineData("5 screen:0x10 set", 1, "not a screen size")]
    [InlineData("5 focus down", 1, "focus only takes the action up")]
    [InlineData("5184001 j down", 1, "frame '5184001' is more than the limit of 5184000 frames (24 hours at 60 frames a second)")]
    [InlineData("99999999999999999999999 j down", 1, "frame '99999999999999999999999' is more than the limit of 5184000")]
    [InlineData("5 screen:99999x720 set", 1, "'screen:99999x720' is not a screen size like screen:1440x720 (each side 1..16384)")]
    [InlineData("5 touch:0:99999999999999999999999999999999999999999,1 down", 1, "is not a touch")]
    [InlineData("5 jjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjj down", 1,
        "unknown control 'jjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjj...'")]
    [InlineData("5 j down\u001b[2J", 1, "unknown action 'down?[2J'")]
    public void BadLinesNameTheFileAndLine(string text, int line, string expected)
    {
        var e = Assert.Throws<HostException>(() => InputScript.Parse(text, "moves.txt"));
        Assert.StartsWith($"moves.txt:{line}: ", e.Message);
        Assert.Contains(expected, e.Message);
        // A message stays one short line whatever the script holds: the long run of j is cut and
        // ends in "...", and the escape character is shown as '?'.
        Assert.DoesNotContain('\n', e.Message);
        Assert.True(e.Message.Length < 250, e.Message);
    }

    [Fact]
    public void ABadScriptFileEndsTheProgramWithItsLine()
    {
        using var tmp = new TempFolder();
        var path = tmp.Write("bad.txt", "0 right down\n12 right sideways\n");
        var (code, _, stderr) = Host.Run("--headless", "--input", path);
        Assert.Equal(2, code);
        Assert.Equal($"fiststreet: {path}:2: unknown action 'sideways' (expected down, up, press, move or set)", Assert.Single(Host.Lines(stderr)));

        var missing = Host.Run("--headless", "--input", tmp.File("none.txt"));
        Assert.Equal(2, missing.Code);
        Assert.Contains("cannot read input script", Assert.Single(Host.Lines(missing.Err)));
    }

    [Fact]
    public void ScriptFilesThatAreNoScriptsAreRefusedWithoutReadingThemWhole()
    {
        using var tmp = new TempFolder();
        var big = tmp.File("big.txt");
        // SetLength gives the file its size without writing the content, which reads as zero
        // bytes. This one is a single byte over the limit, the next one exactly on it.
        using (var f = File.Create(big)) f.SetLength(InputScript.MaxBytes + 1L);
        var atLimit = tmp.File("limit.txt");
        using (var f = File.Create(atLimit)) f.SetLength(InputScript.MaxBytes);

        // Opening a pipe that nobody writes blocks, and /dev/zero never ends, so the kind of file
        // has to be settled before reading; otherwise this test would hang instead of failing.
        var fifo = tmp.Fifo("pipe.txt");
        var cases = new[]
        {
            (tmp.Path, $"fiststreet: {tmp.Path}: cannot read input script: not a regular file (a directory)"),
            (big, $"fiststreet: {big}: cannot read input script: the file is too big (more than 16 MiB)"),
            ("/dev/zero", "fiststreet: /dev/zero: cannot read input script: not a regular file (a character device)"),
            (fifo, $"fiststreet: {fifo}: cannot read input script: not a regular file (a named pipe)"),
        };
        foreach (var (path, expected) in cases)
        {
            var (code, _, stderr) = Host.Run("--headless", "--input", path);
            Assert.Equal(2, code);
            Assert.Equal(expected, Assert.Single(Host.Lines(stderr)));
        }
        // A file of exactly the limit is read (and its one long line of zero bytes is echoed short).
        var e = Assert.Throws<HostException>(() => InputScript.Load(atLimit));
        Assert.StartsWith($"{atLimit}:1: expected '<frame> <control> <action>', got '????", e.Message);
        Assert.EndsWith("...'", e.Message);
    }

    [Fact]
    public void AWindowBiggerThanAScriptMaySayIsRecordedAtTheLargestSizeAReplayReads()
    {
        // Sides are held to 1..16384: 20000 becomes 16384 and 0 becomes 1, while 900 stays. The
        // last comparison holds only because the events compare equal to their clamped form.
        var events = new[] { InputEvent.Screen(3, 20000, 20000), InputEvent.Screen(4, 0, 900) };
        var text = new InputScript(events).Format();
        Assert.Equal("3 screen:16384x16384 set\n4 screen:1x900 set\n", text);
        Assert.Equal(events, InputScript.Parse(text, "rec.txt").Events);
    }

    [Fact]
    public void EveryKindOfEventSurvivesWritingAndReading()
    {
        // Frames never go down in the list, as Parse demands, but several events may share one, as
        // on frames 0 and 3.
        var events = new[]
        {
            InputEvent.Screen(0, 1600, 800),
            InputEvent.Touch(0, 0, new Vector2(12.345f, 700.5f), InputAction.Move),
            InputEvent.Keyboard(3, Key.Right, InputAction.Down),
            InputEvent.Keyboard(3, Key.LeftShift, InputAction.Down),
            InputEvent.Stick(4, new Vector2(-0.5f, 0.25f)),
            InputEvent.Keyboard(5, Key.J, InputAction.Press),
            InputEvent.Click(8, "JabButton"),
            InputEvent.Touch(9, 2, new Vector2(100, 40), InputAction.Down),
            InputEvent.Touch(10, 2, new Vector2(101.5f, 40), InputAction.Move),
            InputEvent.Touch(11, 2, new Vector2(101.5f, 40), InputAction.Up),
            InputEvent.FocusLost(12),
            InputEvent.Keyboard(20, Key.F11, InputAction.Up),
        };
        // Both header lines must be written so that Parse skips them; a bare "second line" would
        // be refused as a bad event.
        var text = new InputScript(events).Format("header line\nsecond line");
        var back = InputScript.Parse(text, "round.txt");
        Assert.Equal(events, back.Events);
        Assert.Equal(20, back.LastFrame);
    }

    [Fact]
    public void APressIsDownThisFrameAndUpTheNext()
    {
        // A press on frame 2 is down on 2 and up on 3. That release comes before the new press on
        // 3, so the game sees two separate strokes. The plain "k down" gets no release, and the
        // player still finishes.
        var player = new ScriptPlayer(InputScript.Parse("2 j press\n3 j press\n3 k down", "p.txt"));
        var seen = new List<string>();
        var due = new List<InputEvent>();
        for (long f = 0; f < 6; f++)
        {
            due.Clear();
            player.TakeFrame(f, due);
            foreach (var e in due) seen.Add(e.ToString());
        }
        Assert.Equal(new[] { "2 j down", "3 j up", "3 j down", "3 k down", "4 j up" }, seen);
        Assert.True(player.Finished);
    }
}

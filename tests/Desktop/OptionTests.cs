/*
 * Checks the command line from two sides: some tests call RunOptions.Parse, CheckOutputPaths or
 * ProgramVersion.Format directly, the rest make a whole run through Host.Run or Host.RunProgram
 * and read its exit code and output. A refused run has one shape throughout: exit code 2 and a
 * single line on stderr that starts with "fiststreet: ". Tests that need files build them in a
 * TempFolder of their own and afterwards read back the script and look for new files, since a
 * refused run must leave the disk as it was.
 */
using FistStreet.Engine.Hosting;
using Xunit;

namespace FistStreet.Tests.Desktop;

public class OptionTests
{
    [Fact]
    public void EveryOptionParses()
    {
        // "-42" starts with a dash and still has to be taken as the seed's value, while "--mute"
        // after "--frames" counts as a missing value in the rows further down. Only --help is left
        // out, hence the check that Help stays false.
        var o = RunOptions.Parse(new[]
        {
            "--seed", "-42", "--frames", "300", "--screenshot", "a.png", "--headless", "--input", "in.txt",
            "--record", "rec.txt", "--report", "r.json", "--mute", "--fullscreen", "--size", "1600x800", "--check", "--autoplay",
        });
        Assert.Equal(-42, o.Seed);
        Assert.Equal(300, o.Frames);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.True(o.Headless && o.Muted && o.Fullscreen && o.Check && o.Autoplay && !o.Help);
        Assert.Equal(("in.txt", "rec.txt", "r.json"), (o.InputPath, o.RecordPath, o.ReportPath));
        Assert.Equal((1600, 800), (o.Width, o.Height));

        var d = RunOptions.Parse(Array.Empty<string>());
        // The defaults of an empty command line. Frames is then -1, which nobody can ask for, as a
        // given count must be 0 or more; so "not given" stays distinct from "--frames 0".
        Assert.Equal((1L, -1, 1440, 720, false, false), (d.Seed, d.Frames, d.Width, d.Height, d.Headless, d.Autoplay));
    }

    /// <summary>
    /// Each row is the text expected in the error, then the arguments. Numbers too big for their
    /// type must be called out of range, not malformed. 8192x8192 keeps within the limit on each
    /// side but has 67,108,864 pixels against the 33,177,600 of 7680x4320. The 51-character seed is
    /// quoted as its first 40 characters and "...", so the "x" that spoils it is not seen in the
    /// message.
    /// </summary>
    [Theory]
    [InlineData("option --seed needs a value", "--seed")]
    [InlineData("option --seed: 'abc' is not a whole number", "--seed", "abc")]
    [InlineData("option --frames: '-3' is not a whole number of 0 or more", "--frames", "-3")]
    [InlineData("option --frames needs a value", "--frames", "--mute")]
    [InlineData("option --size: '100' is not a size like 1440x720", "--size", "100")]
    [InlineData("option --size: '10x10' is outside 160x90 .. 8192x8192", "--size", "10x10")]
    [InlineData("option --size: '16384x16384' is outside 160x90 .. 8192x8192", "--size", "16384x16384")]
    [InlineData("option --size: '8192x8192' has more pixels than a 7680x4320 screen", "--size", "8192x8192")]
    [InlineData("option --size: '99999999999x720' is outside", "--size", "99999999999x720")]
    [InlineData("option --frames: '5184001' is more than the limit of 5184000 frames", "--frames", "5184001")]
    [InlineData("option --frames: '99999999999999999999999' is more than the limit of 5184000", "--frames", "99999999999999999999999")]
    [InlineData("option --seed: '-99999999999999999999' is outside -9223372036854775808..9223372036854775807", "--seed", "-99999999999999999999")]
    [InlineData("option --seed: '1234567890123456789012345678901234567890...' is not a whole number",
        "--seed", "12345678901234567890123456789012345678901234567890x")]
    [InlineData("unknown option '--aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa...'",
        "--aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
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
        // Single fails on no line as well as on two, so a stack trace or a usage text after the
        // error would be caught.
        var line = Assert.Single(Host.Lines(stderr));
        Assert.StartsWith("fiststreet: ", line);
        Assert.Contains(expected, line);
        // Holds because long arguments are cut when quoted; the row with the very long option name
        // would come close to the limit or pass it otherwise.
        Assert.True(line.Length < 150, line);
    }

    /// <summary>
    /// Paths are relative to the temporary folder unless they start with '/', and {0} in the
    /// expected text becomes that folder. The empty path means the folder itself. "r.json" and
    /// "in.txt" collide with the report and the script that every row passes.
    /// </summary>
    [Theory]
    [InlineData("--record", "missing/rec.txt", "directory '{0}/missing' does not exist")]
    [InlineData("--record", "", "it is a directory")]
    [InlineData("--record", "file.txt/rec.txt", "'{0}/file.txt' is a file, not a directory")]
    [InlineData("--record", "/sys/fiststreet-record.txt", "permission denied")]
    [InlineData("--screenshot", "missing/shot.png", "directory '{0}/missing' does not exist")]
    [InlineData("--screenshot", "shot.bmp", "must end in .png")]
    [InlineData("--record", "r.json", "--record names the same file")]
    [InlineData("--record", "in.txt", "--input names the same file")]
    public void UnwritableOutputsAreReportedBeforeTheSessionRuns(string option, string path, string expected)
    {
        using var tmp = new TempFolder();
        tmp.Write("file.txt", "x");
        var input = tmp.Write("in.txt", "3 j press\n");
        string full = path.StartsWith('/') ? path : tmp.File(path);
        string report = tmp.File("r.json");
        var args = new List<string> { "--frames", "30", "--input", input, "--report", report };
        // With --headless the screenshot's path is not checked at all, so its rows would find no
        // error.
        if (option != "--screenshot") args.Add("--headless"); // a screenshot is only taken in a window
        args.AddRange(new[] { option, full });

        var (code, stdout, stderr) = Host.Run(args.ToArray());
        Assert.Equal(2, code);
        var line = Assert.Single(Host.Lines(stderr));
        // Stops before the option's name because the one reported need not be the row's: for
        // "r.json" the line speaks of --record as the other option.
        Assert.StartsWith("fiststreet: option --", line);
        Assert.Contains($": cannot write '{full}", line);
        Assert.Contains(string.Format(expected, tmp.Path), line);
        Assert.False(File.Exists(report), "the session ran before the problem was found");
        Assert.False(Directory.Exists(tmp.File("missing")));
        // Exactly the two files set up above may remain, so a trial file left by the path check
        // fails here too. Sorted, as the file system promises no order.
        Assert.Equal(new[] { "file.txt", "in.txt" }, Directory.GetFileSystemEntries(tmp.Path).Select(Path.GetFileName).Order());
        Assert.Equal("3 j press\n", File.ReadAllText(input));
    }

    /// <summary>Outputs that are the input script or each other under another name, and outputs
    /// that are no files: refused before the session, the script left as it was.</summary>
    [Theory]
    [InlineData("--record", "link.txt", null, "--input names the same file")]          // a symbolic link to the script
    [InlineData("--report", "hard.txt", null, "--input names the same file")]          // a hard link to it
    [InlineData("--record", "sub/../in.txt", null, "--input names the same file")]     // another spelling
    [InlineData("--record", "dir/out.txt", "dirlink/out.txt", "--record names the same file")] // a new file, reached through a linked folder
    [InlineData("--record", "pipe", null, "it is a named pipe, not a file")]          // nobody reads it: never waited on
    public void OutputsThatAreTheInputOrNoFilesAreRefusedWhateverTheirName(string option, string path, string second, string expected)
    {
        using var tmp = new TempFolder();
        var input = tmp.Write("in.txt", "3 j press\n");
        File.CreateSymbolicLink(tmp.File("link.txt"), input);
        // A hard link has no target to resolve, so comparing resolved paths would miss it; only
        // the identity of the file gives it away.
        MakeHardLink(input, tmp.File("hard.txt"));
        Directory.CreateDirectory(tmp.File("sub"));
        Directory.CreateDirectory(tmp.File("dir"));
        // Gives dir/out.txt a second path while the file does not exist yet, so the match has to
        // be found through its folder.
        Directory.CreateSymbolicLink(tmp.File("dirlink"), tmp.File("dir"));
        tmp.Fifo("pipe");
        var args = new List<string> { "--headless", "--frames", "30", "--input", input, option, tmp.File(path) };
        // Only the row with two outputs has a second path; it goes to --log, to collide with
        // --record.
        if (second != null) args.AddRange(new[] { "--log", tmp.File(second) });

        var (code, _, stderr) = Host.Run(args.ToArray());
        Assert.Equal(2, code);
        var line = Assert.Single(Host.Lines(stderr));
        Assert.StartsWith("fiststreet: option --", line);
        Assert.Contains(expected, line);
        Assert.Equal("3 j press\n", File.ReadAllText(input));
        Assert.False(File.Exists(tmp.File("dir/out.txt")));
    }

    /// <summary>
    /// Runs ln without -s, which gives the same file a second name. The exit code is checked so
    /// that a failed link shows up here and not as a puzzling result in the test.
    /// </summary>
    static void MakeHardLink(string existing, string link)
    {
        using var p = System.Diagnostics.Process.Start("ln", new[] { existing, link });
        // ExitCode throws while the process is still running.
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void WritableOutputsAreLeftAsTheyWere()
    {
        using var tmp = new TempFolder();
        var kept = tmp.Write("old.json", "old");
        // No session is run here, so a change to either file could only come from the check
        // itself: old.json emptied by opening it, or new.txt left behind.
        var options = RunOptions.Parse(new[] { "--headless", "--frames", "1", "--report", kept, "--record", tmp.File("new.txt"), "--screenshot", "x.bmp" });
        options.CheckOutputPaths(); // headless: the screenshot is skipped, so its name is not checked
        Assert.Equal("old", File.ReadAllText(kept));
        Assert.False(File.Exists(tmp.File("new.txt")));
    }

    [Theory]
    [InlineData("no display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set)", null)]
    [InlineData("cannot open the display ':4077'", ":4077")]
    public void AWindowRunWithoutADisplaySaysHowToRun(string expected, string display)
    {
        // A null value stands for a variable that is not set. WAYLAND_DISPLAY is null in both
        // rows, so that a desktop the tests run on cannot supply a display.
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        var (code, err) = Host.RunProgram(env, "--sandbox", "--frames", "5", "--mute");
        Assert.Equal(2, code);
        var line = Assert.Single(Host.Lines(err));
        Assert.Equal($"fiststreet: {expected}: run with --headless, or under a virtual screen, e.g. xvfb-run -a ./run.sh", line);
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

    /// <summary>
    /// The commit is what follows the '+', cut to 12 characters: 0123456789abcdef0123 gives
    /// 0123456789ab, and "abc" stays whole. No '+', or nothing after it, counts as no commit.
    /// </summary>
    [Theory]
    [InlineData("0.9.0+0123456789abcdef0123", "fiststreet 0.9.0 (0123456789ab)")]
    [InlineData("1.2.3+abc", "fiststreet 1.2.3 (abc)")]
    [InlineData("1.2.3", "fiststreet 1.2.3 (commit unknown: built outside a git checkout)")]
    [InlineData("1.2.3+", "fiststreet 1.2.3 (commit unknown: built outside a git checkout)")]
    public void The_version_line_names_the_commit_or_says_there_was_none(string informational, string line) =>
        Assert.Equal(line, ProgramVersion.Format(informational));

    /// <summary>An ordinary run prints warnings and errors on the terminal and keeps the running
    /// commentary (host calls, the game's notes) for the log file; --verbose prints it all.</summary>
    [Fact]
    public void TheTerminalGetsWarningsAndTheLogGetsEverythingUnlessVerbose()
    {
        using var tmp = new TempFolder();
        // Clicking a button that does not exist yields a warning without failing the run, which
        // gives the terminal something to show.
        var script = tmp.Write("s.txt", "1 click:NoSuchButton press\n");
        var (code, err) = Host.RunProgram(null, "--headless", "--frames", "5", "--input", script, "--log", tmp.File("game.log"));
        Assert.True(code == 0, err);
        Assert.Contains("NoSuchButton", err);
        Assert.DoesNotContain("host call:", err);
        Assert.DoesNotContain("隐藏", err);
        var log = File.ReadAllText(tmp.File("game.log"));
        Assert.Contains("host call: SetEmail", log);
        Assert.Contains("隐藏MoreGame", log);
        Assert.Contains("NoSuchButton", log);

        // No --log this time: the commentary is looked for in the terminal's output alone.
        var (verboseCode, verbose) = Host.RunProgram(null, "--headless", "--frames", "5", "--verbose");
        Assert.True(verboseCode == 0, verbose);
        Assert.Contains("host call: SetEmail", verbose);
        Assert.Contains("隐藏MoreGame", verbose);
    }
}

using System.Globalization;

namespace FistStreet.Engine.Hosting;

/// <summary>
/// The command line of the program, parsed. Every option is checked here so a typo never starts
/// a session: an unknown option, a missing or malformed value, or an option given twice throws a
/// <see cref="HostException"/> with one line naming the option.
/// </summary>
public sealed class RunOptions
{
    public const int DefaultWidth = 1440, DefaultHeight = 720;
    /// <summary>The sizes a script's screen event may give (a window may be made that big).</summary>
    public const int MinWidth = 160, MinHeight = 90, MaxSide = 16384;
    /// <summary>The window --size opens: each side at most 8192 and at most the pixels of an 8K
    /// screen, so its frame buffers stay well inside a desktop's memory (16384x16384 took 3.2 GiB).</summary>
    public const int MaxWindowSide = 8192;
    public const long MaxWindowPixels = 7680L * 4320;
    /// <summary>The highest frame number an option or a script may name: 24 hours of play.</summary>
    public const int MaxFrames = 24 * 60 * 60 * 60;
    public const string MaxFramesText = "24 hours at 60 frames a second";

    public long Seed { get; set; } = 1;
    /// <summary>Quit after this many frames; -1 runs until the window closes (or the script ends, headless).</summary>
    public int Frames { get; set; } = -1;
    public string? ScreenshotPath { get; set; }
    public bool Headless { get; set; }
    public string? InputPath { get; set; }
    public string? RecordPath { get; set; }
    public string? ReportPath { get; set; }
    public bool Muted { get; set; }
    public bool Fullscreen { get; set; }
    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    public bool Check { get; set; }
    /// <summary>The game plays itself through its controls (see <see cref="IGame.MakeAutoplay"/>).</summary>
    public bool Autoplay { get; set; }
    public bool Help { get; set; }
    /// <summary>--version: print the program's version and the commit it was built from.</summary>
    public bool Version { get; set; }
    /// <summary>--verbose: the log's running commentary goes to standard error too, not only to the log.</summary>
    public bool Verbose { get; set; }
    /// <summary>What the host answers the publisher panels.</summary>
    public PanelAnswers Panels { get; set; } = PanelAnswers.Default;
    /// <summary>The file the game log is also written to; null for none. A window run without
    /// --log writes to <see cref="DefaultLogPath"/>, a headless one to none.</summary>
    public string? LogPath { get; set; }
    /// <summary>True when --log named the file (or off), so no default applies.</summary>
    public bool LogGiven { get; set; }
    /// <summary>--config: the folder of the player's settings and records. A window run without it
    /// uses the default one (<see cref="KeptFile.ConfigFolder"/>); a headless run keeps nothing.</summary>
    public string? ConfigDir { get; set; }
    /// <summary>Called after every world frame of a session, outside the engine's guard around the
    /// game's code, so what it throws ends the frame. No option sets it: it is for code (the
    /// program's test builds force a crash with it).</summary>
    public Action<World>? AfterFrame { get; set; }


    /// <summary>The window's log file when --log is not given: fiststreet.log in the user's state
    /// folder ($XDG_STATE_HOME, else ~/.local/state), in a fiststreet folder.</summary>
    public static string? DefaultLogPath()
    {
        string? folder = StateFolder();
        return folder == null ? null : Path.Combine(folder, "fiststreet.log");
    }

    /// <summary>The player's state folder: the log, crash reports and recordings of window runs
    /// ($XDG_STATE_HOME/fiststreet, else ~/.local/state/fiststreet); null without a home.</summary>
    public static string? StateFolder()
    {
        string? state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(state) || !Path.IsPathRooted(state))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            state = Path.Combine(home, ".local", "state");
        }
        return Path.Combine(state, HostProgram.ProgramName);
    }

    public static string Usage =>
        $"""
        usage: fiststreet [options]
          --seed N          seed of the game's random numbers (default 1)
          --frames N        quit after N frames (at most {MaxFrames}: {MaxFramesText})
          --screenshot PATH write a PNG of the last frame before quitting (window only;
                            headless draws nothing and only notes that it was skipped)
          --headless        no window and no audio device: the same game loop, as fast as it goes
                            (needs --frames or --input, or it would never end)
          --input FILE      play scripted input: lines '<frame> <control> <action>'
          --record FILE     write this session's input as such a script
          --report FILE     write a JSON state report at the end
                            (files to write are checked before the session starts: their
                            directory must exist and they must be writable)
          --mute            start with the sound muted (M toggles it in the window)
          --fullscreen      start in full screen (F11 toggles it)
          --size WxH        window size in pixels, {MinWidth}x{MinHeight} .. {MaxWindowSide}x{MaxWindowSide}, at most the
                            pixels of 7680x4320 (default {DefaultWidth}x{DefaultHeight})
          --log FILE|off    also write the game log (host calls included) to FILE
                            (default: a window run writes ~/.local/state/fiststreet/fiststreet.log,
                            a headless run no file)
          --verbose         print the whole game log on the terminal, host calls and the game's
                            notes too (without it the terminal gets warnings and errors only)
          --support NAME|off
                            the host's answer to the support line: the mailbox name it shows
                            (default {PanelAnswers.DefaultSupport}), or off to hide the line
          --more-games on|off
                            whether the host keeps the more-games button (default off)
          --policy on|off   whether the host keeps the privacy-policy button (default off)
          --config DIR      keep the settings and records in DIR (default: a window run uses
                            $XDG_CONFIG_HOME/fiststreet, else ~/.config/fiststreet; a headless
                            run keeps none)
          --check           run the level check and exit
          --autoplay        the game plays itself through the controls (with --record,
                            the recording replays as a script)
          --sandbox         run the sandbox scene instead of the street
          --effects         run the effect viewer instead of the street: each effect of the
                            level in turn (left, right and space, or the buttons; a hue slider)
          --version         show the version and the commit it was built from
          --help            show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="HostException"/> for anything malformed.</summary>
    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        var o = new RunOptions();
        var seen = new HashSet<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (!name.StartsWith("--", StringComparison.Ordinal))
                throw new HostException($"unexpected argument {Quote(name)} (options start with --; see --help)");

            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new HostException($"option {name} needs a value");
                return args[++i];
            }

            switch (name)
            {
                case "--seed": o.Seed = ParseLong(name, Value()); break;
                case "--frames": o.Frames = ParseCount(name, Value()); break;
                case "--screenshot": o.ScreenshotPath = ParsePath(name, Value()); break;
                case "--headless": o.Headless = true; break;
                case "--input": o.InputPath = ParsePath(name, Value()); break;
                case "--record": o.RecordPath = ParsePath(name, Value()); break;
                case "--report": o.ReportPath = ParsePath(name, Value()); break;
                case "--mute": o.Muted = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--size": (o.Width, o.Height) = ParseSize(name, Value()); break;
                case "--check": o.Check = true; break;
                case "--config": o.ConfigDir = ParseFolder(name, Value()); break;
                case "--log":
                    string log = ParsePath(name, Value());
                    o.LogPath = log == "off" ? null : log;
                    o.LogGiven = true;
                    break;
                case "--support": o.Panels = o.Panels with { Support = ParseSupport(name, Value()) }; break;
                case "--more-games": o.Panels = o.Panels with { MoreGames = ParseSwitch(name, Value()) }; break;
                case "--policy": o.Panels = o.Panels with { Policy = ParseSwitch(name, Value()) }; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--help": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--verbose": o.Verbose = true; break;
                default: throw new HostException($"unknown option {Quote(name)} (see --help)");
            }
            if (!seen.Add(name))
                throw new HostException($"option {name} given twice");
        }
        if (o.Headless && o.Frames < 0 && o.InputPath == null && !o.Check && !o.Help && !o.Version)
            throw new HostException("--headless needs --frames N or --input FILE, or it would never end");
        return o;
    }

    static long ParseLong(string name, string text)
    {
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)) return v;
        string digits = text.StartsWith('-') || text.StartsWith('+') ? text.Substring(1) : text;
        if (AllDigits(digits))
            throw new HostException($"option {name}: {Quote(text)} is outside {long.MinValue}..{long.MaxValue}");
        throw new HostException($"option {name}: {Quote(text)} is not a whole number");
    }

    static int ParseCount(string name, string text)
    {
        string? problem = FrameProblem(text, out long frames);
        if (problem != null) throw new HostException($"option {name}: {problem}");
        return (int)frames;
    }

    /// <summary>Reads a frame number (0 up to <see cref="MaxFrames"/>); null when good, else what is
    /// wrong, starting with the quoted text.</summary>
    internal static string? FrameProblem(string text, out long frame)
    {
        frame = 0;
        if (!AllDigits(text)) return $"{Quote(text)} is not a whole number of 0 or more";
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out frame) || frame > MaxFrames)
            return $"{Quote(text)} is more than the limit of {MaxFrames} frames ({MaxFramesText})";
        return null;
    }

    static bool AllDigits(string text) => text.Length > 0 && text.AsSpan().IndexOfAnyExceptInRange('0', '9') < 0;

    /// <summary>Reads "WxH" (digits, an x, digits); a number too long for a long reads as long.MaxValue,
    /// so the caller's range check reports it.</summary>
    internal static bool TryParseSize(string text, out long width, out long height)
    {
        width = height = 0;
        int x = text.IndexOfAny(new[] { 'x', 'X' });
        if (x <= 0) return false;
        string w = text.Substring(0, x), h = text.Substring(x + 1);
        if (!AllDigits(w) || !AllDigits(h)) return false;
        width = long.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out long wv) ? wv : long.MaxValue;
        height = long.TryParse(h, NumberStyles.None, CultureInfo.InvariantCulture, out long hv) ? hv : long.MaxValue;
        return true;
    }

    static string? ParseSupport(string name, string text)
    {
        if (text == "off") return null;
        string? problem = PanelAnswers.SupportProblem(text);
        if (problem != null) throw new HostException($"option {name}: {Quote(text)}: {problem}");
        return text;
    }

    static bool ParseSwitch(string name, string text) => text switch
    {
        "on" => true,
        "off" => false,
        _ => throw new HostException($"option {name}: {Quote(text)} is neither on nor off"),
    };

    static string ParsePath(string name, string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new HostException($"option {name} needs a file path");
        return text;
    }

    static string ParseFolder(string name, string text)
    {
        ParsePath(name, text);
        if (File.Exists(text)) throw new HostException($"option {name}: {Quote(text)} is a file, not a folder");
        return text;
    }

    static (int, int) ParseSize(string name, string text)
    {
        if (!TryParseSize(text, out long w, out long h))
            throw new HostException($"option {name}: {Quote(text)} is not a size like 1440x720");
        if (w < MinWidth || h < MinHeight || w > MaxWindowSide || h > MaxWindowSide)
            throw new HostException($"option {name}: {Quote(text)} is outside {MinWidth}x{MinHeight} .. {MaxWindowSide}x{MaxWindowSide}");
        if (w * h > MaxWindowPixels)
            throw new HostException($"option {name}: {Quote(text)} has more pixels than a 7680x4320 screen");
        return ((int)w, (int)h);
    }

    static string Quote(string text) => HostException.Quote(text);

    /// <summary>
    /// Checks, before anything runs, that every file this run will write can be written: its folder
    /// exists, it is a regular file or a device (not a folder, a named pipe or a socket), it can be
    /// opened for writing (a new file is made and removed again, an existing one is left as it is),
    /// no two options name the same file and no output is the input script, however they are
    /// spelt (files are told apart by device and inode, so a link, a hard link or another spelling
    /// of the script is the script), and a screenshot is a .png. Headless runs take no screenshot,
    /// so their path is not checked.
    /// </summary>
    public void CheckOutputPaths()
    {
        var taken = new Dictionary<string, string>();
        if (InputPath != null && TryFullPath(InputPath, out string? input)) taken[Identity(input)] = "--input";
        CheckOutput("--record", RecordPath, taken);
        CheckOutput("--report", ReportPath, taken);
        CheckOutput("--log", LogPath, taken);
        if (!Headless && ScreenshotPath != null)
        {
            if (!ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                throw new HostException($"option --screenshot: cannot write '{ScreenshotPath}': a screenshot is a PNG, so its name must end in .png");
            CheckOutput("--screenshot", ScreenshotPath, taken);
        }
    }

    /// <summary>What a file is, whatever path names it: its device and inode when it is there,
    /// else its folder's device and inode and its name; the full path when neither can be asked.</summary>
    static string Identity(string full)
    {
        var kind = BoundedFile.Kind(full);
        if (kind is { HasIdentity: true } k) return $"{k.Device}:{k.Inode}";
        string? dir = Path.GetDirectoryName(full);
        var folder = dir != null ? BoundedFile.Kind(dir) : null;
        if (kind == null && folder is { HasIdentity: true } f) return $"{f.Device}:{f.Inode}/{Path.GetFileName(full)}";
        return full;
    }

    static bool TryFullPath(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? full)
    {
        try { full = Path.GetFullPath(path); return true; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            full = null;
            return false;
        }
    }

    static void CheckOutput(string name, string? path, Dictionary<string, string> taken)
    {
        if (path == null) return;
        string Problem(string what) => $"option {name}: cannot write '{path}': {what}";
        if (!TryFullPath(path, out string? full)) throw new HostException(Problem("not a usable file path"));
        string id = Identity(full);
        if (!taken.TryAdd(id, name)) throw new HostException(Problem($"{taken[id]} names the same file"));
        if (Directory.Exists(full)) throw new HostException(Problem("it is a directory"));
        if (BoundedFile.Kind(full) is { IsRegular: false, IsCharacterDevice: false } odd)
            throw new HostException(Problem($"it is {odd.KindName}, not a file"));
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            throw new HostException(Problem(File.Exists(dir) ? $"'{dir}' is a file, not a directory" : $"directory '{dir}' does not exist"));
        try
        {
            if (File.Exists(full)) { using var _ = new FileStream(full, FileMode.Open, FileAccess.Write); }
            else { using var _ = new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose); }
        }
        catch (UnauthorizedAccessException e) { throw new HostException(Problem("permission denied"), e); }
        catch (IOException e) { throw new HostException(Problem(e.Message.ReplaceLineEndings(" ")), e); }
    }
}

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

    public long Seed { get; set; } = 1;
    /// <summary>Quit after this many frames; -1 runs until the window closes (or the script ends, headless).</summary>
    public int Frames { get; set; } = -1;
    public string ScreenshotPath { get; set; }
    public bool Headless { get; set; }
    public string InputPath { get; set; }
    public string RecordPath { get; set; }
    public string ReportPath { get; set; }
    public bool Muted { get; set; }
    public bool Fullscreen { get; set; }
    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    public bool Check { get; set; }
    public bool Help { get; set; }

    public static string Usage =>
        """
        usage: fiststreet [options]
          --seed N          seed of the game's random numbers (default 1)
          --frames N        quit after N frames
          --screenshot PATH write a PNG of the last frame before quitting (window only;
                            headless draws nothing and only notes that it was skipped)
          --headless        no window and no audio device: the same game loop, as fast as it goes
                            (needs --frames or --input, or it would never end)
          --input FILE      play scripted input: lines '<frame> <control> <action>'
          --record FILE     write this session's input as such a script
          --report FILE     write a JSON state report at the end
          --mute            start with the sound muted (M toggles it in the window)
          --fullscreen      start in full screen (F11 toggles it)
          --size WxH        window size in pixels (default 1440x720)
          --check           run the level check and exit
          --sandbox         run the sandbox scene instead of the street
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
                throw new HostException($"unexpected argument '{name}' (options start with --; see --help)");
            if (!seen.Add(name))
                throw new HostException($"option {name} given twice");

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
                case "--help": o.Help = true; break;
                default: throw new HostException($"unknown option '{name}' (see --help)");
            }
        }
        if (o.Headless && o.Frames < 0 && o.InputPath == null && !o.Check && !o.Help)
            throw new HostException("--headless needs --frames N or --input FILE, or it would never end");
        return o;
    }

    static long ParseLong(string name, string text)
    {
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v))
            throw new HostException($"option {name}: '{text}' is not a whole number");
        return v;
    }

    static int ParseCount(string name, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v))
            throw new HostException($"option {name}: '{text}' is not a whole number of 0 or more");
        return v;
    }

    static string ParsePath(string name, string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new HostException($"option {name} needs a file path");
        return text;
    }

    static (int, int) ParseSize(string name, string text)
    {
        int x = text.IndexOfAny(new[] { 'x', 'X' });
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            if (w < 160 || h < 90 || w > 16384 || h > 16384)
                throw new HostException($"option {name}: {w}x{h} is outside 160x90 .. 16384x16384");
            return (w, h);
        }
        throw new HostException($"option {name}: '{text}' is not a size like 1440x720");
    }
}

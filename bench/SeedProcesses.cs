using System.Diagnostics;
using System.Globalization;

namespace FistStreet.Bench;

/// <summary>
/// Long headless runs, several seeds at once: each seed on a thread of this process (each game
/// keeps its state in its own world), or with --processes each in a process of its own. The
/// options they share, the runs and what a seed writes back: "value NAME N" lines for the
/// figures, one "summary ..." line, and anything else as details.
/// </summary>
static class SeedProcesses
{
    public sealed record Options(int Seeds, int Minutes, int Jobs, long First, bool InProcess = true)
    {
        /// <summary>--seeds N (10), --minutes M, --jobs J (cores), --first SEED (1), --in-process
        /// (the default) or --processes; false after telling what was wrong in one line.</summary>
        public static bool TryParse(string command, string[] args, int defaultMinutes, TextWriter error, out Options options)
        {
            int seeds = 10, minutes = defaultMinutes, jobs = Environment.ProcessorCount;
            long first = 1;
            bool inProcess = true;
            options = null;
            try
            {
                for (int i = 1; i < args.Length; i++)
                {
                    string name = args[i];
                    long Number(long max)
                    {
                        if (i + 1 >= args.Length) throw new ArgumentException($"{name} needs a value");
                        string text = args[++i];
                        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) && v >= -max && v <= max
                            ? v : throw new ArgumentException($"{name} takes a whole number up to {max}, not '{text}'");
                    }
                    switch (name)
                    {
                        case "--seeds": seeds = (int)Number(100000); break;
                        case "--minutes": minutes = (int)Number(24 * 60); break;
                        case "--jobs": jobs = (int)Number(1024); break;
                        case "--first": first = Number(long.MaxValue); break;
                        case "--in-process": inProcess = true; break;
                        case "--processes": inProcess = false; break;
                        default: throw new ArgumentException($"unknown option '{args[i]}' (--seeds N, --minutes M, --jobs J, --first SEED, --in-process, --processes)");
                    }
                }
            }
            catch (ArgumentException e)
            {
                error.WriteLine($"{command}: {e.Message}");
                return false;
            }
            if (seeds < 1 || minutes < 1 || jobs < 1) { error.WriteLine($"{command}: --seeds, --minutes and --jobs take 1 or more"); return false; }
            options = new Options(seeds, minutes, jobs, first, inProcess);
            return true;
        }

        public string How => InProcess ? "threads of one process" : "a process each";
    }

    public static void Figure(TextWriter output, string name, double value, string unit) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value:0.###} {unit}"));

    /// <summary>A seed's figures in a "value NAME N" line.</summary>
    public static void Value(TextWriter output, string name, long v) => output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"value {name} {v}"));

    /// <summary>One seed's run, writing its lines to the writer it is given.</summary>
    public delegate int Seed(long seed, int minutes, TextWriter output);

    /// <summary>Runs every seed of <paramref name="o"/>, several at once, in this process or each in
    /// a child started as "<paramref name="workerCommand"/> seed minutes"; results in seed order.</summary>
    public static SeedResult[] RunAll(Options o, string workerCommand, Seed seed)
    {
        var results = new SeedResult[o.Seeds];
        Parallel.For(0, o.Seeds, new ParallelOptions { MaxDegreeOfParallelism = o.Jobs },
            i => results[i] = o.InProcess ? InThread(seed, o.First + i, o.Minutes) : Launch(workerCommand, o.First + i, o.Minutes));
        return results;
    }

    /// <summary>Runs a seed on this thread and collects what it writes.</summary>
    static SeedResult InThread(Seed run, long seed, int minutes)
    {
        var result = new SeedResult();
        var output = new StringWriter();
        string failure = null;
        int code;
        try { code = run(seed, minutes, output); }
        catch (Exception e) { code = 1; failure = e.ToString(); }
        foreach (var line in output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)) Take(result, line.TrimEnd('\r'));
        if (code != 0) Fail(result, seed, code, failure?.Split('\n').Take(20) ?? Array.Empty<string>());
        return result;
    }

    static void Take(SeedResult result, string line)
    {
        var parts = line.Split(' ', 3);
        if (parts is ["value", var key, var text] && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v)) result.Values[key] = v;
        else if (parts[0] == "summary") result.Summary = line.Substring("summary ".Length);
        else result.Details.Add(line);
    }

    static void Fail(SeedResult result, long seed, int code, IEnumerable<string> errors)
    {
        result.Failed = true;
        result.Summary = $"seed {seed}: FAILED (exit {code}) {result.Summary}";
        result.Details.AddRange(errors);
    }

    public sealed class SeedResult
    {
        public string Summary = "";
        public List<string> Details = new();
        public Dictionary<string, long> Values = new();
        public bool Failed;
        public long Get(string name) => Values.TryGetValue(name, out long v) ? v : 0;
    }

    /// <summary>Runs this program again as "<paramref name="workerCommand"/> seed minutes" and
    /// collects what it prints.</summary>
    static SeedResult Launch(string workerCommand, long seed, int minutes)
    {
        // This program, by its own launcher or through dotnet (also when another program, a test, asks).
        string self = typeof(SeedProcesses).Assembly.Location;
        bool launcher = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == Path.GetFileNameWithoutExtension(self);
        var info = new ProcessStartInfo(launcher ? Environment.ProcessPath : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!launcher) info.ArgumentList.Add(self);
        info.ArgumentList.Add(workerCommand);
        info.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        info.ArgumentList.Add(minutes.ToString(CultureInfo.InvariantCulture));
        var result = new SeedResult();
        var errors = new List<string>();
        using var child = Process.Start(info)!;
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (result) Take(result, e.Data);
        };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        // A seed runs some thousands of frames a second: an hour is far past any run it is given.
        if (!child.WaitForExit(TimeSpan.FromHours(1))) { child.Kill(entireProcessTree: true); errors.Add("did not finish within an hour"); }
        child.WaitForExit();
        if (!child.HasExited || child.ExitCode != 0) Fail(result, seed, child.HasExited ? child.ExitCode : -1, errors.Take(20));
        return result;
    }
}

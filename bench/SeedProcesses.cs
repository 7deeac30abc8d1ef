using System.Diagnostics;
using System.Globalization;

namespace FistStreet.Bench;

/// <summary>
/// Long headless runs, one seed a process (the game's world flags are process-wide), several at
/// once: the options they share, the child's launch and what it prints back. A child writes
/// "value NAME N" lines for the figures, one "summary ..." line, and anything else as details.
/// </summary>
static class SeedProcesses
{
    public sealed record Options(int Seeds, int Minutes, int Jobs, long First)
    {
        /// <summary>--seeds N (10), --minutes M, --jobs J (cores), --first SEED (1); false after
        /// telling what was wrong in one line.</summary>
        public static bool TryParse(string command, string[] args, int defaultMinutes, out Options options)
        {
            int seeds = 10, minutes = defaultMinutes, jobs = Environment.ProcessorCount;
            long first = 1;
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
                        default: throw new ArgumentException($"unknown option '{args[i]}' (--seeds N, --minutes M, --jobs J, --first SEED)");
                    }
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"{command}: {e.Message}");
                return false;
            }
            if (seeds < 1 || minutes < 1 || jobs < 1) { Console.Error.WriteLine($"{command}: --seeds, --minutes and --jobs take 1 or more"); return false; }
            options = new Options(seeds, minutes, jobs, first);
            return true;
        }
    }

    public static void Figure(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value:0.###} {unit}"));

    /// <summary>A child's figures in a "value NAME N" line.</summary>
    public static void Value(string name, long v) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"value {name} {v}"));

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
    public static SeedResult Launch(string workerCommand, long seed, int minutes)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") info.ArgumentList.Add(typeof(SeedProcesses).Assembly.Location);
        info.ArgumentList.Add(workerCommand);
        info.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        info.ArgumentList.Add(minutes.ToString(CultureInfo.InvariantCulture));
        var result = new SeedResult();
        var errors = new List<string>();
        using var child = Process.Start(info)!;
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            var parts = e.Data.Split(' ', 3);
            lock (result)
            {
                if (parts is ["value", var key, var text] && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v)) result.Values[key] = v;
                else if (parts[0] == "summary") result.Summary = e.Data.Substring("summary ".Length);
                else result.Details.Add(e.Data);
            }
        };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        // A seed runs some thousands of frames a second: an hour is far past any run it is given.
        if (!child.WaitForExit(TimeSpan.FromHours(1))) { child.Kill(entireProcessTree: true); errors.Add("did not finish within an hour"); }
        child.WaitForExit();
        if (!child.HasExited || child.ExitCode != 0)
        {
            result.Failed = true;
            result.Summary = $"seed {seed}: FAILED (exit {(child.HasExited ? child.ExitCode : -1)}) {result.Summary}";
            result.Details.AddRange(errors.Take(20));
        }
        return result;
    }
}

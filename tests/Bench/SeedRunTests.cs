using FistStreet.Bench;
using Xunit;

namespace FistStreet.Tests.Bench;

public class SeedRunTests
{
    /// <summary>Seeds played side by side on threads of one process play the same games as seeds
    /// played a process each: the same stretches at the same game times and health, the same
    /// falls, live objects and frames.</summary>
    [Fact]
    public void Seeds_on_threads_of_one_process_play_the_games_they_play_in_a_process_each()
    {
        static string[] Wins(string how)
        {
            var output = new StringWriter();
            int code = FistStreet.Bench.Wins.Run(new[] { "wins", "--seeds", "3", "--minutes", "2", "--first", "7", how }, output);
            Assert.True(code == 0, output.ToString());
            // The first line says how the seeds ran, the wall time differs.
            return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1)
                .Where(l => !l.StartsWith("wins.wall_seconds", StringComparison.Ordinal)).ToArray();
        }
        var threads = Wins("--in-process");
        var processes = Wins("--processes");
        Assert.Contains(threads, l => l.StartsWith("seed 9:", StringComparison.Ordinal));
        Assert.Contains(threads, l => l.StartsWith("  street: in at", StringComparison.Ordinal));
        Assert.Equal(processes, threads);
    }
}

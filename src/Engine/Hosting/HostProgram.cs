namespace FistStreet.Engine.Hosting;

/// <summary>
/// The program's flow, the same for every host: parse the options, then help, the level check,
/// a headless run or a window run. Problems with the options, the script or the content end the
/// program with one line on standard error and exit code 2; anything unexpected with exit code 1.
/// The window itself is passed in, so this code never touches a window library.
/// </summary>
public static class HostProgram
{
    public const int ExitOk = 0, ExitFailed = 1, ExitBadInput = 2;
    public const string ProgramName = "fiststreet";

    /// <param name="args">The command line.</param>
    /// <param name="makeGame">Makes the game to run (called once, after the options are good).</param>
    /// <param name="runWindow">Runs a window session and returns its exit code.</param>
    /// <param name="prepare">Adjusts the options once parsed (hooks no option can set).</param>
    public static int Run(IReadOnlyList<string> args, Func<IGame> makeGame, Func<RunOptions, IGame, int> runWindow,
        TextWriter? stdout = null, TextWriter? stderr = null, Action<RunOptions>? prepare = null)
    {
        // The real program's terminal: one that is closed or full drops what it cannot take.
        if (stdout == null) Console.SetOut(stdout = TextWriter.Synchronized(new BestEffortWriter(Console.Out)));
        if (stderr == null) Console.SetError(stderr = TextWriter.Synchronized(new BestEffortWriter(Console.Error)));
        try
        {
            var options = RunOptions.Parse(args);
            prepare?.Invoke(options);
            if (options.Help)
            {
                stdout.WriteLine(RunOptions.Usage);
                return ExitOk;
            }
            if (options.Version)
            {
                stdout.WriteLine(ProgramVersion.Line);
                return ExitOk;
            }
            // Files the run would write are checked now, not found unwritable after a long session.
            if (!options.Check) options.CheckOutputPaths();
            var game = makeGame();
            if (options.Check) return Check(game, stdout, stderr);
            if (options.Headless)
            {
                HeadlessRunner.Run(options, game);
                return ExitOk;
            }
            return runWindow(options, game);
        }
        catch (HostException e)
        {
            stderr.WriteLine($"{ProgramName}: {MessageText.Line(e.Message)}");
            return ExitBadInput;
        }
        catch (ContentException e)
        {
            stderr.WriteLine($"{ProgramName}: bad content: {e.Message}");
            return ExitBadInput;
        }
        catch (Exception e)
        {
            stderr.WriteLine($"{ProgramName}: unexpected {e.GetType().Name}: {MessageText.Line(e.Message)}");
            return ExitFailed;
        }
    }

    static int Check(IGame game, TextWriter stdout, TextWriter stderr)
    {
        var problems = game.Check();
        if (problems == null)
        {
            stdout.WriteLine($"check: {game.Title} has no level check; nothing to do");
            return ExitOk;
        }
        foreach (var p in problems) stderr.WriteLine($"check: {p}");
        if (problems.Count > 0)
        {
            stderr.WriteLine($"check: {problems.Count} problem(s)");
            return ExitBadInput;
        }
        stdout.WriteLine("check: ok");
        return ExitOk;
    }
}

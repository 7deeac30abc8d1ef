namespace FistStreet.Engine.Hosting;

/// <summary>What a headless run produced: the world as it ended and its state report.</summary>
public sealed class HeadlessResult
{
    public required World World { get; init; }
    /// <summary>The state report as written (also when no --report file was asked for).</summary>
    public required byte[] Report { get; init; }
    public long Frames => World.Time.Frame;
}

/// <summary>
/// Runs a game with no window and no audio device: the same loop as the window, as fast as it goes.
/// Nothing is drawn, so --screenshot only gets a note on standard error.
/// </summary>
public static class HeadlessRunner
{
    /// <summary>Runs the session to its end; bad input or content throws (see <see cref="GameSession"/>).</summary>
    public static HeadlessResult Run(RunOptions options, IGame game, GameLog? log = null)
    {
        if (options.ScreenshotPath != null)
            Console.Error.WriteLine($"note: --screenshot {options.ScreenshotPath} skipped: headless runs draw nothing");
        var session = new GameSession(options, game, log);
        while (!session.Done)
        {
            session.Step();
            session.World.Audio.ClearCommands();
        }
        var report = session.Finish();
        return new HeadlessResult { World = session.World, Report = report };
    }
}

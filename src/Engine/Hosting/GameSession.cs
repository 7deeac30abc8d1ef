namespace FistStreet.Engine.Hosting;

/// <summary>
/// One run of a game, shared by every host: the world made with the seed, the game loaded, the
/// input script played, the session's input recorded, the frame limit kept, and the report and
/// recording written at the end. A window host adds devices and drawing around <see cref="Step"/>;
/// the headless runner just calls it until <see cref="Done"/>. No clock and no threads.
/// <para>Per frame: the host's device events (<see cref="Feed"/>), then the script's events for
/// this frame, then the autoplay's (--autoplay), then the host keys (M toggles mute), then the
/// desktop host's due answers, then one world frame.</para>
/// </summary>
public sealed class GameSession
{
    readonly ScriptPlayer? player;
    readonly long scriptEnd = -1;
    readonly List<InputEvent> due = new();
    readonly List<InputEvent>? recorded;
    readonly HostInput input;
    readonly IInputSource? autoplay;

    public RunOptions Options { get; }
    public IGame Game { get; }
    public World World { get; }
    public StateReport Report => StateReport.For(World);
    /// <summary>The host the game calls: it logs the calls, answers them and can ask to close.</summary>
    public DesktopHost Host { get; }
    /// <summary>Every input event applied so far (kept with --record, or when the host keeps the
    /// session's input: a window run, for its recordings and crash reports).</summary>
    public IReadOnlyList<InputEvent> Recorded => recorded ?? (IReadOnlyList<InputEvent>)Array.Empty<InputEvent>();

    /// <summary>Creates the world and loads the game. A bad script throws <see cref="HostException"/>,
    /// bad content a <see cref="ContentException"/>, both before anything runs. With
    /// <paramref name="keepInput"/> the input is recorded even without --record.</summary>
    public GameSession(RunOptions options, IGame game, GameLog? log = null, bool keepInput = false)
    {
        Options = options;
        Game = game;
        if (options.InputPath != null)
        {
            var script = InputScript.Load(options.InputPath);
            player = new ScriptPlayer(script);
            scriptEnd = script.LastFrame;
        }
        if (options.Autoplay)
            autoplay = game.MakeAutoplay() ?? throw new HostException($"option --autoplay: {game.Title} cannot play itself");
        if (options.RecordPath != null || keepInput) recorded = new List<InputEvent>();
        World = new World(options.Seed, log);
        World.Log.Verbose = options.Verbose;
        OpenLog();
        World.Input.SetScreenSize(options.Width, options.Height);
        World.Audio.Muted = options.Muted;
        if (options.ConfigDir != null) World.Records = new FileRecords(options.ConfigDir);
        input = new HostInput(World);
        Host = new DesktopHost(World, options.Panels);
        World.Host.Channel = Host;
        // What the load logs shows once the level is good: a level refused says only why, in one line.
        bool echo = World.Log.EchoToStderr;
        int from = World.Log.Lines.Count;
        World.Log.EchoToStderr = false;
        try { game.Load(World); }
        finally { World.Log.EchoToStderr = echo; }
        if (echo) for (int i = from; i < World.Log.Lines.Count; i++) if (World.Log.ForTerminal(i)) Console.Error.WriteLine(World.Log.Lines[i]);
    }

    public long Frame => World.Time.Frame;

    /// <summary>The game log's file: --log, else for a window the default one. A default file that
    /// cannot be opened only gets a warning; an explicit one was checked before the run.</summary>
    void OpenLog()
    {
        string? path = Options.LogGiven ? Options.LogPath : Options.Headless ? null : RunOptions.DefaultLogPath();
        if (path == null) return;
        try
        {
            if (!Options.LogGiven && Path.GetDirectoryName(path) is { } dir) Directory.CreateDirectory(dir);
            World.Log.OpenFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (Options.LogGiven) throw new HostException($"option --log: cannot write '{path}': {e.Message}", e);
            Console.Error.WriteLine($"note: no log file ({path}: {e.Message})");
        }
    }

    /// <summary>True once the frame limit is reached or the game asked to close; headless without
    /// a limit, once the script has played out.</summary>
    public bool Done
    {
        get
        {
            if (Host.ExitRequested) return true;
            if (Options.Frames >= 0) return Frame >= Options.Frames;
            return Options.Headless && Frame > scriptEnd;
        }
    }

    /// <summary>Applies an event from the host's devices now (and records it).</summary>
    public void Feed(in InputEvent e)
    {
        var at = e.Frame == Frame ? e : e.AtFrame(Frame);
        input.Apply(at);
        recorded?.Add(at);
    }

    /// <summary>Whether the last step's frame pressed the full-screen switch (from the devices or
    /// a script); a window switches when it did.</summary>
    public bool FullScreenPressed { get; private set; }

    /// <summary>Plays this frame's script events, handles the host keys and runs one world frame.</summary>
    public void Step()
    {
        due.Clear();
        player?.TakeFrame(Frame, due);
        autoplay?.TakeFrame(World, due);
        for (int i = 0; i < due.Count; i++) Feed(due[i]);
        if (World.Input.WasPressed(Control.Mute)) World.Audio.Muted = !World.Audio.Muted;
        FullScreenPressed = World.Input.WasPressed(Control.FullScreen);
        var camera = World.Camera;
        if (camera != null) camera.Aspect = World.Input.ScreenWidth / (float)World.Input.ScreenHeight;
        Host.BeforeFrame();
        World.Frame();
        Options.AfterFrame?.Invoke(World);
    }

    /// <summary>Writes the report and the recording, if asked for, and closes the log file;
    /// returns the report.</summary>
    public byte[] Finish()
    {
        if (Host.ExitRequested) World.Log.Debug($"host: the game asked to close at frame {Frame}");
        var report = Report.Write(World);
        if (Options.ReportPath != null) StateReport.Save(report, Options.ReportPath);
        if (Options.RecordPath != null) SaveInput(Options.RecordPath);
        World.Log.CloseFile();
        return report;
    }

    /// <summary>Writes the input recorded so far as a script whose header says how to replay it
    /// (nothing without a recording).</summary>
    public void SaveInput(string path)
    {
        if (recorded == null) return;
        new InputScript(recorded).Save(path,
            $"input recorded by {Game.Title}: seed {Options.Seed}, screen {Options.Width}x{Options.Height}\n" +
            $"replay: {ReplayArguments(true)} --input <this file>");
    }

    /// <summary>The options that replay this session headless (the seed, the size, the host's
    /// answers and, with <paramref name="frames"/>, the frames played so far).</summary>
    public string ReplayArguments(bool frames)
    {
        string panels = Options.Panels.Arguments();
        return $"--headless --seed {Options.Seed} --size {Options.Width}x{Options.Height}" +
            (frames ? $" --frames {Frame}" : "") + (panels.Length > 0 ? " " + panels : "");
    }

    /// <summary>
    /// Writes the input recorded so far so that a plain headless replay of it
    /// (<c>--headless --seed N --input FILE</c>) plays every frame up to the one this session is
    /// on: the window's size is set on the first frame, and set again (unchanged) on the current
    /// frame so the script lasts that long. For a crash report: the replay meets the same fault.
    /// </summary>
    public void SaveInputToHere(string path, string header)
    {
        var events = new List<InputEvent>(recorded?.Count + 2 ?? 2);
        events.Add(InputEvent.Screen(0, Options.Width, Options.Height));
        if (recorded != null) events.AddRange(recorded);
        events.Add(InputEvent.Screen(Frame, World.Input.ScreenWidth, World.Input.ScreenHeight));
        new InputScript(events).Save(path, header);
    }
}

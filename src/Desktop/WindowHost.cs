using System.Runtime.InteropServices;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Flow;
using Raylib_cs;

namespace FistStreet.Desktop;

/// <summary>
/// The window session: a resizable window (F11 toggles full screen), 60 frames a second with
/// exactly one world frame (1/60 s of game time) per drawn frame, the devices fed to the session
/// before the frame, the world and then the UI drawn after it, and the audio model's commands
/// played. Esc belongs to the game (pause); the window closes from its close button, after
/// --frames, or when the game asks its host to close, and then the report, the recording and the
/// screenshot are written. The host's notices (a revive break) show across the top.
/// <para>The session's input is kept in the player's state folder as one of the last recordings
/// (the setting keepRecordings). An exception that escapes a frame (the engine's own code, the
/// host, the devices, the drawing: the engine catches what the game's code throws) ends the run
/// with a crash report beside it (see <see cref="CrashReport"/>), one line saying where, and exit
/// code 1.</para>
/// </summary>
static class WindowHost
{
    public static int Run(RunOptions options, IGame game) => Run(options, game, null);

    /// <summary>The session, watched by a benchmark when <paramref name="probe"/> is given.</summary>
    internal static int Run(RunOptions options, IGame game, WindowProbe probe)
    {
        NativeMemory.FewHeaps();
        XDisplay.Close(CheckDisplay());
        // The player's folder keeps the settings and the records (--config, else the usual one).
        options.ConfigDir ??= KeptFile.ConfigFolder(null);
        var settings = options.ConfigDir != null ? Settings.Load(options.ConfigDir) : Settings.Defaults();
        // The level loads (content, art, sound, the pictures' atlas) on a worker while the
        // window opens, which takes about as long; a content or script problem closes the window
        // again before its first frame and is reported as without a window. The game's objects
        // are only touched by the main thread once the load is done.
        var loading = Task.Run(() =>
        {
            var loaded = new GameSession(options, game, keepInput: true);
            loaded.World.Input.Labels = settings.Labels();
            if (settings.Muted) loaded.World.Audio.Muted = true;
            ApplyToWorld(settings, loaded.World);
            // A Chinese font is looked for and read too when the level needs one, and the atlas of
            // the characters it draws is made beside the first frame's pictures.
            var texts = LevelTexts(loaded.World);
            var chinese = FontSet.WantsMoreThanMain(texts) ? FontSet.FindChineseAhead() : null;
            var wideAtlas = chinese != null ? Task.Run(() => FontSet.PrepareAhead(chinese(), texts)) : null;
            // Every picture the game may show is drawn into atlas pages from now, on workers, so
            // play never stops to draw one; the window's thread uploads the pages of the first
            // frame's pictures (and every picture of the UI) before it; the others are drawn once it
            // is shown and uploaded in slices over the next frames. A game that does not list its
            // pictures has those of its first frame drawn so. The pages keep the mipmap levels a
            // window of this size samples; finer ones come back if it grows. The pictures of still
            // scenery seen at one place share pages with their neighbours along the street: those
            // are drawn as the camera comes near and let go of once it is past.
            var first = FirstPictures(loaded.World, options.Width, options.Height);
            var atlas = SpriteAtlas.Start(game.Pictures ?? first, first, WorldRenderer.UiPictures(loaded.World).ToList(),
                WorldRenderer.Unit(loaded.World, options.Height), WorldRenderer.PlacedStretches(loaded.World), holdTheRest: true);
            return (loaded, texts, chinese, wideAtlas: wideAtlas?.GetAwaiter().GetResult(), atlas);
        });
        // A display lost while the window opens: nothing of the player's has changed yet.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) DisplayWatch.Watch(() => null);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // So are the main font's glyphs, while the window opens.
        var mainFont = FontSet.ReadMainAhead();
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | (probe != null ? 0 : ConfigFlags.VSyncHint));
        // Asked again just before: the window library does not survive a display that is gone
        // when it starts (the X server may end while the level loads). The connection that asked
        // stays open until the window has its own, as an X server with no client left resets, and
        // a connection made while it resets is refused.
        var asked = CheckDisplay();
        try { Raylib.InitWindow(options.Width, options.Height, game.Title); }
        finally { XDisplay.Close(asked); }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"{HostProgram.ProgramName}: cannot open a window: the window library could not make one with OpenGL on this display (its warning is above; try --headless)");
            return HostProgram.ExitBadInput;
        }
        try
        {
            // The renderer and the fonts' atlases are made while the level is still loading; the
            // fonts ask the load only once it is done (for the Chinese font, and to log a warning).
            using var renderer = new WorldRenderer();
            // A text made while the game runs may want the Chinese font when the level's own texts
            // did not: then it is looked for at that first need.
            using var fonts = new FontSet(line => loading.Result.loaded.World.Log.Write(line), () => loading.Result.chinese is { } ahead ? ahead() : FontSet.FindChinese(), mainFont);
            var (session, texts, _, wideAtlas, atlas) = loading.GetAwaiter().GetResult();   // a load error is thrown here, as it was raised
            renderer.Textures.Add(atlas);
            World.Current = session.World;
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 160);
            Raylib.SetTargetFPS(probe != null ? 0 : 60);
            bool fullscreen = options.Fullscreen || settings.Fullscreen;
            if (fullscreen) Raylib.ToggleBorderlessWindowed();
            fonts.Prepare(texts, wideAtlas);
            // A display lost mid-run: the report and the recording are written and the settings saved.
            DisplayWatch.Watch(() =>
            {
                long frame = session.Frame;
                session.Finish();
                settings.Save();
                var kept = new List<string>();
                if (options.ReportPath != null) kept.Add("the report");
                if (options.RecordPath != null) kept.Add("the recording");
                if (settings.FilePath != null) kept.Add("the settings");
                return $"stopped at frame {frame}" + (kept.Count > 0 ? $"; {string.Join(", ", kept)} written" : "");
            });
            try
            {
                return Loop(session, options, settings, fullscreen, renderer, fonts, atlas, probe);
            }
            catch (Exception e) when (e is not HostException)   // a screenshot that cannot be written stays a bad-input exit
            {
                return Crashed(session, e);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The window library cannot recover from a missing display (it takes the whole process down),
    /// so on Linux the display is looked for first: DISPLAY or WAYLAND_DISPLAY must be set, and an
    /// X display named by DISPLAY must open. Throws a <see cref="HostException"/> saying how to run
    /// without one. Gives the connection that asked (zero when none was made), for the caller to
    /// close with <see cref="XDisplay.Close"/>.
    /// </summary>
    static IntPtr CheckDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return IntPtr.Zero;
        const string how = "run with --headless, or under a virtual screen, e.g. xvfb-run -a ./run.sh";
        string x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return IntPtr.Zero;
            throw new HostException($"no display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set): {how}");
        }
        IntPtr d = XDisplay.Open(x, out bool asked);
        if (asked && d == IntPtr.Zero)
            throw new HostException($"cannot open the display {HostException.Quote(x)}: {how}");
        if (d != IntPtr.Zero && !DisplayWatch.HasOpenGl(d))
        {
            XDisplay.Close(d);
            throw new HostException($"the display {HostException.Quote(x)} offers no OpenGL (its X server has no GLX): {how}");
        }
        return d;
    }

    static class XDisplay
    {
        [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

        /// <summary>A connection to the display, zero when it does not open; <paramref name="asked"/>
        /// is false when there is no X library to ask (the window library then reports the problem
        /// itself).</summary>
        public static IntPtr Open(string name, out bool asked)
        {
            try
            {
                asked = true;
                return XOpenDisplay(name);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                asked = false;
                return IntPtr.Zero;
            }
        }

        public static void Close(IntPtr display)
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
        }
    }

    const double UploadMillisecondsPerFrame = 1.5;

    /// <summary>The player's choices the game shows (the options panel reads and changes them).</summary>
    static void ApplyToWorld(Settings settings, World world)
    {
        var o = world.Options;
        o.Volume = settings.Volume;
        o.Fullscreen = settings.Fullscreen;
        o.TouchControls = settings.TouchControls;
        o.Shake = settings.Shake;
        o.PauseOnFocusLoss = settings.PauseOnFocusLoss;
    }

    static int Loop(GameSession session, RunOptions options, Settings settings, bool fullscreen, WorldRenderer renderer, FontSet fonts, SpriteAtlas atlas, WindowProbe probe)
    {
        var world = session.World;
        var ui = new UiRenderer(renderer.Textures, fonts);
        using var sound = SoundPlayer.TryOpen(Console.Error);
        if (sound != null) sound.Volume = settings.Volume;
        using var quick = QuickClicks.TryOpen();
        var devices = new DeviceInput(options.Width, options.Height, settings.Map(), quick);
        bool shot = false, collected = false, shown = false, muted = world.Audio.Muted;
        int changes = world.Options.Changes;
        world.Options.Fullscreen = fullscreen;
        // Ended by the system (SIGTERM, SIGINT): the loop ends as after Exit, so the report and the settings are written.
        bool ended = false;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; Volatile.Write(ref ended, true); });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; Volatile.Write(ref ended, true); });

        while (!session.Done && !Raylib.WindowShouldClose() && !Volatile.Read(ref ended) && probe?.Stop?.Invoke(world) != true)
        {
            probe?.FrameStarts();
            if (world.Options.Rebinding != Control.None) TakeBinding(session, devices, settings);
            else devices.Poll(session);
            PauseWhenAway(session, devices, settings);
            session.Step();
            // F11, the pad or a script's "fullscreen press"
            if (session.FullScreenPressed)
            {
                Raylib.ToggleBorderlessWindowed();
                settings.Fullscreen = fullscreen = !fullscreen;
                world.Options.Fullscreen = fullscreen;
                settings.Save();
            }
            // Atlas pages the first frame did not need go up a slice at a time in the first frames.
            if (renderer.Textures.Uploading) renderer.Textures.UploadFor(UploadMillisecondsPerFrame);
            if (world.Options.Changes != changes)
            {
                changes = world.Options.Changes;
                ApplyOptions(session, devices, settings, sound, ref fullscreen);
            }
            // The mute switch is the session's (M, or the pad's select); what the player chose is kept.
            if (world.Audio.Muted != muted)
            {
                settings.Muted = muted = world.Audio.Muted;
                settings.Save();
            }
            sound?.Play(world.Audio);
            world.Audio.ClearCommands();

            shot = DrawFrame(session, renderer, ui, session.Done ? options.ScreenshotPath : null, probe);
            if (!shown)
            {
                // The first frame is up: the atlas pages it did not need are drawn from now.
                shown = true;
                atlas.DrawTheRest();
                // Said on the terminal only, as the game's log is part of its report, which a
                // replay without a window must give again.
                if (options.Verbose)
                    Console.Error.WriteLine($"window: first frame shown, {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the program started");
            }
            // What the start-up made and dropped (the level's reading, the pictures drawn for the
            // atlas) is given back once the first frame is up and the atlas with it, not whenever
            // the collector next runs.
            if (!collected && !renderer.Textures.Uploading)
            {
                collected = true;
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                NativeMemory.GiveBack();
                NativeMemory.GiveBackFontFiles();
            }
        }
        probe?.Seen(renderer.Textures);
        if (Volatile.Read(ref ended))
        {
            Console.Error.WriteLine($"{HostProgram.ProgramName}: ended by a signal at frame {session.Frame}; writing what Exit writes");
            settings.Save();
        }
        // Closed from the window: draw the last frame once more for the screenshot.
        if (options.ScreenshotPath != null && !shot) DrawFrame(session, renderer, ui, options.ScreenshotPath, null);
        session.Finish();
        SessionRecordings.Keep(session, RunOptions.StateFolder(), settings.KeepRecordings, DateTime.UtcNow, Console.Error);
        return HostProgram.ExitOk;
    }

    /// <summary>Writes the crash report and its input, tells the player where in one line, and
    /// gives the exit code of a failed run.</summary>
    static int Crashed(GameSession session, Exception fault)
    {
        var log = session.World.Log;
        log.EchoToStderr = false;
        log.Write($"crash at frame {session.Frame}: {fault.GetType().Name}: {fault.Message}");
        string what = $"{HostProgram.ProgramName}: crashed at frame {session.Frame} ({fault.GetType().Name}: {fault.Message.ReplaceLineEndings(" ")})";
        string folder = RunOptions.StateFolder();
        try
        {
            if (folder == null) throw new IOException("there is no home folder to keep it in");
            string report = CrashReport.Write(session, fault, folder, DateTime.UtcNow);
            Console.Error.WriteLine($"{what}; the report is {report}, its input {Path.ChangeExtension(report, ".input")}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HostException)
        {
            Console.Error.WriteLine($"{what}; no report could be written ({e.Message.ReplaceLineEndings(" ")}):\n{fault}");
        }
        // A recording asked for with --record is not lost with the run.
        if (session.Options.RecordPath != null)
        {
            try { session.SaveInput(session.Options.RecordPath); }
            catch (HostException e) { Console.Error.WriteLine($"{HostProgram.ProgramName}: {e.Message}"); }
        }
        log.CloseFile();
        return HostProgram.ExitFailed;
    }

    /// <summary>What the options panel changed: the sound, the window, the choices kept, the bindings.</summary>
    static void ApplyOptions(GameSession session, DeviceInput devices, Settings settings, SoundPlayer sound, ref bool fullscreen)
    {
        var o = session.World.Options;
        settings.Volume = o.Volume;
        if (sound != null) sound.Volume = o.Volume;
        if (o.Fullscreen != fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            settings.Fullscreen = fullscreen = o.Fullscreen;
        }
        settings.Muted = session.World.Audio.Muted;
        settings.TouchControls = o.TouchControls;
        settings.Shake = o.Shake;
        settings.PauseOnFocusLoss = o.PauseOnFocusLoss;
        if (o.ResetBindings)
        {
            o.ResetBindings = false;
            settings.ResetBindings();
            Rebound(session, devices, settings);
        }
        settings.Save();
    }

    /// <summary>While the options panel waits for a binding, the next key or pad button is taken for it and
    /// not played; Esc cancels.</summary>
    static void TakeBinding(GameSession session, DeviceInput devices, Settings settings)
    {
        var o = session.World.Options;
        if (!DeviceInput.TakeBinding(out var name, out bool pad, out bool cancelled)) return;
        var control = o.Rebinding;
        o.Rebinding = Control.None;
        if (cancelled) { o.BindingNotice = "Binding cancelled"; return; }
        o.BindingNotice = settings.Bind(control, name, pad);
        Rebound(session, devices, settings);
        settings.Save();
    }

    static void Rebound(GameSession session, DeviceInput devices, Settings settings)
    {
        devices.Remap(session, settings.Map());
        session.World.Input.Labels = settings.Labels();
    }

    /// <summary>The window lost its focus, or the pad was unplugged, in play: the game pauses (when the player
    /// wants it on focus loss; always for the pad), through its pause button, so a recording replays it.</summary>
    static void PauseWhenAway(GameSession session, DeviceInput devices, Settings settings)
    {
        bool focus = devices.FocusLost && session.World.Options.PauseOnFocusLoss;
        if (!focus && !devices.PadUnplugged) return;
        string why = devices.PadUnplugged ? "the pad was unplugged" : "the window lost its focus";
        var screens = BaseUi.Of(session.World);
        if (screens == null || screens.AnyScreenUp) { Console.Error.WriteLine($"{HostProgram.ProgramName}: {why}"); return; }
        Console.Error.WriteLine($"{HostProgram.ProgramName}: {why}; the game is paused");
        session.Feed(InputEvent.Click(session.Frame, "Button_Pause"));
    }

    /// <summary>The pictures packed first: those of the first frame at this size, and every
    /// picture of the UI, shown or not, so what shows in the first frames (the muted sign of a
    /// player who muted, the pause button once play starts) does not wait for the later pages.</summary>
    internal static List<FistStreet.Engine.Art.Sprite> FirstPictures(World world, int width, int height)
    {
        return WorldRenderer.SpritesInView(world, width, height).Concat(WorldRenderer.UiPictures(world)).ToList();
    }

    /// <summary>Every UI text of the level as loaded, shown or not, so the fonts have their
    /// characters before the first frame.</summary>
    static IReadOnlyList<string> LevelTexts(World world)
    {
        var texts = new List<UiText>();
        world.FindComponents(texts);
        return texts.Select(t => t.Text).ToList();
    }

    /// <summary>Draws the world, the UI and the host's notice; with a path, also saves the frame as
    /// a PNG. True when saved.</summary>
    static bool DrawFrame(GameSession session, WorldRenderer renderer, UiRenderer ui, string screenshotPath, WindowProbe probe)
    {
        var world = session.World;
        int w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        Raylib.BeginDrawing();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        renderer.Draw(world, w, h);
        ui.Draw(world, w, h);
        ui.Notice(session.Host.Notice, w, h);
        Raylib.EndBlendMode();
        if (screenshotPath != null) Screenshot(screenshotPath);
        probe?.WorkDone();
        Raylib.EndDrawing();
        return screenshotPath != null;
    }

    /// <summary>Reads the frame just drawn (before it is shown, so the back buffer still holds it).</summary>
    static void Screenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, path))
                throw new HostException($"{path}: cannot write the screenshot");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new HostException($"{path}: cannot write the screenshot: {e.Message}", e);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>What a benchmark asks of the window session: frames not paced to the display, each
/// frame's work (all of it but the buffer swap, the drawing sent to the driver) timed, and a
/// condition to close on.</summary>
sealed class WindowProbe
{
    public Func<World, bool> Stop;
    /// <summary>By the end: atlas pages put up at once (a picture drawn before its page was up),
    /// stretch pages let go of, and the longest a frame spent uploading pages.</summary>
    public int PagesForced, PagesDropped;
    public double UploadMaxMs;
    /// <summary>Each frame's work in milliseconds, in order.</summary>
    public List<double> WorkMs { get; } = new(1 << 16);
    long started;

    internal void Seen(TextureCache textures) =>
        (PagesForced, PagesDropped, UploadMaxMs) = (textures.PagesForced, textures.PagesDropped, textures.LongestUploadMs);

    internal void FrameStarts() => started = System.Diagnostics.Stopwatch.GetTimestamp();

    internal void WorkDone()
    {
        Rlgl.DrawRenderBatchActive();
        WorkMs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }
}

using System.Runtime.InteropServices;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using Raylib_cs;

namespace FistStreet.Desktop;

/// <summary>
/// The window session: a resizable window (F11 toggles full screen), 60 frames a second with
/// exactly one world frame (1/60 s of game time) per drawn frame, the devices fed to the session
/// before the frame, the world and then the UI drawn after it, and the audio model's commands
/// played. Esc belongs to the game (pause); the window closes from its close button, after
/// --frames, or when the game asks its host to close, and then the report, the recording and the
/// screenshot are written. The host's notices (a revive break) show across the top.
/// </summary>
static class WindowHost
{
    public static int Run(RunOptions options, IGame game)
    {
        CheckDisplay();
        // The player's folder keeps the settings and the records (--config, else the usual one).
        options.ConfigDir ??= KeptFile.ConfigFolder(null);
        var settings = options.ConfigDir != null ? Settings.Load(options.ConfigDir) : Settings.Defaults();
        // The level loads (content, art, sound, the first frame's pictures) on a worker while the
        // window opens, which takes about as long; a content or script problem closes the window
        // again before its first frame and is reported as without a window. The game's objects
        // are only touched by the main thread once the load is done.
        var loading = Task.Run(() =>
        {
            var loaded = new GameSession(options, game);
            loaded.World.Input.Labels = settings.Labels();
            if (settings.Muted) loaded.World.Audio.Muted = true;
            // A Chinese font is looked for and read too when the level needs one, and the atlas of
            // the characters it draws is made beside the first frame's pictures.
            var texts = LevelTexts(loaded.World);
            var chinese = FontSet.WantsMoreThanMain(texts) ? FontSet.FindChineseAhead() : null;
            var wideAtlas = chinese != null ? Task.Run(() => FontSet.PrepareAhead(chinese(), texts)) : null;
            WorldRenderer.PrepareFirstFrame(loaded.World, options.Width, options.Height);
            return (loaded, texts, chinese, wideAtlas: wideAtlas?.GetAwaiter().GetResult());
        });
        // A display lost while the window opens: nothing of the player's has changed yet.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) DisplayWatch.Watch(() => null);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // So are the main font's glyphs, while the window opens.
        var mainFont = FontSet.ReadMainAhead();
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // Asked again just before: the window library does not survive a display that is gone
        // when it starts (the X server may end while the level loads).
        CheckDisplay();
        Raylib.InitWindow(options.Width, options.Height, game.Title);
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
            using var fonts = new FontSet(line => loading.Result.loaded.World.Log.Write(line), () => loading.Result.chinese?.Invoke(), mainFont);
            var (session, texts, _, wideAtlas) = loading.GetAwaiter().GetResult();   // a load error is thrown here, as it was raised
            World.Current = session.World;
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 160);
            Raylib.SetTargetFPS(60);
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
            return Loop(session, options, settings, fullscreen, renderer, fonts);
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
    /// without one.
    /// </summary>
    static void CheckDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        const string how = "run with --headless, or under a virtual screen, e.g. xvfb-run -a ./run.sh";
        string x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
            throw new HostException($"no display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set): {how}");
        }
        if (!XDisplay.CanOpen(x))
            throw new HostException($"cannot open the display {HostException.Quote(x)}: {how}");
        if (!DisplayWatch.HasOpenGl(x))
            throw new HostException($"the display {HostException.Quote(x)} offers no OpenGL (its X server has no GLX): {how}");
    }

    static class XDisplay
    {
        [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

        /// <summary>True when the display opens, or when there is no X library to ask (the window
        /// library then reports the problem itself).</summary>
        public static bool CanOpen(string name)
        {
            try
            {
                IntPtr d = XOpenDisplay(name);
                if (d == IntPtr.Zero) return false;
                XCloseDisplay(d);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return true;
            }
        }
    }

    static int Loop(GameSession session, RunOptions options, Settings settings, bool fullscreen, WorldRenderer renderer, FontSet fonts)
    {
        var world = session.World;
        var ui = new UiRenderer(renderer.Textures, fonts);
        using var sound = SoundPlayer.TryOpen(Console.Error);
        if (sound != null) sound.Volume = settings.Volume;
        var devices = new DeviceInput(options.Width, options.Height, settings.Map());
        bool shot = false, collected = false, muted = world.Audio.Muted;

        while (!session.Done && !Raylib.WindowShouldClose())
        {
            devices.Poll(session);
            session.Step();
            // F11, the pad or a script's "fullscreen press"
            if (session.FullScreenPressed)
            {
                Raylib.ToggleBorderlessWindowed();
                settings.Fullscreen = fullscreen = !fullscreen;
                settings.Save();
            }
            // The mute switch is the session's (M, or the pad's select); what the player chose is kept.
            if (world.Audio.Muted != muted)
            {
                settings.Muted = muted = world.Audio.Muted;
                settings.Save();
            }
            sound?.Play(world.Audio);
            world.Audio.ClearCommands();

            shot = DrawFrame(session, renderer, ui, session.Done ? options.ScreenshotPath : null);
            // What the start-up made and dropped (the level's reading, the first textures' pixels)
            // is given back once the first frame is up, not whenever the collector next runs.
            if (!collected) { collected = true; GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true); }
        }
        // Closed from the window: draw the last frame once more for the screenshot.
        if (options.ScreenshotPath != null && !shot) DrawFrame(session, renderer, ui, options.ScreenshotPath);
        session.Finish();
        return HostProgram.ExitOk;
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
    static bool DrawFrame(GameSession session, WorldRenderer renderer, UiRenderer ui, string screenshotPath)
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

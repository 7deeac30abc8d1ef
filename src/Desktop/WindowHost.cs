using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using Raylib_cs;

namespace FistStreet.Desktop;

/// <summary>
/// The window session: a resizable window (F11 toggles full screen), 60 frames a second with
/// exactly one world frame (1/60 s of game time) per drawn frame, the devices fed to the session
/// before the frame, the world and then the UI drawn after it, and the audio model's commands
/// played. Esc belongs to the game (pause); the window closes from its close button, or after
/// --frames, when the report, the recording and the screenshot are written.
/// </summary>
static class WindowHost
{
    public static int Run(RunOptions options, IGame game)
    {
        // Load first, so a content or script problem is reported before any window opens.
        var session = new GameSession(options, game);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, game.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"{HostProgram.ProgramName}: cannot open a window (is there a display? try --headless)");
            return HostProgram.ExitFailed;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 160);
            Raylib.SetTargetFPS(60);
            if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
            return Loop(session, options);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static int Loop(GameSession session, RunOptions options)
    {
        var world = session.World;
        using var renderer = new WorldRenderer();
        using var fonts = new FontSet();
        var ui = new UiRenderer(renderer.Textures, fonts);
        using var sound = SoundPlayer.TryOpen(Console.Error);
        var devices = new DeviceInput(options.Width, options.Height);
        bool shot = false;

        while (!session.Done && !Raylib.WindowShouldClose())
        {
            devices.Poll(session);
            if (world.Input.WasPressed(Control.FullScreen)) Raylib.ToggleBorderlessWindowed();
            session.Step();
            sound?.Play(world.Audio);
            world.Audio.ClearCommands();

            shot = DrawFrame(world, renderer, ui, session.Done ? options.ScreenshotPath : null);
        }
        // Closed from the window: draw the last frame once more for the screenshot.
        if (options.ScreenshotPath != null && !shot) DrawFrame(world, renderer, ui, options.ScreenshotPath);
        session.Finish();
        return HostProgram.ExitOk;
    }

    /// <summary>Draws the world and the UI; with a path, also saves the frame as a PNG. True when saved.</summary>
    static bool DrawFrame(World world, WorldRenderer renderer, UiRenderer ui, string screenshotPath)
    {
        int w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        Raylib.BeginDrawing();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        renderer.Draw(world, w, h);
        ui.Draw(world, w, h);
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

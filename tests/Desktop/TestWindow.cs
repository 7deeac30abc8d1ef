using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using Raylib_cs;
using Xunit;
using Image = FistStreet.Engine.Art.Image;

namespace FistStreet.Tests.Desktop;

/// <summary>
/// The one window the test process draws with. The window library does not reliably open a
/// second window in one process (the process can die on the next one), so the first drawing
/// opens a small hidden window and every later one reuses it; each drawing goes to an off-screen
/// target of its own size and is read back as a picture, rows from the top. The drawing context
/// belongs to the thread that opened the window, so every drawing runs on that one thread, one at
/// a time, with the calling test's world as the running one.
/// </summary>
static class TestWindow
{
    static readonly BlockingCollection<Action> queue = new();
    static readonly Lazy<Thread> thread = new(() =>
    {
        var t = new Thread(() => { foreach (var work in queue.GetConsumingEnumerable()) work(); })
        { IsBackground = true, Name = "test window" };
        t.Start();
        return t;
    });
    static bool open;

    /// <summary>Runs <paramref name="work"/> with the window's drawing context current (loading fonts and textures).</summary>
    public static T With<T>(Func<T> work)
        => OnWindowThread(() =>
        {
            Open();
            return work();
        });

    static T OnWindowThread<T>(Func<T> work)
    {
        if (Thread.CurrentThread == thread.Value) return work();   // a drawing inside a drawing
        var world = World.Current;
        T result = default;
        ExceptionDispatchInfo failure = null;
        using var done = new ManualResetEventSlim();
        queue.Add(() =>
        {
            var before = World.Current;
            World.Current = world;
            try { result = work(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { World.Current = before; done.Set(); }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    /// <summary>Draws into a w x h picture, cleared to black, in the program's premultiplied blend mode.</summary>
    public static Image Draw(int w, int h, Action draw)
        => OnWindowThread(() =>
        {
            Open();
            var target = Raylib.LoadRenderTexture(w, h);
            try
            {
                Raylib.BeginDrawing();
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Color.Black);
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                draw();
                Raylib.EndBlendMode();
                Rlgl.DrawRenderBatchActive();
                Raylib.EndTextureMode();
                Raylib.EndDrawing();
                var frame = Raylib.LoadImageFromTexture(target.Texture);
                Raylib.ImageFlipVertical(ref frame); // render targets are stored bottom row first
                string path = Path.Combine(Path.GetTempPath(), $"fiststreet-drawing-{Environment.ProcessId}.png");
                try
                {
                    Assert.True(Raylib.ExportImage(frame, path), "cannot write the drawing");
                    return Image.DecodePng(File.ReadAllBytes(path));
                }
                finally
                {
                    Raylib.UnloadImage(frame);
                    File.Delete(path);
                }
            }
            finally
            {
                Raylib.UnloadRenderTexture(target);
            }
        });

    static void Open()
    {
        if (open) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "test drawings");
        Assert.True(Raylib.IsWindowReady(), "cannot open a window");
        open = true;
    }
}

using FistStreet.Engine.Art;
using Raylib_cs;
using Xunit;
using Image = FistStreet.Engine.Art.Image;

namespace FistStreet.Tests.Desktop;

/// <summary>
/// The one window the test process draws with. The window library does not reliably open a
/// second window in one process (the process can die on the next one), so the first drawing
/// opens a small hidden window and every later one reuses it; each drawing goes to an off-screen
/// target of its own size and is read back as a picture, rows from the top.
/// </summary>
static class TestWindow
{
    static readonly object gate = new();
    static bool open;

    /// <summary>Runs <paramref name="work"/> with the window's drawing context current (loading fonts and textures).</summary>
    public static T With<T>(Func<T> work)
    {
        lock (gate)
        {
            Open();
            return work();
        }
    }

    /// <summary>Draws into a w x h picture, cleared to black, in the program's premultiplied blend mode.</summary>
    public static Image Draw(int w, int h, Action draw)
    {
        lock (gate)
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
        }
    }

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

using System.Text.Json;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game;
using Xunit;

namespace FistStreet.Tests.Game;

/// <summary>The report's camera section: the view as drawn, in world units.</summary>
public class CameraReportTests
{
    static JsonElement Camera(byte[] report) => JsonDocument.Parse(report).RootElement.GetProperty("camera");

    /// <summary>A headless run takes the view's shape from --size, as a window does: the height
    /// stays nine units either side, the width follows.</summary>
    [Theory]
    [InlineData(960, 720)]
    [InlineData(1440, 720)]
    [InlineData(1680, 720)]
    public void A_headless_run_reports_the_view_of_its_size(int w, int h)
    {
        var r = HeadlessRunner.Run(RunOptions.Parse(new[] { "--headless", "--frames", "3", "--size", $"{w}x{h}" }),
            GameCatalog.Default(), new GameLog { EchoToStderr = false });
        var camera = Camera(r.Report);
        Assert.Equal(9, camera.GetProperty("halfHeight").GetDouble(), 3);
        Assert.Equal(9.0 * w / h, camera.GetProperty("halfWidth").GetDouble(), 3);
        Assert.Equal(2, camera.GetProperty("position").GetArrayLength());
    }

    /// <summary>In the arena at 4:3 the view is widened and moved right to take in the boss at his
    /// mark; the camera itself, which the walkers' area follows, stays where the entrance put it.</summary>
    [Fact]
    public void In_the_arena_at_4_3_the_reported_view_takes_in_the_boss()
    {
        var arena = new ArenaStreet();
        arena.World.Input.SetScreenSize(960, 720);
        arena.World.Camera.Aspect = 960 / 720f;
        float cameraX = arena.World.Camera.Transform.Position.X;
        arena.Frames(1);
        var camera = Camera(StateReport.For(arena.World).Write(arena.World));
        double x = camera.GetProperty("position")[0].GetDouble(), half = camera.GetProperty("halfWidth").GetDouble();
        Assert.True(half > 15.14 * 4 / 3, $"half-width {half}: not widened");
        Assert.True(x + half >= arena.BossObject.Transform.Position.X + 3, $"view {x - half:0.0}..{x + half:0.0}, boss at {arena.BossObject.Transform.Position.X:0.0}");
        Assert.Equal(cameraX, arena.World.Camera.Transform.Position.X);
    }
}

using System.Numerics;
using FistStreet.Desktop;
using FistStreet.Engine;
using FistStreet.Game.Level;
using FistStreet.Tests.Game;
using Raylib_cs;
using Xunit;

namespace FistStreet.Tests.Desktop;

/// <summary>The world's sprites sent with fewer draw calls look exactly as they did one by one.</summary>
[Collection(WindowCollection.Name)]
public class RenderBatchTests
{
    /// <summary>The street with a crowd of walkers round the hero (mirrored, overlapping, many
    /// pictures) draws the same pixels through the many-texture batch and the reordering as
    /// through the window library's plain quads in the draw list's order.</summary>
    [WindowFact]
    public void TheCrowdedStreetDrawsTheSamePixelsBatchedAsOneByOne()
    {
        const int W = 720, H = 360;
        var world = new World(7, new GameLog { EchoToStderr = false });
        var game = (StreetGame)FistStreet.Game.GameCatalog.Default();
        game.Load(world);
        world.Ui.Click("Button_Start");
        Arrival.UntilControl(world.Frame);
        var walker = game.Built[game.Plan.TemplatesByName["walker"]];
        var at = FistStreet.Game.Core.DataBase.FindPlayer().Transform.Position;
        for (int i = 0; i < 24; i++)
        {
            var w = world.Clone(walker);
            float y = -15.5f + 9f * ((i * 7) % 24) / 24;
            w.Transform.Position = new Vector3(at.X - 12 + i, y, 0.5f * y);
        }
        for (int i = 0; i < 40; i++) world.Frame();
        world.Camera.Aspect = W / (float)H;

        int runs = 0, sprites = 0;
        bool batched = false;
        var plain = TestWindow.Draw(W, H, () =>
        {
            using var r = new WorldRenderer(batched: false);
            r.Draw(world, W, H);
            Rlgl.DrawRenderBatchActive(); // the renderer's textures go with it
        });
        var fast = TestWindow.Draw(W, H, () =>
        {
            using var r = new WorldRenderer();
            r.Draw(world, W, H);
            Rlgl.DrawRenderBatchActive();
            (batched, runs, sprites) = (r.Batched, r.LastTextureRuns, r.LastDrawCount);
        });

        Assert.True(batched, "the virtual screen's software renderer should take the batch");
        Assert.True(sprites > 300, $"only {sprites} sprites in view");
        int differing = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (!plain.GetPixel(x, y).Equals(fast.GetPixel(x, y))) differing++;
        Assert.True(differing == 0, $"{differing} pixels differ ({sprites} sprites, {runs} texture runs)");
    }

    /// <summary>Quads in draw order as (texture, box); the order the batcher gives them.</summary>
    [Theory]
    [InlineData("apart: the later 1 joins the first", "1:0,0,1,1 2:5,0,6,1 1:10,0,11,1", "0 2 1")]
    [InlineData("the 2 covers the later 1: order kept", "1:0,0,1,1 2:0,0,20,1 1:10,0,11,1", "0 1 2")]
    [InlineData("boxes that only touch count as overlapping", "1:0,0,1,1 2:1,0,2,1 1:2,0,3,1", "0 1 2")]
    [InlineData("moves past several runs it misses, stops at one it hits", "1:0,0,1,1 3:0,5,9,6 2:4,0,5,1 1:4,2,5,3 1:4,0.5,5,0.8", "0 3 1 2 4")]
    public void QuadsMoveOnlyPastQuadsTheyDoNotOverlap(string because, string quads, string expected)
    {
        var b = new TextureBatcher();
        b.Clear();
        foreach (var q in quads.Split(' '))
        {
            var parts = q.Split(':');
            var n = parts[1].Split(',').Select(float.Parse).ToArray();
            b.Add(uint.Parse(parts[0]), n[0], n[1], n[2], n[3]);
        }
        b.Finish();
        Assert.True(string.Join(' ', b.Order.ToArray()) == expected, $"{because}: got {string.Join(' ', b.Order.ToArray())}");
    }
}

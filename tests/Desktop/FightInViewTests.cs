using FistStreet.Desktop;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Tests.Game;
using Raylib_cs;
using Xunit;
using Image = FistStreet.Engine.Art.Image;

namespace FistStreet.Tests.Desktop;

/// <summary>The boss fight as drawn: at every window shape the hero and the boss are on the picture,
/// well inside its sides.</summary>
public class FightInViewTests
{
    /// <summary>The hero at the arena's left mark and the boss at his own, at 4:3, 2:1 and 21:9:
    /// what each of them adds to the picture (drawn once with and once without him) lies at least
    /// three units from the left and right sides.</summary>
    [WindowFact]
    public void The_hero_and_the_boss_are_drawn_inside_the_view_at_every_shape()
    {
        var arena = new ArenaStreet();
        arena.Hold(arena.BossObject.Transform.Position with { X = 542.7f });
        arena.PutHero(504.3f, -11.78f);
        foreach (var (w, h) in new[] { (960, 720), (1440, 720), (1680, 720) })
        {
            arena.World.Input.SetScreenSize(w, h);
            arena.World.Camera.Aspect = w / (float)h;
            arena.Frames(1);
            float unit = h / (2f * arena.World.Camera.ViewHalfHeight);
            var whole = Draw(arena.World, w, h);
            foreach (var who in new[] { arena.Hero.SceneObject, arena.BossObject })
            {
                var (left, right) = Columns(whole, Hidden(who, () => Draw(arena.World, w, h)));
                Assert.True(right > left, $"{w}x{h}: {who.Name} is not drawn at all");
                Assert.True(left >= 3 * unit && right <= w - 3 * unit,
                    $"{w}x{h}: {who.Name} is drawn over columns {left}..{right}, closer than 3 units ({3 * unit:0} px) to a side");
            }
        }
    }

    static Image Draw(World world, int w, int h) => TestWindow.Draw(w, h, () =>
    {
        using var renderer = new WorldRenderer();
        renderer.Draw(world, w, h);
        Rlgl.DrawRenderBatchActive();
    });

    /// <summary>Draws with the object's sprites switched off, then switches them back.</summary>
    static Image Hidden(SceneObject o, Func<Image> draw)
    {
        var parts = new List<SpriteRenderer>();
        o.GetComponentsInChildren(parts);
        var on = parts.Where(p => p.Enabled).ToList();
        foreach (var p in on) p.Enabled = false;
        try { return draw(); }
        finally { foreach (var p in on) p.Enabled = true; }
    }

    /// <summary>The first and last columns where the two pictures differ (right below left when they do not).</summary>
    static (int Left, int Right) Columns(Image a, Image b)
    {
        int left = a.Width, right = -1;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                Rgba p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) < 24) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        return (left, right);
    }
}

/*
 * Builds the sprite library that the sandbox scene takes its pictures from. Load first reads the
 * recipe folder, if there is one, and then registers eight pictures painted in code. For each of
 * them Make hands a pixel canvas to a painter, with y running down from the top, and wraps the
 * result in a sprite. Without the recipes these eight still exist, while Find gives null for a
 * hero part, which lets the puppet builder fall back to a capsule.
 */
using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Engine.Hosting;

namespace FistStreet.Game.Sandbox;

/// <summary>
/// The sandbox's pictures: the game's art recipes (content/art/*.json) when the content folder is
/// there, plus a few simple pictures drawn here with the canvas: the street, three blocks of
/// houses, a ball, a star, a spark and a puff of dust.
/// </summary>
static class SandboxArt
{
    public static SpriteLibrary Load()
    {
        var library = new SpriteLibrary();
        var artFolder = ContentRoot.Resolve("art");
        if (artFolder != null && Directory.Exists(artFolder)) library.LoadRecipeFolder(artFolder);

        // World size is pixels divided by the number after them: 512 / 32 makes the street 16
        // units wide, the step at which the scene lays its copies, so they meet edge to edge.
        // Pivot y is 1 at the top and 0 at the bottom, so the street hangs below its position and
        // the houses stand on theirs.
        library.Register(Make("sandbox_street", 512, 96, 32, new Vector2(0.5f, 1f), DrawStreet));
        library.Register(Make("sandbox_house_far", 192, 320, 44, new Vector2(0.5f, 0f), c => DrawHouse(c, new Rgba(122, 136, 178), new Rgba(196, 214, 240))));
        library.Register(Make("sandbox_house_mid", 192, 256, 44, new Vector2(0.5f, 0f), c => DrawHouse(c, new Rgba(201, 124, 92), new Rgba(255, 226, 160))));
        library.Register(Make("sandbox_house_near", 224, 192, 44, new Vector2(0.5f, 0f), c => DrawHouse(c, new Rgba(88, 150, 116), new Rgba(236, 246, 200))));
        library.Register(Make("sandbox_ball", 72, 72, 64, new Vector2(0.5f, 0.5f), DrawBall));
        library.Register(Make("sandbox_star", 112, 112, 64, new Vector2(0.5f, 0.5f), DrawStar));
        library.Register(Make("sandbox_spark", 96, 96, 80, new Vector2(0.5f, 0.5f), DrawSpark));
        library.Register(Make("sandbox_dust", 96, 64, 80, new Vector2(0.5f, 0.2f), DrawDust));
        return library;
    }

    /// <summary>The named sprite from the library, or null when the recipes are not there.</summary>
    public static Sprite Find(SpriteLibrary library, string name) => library.TryGet(name, out var s) ? s : null;

    /// <summary>
    /// Only the house painter reads the canvas size; the others use fixed pixel positions, so a new
    /// width or height means new numbers in the painter too.
    /// </summary>
    static Sprite Make(string name, int w, int h, float ppu, Vector2 pivot, Action<Canvas> draw)
    {
        var image = new Image(w, h);
        draw(new Canvas(image));
        return new Sprite(name, image, ppu, pivot);
    }

    static readonly Rgba Ink = new(29, 23, 38);

    /// <summary>The outline ink for a colour: very dark, keeping a hint of the colour.</summary>
    public static Rgba Outline(Rgba c) => c.Mix(Ink, 0.82f);

    static void DrawStreet(Canvas c)
    {
        c.Fill(new VectorPath().AddRect(0, 0, 512, 96), Paint.Linear(new Vector2(0, 0), new Vector2(0, 96),
            new[] { new GradientStop(0, new Rgba(92, 88, 104)), new GradientStop(1, new Rgba(58, 54, 70)) }));
        c.Fill(new VectorPath().AddRect(0, 0, 512, 14), Paint.Solid(new Rgba(190, 184, 196)));
        c.Fill(new VectorPath().AddRect(0, 14, 512, 4), Paint.Solid(new Rgba(120, 114, 130)));
        // Dashes start at 16, 144, 272 and 400. The last ends at 472, and 40 pixels plus the next
        // copy's 16 give the usual gap of 56, so the line runs evenly across the joins.
        for (int x = 16; x < 512; x += 128)
            c.Fill(new VectorPath().AddRoundRect(x, 52, 72, 8, 4, 4, 4, 4), Paint.Solid(new Rgba(236, 220, 150)));
    }

    static void DrawHouse(Canvas c, Rgba wall, Rgba window)
    {
        int w = c.Width, h = c.Height;
        var body = new VectorPath().AddRoundRect(6, 18, w - 12, h - 18, 6, 6, 0, 0);
        c.Fill(body, Paint.Solid(wall));
        c.Fill(new VectorPath().AddRect(0, 8, w, 14), Paint.Solid(wall.Shaded()));
        // Panes are 28 by 34 and the bounds keep them inside the wall: 192 by 320 gets three
        // columns and five rows, the lowest ending at 282.
        for (float y = 40; y < h - 40; y += 52)
            for (float x = 24; x < w - 40; x += 48)
            {
                var pane = new VectorPath().AddRoundRect(x, y, 28, 34, 3, 3, 3, 3);
                c.Fill(pane, Paint.Solid(window));
                c.Stroke(pane, 3, Paint.Solid(Outline(wall)));
            }
        c.Stroke(body, 4, Paint.Solid(Outline(wall)));
    }

    static void DrawBall(Canvas c)
    {
        var ball = new VectorPath().AddCircle(36, 36, 31);
        c.Fill(ball, Paint.Radial(new Vector2(28, 26), new Vector2(40, 40),
            new[] { new GradientStop(0, new Rgba(255, 236, 140)), new GradientStop(1, new Rgba(232, 96, 40)) }));
        c.Stroke(new VectorPath().MoveTo(8, 40).QuadTo(new Vector2(36, 20), new Vector2(64, 40)), 3, Paint.Solid(new Rgba(150, 50, 24)));
        // The rim comes last so that it lies over the edge of the fill.
        c.Stroke(ball, 4, Paint.Solid(Ink));
    }

    static void DrawStar(Canvas c)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up, since y runs down, and steps 36 degrees; even points are tips
            // and odd ones notches, which makes five tips.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 50 : 22;
            points[i] = new Vector2(56 + r * MathF.Cos(a), 58 + r * MathF.Sin(a));
        }
        var star = new VectorPath().AddPolygon(points);
        c.Fill(star, Paint.Solid(new Rgba(255, 204, 64)));
        c.Stroke(star, 4, Paint.Solid(Ink));
    }

    static void DrawSpark(Canvas c)
    {
        Span<Vector2> points = stackalloc Vector2[16];
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8;
            // Eight tips, 45 degrees apart; 46 from the centre at 48 stays within the 96 pixel
            // canvas.
            float r = i % 2 == 0 ? 46 : 16;
            points[i] = new Vector2(48 + r * MathF.Cos(a), 48 + r * MathF.Sin(a));
        }
        c.Fill(new VectorPath().AddPolygon(points), Paint.Solid(new Rgba(255, 250, 210)));
        c.Fill(new VectorPath().AddCircle(48, 48, 14), Paint.Solid(new Rgba(255, 210, 80)));
    }

    static void DrawDust(Canvas c)
    {
        // The ellipses share one path, so the translucent colour is laid in a single fill instead
        // of three blended ones.
        var puff = new VectorPath().AddEllipse(30, 40, 22, 16).AddEllipse(52, 34, 26, 20).AddEllipse(70, 42, 18, 14);
        c.Fill(puff, Paint.Solid(new Rgba(226, 220, 232, 200)), 1f, 3f);
    }
}

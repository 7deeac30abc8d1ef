using System.Numerics;
using SkiaSharp;

namespace FistStreet.Engine.Art;

/// <summary>
/// What a shape is filled with: one colour, a linear gradient between two points, or a radial
/// (optionally elliptical) gradient around a centre. Gradient stops blend as premultiplied colour,
/// so a fade to transparent never darkens; beyond the ends the end colours hold. Coordinates are
/// canvas pixels.
/// </summary>
public sealed class Paint
{
    public enum PaintKind { Solid, Linear, Radial }

    /// <summary>Extra stops per stretch between two stops whose colour and opacity both change.</summary>
    const int PremultipliedSteps = 8;

    public PaintKind Kind { get; }
    public Rgba Colour { get; }
    readonly SKShader? shader;

    Paint(PaintKind kind, Rgba colour, SKShader? shader) { Kind = kind; Colour = colour; this.shader = shader; }

    public static Paint Solid(Rgba c) => new(PaintKind.Solid, c, null);

    public static Paint Linear(Vector2 from, Vector2 to, IReadOnlyList<GradientStop> stops)
    {
        var (colours, offsets) = Stops(stops);
        if ((to - from).LengthSquared() < 1e-9f) return Solid(stops[0].Colour);
        return new Paint(PaintKind.Linear, stops[0].Colour,
            SKShader.CreateLinearGradient(new SKPoint(from.X, from.Y), new SKPoint(to.X, to.Y), colours, offsets, SKShaderTileMode.Clamp));
    }

    public static Paint Radial(Vector2 centre, Vector2 radius, IReadOnlyList<GradientStop> stops)
    {
        var (colours, offsets) = Stops(stops);
        // A unit circle at the origin, stretched to the ellipse and moved onto the centre.
        var place = new SKMatrix(MathF.Max(radius.X, 1e-4f), 0, centre.X, 0, MathF.Max(radius.Y, 1e-4f), centre.Y, 0, 0, 1);
        return new Paint(PaintKind.Radial, stops[0].Colour,
            SKShader.CreateRadialGradient(SKPoint.Empty, 1f, colours, offsets, SKShaderTileMode.Clamp, place));
    }

    /// <summary>
    /// The stops as the drawing library takes them. It blends straight colour, so where both the
    /// colour and the opacity change along a stretch, in-between stops are added that hold the
    /// premultiplied blend; a stretch with one fully transparent end simply takes the other end's
    /// colour there.
    /// </summary>
    static (SKColor[] colours, float[] offsets) Stops(IReadOnlyList<GradientStop> stops)
    {
        if (stops.Count == 0) throw new ArgumentException("a gradient needs at least one stop");
        if (stops.Count == 1) return (new[] { Sk(stops[0].Colour) }, new[] { stops[0].Offset });
        var colours = new List<SKColor>();
        var offsets = new List<float>();
        for (int i = 1; i < stops.Count; i++)
        {
            Rgba a = stops[i - 1].Colour, b = stops[i].Colour;
            float from = stops[i - 1].Offset, to = stops[i].Offset;
            if (a.A == 0) a = b.WithAlpha(0);
            else if (b.A == 0) b = a.WithAlpha(0);
            colours.Add(Sk(a)); offsets.Add(from);
            if (a.A != b.A && !SameColour(a, b))
                for (int k = 1; k < PremultipliedSteps; k++)
                {
                    float t = k / (float)PremultipliedSteps;
                    colours.Add(Sk(PremultipliedMix(a, b, t))); offsets.Add(from + (to - from) * t);
                }
            colours.Add(Sk(b)); offsets.Add(to);
        }
        return (colours.ToArray(), offsets.ToArray());
    }

    static SKColor Sk(Rgba c) => new(c.R, c.G, c.B, c.A);

    static bool SameColour(Rgba a, Rgba b) => a.R == b.R && a.G == b.G && a.B == b.B;

    static Rgba PremultipliedMix(Rgba a, Rgba b, float t)
    {
        float aa = a.A / 255f * (1 - t), ba = b.A / 255f * t, alpha = aa + ba;
        if (alpha <= 0) return Rgba.Transparent;
        return Rgba.FromFloats((a.R * aa + b.R * ba) / 255f / alpha, (a.G * aa + b.G * ba) / 255f / alpha, (a.B * aa + b.B * ba) / 255f / alpha, alpha);
    }

    /// <summary>A drawing-library paint for filling with this, faded by an opacity (0..1).</summary>
    internal SKPaint ToSkia(float opacity = 1f)
    {
        var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        if (shader == null) p.Color = Sk(Colour.WithAlpha(Colour.A / 255f * opacity));
        else { p.Shader = shader; p.Color = SKColors.White.WithAlpha((byte)(Math.Clamp(opacity, 0f, 1f) * 255f + 0.5f)); }
        return p;
    }
}

public readonly record struct GradientStop(float Offset, Rgba Colour);

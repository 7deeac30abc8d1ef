using System.Numerics;

namespace FistStreet.Engine.Art;

/// <summary>
/// What a shape is filled with: one colour, a linear gradient between two points, or a radial
/// (optionally elliptical) gradient around a centre. Gradient stops are interpolated in
/// premultiplied colour so a fade to transparent never darkens; beyond the ends the end colours
/// hold. Coordinates are canvas pixels.
/// </summary>
public sealed class Paint
{
    public enum PaintKind { Solid, Linear, Radial }

    const int LutSize = 256;

    public PaintKind Kind { get; }
    public Rgba Colour { get; }
    readonly Vector2 p0, axis;  // linear: start and (end - start) / |end - start|^2
    readonly Vector2 centre, invRadius;
    readonly float[] lut;       // premultiplied r, g, b, a in 0..1, LutSize entries

    Paint(PaintKind kind, Rgba colour, Vector2 p0, Vector2 axis, Vector2 centre, Vector2 invRadius, float[] lut)
    {
        Kind = kind; Colour = colour; this.p0 = p0; this.axis = axis; this.centre = centre; this.invRadius = invRadius; this.lut = lut;
    }

    public static Paint Solid(Rgba c) => new(PaintKind.Solid, c, default, default, default, default, null);

    public static Paint Linear(Vector2 from, Vector2 to, IReadOnlyList<GradientStop> stops)
    {
        Vector2 d = to - from;
        float len2 = d.LengthSquared();
        return new Paint(PaintKind.Linear, stops[0].Colour, from, len2 > 1e-9f ? d / len2 : Vector2.Zero, default, default, BuildLut(stops));
    }

    public static Paint Radial(Vector2 centre, Vector2 radius, IReadOnlyList<GradientStop> stops) =>
        new(PaintKind.Radial, stops[0].Colour, default, default, centre,
            new Vector2(1f / MathF.Max(radius.X, 1e-4f), 1f / MathF.Max(radius.Y, 1e-4f)), BuildLut(stops));

    static float[] BuildLut(IReadOnlyList<GradientStop> stops)
    {
        if (stops.Count == 0) throw new ArgumentException("a gradient needs at least one stop");
        var lut = new float[LutSize * 4];
        for (int i = 0; i < LutSize; i++)
        {
            float t = i / (float)(LutSize - 1);
            GradientStop a, b;
            float u;
            if (t <= stops[0].Offset) { a = b = stops[0]; u = 0; }
            else if (t >= stops[^1].Offset) { a = b = stops[^1]; u = 0; }
            else
            {
                int k = 0;
                while (stops[k + 1].Offset <= t) k++;
                a = stops[k]; b = stops[k + 1];
                u = (t - a.Offset) / (b.Offset - a.Offset);
            }
            float aa = a.Colour.A / 255f, ba = b.Colour.A / 255f;
            lut[i * 4 + 0] = (a.Colour.R / 255f * aa) * (1 - u) + (b.Colour.R / 255f * ba) * u;
            lut[i * 4 + 1] = (a.Colour.G / 255f * aa) * (1 - u) + (b.Colour.G / 255f * ba) * u;
            lut[i * 4 + 2] = (a.Colour.B / 255f * aa) * (1 - u) + (b.Colour.B / 255f * ba) * u;
            lut[i * 4 + 3] = aa * (1 - u) + ba * u;
        }
        return lut;
    }

    /// <summary>Gradient position 0..1 at a point (0 for a solid paint).</summary>
    public float PositionAt(float x, float y)
    {
        switch (Kind)
        {
            case PaintKind.Linear: return Math.Clamp((x - p0.X) * axis.X + (y - p0.Y) * axis.Y, 0f, 1f);
            case PaintKind.Radial:
                float dx = (x - centre.X) * invRadius.X, dy = (y - centre.Y) * invRadius.Y;
                return MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
            default: return 0f;
        }
    }

    /// <summary>Premultiplied colour (0..1) at the centre of pixel (x, y).</summary>
    public void Sample(int x, int y, out float r, out float g, out float b, out float a)
    {
        if (Kind == PaintKind.Solid)
        {
            a = Colour.A / 255f;
            r = Colour.R / 255f * a; g = Colour.G / 255f * a; b = Colour.B / 255f * a;
            return;
        }
        int i = (int)(PositionAt(x + 0.5f, y + 0.5f) * (LutSize - 1) + 0.5f) * 4;
        r = lut[i]; g = lut[i + 1]; b = lut[i + 2]; a = lut[i + 3];
    }
}

public readonly record struct GradientStop(float Offset, Rgba Colour);

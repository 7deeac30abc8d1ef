using System.Numerics;

namespace FistStreet.Game.Core;

/// <summary>
/// Point helpers for the arcs of dashes, jumps, the falling sword and the bouncing ball.
/// None of them clamps its parameter: values outside 0..1 extrapolate.
/// </summary>
public static class MyTools
{
    /// <summary>The quadratic Bezier curve from start to end with control point center, at t.</summary>
    public static Vector3 GetBezierPoint(float t, Vector3 start, Vector3 center, Vector3 end)
    {
        float u = 1f - t;
        float uu = u * u;
        float tu2 = (t + t) * u;
        float tt = t * t;
        return start * uu + center * tu2 + end * tt;
    }

    /// <summary>The point the fraction percent of the way from start to end.</summary>
    public static Vector3 GetBetweenPoint(Vector3 start, Vector3 end, float percent)
        => start + Normalise(end - start) * (Vector3.Distance(start, end) * percent);

    /// <summary>The point distance units from start towards end (start itself when they coincide).</summary>
    public static Vector3 GetBetweenPointDistance(Vector3 start, Vector3 end, float distance)
        => start + Normalise(end - start) * distance;

    static Vector3 Normalise(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}

using System.Numerics;

namespace FistStreet.Engine;

/// <summary>
/// The orthographic camera. Size is half the visible height in world units; the width follows
/// the window's aspect. Shake is an offset added while drawing (tweened by game code).
/// </summary>
public sealed class Camera2D : Component
{
    public float OrthographicSize = 9f;
    public Vector3 ShakeOffset;
    /// <summary>Width over height of the view, set by the host from the window (2:1 by default).</summary>
    public float Aspect = 2f;
    public Colour Background = new(0.35f, 0.55f, 0.85f, 1f);

    protected internal override void OnCreate()
    {
        if (World.Camera == null || !SceneObject.Exists(World.Camera.SceneObject)) World.Camera = this;
    }

    protected internal override void OnDestroyed()
    {
        if (World.Camera == this) World.Camera = null;
    }

    /// <summary>Centre of the view in world units, with shake.</summary>
    public Vector2 ViewCentre
    {
        get { var p = Transform.Position + ShakeOffset; return new Vector2(p.X, p.Y); }
    }

    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>World point to screen pixels (origin top-left, y down) for a screen of the given size.</summary>
    public Vector2 WorldToScreen(Vector3 world, float screenW, float screenH)
    {
        var c = ViewCentre;
        float unit = screenH / (2f * OrthographicSize);
        return new Vector2(screenW * 0.5f + (world.X - c.X) * unit, screenH * 0.5f - (world.Y - c.Y) * unit);
    }

    /// <summary>Screen pixels (origin bottom-left) to a world point at depth 0.</summary>
    public Vector3 ScreenToWorld(Vector2 screenBottomLeft, float screenW, float screenH)
    {
        var c = ViewCentre;
        float unit = screenH / (2f * OrthographicSize);
        return new Vector3(c.X + (screenBottomLeft.X - screenW * 0.5f) / unit, c.Y + (screenBottomLeft.Y - screenH * 0.5f) / unit, 0);
    }
}

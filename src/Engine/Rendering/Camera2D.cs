using System.Numerics;

namespace FistStreet.Engine;

/// <summary>
/// The orthographic camera. Size is half the visible height in world units; the width follows
/// the window's aspect. The view as drawn may differ from the camera's own place and size, for the
/// eye only (the game's rules read the camera's transform and size, never these): the framing
/// (<see cref="FrameOffset"/>, <see cref="FrameHalfWidth"/>) keeps what matters in view, and
/// <see cref="ShakeOffset"/> carries the short punches and shakes of the view.
/// </summary>
public sealed class Camera2D : Component
{
    public float OrthographicSize = 9f;
    /// <summary>Added to the view's centre while drawing: punches and shakes, for the eye only.</summary>
    public Vector3 ShakeOffset;
    /// <summary>Added to the view's centre while drawing: the framing's move, for the eye only.</summary>
    public Vector2 FrameOffset;
    /// <summary>The view drawn is at least this many units either side of its centre (0: as the
    /// size and aspect make it), so a narrow window still shows the whole of a fight.</summary>
    public float FrameHalfWidth;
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

    /// <summary>Centre of the view in world units, with the framing and the shake.</summary>
    public Vector2 ViewCentre
    {
        get { var p = Transform.Position + ShakeOffset; return new Vector2(p.X + FrameOffset.X, p.Y + FrameOffset.Y); }
    }

    /// <summary>Centre of the view as framed, without the passing shake (what the report gives).</summary>
    public Vector2 FramedCentre
    {
        get { var p = Transform.Position; return new Vector2(p.X + FrameOffset.X, p.Y + FrameOffset.Y); }
    }

    public float HalfWidth => OrthographicSize * Aspect;
    /// <summary>Half the height of the view as drawn, in world units (the size, or more when framing widens it).</summary>
    public float ViewHalfHeight => MathF.Max(OrthographicSize, FrameHalfWidth / MathF.Max(1e-3f, Aspect));
    /// <summary>Half the width of the view as drawn, in world units.</summary>
    public float ViewHalfWidth => ViewHalfHeight * Aspect;

    /// <summary>World point to screen pixels (origin top-left, y down) for a screen of the given size.</summary>
    public Vector2 WorldToScreen(Vector3 world, float screenW, float screenH) =>
        ScreenMapFor(screenW, screenH).Apply(new Vector2(world.X, world.Y));

    /// <summary>The world-to-screen map of this view for a screen of the given size, worked out once
    /// for many points (a frame's sprites).</summary>
    public ScreenMap ScreenMapFor(float screenW, float screenH) =>
        new(ViewCentre, screenH / (2f * ViewHalfHeight), screenW, screenH);

    /// <summary>Screen pixels (origin bottom-left) to a world point at depth 0.</summary>
    public Vector3 ScreenToWorld(Vector2 screenBottomLeft, float screenW, float screenH)
    {
        var c = ViewCentre;
        float unit = screenH / (2f * ViewHalfHeight);
        return new Vector3(c.X + (screenBottomLeft.X - screenW * 0.5f) / unit, c.Y + (screenBottomLeft.Y - screenH * 0.5f) / unit, 0);
    }
}

/// <summary>World points in the plane to screen pixels (origin top-left, y down) for one view and screen.</summary>
public readonly struct ScreenMap
{
    readonly Vector2 centre;
    readonly float unit, halfW, halfH;

    internal ScreenMap(Vector2 centre, float unit, float screenW, float screenH)
    {
        this.centre = centre; this.unit = unit; halfW = screenW * 0.5f; halfH = screenH * 0.5f;
    }

    public Vector2 Apply(Vector2 p) => new(halfW + (p.X - centre.X) * unit, halfH - (p.Y - centre.Y) * unit);
}

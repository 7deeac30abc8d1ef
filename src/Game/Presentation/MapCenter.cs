using System.Numerics;
using FistStreet.Engine;

namespace FistStreet.Game.Presentation;

/// <summary>
/// The area walking enemies stay inside: it travels with the camera, every fixed step, ten units
/// either side of the camera's x and from 8.69 below the camera's y to 2.31 above it. Until a
/// camera exists it covers the whole street (x -78 to 545, the walkable band y -16.61432 to -5.48).
/// </summary>
[Level.LevelComponent]
public class MapCenter : Component
{
    /// <summary>The object sits this far below the camera; the edges are measured from it.</summary>
    const float BelowCamera = 4.69f;
    const float HalfWidth = 10f;
    const float AboveCentre = 7f;
    const float BelowCentre = 4f;

    public float Left = -78f;
    public float Right = 545f;
    public float Top = -5.48f;
    public float Bottom = -16.61432f;

    protected override void OnFixedStep()
    {
        var camera = World.Camera;
        if (camera == null) return;
        var c = camera.Transform.Position;
        Transform.Position = new Vector3(c.X, c.Y - BelowCamera, 0);
        var p = Transform.Position;
        Left = p.X - HalfWidth;
        Right = p.X + HalfWidth;
        Top = p.Y + AboveCentre;
        Bottom = p.Y - BelowCentre;
    }

    /// <summary>Turns a walker at <paramref name="p"/> back towards the area: past the left or right
    /// edge its direction and its body's sideways speed point back in; below or above, its direction.</summary>
    public void TurnInside(Core.Base walker, Vector3 p, Body2D body)
    {
        if (p.X < Left)
        {
            walker.Direction.X = 1;
            if (body != null) body.Velocity.X = MathF.Abs(body.Velocity.X);
        }
        if (p.X > Right)
        {
            walker.Direction.X = -1;
            if (body != null) body.Velocity.X = -MathF.Abs(body.Velocity.X);
        }
        if (p.Y < Bottom) walker.Direction.Y = 1;
        if (p.Y > Top) walker.Direction.Y = -1;
    }
}

namespace FistStreet.Game.Presentation;

/// <summary>
/// The area walking enemies stay inside. For now it covers the whole street (x -78 to 545, the
/// walkable band y -16.61432 to -5.48); the camera will keep it around the view.
/// </summary>
[Level.LevelComponent]
public class MapCenter : FistStreet.Engine.Component
{
    public float Left = -78f;
    public float Right = 545f;
    public float Top = -5.48f;
    public float Bottom = -16.61432f;
}

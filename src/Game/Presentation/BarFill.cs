using FistStreet.Engine;
using FistStreet.Game.Level;

namespace FistStreet.Game.Presentation;

/// <summary>
/// Shows a slider's value as the filled part of a picture: every frame the image on this object
/// shows the left part of its sprite in proportion to <see cref="slider"/>'s value. For health
/// bars drawn with the bar sprites rather than the slider's own plain colours.
/// </summary>
[LevelComponent]
public sealed class BarFill : Component
{
    public UiSlider slider;
    UiImage image;

    protected override void OnStart() => image = GetComponent<UiImage>();

    protected override void OnFrame()
    {
        if (image != null && slider != null) image.FillAmount = slider.NormalizedValue;
    }
}

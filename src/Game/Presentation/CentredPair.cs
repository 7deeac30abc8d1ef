using FistStreet.Engine;

namespace FistStreet.Game.Presentation;

/// <summary>
/// Keeps a label and the value laid out after it (the label's first child, placed from the
/// label's right edge) centred together on the parent, whatever the value's length: "TIME 95"
/// sits in the middle of its panel as one line. The label's text is right-aligned in its box, so
/// moving the box moves the pair. Measured with the host's fonts.
/// </summary>
[Level.LevelComponent]
public sealed class CentredPair : Component
{
    UiText label, value;

    protected override void OnStart()
    {
        label = GetComponent<UiText>();
        value = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<UiText>() : null;
        if (label == null || value == null)
            World.Log.WriteOnce("centred-pair|" + SceneObject.Path, $"level error: {SceneObject.Path} CentredPair needs a UiText with a UiText as its first child; it is left where it is");
    }

    protected override void OnFrame()
    {
        if (label == null || value == null) return;
        var measure = World.Ui.MeasureText;
        float wl = measure(label.Text, label.FontSize), wv = measure(value.Text, value.FontSize);
        float total = wl + value.Offset.X + wv;
        // the pair runs from -total/2 to total/2 about the label's anchor; the label's right edge
        // is its width in from the left end
        float right = -total * 0.5f + wl;
        label.Offset = new System.Numerics.Vector2(right - label.Size.X * (1f - label.Pivot.X), label.Offset.Y);
    }
}

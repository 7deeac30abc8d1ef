using FistStreet.Engine;

namespace FistStreet.Game.Flow;

/// <summary>The load screen's title: one per stretch of the street, shown when the hero enters it.</summary>
[Level.LevelComponent]
public class LoadScreen : Component
{
    /// <summary>The stretches' titles, in order along the street.</summary>
    public List<string> titles = new();
    public UiText title;

    public void Show(int stretch)
    {
        if (title == null) return;
        if (stretch >= 0 && stretch < titles.Count) title.Text = titles[stretch];
        else World.Log.WriteOnce("flow|title|" + stretch, $"level error: {SceneObject.Path} LoadScreen.titles has no title for stretch {stretch}");
    }
}

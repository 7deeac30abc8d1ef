using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Presentation;

/// <summary>The name the enemy bar gives a fighter, set on its template ("THUG", "CAPTAIN").
/// A fighter without one is shown by its object's name in capitals.</summary>
[Level.LevelComponent]
public sealed class BarTitle : Component
{
    public string Title = "";
}

/// <summary>
/// Names on the enemy bar whom it shows: the fighter whose health set the bar last. While that
/// fighter is gone (beaten and removed) the label is empty, like the bar.
/// </summary>
[Level.LevelComponent]
public sealed class EnemyBarLabel : Component
{
    UiText text;
    Base shown;

    protected override void OnStart() => text = GetComponent<UiText>();

    protected override void OnFrame()
    {
        if (text == null) return;
        var fighter = DataBase.NormalBarFighter;
        if (fighter != null && !fighter.SceneObject.ActiveInHierarchy) fighter = null;
        if (fighter == shown) return;
        shown = fighter;
        text.Text = fighter == null ? "" : TitleOf(fighter);
    }

    /// <summary>The title a fighter goes by on the bar.</summary>
    public static string TitleOf(Base fighter)
    {
        var title = fighter.GetComponent<BarTitle>()?.Title;
        return string.IsNullOrEmpty(title) ? fighter.Name.ToUpperInvariant() : title;
    }
}

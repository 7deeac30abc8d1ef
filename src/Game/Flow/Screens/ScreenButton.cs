using FistStreet.Engine;

namespace FistStreet.Game.Flow;

/// <summary>What a button of the screens does, chosen in the level data.</summary>
public enum ScreenAction { Continue, Restart, Escape, Pause, Options }

/// <summary>Binds the button on its object to one of the screens' operations.</summary>
[Level.LevelComponent]
public class ScreenButton : Component
{
    public ScreenAction action;

    protected override void OnCreate()
    {
        var button = GetComponent<UiButton>();
        if (button == null)
        {
            World.Log.Write($"level error: {SceneObject.Path} ScreenButton has no UiButton on its object");
            return;
        }
        button.Clicked += Run;
    }

    void Run()
    {
        var ui = BaseUi.Of(World);
        if (ui == null)
        {
            World.Log.WriteOnce("flow|no-screens|" + Name, $"{SceneObject.Path}: {action} left out: the level has no screens");
            return;
        }
        switch (action)
        {
            case ScreenAction.Continue: ui.Continue(); break;
            case ScreenAction.Restart: ui.Restart(); break;
            case ScreenAction.Escape: ui.Escape(); break;
            case ScreenAction.Pause: ui.Pause(); break;
            case ScreenAction.Options: ui.ShowOptions(); break;
        }
    }
}

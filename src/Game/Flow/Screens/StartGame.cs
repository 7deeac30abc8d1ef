using FistStreet.Engine;

namespace FistStreet.Game.Flow;

/// <summary>
/// The start screen, on the object that holds the buttons "Button_Start" and "Button_Pause". On
/// creation it makes sure the host bridge exists, declares the host's answers, and wires the start,
/// pause and revive buttons. The first level after launch waits, frozen, for the start button;
/// every later one (after a restart) plays at once.
/// </summary>
[Level.LevelComponent]
public class StartGame : Component
{
    /// <summary>The title, the controls hint and the publisher panels: shown with the start button.</summary>
    public SceneObject startScreen;

    ADSS ads;
    BaseUi ui;
    SceneObject startButton, pauseButton, joystickPanel;

    /// <summary>The start button is up and the level waits for it.</summary>
    public bool WaitingForStart => startButton != null && startButton.ActiveSelf;

    protected override void OnCreate()
    {
        ads = CreateMonoGO.Create<ADSS>(World);
        HostAnswers.Declare(World);
        var root = Root;
        ui = root.GetComponent<BaseUi>();
        if (ui != null) ui.startGame = this;
        else World.Log.Write($"level error: {SceneObject.Path}: the UI root '{root.Name}' has no BaseUi; pausing is left out");

        startButton = Button(Transform.Find("Button_Start"), "Button_Start", StartClicked);
        pauseButton = Button(Transform.Find("Button_Pause"), "Button_Pause", () => ui?.Pause());
        joystickPanel = Under(root, "Panel_JoyStick");
        Button(Under(root, "GameOver")?.Transform.Find("Relive"), "GameOver/Relive", () => ads.ShowAD_Relive());

        if (ads.firstGame != 0) ShowStart(false);
        else
        {
            pauseButton?.SetActive(false);
            joystickPanel?.SetActive(false);
        }
        ui?.UpdateTimeScale();
    }

    void StartClicked()
    {
        ads.ShowAD_Start();
        ads.firstGame = 1;
        ShowStart(false);
        pauseButton?.SetActive(true);
        joystickPanel?.SetActive(true);
        ui?.UpdateTimeScale();
    }

    void ShowStart(bool shown)
    {
        startButton?.SetActive(shown);
        if (startScreen) startScreen.SetActive(shown);
    }

    SceneObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent != null) t = t.Parent;
            return t.SceneObject;
        }
    }

    SceneObject Button(Transform found, string what, Action onClick)
    {
        var button = found?.SceneObject.GetComponent<UiButton>();
        if (button == null)
        {
            World.Log.Write($"level error: {SceneObject.Path}: no button \"{what}\"");
            return found?.SceneObject;
        }
        button.Clicked += onClick;
        return found.SceneObject;
    }

    /// <summary>The first object of this name below <paramref name="root"/>, depth first.</summary>
    SceneObject Under(SceneObject root, string name)
    {
        var found = Search(root.Transform, name);
        if (found == null) World.Log.Write($"level error: {root.Path} has nothing named \"{name}\" below it");
        return found?.SceneObject;
    }

    static Transform Search(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.Name == name) return c;
            var deeper = Search(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}

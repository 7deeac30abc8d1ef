using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Flow;

/// <summary>
/// The screens around play, on the UI root: the pause panel (child 1), the game-over panel
/// (child 2, also named "GameOver"), the win panel (child 3) and the short load screen ("LoadUI"
/// under the child "Panel"). It watches the world flags for the hero's and the boss's death and is
/// the one place that sets the time scale: 0 while any screen is up (the start button waiting,
/// pause, game over, win, the load screen), 1 otherwise, worked out from what is open each time
/// something opens or closes.
/// </summary>
[Level.LevelComponent]
public class BaseUi : Component
{
    /// <summary>How long the load screen stays, in real seconds (it shows while time stands still).</summary>
    const float LoadSeconds = 2f;
    /// <summary>From the death flag to its panel, in game seconds.</summary>
    const float EndDelay = 1f;
    const int PauseChild = 1, GameOverChild = 2, WinChild = 3;

    float deltaTime;
    /// <summary>The screens of the world running on this thread.</summary>
    public static BaseUi Instance { get => GameState.Current?.Screens; set => GameState.Running.Screens = value; }
    SceneObject loadui;
    bool dontPause;
    bool Gameover;
    bool GamePass;
    bool restarting;
    /// <summary>The start screen of this level, which says whether the start button is waiting.</summary>
    internal StartGame startGame;

    /// <summary>The screens of this world, or null when it has none.</summary>
    public static BaseUi Of(World world) => GameState.Of(world).Screens is { } u && u.LivesIn(world) ? u : null;

    protected override void OnCreate()
    {
        GameState.Of(World).Screens = this;
        loadui = Transform.Find("Panel")?.Find("LoadUI")?.SceneObject;
        if (loadui == null) World.Log.Write($"level error: {SceneObject.Path} has no \"Panel/LoadUI\"; the load screen is left out");
    }

    protected override void OnDestroyed()
    {
        var state = GameState.Of(World);
        if (state.Screens == this) state.Screens = null;
    }

    SkillBanner banner;
    bool bannerLooked;

    protected override void OnFrame()
    {
        // The banner's object is off while it waits, so it is watched from here (looked up once:
        // the screens are the level's, all there from its first frame).
        if (!bannerLooked)
        {
            bannerLooked = true;
            banner = Transform.Find("Notices")?.Find("SkillBanner")?.SceneObject.GetComponent<SkillBanner>();
        }
        banner?.Watch();
        if (dontPause)
        {
            deltaTime += World.Time.UnscaledDeltaTime;
            // The slack keeps 120 frames of 1/60 s, summed in float, at 2 seconds.
            if (deltaTime >= LoadSeconds - 1e-4f)
            {
                deltaTime = 0;
                CloseLoadUI();
            }
        }
        // Esc and the pad's Start toggle the pause; on a panel with a way back the panel took the press.
        if (World.Input.WasPressed(Control.Pause) && !World.Ui.BackTakenThisFrame)
        {
            if (IsUp(PauseChild)) Continue();
            else Pause();
        }
        if (DataBase.Playerdie && !Gameover)
        {
            ADSS.Of(World)?.ShowAD_Die();
            Tweens.Sequence(SceneObject).AppendInterval(EndDelay).AppendCallback(() => ShowEnd(GameOverChild));
            Gameover = true;
        }
        if (!GamePass && DataBase.boss && DataBase.bossdie)
        {
            ADSS.Of(World)?.ShowAD_Win();
            Tweens.Sequence(SceneObject).AppendInterval(EndDelay).AppendCallback(() => ShowEnd(WinChild));
            GamePass = true;
        }
    }

    // ---------------------------------------------------------------- bound to buttons

    public void Pause()
    {
        // Nothing to pause before the first game starts: Esc on the start screen would leave the
        // pause panel waiting behind it.
        if (dontPause || (startGame != null && startGame.WaitingForStart)) return;
        ADSS.Of(World)?.ShowAD_Pause();
        ShowPanel(PauseChild, 3);
    }

    public void Continue()
    {
        Panel(PauseChild)?.SetActive(false);
        UpdateTimeScale();
    }

    /// <summary>Loads the level again with every piece of global state back at its start; the
    /// run's bridge keeps its first-game mark, so the new level starts without the start button.</summary>
    public void Restart()
    {
        ADSS.Of(World)?.ShowAD_ReStart();
        restarting = true;
        UpdateTimeScale();
        World.ReloadLevel();
        DataBase.ResetForNewPlay();
        ADSS.Of(World)?.ResetStretches();
    }

    public void Escape() => ADSS.Of(World)?.GameExit();

    /// <summary>Opens the options panel over the screen that asked for it.</summary>
    public void ShowOptions()
    {
        var panel = Options;
        if (panel == null) { World.Log.WriteOnce("flow|options", $"level error: {SceneObject.Path} has no \"Options\" child with an OptionsPanel; the options are left out"); return; }
        panel.Open();
        UpdateTimeScale();
    }

    OptionsPanel Options => Transform.Find("Options")?.SceneObject.GetComponent<OptionsPanel>();

    bool OptionsUp => Options is { IsOpen: true };

    /// <summary>Brings the hero back: only while the game-over panel is up and the hero is there.</summary>
    public void Relive()
    {
        var hero = DataBase.FindPlayer();
        if (!IsUp(GameOverChild) || hero == null)
        {
            World.Log.Write(hero == null ? "revive ignored: there is no hero" : "revive ignored: the game-over panel is not up");
            return;
        }
        Panel(GameOverChild).SetActive(false);
        DataBase.Playerdie = false;
        hero.Health = 200;
        hero.isstop = false;
        hero.God = false;
        Gameover = false;
        UpdateTimeScale();
    }

    // ---------------------------------------------------------------- the load screen

    /// <summary>Shows the load screen with the title of a stretch of the street.</summary>
    public void DisplayLoadUI(int stretch)
    {
        loadui?.GetComponent<LoadScreen>()?.Show(stretch);
        DisplayLoadUI();
    }

    public void DisplayLoadUI()
    {
        if (loadui == null) return;
        loadui.SetActive(true);
        dontPause = true;
        deltaTime = 0;
        UpdateTimeScale();
    }

    public void CloseLoadUI()
    {
        loadui?.SetActive(false);
        dontPause = false;
        UpdateTimeScale();
    }

    // ---------------------------------------------------------------- what is up

    /// <summary>The screens up now, by name, in a fixed order: "start", "pause", "gameover", "win", "load", "options".</summary>
    public List<string> ScreensUp()
    {
        var up = new List<string>(2);
        if (startGame != null && startGame.WaitingForStart) up.Add("start");
        if (IsUp(PauseChild)) up.Add("pause");
        if (IsUp(GameOverChild)) up.Add("gameover");
        if (IsUp(WinChild)) up.Add("win");
        if (dontPause) up.Add("load");
        if (OptionsUp) up.Add("options");
        return up;
    }

    /// <summary>The one place the time scale is set: stopped while any screen is up, and from a
    /// restart until the level is built again, so the old level takes no further step with the
    /// fresh global state; the new level's screens start it again.</summary>
    internal void UpdateTimeScale() => World.Time.TimeScale = restarting || AnyScreenUp ? 0f : 1f;

    /// <summary>Whether any of the screens of <see cref="ScreensUp"/> is up, without listing them.</summary>
    public bool AnyScreenUp =>
        (startGame != null && startGame.WaitingForStart) || IsUp(PauseChild) || IsUp(GameOverChild) || IsUp(WinChild) || dontPause || OptionsUp;

    void ShowEnd(int child)
    {
        if (child == WinChild) BestTime.Won(World, DataBase.DC?.Gametime ?? 0);
        ShowPanel(child, 2);
    }

    /// <summary>Shows a panel with the play time in the text of its child <paramref name="holder"/>'s first child.</summary>
    void ShowPanel(int child, int holder)
    {
        var panel = Panel(child);
        if (panel == null) return;
        panel.SetActive(true);
        var text = holder < panel.Transform.ChildCount && panel.Transform.GetChild(holder).ChildCount > 0
            ? panel.Transform.GetChild(holder).GetChild(0).SceneObject.GetComponent<UiText>() : null;
        if (text != null) text.Text = (DataBase.DC?.Gametime ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        else World.Log.WriteOnce("flow|text|" + child, $"level error: {panel.Path} has no text at child {holder}/0 for the play time");
        UpdateTimeScale();
    }

    SceneObject Panel(int child)
    {
        if (child < Transform.ChildCount) return Transform.GetChild(child).SceneObject;
        World.Log.WriteOnce("flow|panel|" + child, $"level error: {SceneObject.Path} has no child {child} (a screen panel)");
        return null;
    }

    bool IsUp(int child) => child < Transform.ChildCount && Transform.GetChild(child).SceneObject.ActiveSelf;
}

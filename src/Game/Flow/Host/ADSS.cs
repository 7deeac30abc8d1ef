using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Flow;

/// <summary>
/// The bridge to the program hosting the game: tells it when a point of play is reached (start,
/// pause, restart, death, a new stretch of the street, the win, the revive offer, exit) and takes
/// its revive answer. One per run: made on demand by the start screen and kept across reloads, so
/// whether a game has been started and which stretches have been announced last the whole run.
/// Host calls are fire-and-forget; the engine swallows whatever the host does with them.
/// </summary>
[Level.LevelComponent]
public class ADSS : Component
{
    /// <summary>Stretches of the street, one flag each (see the hero's progress scan).</summary>
    public const int StretchCount = 9;

    /// <summary>The bridge of the world running on this thread.</summary>
    public static ADSS Instance { get => GameState.Current?.Bridge; set => GameState.Running.Bridge = value; }
    /// <summary>0 until the start button has been pressed once in this run, then 1.</summary>
    public int firstGame;
    /// <summary>True once the stretch has been announced in this level play.</summary>
    public bool[] loadScene = new bool[StretchCount];

    /// <summary>The bridge of this world, or null when it has none (a test scene without screens).</summary>
    public static ADSS Of(World world) => GameState.Of(world).Bridge is { } a && a.LivesIn(world) ? a : null;

    protected override void OnCreate() => GameState.Of(World).Bridge = this;

    protected override void OnDestroyed()
    {
        var state = GameState.Of(World);
        if (state.Bridge == this) state.Bridge = null;
    }

    void ShowAD(string ADName) => World.Host.Call(ADName);

    public void ShowAD_Start() => ShowAD("ShowAD_Start");
    public void ShowAD_Pause() => ShowAD("ShowAD_Pause");
    public void ShowAD_ReStart() => ShowAD("ShowAD_ReStart");
    public void ShowAD_Die() => ShowAD("ShowAD_Die");
    public void ShowAD_ChangeScene() => ShowAD("ShowAD_ChangeScene");
    public void ShowAD_Win() => ShowAD("ShowAD_Win");
    public void GameExit() => ShowAD("GameExit");

    /// <summary>The revive offer; the host answers with <see cref="CallBack_Relive"/> when the
    /// hero may come back.</summary>
    public void ShowAD_Relive()
    {
        ShowAD("ShowAD_Relive");
        EditorCallBack(CallBack_Relive);
    }

    /// <summary>The host's answer to the revive offer.</summary>
    public void CallBack_Relive()
    {
        var ui = BaseUi.Of(World);
        if (ui == null)
        {
            World.Log.Write("revive ignored: the level has no screens");
            return;
        }
        ui.Relive();
    }

    public void DebugName(string str) { }

    /// <summary>Takes the revive callback and drops it: only the host's answer revives.</summary>
    void EditorCallBack(Action callback) { }

    /// <summary>A fresh, all-false table for a new level play.</summary>
    internal void ResetStretches() => loadScene = new bool[StretchCount];
}

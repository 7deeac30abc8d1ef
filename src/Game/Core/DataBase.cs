using FistStreet.Engine;
using FistStreet.Game.Hero;
using FistStreet.Game.Presentation;

namespace FistStreet.Game.Core;

/// <summary>
/// The world flags that outlive a level, the current level's <see cref="DataCenter"/>, and short
/// accessors that find the level's singletons by object name on first use and cache them there.
/// Each name reads and writes the <see cref="GameState"/> of the world running on this thread.
/// A missing singleton is an error naming the object that was looked for; it ends the calling
/// operation and play goes on.
/// </summary>
public static class DataBase
{
    public static bool GameBegin { get => GameState.Current?.GameBegin ?? false; set => GameState.Running.GameBegin = value; }
    public static bool Playerdie { get => GameState.Current?.Playerdie ?? false; set => GameState.Running.Playerdie = value; }
    public static bool boss { get => GameState.Current?.boss ?? false; set => GameState.Running.boss = value; }
    public static bool bossdie { get => GameState.Current?.bossdie ?? false; set => GameState.Running.bossdie = value; }
    public static DataCenter DC { get => GameState.Current?.DC; set => GameState.Running.DC = value; }

    public static Player Player
    {
        get => Level.player = Resolve(Level.player, "Player");
        set => Level.player = value;
    }

    public static AudioCenter AudioCenter
    {
        get => Level.audiocenter = Resolve(Level.audiocenter, "AudioCenter");
        set => Level.audiocenter = value;
    }

    public static MapCenter MapCenter
    {
        get => Level.MapCenter = Resolve(Level.MapCenter, "MapCenter");
        set => Level.MapCenter = value;
    }

    public static float PlayerHealthBar
    {
        get => (Level.PlayerHealthBar = Resolve(Level.PlayerHealthBar, "HealthBar")).Value;
        set => (Level.PlayerHealthBar = Resolve(Level.PlayerHealthBar, "HealthBar")).Value = value;
    }

    public static float NormalBar
    {
        get => (Level.NormalBar = Resolve(Level.NormalBar, "NormalBar")).Value;
        set => (Level.NormalBar = Resolve(Level.NormalBar, "NormalBar")).Value = value;
    }

    /// <summary>The fighter whose health the enemy bar shows now (the last one whose health was set).</summary>
    public static Base NormalBarFighter
    {
        get => DC?.normalBarFighter;
        set { if (DC != null) DC.normalBarFighter = value; }
    }

    public static List<SceneObject> AllEnemy
    {
        get => Level.allEnemy;
        set => Level.allEnemy = value;
    }

    public static List<SceneObject> CanInteractive
    {
        get => Level.canInteractive;
        set => Level.canInteractive = value;
    }

    public static Dictionary<string, SceneObject> AllFx
    {
        get => Level.AllFx;
        set => Level.AllFx = value;
    }

    /// <summary>The hero if the level has one now, without failing when it has not.</summary>
    public static Player FindPlayer() => DC == null ? null : DC.player = Find(DC.player, "Player");

    /// <summary>
    /// Puts every piece of state that outlives a level back at its start, for a new level play:
    /// the world flags down, the bars full and empty, the cached singletons forgotten, the registry
    /// lists and the template table emptied. The level still running until its reload keeps its
    /// objects but no longer finds them through the registry.
    /// </summary>
    public static void ResetForNewPlay()
    {
        var state = GameState.Current;
        if (state == null) return;
        state.GameBegin = state.Playerdie = state.boss = state.bossdie = false;
        var dc = state.DC;
        if (dc == null) return;
        var heroBar = Find(dc.PlayerHealthBar, "HealthBar");
        if (heroBar != null) heroBar.Value = 200;
        var enemyBar = Find(dc.NormalBar, "NormalBar");
        if (enemyBar != null) enemyBar.Value = 0;
        dc.audiocenter = null;
        dc.player = null;
        dc.MapCenter = null;
        dc.PlayerHealthBar = dc.NormalBar = null;
        dc.normalBarFighter = null;
        dc.canInteractive.Clear();
        dc.allEnemy.Clear();
        dc.AllFx.Clear();
    }

    /// <summary>Takes an object out of every registry list (nothing happens for lists it is not in).</summary>
    internal static void Forget(SceneObject o)
    {
        if (DC == null) return;
        DC.allEnemy?.Remove(o);
        DC.canInteractive?.Remove(o);
        DC.Players?.Remove(o);
    }

    static DataCenter Level
        => DC ?? throw new InvalidOperationException("the level has no DataCenter (it installs itself when it is created)");

    static T Resolve<T>(T cached, string objectName) where T : Component
        => Find(cached, objectName) ?? throw new InvalidOperationException(
            $"the level has no scene object named '{objectName}' with a {typeof(T).Name} component");

    static T Find<T>(T cached, string objectName) where T : Component
    {
        if (cached != null && SceneObject.Exists(cached.SceneObject)) return cached;
        return Level.World.Find(objectName)?.GetComponent<T>();
    }
}

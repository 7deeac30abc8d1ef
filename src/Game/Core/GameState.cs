using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Flow;

namespace FistStreet.Game.Core;

/// <summary>
/// What belongs to the game being played, kept by its world (<see cref="World.State{T}"/>): the
/// world flags, the level's registry, the host bridge, the screens and the touch stick's
/// direction. The static names the level data and the code use (<see cref="DataBase"/>,
/// <see cref="ADSS.Instance"/>, <see cref="Input.MyJoyStick.GetMoveVec"/>, ...) read and write
/// the state of the world running on the calling thread (<see cref="World.Current"/>), so games
/// in other worlds, on other threads, never see them.
/// </summary>
public sealed class GameState
{
    public bool GameBegin;
    public bool Playerdie;
    public bool boss;
    public bool bossdie;
    public DataCenter DC;
    /// <summary>The host bridge of this world, kept across reloads.</summary>
    public ADSS Bridge;
    /// <summary>The screens of this world.</summary>
    public BaseUi Screens;
    /// <summary>The steering direction of the touch stick, zero or of unit length.</summary>
    public Vector2 StickDirection;
    /// <summary>False until a stick has started.</summary>
    public bool StickEnabled;
    public Action StickMoveStart, StickMove, StickMoveEnd;
    /// <summary>A scratch list of the sprites of a fading effect, emptied by each use.</summary>
    internal readonly List<SpriteRenderer> Fading = new();
    /// <summary>A scratch list of the sprites of a fighter hit, emptied by each use.</summary>
    internal readonly List<SpriteRenderer> Struck = new();

    public static GameState Of(World world) => world.State<GameState>();

    /// <summary>The state of the world running on this thread, or null when there is none.</summary>
    public static GameState Current => World.Current?.State<GameState>();

    /// <summary>The state of the world running on this thread, for a write: there must be one.</summary>
    internal static GameState Running
        => World.Current?.State<GameState>() ?? throw new InvalidOperationException("no world runs on this thread");
}

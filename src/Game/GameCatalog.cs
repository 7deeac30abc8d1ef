using FistStreet.Engine.Hosting;

namespace FistStreet.Game;

/// <summary>The one place that says which game the programs run. The sandbox stands in until the
/// street level exists; then this line changes.</summary>
public static class GameCatalog
{
    public static IGame Default() => new Sandbox.SandboxGame();
}

using FistStreet.Engine.Hosting;

namespace FistStreet.Game;

/// <summary>The one place that says which game the programs run: the street, or the sandbox
/// when the command line asks for it with --sandbox.</summary>
public static class GameCatalog
{
    public const string SandboxOption = "--sandbox";

    public static IGame Default() => new Level.StreetGame();

    public static IGame Sandbox() => new Sandbox.SandboxGame();

    /// <summary>The game the command line asks for, and the arguments without that choice.</summary>
    public static Func<IGame> Choose(string[] args, out string[] rest)
    {
        int i = Array.IndexOf(args, SandboxOption);
        if (i < 0)
        {
            rest = args;
            return Default;
        }
        rest = [.. args[..i], .. args[(i + 1)..]];
        return Sandbox;
    }
}

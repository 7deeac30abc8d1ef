using FistStreet.Engine.Hosting;
using FistStreet.Game;

namespace FistStreet.Desktop;

/// <summary>The fiststreet program: the game from the catalogue, in a window or headless (see --help;
/// --sandbox runs the sandbox instead of the street).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var makeGame = GameCatalog.Choose(args, out var rest, () => new Autoplay.Autoplayer());
        return HostProgram.Run(rest, makeGame, WindowHost.Run);
    }
}

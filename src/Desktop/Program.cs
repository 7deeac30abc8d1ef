using FistStreet.Engine.Hosting;
using FistStreet.Game;

namespace FistStreet.Desktop;

/// <summary>The fiststreet program: the game from the catalogue, in a window or headless (see --help).</summary>
public static class Program
{
    public static int Main(string[] args) =>
        HostProgram.Run(args, GameCatalog.Default, WindowHost.Run);
}

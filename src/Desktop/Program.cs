using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game;

namespace FistStreet.Desktop;

/// <summary>The fiststreet program: the game from the catalogue, in a window or headless (see --help;
/// --sandbox runs the sandbox instead of the street).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Not in --help: the packaging draws the desktop icon with it.
        if (args.Length == 2 && args[0] == "--write-icon") return WriteIcon(args[1]);
        var makeGame = GameCatalog.Choose(args, out var rest, () => new Autoplay.Autoplayer());
        return HostProgram.Run(rest, makeGame, WindowHost.Run, prepare: TestFaults.Install);
    }

    static int WriteIcon(string path)
    {
        try
        {
            Game.Presentation.GameIcon.Render().SavePng(path);
            return HostProgram.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentException)
        {
            Console.Error.WriteLine($"{HostProgram.ProgramName}: cannot write the icon {path}: {e.Message}");
            return HostProgram.ExitFailed;
        }
    }
}

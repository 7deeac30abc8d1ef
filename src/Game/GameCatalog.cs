using FistStreet.Engine.Hosting;

namespace FistStreet.Game;

/// <summary>The one place that says which game the programs run: the street, or, when the command
/// line asks for one with its option, the sandbox (--sandbox) or the effect viewer (--effects).</summary>
public static class GameCatalog
{
    public const string SandboxOption = "--sandbox";
    public const string EffectsOption = "--effects";

    /// <summary>The street, played by <paramref name="autoplay"/> when it plays itself.</summary>
    public static IGame Default(Func<IInputSource> autoplay = null) => new Level.StreetGame { Autoplay = autoplay };

    public static IGame Sandbox() => new Sandbox.SandboxGame();

    public static IGame Effects() => new EffectViewer.EffectViewerGame();

    /// <summary>The game the command line asks for, and the arguments without that choice. Asking
    /// for both scenes (or one twice) makes a game that refuses to start, with one line saying so.</summary>
    public static Func<IGame> Choose(string[] args, out string[] rest, Func<IInputSource> autoplay = null)
    {
        var scenes = new (string Option, Func<IGame> Make)[] { (SandboxOption, Sandbox), (EffectsOption, Effects) };
        Func<IGame> chosen = () => Default(autoplay);
        var kept = new List<string>();
        int asked = 0;
        foreach (var a in args)
        {
            int i = Array.FindIndex(scenes, s => s.Option == a);
            if (i < 0) { kept.Add(a); continue; }
            asked++;
            chosen = scenes[i].Make;
        }
        rest = kept.ToArray();
        if (asked > 1)
            return () => throw new HostException($"{SandboxOption} and {EffectsOption} each choose the scene to run: give one of them, once");
        return chosen;
    }
}

using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Engine.Hosting;

namespace FistStreet.Game.Level;

/// <summary>
/// The street's content on disk: sprites (content/art, read once), animation controllers
/// (content/anim), sound recipes (content/sound) and the level files (content/level, starting at
/// level.json). Controllers, sound recipes and level files are read again for every build, so an
/// edited file shows at the next reload.
/// </summary>
public sealed class StreetContent
{
    public const string EntryFile = "level.json";

    public string Root { get; }
    public string LevelFolder => Path.Combine(Root, "level");
    public string AnimFolder => Path.Combine(Root, "anim");
    public string ArtFolder => Path.Combine(Root, "art");
    public string SoundFolder => Path.Combine(Root, Presentation.SoundBank.FolderName);
    public ComponentRegistry Registry { get; } = ComponentRegistry.Game;

    SpriteLibrary sprites;
    readonly object readingSprites = new();

    public StreetContent(string root = null) { Root = root ?? FindRoot(); }

    /// <summary>Every sprite, read from the recipes the first time it is asked for (by any
    /// thread: one reads them, the others wait for it). Recipes with a mistake throw their
    /// <see cref="ContentException"/> at every ask, so nothing is kept of them.</summary>
    public SpriteLibrary Sprites
    {
        get
        {
            if (Volatile.Read(ref sprites) is { } read) return read;
            lock (readingSprites)
            {
                if (sprites != null) return sprites;
                var library = new SpriteLibrary();
                library.LoadRecipeFolder(ArtFolder);
                Volatile.Write(ref sprites, library);
                return library;
            }
        }
    }

    /// <summary>A lookup of animation controllers by file name (without ".json") in content/anim,
    /// each file read on first use; a file with a mistake throws its <see cref="ContentException"/>.</summary>
    public Func<string, AnimatorController> ControllerReader()
    {
        var read = new Dictionary<string, AnimatorController>(StringComparer.Ordinal);
        return name =>
        {
            if (read.TryGetValue(name, out var c)) return c;
            if (name.IndexOfAny(new[] { '/', '\\', '.' }) >= 0) return null;
            string file = Path.Combine(AnimFolder, name + ".json");
            c = File.Exists(file) ? AnimatorController.Load(file, Sprites) : null;
            read[name] = c;
            return c;
        };
    }

    /// <summary>Reads and checks the whole level; the sounds of content/sound are made (once per
    /// process) into the world's clip table first, and clip names are looked up there.</summary>
    public LevelPlan ReadPlan(World world)
    {
        // The art recipes are read on a worker while the sound recipes are read here; the
        // level's first sprite waits for them, and recipes with a mistake throw from there as
        // they would without the worker.
        if (Volatile.Read(ref sprites) == null)
            Task.Run(() =>
            {
                try { _ = Sprites; }
                catch (Exception) { }
            });
        Presentation.SoundBank.Load(world, SoundFolder);
        var controllers = ControllerReader();
        var assets = new LevelAssets()
            .Add<Sprite>("sprite", n => Sprites.TryGet(n, out var s) ? s : null, "sprites come from the recipes in content/art")
            .Add<AnimatorController>("animation controller", controllers, $"controllers are the files of {AnimFolder}, named without .json")
            .Add<AudioClip>("sound clip", n => world.Audio.TryGetClip(n, out var c) ? c : null, "clips are made by the game's sound synthesis at start-up");
        return LevelReader.Read(new FolderLevelSource(LevelFolder), EntryFile, Registry, assets);
    }

    /// <summary>The content folder as the program finds it (see <see cref="ContentRoot"/>: $FISTSTREET_CONTENT,
    /// else the nearest "content" folder above the program or the working folder); it must hold level/level.json.</summary>
    public static string FindRoot()
    {
        string root = ContentRoot.Find();
        if (root != null && File.Exists(Path.Combine(root, "level", EntryFile))) return root;
        throw new ContentException(Path.Combine(root ?? "content", "level", EntryFile), "", "",
            root == null
                ? $"no content folder found (${ContentRoot.EnvironmentVariable}, or above {AppContext.BaseDirectory} or {Directory.GetCurrentDirectory()})"
                : "the content folder has no level");
    }
}

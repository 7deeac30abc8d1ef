using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace FistStreet.Engine.Art;

/// <summary>
/// Every sprite of the game by name. Recipes are read up front (cheap, and every mistake in them
/// shows at load time); pictures are drawn when first asked for, or all at once by
/// <see cref="RenderAll"/> at start-up.
/// </summary>
public sealed class SpriteLibrary
{
    readonly Dictionary<string, Sprite> byName = new();
    readonly List<Sprite> ordered = new();

    public int Count => ordered.Count;

    /// <summary>All sprites in the order they were registered.</summary>
    public IReadOnlyList<Sprite> Sprites => ordered;

    /// <summary>Adds a sprite; a name that is already taken is refused.</summary>
    public void Register(Sprite sprite)
    {
        if (sprite == null) throw new ArgumentNullException(nameof(sprite));
        if (byName.TryGetValue(sprite.Name, out var old))
            throw new ArgumentException($"sprite name '{sprite.Name}' is already taken{From(old)}", nameof(sprite));
        byName[sprite.Name] = sprite;
        ordered.Add(sprite);
    }

    public bool TryGet(string name, [MaybeNullWhen(false)] out Sprite sprite) => byName.TryGetValue(name ?? "", out sprite);

    public bool Contains(string name) => byName.ContainsKey(name ?? "");

    /// <summary>The sprite of that name; throws naming it when there is none.</summary>
    public Sprite Get(string name)
    {
        if (TryGet(name, out var s)) return s;
        throw new KeyNotFoundException($"no sprite named '{name}' ({Count} sprites loaded)");
    }

    /// <summary>
    /// Reads one recipe file and registers its sprites. Nothing is registered when the file has a
    /// mistake or reuses a name that another file already took (a <see cref="ContentException"/>).
    /// </summary>
    public IReadOnlyList<Sprite> LoadRecipes(string path)
    {
        var recipes = RecipeLoader.LoadFile(path);
        for (int i = 0; i < recipes.Count; i++)
            if (byName.TryGetValue(recipes[i].Name, out var old))
                throw new ContentException(path, $"sprite '{recipes[i].Name}'", "name", $"duplicate sprite name: already loaded{From(old)}");
        var added = new List<Sprite>(recipes.Count);
        foreach (var r in recipes)
        {
            var s = new Sprite(r);
            Register(s);
            added.Add(s);
        }
        return added;
    }

    /// <summary>Reads every *.json recipe file under a folder (sub-folders too), in name order.</summary>
    public IReadOnlyList<Sprite> LoadRecipeFolder(string dir)
    {
        if (!Directory.Exists(dir)) throw new ContentException(dir, "", "", "recipe folder does not exist");
        var files = Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        var added = new List<Sprite>();
        foreach (var f in files) added.AddRange(LoadRecipes(f));
        return added;
    }

    /// <summary>Draws every picture not drawn yet, spread over the processor's cores; returns the time taken.</summary>
    public TimeSpan RenderAll()
    {
        var clock = Stopwatch.StartNew();
        Parallel.ForEach(ordered, s => _ = s.Image);
        return clock.Elapsed;
    }

    static string From(Sprite s) => s.SourceFile != null ? $" by {s.SourceFile}" : "";
}

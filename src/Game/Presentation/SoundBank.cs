using System.Diagnostics;
using FistStreet.Engine;
using FistStreet.Engine.Audio;

namespace FistStreet.Game.Presentation;

/// <summary>
/// The game's sounds and music: every recipe file in content/sound, synthesised and registered in
/// the world's clip table under the names the game plays them by. A recipe file is synthesised
/// once per process: its clips are kept, keyed by the file's text, so a level reload (or a second
/// world) reads the files again but only makes what changed. Clips are made in parallel, the
/// biggest first. A file with a mistake throws its <see cref="ContentException"/> before anything
/// is registered, so the world keeps the clips it had.
/// </summary>
public static class SoundBank
{
    public const string FolderName = "sound";

    /// <summary>What a load did: files read, clips registered, clips made afresh, and the time it took.</summary>
    public readonly record struct LoadReport(int Files, int Clips, int Synthesised, TimeSpan Elapsed);

    static readonly object Gate = new();
    /// <summary>Clips made so far, by the text of the recipe file that made them.</summary>
    static readonly Dictionary<string, AudioClip[]> Made = new(StringComparer.Ordinal);

    /// <summary>The last load in this process.</summary>
    public static LoadReport LastLoad { get; private set; }

    /// <summary>Reads every recipe file in <paramref name="folder"/>, makes what is not made yet,
    /// and registers every clip in <paramref name="world"/>'s clip table; returns the clips.</summary>
    public static IReadOnlyList<AudioClip> Load(World world, string folder)
    {
        var clock = Stopwatch.StartNew();
        if (!Directory.Exists(folder)) throw new ContentException(folder, "", "", "the sound recipe folder does not exist");
        var files = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);

        var clips = new List<AudioClip>();
        int synthesised;
        lock (Gate)
        {
            var texts = new string[files.Length];
            var recipes = new List<ClipRecipe>[files.Length];
            var names = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < files.Length; i++)
            {
                texts[i] = Read(files[i]);
                if (Made.TryGetValue(texts[i], out var made))
                    foreach (var clip in made) Claim(names, clip.Name, files[i]);
                else
                {
                    recipes[i] = SoundRecipeLoader.Parse(texts[i], files[i]);
                    foreach (var recipe in recipes[i]) Claim(names, recipe.Name, files[i]);
                }
            }
            synthesised = Synthesise(texts, recipes);
            foreach (var text in texts) clips.AddRange(Made[text]);
        }
        foreach (var clip in clips) world.Audio.Register(clip);
        LastLoad = new LoadReport(files.Length, clips.Count, synthesised, clock.Elapsed);
        return clips;
    }

    /// <summary>Makes the clips of the files not made before (those with recipes) and keeps them;
    /// returns how many were made.</summary>
    static int Synthesise(string[] texts, List<ClipRecipe>[] recipes)
    {
        var work = new List<ClipRecipe>();
        foreach (var list in recipes) if (list != null) work.AddRange(list);
        var made = Make(work);
        int k = 0;
        for (int i = 0; i < recipes.Length; i++)
        {
            if (recipes[i] == null) continue;
            var clips = new AudioClip[recipes[i].Count];
            for (int r = 0; r < clips.Length; r++) clips[r] = made[k++];
            Made[texts[i]] = clips;
        }
        return work.Count;
    }

    /// <summary>Renders the recipes all at once across the cores, the biggest first so the long
    /// music loops do not start last and hold everything up; the clips come back in the recipes' order.</summary>
    public static AudioClip[] Make(IReadOnlyList<ClipRecipe> recipes)
    {
        var order = new int[recipes.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => recipes[b].Cost != recipes[a].Cost ? recipes[b].Cost.CompareTo(recipes[a].Cost) : a.CompareTo(b));
        var clips = new AudioClip[recipes.Count];
        Parallel.For(0, order.Length, k => clips[order[k]] = recipes[order[k]].Render());
        return clips;
    }

    static void Claim(Dictionary<string, string> names, string name, string file)
    {
        if (names.TryGetValue(name, out var first))
            throw new ContentException(file, $"sound '{name}'", "name", $"duplicate name: {first} makes a clip named '{name}' too");
        names[name] = file;
    }

    static string Read(string file)
    {
        try { return File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "", "", $"cannot read the file: {e.Message}", e);
        }
    }
}

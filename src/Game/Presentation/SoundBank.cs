using System.Diagnostics;
using FistStreet.Engine;
using FistStreet.Engine.Audio;

namespace FistStreet.Game.Presentation;

/// <summary>
/// The game's sounds and music: every recipe file in content/sound, synthesised and registered in
/// the world's clip table under the names the game plays them by. Loading only reads the files:
/// every clip is registered at once with its name and length, and its samples are made in the
/// background, across the cores, the biggest first, so the first frame does not wait for them (a
/// sound asked for before its samples are there is the sound output's business; play goes on the
/// same). A recipe file is made once per process: its clips are kept, keyed by the file's text,
/// so a level reload (or a second world) reads the files again but only makes what changed. A
/// file with a mistake throws its <see cref="ContentException"/> before anything is registered,
/// so the world keeps the clips it had.
/// </summary>
public static class SoundBank
{
    public const string FolderName = "sound";

    /// <summary>What a load did: files read, clips registered, clips given to the background to
    /// make, and the time the load itself took (reading and checking, not the making).</summary>
    public readonly record struct LoadReport(int Files, int Clips, int Synthesised, TimeSpan Elapsed);

    static readonly object Gate = new();
    /// <summary>Clips made or being made, by the text of the recipe file that makes them.</summary>
    static readonly Dictionary<string, AudioClip[]> Made = new(StringComparer.Ordinal);
    static Task making = Task.CompletedTask;
    static readonly Stopwatch MakingClock = new();

    /// <summary>The last load in this process.</summary>
    public static LoadReport LastLoad { get; private set; }

    /// <summary>How long the background took to make the clips of the last load that had any to make.</summary>
    public static TimeSpan LastMakingTime { get; private set; }

    /// <summary>Reads every recipe file in <paramref name="folder"/>, registers every clip in
    /// <paramref name="world"/>'s clip table and starts making those not made yet; returns the clips.</summary>
    public static IReadOnlyList<AudioClip> Load(World world, string folder)
    {
        var clock = Stopwatch.StartNew();
        if (!Directory.Exists(folder)) throw new ContentException(folder, "", "", "the sound recipe folder does not exist");
        var files = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);

        var clips = new List<AudioClip>();
        var work = new List<(ClipRecipe Recipe, AudioClip Clip)>();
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
            for (int i = 0; i < files.Length; i++)
            {
                if (recipes[i] != null && !Made.ContainsKey(texts[i]))
                {
                    var pending = new AudioClip[recipes[i].Count];
                    for (int r = 0; r < pending.Length; r++)
                    {
                        pending[r] = recipes[i][r].Pending();
                        work.Add((recipes[i][r], pending[r]));
                    }
                    Made[texts[i]] = pending;
                }
                clips.AddRange(Made[texts[i]]);
            }
            if (work.Count > 0) StartMaking(work);
        }
        foreach (var clip in clips) world.Audio.Register(clip);
        LastLoad = new LoadReport(files.Length, clips.Count, work.Count, clock.Elapsed);
        return clips;
    }

    /// <summary>Waits until every clip handed to the background so far is made (for tools and
    /// tests; the game never waits). False if that takes longer than <paramref name="timeout"/>.</summary>
    public static bool WaitUntilMade(TimeSpan timeout)
    {
        Task t;
        lock (Gate) t = making;
        return t.Wait(timeout);
    }

    /// <summary>Queues the making behind whatever is still being made, so the clips of one load
    /// come out in one go and the clock measures that load alone.</summary>
    static void StartMaking(List<(ClipRecipe Recipe, AudioClip Clip)> work)
    {
        var recipes = new ClipRecipe[work.Count];
        var targets = new AudioClip[work.Count];
        for (int i = 0; i < work.Count; i++) (recipes[i], targets[i]) = work[i];
        making = making.ContinueWith(_ =>
        {
            var clock = Stopwatch.StartNew();
            Make(recipes, targets);
            LastMakingTime = clock.Elapsed;
        }, CancellationToken.None, TaskContinuationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Renders the recipes across the cores and waits for them; the clips come back in
    /// the recipes' order.</summary>
    public static AudioClip[] Make(IReadOnlyList<ClipRecipe> recipes)
    {
        var clips = new AudioClip[recipes.Count];
        for (int i = 0; i < clips.Length; i++) clips[i] = recipes[i].Pending();
        Make(recipes, clips);
        return clips;
    }

    /// <summary>Renders each recipe into its pending clip, the biggest first so the long music
    /// loops do not start last and hold everything up; one core is left to the game. A recipe
    /// that fails to render leaves its clip silent and says so on the error stream.</summary>
    static void Make(IReadOnlyList<ClipRecipe> recipes, AudioClip[] targets)
    {
        var order = new int[recipes.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => recipes[b].Cost != recipes[a].Cost ? recipes[b].Cost.CompareTo(recipes[a].Cost) : a.CompareTo(b));
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
        Parallel.For(0, order.Length, options, k =>
        {
            var recipe = recipes[order[k]];
            float[] samples;
            try { samples = recipe.Render().Samples; }
            catch (Exception e)
            {
                Console.Error.WriteLine($"sound '{recipe.Name}' could not be made and stays silent: {e.GetType().Name}: {e.Message}");
                samples = Array.Empty<float>();
            }
            targets[order[k]].Fill(samples);
        });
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

using System.Diagnostics;
using FistStreet.Engine;
using FistStreet.Engine.Audio.Synth;

namespace FistStreet.Game.Presentation;

/// <summary>
/// The game's sounds and music: every recipe file in content/sound, synthesised and registered in
/// the world's clip table under the names the game plays them by. Loading only reads the files:
/// every clip is registered at once with its name and length, and its samples are made in the
/// background, across the cores, the biggest first, as soon as the sound output first asks for
/// one of them, so the first frame does not wait for them and a run without sound output (the
/// headless runs, the level check) makes none. A sound asked for before its samples are there is
/// the sound output's business; play goes on the same. A recipe file is made once per process:
/// its clips are kept, keyed by the file's text, so a level reload (or a second world) reads the
/// files again but only makes what changed. A file with a mistake throws its
/// <see cref="ContentException"/> before anything is registered, so the world keeps the clips it had.
/// </summary>
public static class SoundBank
{
    public const string FolderName = "sound";

    /// <summary>What a load did: files read, clips registered, clips new to this process (made
    /// once wanted), and the time the load itself took (reading and checking, not the making).</summary>
    public readonly record struct LoadReport(int Files, int Clips, int Synthesised, TimeSpan Elapsed);

    static readonly object Gate = new();
    /// <summary>Clips made or to be made, by the text of the recipe file that makes them.</summary>
    static readonly Dictionary<string, AudioClip[]> Made = new(StringComparer.Ordinal);
    /// <summary>The clips of each load that had new ones, made together once one of them is wanted.</summary>
    static readonly List<Batch> Batches = new();

    /// <summary>Where the making runs: on half the cores, for the loop over the recipes and the
    /// loops over tracks and bars inside them alike, so the game and its drawing keep the rest.</summary>
    static readonly ParallelOptions HalfTheCores = new()
    {
        TaskScheduler = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Math.Max(1, Environment.ProcessorCount / 2)).ConcurrentScheduler,
    };

    sealed class Loads { public LoadReport Last; }

    /// <summary>The last load into the world running on this thread.</summary>
    public static LoadReport LastLoad => World.Current?.State<Loads>().Last ?? default;

    /// <summary>How long the background took to make the last batch of clips it made.</summary>
    public static TimeSpan LastMakingTime { get; private set; }

    /// <summary>Reads every recipe file in <paramref name="folder"/> and registers every clip in
    /// <paramref name="world"/>'s clip table, those not made yet as pending clips; returns the clips.</summary>
    public static IReadOnlyList<AudioClip> Load(World world, string folder)
    {
        var clock = Stopwatch.StartNew();
        if (!Directory.Exists(folder)) throw new ContentException(folder, "", "", "the sound recipe folder does not exist");
        var files = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);

        var clips = new List<AudioClip>();
        int fresh = 0;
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
            Batch batch = null;
            for (int i = 0; i < files.Length; i++)
            {
                if (recipes[i] != null && !Made.ContainsKey(texts[i]))
                {
                    batch ??= new Batch();
                    Made[texts[i]] = batch.Add(recipes[i]);
                    fresh += recipes[i].Count;
                }
                clips.AddRange(Made[texts[i]]);
            }
            if (batch != null) Batches.Add(batch);
        }
        foreach (var clip in clips) world.Audio.Register(clip);
        world.State<Loads>().Last = new LoadReport(files.Length, clips.Count, fresh, clock.Elapsed);
        return clips;
    }

    /// <summary>Makes every clip loaded so far and waits for them (for tools and tests; the game
    /// never waits). False if that takes longer than <paramref name="timeout"/>.</summary>
    public static bool WaitUntilMade(TimeSpan timeout)
    {
        Batch[] all;
        lock (Gate) all = Batches.ToArray();
        var tasks = new Task[all.Length];
        for (int i = 0; i < all.Length; i++) tasks[i] = all[i].Start();
        return Task.WaitAll(tasks, timeout);
    }

    /// <summary>Clips to make together: the first one wanted starts them all in the background,
    /// itself first.</summary>
    sealed class Batch
    {
        readonly List<ClipRecipe> recipes = new();
        readonly List<AudioClip> targets = new();
        Task running;

        public AudioClip[] Add(List<ClipRecipe> list)
        {
            var clips = new AudioClip[list.Count];
            for (int i = 0; i < clips.Length; i++)
            {
                int index = targets.Count;
                clips[i] = AudioClip.Pending(list[i].Name, list[i].Rate, list[i].Frames, () => Start(index));
                recipes.Add(list[i]);
                targets.Add(clips[i]);
            }
            return clips;
        }

        public Task Start(int first = -1)
        {
            lock (this)
                return running ??= Task.Factory.StartNew(() =>
                {
                    var clock = Stopwatch.StartNew();
                    Make(recipes, targets, first);
                    LastMakingTime = clock.Elapsed;
                }, CancellationToken.None, TaskCreationOptions.None, HalfTheCores.TaskScheduler);
        }
    }

    /// <summary>Renders the recipes and waits for them; the clips come back in the recipes' order.</summary>
    public static AudioClip[] Make(IReadOnlyList<ClipRecipe> recipes)
    {
        var clips = new AudioClip[recipes.Count];
        for (int i = 0; i < clips.Length; i++) clips[i] = recipes[i].Pending();
        Make(recipes, clips, -1);
        return clips;
    }

    /// <summary>Renders each recipe into its pending clip on half the cores: the one at
    /// <paramref name="first"/> (the one asked for) first, then the smallest first, so the short
    /// effects are ready soon and a long loop nobody needs yet comes last. A recipe that fails to
    /// render leaves its clip silent and says so on the error stream.</summary>
    static void Make(IReadOnlyList<ClipRecipe> recipes, IReadOnlyList<AudioClip> targets, int first)
    {
        var order = new int[recipes.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
            a == first || b == first ? (a == first ? -1 : 0) + (b == first ? 1 : 0)
            : recipes[a].Cost != recipes[b].Cost ? recipes[a].Cost.CompareTo(recipes[b].Cost) : a.CompareTo(b));
        int next = -1;
        Parallel.For(0, order.Length, HalfTheCores, _ =>
        {
            // each pass takes the next recipe in order, whichever worker runs it
            int index = order[Interlocked.Increment(ref next)];
            var recipe = recipes[index];
            float[] samples;
            try { samples = recipe.Render(HalfTheCores).Samples; }
            catch (Exception e)
            {
                Console.Error.WriteLine($"sound '{recipe.Name}' could not be made and stays silent: {e.GetType().Name}: {e.Message}");
                samples = Array.Empty<float>();
            }
            targets[index].Fill(samples);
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
        try { return BoundedFile.ReadText(file, BoundedFile.ContentLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new ContentException(file, "", "", $"cannot read the file: {e.Message}", e);
        }
    }
}

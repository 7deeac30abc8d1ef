using System.Diagnostics;
using FistStreet.Engine;
using FistStreet.Engine.Audio.Synth;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Presentation;

namespace FistStreet.Bench;

/// <summary>
/// What the game's sounds cost at start-up: every recipe of content/sound read and registered the
/// first time in the process (JIT compilation included, as when the game starts; the game waits
/// for this only), the background's making of them all, then made again
/// with everything compiled (the median of three), then a load that finds every clip made; and the
/// managed memory the first making allocates (buffers that pass included). With
/// FISTSTREET_SOUND_WAVS set to a folder, every clip is also written there as a WAV file to listen to.
/// </summary>
static class SoundBench
{
    public static void Run(Action<string, double, string> figure)
    {
        var folder = ContentRoot.Resolve(SoundBank.FolderName);
        var world = new World(1, new GameLog { EchoToStderr = false });
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var clips = SoundBank.Load(world, folder);
        var cold = SoundBank.LastLoad;
        SoundBank.WaitUntilMade(TimeSpan.FromMinutes(5)); // the clips are made in the background
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        SoundBank.Load(world, folder);
        var cached = SoundBank.LastLoad;

        var recipes = new List<ClipRecipe>();
        foreach (var file in Directory.GetFiles(folder, "*.json")) recipes.AddRange(SoundRecipeLoader.LoadFile(file));
        var warm = new double[3];
        for (int i = 0; i < warm.Length; i++)
        {
            var clock = Stopwatch.StartNew();
            SoundBank.Make(recipes);
            warm[i] = clock.Elapsed.TotalMilliseconds;
        }
        Array.Sort(warm);

        double seconds = 0;
        foreach (var c in clips) seconds += c.Length;
        figure("sound.startup_ms", cold.Elapsed.TotalMilliseconds, "ms");
        figure("sound.background_make_ms", SoundBank.LastMakingTime.TotalMilliseconds, "ms");
        figure("sound.warm_make_ms", warm[1], "ms");
        figure("sound.cached_load_ms", cached.Elapsed.TotalMilliseconds, "ms");
        figure("sound.clips", cold.Clips, "clips");
        figure("sound.audio_seconds", seconds, "s");
        figure("sound.startup_allocated_mib", allocated / (1024.0 * 1024.0), "MiB"); // every thread's, passing buffers included
        GC.Collect(); // leave the figures after this one a clean heap

        var wavs = Environment.GetEnvironmentVariable("FISTSTREET_SOUND_WAVS");
        if (string.IsNullOrEmpty(wavs)) return;
        Directory.CreateDirectory(wavs);
        foreach (var c in clips)
            WavFile.Write(Path.Combine(wavs, c.Name.EndsWith(".wav", StringComparison.Ordinal) ? c.Name : c.Name + ".wav"), c);
        Console.Error.WriteLine($"bench: {clips.Count} clips written to {wavs}");
    }
}

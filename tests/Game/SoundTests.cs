using FistStreet.Engine;
using FistStreet.Engine.Audio;
using FistStreet.Game.Level;
using FistStreet.Game.Presentation;
using FistStreet.Game.Sandbox;
using Xunit;

namespace FistStreet.Tests.Game;

public class SoundTests
{
    static World LoadedStreet()
    {
        var world = new World(log: new GameLog { EchoToStderr = false });
        new StreetGame().Load(world);
        return world;
    }

    static string SoundFolder => new StreetContent().SoundFolder;

    /// <summary>Every clip the game names, as it names them.</summary>
    public static readonly string[] GameClips =
    {
        "14_sound_HardPunch3.wav", "19_sound_Ground4.wav", "24_sound_GoodSmack1.wav", "30_sound_explosion6",
        "1_sound_trucks_moving", "传送", "喷火音效", "拍篮球", "摩托车", "爆炸碎石", "直升机", "瞬间移动", "释放魔法火焰术2",
        "punch_whoosh", "punch_light", "punch_heavy", "kick_whoosh", "music_street", "music_boss",
    };

    static readonly string[] Loops = { "直升机", "music_street", "music_boss" };

    [Fact]
    public void After_the_level_loads_every_clip_the_game_plays_is_in_the_clip_table()
    {
        var world = LoadedStreet();
        var played = new List<string>(GameClips);
        foreach (var feature in LevelContract.Features) played.AddRange(feature.Sounds);
        var missing = played.Where(n => !world.Audio.TryGetClip(n, out _)).ToList();
        Assert.True(missing.Count == 0, "missing clips: " + string.Join(", ", missing));
        Assert.Equal(GameClips.OrderBy(n => n, StringComparer.Ordinal), world.Audio.ClipNames.OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void Every_clip_peaks_near_minus_one_dB_and_one_shots_start_and_end_silent()
    {
        var world = LoadedStreet();
        foreach (var name in GameClips)
        {
            world.Audio.TryGetClip(name, out var clip);
            var s = clip.Samples;
            Assert.True(s.Length > clip.SampleRate / 20, $"{name}: only {s.Length} samples");
            Assert.InRange(Mix.GainToDb(Mix.Peak(s)), -1.05f, -0.95f);
            Assert.True(Mix.Rms(s) > 0.02f, $"{name} is nearly silent");
            if (Loops.Contains(name)) continue;
            Assert.True(Math.Abs(s[0]) < 1e-3f && Math.Abs(s[^1]) < 1e-3f, $"{name} starts at {s[0]} and ends at {s[^1]}");
        }
    }

    [Fact]
    public void The_music_loops_last_their_bars_and_every_loop_runs_on_without_a_jump()
    {
        var world = LoadedStreet();
        foreach (var file in Directory.GetFiles(SoundFolder, "*.json"))
            foreach (var recipe in SoundRecipeLoader.LoadFile(file))
            {
                world.Audio.TryGetClip(recipe.Name, out var clip);
                if (recipe is MusicRecipe m)
                    Assert.Equal((int)Math.Round(m.Bars * m.BeatsPerBar * 60.0 / m.Tempo * clip.SampleRate), clip.Samples.Length);
                if (Loops.Contains(recipe.Name)) Engine.SynthTests.AssertSeamless(clip.Samples, recipe.Name);
            }
    }

    [Fact]
    public void Sounds_are_made_once_per_process_and_a_reload_only_reregisters_them()
    {
        var first = LoadedStreet();
        first.Audio.TryGetClip("14_sound_HardPunch3.wav", out var punch);

        var second = LoadedStreet();
        Assert.Equal(0, SoundBank.LastLoad.Synthesised);
        Assert.Equal(GameClips.Length, SoundBank.LastLoad.Clips);
        second.Audio.TryGetClip("14_sound_HardPunch3.wav", out var again);
        Assert.Same(punch, again);

        // A level reload reads the recipe files again and builds the same table.
        second.ReloadLevel();
        second.Frame();
        Assert.Equal(0, SoundBank.LastLoad.Synthesised);
        Assert.True(second.Audio.TryGetClip("music_boss", out _));
    }

    static string TempFolder(params (string file, string text)[] files)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fiststreet-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (var (file, text) in files) File.WriteAllText(Path.Combine(dir, file), text);
        return dir;
    }

    static string Blip(string name, float freq) =>
        $$"""{ "sounds": [ { "name": "{{name}}", "layers": [ { "wave": "sine", "freq": {{freq}}, "env": { "decay": 0.05 } } ] } ] }""";

    [Fact]
    public void An_edited_recipe_file_is_made_again_and_the_others_are_not()
    {
        var dir = TempFolder(("a.json", Blip("a", 300)), ("b.json", Blip("b", 400)));
        try
        {
            var world = new World(log: new GameLog { EchoToStderr = false });
            SoundBank.Load(world, dir);
            world.Audio.TryGetClip("b", out var b);
            File.WriteAllText(Path.Combine(dir, "a.json"), Blip("a", 350));
            SoundBank.Load(world, dir);
            Assert.Equal(1, SoundBank.LastLoad.Synthesised);
            world.Audio.TryGetClip("b", out var bAgain);
            Assert.Same(b, bAgain);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_broken_or_clashing_recipe_file_is_named_and_nothing_is_registered()
    {
        var dir = TempFolder(("a.json", Blip("a", 300)), ("b.json", Blip("a", 400)));
        try
        {
            var world = new World(log: new GameLog { EchoToStderr = false });
            var e = Assert.Throws<ContentException>(() => SoundBank.Load(world, dir));
            Assert.Equal(Path.Combine(dir, "b.json"), e.File);
            Assert.Equal("sound 'a'", e.ObjectPath);
            Assert.Contains("a.json makes a clip named 'a' too", e.Problem);

            File.WriteAllText(Path.Combine(dir, "b.json"), Blip("b", 400).Replace("\"decay\"", "\"decline\""));
            e = Assert.Throws<ContentException>(() => SoundBank.Load(world, dir));
            Assert.Equal(Path.Combine(dir, "b.json"), e.File);
            Assert.Equal("layers[0].env.decline", e.Field);
            Assert.Empty(world.Audio.ClipNames);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_sandbox_puppet_jabs_with_the_games_light_punch()
    {
        var world = new World(log: new GameLog { EchoToStderr = false });
        new SandboxGame().Load(world);
        var rig = world.FindComponent<SandboxRig>();
        Assert.Equal(SandboxGame.JabSound, rig.Voice.Clip?.Name);
    }
}

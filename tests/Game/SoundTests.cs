/*
 * Checks the game's sounds from recipe file to playback: that loading fills a world's clip table
 * with clips of the right names, loudness and length, and that audio sources and the audio center
 * play them over game time. The tests on the real street go through LoadedStreet, which loads the
 * game and waits for synthesis, while the caching and error tests run SoundBank on small recipe
 * folders from TempFolder and Blip. The audio center tests build a tiny level through
 * LevelWithClips and then reach the center through the static DataBase.AudioCenter. SoundBank
 * keeps its results and its LastLoad counts in static state that outlives a World, so those counts
 * must be read right after the load they describe.
 */
using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Audio.Synth;
using FistStreet.Game.Core;
using FistStreet.Game.Level;
using FistStreet.Game.Presentation;
using FistStreet.Game.Sandbox;
using Xunit;

namespace FistStreet.Tests.Game;

public class SoundTests
{
    /// <summary>
    /// The wait comes before the world is handed out because clips can still be in the making when
    /// Load returns, and tests that read samples need them finished. Two minutes is the limit for
    /// the whole wait, after which the calling test fails here.
    /// </summary>
    static World LoadedStreet()
    {
        var world = new World(log: new GameLog { EchoToStderr = false });
        new StreetGame().Load(world);
        Assert.True(SoundBank.WaitUntilMade(TimeSpan.FromMinutes(2)), "the sounds were not made");
        return world;
    }

    static string SoundFolder => new StreetContent().SoundFolder;

    /// <summary>Every clip the game names, as it names them.</summary>
    public static readonly string[] GameClips =
    {
        "14_sound_HardPunch3.wav", "19_sound_Ground4.wav", "24_sound_GoodSmack1.wav", "30_sound_explosion6",
        "1_sound_trucks_moving", "传送", "喷火音效", "拍篮球", "摩托车", "爆炸碎石", "直升机", "瞬间移动", "释放魔法火焰术2",
        "punch_whoosh", "punch_light", "punch_heavy", "kick_whoosh", "dash_whoosh", "throw_whoosh", "music_street", "music_boss",
    };

    /// <summary>
    /// These clips repeat, so the tests hold them to other rules than one-shots: a lower peak, no
    /// silent ends, and a join without a jump.
    /// </summary>
    static readonly string[] Loops = { "music_street", "music_boss" };

    [Fact]
    public void After_the_level_loads_every_clip_the_game_plays_is_in_the_clip_table()
    {
        var world = LoadedStreet();
        var played = new List<string>(GameClips);
        foreach (var feature in LevelContract.Features) played.AddRange(feature.Sounds);
        var missing = played.Where(n => !world.Audio.TryGetClip(n, out _)).ToList();
        Assert.True(missing.Count == 0, "missing clips: " + string.Join(", ", missing));
        // The first check only finds missing clips. Comparing both sorted lists also fails on a
        // clip that is registered but not listed in GameClips, so a new recipe needs its name
        // added there.
        Assert.Equal(GameClips.OrderBy(n => n, StringComparer.Ordinal), world.Audio.ClipNames.OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void Effects_peak_near_minus_one_dB_the_music_under_them_and_one_shots_start_and_end_silent()
    {
        var world = LoadedStreet();
        foreach (var name in GameClips)
        {
            world.Audio.TryGetClip(name, out var clip);
            var s = clip.Samples;
            // A twentieth of a second is the shortest length allowed: at 44100 samples per second
            // a clip needs more than 2205 samples.
            Assert.True(s.Length > clip.SampleRate / 20, $"{name}: only {s.Length} samples");
            float peak = Loops.Contains(name) ? -8 : -1;
            Assert.InRange(Mix.GainToDb(Mix.Peak(s)), peak - 0.05f, peak + 0.05f);
            // A single spike could meet the peak check alone, so the RMS level shows there is
            // sound through the clip as well.
            Assert.True(Mix.Rms(s) > 0.02f, $"{name} is nearly silent");
            if (Loops.Contains(name)) continue;
            // A one-shot that begins or ends away from zero would click, so both end samples must
            // lie within 0.001 of it.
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
                // The length follows from the recipe's own numbers: 8 bars of 4 beats at tempo 120
                // would be 8 * 4 * 60 / 120 = 16 seconds, or 705600 samples at 44100. The match is
                // exact, since even a few samples too many or too few would shift the beat at each
                // repeat.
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
        // The first load has already made the clips, whichever test ran before, so the second must
        // synthesise none yet still register the full set.
        Assert.Equal(0, SoundBank.LastLoad.Synthesised);
        Assert.Equal(GameClips.Length, SoundBank.LastLoad.Clips);
        second.Audio.TryGetClip("14_sound_HardPunch3.wav", out var again);
        // Compares references, not samples: both worlds must share one clip object.
        Assert.Same(punch, again);

        // A level reload reads the recipe files again and builds the same table.
        second.ReloadLevel();
        second.Frame();
        Assert.Equal(0, SoundBank.LastLoad.Synthesised);
        Assert.True(second.Audio.TryGetClip("music_boss", out _));
    }

    /// <summary>
    /// Writes the given files into a new folder under the temp path. The Guid keeps runs apart, and
    /// the caller deletes the folder, which the tests do in a finally block so that it goes even
    /// when an assertion fails.
    /// </summary>
    static string TempFolder(params (string file, string text)[] files)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fiststreet-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (var (file, text) in files) File.WriteAllText(Path.Combine(dir, file), text);
        return dir;
    }

    /// <summary>
    /// A minimal one-layer recipe. With the two dollar signs only doubled braces are filled in, so
    /// single ones stay as JSON. Changing freq alone is enough to make a different recipe under the
    /// same name.
    /// </summary>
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
            Assert.Equal(2, SoundBank.LastLoad.Synthesised);
            world.Audio.TryGetClip("b", out var b);
            // Only the frequency in a.json changes, from 300 to 350, so the next load must make
            // one clip and hand back the same object for b.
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
            // The clash is blamed on the later file, b.json, while the message names a.json as the
            // other side.
            Assert.Equal(Path.Combine(dir, "b.json"), e.File);
            Assert.Equal("sound 'a'", e.ObjectPath);
            Assert.Contains("a.json makes a clip named 'a' too", e.Problem);

            File.WriteAllText(Path.Combine(dir, "b.json"), Blip("b", 400).Replace("\"decay\"", "\"decline\""));
            e = Assert.Throws<ContentException>(() => SoundBank.Load(world, dir));
            Assert.Equal(Path.Combine(dir, "b.json"), e.File);
            Assert.Equal("layers[0].env.decline", e.Field);
            // Checked after both failed loads into the same world: a.json is valid by itself, yet
            // its clip must not be registered when another file fails.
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

    // ------------------------------------------------------------------ the audio center

    /// <summary>A small level with an audio center that lists the given clips.</summary>
    static TestLevel LevelWithClips(params AudioClip[] clips)
    {
        var level = new TestLevel((l, _) => l.World.Find("AudioCenter").GetComponent<AudioCenter>().Audios.AddRange(clips));
        level.Frames(1);
        return level;
    }

    [Fact]
    public void Sounds_play_by_name_on_their_own_objects_for_5_seconds()
    {
        var level = LevelWithClips(new AudioClip("拍篮球", new float[4410], 44100));
        var audio = DataBase.AudioCenter;
        Assert.True(audio.isinit);

        var a = audio.PlaySound("拍篮球");
        var b = audio.PlaySound("拍篮球", new Vector3(40, 0, 0));   // no hero: full volume
        var missing = audio.PlaySound("no such clip");
        audio.PlaySound("no such clip");

        Assert.NotSame(a.SceneObject, b.SceneObject);
        Assert.Equal("SoundFx", a.SceneObject.Name);
        Assert.Null(a.Transform.Parent);
        Assert.Equal("3DSoundFx", b.SceneObject.Name);
        Assert.Equal(new Vector3(40, 0, 0), b.Transform.Position);
        Assert.True(a.IsPlaying && b.IsPlaying);
        Assert.False(missing.IsPlaying);
        Assert.Equal(1, level.World.Log.Lines.Count(l => l.Contains("no such clip")));
        b.Volume = 0.2f;
        Assert.Equal(0.2f, b.Volume);
        Assert.Contains(level.World.Audio.Commands, c => c.Kind == AudioCommandKind.Volume && c.Volume == 0.2f);
        // Objects must live 5 seconds, which is 300 frames at 60 per second. They are still there
        // after 298 and gone after 302, leaving a little room around the exact frame. The clip
        // itself lasts just 0.1 seconds, so its end does not decide this.
        level.Frames(298);
        Assert.False(a.SceneObject.IsDestroyed);
        level.Frames(4);
        Assert.True(a.SceneObject.IsDestroyed && b.SceneObject.IsDestroyed && missing.SceneObject.IsDestroyed);
        Assert.Contains(level.World.Audio.Commands, c => c.Kind == AudioCommandKind.Stop);
    }

    /// <summary>
    /// The expected volume is full up to 10 units and 10 / distance at the far case: 10 / 40 =
    /// 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(10f, 1f)]
    [InlineData(40f, 0.25f)]
    public void Positional_sounds_fall_off_beyond_10_units_from_the_hero(float distance, float volume)
    {
        var level = LevelWithClips(new AudioClip("x", new float[100], 44100));
        var hero = level.World.CreateObject("Player").AddComponent<FistStreet.Game.Hero.Player>();
        hero.Enabled = false;
        // The hero stands away from the origin so that measuring from the origin would fail: at
        // distance 0 the sound is about 11.2 units from it, which would give roughly 0.89 instead
        // of 1.
        hero.Transform.Position = new Vector3(5, -10, 0);
        var s = DataBase.AudioCenter.PlaySound("x", new Vector3(5 + distance, -10, 0));
        Assert.Equal(volume, s.Volume, 5);
    }

    [Fact]
    public void A_clip_listed_twice_keeps_its_first_and_says_so()
    {
        var first = new AudioClip("dup", new float[10], 44100);
        var level = LevelWithClips(first, new AudioClip("dup", new float[20], 44100));
        Assert.Same(first, DataBase.AudioCenter.AudioClips["dup"]);
        Assert.True(level.Logged("lists the clip 'dup' twice"));
    }

    [Fact]
    public void The_street_lists_every_sound_the_game_plays_and_the_camera_starts_the_street_music()
    {
        var world = LoadedStreet();
        world.Frame();
        var center = world.FindComponent<AudioCenter>();
        foreach (var feature in LevelContract.Features)
            foreach (var name in feature.Sounds)
                Assert.True(center.AudioClips.ContainsKey(name), $"AudioCenter.Audios lacks '{name}' ({feature.Name} plays it)");

        var camera = world.Find("Main Camera").Transform;
        var normal = camera.Find("NormalMusic").SceneObject.GetComponent<AudioSource>();
        var boss = camera.Find("BossMusic").SceneObject.GetComponent<AudioSource>();
        Assert.Equal(("music_street", true), (normal.Clip.Name, normal.Loop));
        Assert.Equal(("music_boss", true), (boss.Clip.Name, boss.Loop));
        world.Frame();
        Assert.True(normal.IsPlaying);
        Assert.False(boss.IsPlaying);
        Assert.Contains(world.Audio.Commands, c => c.Kind == AudioCommandKind.Play && c.Clip == normal.Clip && c.Loop);
    }

    [Fact]
    public void A_sound_still_being_made_plays_for_its_length_in_game_time_all_the_same()
    {
        var world = new World(log: new GameLog { EchoToStderr = false });
        var source = world.CreateObject("s").AddComponent<AudioSource>();
        // One second of sound whose samples are never supplied here, so its end can come only from
        // the declared length and game time.
        source.Clip = AudioClip.Pending("slow", 44100, 44100);
        source.Play();
        // 59 frames are just under a second and 61 just over, so the test does not depend on how
        // frame 60 rounds.
        for (int i = 0; i < 59; i++) world.Frame();
        Assert.True(source.IsPlaying);
        world.Frame(); world.Frame();
        Assert.False(source.IsPlaying);
    }
}

/*
 * Checks the effect viewer by loading it into a headless world and advancing that world by hand,
 * one frame per call. Tests that need a running viewer get a fresh world and its EffectStage from
 * OpenViewer, then act through keys, named buttons or the slider and read the stage, the scene
 * objects or the log. The catalogue rule is also tested on a small level held in memory. Tests
 * marked WindowFact draw real pixels, and EffectPixels isolates the effect by comparing drawings
 * with and without it. The last test runs the whole program and compares its report with a
 * headless replay of its recording.
 */
using System.Numerics;
using System.Text.Json;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Engine.Hosting;
using FistStreet.Game.EffectViewer;
using FistStreet.Game.Level;
using FistStreet.Game.Presentation;
using FistStreet.Tests.Desktop;
using Xunit;
using Image = FistStreet.Engine.Art.Image;

namespace FistStreet.Tests.Game;

/// <summary>The effect viewer (--effects) on the real level: which effects it shows, stepping
/// through them with the keys and the buttons, playing again, the orbit and the hue tint.</summary>
public class EffectViewerTests
{
    /// <summary>
    /// Size of the drawings compared pixel by pixel. EffectPixels looks at the middle half in each
    /// direction, 240 by 120, so its callers' limit of 400 pixels is out of 28,800.
    /// </summary>
    const int W = 480, H = 240;

    /// <summary>
    /// The one frame played here belongs to the opening: on return the first effect is already on
    /// show, at index 0 with one play counted, which the stepping test builds on.
    /// </summary>
    static (World World, EffectStage Stage) OpenViewer()
    {
        var world = new World(log: new GameLog { EchoToStderr = false });
        world.Input.SetScreenSize(1440, 720);
        new EffectViewerGame().Load(world);
        world.Frame();
        return (world, world.FindComponent<EffectStage>());
    }

    static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Frame();
    }

    /// <summary>
    /// Press and release each get a frame of their own, so that two taps of the same key in a row
    /// are seen as two presses. Tests that count frames must reckon two more for each tap.
    /// </summary>
    static void Tap(World world, Key key)
    {
        world.Input.SetKey(key, true);
        world.Frame();
        world.Input.SetKey(key, false);
        world.Frame();
    }

    /// <summary>
    /// The bound allows one tap more than there are effects, which is a full lap. A name that is
    /// not shown therefore ends in the failed assertion below and not in an endless loop.
    /// </summary>
    static void StepTo(World world, EffectStage stage, string name)
    {
        for (int i = 0; i <= stage.Effects.Count && stage.Current.Name != name; i++) Tap(world, Key.Right);
        Assert.Equal(name, stage.Current.Name);
    }

    /// <summary>
    /// Checks the selection from both sides, because a catalogue that took in too much would pass a
    /// test for wanted names alone.
    /// </summary>
    [Fact]
    public void The_effects_are_the_levels_effect_templates_and_no_fighter_prop_or_pick_up()
    {
        var (world, stage) = OpenViewer();
        Assert.False(FistStreet.Game.Core.DataBase.GameBegin);
        var names = stage.Effects.ConvertAll(e => e.Name);

        // Everything in the effect files, and the effects other files hold that the level names.
        var plan = new StreetContent().ReadPlan(world);
        // Goes from the plan to the viewer: a template from one of the effect files that is not
        // shown fails here by name, so an effect added to those files is covered without touching
        // the test.
        foreach (var t in plan.Templates)
            if (EffectCatalogue.EffectFiles.Contains(EffectCatalogue.FileName(t))) Assert.Contains(t.Name, names);
        foreach (var named in new[] { "盾", "爆炸", "拳头烟雾", "attackfx1", "attackfx2", "attackfx3" }) Assert.Contains(named, names);
        foreach (var notAnEffect in new[] { "Player", "Boss", "医疗包", "Sword", "crate", "walker", "walker_green" })
            Assert.DoesNotContain(notAnEffect, names);
        // StepTo finds an effect by its name, so two effects sharing one would make it stop at
        // whichever comes first.
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Empty(world.Log.Lines);
    }

    /// <summary>A later stretch's effect shows once the level lists it or it ends itself as effects
    /// do, with no code for it; one that needs a scene object of the street is left out with a line
    /// that names both.</summary>
    [Fact]
    public void An_effect_new_to_the_level_data_is_picked_up_and_one_tied_to_the_street_is_left_out()
    {
        const string life = "\"components\": [ { \"type\": \"EffectLife\", \"Life\": 1 } ]";
        // Each template stands for one case. "spark" comes from the effects file; "八卦" is listed
        // in allFx; "unlisted" qualifies only through the EffectLife on its child. "tied" is
        // listed but its slider is an object of the street. "fighter" and "pickup" are listed too,
        // yet EnemyBase and Interactive rule them out, even with a lifetime. "plain" has neither a
        // listing nor a lifetime. The trailing commas are part of the input, so the reader has to
        // accept them.
        var source = new MemoryLevelSource()
            .Add("level.json", "{ \"include\": [\"effects.json\", \"stretch_new.json\"] }")
            .Add("effects.json", $"{{ \"templates\": [ {{ \"name\": \"spark\", {life} }} ] }}")
            .Add("stretch_new.json", $$"""
                {
                  "templates": [
                    { "name": "八卦", {{life}} },
                    { "name": "tied", "components": [ { "type": "BarFill", "slider": "Bar" } ] },
                    { "name": "fighter", "components": [ { "type": "EnemyBase" }, { "type": "EffectLife", "Life": 1 } ] },
                    { "name": "pickup", "components": [ { "type": "Interactive" } ] },
                    { "name": "plain" },
                    { "name": "unlisted", "children": [ { "name": "Art", {{life}} } ] },
                  ],
                  "objects": [
                    { "name": "Bar", "components": [ { "type": "UiSlider" } ] },
                    { "name": "Registry", "components": [ { "type": "DataCenter", "allFx": [
                      { "template": "八卦" }, { "template": "tied" }, { "template": "fighter" }, { "template": "pickup" } ] } ] },
                  ],
                }
                """);
        var plan = LevelReader.Read(source, "level.json", ComponentRegistry.Game, new LevelAssets());

        var cut = EffectCatalogue.Cut(plan);

        // The comparison includes the order: effects follow the templates as read, with the first
        // included file first.
        Assert.Equal(new[] { "spark", "八卦", "unlisted" }, cut.Effects.ConvertAll(e => e.Name));
        var line = Assert.Single(cut.LeftOut);
        Assert.Contains("'tied' (stretch_new.json)", line);
        Assert.Contains("'Bar'", line);
        Assert.Empty(cut.Plan.Roots);   // nothing of the street but its audio centre is built
        // A template left out must go from the plan as well as from the list, or building the plan
        // would still meet its reference to the missing "Bar".
        Assert.DoesNotContain(cut.Plan.Templates, t => t.Name == "tied");
    }

    [Fact]
    public void Keys_and_buttons_step_through_every_effect_and_wrap_round_at_both_ends()
    {
        // The button ways play two frames after the click, as many as a tap takes, so the checks
        // after a press see the same state whichever way was used.
        var ways = new (string Name, int Step, Action<World> Press)[]
        {
            ("right key", 1, w => Tap(w, Key.Right)),
            ("left key", -1, w => Tap(w, Key.Left)),
            ("Next effect", 1, w => { Assert.True(w.Ui.Click(EffectViewerUi.NextName)); Frames(w, 2); }),
            ("Previous effect", -1, w => { Assert.True(w.Ui.Click(EffectViewerUi.PreviousName)); Frames(w, 2); }),
        };
        foreach (var way in ways)
        {
            // A new viewer for each way puts the index back to 0 and the play count back to 1,
            // which the sums below start from.
            var (world, stage) = OpenViewer();
            int n = stage.Effects.Count;
            Assert.True(n > 10, $"only {n} effects");
            Assert.Equal(0, stage.Index);
            // As many presses as there are effects make exactly one lap, so the wrap is crossed
            // once: on the last press going right, on the first going left.
            for (int i = 1; i <= n; i++)
            {
                var before = stage.Shown;
                way.Press(world);
                // In C# the remainder keeps the sign of the left side, hence the added n. With 12
                // effects, the first press left gives -1 % 12 = -1, then 11, the last effect; the
                // twelfth gives 0 again.
                int expected = ((way.Step * i) % n + n) % n;
                Assert.True(expected == stage.Index, $"{way.Name}, press {i}: effect {stage.Index}, expected {expected}");
                Assert.Equal(stage.Effects[expected].Name, stage.Shown.Name);
                Assert.False(SceneObject.Exists(before), $"{way.Name}: the clone of '{before.Name}' is still there");
            }
            Assert.Equal(0, stage.Index);
            // One play from opening the viewer and one for each of the n presses.
            Assert.Equal(n + 1, stage.Plays);
        }
    }

    [Fact]
    public void Play_again_brings_back_an_effect_that_has_ended_itself_and_replaces_one_still_playing()
    {
        var (world, stage) = OpenViewer();
        StepTo(world, stage, "血渍");   // lives 0.8 s
        // At 60 frames to the second this is a full second, longer than the effect lives.
        Frames(world, 60);
        Assert.False(stage.Playing);
        // Gives the text on screen time to follow the stage before it is read.
        Frames(world, 2);
        Assert.Contains("ended", world.Find("Detail").GetComponent<UiText>().Text);

        Tap(world, Key.Space);
        Assert.True(stage.Playing);
        Assert.Contains("playing", world.Find("Detail").GetComponent<UiText>().Text);

        // Only a few frames have passed since the replay, so this clone is still alive and the
        // button has to remove it instead of finding it gone.
        var first = stage.Shown;
        Assert.True(world.Ui.Click(EffectViewerUi.AgainName));
        world.Frame();
        Assert.False(SceneObject.Exists(first));
        Assert.True(stage.Playing);
        // A second root object of this name would mean that the replaced clone was left beside the
        // new one.
        Assert.Single(world.Objects, o => o.Name == "血渍" && o.Transform.Parent == null);
    }

    /// <summary>Every effect played in turn, some cut short and some left to end: none faults, and
    /// once they have all ended nothing they made is left.</summary>
    [Fact]
    public void Every_effect_plays_without_a_fault_and_leaves_nothing_behind()
    {
        var (world, stage) = OpenViewer();
        Frames(world, 600);   // the first effect (the hero's flash, which the game gives a lifetime) stays on show
        // The baseline includes the first effect, still on show. The count at the end is
        // comparable only because both laps finish on that same effect.
        int settled = world.LiveObjectCount;
        for (int lap = 0; lap < 2; lap++)
            for (int i = 0; i < stage.Effects.Count; i++)
            {
                Tap(world, Key.Right);
                // With the two frames of the tap, the first lap gives an effect 12 frames (0.2 s)
                // and so cuts short what lives longer; the second gives it 152, about two and a
                // half seconds.
                Frames(world, lap == 0 ? 10 : 150);
            }
        Assert.Equal(0, stage.Index);
        // Ten seconds for whatever the last steps set off to end before the objects are counted.
        Frames(world, 600);
        Assert.Equal(settled, world.LiveObjectCount);
        Assert.Empty(world.Log.Lines);
    }

    [Fact]
    public void The_camera_circles_the_effect_and_follows_one_that_flies_off()
    {
        var (world, stage) = OpenViewer();
        var camera = world.Camera;
        var angles = new List<float>();
        var distances = new List<float>();
        Vector2 centre = Vector2.Zero;
        // Exactly one turn of the orbit. The mean of the points is the centre only if they are
        // spread over the whole circle; part of a turn would pull it towards one side.
        int frames = (int)(EffectStage.OrbitSeconds * 60);
        var points = new List<Vector2>();
        for (int i = 0; i < frames; i++)
        {
            world.Frame();
            var p = camera.Transform.Position;
            points.Add(new Vector2(p.X, p.Y));
        }
        foreach (var p in points) centre += p / points.Count;
        foreach (var p in points)
        {
            distances.Add(Vector2.Distance(p, centre));
            // Atan2 gives -π to π. Adding π and dividing by π/2 numbers the quarters 0 to 3: an
            // angle of 0 becomes 2 and so falls in the third quarter.
            angles.Add(MathF.Atan2(p.Y - centre.Y, p.X - centre.X));
        }
        Assert.True(distances.Min() > 0.05f, $"the camera stands still (within {distances.Min()} of its centre)");
        Assert.True(distances.Max() - distances.Min() < 0.02f, "the camera's path is not a circle");
        // it goes once round: every quarter of the circle is passed through
        for (int quarter = 0; quarter < 4; quarter++)
            Assert.Contains(angles, a => (int)MathF.Floor((a + MathF.PI) / (MathF.PI / 2)) == quarter);

        StepTo(world, stage, "火拳");
        Frames(world, 30);
        var fist = stage.Shown.Transform.Position;
        Assert.True(fist.Length() > 5, $"the fire fist is still at {fist}");
        var view = camera.Transform.Position;
        // Sideways the fist must lie within the middle half of the view, so a camera that only
        // just keeps up fails before the fist leaves the picture.
        Assert.True(MathF.Abs(view.X - fist.X) < camera.HalfWidth * 0.5f && MathF.Abs(view.Y - fist.Y) < camera.OrthographicSize,
            $"the fist at {fist} is out of the view at {view}");
    }

    [Fact]
    public void The_hue_slider_tints_what_the_effect_draws_and_not_the_stage()
    {
        var (world, stage) = OpenViewer();
        var slider = world.Find(EffectViewerUi.HueName).GetComponent<UiSlider>();
        var effectSprites = new List<SpriteRenderer>();
        stage.Shown.GetComponentsInChildren(effectSprites);
        // Taken before the slider moves: the expected tint is worked out from these colours, since
        // the renderers' own colours are overwritten by it.
        var own = effectSprites.ConvertAll(r => r.Color);
        var floor = world.Find("Scenery");
        var scenery = new List<SpriteRenderer>();
        floor.GetComponentsInChildren(scenery);
        // Assert.All passes on an empty list, so without this the check that the scenery stays
        // white could pass with nothing to look at.
        Assert.NotEmpty(scenery);

        slider.Value = 0.5f;
        world.Frame();
        var tint = HueTint.Of(0.5f);
        // The expected colour is built with the sprite's own alpha, so tinting must not change how
        // transparent it is.
        for (int i = 0; i < effectSprites.Count; i++)
            Assert.Equal(HueTint.Apply(own[i], tint, own[i].A), effectSprites[i].Color);
        Assert.All(scenery, r => Assert.Equal(Colour.White, r.Color));

        // the tint goes with the effect to the next one and back off when the slider is at 0
        Tap(world, Key.Right);
        // Stepping replaces the clone, so the sprites have to be collected again. Comparing their
        // green directly with the tint's works because it is 1 untinted, as the last check
        // confirms.
        var next = new List<SpriteRenderer>();
        stage.Shown.GetComponentsInChildren(next);
        Assert.All(next, r => Assert.Equal(tint.G, r.Color.G / 1f, 2));
        slider.Value = 0;
        world.Frame();
        Assert.All(next, r => Assert.Equal(1f, r.Color.G, 2));
    }

    [Fact]
    public void The_option_runs_the_viewer_and_asking_for_two_scenes_is_refused_in_one_line()
    {
        // Runs the program's start-up inside the test: Choose picks the scene and passes on the
        // remaining arguments. The window factory throws, so a run that tried to open a window
        // would fail here instead of showing one.
        int Run(string[] args, out string err)
        {
            var make = FistStreet.Game.GameCatalog.Choose(args, out var rest);
            var stderr = new StringWriter();
            int code = HostProgram.Run(rest, make, (_, _) => throw new InvalidOperationException("no window here"), new StringWriter(), stderr);
            err = stderr.ToString();
            return code;
        }
        Assert.Equal(0, Run(new[] { "--headless", "--effects", "--frames", "3" }, out var err));
        Assert.Equal("", err);
        // The message is expected to name --sandbox first although --effects comes first in the
        // arguments.
        Assert.Equal(2, Run(new[] { "--effects", "--headless", "--frames", "3", "--sandbox" }, out err));
        Assert.Single(Host.Lines(err));
        Assert.Contains("--sandbox and --effects", err);
    }

    // ---------------------------------------------------------------- in the window

    /// <summary>The pixels of the middle half of the screen that the effect on show changes: the
    /// stage drawn with it and without it.</summary>
    static (int Changed, Vector3 Sum) EffectPixels(World world, EffectStage stage, Image without = null)
    {
        // No frame is played between the two drawings, so the effect and the camera stay at the
        // same moment and the difference comes from hiding the effect. A caller that passes its
        // own drawing skips the hiding.
        var with = WindowTests.DrawInWindow(world, W, H);
        if (without == null)
        {
            stage.Shown.SetActive(false);
            without = WindowTests.DrawInWindow(world, W, H);
            stage.Shown.SetActive(true);
        }
        int changed = 0;
        var sum = Vector3.Zero;
        for (int y = H / 4; y < 3 * H / 4; y++)
            for (int x = W / 4; x < 3 * W / 4; x++)
            {
                Rgba a = with.GetPixel(x, y), b = without.GetPixel(x, y);
                // Differences are summed over the three channels: 8 + 8 + 7 is ignored, 8 + 8 + 8
                // counts.
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 24) continue;
                changed++;
                // Adds up the colour as drawn with the effect, not the difference, so whatever
                // shows through a transparent effect is in the sum too.
                sum += new Vector3(a.R, a.G, a.B);
            }
        return (changed, sum);
    }

    [WindowFact]
    public void Every_effect_draws_in_the_middle_of_the_screen()
    {
        var (world, stage) = OpenViewer();
        var empty = new List<string>();
        for (int i = 0; i < stage.Effects.Count; i++)
        {
            Frames(world, 10);
            var (changed, _) = EffectPixels(world, stage);
            // Collects the failures rather than stopping at the first, so one run names all the
            // effects that draw too little.
            if (changed < 400) empty.Add($"{stage.Current.Name} ({changed} pixels)");
            Tap(world, Key.Right);
        }
        Assert.True(empty.Count == 0, "drawn too little near the middle: " + string.Join(", ", empty));
    }

    [WindowFact]
    public void The_hue_slider_tints_the_drawn_effect()
    {
        var (world, stage) = OpenViewer();
        var slider = world.Find(EffectViewerUi.HueName).GetComponent<UiSlider>();
        Frames(world, 10);
        // One drawing of the bare stage serves the untinted and both tinted measurements, so the
        // three sums are taken against the same background.
        stage.Shown.SetActive(false);
        var without = WindowTests.DrawInWindow(world, W, H);
        stage.Shown.SetActive(true);
        var (changed, own) = EffectPixels(world, stage, without);
        Assert.True(changed > 400, $"the effect draws only {changed} pixels");

        // Green keeps its green and loses red; violet keeps red and loses green.
        foreach (var (value, kept, lost) in new[] { (0.5f, 1, 0), (1f, 0, 1) })
        {
            slider.Value = value;
            world.Frame();
            var (_, tinted) = EffectPixels(world, stage, without);
            // Shares of the untinted sum are compared, not the raw sums, because the effect's own
            // red and green differ in strength. Channel 0 is red and 1 is green. A kept share of
            // 0.9 passes against a lost share of 0.6 but not against 0.75.
            float keptShare = tinted[kept] / own[kept], lostShare = tinted[lost] / own[lost];
            Assert.True(keptShare > lostShare + 0.2f, $"hue {value}: channel {kept} keeps {keptShare:0.00}, channel {lost} keeps {lostShare:0.00}");
        }
    }

    /// <summary>The program itself: --effects opens the viewer in a window, the buttons (clicked by
    /// name and pressed by a finger), the keys and the slider work it, what it shows is drawn, and
    /// its recording replays headless to the same report.</summary>
    [WindowFact]
    public void The_program_opens_the_viewer_with_its_option_and_its_recording_replays()
    {
        using var tmp = new TempFolder();
        // the buttons by name, the keys, a finger on "Play again", a drag along the hue slider
        var script = tmp.Write("in.txt", "5 click:NextEffect press\n10 right press\n15 confirm press\n20 left press\n25 right press\n"
            + "30 touch:0:720,78 press\n35 touch:0:1241,611 down\n37 touch:0:1300,611 move\n39 touch:0:1300,611 up\n");
        var (code, err) = Host.RunProgram(null, "--effects", "--frames", "60", "--mute", "--input", script, "--record", tmp.File("rec.txt"),
            "--report", tmp.File("report.json"), "--screenshot", tmp.File("shot.png"));
        Assert.True(code == 0, $"exit {code}: {err}");
        string window = File.ReadAllText(tmp.File("report.json"));
        using (var report = JsonDocument.Parse(window))
        {
            var effects = report.RootElement.GetProperty("effects");
            // The script goes 0, 1 (click), 2 (right), 2 (confirm plays again), 1 (left), 2
            // (right), 2 (finger on the button). That is six plays after the opening one, hence
            // index 2 and 7 plays.
            Assert.Equal(2, effects.GetProperty("index").GetInt32());
            Assert.Equal(7, effects.GetProperty("plays").GetInt32());
            Assert.True(effects.GetProperty("playing").GetBoolean());
            Assert.InRange(effects.GetProperty("hue").GetDouble(), 0.6, 0.7);
        }

        var shot = Image.DecodePng(File.ReadAllBytes(tmp.File("shot.png")));
        Assert.Equal((1440, 720), (shot.Width, shot.Height));
        var colours = new HashSet<Rgba>();
        // Every eighth pixel each way is enough to tell a drawn scene from a blank or nearly plain
        // window.
        for (int y = 0; y < shot.Height; y += 8)
            for (int x = 0; x < shot.Width; x += 8)
                colours.Add(shot.GetPixel(x, y));
        Assert.True(colours.Count > 50, $"the window shows only {colours.Count} colours");

        // The replay must run the same 60 frames as the window did, since the report describes the
        // state at the end.
        var replay = HeadlessRunner.Run(RunOptions.Parse(new[] { "--headless", "--frames", "60", "--input", tmp.File("rec.txt") }),
            FistStreet.Game.GameCatalog.Effects(), new GameLog { EchoToStderr = false });
        // Compares the whole text, so anything put in the report that depends on the window, the
        // clock or the machine would break this.
        Assert.Equal(window, System.Text.Encoding.UTF8.GetString(replay.Report));
    }
}

/*
 * Tests the way from level and content text to a running street. Small JSON texts go through
 * LevelReader into a LevelPlan, which LevelBuilder turns into objects inside World.LoadLevel, and
 * a broken text must end in a ContentException that tells file, object and field. Later tests take
 * the real content: LevelCheck runs over it, damaged copies of it are given to HostProgram, and
 * whole runs compare object paths and the hero's position. Read and SmallAssets serve the
 * in-memory tests, BrokenContent and RunProgram the ones on disk. A plan has to be read before it
 * can be built, and a built world needs frames before spawners and reloads show their effect.
 */
using System.Numerics;
using System.Text.Json;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Enemies;
using FistStreet.Game.Flow;
using FistStreet.Game.Level;
using Xunit;

namespace FistStreet.Tests.Game;

/// <summary>
/// The class keeps no fields but constants, so a test shares nothing with another through it. Tests
/// that write to the temp folder or copy the content delete what they made in a finally block.
/// BrokenContent and RunProgram are internal, so other tests of this assembly can call them too.
/// </summary>
public class LevelTests
{
    // ------------------------------------------------------------------ format texts

    [Theory]
    [InlineData("BEST {0}", null)]
    [InlineData("{0:D3} s, {{0}} shown as braces", null)]
    [InlineData("{0,-8}|{0:0000}", null)]
    [InlineData("NEW BEST!", null)]
    [InlineData("{1}", "{1}: the code gives this text 1 argument(s)")]
    [InlineData("{x}", "{x}: a hole names an argument by its number")]
    [InlineData("{0:D65}", "{0:D65}: a precision or count of digits must be at most 64")]
    [InlineData("{0:D0065}", "a precision or count of digits must be at most 64")]
    [InlineData("{0,65}", "{0,65}: the width must be a whole number of at most 64")]
    [InlineData("{0:00000000000000000}", "longer than 16 characters")]
    [InlineData("BEST }", "a '}' at 5 closes nothing")]
    [InlineData("BEST {0", "the '{' at 5 is not closed")]
    public void Format_texts_from_content_are_checked_against_the_arguments_the_code_gives(string format, string problem)
    {
        // The 1 is the count of arguments the code would pass, so {0} fits and {1} is already one
        // too far. A null result means the text is fine; otherwise it is the message to show.
        string found = FormatCheck.Problem(format, 1);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found ?? "(no problem)");
    }

    // ------------------------------------------------------------------ reading level files

    static LevelAssets SmallAssets()
    {
        // One sprite is all these levels know, so any other name, such as 'sign_big', must be
        // reported as unknown.
        var sprites = new SpriteLibrary();
        // The size matters: 4 / 100 = 0.04, just under the 0.05 that the TileStrip row without
        // spacing expects to be refused. A larger image or a smaller divisor here would make that
        // row fail.
        sprites.Register(new Sprite("dot", new Image(4, 4), 100, new Vector2(0.5f, 0.5f)));
        // The lookup answers null for a name it can't find, and the reader turns that null into
        // its "unknown sprite" problem rather than the lookup throwing by itself.
        return new LevelAssets().Add<Sprite>("sprite", n => sprites.TryGet(n, out var s) ? s : null, "sprites come from content/art");
    }

    /// <summary>
    /// Reads a level from memory, with no disk involved. The templates text is taken up only if the
    /// street text includes "templates.json"; that is why a row can define its own three-child
    /// Player while Hero is also supplied, and get the complaint about children instead of one
    /// about a duplicate name.
    /// </summary>
    static LevelPlan Read(string street, string templates = null)
    {
        var source = new MemoryLevelSource().Add("street.json", street);
        if (templates != null) source.Add("templates.json", templates);
        // Reading only makes a plan and creates no World, so the error tests need nothing but this
        // call. The registry decides which type names count as components: 'World' is a real type,
        // yet refused.
        return LevelReader.Read(source, "street.json", ComponentRegistry.Game, SmallAssets());
    }

    /// <summary>
    /// The hero reads his children by index, so both their number and their order count: Shadow is
    /// 0 and Fly is 4. The row that gives only three children is refused for the missing child 4.
    /// </summary>
    const string Hero = """
        { "templates": [ { "name": "Player", "components": [ { "type": "Player" } ],
            "children": [ { "name": "Shadow" }, { "name": "Hold" }, { "name": "Legs" }, { "name": "Upper" }, { "name": "Fly" } ] } ] }
        """;

    /// <summary>
    /// After the JSON, a row gives the file, the object path, the field and a part of the problem.
    /// Nested objects join their names with a slash, as in Street/Lamp, and a template's path
    /// starts with "template:". The field names the component type and then the field, with an
    /// index for a list entry, as in Base.SKill[2]; if the type itself is unknown it falls back to
    /// components[0].type.
    /// </summary>
    [Theory]
    // unknown component
    [InlineData("""{ "objects": [ { "name": "Street", "children": [ { "name": "Lamp", "components": [ { "type": "Lantern" } ] } ] } ] }""",
        "street.json", "Street/Lamp", "components[0].type", "unknown component type 'Lantern'")]
    // a type that exists but is no level component
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "World" } ] } ] }""",
        "street.json", "A", "components[0].type", "unknown component type 'World'")]
    // unknown field, and a property where a field is expected
    [InlineData("""{ "objects": [ { "name": "Crate", "components": [ { "type": "Body2D", "mass": 2 } ] } ] }""",
        "street.json", "Crate", "Body2D.mass", "no public field 'mass'")]
    [InlineData("""{ "objects": [ { "name": "R", "components": [ { "type": "SpriteRenderer", "Alpha": 0.5 } ] } ] }""",
        "street.json", "R", "SpriteRenderer.Alpha", "it is a property")]
    // wrong types
    [InlineData("""{ "objects": [ { "name": "Crate", "components": [ { "type": "Body2D", "Mass": "heavy" } ] } ] }""",
        "street.json", "Crate", "Body2D.Mass", "expected a number")]
    [InlineData("""{ "objects": [ { "name": "Crate", "components": [ { "type": "Body2D", "Constraints": "Frozen" } ] } ] }""",
        "street.json", "Crate", "Body2D.Constraints", "'Frozen' is not a BodyConstraints")]
    [InlineData("""{ "objects": [ { "name": "P", "components": [ { "type": "MapCenter", "Left": [1, 2] } ] } ] }""",
        "street.json", "P", "MapCenter.Left", "expected a number")]
    [InlineData("""{ "objects": [ { "name": "P", "components": [ { "type": "Base", "haveskill": 2.5 } ] } ] }""",
        "street.json", "P", "Base.haveskill", "expected a whole number")]
    [InlineData("""{ "objects": [ { "name": "P", "components": [ { "type": "Base", "SKill": [0, 1, "x"] } ] } ] }""",
        "street.json", "P", "Base.SKill[2]", "expected a whole number")]
    [InlineData("""{ "objects": [ { "name": "P", "position": [1, 2] } ] }""",
        "street.json", "P", "position", "expected a list of 3 numbers")]
    [InlineData("""{ "objects": [ { "name": "R", "components": [ { "type": "SpriteRenderer", "Color": "red" } ] } ] }""",
        "street.json", "R", "SpriteRenderer.Color", "expected a colour")]
    [InlineData("""{ "objects": [ { "name": "DC", "components": [ { "type": "DataCenter", "AllFx": {} } ] } ] }""",
        "street.json", "DC", "DataCenter.AllFx", "cannot be set from a level file")]
    // unknown keys and repeated keys are never ignored
    [InlineData("""{ "objects": [ { "name": "P", "postion": [0, 0, 0] } ] }""",
        "street.json", "P", "postion", "unknown key 'postion'")]
    [InlineData("""{ "objects": [ { "name": "P", "components": [ { "type": "MapCenter", "Left": 1, "Left": 2 } ] } ] }""",
        "street.json", "P", "MapCenter.Left", "given twice")]
    // unknown template, unknown sprite, broken paths
    [InlineData("""{ "objects": [ { "name": "Start", "components": [ { "type": "StreetSpawn", "template": { "template": "Hero" } } ] } ] }""",
        "street.json", "Start", "StreetSpawn.template", "unknown template 'Hero'")]
    [InlineData("""{ "objects": [ { "name": "Sign", "components": [ { "type": "SpriteRenderer", "Sprite": "sign_big" } ] } ] }""",
        "street.json", "Sign", "SpriteRenderer.Sprite", "unknown sprite 'sign_big'")]
    [InlineData("""{ "objects": [ { "name": "DC", "components": [ { "type": "DataCenter", "MapCenter": "Map" } ] } ] }""",
        "street.json", "DC", "DataCenter.MapCenter", "the scene has no object named 'Map'")]
    [InlineData("""{ "objects": [ { "name": "Map" }, { "name": "DC", "components": [ { "type": "DataCenter", "MapCenter": "Map" } ] } ] }""",
        "street.json", "DC", "DataCenter.MapCenter", "'Map' has no MapCenter component")]
    [InlineData("""{ "objects": [ { "name": "A" }, { "name": "A" }, { "name": "F", "components": [ { "type": "StreetSpawn", "template": "A" } ] } ] }""",
        "street.json", "F", "StreetSpawn.template", "2 objects named 'A'")]
    // duplicate template (across files) and a missing child the hero reads by index
    [InlineData("""{ "include": ["templates.json"], "templates": [ { "name": "Player" } ] }""",
        "street.json", "template:Player", "name", "duplicate template name 'Player'")]
    [InlineData("""{ "templates": [ { "name": "Player", "components": [ { "type": "Player" } ], "children": [ { "name": "Shadow" }, { "name": "Hold" }, { "name": "Body" } ] } ] }""",
        "street.json", "template:Player", "children", "reads child 4 (flight visual)")]
    // values that size work: a strip of zero-wide tiles, or one reaching far away, would never end
    [InlineData("""{ "objects": [ { "name": "Sky", "components": [ { "type": "TileStrip", "sprites": ["dot"], "scale": [0, 1], "to": 10 } ] } ] }""",
        "street.json", "Sky", "TileStrip.scale", "outside 0.01..1000")]
    [InlineData("""{ "objects": [ { "name": "Sky", "components": [ { "type": "TileStrip", "sprites": ["dot"], "spacing": 1, "from": -1e9, "to": 10 } ] } ] }""",
        "street.json", "Sky", "TileStrip.from", "outside")]
    [InlineData("""{ "objects": [ { "name": "Sky", "components": [ { "type": "TileStrip", "sprites": ["dot"], "spacing": 0.1, "to": 1000 } ] } ] }""",
        "street.json", "Sky", "TileStrip.to", "more than 2000 tiles")]
    [InlineData("""{ "objects": [ { "name": "Sky", "components": [ { "type": "TileStrip", "sprites": ["dot"], "to": 10 } ] } ] }""",
        "street.json", "Sky", "TileStrip.sprites[0]", "narrower than 0.05")]
    [InlineData("""{ "objects": [ { "name": "Sky", "components": [ { "type": "TileStrip", "to": 10 } ] } ] }""",
        "street.json", "Sky", "TileStrip.sprites", "no sprites")]
    // fields the code reads without looking: set, and long enough
    [InlineData("""{ "objects": [ { "name": "Start", "components": [ { "type": "StreetSpawn", "template": null } ] } ] }""",
        "street.json", "Start", "StreetSpawn.template", "is null")]
    [InlineData("""{ "objects": [ { "name": "Start", "components": [ { "type": "StreetSpawn" } ] } ] }""",
        "street.json", "Start", "StreetSpawn.template", "missing field")]
    [InlineData("""{ "objects": [ { "name": "P", "components": [ { "type": "Player", "SKill": [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] } ] } ] }""",
        "street.json", "P", "Player.SKill", "has 12 entries; the Player needs at least 13")]
    public void A_broken_level_names_file_object_and_field(string street, string file, string objectPath, string field, string problem)
    {
        // Throws accepts exactly ContentException, so a JSON or null error leaking out of the
        // reader fails the test. Hero goes along with every row but matters only to the one that
        // includes templates.json.
        var e = Assert.Throws<ContentException>(() => Read(street, Hero));
        Assert.Equal(file, e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        // File, object and field are compared whole, because they lead the level's author to the
        // place; the wording around the problem may grow without breaking the rows.
        Assert.Contains(problem, e.Problem);
    }

    /// <summary>
    /// BAD sits right after the fill value, so the text is no valid JSON until it is replaced, and
    /// a replacement has to bring its own leading comma. The constant shares its name with the
    /// Sprite type, but where a type is expected, as in new Sprite(...), C# still finds the type.
    /// </summary>
    const string Sprite = """{"name":"a","size":[10,10],"pivot":[0.5,0],"layers":[{"circle":[5,5,3],"fill":"#ffffff"BAD}]}""";

    /// <summary>
    /// The limits are on the work a value causes, not just on its size. In the music row 256 bars
    /// of 16 beats are 4096 beats, which at 40 a minute last 6144 s, far over the 300 s allowed,
    /// though no single value looks absurd.
    /// </summary>
    [Theory]
    // art: a blur or an outline costs its size on every row and column
    [InlineData("art", Sprite, ",\"blur\":1e9", "sprite 'a' layer 0", "layers[0].blur", "outside 0..256")]
    [InlineData("art", Sprite, ",\"outline\":{\"width\":5000}", "sprite 'a' layer 0", "layers[0].outline.width", "above the most, 256")]
    [InlineData("art", Sprite, ",\"shade\":{\"soft\":1e7}", "sprite 'a' layer 0", "layers[0].shade.soft", "outside 0..256")]
    // sound: a music loop is made whole at load, track by track
    [InlineData("sound", """{"music":[{"name":"m","tempo":40,"bars":256,"beatsPerBar":16}]}""", "", "music 'm'", "bars", "longer than the 300 s")]
    // animation: a loop of a millionth of a second wraps thousands of times a frame
    [InlineData("anim", """{"states":{"s":{"length":0.000001,"loop":true}}}""", "", "state 's'", "length", "at least 0.01 s")]
    [InlineData("anim", """{"states":{"s":{"length":1e9}}}""", "", "state 's'", "length", "longer than the 600 s")]
    public void Content_values_that_size_work_have_ranges(string kind, string json, string bad, string objectPath, string field, string problem)
    {
        // Only the art rows contain BAD; for the sound and animation rows the replacement finds
        // nothing and leaves the text as it was.
        json = json.Replace("BAD", bad);
        // The parse is wrapped in an Action so that it runs inside Assert.Throws and not here. Art
        // rows hold a single sprite and need the surrounding "sprites" list, while the others are
        // already whole documents. Any kind but "art" and "sound" is read as an animation, so a
        // new kind needs its own arm.
        Action read = kind switch
        {
            "art" => () => RecipeLoader.Parse($"{{\"sprites\": [{json}]}}", "test.json"),
            "sound" => () => FistStreet.Engine.Audio.Synth.SoundRecipeLoader.Parse(json, "test.json"),
            _ => () => AnimatorController.Parse(json, "test.json"),
        };
        var e = Assert.Throws<ContentException>(read);
        Assert.Equal("test.json", e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void A_level_has_at_most_twenty_thousand_objects()
    {
        // One object more than the limit is the smallest level that must fail. The count comes
        // from LevelReader.MaxObjects, so this test follows a changed limit; only the number in
        // its name would go stale.
        var objects = string.Join(", ", Enumerable.Repeat("""{ "name": "Crate" }""", LevelReader.MaxObjects + 1));
        // With two dollar signs only the doubled braces are a hole, so the single ones stay as
        // JSON.
        var e = Assert.Throws<ContentException>(() => Read($$"""{ "objects": [ {{objects}} ] }"""));
        // All the objects share one name at the top level, so the path is "Crate" whichever of
        // them goes over the limit.
        Assert.Equal("Crate", e.ObjectPath);
        Assert.Contains($"more than {LevelReader.MaxObjects} objects", e.Problem);
    }

    [Fact]
    public void Bad_json_and_missing_includes_name_the_file()
    {
        // The value after "name" is missing, so parsing fails before there is any object to name;
        // only the file and the kind of problem are checked.
        var e = Assert.Throws<ContentException>(() => Read("{ \"objects\": [ { \"name\": } ] }"));
        Assert.Equal("street.json", e.File);
        Assert.Contains("not valid JSON", e.Problem);

        // The error must name the file that could not be found, not street.json, which asked for
        // it.
        e = Assert.Throws<ContentException>(() => Read("""{ "include": ["props/crates.json"] }"""));
        Assert.Equal("props/crates.json", e.File);
    }

    [Fact]
    public void A_plan_builds_objects_fields_and_references_and_clones_point_at_their_own_parts()
    {
        // The first text is street.json and the second the templates it includes. The Fly child
        // refers to "..", its parent, and so sets up the check on clones at the end.
        var plan = Read("""
            {
              // comments and trailing commas are fine
              "include": ["templates.json"],
              "objects": [
                { "name": "Street", "position": [10, -8, 0], "scale": [2, 2, 1], "children": [
                    { "name": "Sign", "position": [12, -8, 0], "active": false,
                      "components": [ { "type": "SpriteRenderer", "Sprite": "dot", "Color": "#ff000080", "SortingOrder": -3 } ] },
                ] },
                { "name": "Start", "components": [ { "type": "StreetSpawn", "template": { "template": "Player" }, "positions": [[1, 2, 3]] } ] },
              ],
            }
            """, """
            { "templates": [ { "name": "Player", "tag": "Player", "components": [ { "type": "Player", "health": 200, "SKill": [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1] },
                                                                                  { "type": "lookatpoint", "distance": 4 } ],
                "children": [ { "name": "Shadow" }, { "name": "Hold" }, { "name": "Legs" }, { "name": "Upper" },
                              { "name": "Fly", "active": false, "components": [ { "type": "StreetSpawn", "template": ".." } ] } ] } ] }
            """);
        // The plan lists the files it was read from, the street first and then what it includes.
        Assert.Equal(new[] { "street.json", "templates.json" }, plan.Files);

        var world = new World();
        // The context is needed after loading to get from a planned template to the object built
        // for it, so the callback stores it in this variable. That works because LoadLevel has run
        // the callback by the time it returns.
        LevelBuilder.Context built = null;
        world.LoadLevel(w => built = LevelBuilder.Build(plan, w, ComponentRegistry.Game));
        // The sign is found by its bare name although it is inactive and lies under Street.
        var sign = world.Find("Sign");
        Assert.False(sign.ActiveSelf);
        Assert.Equal(new Vector3(12, -8, 0), sign.Transform.Position);
        // Positions in a level file are world positions, also for children. The sign is at x 12
        // under a parent at x 10 with scale 2, so its local x is (12 - 10) / 2 = 1. If the file's
        // value were taken as local, the sign would land at x 34.
        Assert.Equal(new Vector3(1, 0, 0), sign.Transform.LocalPosition);
        var r = sign.GetComponent<SpriteRenderer>();
        Assert.Equal("dot", r.Sprite.Name);
        Assert.Equal(-3, r.SortingOrder);
        // The last two hex digits of #ff000080 are the alpha: 80 is 128, and 128 / 255 is about
        // 0.502.
        Assert.Equal(128 / 255f, r.Color.A, 3);

        // A template is built as an object of its own, marked as a template, and references to it
        // lead to this one instance; hence Same below rather than a comparison of values.
        var template = built[plan.TemplatesByName["Player"]];
        Assert.True(template.IsTemplate);
        var spawn = world.Find("Start").GetComponent<StreetSpawn>();
        Assert.Same(template, spawn.template);
        // Single both checks that there is exactly one position and returns it.
        Assert.Equal(new Vector3(1, 2, 3), Assert.Single(spawn.positions));
        var hero = template.GetComponent<FistStreet.Game.Hero.Player>();
        Assert.Equal(200, hero.health);
        // Thirteen is the least the Player accepts, as the row with 12 entries shows, so the last
        // valid index is 12.
        Assert.Equal(13, hero.SKill.Length);
        Assert.Equal(1, hero.SKill[12]);

        // A reference inside a template leads, in each clone, to the clone's own part.
        var clone = world.Clone(template);
        // Child 4 is Fly, whose ".." must now mean the clone. Had the reference been copied as it
        // was, the clone's spawner would still point at the template.
        Assert.Same(clone, clone.Transform.GetChild(4).SceneObject.GetComponent<StreetSpawn>().template);
        // Cloning must leave the template's own reference alone, or the next clone would start
        // from a wrong one.
        Assert.Same(template, template.Transform.GetChild(4).SceneObject.GetComponent<StreetSpawn>().template);
    }

    // ------------------------------------------------------------------ the real street

    [Fact]
    public void The_street_passes_the_level_check()
    {
        // The problems are joined into the assert's message, so a failing run lists them all and
        // not just their count.
        var problems = LevelCheck.Run(new StreetContent());
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_check_reports_names_the_content_lacks()
    {
        // A made-up feature asks for one absent thing of each sort: an object, an effect, an
        // animation state, a parameter and an event. The last is written as state:method, so
        // "idle:Attack" asks that the state 'idle' has an event calling Attack. One run must
        // report all five, which shows that the check goes on after its first find.
        var missing = new LevelContract.Feature
        {
            Name = "test feature",
            Objects = new[] { "Button_Nowhere" },
            Templates = new[] { "彩虹" },
            States = new[] { new StateNames("Player", "Animator", new[] { "moonwalk" }, new[] { "dancing" }, new[] { "idle:Attack" }) },
        };
        var problems = LevelCheck.Run(new StreetContent(), new[] { missing });
        Assert.Contains(problems, p => p.Contains("no scene object named \"Button_Nowhere\""));
        Assert.Contains(problems, p => p.Contains("DataCenter.allFx") && p.Contains("\"彩虹\""));
        Assert.Contains(problems, p => p.Contains("hero.json: state 'moonwalk'"));
        Assert.Contains(problems, p => p.Contains("parameter 'dancing'"));
        Assert.Contains(problems, p => p.Contains("state 'idle': field 'events': no event calls Attack"));
    }

    /// <summary>A copy of the real content with one text replaced in one file (the text must be there).</summary>
    internal static string BrokenContent(string file, string find, string replace)
    {
        // The copy belongs to the caller, who must delete the returned folder.
        string root = FistStreet.Tests.Desktop.BrokenContentTests.CopyContent();
        string target = Path.Combine(root, file);
        string text = File.ReadAllText(target);
        // If the content is edited and the searched text is gone, Replace would change nothing and
        // the test would run on sound content; this assert stops it here with a clear reason.
        Assert.Contains(find, text);
        // Replace changes every occurrence, so the searched text should be long enough to fit only
        // the place meant.
        File.WriteAllText(target, text.Replace(find, replace));
        return root;
    }

    /// <summary>
    /// Runs the program's entry in this process and gives back its exit code and error output; the
    /// standard output is collected but dropped. The arguments must keep it without a window, as
    /// --check and --headless do, because the window factory throws.
    /// </summary>
    internal static (int code, string stderr) RunProgram(string contentRoot, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = HostProgram.Run(args, () => new StreetGame(new StreetContent(contentRoot)),
            (_, _) => throw new InvalidOperationException("no window in this test"), stdout, stderr);
        return (code, stderr.ToString());
    }

    /// <summary>
    /// Each row damages one text in a copy of the real content. The find text has to match the file
    /// to the letter, spaces included, so reformatting a content file means changing its row here
    /// as well.
    /// </summary>
    [Theory]
    // an animation event that reaches no method, and a curve on a part the hero lacks
    [InlineData("anim/hero.json", "[[0.5, \"StartBrain\"]]", "[[0.5, \"StartBrian\"]]", "no public method StartBrian()")]
    [InlineData("anim/hero.json", "\"Legs/ThighF/ShinF/ShoeF\": { \"rot\": [[0, 40]", "\"Legs/ThighF/ShinF/Shoe\": { \"rot\": [[0, 40]", "has no part 'Legs/ThighF/ShinF/Shoe'")]
    // a sound clip the hero plays
    [InlineData("sound/hits.json", "\"name\": \"24_sound_GoodSmack1.wav\"", "\"name\": \"24_sound_GoodSmack2.wav\"", "unknown sound clip '24_sound_GoodSmack1.wav'")]
    // the hero template cloning itself when it starts
    [InlineData("level/hero.json", "{ \"type\": \"ActiveBase\" },", "{ \"type\": \"ActiveBase\" }, { \"type\": \"StreetSpawn\", \"template\": \".\" },", "so every clone would clone it again")]
    // a fighter carrying a skill the hero's table lacks
    [InlineData("level/street.json", "\"bossmusic\": \"./BossMusic\" },", "\"bossmusic\": \"./BossMusic\" }, { \"type\": \"Base\", \"haveskill\": 13 },", "Base.haveskill': 13 is outside the hero's skill table (entries 0..12)")]
    // a camera holding music it does not have
    [InlineData("level/street.json", "\"bossmusic\": \"./BossMusic\"", "\"bossmusic\": \"./BossMusik\"", "BossMusik")]
    // a strip of zero-wide tiles (read errors stop both the same way)
    [InlineData("level/street.json", "\"scale\": [16.5, 1]", "\"scale\": [0, 1]", "TileStrip.scale")]
    public void The_game_refuses_at_load_what_the_check_refuses(string file, string find, string replace, string problem)
    {
        // Both runs below use the same damaged copy, so a difference in their answers can only
        // come from the program.
        string root = BrokenContent(file, find, replace);
        try
        {
            var (checkCode, checkErr) = RunProgram(root, "--check");
            Assert.Equal(HostProgram.ExitBadInput, checkCode);
            // Damage may cause several problems; only the first line is compared, so the check and
            // the load must find them in the same order.
            string line = checkErr.Split('\n')[0];
            Assert.StartsWith("check: ", line);
            Assert.Contains(problem, line);

            var (runCode, runErr) = RunProgram(root, "--headless", "--frames", "30");
            Assert.Equal(HostProgram.ExitBadInput, runCode);
            // The problem must read the same in both runs, with only the prefix changed: "check:
            // X" becomes "fiststreet: bad content: X".
            Assert.Equal("fiststreet: bad content: " + line.Substring("check: ".Length), runErr.Split('\n')[0]);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void A_spawner_inside_the_template_it_clones_clones_nothing()
    {
        // Nest clones Egg once, and "." makes the spawner inside Egg point at its own object. In
        // the clone that reference leads to the clone itself, so without a guard each new egg
        // would lay another.
        var plan = Read("""
            { "templates": [ { "name": "Egg", "components": [ { "type": "StreetSpawn", "template": ".", "positions": [[1, 0, 0]] } ] } ],
              "objects": [ { "name": "Nest", "components": [ { "type": "StreetSpawn", "template": { "template": "Egg" }, "positions": [[0, 0, 0]] } ] } ] }
            """);
        var log = new GameLog { EchoToStderr = false };
        var world = new World(log: log);
        world.LoadLevel(w => LevelBuilder.Build(plan, w, ComponentRegistry.Game));
        for (int i = 0; i < 30; i++) world.Frame();
        // After 30 frames exactly one live object may have the path "Egg"; a spawner cloning
        // itself would push the count up.
        Assert.Single(Names(world), n => n == "Egg");
    }

    /// <summary>
    /// Collects paths rather than bare names, so that an object under the wrong parent shows up as
    /// a difference. Destroyed objects can still be in the list and are left out; inactive ones are
    /// kept.
    /// </summary>
    static List<string> Names(World world)
    {
        var names = new List<string>();
        foreach (var o in world.Objects) if (!o.IsDestroyed) names.Add(o.Path);
        return names;
    }

    [Fact]
    public void A_reload_builds_the_same_objects_again()
    {
        var world = new World(log: new GameLog { EchoToStderr = false });
        new StreetGame().Load(world);
        // Objects may be created in the first frames, so both lists are taken after the same
        // number of frames of the level's life.
        for (int i = 0; i < 5; i++) world.Frame();
        var first = Names(world);
        // These two guard the comparison at the end, which would also hold if both loads had built
        // nothing.
        Assert.Contains("Opening/HeroArrival", first);
        Assert.Contains("Canvas/HealthFrame/HealthBar", first);

        // This only asks for the reload. Taking the names before the next frame has ended would
        // list the old level and prove nothing.
        world.ReloadLevel();
        world.Frame(); // the reload happens at the end of this frame
        for (int i = 0; i < 5; i++) world.Frame();
        // The host bridge is kept across the reload, so it now comes first.
        first.Sort(StringComparer.Ordinal);
        var again = Names(world);
        again.Sort(StringComparer.Ordinal);
        // Sorting drops the order but keeps duplicates, so an object left over from the first load
        // or built twice still makes the lists differ.
        Assert.Equal(first, again);
    }

    [Fact]
    public void A_scripted_run_takes_the_hero_where_the_script_walks_it()
    {
        // The hero climbs out at x -60 4.4 s after the start (frame 265), is knocked back 0.4 by his
        // arrival's hit and takes control three seconds later (frame 445); walking right for 120
        // frames is 100 fixed steps at 7 units a second: 14 units.
        string script = Path.Combine(Path.GetTempPath(), $"walk-right-{Environment.ProcessId}.txt");
        // The file name carries the process id, so test processes running side by side don't
        // overwrite each other's script. The key is held from 464 to 584, the 120 frames of
        // walking.
        File.WriteAllText(script, "# start, then walk right for 120 frames after the opening\n" + StreetScripts.WithStart("464 right down\n584 right up\n"));
        try
        {
            // The run goes on for 40 frames after the key is released, so a hero who kept walking
            // would end far beyond the expected place.
            var options = RunOptions.Parse(new[] { "--headless", "--frames", "624", "--input", script });
            var result = HeadlessRunner.Run(options, new StreetGame(), new GameLog { EchoToStderr = false });

            var hero = result.World.Find("Player");
            // -60 - 0.4 + 14 = -46.4. One fixed step moves him 14 / 100 = 0.14, so the tolerance
            // of 0.2 allows a single step more or less but not two.
            Assert.Equal(-46.4f, hero.Transform.Position.X, 0.2f);
            // Only right is pressed, so his height on the street must not drift; hence the much
            // tighter tolerance.
            Assert.Equal(-11f, hero.Transform.Position.Y, 0.001f);

            using var report = JsonDocument.Parse(result.Report);
            // The report is written from the run separately from the live object, so its position
            // is compared with the world's own and not with the expected number again.
            var reported = report.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == "Player");
            Assert.Equal(hero.Transform.Position.X, reported.GetProperty("position")[0].GetSingle(), 0.001f);
        }
        finally { File.Delete(script); }
    }
}

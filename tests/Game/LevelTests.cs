using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using System.Text.Json;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Level;
using Xunit;

namespace FistStreet.Tests.Game;

public class LevelTests
{
    // ------------------------------------------------------------------ reading level files

    static LevelAssets SmallAssets()
    {
        var sprites = new SpriteLibrary();
        sprites.Register(new Sprite("dot", new Image(4, 4), 100, new Vector2(0.5f, 0.5f)));
        return new LevelAssets().Add<Sprite>("sprite", n => sprites.TryGet(n, out var s) ? s : null, "sprites come from content/art");
    }

    static LevelPlan Read(string street, string templates = null)
    {
        var source = new MemoryLevelSource().Add("street.json", street);
        if (templates != null) source.Add("templates.json", templates);
        return LevelReader.Read(source, "street.json", ComponentRegistry.Game, SmallAssets());
    }

    const string Hero = """
        { "templates": [ { "name": "Player", "components": [ { "type": "Player" } ],
            "children": [ { "name": "Shadow" }, { "name": "Hold" }, { "name": "Legs" }, { "name": "Upper" }, { "name": "Fly" } ] } ] }
        """;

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
    [InlineData("""{ "objects": [ { "name": "Start", "components": [ { "type": "HeroSpawn", "hero": { "template": "Hero" } } ] } ] }""",
        "street.json", "Start", "HeroSpawn.hero", "unknown template 'Hero'")]
    [InlineData("""{ "objects": [ { "name": "Sign", "components": [ { "type": "SpriteRenderer", "Sprite": "sign_big" } ] } ] }""",
        "street.json", "Sign", "SpriteRenderer.Sprite", "unknown sprite 'sign_big'")]
    [InlineData("""{ "objects": [ { "name": "DC", "components": [ { "type": "DataCenter", "MapCenter": "Map" } ] } ] }""",
        "street.json", "DC", "DataCenter.MapCenter", "the scene has no object named 'Map'")]
    [InlineData("""{ "objects": [ { "name": "Map" }, { "name": "DC", "components": [ { "type": "DataCenter", "MapCenter": "Map" } ] } ] }""",
        "street.json", "DC", "DataCenter.MapCenter", "'Map' has no MapCenter component")]
    [InlineData("""{ "objects": [ { "name": "A" }, { "name": "A" }, { "name": "F", "components": [ { "type": "HeroSpawn", "hero": "A" } ] } ] }""",
        "street.json", "F", "HeroSpawn.hero", "2 objects named 'A'")]
    // duplicate template (across files) and a missing child the hero reads by index
    [InlineData("""{ "include": ["templates.json"], "templates": [ { "name": "Player" } ] }""",
        "street.json", "template:Player", "name", "duplicate template name 'Player'")]
    [InlineData("""{ "templates": [ { "name": "Player", "components": [ { "type": "Player" } ], "children": [ { "name": "Shadow" }, { "name": "Hold" }, { "name": "Body" } ] } ] }""",
        "street.json", "template:Player", "children", "reads child 4 (flight visual)")]
    public void A_broken_level_names_file_object_and_field(string street, string file, string objectPath, string field, string problem)
    {
        var e = Assert.Throws<ContentException>(() => Read(street, Hero));
        Assert.Equal(file, e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void Bad_json_and_missing_includes_name_the_file()
    {
        var e = Assert.Throws<ContentException>(() => Read("{ \"objects\": [ { \"name\": } ] }"));
        Assert.Equal("street.json", e.File);
        Assert.Contains("not valid JSON", e.Problem);

        e = Assert.Throws<ContentException>(() => Read("""{ "include": ["props/crates.json"] }"""));
        Assert.Equal("props/crates.json", e.File);
    }

    [Fact]
    public void A_plan_builds_objects_fields_and_references_and_clones_point_at_their_own_parts()
    {
        var plan = Read("""
            {
              // comments and trailing commas are fine
              "include": ["templates.json"],
              "objects": [
                { "name": "Street", "position": [10, -8, 0], "scale": [2, 2, 1], "children": [
                    { "name": "Sign", "position": [12, -8, 0], "active": false,
                      "components": [ { "type": "SpriteRenderer", "Sprite": "dot", "Color": "#ff000080", "SortingOrder": -3 } ] },
                ] },
                { "name": "Start", "components": [ { "type": "HeroSpawn", "hero": { "template": "Player" }, "position": [1, 2, 3] } ] },
              ],
            }
            """, """
            { "templates": [ { "name": "Player", "tag": "Player", "components": [ { "type": "Player", "health": 200, "SKill": [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1] },
                                                                                  { "type": "CameraFollowX", "target": "Hero" } ],
                "children": [ { "name": "Shadow" }, { "name": "Hold" }, { "name": "Legs" }, { "name": "Upper" },
                              { "name": "Fly", "active": false, "components": [ { "type": "HeroSpawn", "hero": ".." } ] } ] } ] }
            """);
        Assert.Equal(new[] { "street.json", "templates.json" }, plan.Files);

        var world = new World();
        LevelBuilder.Context built = null;
        world.LoadLevel(w => built = LevelBuilder.Build(plan, w, ComponentRegistry.Game));
        var sign = world.Find("Sign");
        Assert.False(sign.ActiveSelf);
        Assert.Equal(new Vector3(12, -8, 0), sign.Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), sign.Transform.LocalPosition);
        var r = sign.GetComponent<SpriteRenderer>();
        Assert.Equal("dot", r.Sprite.Name);
        Assert.Equal(-3, r.SortingOrder);
        Assert.Equal(128 / 255f, r.Color.A, 3);

        var template = built[plan.TemplatesByName["Player"]];
        Assert.True(template.IsTemplate);
        var spawn = world.Find("Start").GetComponent<HeroSpawn>();
        Assert.Same(template, spawn.hero);
        Assert.Equal(new Vector3(1, 2, 3), spawn.position);
        var hero = template.GetComponent<FistStreet.Game.Hero.Player>();
        Assert.Equal(200, hero.health);
        Assert.Equal(13, hero.SKill.Length);
        Assert.Equal(1, hero.SKill[12]);

        // A reference inside a template leads, in each clone, to the clone's own part.
        var clone = world.Clone(template);
        Assert.Same(clone, clone.Transform.GetChild(4).SceneObject.GetComponent<HeroSpawn>().hero);
        Assert.Same(template, template.Transform.GetChild(4).SceneObject.GetComponent<HeroSpawn>().hero);
    }

    // ------------------------------------------------------------------ the real street

    [Fact]
    public void The_street_passes_the_level_check()
    {
        var problems = LevelCheck.Run(new StreetContent());
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_check_reports_names_the_content_lacks()
    {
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
        for (int i = 0; i < 5; i++) world.Frame();
        var first = Names(world);
        Assert.Contains("Player", first);
        Assert.Contains("Canvas/HealthFrame/HealthBar", first);

        world.ReloadLevel();
        world.Frame(); // the reload happens at the end of this frame
        for (int i = 0; i < 5; i++) world.Frame();
        // The host bridge is kept across the reload, so it now comes first.
        first.Sort(StringComparer.Ordinal);
        var again = Names(world);
        again.Sort(StringComparer.Ordinal);
        Assert.Equal(first, again);
    }

    [Fact]
    public void A_scripted_run_takes_the_hero_where_the_script_walks_it()
    {
        // The hero appears at x -60 and takes control three seconds later (frame 180); walking
        // right for 120 frames is 100 fixed steps at 7 units a second: 14 units.
        string script = Path.Combine(Path.GetTempPath(), $"walk-right-{Environment.ProcessId}.txt");
        File.WriteAllText(script, "# start, then walk right for 120 frames after the opening\n" + StreetScripts.WithStart("200 right down\n320 right up\n"));
        try
        {
            var options = RunOptions.Parse(new[] { "--headless", "--frames", "360", "--input", script });
            var result = HeadlessRunner.Run(options, new StreetGame(), new GameLog { EchoToStderr = false });

            var hero = result.World.Find("Player");
            Assert.Equal(-46f, hero.Transform.Position.X, 0.2f);
            Assert.Equal(-11f, hero.Transform.Position.Y, 0.001f);

            using var report = JsonDocument.Parse(result.Report);
            var reported = report.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == "Player");
            Assert.Equal(hero.Transform.Position.X, reported.GetProperty("position")[0].GetSingle(), 0.001f);
        }
        finally { File.Delete(script); }
    }
}

using System.Numerics;
using System.Text.Json;
using FistStreet.Engine;
using FistStreet.Engine.Art;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Core;
using FistStreet.Game.Level;
using FistStreet.Game.Presentation;

namespace FistStreet.Game.EffectViewer;

/// <summary>
/// The effect viewer (<c>fiststreet --effects</c>), a scene of its own that the game never opens:
/// it reads the street's level as the game does, builds its templates (see
/// <see cref="EffectCatalogue"/> for which are effects and what else is built) with a registry of
/// their own, and shows one effect at a time on a stage of its own (<see cref="EffectStage"/>)
/// under the viewer's controls (<see cref="EffectViewerUi"/>).
/// </summary>
public sealed class EffectViewerGame : IGame
{
    /// <summary>The registry the effects find (their damage finds no one to hurt on the stage).</summary>
    public const string RegistryName = "Registry";
    const int SceneryOrder = -100;
    /// <summary>How far the wall and floor reach from the middle of the stage, in world units.</summary>
    const float StageReach = 64f;
    const float TileHeight = 8f;
    const int TileRows = 4;

    readonly StreetContent content;

    public EffectViewerGame(StreetContent content = null) { this.content = content ?? new StreetContent(); }

    public string Title => GameInfo.Title + " \u2014 effects";

    public void Load(World world)
    {
        // The flags outlive a level: whatever ran before in this world, the stage starts with them down.
        var state = GameState.Of(world);
        state.GameBegin = state.Playerdie = state.boss = state.bossdie = false;
        var stage = EffectCatalogue.Cut(content.ReadPlan(world));
        foreach (var line in stage.LeftOut) world.Log.Write(line);
        world.LoadLevel(w => Build(w, stage));
        StateReport.For(world).Add("effects", WriteSection);
    }

    void Build(World world, EffectCatalogue.Stage stage)
    {
        var built = LevelBuilder.Build(stage.Plan, world, content.Registry);

        var registry = world.CreateObject(RegistryName).AddComponent<DataCenter>();
        foreach (var t in stage.Plan.Templates) registry.allFx.Add(built[t]);
        foreach (var r in stage.Plan.Roots) registry.audiocenter ??= built[r].GetComponent<AudioCenter>();
        // An effect that is a fighter itself (the fire fist) sets the health bars; the stage keeps a pair out of sight.
        var bars = world.CreateObject("Bars", registry.Transform);
        bars.SetActive(false);
        registry.PlayerHealthBar = world.CreateObject("HealthBar", bars.Transform).AddComponent<UiSlider>();
        registry.NormalBar = world.CreateObject("NormalBar", bars.Transform).AddComponent<UiSlider>();

        var cameraObject = world.CreateObject("Camera");
        var camera = cameraObject.AddComponent<Camera2D>();
        camera.Background = new Colour(0.11f, 0.125f, 0.19f);

        var viewer = world.CreateObject("EffectStage").AddComponent<EffectStage>();
        viewer.Camera = camera;
        viewer.Scenery = BuildScenery(world);
        foreach (var node in stage.Effects) viewer.Effects.Add(new EffectEntry(node.Name, EffectCatalogue.FileName(node), built[node]));

        EffectViewerUi.Build(world, viewer, Sprite(world));
    }

    /// <summary>The wall and the floor, in rows of tiles, the line where they meet and the light
    /// on the floor; a picture the art lacks is logged once and left out.</summary>
    Transform BuildScenery(World world)
    {
        var scenery = world.CreateObject("Scenery").Transform;
        var sprite = Sprite(world);
        for (int row = 0; row < TileRows; row++)
        {
            Strip(world, scenery, sprite("viewer_wall"), row * TileHeight);
            Strip(world, scenery, sprite("viewer_floor"), -row * TileHeight);
        }
        Strip(world, scenery, sprite("viewer_horizon"), 0, 1);
        var spot = world.CreateObject("Spot", scenery);
        var light = spot.AddComponent<SpriteRenderer>();
        light.Sprite = sprite("viewer_spot");
        light.SortingOrder = SceneryOrder + 2;
        return scenery;
    }

    static void Strip(World world, Transform parent, Sprite tile, float y, int order = 0)
    {
        if (tile == null) return;
        var o = world.CreateObject("Strip", parent);
        o.Transform.LocalPosition = new Vector3(0, y, 0);
        var strip = o.AddComponent<TileStrip>();
        strip.sprites.Add(tile);
        strip.from = -StageReach;
        strip.to = StageReach;
        strip.SortingOrder = SceneryOrder + order;
    }

    /// <summary>Sprites by name from the art; a missing one is logged once and reads as none.</summary>
    Func<string, Sprite> Sprite(World world) => name =>
    {
        if (content.Sprites.TryGet(name, out var s)) return s;
        world.Log.WriteOnce("viewer-sprite|" + name, $"effect viewer: no sprite named '{name}' in content/art; drawn without it");
        return null;
    };

    static void WriteSection(Utf8JsonWriter w, World world)
    {
        var stage = world.FindComponent<EffectStage>();
        w.WriteStartObject();
        w.WriteNumber("count", stage?.Effects.Count ?? 0);
        w.WriteNumber("index", stage?.Index ?? 0);
        w.WriteString("name", stage?.Current?.Name ?? "");
        w.WriteString("file", stage?.Current?.File ?? "");
        w.WriteBoolean("playing", stage?.Playing ?? false);
        w.WriteNumber("plays", stage?.Plays ?? 0);
        StateReport.Number(w, "hue", stage?.Hue ?? 0);
        w.WriteStartArray("effects");
        if (stage != null) foreach (var e in stage.Effects) w.WriteStringValue(e.Name);
        w.WriteEndArray();
        w.WriteEndObject();
    }
}

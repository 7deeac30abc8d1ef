using System.Text.Json;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Hero;

namespace FistStreet.Game.Core;

/// <summary>
/// The game's parts of the state report. "combat": the world flags, the play time, every
/// registered combatant in registration order, the liftable objects, and the hero's own state.
/// "flow": the screens up, the publisher panels shown, the calls made to the host in order with their arguments, the log's
/// lines, and the sounds started, by clip name with their counts.
/// Each writer writes one JSON object (the report writes the property name).
/// </summary>
public static class GameReport
{
    public const string SectionName = "combat";
    public const string FlowSectionName = "flow";
    public const string CameraSectionName = "camera";

    /// <summary>Adds the sections to the world's state report.</summary>
    public static void AddTo(World world)
    {
        var report = StateReport.For(world);
        report.Add(SectionName, Write);
        report.Add(FlowSectionName, WriteFlow);
        report.Add(CameraSectionName, WriteCamera);
    }

    /// <summary>The view as drawn, in world units: its centre (framing included, a passing punch
    /// left out) and half its width and height at the screen's aspect; null without a camera.</summary>
    public static void WriteCamera(Utf8JsonWriter w, World world)
    {
        var camera = world.Camera;
        if (camera == null || !SceneObject.Exists(camera.SceneObject))
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        StateReport.Vector(w, "position", camera.FramedCentre);
        StateReport.Number(w, "halfWidth", camera.ViewHalfWidth);
        StateReport.Number(w, "halfHeight", camera.ViewHalfHeight);
        w.WriteEndObject();
    }

    /// <summary>
    /// Needs no data center: without a base UI the "screens" array is still written, only empty, so
    /// a reader finds the same properties each time.
    /// </summary>
    public static void WriteFlow(Utf8JsonWriter w, World world)
    {
        w.WriteStartObject();
        w.WriteStartArray("screens");
        var ui = Flow.BaseUi.Of(world);
        if (ui != null) foreach (var s in ui.ScreensUp()) w.WriteStringValue(s);
        w.WriteEndArray();

        w.WriteStartArray("panels");
        var panels = new List<Flow.HostPanel>();
        world.FindComponents(panels);
        // The search result is filtered here, so a panel that exists but is inactive or disabled
        // is left out.
        foreach (var p in panels) if (p.IsActiveAndEnabled) w.WriteStringValue(p.Name);
        w.WriteEndArray();

        w.WriteStartArray("hostCalls");
        foreach (var call in world.Host.Made)
        {
            w.WriteStartObject();
            w.WriteString("method", call.Method);
            w.WriteStartArray("args");
            foreach (var a in call.Args) w.WriteStringValue(a);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("log");
        foreach (var line in world.Log.Lines) w.WriteStringValue(line);
        w.WriteEndArray();

        w.WriteStartObject("sounds");
        var names = new List<string>(world.Audio.PlayCounts.Keys);
        // Ordinal sorting makes the order independent of dictionary enumeration and of the
        // machine's culture; "Zap" comes before "apple" because capitals have lower codes.
        names.Sort(StringComparer.Ordinal);
        foreach (var n in names) w.WriteNumber(n, world.Audio.PlayCounts[n]);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// The flags are static and can be written even with no level, so they come before the data
    /// center is looked up.
    /// </summary>
    public static void Write(Utf8JsonWriter w, World world)
    {
        w.WriteStartObject();
        w.WriteStartObject("flags");
        w.WriteBoolean("GameBegin", DataBase.GameBegin);
        w.WriteBoolean("Playerdie", DataBase.Playerdie);
        w.WriteBoolean("boss", DataBase.boss);
        w.WriteBoolean("bossdie", DataBase.bossdie);
        w.WriteEndObject();

        var dc = world.FindComponent<DataCenter>();
        if (dc == null)
        {
            // Without a data center the section ends here: "level" is null, and the clock, lists
            // and hero are absent rather than empty.
            w.WriteNull("level");
            w.WriteEndObject();
            return;
        }
        w.WriteNumber("Gametime", dc.Gametime);

        w.WriteStartArray("combatants");
        for (int i = 0; i < dc.allEnemy.Count; i++) WriteCombatant(w, dc.allEnemy[i]);
        w.WriteEndArray();

        w.WriteStartArray("CanInteractive");
        for (int i = 0; i < dc.canInteractive.Count; i++) w.WriteStringValue(NameOf(dc.canInteractive[i]));
        w.WriteEndArray();

        var hero = world.Find("Player")?.GetComponent<Player>();
        if (hero == null) w.WriteNull("hero");
        else WriteHero(w, hero);
        w.WriteEndObject();
    }

    static void WriteCombatant(Utf8JsonWriter w, SceneObject o)
    {
        w.WriteStartObject();
        w.WriteString("name", NameOf(o));
        // A destroyed entry is not asked for components. It still gets an object with a null type,
        // so positions in the array match the registry's indexes.
        var b = SceneObject.Exists(o) ? o.GetComponent<Base>() : null;
        if (b == null)
        {
            w.WriteNull("type");
            w.WriteEndObject();
            return;
        }
        w.WriteString("type", b.GetType().Name);
        StateReport.Vector(w, "position", o.Transform.Position);
        StateReport.Number(w, "health", b.health);
        w.WriteBoolean("God", b.God);
        w.WriteBoolean("Sky", b.Sky);
        w.WriteBoolean("BrainBegin", b.BrainBegin);
        w.WriteBoolean("Seal", b.Seal);
        var animator = o.GetComponent<Animator>();
        if (animator == null) w.WriteNull("animation");
        else w.WriteString("animation", animator.CurrentStateName);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes its own property name, unlike the combatant writer, whose objects are nameless array
    /// elements.
    /// </summary>
    static void WriteHero(Utf8JsonWriter w, Player hero)
    {
        w.WriteStartObject("hero");
        w.WriteBoolean("FlyState", hero.FlyState);
        w.WriteBoolean("isstop", hero.isstop);
        w.WriteBoolean("IsAttack", hero.IsAttack);
        StateReport.Number(w, "RunSpeed", hero.RunSpeed);
        w.WriteStartArray("SKill");
        // Lists the indexes of unlocked skills, not the table's values: a table of 0, 1, 0, 2
        // gives [1, 3]. A null table gives an empty array.
        var table = hero.SKill ?? Array.Empty<int>();
        for (int i = 0; i < table.Length; i++)
            if (table[i] > 0) w.WriteNumberValue(i);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static string NameOf(SceneObject o) => SceneObject.Exists(o) ? o.Name : "(destroyed)";
}

using System.Text.Json;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Hero;

namespace FistStreet.Game.Core;

/// <summary>
/// The combat part of the state report: the world flags, every registered combatant in
/// registration order, the liftable objects, and the hero's own state.
/// <see cref="Write"/> writes one JSON object (the caller writes the property name).
/// </summary>
public static class GameReport
{
    public const string SectionName = "combat";

    /// <summary>Adds the section to the world's state report.</summary>
    public static void AddTo(World world) => StateReport.For(world).Add(SectionName, Write);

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

    static void WriteHero(Utf8JsonWriter w, Player hero)
    {
        w.WriteStartObject("hero");
        w.WriteBoolean("FlyState", hero.FlyState);
        w.WriteBoolean("isstop", hero.isstop);
        w.WriteBoolean("IsAttack", hero.IsAttack);
        StateReport.Number(w, "RunSpeed", hero.RunSpeed);
        w.WriteStartArray("SKill");
        var table = hero.SKill ?? Array.Empty<int>();
        for (int i = 0; i < table.Length; i++)
            if (table[i] > 0) w.WriteNumberValue(i);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static string NameOf(SceneObject o) => SceneObject.Exists(o) ? o.Name : "(destroyed)";
}

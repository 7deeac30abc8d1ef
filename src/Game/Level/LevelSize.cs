using System.Reflection;
using FistStreet.Engine;

namespace FistStreet.Game.Level;

/// <summary>
/// Bounds for the level as a whole: how many objects it builds and how many fighters stand on
/// the street once its spawners have put out their copies. Each spawner has its own limit; these
/// keep many spawners (or many files) together from building a street no frame can run. The
/// content error names the object (and its file) at which the count passes the limit.
/// </summary>
static class LevelSize
{
    /// <summary>Objects built at the start, templates, their parts and the spawners' copies included.</summary>
    public const int MaxObjects = 30000;
    /// <summary>Fighters (the hero, walkers, the boss, the set pieces' players) at the start.</summary>
    public const int MaxFighters = 1000;

    public static void Check(LevelPlan plan)
    {
        int objects = 0, fighters = 0;
        foreach (var node in plan.AllNodes())
        {
            objects++;
            bool fighter = node.ComponentOf(typeof(Core.Base)) != null && !InTemplate(node);
            if (fighter) fighters++;
            string field = null;
            foreach (var pc in node.Components)
                foreach (var f in pc.Fields)
                {
                    if (f.Member.GetCustomAttribute<ClonesOnStartAttribute>() == null || f.Value is not NodeValue { Target: var target }) continue;
                    int copies = Copies(pc);
                    objects += copies * target.SelfAndDescendants().Count();
                    fighters += copies * target.SelfAndDescendants().Count(n => n.ComponentOf(typeof(Core.Base)) != null);
                    field = $"{pc.Type.Name}.{f.Name}";
                }
            if (objects > MaxObjects)
                throw new ContentException(node.File, node.Where, field ?? "(object)", $"the level builds more than {MaxObjects} objects at the start");
            if (fighters > MaxFighters)
                throw new ContentException(node.File, node.Where, field ?? "(object)", $"the level puts more than {MaxFighters} fighters on the street at the start");
        }
    }

    static bool InTemplate(PlanNode node)
    {
        while (node.Parent != null) node = node.Parent;
        return node.IsTemplate;
    }

    /// <summary>How many copies a spawner makes: one for each of its places (or names), else one.</summary>
    static int Copies(PlanComponent spawner)
    {
        foreach (var f in spawner.Fields)
            if (f.Name is "positions" or "names" && f.Value is ListValue list) return list.Items.Length;
        return 1;
    }
}

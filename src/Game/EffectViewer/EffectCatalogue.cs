using FistStreet.Engine;
using FistStreet.Game.Core;
using FistStreet.Game.Level;
using FistStreet.Game.Presentation;

namespace FistStreet.Game.EffectViewer;

/// <summary>One effect the viewer shows: its template, and the level file it was written in.</summary>
public sealed record EffectEntry(string Name, string File, SceneObject Template);

/// <summary>
/// Which of the level's templates are effects, and the part of the level the viewer builds.
/// <para>
/// An effect is a template written in one of the level's effect files (<see cref="EffectFiles"/>),
/// or a template that is not a fighter, a prop or a pick-up (it carries no <see cref="Base"/> and
/// no <see cref="Interactive"/>) and that the level names as an effect, in a component field whose
/// name ends in "Fx" (the registry's <c>DataCenter.allFx</c>, the templates the code clones by
/// name, and the hero's <c>AttackFx</c>), or that ends itself as effects do (an
/// <see cref="EffectLife"/> in it). So an effect a new stretch brings shows up here once its file
/// is included, with no change to this code. They come in the order the level's files are read.
/// </para>
/// <para>
/// The viewer builds every template that stands on its own (everything it refers to is itself a
/// template that stands on its own, or the audio centre) and the level's audio centre, so an
/// effect that plays a sound is heard; nothing else of the street is built. An effect that refers
/// to another scene object cannot play without the street, so it is left out, and the reason logged.
/// </para>
/// </summary>
public static class EffectCatalogue
{
    /// <summary>The level files that hold nothing but effects.</summary>
    public static readonly IReadOnlyList<string> EffectFiles = new[] { "effects.json", "skills.json" };
    /// <summary>The one scene object of the street the viewer builds too.</summary>
    public const string AudioCenterName = "AudioCenter";

    /// <summary>The level cut down to what the viewer builds, and its effects in reading order.</summary>
    public sealed class Stage
    {
        public LevelPlan Plan { get; } = new();
        public List<PlanNode> Effects { get; } = new();
        /// <summary>One line for each effect left out, saying why.</summary>
        public List<string> LeftOut { get; } = new();
    }

    /// <summary>True when the template root is an effect (see the class notes); <paramref name="named"/>
    /// holds the templates named by the level's "Fx" fields.</summary>
    public static bool IsEffect(PlanNode template, ISet<PlanNode> named)
    {
        if (EffectFiles.Contains(FileName(template))) return true;
        if (template.ComponentOf(typeof(Base)) != null || template.ComponentOf(typeof(Interactive)) != null) return false;
        return named.Contains(template) || template.SelfAndDescendants().Any(n => n.ComponentOf(typeof(EffectLife)) != null);
    }

    /// <summary>The template roots named by a component field whose name ends in "Fx" anywhere in the level.</summary>
    public static HashSet<PlanNode> NamedAsEffects(LevelPlan plan)
    {
        var named = new HashSet<PlanNode>();
        foreach (var (field, target) in References(plan.AllNodes()))
            if (field.EndsWith("Fx", StringComparison.OrdinalIgnoreCase) && target.IsTemplate && target.Parent == null)
                named.Add(target);
        return named;
    }

    public static Stage Cut(LevelPlan plan)
    {
        var stage = new Stage();
        var named = NamedAsEffects(plan);
        var verdicts = new Dictionary<PlanNode, PlanNode>();   // root -> the scene object in its way, or null
        foreach (var root in plan.Templates)
        {
            var blocker = Blocker(root, verdicts);
            bool effect = IsEffect(root, named);
            if (blocker == null)
            {
                stage.Plan.Templates.Add(root);
                stage.Plan.TemplatesByName[root.Name] = root;
                if (effect) stage.Effects.Add(root);
            }
            else if (effect)
                stage.LeftOut.Add($"effect viewer: '{root.Name}' ({FileName(root)}) refers to the scene object '{blocker.Where}', which only the street has; it is left out");
        }
        foreach (var root in plan.Roots)
            if (root.Name == AudioCenterName && Blocker(root, verdicts) == null) stage.Plan.Roots.Add(root);
        stage.Plan.Files.AddRange(plan.Files);
        return stage;
    }

    /// <summary>The first scene object (other than the audio centre) that the root or what it refers
    /// to needs, or null when the root stands on its own. Roots met again while being worked out
    /// (templates that refer to each other) count as standing.</summary>
    static PlanNode Blocker(PlanNode root, Dictionary<PlanNode, PlanNode> verdicts)
    {
        if (verdicts.TryGetValue(root, out var known)) return known;
        verdicts[root] = null;
        PlanNode blocker = null;
        foreach (var (_, target) in References(root.SelfAndDescendants()))
        {
            var other = RootOf(target);
            if (other == root) continue;
            blocker = other.IsTemplate || other.Name == AudioCenterName ? Blocker(other, verdicts) : target;
            if (blocker != null) break;
        }
        return verdicts[root] = blocker;
    }

    /// <summary>The name of the level file the node was read from.</summary>
    public static string FileName(PlanNode node) => Path.GetFileName(node.File ?? "");

    static PlanNode RootOf(PlanNode node)
    {
        while (node.Parent != null) node = node.Parent;
        return node;
    }

    /// <summary>Every reference the nodes' fields make: the field's name and the plan object it names
    /// (a list field names each of its items).</summary>
    static IEnumerable<(string Field, PlanNode Target)> References(IEnumerable<PlanNode> nodes)
    {
        foreach (var node in nodes)
            foreach (var component in node.Components)
                foreach (var field in component.Fields)
                    foreach (var target in Targets(field.Value))
                        yield return (field.Name, target);
    }

    static IEnumerable<PlanNode> Targets(PlanValue value)
    {
        if (value is NodeValue n) yield return n.Target;
        else if (value is ListValue list)
            foreach (var item in list.Items)
                foreach (var t in Targets(item))
                    yield return t;
    }
}

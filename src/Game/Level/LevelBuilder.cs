using FistStreet.Engine;

namespace FistStreet.Game.Level;

/// <summary>
/// Builds a checked <see cref="LevelPlan"/> into a world: templates first, then the scene objects
/// in file order (which is also the order their components run in), then every field. Call it
/// inside <see cref="World.LoadLevel"/>, whose batch holds back the creation hooks until every
/// object exists with its values.
/// </summary>
public static class LevelBuilder
{
    /// <summary>The objects made for the plan's nodes.</summary>
    public sealed class Context
    {
        internal readonly Dictionary<PlanNode, SceneObject> objects = new();
        internal readonly Dictionary<PlanComponent, Component> components = new();
        internal SceneObject ObjectOf(PlanNode node) => objects[node];

        /// <summary>The object built for a node of the plan.</summary>
        public SceneObject this[PlanNode node] => objects[node];
    }

    public static Context Build(LevelPlan plan, World world, ComponentRegistry registry)
    {
        var context = new Context();
        foreach (var t in plan.Templates) MakeTree(t, null, world, registry, context);
        foreach (var r in plan.Roots) MakeTree(r, null, world, registry, context);
        foreach (var node in plan.AllNodes())
        {
            foreach (var pc in node.Components)
            {
                var component = context.components[pc];
                foreach (var f in pc.Fields) f.Set(component, f.Value.Make(context));
            }
        }
        return context;
    }

    static void MakeTree(PlanNode node, SceneObject parent, World world, ComponentRegistry registry, Context context)
    {
        var o = node.IsTemplate ? world.CreateTemplate(node.Name, parent?.Transform) : world.CreateObject(node.Name, parent?.Transform);
        context.objects[node] = o;
        o.Tag = node.Tag;
        o.KeepAlive = node.KeepAlive;
        if (!node.Active) o.SetActive(false);
        var t = o.Transform;
        if (node.Position.HasValue) t.Position = node.Position.Value; else t.LocalPosition = node.LocalPosition;
        t.LocalScale = node.Scale;
        t.LocalEulerAngles = node.Rotation;
        foreach (var pc in node.Components) context.components[pc] = o.AddComponent(registry.Instantiate(pc.Type));
        foreach (var child in node.Children) MakeTree(child, o, world, registry, context);
    }
}

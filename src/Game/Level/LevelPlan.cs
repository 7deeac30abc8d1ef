using System.Numerics;
using System.Reflection;
using FistStreet.Engine;

namespace FistStreet.Game.Level;

/// <summary>
/// The level as its files describe it, fully checked: every component type, field, value,
/// reference, template and sprite has been resolved. Building a plan into a world cannot fail on
/// content, so a reload either builds the new files or, when they are broken, the last good plan.
/// </summary>
public sealed class LevelPlan
{
    /// <summary>The files read, in reading order (paths relative to the level folder).</summary>
    public List<string> Files { get; } = new();
    /// <summary>Root scene objects in file order.</summary>
    public List<PlanNode> Roots { get; } = new();
    /// <summary>Template roots in file order.</summary>
    public List<PlanNode> Templates { get; } = new();
    public Dictionary<string, PlanNode> TemplatesByName { get; } = new(StringComparer.Ordinal);

    /// <summary>Every node (scene and template), parents before children, roots in file order.</summary>
    public IEnumerable<PlanNode> AllNodes()
    {
        foreach (var t in Templates) foreach (var n in t.SelfAndDescendants()) yield return n;
        foreach (var r in Roots) foreach (var n in r.SelfAndDescendants()) yield return n;
    }
}

/// <summary>One object of the plan: a scene object or a part of a template.</summary>
public sealed class PlanNode
{
    public string Name;
    public string Tag = "";
    public bool Active = true;
    public bool KeepAlive;
    /// <summary>Position in the world; when null, <see cref="LocalPosition"/> applies.</summary>
    public Vector3? Position;
    public Vector3 LocalPosition;
    public Vector3 Scale = Vector3.One;
    public Vector3 Rotation;
    public bool IsTemplate;
    public PlanNode Parent;
    public readonly List<PlanNode> Children = new();
    public readonly List<PlanComponent> Components = new();
    /// <summary>The file the node was read from, relative to the level folder.</summary>
    public string File;

    /// <summary>"Canvas/HealthBar" for scene objects, "template:Player/Shadow" for template parts.</summary>
    public string Where => Parent == null ? (IsTemplate ? "template:" + Name : Name) : Parent.Where + "/" + Name;

    public IEnumerable<PlanNode> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Children) foreach (var n in c.SelfAndDescendants()) yield return n;
    }

    /// <summary>The first component of the plan that is a <paramref name="type"/>, or null.</summary>
    public PlanComponent ComponentOf(Type type)
    {
        foreach (var c in Components) if (type.IsAssignableFrom(c.Type)) return c;
        return null;
    }

    public override string ToString() => Where;
}

/// <summary>A component of a plan node: its type and the fields the file sets.</summary>
public sealed class PlanComponent
{
    public Type Type;
    public PlanNode Owner;
    public readonly List<PlanField> Fields = new();
}

/// <summary>A field (or settable engine property) and the value the file gives it.</summary>
public readonly record struct PlanField(MemberInfo Member, PlanValue Value)
{
    public string Name => Member.Name;

    internal void Set(object component, object value)
    {
        if (Member is FieldInfo f) f.SetValue(component, value);
        else ((PropertyInfo)Member).SetValue(component, value);
    }
}

/// <summary>A checked value, turned into the field's value when the level is built.</summary>
public abstract class PlanValue
{
    internal abstract object Make(LevelBuilder.Context context);
}

/// <summary>A value that is the same object in every build: numbers, text, enums, vectors,
/// colours, and shared assets such as sprites, animation controllers and sound clips.</summary>
public sealed class ConstantValue : PlanValue
{
    public readonly object Value;
    public ConstantValue(object value) { Value = value; }
    internal override object Make(LevelBuilder.Context context) => Value;
    public override string ToString() => Value?.ToString() ?? "null";
}

/// <summary>A reference to an object of the plan, made into the object itself, its transform or
/// one of its components, as the field's type asks.</summary>
public sealed class NodeValue : PlanValue
{
    public readonly PlanNode Target;
    public readonly Type As;
    public NodeValue(PlanNode target, Type asType) { Target = target; As = asType; }
    internal override object Make(LevelBuilder.Context context)
    {
        var o = context.ObjectOf(Target);
        if (As == typeof(SceneObject)) return o;
        if (As == typeof(Transform)) return o.Transform;
        return o.GetComponent(As);
    }
    public override string ToString() => Target.Where;
}

/// <summary>An array or list: a new one each build, so built levels never share it.</summary>
public sealed class ListValue : PlanValue
{
    public readonly Type CollectionType, ElementType;
    public readonly PlanValue[] Items;
    public ListValue(Type collectionType, Type elementType, PlanValue[] items)
    {
        CollectionType = collectionType; ElementType = elementType; Items = items;
    }
    internal override object Make(LevelBuilder.Context context)
    {
        if (CollectionType.IsArray)
        {
            var arr = Array.CreateInstance(ElementType, Items.Length);
            for (int i = 0; i < Items.Length; i++) arr.SetValue(Items[i].Make(context), i);
            return arr;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(CollectionType, Items.Length);
        for (int i = 0; i < Items.Length; i++) list.Add(Items[i].Make(context));
        return list;
    }
}

using System.Reflection;
using System.Reflection.Emit;

namespace FistStreet.Engine;

/// <summary>
/// The clones of each template made with <see cref="World.CloneReusing"/> that have gone, kept
/// for the next clone of the same template (the effects and sounds a fight makes by the hundred).
/// A kept clone is out of the world: out of its lists, its finds and its report, and every
/// system has let go of it (its routines, animators and bodies are dropped, its tweens and timed
/// destruction are void). Taken up again it gets what a fresh clone would: new ids in the same
/// order, the template's names, activity, placing and component fields, and the same creation
/// hooks, so a game with reuse plays exactly as one without.
/// A clone is kept only while it still has the template's shape: the same objects, each with
/// the template's components, none moved out of the tree or added to it; one that has changed
/// shape is simply let go. A kept clone's root knows its template and, when it has any, the
/// objects below it in the template's depth-first order (see <see cref="SceneObject.pooledFrom"/>).
/// </summary>
sealed class ClonePool
{
    /// <summary>The free clones of each template, and how many kept clones of it were made.</summary>
    sealed class Kept
    {
        internal readonly Stack<SceneObject> free = new();
        internal int made;
    }

    readonly Dictionary<SceneObject, Kept> kept = new();
    /// <summary>Kept clones destroyed this frame; they are free once the world has let go of them.
    /// Room for more than a fight lets go of in one frame.</summary>
    readonly List<SceneObject> gone = new(64);

    internal bool HasGone => gone.Count > 0;

    /// <summary>A free clone of the template (its root), or null.</summary>
    internal SceneObject? Take(SceneObject template)
    {
        if (!kept.TryGetValue(template, out var of)) return null;
        while (of.free.TryPop(out var root))
        {
            int at = 0;
            if (Fits(template, root, root.pooledParts, ref at) && at == (root.pooledParts?.Length ?? 0)) return root;
            root.pooledFrom = null;
        }
        return null;
    }

    /// <summary>Marks a clone just made of the template as one to keep when it goes, if its shape
    /// is the template's and nothing in it needs more than the world's lists let go of.</summary>
    internal void Adopt(SceneObject template, SceneObject clone)
    {
        int below = CountTree(template) - 1;
        var parts = below > 0 ? new SceneObject[below] : null;
        int at = 0;
        if (!Pair(template, clone, parts, ref at)) return;
        clone.pooledFrom = template;
        clone.pooledParts = parts;
        // room for every kept clone of the template, so that letting them go (at the end of a
        // frame that may make nothing) does not grow the list
        if (!kept.TryGetValue(template, out var of)) kept[template] = of = new Kept();
        of.free.EnsureCapacity(++of.made);
    }

    /// <summary>A kept clone's root is being destroyed.</summary>
    internal void Destroyed(SceneObject root) => gone.Add(root);

    /// <summary>After the world has dropped what was destroyed: the clones gone are free again.</summary>
    internal void Release()
    {
        for (int i = 0; i < gone.Count; i++)
        {
            var root = gone[i];
            var template = root.pooledFrom!; // only kept clones are listed
            int at = 0;
            if (!Intact(template, root, root.pooledParts, ref at)) { root.pooledFrom = null; continue; }
            kept[template].free.Push(root); // made with the clone
        }
        gone.Clear();
    }

    /// <summary>A new level: its templates are new, the old clones are let go.</summary>
    internal void Clear()
    {
        kept.Clear();
        gone.Clear();
    }

    static int CountTree(SceneObject o)
    {
        int n = 1;
        for (int i = 0; i < o.Transform.ChildCount; i++) n += CountTree(o.Transform.GetChild(i).SceneObject);
        return n;
    }

    static bool Pair(SceneObject src, SceneObject copy, SceneObject[]? parts, ref int at)
    {
        if (!SameComponents(src, copy) || src.Transform.ChildCount != copy.Transform.ChildCount) return false;
        for (int i = 0; i < src.Transform.ChildCount; i++)
        {
            var child = copy.Transform.GetChild(i).SceneObject;
            parts![at++] = child;
            if (!Pair(src.Transform.GetChild(i).SceneObject, child, parts, ref at)) return false;
        }
        return true;
    }

    /// <summary>The copy has the template object's components, of the same types in the same order
    /// (a template's removed component is not copied, so a template with one is not kept), and
    /// none is an element of the UI, whose list lets go of the destroyed only when it next looks.</summary>
    static bool SameComponents(SceneObject src, SceneObject copy)
    {
        if (src.components.Count != copy.components.Count) return false;
        for (int i = 0; i < src.components.Count; i++)
        {
            var s = src.components[i];
            if (s.destroyed || s is UiElement || s.GetType() != copy.components[i].GetType()) return false;
        }
        return true;
    }

    /// <summary>Still the template's shape at take-up: the template unchanged since.</summary>
    static bool Fits(SceneObject src, SceneObject copy, SceneObject[]? parts, ref int at)
    {
        if (src.destroyed || !SameComponents(src, copy)) return false;
        for (int i = 0; i < src.Transform.ChildCount; i++)
        {
            if (parts == null || at >= parts.Length) return false;
            if (!Fits(src.Transform.GetChild(i).SceneObject, parts[at++], parts, ref at)) return false;
        }
        return true;
    }

    /// <summary>Gone whole: every object destroyed, each still under its own parent and with its
    /// own components (none added).</summary>
    static bool Intact(SceneObject src, SceneObject copy, SceneObject[]? parts, ref int at)
    {
        if (!copy.destroyed || copy.components.Count != src.components.Count) return false;
        for (int i = 0; i < src.Transform.ChildCount; i++)
        {
            if (parts == null || at >= parts.Length) return false;
            var part = parts[at++];
            if (part.Transform.Parent != copy.Transform || !Intact(src.Transform.GetChild(i).SceneObject, part, parts, ref at)) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- a component as its template's

    static readonly Dictionary<Type, Action<Component, Component>> copiers = new();

    /// <summary>Sets every field of <paramref name="copy"/> to the template component's, as a fresh
    /// copy of it would have them (the engine's own bookkeeping is set by the caller after).</summary>
    internal static void CopyFields(Component template, Component copy)
    {
        Action<Component, Component>? copier;
        lock (copiers)
        {
            var type = template.GetType();
            if (!copiers.TryGetValue(type, out copier)) copiers[type] = copier = MakeCopier(type);
        }
        copier(template, copy);
    }

    static Action<Component, Component> MakeCopier(Type type)
    {
        var method = new DynamicMethod("CopyFields_" + type.Name, null, [typeof(Component), typeof(Component)], typeof(ClonePool).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var k = type; k != null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Component, Component>>();
    }
}

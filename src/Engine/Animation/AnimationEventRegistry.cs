using System.Linq.Expressions;
using System.Reflection;

namespace FistStreet.Engine;

/// <summary>
/// Finds the methods animation events call. An event names a public instance method of one of the
/// object's components, taking nothing or one string, int or float. The first lookup of a
/// (component type, name) pair uses reflection once and compiles a delegate; every later call goes
/// through the cached delegate. The level check uses <see cref="Validate(AnimatorController, SceneObject, List{string})"/>
/// to prove that every event of a controller reaches a method.
/// </summary>
public static class AnimationEventRegistry
{
    /// <summary>The parameter a method takes; also indexes <see cref="EventMethods.bySignature"/>.</summary>
    internal enum Signature { None, Text, Int, Float }

    static readonly Dictionary<(Type, string), EventMethods> cache = new();

    // Which overload an event prefers, by the kind of argument it carries.
    static readonly Signature[] ForNoArgument = { Signature.None, Signature.Text, Signature.Int, Signature.Float };
    static readonly Signature[] ForNumber = { Signature.Float, Signature.Int, Signature.Text, Signature.None };
    static readonly Signature[] ForText = { Signature.Text, Signature.Int, Signature.Float, Signature.None };

    /// <summary>The callable methods of that name on a component type, each overload compiled once.</summary>
    internal sealed class EventMethods
    {
        internal readonly Action<Component, AnimationEvent>[] bySignature = new Action<Component, AnimationEvent>[4];
        internal bool Any;

        /// <summary>The overload this event calls, or null when the type has none.</summary>
        internal Action<Component, AnimationEvent>? Pick(AnimationEvent e, out Signature signature)
        {
            var order = !e.HasArgument ? ForNoArgument : e.IsNumber ? ForNumber : ForText;
            foreach (var s in order)
                if (bySignature[(int)s] != null) { signature = s; return bySignature[(int)s]; }
            signature = Signature.None;
            return null;
        }
    }

    /// <summary>True when components of this type have a public method events of that name can call.</summary>
    public static bool HasOperation(Type componentType, string name) => Find(componentType, name).Any;

    internal static EventMethods Find(Type type, string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, name), out var found)) return found;
            found = Build(type, name);
            cache[(type, name)] = found;
            return found;
        }
    }

    /// <summary>The first of the object's components that events of that name call, with its overload.</summary>
    internal static Component? Resolve(SceneObject obj, AnimationEvent e, out Action<Component, AnimationEvent>? call)
    {
        var components = obj.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            call = Find(c.GetType(), e.Operation).Pick(e, out _);
            if (call != null) return c;
        }
        call = null;
        return null;
    }

    /// <summary>
    /// Lists every event of the controller that no component of the object can take: no public
    /// method of that name, or an argument the method's parameter cannot read. True when none.
    /// </summary>
    public static bool Validate(AnimatorController controller, SceneObject obj, List<string> errors)
    {
        var types = new List<Type>();
        foreach (var c in obj.Components) if (!c.destroyed) types.Add(c.GetType());
        return Validate(controller, types, errors, obj.Name);
    }

    /// <summary>As above, for the component types an object will have (in component order).</summary>
    public static bool Validate(AnimatorController controller, IReadOnlyList<Type> componentTypes, List<string> errors)
        => Validate(controller, componentTypes, errors, null);

    static bool Validate(AnimatorController controller, IReadOnlyList<Type> types, List<string> errors, string? objectName)
    {
        int before = errors.Count;
        foreach (var state in controller.States)
        {
            var events = state.Clip.events;
            for (int i = 0; i < events.Length; i++)
            {
                var e = events[i];
                string where = $"{controller.FileName}: state '{state.Name}': event {e.Operation} at {e.Time}";
                Type? target = null;
                var signature = Signature.None;
                foreach (var t in types)
                {
                    if (Find(t, e.Operation).Pick(e, out signature) == null) continue;
                    target = t;
                    break;
                }
                if (target == null)
                {
                    var names = new List<string>();
                    foreach (var t in types) names.Add(t.Name);
                    string on = objectName != null ? $"'{objectName}' ({string.Join(", ", names)})" : string.Join(", ", names);
                    errors.Add($"{where}: no public method {e.Operation}() taking nothing or one string, int or float on {on}");
                }
                else if (e.HasArgument && signature == Signature.Int && !e.IntValid)
                    errors.Add($"{where}: argument '{e.Text}' is not a whole number for {target.Name}.{e.Operation}(int)");
                else if (e.HasArgument && signature == Signature.Float && !e.FloatValid)
                    errors.Add($"{where}: argument '{e.Text}' is not a number for {target.Name}.{e.Operation}(float)");
            }
        }
        return errors.Count == before;
    }

    static EventMethods Build(Type type, string name)
    {
        var found = new EventMethods();
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name || m.IsSpecialName || m.IsGenericMethodDefinition || m.DeclaringType == typeof(object)) continue;
            var ps = m.GetParameters();
            Signature s;
            if (ps.Length == 0) s = Signature.None;
            else if (ps.Length > 1) continue;
            else if (ps[0].ParameterType == typeof(string)) s = Signature.Text;
            else if (ps[0].ParameterType == typeof(int)) s = Signature.Int;
            else if (ps[0].ParameterType == typeof(float)) s = Signature.Float;
            else continue;
            // A method hidden with 'new' is listed once per class that declares it; the first one found is kept.
            if (found.bySignature[(int)s] != null) continue;
            found.bySignature[(int)s] = Compile(type, m, s);
            found.Any = true;
        }
        return found;
    }

    /// <summary>(component, event) => ((type)component).method(argument as the parameter's type); any result is dropped.</summary>
    static Action<Component, AnimationEvent> Compile(Type type, MethodInfo method, Signature s)
    {
        var component = Expression.Parameter(typeof(Component), "component");
        var e = Expression.Parameter(typeof(AnimationEvent), "e");
        var target = Expression.Convert(component, type);
        Expression call = s switch
        {
            Signature.Text => Expression.Call(target, method, Expression.Property(e, nameof(AnimationEvent.Text))),
            Signature.Int => Expression.Call(target, method, Expression.Property(e, nameof(AnimationEvent.IntValue))),
            Signature.Float => Expression.Call(target, method, Expression.Property(e, nameof(AnimationEvent.FloatValue))),
            _ => Expression.Call(target, method),
        };
        return Expression.Lambda<Action<Component, AnimationEvent>>(call, component, e).Compile();
    }
}

using System.Reflection;
using FistStreet.Engine;

namespace FistStreet.Game.Level;

/// <summary>
/// The component types a level file may name, by their class name: the engine's built-in
/// components listed here one by one, and the game's own components that carry
/// <see cref="LevelComponentAttribute"/>. Nothing else can be named, so a level file can never
/// make the program load or run any other type.
/// </summary>
public sealed class ComponentRegistry
{
    /// <summary>The engine components that levels use; a new one is added here by hand.</summary>
    static readonly Type[] EngineComponents =
    {
        typeof(SpriteRenderer), typeof(Animator), typeof(Body2D), typeof(AudioSource), typeof(Camera2D),
        typeof(UiElement), typeof(UiPanel), typeof(UiButton), typeof(UiSlider), typeof(UiText), typeof(UiImage), typeof(UiFocusGroup),
    };

    /// <summary>Level files set public fields; these few engine properties are settable too,
    /// because the engine keeps the value behind a property.</summary>
    static readonly (Type type, string name)[] SettableProperties =
    {
        (typeof(Animator), nameof(Animator.Controller)),
        (typeof(Animator), nameof(Animator.Speed)),
        (typeof(UiSlider), nameof(UiSlider.Value)),
    };

    readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);

    /// <summary>The registry of this game: the engine list plus the marked types of the game assembly.</summary>
    public static ComponentRegistry Game { get; } = Create(typeof(ComponentRegistry).Assembly);

    public static ComponentRegistry Create(params Assembly[] gameAssemblies)
    {
        var r = new ComponentRegistry();
        foreach (var t in EngineComponents) r.Add(t);
        foreach (var a in gameAssemblies)
            foreach (var t in a.GetTypes())
                if (t.GetCustomAttribute<LevelComponentAttribute>(inherit: false) != null) r.Add(t);
        return r;
    }

    void Add(Type t)
    {
        if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition)
            throw new InvalidOperationException($"{t.FullName} is marked as a level component but is not a concrete component");
        if (t.GetConstructor(Type.EmptyTypes) == null)
            throw new InvalidOperationException($"{t.FullName} is marked as a level component but has no constructor without arguments");
        if (byName.TryGetValue(t.Name, out var other) && other != t)
            throw new InvalidOperationException($"two level components are named '{t.Name}': {other.FullName} and {t.FullName}");
        byName[t.Name] = t;
    }

    public bool TryGet(string name, out Type type) => byName.TryGetValue(name ?? "", out type);

    /// <summary>The member a level file sets under this key: a public instance field, or one of
    /// the settable engine properties; null when there is none.</summary>
    public static MemberInfo SettableMember(Type type, string key)
    {
        var field = type.GetField(key, BindingFlags.Public | BindingFlags.Instance);
        if (field != null) return field;
        foreach (var (t, name) in SettableProperties)
            if (name == key && t.IsAssignableFrom(type)) return type.GetProperty(key, BindingFlags.Public | BindingFlags.Instance);
        return null;
    }

    public IEnumerable<string> Names => byName.Keys;

    public Component Instantiate(Type t) => (Component)Activator.CreateInstance(t);
}

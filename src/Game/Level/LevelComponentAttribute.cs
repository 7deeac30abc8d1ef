namespace FistStreet.Game.Level;

/// <summary>
/// Marks a game component type that level files may name. The level loader resolves component
/// names only among the engine's built-in components and the types carrying this attribute, so a
/// level file can never make the program load or run any other type.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LevelComponentAttribute : Attribute
{
}

/// <summary>
/// A level component whose values size work or memory (how many objects it makes, how far it
/// reaches). The loader sets a fresh instance with the file's fixed values (numbers, text, lists,
/// sprites and other assets; references to objects stay unset) and asks it, before anything is
/// built, so that a value that would make the game run away is a content error instead.
/// </summary>
public interface ICheckedValues
{
    /// <summary>The first value out of range as its field and what is wrong, or null when all are sane.</summary>
    (string field, string problem)? ValueProblem();
}

/// <summary>Marks a reference field whose object the component clones when it starts. The level
/// check refuses such a field that leads to an object holding the same component, which would
/// clone itself again in every clone.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ClonesOnStartAttribute : Attribute
{
    /// <summary>Whether a spawner may clone <paramref name="template"/> now: it must be set and must
    /// not be the spawner's own object or one of its parents (each clone would clone again and fill
    /// the world). The level check refuses both; this keeps a level built past the check sane, with
    /// one log line naming the spawner's <paramref name="field"/>.</summary>
    public static bool MayClone(Engine.Component spawner, Engine.SceneObject template, string field)
    {
        string where = $"{spawner.SceneObject.Path} {spawner.GetType().Name}.{field}";
        if (!template)
        {
            spawner.World.Log.WriteOnce("spawn-unset|" + where, $"level error: {where} is not set; nothing is cloned");
            return false;
        }
        for (var t = spawner.Transform; t != null; t = t.Parent)
            if (t.SceneObject == template)
            {
                spawner.World.Log.WriteOnce("spawn-inside|" + where, $"level error: {where} is an object the spawner is part of; nothing is cloned");
                return false;
            }
        return true;
    }
}

/// <summary>Marks a text field that names a scene object the component finds by name; the level
/// check proves the name exists (in the scene, or as a template the game clones under that name).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FindsObjectAttribute : Attribute
{
}

/// <summary>Marks a text field that is a format the code fills with <see cref="Arguments"/> whole
/// numbers ({0} the first); the level check proves it is a good format that uses only those,
/// with widths and precisions of at most <see cref="FormatCheck.MostWidth"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FormatOfAttribute : Attribute
{
    public int Arguments { get; }
    public FormatOfAttribute(int arguments) { Arguments = arguments; }
}

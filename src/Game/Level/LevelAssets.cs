namespace FistStreet.Game.Level;

/// <summary>
/// The shared assets a level file names by text: sprites, animation controllers, sound clips.
/// Each asset type is registered with a lookup; a field of that type (or a list of it) takes the
/// asset's name, and a name the lookup does not know is a content error.
/// </summary>
public sealed class LevelAssets
{
    sealed class Kind
    {
        public string Label;
        public Func<string, object> Find;
        public string Hint;
    }

    readonly Dictionary<Type, Kind> kinds = new();

    /// <summary>Registers an asset type: <paramref name="label"/> names it in messages ("sprite"),
    /// <paramref name="find"/> returns the asset or null, <paramref name="hint"/> tells where such
    /// names come from.</summary>
    public LevelAssets Add<T>(string label, Func<string, T> find, string hint) where T : class
    {
        kinds[typeof(T)] = new Kind { Label = label, Find = n => find(n), Hint = hint };
        return this;
    }

    public bool IsAsset(Type t) => kinds.ContainsKey(t);

    /// <summary>The asset, or null with a problem text.</summary>
    public object Find(Type t, string name, out string problem)
    {
        var k = kinds[t];
        var found = string.IsNullOrEmpty(name) ? null : k.Find(name);
        problem = found == null ? $"unknown {k.Label} '{name}' ({k.Hint})" : null;
        return found;
    }
}

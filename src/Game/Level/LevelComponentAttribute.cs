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

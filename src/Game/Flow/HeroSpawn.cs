using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Level;

namespace FistStreet.Game.Flow;

/// <summary>
/// Puts the hero on the street when the level starts: clones the hero template at
/// <see cref="position"/> and names the clone "Player", the name the rest of the game finds it by.
/// Stands in for the opening scene until the arrival is built.
/// </summary>
[LevelComponent]
public sealed class HeroSpawn : Component
{
    /// <summary>The hero template.</summary>
    [ClonesOnStart] public SceneObject hero;
    public Vector3 position = new(-60f, -11f, -5.5f);

    protected override void OnStart()
    {
        if (!ClonesOnStartAttribute.MayClone(this, hero, nameof(hero))) return;
        var clone = World.Clone(hero);
        clone.Name = "Player";
        clone.Transform.Position = position;
    }
}

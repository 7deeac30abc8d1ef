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
        // A spawner inside the hero it clones would clone itself again in every clone; the level
        // check refuses that, and this keeps a level built past the check from filling the world.
        if (!hero)
        {
            World.Log.WriteOnce("hero-spawn-none|" + SceneObject.Path, $"level error: {SceneObject.Path} HeroSpawn.hero is not set; no hero is cloned");
            return;
        }
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject == hero)
            {
                World.Log.WriteOnce("hero-spawn-inside|" + SceneObject.Path,
                    $"level error: {SceneObject.Path} HeroSpawn.hero is an object the spawner is part of; nothing is cloned");
                return;
            }
        var clone = World.Clone(hero);
        clone.Name = "Player";
        clone.Transform.Position = position;
    }
}

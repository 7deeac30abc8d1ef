using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Level;

namespace FistStreet.Game.Enemies;

/// <summary>
/// Puts copies of one template on the street when the level starts, one at each of
/// <see cref="positions"/>, in order (walkers, crates, pick-ups). The copies keep the template's name.
/// </summary>
[LevelComponent]
public sealed class StreetSpawn : Component, ICheckedValues
{
    const int MaxCopies = 500;

    [ClonesOnStart] public SceneObject template;
    public List<Vector3> positions = new();

    public (string field, string problem)? ValueProblem()
        => positions != null && positions.Count > MaxCopies ? (nameof(positions), $"{positions.Count} places; at most {MaxCopies}") : null;

    protected override void OnStart()
    {
        if (!template)
        {
            World.Log.WriteOnce("street-spawn|" + SceneObject.Path, $"level error: {SceneObject.Path} StreetSpawn.template is not set; nothing is placed");
            return;
        }
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject == template)
            {
                World.Log.WriteOnce("street-spawn-inside|" + SceneObject.Path, $"level error: {SceneObject.Path} StreetSpawn.template is an object the spawner is part of; nothing is placed");
                return;
            }
        foreach (var p in positions)
        {
            var copy = World.Clone(template);
            copy.Transform.Position = p;
        }
    }
}

using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Level;

namespace FistStreet.Game.Core;

/// <summary>
/// Puts copies of one template into the level when it starts, one at each of
/// <see cref="positions"/>, in order; what else each copy gets is the spawner's own
/// (<see cref="Placed"/>).
/// </summary>
public abstract class Spawner : Component
{
    [ClonesOnStart] public SceneObject template;
    public List<Vector3> positions = new();

    protected override void OnStart()
    {
        if (!ClonesOnStartAttribute.MayClone(this, template, nameof(template))) return;
        BeforeSpawning();
        for (int i = 0; i < positions.Count; i++)
        {
            var copy = World.Clone(template);
            copy.Transform.Position = positions[i];
            Placed(i, copy);
        }
    }

    /// <summary>Runs once the template may be cloned, before the first copy.</summary>
    protected virtual void BeforeSpawning() { }

    /// <summary>The copy for <see cref="positions"/>[<paramref name="index"/>], placed there.</summary>
    protected abstract void Placed(int index, SceneObject copy);
}

using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Level;

namespace FistStreet.Game.SetPieces;

/// <summary>
/// Puts the captain's footballers on the pitch when the level starts: one copy of
/// <see cref="template"/> for each of <see cref="names"/>, at the matching entry of
/// <see cref="positions"/>, named as listed (the footballers find their posts by name), and
/// added to the <see cref="captain"/>'s squad in that order.
/// </summary>
[LevelComponent]
public sealed class SquadSpawn : Core.Spawner, ICheckedValues
{
    const int MaxSquad = 16;

    public List<string> names = new();
    public football captain;

    public (string field, string problem)? ValueProblem()
    {
        int n = names?.Count ?? 0;
        if (n > MaxSquad) return (nameof(names), $"{n} footballers; at most {MaxSquad}");
        if ((positions?.Count ?? 0) != n) return (nameof(positions), $"{positions?.Count ?? 0} places for {n} names; give one place a name");
        for (int i = 0; i < n; i++)
            if (string.IsNullOrEmpty(names[i]) || names[i].Contains('/'))
                return ($"{nameof(names)}[{i}]", $"'{names[i]}' is not a usable object name (not empty, no '/')");
        return null;
    }

    protected override void BeforeSpawning()
    {
        if (captain == null)
            World.Log.WriteOnce("squad-captain|" + SceneObject.Path, $"level error: {SceneObject.Path} SquadSpawn.captain is not set; the footballers have nobody to lead them");
    }

    protected override void Placed(int index, SceneObject copy)
    {
        copy.Name = names[index];
        captain?.footballer.Add(copy);
    }
}

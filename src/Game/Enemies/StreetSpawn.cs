using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Level;

namespace FistStreet.Game.Enemies;

/// <summary>
/// Puts copies of one template on the street when the level starts, one at each of
/// <see cref="positions"/>, in order (walkers, crates, pick-ups). The copies keep the template's name.
/// A fighter's copies can be made tougher (<see cref="health"/>) and carry a skill of the hero's
/// table (<see cref="haveskill"/>), which the hero gets when one of them dies; 0 keeps the template's.
/// </summary>
[LevelComponent]
public sealed class StreetSpawn : Core.Spawner, ICheckedValues
{
    const int MaxCopies = 500;

    public float health;
    public int haveskill;

    public (string field, string problem)? ValueProblem()
    {
        if (positions != null && positions.Count > MaxCopies) return (nameof(positions), $"{positions.Count} places; at most {MaxCopies}");
        if (health < 0 || health > 100000) return (nameof(health), $"{health} is outside 0..100000");
        if (haveskill < 0 || haveskill >= Hero.Player.SkillEntries) return (nameof(haveskill), $"{haveskill} is outside the hero's skill table (entries 0..{Hero.Player.SkillEntries - 1})");
        return null;
    }

    protected override void Placed(int index, SceneObject copy)
    {
        if (copy.GetComponent<Core.Base>() is not { } fighter) return;
        if (health > 0) fighter.health = health;
        if (haveskill > 0) fighter.haveskill = haveskill;
    }
}

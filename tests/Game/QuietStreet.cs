using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Level;

namespace FistStreet.Tests.Game;

/// <summary>
/// The street with everyone who could hold a passing hero up taken off it as it is built (every
/// fighter and prop, and the spawners that place more: walkers, crates, passers-by, rotating men, the squad, the ball players, the
/// bikes; the boss comes later, from his template), for the runs from one end of the street to
/// the other (the camera's holds, the street's bounds): they are about the run, not the fights.
/// </summary>
sealed class QuietStreet : IGame
{
    readonly StreetGame street = new();

    public string Title => street.Title;

    public void Load(World world)
    {
        street.Load(world);
        foreach (var o in world.Objects.ToList())
            if (!o.IsTemplate && (o.GetComponent<FistStreet.Game.Core.Base>() != null
                || o.GetComponent<FistStreet.Game.Enemies.StreetSpawn>() != null || o.GetComponent<FistStreet.Game.SetPieces.SquadSpawn>() != null))
            {
                o.SetActive(false);   // at once: a spawner must not start in the frame before it goes
                world.Destroy(o);
            }
    }
}

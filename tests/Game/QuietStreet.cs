using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Level;

namespace FistStreet.Tests.Game;

/// <summary>
/// The street with the set pieces that hold a passing hero up taken off it as it is built, for the
/// runs from one end of the street to the other (the camera's holds, the street's bounds): they
/// are about the run, not about the fights on the way.
/// </summary>
sealed class QuietStreet : IGame
{
    /// <summary>Who stops a hero running through: the football captain seals him and dives onto him.</summary>
    static readonly string[] HoldUps = { "FootballCaptain" };

    readonly StreetGame street = new();

    public string Title => street.Title;

    public void Load(World world)
    {
        street.Load(world);
        foreach (var name in HoldUps) world.Destroy(world.Find(name));
    }
}

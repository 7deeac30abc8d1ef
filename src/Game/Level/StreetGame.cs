using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Core;

namespace FistStreet.Game.Level;

/// <summary>
/// The game on the street: builds the level from content/level, and again on every reload. A
/// reload whose files have a mistake logs it and builds the level as it was last read, so play
/// goes on; the first load has nothing to fall back on and throws the <see cref="ContentException"/>.
/// </summary>
public sealed class StreetGame : IGame
{
    readonly StreetContent content;
    LevelPlan lastGood;

    public StreetGame(StreetContent content = null) { this.content = content ?? new StreetContent(); }

    public string Title => GameInfo.Title;
    public StreetContent Content => content;
    /// <summary>The plan the level was last built from.</summary>
    public LevelPlan Plan => lastGood;
    /// <summary>The objects of the last build, by plan node (templates included).</summary>
    public LevelBuilder.Context Built { get; private set; }

    public void Load(World world)
    {
        // A new level play starts with the world flags down.
        DataBase.GameBegin = DataBase.Playerdie = DataBase.boss = DataBase.bossdie = false;
        world.LoadLevel(Build);
    }

    void Build(World world)
    {
        LevelPlan plan;
        try { plan = content.ReadPlan(world); }
        catch (ContentException e) when (lastGood != null)
        {
            world.Log.Write($"level reload: {e.Message} (building the level as it was last read)");
            plan = lastGood;
        }
        lastGood = plan;
        Built = LevelBuilder.Build(plan, world, content.Registry);
    }

    public IReadOnlyList<string> Check() => LevelCheck.Run(content);
}

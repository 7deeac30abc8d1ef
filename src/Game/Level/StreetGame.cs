using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Core;

namespace FistStreet.Game.Level;

/// <summary>
/// The game on the street: builds the level from content/level, and again on every reload. The
/// first load runs the level check (the same one as <c>fiststreet --check</c>) on what it built and
/// refuses the level with its first problem, so the game never plays on content the check
/// refuses. A reload whose files have a mistake logs it and builds the level as it was last read,
/// so play goes on; the first load has nothing to fall back on and throws the <see cref="ContentException"/>.
/// </summary>
public sealed class StreetGame : IGame
{
    readonly StreetContent content;
    readonly IReadOnlyList<LevelContract.Feature> features;
    readonly List<ContentException> checkProblems = new();
    LevelPlan lastGood;

    public StreetGame(StreetContent content = null, IReadOnlyList<LevelContract.Feature> features = null)
    {
        this.content = content ?? new StreetContent();
        this.features = features ?? LevelContract.Features;
    }

    public string Title => GameInfo.Title;
    public StreetContent Content => content;
    /// <summary>The plan the level was last built from.</summary>
    public LevelPlan Plan => lastGood;
    /// <summary>The objects of the last build, by plan node (templates included).</summary>
    public LevelBuilder.Context Built { get; private set; }
    /// <summary>What the level check found at the first load (empty when it passed).</summary>
    public IReadOnlyList<ContentException> CheckProblems => checkProblems;

    public void Load(World world)
    {
        // A new level play starts with the world flags down.
        var state = GameState.Of(world);
        state.GameBegin = state.Playerdie = state.boss = state.bossdie = false;
        bool first = lastGood == null;
        world.LoadLevel(Build);
        if (!first) return;
        checkProblems.Clear();
        LevelCheck.Check(this, world, features, checkProblems);
        if (checkProblems.Count == 0) return;
        for (int i = 1; i < checkProblems.Count; i++) world.Log.Write($"level check: {checkProblems[i].Message}");
        throw checkProblems[0];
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

    public IReadOnlyList<string> Check() => LevelCheck.Run(content, features);

    /// <summary>Who plays the street when it plays itself (--autoplay): handed in by the program
    /// that runs it; without one the street cannot play itself.</summary>
    public Func<IInputSource> Autoplay { get; init; }

    public IInputSource MakeAutoplay() => Autoplay?.Invoke();

    public IReadOnlyList<FistStreet.Engine.Art.Sprite> Pictures => content.Sprites.Sprites;
}

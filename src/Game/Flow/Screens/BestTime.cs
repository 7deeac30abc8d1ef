using System.Globalization;
using FistStreet.Engine;

namespace FistStreet.Game.Flow;

/// <summary>
/// The best play time (<c>Gametime</c>, whole seconds) of a win, kept between runs in the world's
/// records (the desktop keeps them in records.json beside the player's settings). The win path
/// calls <see cref="Won"/> as the win panel shows; the texts that show the best time
/// (<see cref="BestTimeText"/>) follow it.
/// </summary>
public static class BestTime
{
    public const string RecordName = "bestGametime";

    sealed class LastWin { public bool WasBest; }

    /// <summary>The best time of a win so far, or null before the first win.</summary>
    public static int? Of(World world) => world.Records.TryGet(RecordName, out int v) ? v : null;

    /// <summary>Whether the last win of this world set the best time.</summary>
    public static bool LastWinWasBest(World world) => world.State<LastWin>().WasBest;

    /// <summary>A win in <paramref name="gametime"/> seconds: kept when it beats the best (or is
    /// the first). Returns whether it did.</summary>
    public static bool Won(World world, int gametime)
    {
        var best = Of(world);
        bool better = best == null || gametime < best.Value;
        if (better) world.Records.KeepBest(RecordName, Math.Max(0, gametime), lowerIsBetter: true);
        world.State<LastWin>().WasBest = better;
        return better;
    }
}

/// <summary>
/// A text that shows the best time: <see cref="format"/> with the time for {0}, or
/// <see cref="newFormat"/> on the win that set it, or <see cref="none"/> before any win.
/// </summary>
[Level.LevelComponent]
public class BestTimeText : Component
{
    [Level.FormatOf(1)] public string format = "BEST {0}";
    [Level.FormatOf(1)] public string newFormat = "NEW BEST {0}";
    public string none = "";

    UiText text;
    /// <summary>The text last made from a best time, with the format and the time it was made
    /// from, so a frame with nothing new makes no new string.</summary>
    string made, madeFrom;
    int madeBest;

    protected override void OnStart()
    {
        text = GetComponent<UiText>();
        if (text == null) World.Log.WriteOnce("flow|best|" + SceneObject.Path, $"level error: {SceneObject.Path} has a BestTimeText but no UiText");
        Show();
    }

    protected override void OnEnable() => Show();

    // The record changes on a win, while this text may already be up: a frame's look is cheap.
    protected override void OnFrame() => Show();

    void Show()
    {
        if (text == null) return;
        var best = BestTime.Of(World);
        string shown = best == null ? none : Made(BestTime.LastWinWasBest(World) ? newFormat : format, best.Value);
        if (text.Text != shown) text.Text = shown;
    }

    string Made(string from, int best)
    {
        if (made == null || !ReferenceEquals(from, madeFrom) || best != madeBest)
        {
            made = string.Format(CultureInfo.InvariantCulture, from, best);
            madeFrom = from;
            madeBest = best;
        }
        return made;
    }
}

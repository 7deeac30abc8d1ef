namespace FistStreet.Engine;

/// <summary>
/// Whole numbers the game keeps between runs by name (the best play time of a win). The host
/// decides where they live: a file in the player's folder, or only this process's memory, so a
/// run without a folder (tests, headless replays) keeps them no longer than the process.
/// </summary>
public interface IRecordStore
{
    bool TryGet(string name, out int value);
    void Set(string name, int value);

    /// <summary>Keeps <paramref name="value"/> unless the store holds a better one for the name
    /// (the lower one when <paramref name="lowerIsBetter"/>, else the higher); returns the one kept.
    /// A store shared with other copies of the program compares with what they kept too.</summary>
    int KeepBest(string name, int value, bool lowerIsBetter)
    {
        if (TryGet(name, out int held) && (lowerIsBetter ? held <= value : held >= value)) return held;
        Set(name, value);
        return value;
    }
}

/// <summary>Records kept in memory only: what a world has until its host gives it a file.</summary>
public sealed class MemoryRecords : IRecordStore
{
    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    public bool TryGet(string name, out int value) => values.TryGetValue(name, out value);
    public void Set(string name, int value) => values[name] = value;
}

using System.Globalization;

namespace FistStreet.Game.Core;

/// <summary>
/// State names made of a word and a count ("gethurt2", "attack3"), asked for on every blow: the
/// small counts are made once per word and handed out again.
/// </summary>
public static class NumberedName
{
    const int Kept = 32;
    static readonly Dictionary<string, string[]> made = new(StringComparer.Ordinal);

    /// <summary>The word followed by the count in plain digits.</summary>
    public static string Of(string word, int count)
    {
        if ((uint)count >= Kept) return word + count.ToString(CultureInfo.InvariantCulture);
        lock (made)
        {
            if (!made.TryGetValue(word, out var names)) made[word] = names = new string[Kept];
            return names[count] ??= word + count.ToString(CultureInfo.InvariantCulture);
        }
    }
}

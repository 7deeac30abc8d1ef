using System.Globalization;

namespace FistStreet.Game.Level;

/// <summary>
/// Checks a format text from the content before the code fills it: braces in pairs (or doubled
/// to show one), each hole naming an argument the code gives, and its width and its format kept
/// small, so a format can neither throw in play nor make a string of a billion characters.
/// </summary>
public static class FormatCheck
{
    /// <summary>The widest a hole may be padded, and the most digits it may be given.</summary>
    public const int MostWidth = 64;
    /// <summary>The longest format a hole may carry after its colon.</summary>
    const int MostSpec = 16;

    /// <summary>Null when <paramref name="format"/> is good for <paramref name="arguments"/> whole
    /// numbers; else what is wrong.</summary>
    public static string Problem(string format, int arguments)
    {
        if (format == null) return null;
        for (int i = 0; i < format.Length; i++)
        {
            char c = format[i];
            if (c == '}')
            {
                if (i + 1 < format.Length && format[i + 1] == '}') { i++; continue; }
                return $"a '}}' at {i} closes nothing (write '}}}}' to show one)";
            }
            if (c != '{') continue;
            if (i + 1 < format.Length && format[i + 1] == '{') { i++; continue; }
            int end = format.IndexOf('}', i + 1);
            if (end < 0) return $"the '{{' at {i} is not closed";
            string hole = format.Substring(i + 1, end - i - 1);
            string problem = HoleProblem(hole, arguments);
            if (problem != null) return $"{{{Cut(hole)}}}: {problem}";
            i = end;
        }
        try { string.Format(CultureInfo.InvariantCulture, format, Samples(arguments)); }
        catch (FormatException e) { return e.Message; }
        return null;
    }

    static string Cut(string text) => text.Length <= 24 ? text : text.Substring(0, 24) + "...";

    static string HoleProblem(string hole, int arguments)
    {
        int colon = hole.IndexOf(':');
        string head = colon < 0 ? hole : hole.Substring(0, colon);
        string spec = colon < 0 ? null : hole.Substring(colon + 1);
        int comma = head.IndexOf(',');
        string index = (comma < 0 ? head : head.Substring(0, comma)).Trim();
        string holds = arguments == 1 ? "only {0}" : $"{{0}} to {{{arguments - 1}}}";
        if (index.Length == 0 || index.Length > 3 || !index.All(char.IsAsciiDigit))
            return $"a hole names an argument by its number ({holds})";
        if (int.Parse(index, CultureInfo.InvariantCulture) >= arguments)
            return arguments == 0 ? "the code gives this text no arguments" : $"the code gives this text {arguments} argument(s): {holds}";
        if (comma >= 0)
        {
            string width = head.Substring(comma + 1).Trim().TrimStart('-');
            if (width.Length == 0 || width.Length > 3 || !width.All(char.IsAsciiDigit) || int.Parse(width, CultureInfo.InvariantCulture) > MostWidth)
                return $"the width must be a whole number of at most {MostWidth}";
        }
        if (spec != null)
        {
            if (spec.Length > MostSpec) return $"the format after ':' is longer than {MostSpec} characters";
            for (int i = 0; i < spec.Length; i++)
            {
                // digits after a letter are a precision ("D3", "F2"); others are a picture's places
                if (!char.IsAsciiDigit(spec[i]) || i == 0 || !char.IsAsciiLetter(spec[i - 1])) continue;
                int j = i;
                while (j < spec.Length && char.IsAsciiDigit(spec[j])) j++;
                if (j - i > 4 || int.Parse(spec.AsSpan(i, j - i), CultureInfo.InvariantCulture) > MostWidth)
                    return $"a precision or count of digits must be at most {MostWidth}";
                i = j;
            }
        }
        return null;
    }

    static object[] Samples(int arguments)
    {
        var values = new object[arguments];
        for (int i = 0; i < arguments; i++) values[i] = 123;
        return values;
    }
}

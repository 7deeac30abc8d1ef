using System.Globalization;
using System.Text;

namespace FistStreet.Engine;

/// <summary>
/// Text from files and the command line made safe to show in a message or a log line: control
/// and invisible characters (line breaks, escapes, direction marks, zero-width marks) written as
/// escapes, so a message stays one line that says what it seems to say; long quoted text cut on
/// a character boundary (a whole letter, accents and joined emoji included), so a huge name is
/// not echoed whole.
/// </summary>
public static class MessageText
{
    /// <summary>How much of a quoted text a message shows.</summary>
    public const int QuotedLength = 80;
    /// <summary>The longest message line.</summary>
    public const int MostLength = 4000;

    /// <summary>Whether the character is shown as an escape: control characters, format
    /// characters (direction and zero-width marks) and the line and paragraph separators; not the
    /// zero-width joiner, which joins the parts of one emoji.</summary>
    public static bool IsHidden(char c) => c != '\u200D' && char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    /// <summary>The text with hidden characters escaped (\n, \r, \t, else \uXXXX); the text
    /// itself when it has none.</summary>
    public static string Escape(string text)
    {
        if (text == null) return null!;
        int first = 0;
        while (first < text.Length && !IsHidden(text[first])) first++;
        if (first == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16).Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!IsHidden(c)) { sb.Append(c); continue; }
            sb.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => $"\\u{(int)c:x4}" });
        }
        return sb.ToString();
    }

    /// <summary>The length of the first <paramref name="characters"/> characters of the text, a
    /// character being what a reader sees as one (a letter with its accents, a joined emoji, a
    /// surrogate pair); the whole length when it has no more.</summary>
    public static int PrefixLength(ReadOnlySpan<char> text, int characters)
    {
        int at = 0;
        for (int n = 0; n < characters && at < text.Length; n++) at += StringInfo.GetNextTextElementLength(text.Slice(at));
        return at;
    }

    /// <summary>At most <paramref name="characters"/> characters of the text, then "..." when cut.</summary>
    public static string Cut(string text, int characters)
    {
        int keep = PrefixLength(text, characters);
        return keep >= text.Length ? text : text.Substring(0, keep) + "...";
    }

    /// <summary>
    /// A message as one clean line: hidden characters escaped, every quoted text ('...' or "...",
    /// a quote that starts a word to one that ends it) cut at <see cref="QuotedLength"/>
    /// characters, and the whole at <see cref="MostLength"/>.
    /// </summary>
    public static string Line(string message)
    {
        if (string.IsNullOrEmpty(message)) return message;
        string text = Escape(message);
        if (text.Length <= QuotedLength && text.Length <= MostLength) return text;
        var sb = new StringBuilder(Math.Min(text.Length, MostLength + 8));
        int i = 0;
        // once a quote finds no closing one, no later quote of that kind does: not looked for again
        bool singleOpen = true, doubleOpen = true;
        while (i < text.Length && sb.Length < MostLength)
        {
            char c = text[i];
            bool starts = (c == '\'' && singleOpen || c == '"' && doubleOpen) && (i == 0 || !char.IsLetterOrDigit(text[i - 1]));
            int close = starts ? Closing(text, i) : -1;
            if (starts && close < 0) { if (c == '"') doubleOpen = false; else singleOpen = false; }
            if (close < 0) { sb.Append(c); i++; continue; }
            var inside = text.AsSpan(i + 1, close - i - 1);
            int keep = PrefixLength(inside, QuotedLength);
            sb.Append(c).Append(inside.Slice(0, keep));
            if (keep < inside.Length) sb.Append("...");
            sb.Append(c);
            i = close + 1;
        }
        if (i < text.Length)
        {
            int keep = PrefixLength(sb.ToString(), MostLength);
            sb.Length = keep;
            sb.Append("...");
        }
        return sb.ToString();
    }

    /// <summary>Where the quote at <paramref name="open"/> closes: the next same quote not followed
    /// by a letter or digit; -1 when none does.</summary>
    static int Closing(string text, int open)
    {
        char q = text[open];
        for (int j = open + 1; j < text.Length; j++)
            if (text[j] == q && (j + 1 == text.Length || !char.IsLetterOrDigit(text[j + 1]))) return j;
        return -1;
    }
}

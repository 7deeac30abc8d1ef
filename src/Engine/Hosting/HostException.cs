namespace FistStreet.Engine.Hosting;

/// <summary>
/// A problem with how the program was started: a bad option, a bad input script, a file that
/// cannot be read or written. The message is one line that says what is wrong and where; the
/// program prints it on standard error and exits with code 2.
/// </summary>
public sealed class HostException : Exception
{
    /// <summary>How much of a bad token a message shows.</summary>
    public const int QuoteLength = 40;

    public HostException(string message, Exception? inner = null) : base(message, inner) { }

    /// <summary>Something the user gave, quoted for a message: at most <see cref="QuoteLength"/>
    /// characters, cut on a character boundary (then "..."), control and invisible characters
    /// shown as '?', so the message stays one short line whatever was typed or read from a file.</summary>
    public static string Quote(string text)
    {
        int keep = MessageText.PrefixLength(text, QuoteLength);
        bool cut = keep < text.Length;
        var chars = text.AsSpan(0, keep).ToArray();
        for (int i = 0; i < chars.Length; i++)
            if (MessageText.IsHidden(chars[i])) chars[i] = '?';
        return "'" + new string(chars) + (cut ? "...'" : "'");
    }
}

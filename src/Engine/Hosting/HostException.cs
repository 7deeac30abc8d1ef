namespace FistStreet.Engine.Hosting;

/// <summary>
/// A problem with how the program was started: a bad option, a bad input script, a file that
/// cannot be read or written. The message is one line that says what is wrong and where; the
/// program prints it on standard error and exits with code 2.
/// </summary>
public sealed class HostException : Exception
{
    public HostException(string message, Exception inner = null) : base(message, inner) { }
}

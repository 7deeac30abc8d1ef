namespace FistStreet.Engine.Hosting;

/// <summary>
/// A terminal stream that never ends the program: when standard error (or output) is closed or
/// full, what cannot be written is dropped and the game goes on. Wraps the console's writers for
/// the real program.
/// </summary>
public sealed class BestEffortWriter : TextWriter
{
    readonly TextWriter inner;
    bool failed;

    public BestEffortWriter(TextWriter inner) { this.inner = inner; }

    public override System.Text.Encoding Encoding => inner.Encoding;

    void Try(Action<TextWriter> write)
    {
        if (failed) return;
        try { write(inner); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { failed = true; }
    }

    public override void Write(char value) => Try(w => w.Write(value));
    public override void Write(string? value) => Try(w => w.Write(value));
    public override void Write(char[] buffer, int index, int count) => Try(w => w.Write(buffer, index, count));
    public override void WriteLine(string? value) => Try(w => w.WriteLine(value));
    public override void WriteLine() => Try(w => w.WriteLine());
    public override void Flush() => Try(w => w.Flush());
}

using SkiaSharp;

namespace FistStreet.Engine.Art;

/// <summary>
/// Makes sure the drawing library's native part loads, and says clearly what is missing when it
/// does not (instead of a bare type-initialiser failure at the first shape).
/// </summary>
static class NativeDrawing
{
    static readonly Lazy<Exception?> failure = new(() =>
    {
        try
        {
            using var probe = new SKPathBuilder();
            return null;
        }
        catch (Exception e) when (e is TypeInitializationException or DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return e;
        }
    });

    public static void Ensure()
    {
        if (failure.Value is not Exception e) return;
        var cause = e;
        while (cause.InnerException != null) cause = cause.InnerException;
        // The loader lists every place it looked; the line that names a missing dependency says it all.
        var lines = cause.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string why = lines.FirstOrDefault(l => l.Contains(".so") && !l.Contains("libSkiaSharp")) ?? lines.FirstOrDefault() ?? cause.GetType().Name;
        throw new InvalidOperationException(
            $"the art cannot be drawn: the drawing library (libSkiaSharp) does not load: {why} " +
            "(on Debian or Ubuntu, scripts/setup.sh installs the libfontconfig1 it needs)", e);
    }
}

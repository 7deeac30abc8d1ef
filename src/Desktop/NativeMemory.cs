using System.Runtime.InteropServices;

namespace FistStreet.Desktop;

/// <summary>
/// Gives memory back to the system. The graphics driver takes passing copies of every texture it
/// is given, and the drawing threads of the load leave their own heaps behind; the C library keeps
/// all of that for later unless asked (glibc's malloc_trim). The font files the drawing library
/// maps stay in the process's memory once read through (the fonts' atlases are made from all of
/// them), though only a few of their pages are read again. Elsewhere than on Linux this does nothing.
/// </summary>
static class NativeMemory
{
    [DllImport("libc", EntryPoint = "malloc_trim")] static extern int MallocTrim(nuint pad);
    [DllImport("libc", EntryPoint = "madvise")] static extern int MAdvise(nint address, nuint length, int advice);
    [DllImport("libc", EntryPoint = "mallopt")] static extern int MallOpt(int option, int value);
    const int DontNeed = 4, ArenaMax = -8, MmapThreshold = -3;

    static readonly bool linux = OperatingSystem.IsLinux();
    static readonly string[] FontFiles = [".ttf", ".ttc", ".otf", ".otc"];

    /// <summary>Keeps the C heap to a few arenas (each thread that draws pictures at load would
    /// otherwise get a heap of its own, kept after the thread is done), and its large blocks (the
    /// pictures' and the pages' pixels on their way to the driver) mapped on their own, so they
    /// go back to the system when freed instead of staying in the heap for the next.</summary>
    public static void FewHeaps()
    {
        if (!linux) return;
        try
        {
            MallOpt(ArenaMax, 2);
            MallOpt(MmapThreshold, 256 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public static void GiveBack()
    {
        if (!linux) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Lets the system take back the pages of the font files mapped read-only: they are
    /// the files' own bytes, read again from the file if a glyph is looked up later.</summary>
    public static void GiveBackFontFiles()
    {
        if (!linux) return;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // "start-end perms offset dev inode path"
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length < 6 || !fields[1].StartsWith("r--", StringComparison.Ordinal)) continue;
                if (!FontFiles.Any(e => fields[5].EndsWith(e, StringComparison.OrdinalIgnoreCase))) continue;
                var range = fields[0].Split('-');
                long start = Convert.ToInt64(range[0], 16), end = Convert.ToInt64(range[1], 16);
                MAdvise((nint)start, (nuint)(end - start), DontNeed);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException
                                  or DllNotFoundException or EntryPointNotFoundException)
        { }
    }
}

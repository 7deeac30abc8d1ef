using System.Runtime.InteropServices;

namespace FistStreet.Desktop;

/// <summary>
/// Gives the memory the C heap holds free back to the system. The graphics driver takes passing
/// copies of every texture it is given, and the drawing threads of the load leave their own heaps
/// behind; the C library keeps all of that for later unless asked (glibc's malloc_trim). Elsewhere
/// this does nothing.
/// </summary>
static class NativeMemory
{
    [DllImport("libc", EntryPoint = "malloc_trim")] static extern int MallocTrim(nuint pad);

    static readonly bool glibc = OperatingSystem.IsLinux();

    public static void GiveBack()
    {
        if (!glibc) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}

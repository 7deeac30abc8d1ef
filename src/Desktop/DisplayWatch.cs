using System.Runtime.InteropServices;

namespace FistStreet.Desktop;

/// <summary>
/// What the window does when its X display goes away (the X server ends, the connection drops):
/// the X library would end the process at once, with code 1 and the game's report unwritten. This
/// takes that moment instead: whatever the window asked to keep is kept (the report, the
/// recording, the settings), one line says what happened, and the program ends with code 2. It
/// also tells whether a display offers OpenGL before the window library tries it, since without
/// it the library takes the whole process down.
/// </summary>
static class DisplayWatch
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int IOErrorHandler(IntPtr display);

    [DllImport("libX11.so.6")] static extern IntPtr XSetIOErrorHandler(IOErrorHandler handler);
    [DllImport("libGL.so.1")] static extern int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
    [DllImport("libc", EntryPoint = "_exit")] static extern void Exit(int code);

    // The X library keeps one handler for the process; these live as long as it may call it.
    static IOErrorHandler handler;
    static Func<string> keep;

    /// <summary>From now on a lost display runs <paramref name="keepWhatMatters"/> (which saves
    /// what it can and says what was kept), writes one line and ends the program with code 2.</summary>
    public static void Watch(Func<string> keepWhatMatters)
    {
        keep = keepWhatMatters;
        if (handler != null) return;
        handler = Lost;
        try { XSetIOErrorHandler(handler); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { handler = null; }
    }

    static int Lost(IntPtr display)
    {
        string kept;
        try { kept = keep?.Invoke(); }
        catch (Exception e) { kept = $"saving failed: {e.GetType().Name}: {e.Message}"; }
        try
        {
            Console.Error.WriteLine($"{Engine.Hosting.HostProgram.ProgramName}: the display went away (the connection to the X server was lost)" + (kept != null ? "; " + kept : ""));
            Console.Error.Flush();
        }
        catch (IOException) { }
        // Not back into the X library (it would end the process with code 1), nor through the
        // runtime's shutdown (the window's threads still wait on the display).
        Exit(Engine.Hosting.HostProgram.ExitBadInput);
        return 0;
    }

    /// <summary>False when the open display offers no OpenGL (no GLX); true when it does, or when
    /// there is no GL library to ask (the window library then reports the problem).</summary>
    public static bool HasOpenGl(IntPtr display)
    {
        try { return glXQueryExtension(display, out _, out _) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }
}

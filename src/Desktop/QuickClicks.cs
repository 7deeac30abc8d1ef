using System.Runtime.InteropServices;

namespace FistStreet.Desktop;

/// <summary>
/// Left-button clicks that went down and up between two polls of the window. The window library
/// keeps only the button's state, so a touchpad tap (its press and its release come together)
/// never shows as down; on X11 the X input extension reports every raw press and release, on a
/// connection of our own, and this counts the left button's. Elsewhere (or without the extension)
/// it reports nothing and the window library's state is all there is.
/// </summary>
sealed class QuickClicks : IDisposable
{
    const int GenericEvent = 35, XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllMasterDevices = 1;

    IntPtr display;
    int opcode;
    readonly IntPtr buffer = Marshal.AllocHGlobal(256);   // one XEvent (192 bytes) and room to spare

    /// <summary>A raw press came that the window has not shown as down yet; and then its release.</summary>
    bool armed, clicked;

    public static QuickClicks TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var q = new QuickClicks();
        try
        {
            if (q.Open()) return q;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        q.Dispose();
        return null;
    }

    bool Open()
    {
        display = X.XOpenDisplay(null);
        if (display == IntPtr.Zero) return false;
        if (!X.XQueryExtension(display, "XInputExtension", out opcode, out _, out _)) return false;
        int major = 2, minor = 2;   // from 2.1 on, raw events come whatever grabs the pointer (a press grabs it)
        if (Xi.XIQueryVersion(display, ref major, ref minor) != 0) return false;
        var bits = new byte[4];
        bits[XIRawButtonPress / 8] |= (byte)(1 << (XIRawButtonPress % 8));
        bits[XIRawButtonRelease / 8] |= (byte)(1 << (XIRawButtonRelease % 8));
        var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
        try
        {
            var mask = new Xi.EventMask { DeviceId = XIAllMasterDevices, MaskLength = bits.Length, Mask = handle.AddrOfPinnedObject() };
            if (Xi.XISelectEvents(display, X.XDefaultRootWindow(display), ref mask, 1) != 0) return false;
        }
        finally { handle.Free(); }
        X.XFlush(display);
        return true;
    }

    /// <summary>Reads what came since the last call and says whether a left click went down and up
    /// again without the window's state showing it down (<paramref name="windowSawDown"/> is that
    /// state now: a press it shows is no quick click). The two connections read the same presses
    /// at slightly different times, so a press is remembered until the window shows it or it is let go.</summary>
    public bool TakeQuickClick(bool windowSawDown)
    {
        while (X.XPending(display) > 0)
        {
            X.XNextEvent(display, buffer);
            if (Marshal.ReadInt32(buffer, 0) != GenericEvent || Marshal.ReadInt32(buffer, 32) != opcode) continue;
            int kind = Marshal.ReadInt32(buffer, 36);
            if (kind != XIRawButtonPress && kind != XIRawButtonRelease) continue;
            if (!X.XGetEventData(display, buffer)) continue;
            try
            {
                var data = Marshal.ReadIntPtr(buffer, 48);
                if (data == IntPtr.Zero || Marshal.ReadInt32(data, 56) != 1) continue;   // detail: the left button
                if (kind == XIRawButtonPress) armed = true;
                else if (armed) { armed = false; clicked = true; }
            }
            finally { X.XFreeEventData(display, buffer); }
        }
        if (windowSawDown) armed = clicked = false;
        bool quick = clicked;
        clicked = false;
        return quick;
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) { X.XCloseDisplay(display); display = IntPtr.Zero; }
        Marshal.FreeHGlobal(buffer);
    }

    static class X
    {
        const string Lib = "libX11.so.6";
        [DllImport(Lib)] public static extern IntPtr XOpenDisplay(string name);
        [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport(Lib)] public static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
        [DllImport(Lib)] public static extern int XPending(IntPtr display);
        [DllImport(Lib)] public static extern int XNextEvent(IntPtr display, IntPtr ev);
        [DllImport(Lib)] public static extern bool XGetEventData(IntPtr display, IntPtr cookie);
        [DllImport(Lib)] public static extern void XFreeEventData(IntPtr display, IntPtr cookie);
        [DllImport(Lib)] public static extern int XFlush(IntPtr display);
    }

    static class Xi
    {
        const string Lib = "libXi.so.6";

        [StructLayout(LayoutKind.Sequential)]
        public struct EventMask
        {
            public int DeviceId;
            public int MaskLength;
            public IntPtr Mask;
        }

        [DllImport(Lib)] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
        [DllImport(Lib)] public static extern int XISelectEvents(IntPtr display, IntPtr window, ref EventMask masks, int count);
    }
}

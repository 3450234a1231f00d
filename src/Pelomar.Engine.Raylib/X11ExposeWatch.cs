using System.Runtime.InteropServices;

namespace Pelomar.Engine.Raylib;

/// <summary>
/// Tells when parts of the window were uncovered. The X server keeps no copy of a covered window:
/// when a window over it (a tooltip, a notification, a menu of another program) goes away, the
/// uncovered part shows what lay over it until the window draws again. The window system's own
/// events stay inside the window library, so this asks the X server for the window's exposures
/// over a connection of its own (X sends them to every client that asks). Used from the thread
/// that polls the window's input.
/// </summary>
internal sealed unsafe class X11ExposeWatch : IDisposable
{
    private const int Expose = 12;
    private const long ExposureMask = 1 << 15;
    private const nuint XaCardinal = 6;

    private readonly IntPtr display;
    private readonly long[] eventBuffer = new long[24];
    private static int errors;

    private X11ExposeWatch(IntPtr display, nuint window)
    {
        this.display = display;
        Window = window;
    }

    /// <summary>The window watched (this process's window on the X server).</summary>
    public nuint Window { get; }

    /// <summary>
    /// A watch on this process's window (found by the process id the window library gives it),
    /// or null where there is no X11 or the window was not found.
    /// </summary>
    public static X11ExposeWatch? TryStart()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return null;
        if (Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }) return null;
        IntPtr display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (display == IntPtr.Zero) return null;
        // Windows of other programs may go away while they are looked at; Xlib's own handler
        // would end the process on the error that brings, so errors are counted instead while
        // the tree is walked (on this thread, between the window library's own calls).
        var previous = XSetErrorHandler(&CountError);
        nuint window = 0;
        try
        {
            var pid = XInternAtom(display, "_NET_WM_PID", true);
            if (pid != 0) window = Find(display, XDefaultRootWindow(display), pid, Environment.ProcessId, 3);
            if (window != 0) XSelectInput(display, window, (nint)ExposureMask);
            XSync(display, false);
        }
        finally { XSetErrorHandler(previous); }
        if (window == 0)
        {
            XCloseDisplay(display);
            Log.Warning("The window was not found on the X server; a covered part is drawn again only when the picture changes.");
            return null;
        }
        return new X11ExposeWatch(display, window);
    }

    /// <summary>
    /// True when an exposure arrived since the last call. After the window waited for events,
    /// <paramref name="sync"/> first makes a round trip: the exposure that ended the wait reached
    /// the window library's connection and may not have been read from this one yet.
    /// </summary>
    public bool Poll(bool sync = false)
    {
        if (sync) XSync(display, false);
        var exposed = false;
        fixed (long* e = eventBuffer)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, e);
                exposed |= (int)e[0] == Expose;
            }
        }
        return exposed;
    }

    /// <summary>The window at or below <paramref name="parent"/> (a window manager may have framed it) that carries this process id.</summary>
    private static nuint Find(IntPtr display, nuint parent, nuint pidAtom, int processId, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            var list = (nuint*)children;
            for (var i = 0; i < count; i++)
                if (HasProcessId(display, list[i], pidAtom, processId)) return list[i];
            if (depth <= 1) return 0;
            for (var i = 0; i < count; i++)
            {
                var found = Find(display, list[i], pidAtom, processId, depth - 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }

    private static bool HasProcessId(IntPtr display, nuint window, nuint pidAtom, int processId)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, XaCardinal, out _, out var format, out var items, out _, out var data) != 0)
            return false;
        try { return format == 32 && items == 1 && data != IntPtr.Zero && *(long*)data == processId; }
        finally { if (data != IntPtr.Zero) XFree(data); }
    }

    [UnmanagedCallersOnly]
    private static int CountError(IntPtr display, IntPtr error)
    {
        errors++;
        return 0;
    }

    public void Dispose() => XCloseDisplay(display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, bool delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern int XSelectInput(IntPtr display, nuint window, nint mask);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(IntPtr display, long* e);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, bool discard);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
}

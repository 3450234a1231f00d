using System.Runtime.InteropServices;

namespace Pelomar.Engine.Raylib;

/// <summary>
/// Ends the window's wait for events from any thread: an empty client message sent, over a
/// connection of its own, to the window. The window library takes it as an event it has no use
/// for and returns from its wait; the window draws nothing for it. Also sends itself after a
/// time, for a wait that must end when something scheduled comes due.
/// </summary>
internal sealed class X11WindowWake : IDisposable
{
    private const int ClientMessage = 33;

    private readonly IntPtr display;
    private readonly nuint window;
    private readonly object gate = new();
    private readonly Timer timer;
    private bool disposed;

    private X11WindowWake(IntPtr display, nuint window)
    {
        this.display = display;
        this.window = window;
        timer = new Timer(_ => Send(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>A wake for the window, or null when no connection to the X server can be opened.</summary>
    public static X11WindowWake? TryStart(nuint window)
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new X11WindowWake(display, window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Wakes the window's wait now (or its next one). Safe from any thread.</summary>
    public void Send()
    {
        lock (gate)
        {
            if (disposed) return;
            var e = new XClientMessageEvent { Type = ClientMessage, Display = display, Window = window, Format = 32 };
            XSendEvent(display, window, false, 0, ref e);
            XFlush(display);
        }
    }

    /// <summary>Wakes the window after the given seconds, unless <see cref="Cancel"/> comes first.</summary>
    public void SendIn(double seconds) => timer.Change(TimeSpan.FromSeconds(Math.Clamp(seconds, 0, 86400)), Timeout.InfiniteTimeSpan);

    public void Cancel() => timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

    /// <summary>Stops sending (before the window goes: a message to a window that is gone would be an error).</summary>
    public void Dispose()
    {
        timer.Dispose();
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            XCloseDisplay(display);
        }
    }

    /// <summary>XClientMessageEvent inside the XEvent union (24 longs on 64-bit X11).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public nuint MessageType;
        [FieldOffset(48)] public int Format;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, nuint window, bool propagate, nint mask, ref XClientMessageEvent e);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}

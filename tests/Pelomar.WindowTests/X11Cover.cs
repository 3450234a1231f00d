using System.Runtime.InteropServices;
using Pelomar.Engine;

namespace Pelomar.WindowTests;

/// <summary>
/// A plain window of one colour laid over the screen by another X client, the way a tooltip or
/// a notification is: override-redirect, so it takes no focus and no window manager touches it.
/// Its background is painted by the X server when it is mapped.
/// </summary>
public sealed class X11Cover : IDisposable
{
    private const long CWBackPixel = 1 << 1;
    private const long CWOverrideRedirect = 1 << 9;
    private const int RevertToParent = 2;
    private const nuint CurrentTime = 0;

    private readonly IntPtr display;
    private readonly nuint window;

    /// <summary>Opens the cover at screen pixels (origin top left) and returns once the X server has shown it.</summary>
    public X11Cover(int x, int y, int width, int height, Color32 colour)
    {
        display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("No X display to open a cover window on.");
        var attributes = new XSetWindowAttributes
        {
            BackgroundPixel = (nuint)(colour.R << 16 | colour.G << 8 | colour.B),
            OverrideRedirect = 1,
        };
        window = XCreateWindow(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, 0, 0, 1, IntPtr.Zero,
            (nuint)(CWBackPixel | CWOverrideRedirect), ref attributes);
        XMapRaised(display, window);
        XSync(display, false);
    }

    /// <summary>Takes the cover away and returns once the X server has done so (and sent the windows below it their exposures).</summary>
    public void Hide()
    {
        XUnmapWindow(display, window);
        XSync(display, false);
    }

    /// <summary>Takes the keyboard focus from whichever window had it and returns once the X server has moved it.</summary>
    public void Focus()
    {
        XSetInputFocus(display, window, RevertToParent, CurrentTime);
        XSync(display, false);
    }

    /// <summary>The X id of the cover, as xdotool prints window ids.</summary>
    public string Id => ((ulong)window).ToString();

    public void Dispose()
    {
        XDestroyWindow(display, window);
        XCloseDisplay(display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XSetWindowAttributes
    {
        public nint BackgroundPixmap;
        public nuint BackgroundPixel;
        public nint BorderPixmap;
        public nuint BorderPixel;
        public int BitGravity;
        public int WinGravity;
        public int BackingStore;
        public nuint BackingPlanes;
        public nuint BackingPixel;
        public int SaveUnder;
        public nint EventMask;
        public nint DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Colormap;
        public nint Cursor;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern nuint XCreateWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height, uint borderWidth,
        int depth, uint windowClass, IntPtr visual, nuint valueMask, ref XSetWindowAttributes attributes);

    [DllImport("libX11.so.6")]
    private static extern int XMapRaised(IntPtr display, nuint window);

    [DllImport("libX11.so.6")]
    private static extern int XUnmapWindow(IntPtr display, nuint window);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyWindow(IntPtr display, nuint window);

    [DllImport("libX11.so.6")]
    private static extern int XSetInputFocus(IntPtr display, nuint focus, int revertTo, nuint time);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, bool discard);
}

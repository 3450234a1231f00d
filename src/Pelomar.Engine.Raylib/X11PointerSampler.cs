using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Pelomar.Engine.Raylib;

/// <summary>
/// Reads the pointer every 2 ms on a thread of its own, over its own connection to the X server,
/// while the left button is held; between strokes it asks the X server nothing and waits for the
/// window's input poll to see a press (<see cref="Wake"/>). Raylib reads the pointer once per input poll,
/// and a frame that is drawn slowly (or waits for the screen's refresh) polls once: a quick
/// stroke then lost every turn it made in between. The samples are screen pixels (origin top
/// left of the X screen); the caller subtracts the window's position.
/// </summary>
internal sealed class X11PointerSampler : IDisposable
{
    private const uint Button1Mask = 1 << 8;

    private readonly IntPtr display;
    private readonly IntPtr root;
    private readonly Thread thread;
    private readonly ConcurrentQueue<Vector2> samples = new();
    private readonly ManualResetEventSlim pressed = new(false);
    private volatile bool running = true;
    private long queries;

    private X11PointerSampler(IntPtr display)
    {
        this.display = display;
        // The root window always exists, so a query never fails (Xlib ends the process on an error).
        root = XDefaultRootWindow(display);
        thread = new Thread(Run) { IsBackground = true, Name = "Pointer sampler" };
        thread.Start();
    }

    /// <summary>A sampler, or null where there is no X11 (another platform, Wayland, no libX11).</summary>
    public static X11PointerSampler? TryStart()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return null;
        if (Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new X11PointerSampler(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Questions asked of the X server so far.</summary>
    public long Queries => Interlocked.Read(ref queries);

    /// <summary>Starts sampling: the window's input poll saw the button held. Cheap to call at every poll of a stroke.</summary>
    public void Wake()
    {
        if (!pressed.IsSet) pressed.Set();
    }

    /// <summary>Takes the positions sampled since the last call, oldest first.</summary>
    public void Drain(List<Vector2> into)
    {
        while (samples.TryDequeue(out var p)) into.Add(p);
    }

    private void Run()
    {
        while (running)
        {
            pressed.Wait();
            pressed.Reset();
            // Until the button is let go; a press already over when this looks finds it up and waits again.
            var last = new Vector2(float.NaN);
            while (running)
            {
                Interlocked.Increment(ref queries);
                if (XQueryPointer(display, root, out _, out _, out var x, out var y, out _, out _, out var mask) == 0 || (mask & Button1Mask) == 0) break;
                var p = new Vector2(x, y);
                if (p != last) samples.Enqueue(p);
                last = p;
                // A stroke nobody drains (the window stopped polling) must not grow without end.
                while (samples.Count > 4096) samples.TryDequeue(out _);
                Thread.Sleep(2);
            }
        }
        XCloseDisplay(display);
    }

    public void Dispose()
    {
        running = false;
        pressed.Set();
        thread.Join(500);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
}

using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pelomar.Bench.Window;

/// <summary>
/// The peers of the window runs: bare Raylib-cs loops written for the comparison, with the app's
/// window settings (1920 x 1080, vsync hint, 60 frames a second) and a page-sized picture and two
/// page-sized layers, as the worksheet screen shows them. One draws them every frame; the other,
/// the fair peer of a program that draws on change, waits for input (raylib's event waiting) and
/// draws only when the pointer, a button, a key or the window's size changed.
/// </summary>
public static class BareLoop
{
    public static Dictionary<string, double> Run(double settleSeconds, double measureSeconds, bool onChange)
    {
        var result = new Dictionary<string, double>();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.VSyncHint);
        RL.InitWindow(1920, 1080, "bare raylib loop");
        RL.SetTargetFPS(60);
        var textures = new Texture2D[3];
        for (var i = 0; i < textures.Length; i++)
        {
            var img = RL.GenImageColor(1520, 980, i == 0 ? Color.White : new Color(0, 0, 0, 0));
            RL.ImageDrawCircle(ref img, 300 + 400 * i, 490, 120, new Color(200, 40 * i, 60, 255));
            textures[i] = RL.LoadTextureFromImage(img);
            RL.UnloadImage(img);
        }
        var drawn = 0;
        var frames = new FrameTimes();
        void Draw()
        {
            RL.BeginDrawing();
            RL.ClearBackground(Color.RayWhite);
            foreach (var t in textures) RL.DrawTextureV(t, new Vector2(200, 0), Color.White);
            RL.EndDrawing();
            drawn++;
            frames.Tick();
        }
        Draw();
        result["first_frame_s"] = Probe.SinceStart();
        var measured = new FrameTimes();
        if (onChange)
        {
            RL.EnableEventWaiting();
            var input = new InputSeen();
            var changed = false;
            // One step: wait for the next event (drawing waits in its own input poll), then draw if it changed anything.
            void Step()
            {
                if (changed) Draw();
                else RL.PollInputEvents();
                changed = input.Changed();
            }
            Waiting(Step, settleSeconds);
            var before = drawn;
            result["idle_cpu_pct"] = Probe.CpuPercent(measure => Waiting(Step, measure), measureSeconds);
            result["idle_drawn"] = drawn - before;
        }
        else
        {
            var settle = System.Diagnostics.Stopwatch.StartNew();
            while (settle.Elapsed.TotalSeconds < settleSeconds) Draw();
            result["idle_cpu_pct"] = Probe.CpuPercent(() => { Draw(); measured.Tick(); }, measureSeconds);
            result["frame_median_ms"] = measured.Median;
            // The machine's own noise for the app's page-step frames: the bare loop's worst frame and frames over 33 ms while it idles.
            result["frame_max_ms"] = measured.Max;
            result["frames_over_33ms"] = measured.Over(33);
        }
        result["rss_mb"] = Probe.RssMb();
        Probe.Smaps(onChange ? "bare_on_change" : "bare");
        (result["rss_anon_mb"], result["rss_file_mb"]) = Probe.RssPartsMb();
        foreach (var t in textures) RL.UnloadTexture(t);
        RL.CloseWindow();
        return result;
    }

    /// <summary>Runs the waiting loop's steps for the given time: a timer wakes the wait once the time is up.</summary>
    private static void Waiting(Action step, double seconds)
    {
        var up = false;
        using var timer = new Timer(_ => { Volatile.Write(ref up, true); X11Wake.Send(); }, null, TimeSpan.FromSeconds(seconds), Timeout.InfiniteTimeSpan);
        while (!Volatile.Read(ref up)) step();
    }

    /// <summary>What the waiting loop watches: pointer, buttons, keys, typed text, the window's size.</summary>
    private sealed class InputSeen
    {
        private Vector2 pointer = RL.GetMousePosition();

        public bool Changed()
        {
            var changed = false;
            var p = RL.GetMousePosition();
            if (p != pointer) { pointer = p; changed = true; }
            for (var b = MouseButton.Left; b <= MouseButton.Middle; b++)
                changed |= RL.IsMouseButtonPressed(b) || RL.IsMouseButtonReleased(b);
            while (RL.GetKeyPressed() != 0) changed = true;
            while (RL.GetCharPressed() != 0) changed = true;
            return changed | RL.IsWindowResized() | RL.GetMouseWheelMove() != 0;
        }
    }

    /// <summary>
    /// Ends raylib's wait for events from another thread: an empty client message sent, over a
    /// connection of its own, to the window the pointer is in (the loop's window fills the screen).
    /// It is no input, so the loop draws nothing for it.
    /// </summary>
    private static class X11Wake
    {
        private const long PointerWindow = 0;
        private const int ClientMessage = 33;

        public static void Send()
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) throw new InvalidOperationException("the X display could not be opened to end the wait");
            try
            {
                var e = new XClientMessageEvent { Type = ClientMessage, Display = display, Window = PointerWindow, Format = 32 };
                XSendEvent(display, (IntPtr)PointerWindow, false, IntPtr.Zero, ref e);
                XFlush(display);
            }
            finally { XCloseDisplay(display); }
        }

        /// <summary>XClientMessageEvent inside the XEvent union (24 longs on 64-bit X11).</summary>
        [StructLayout(LayoutKind.Explicit, Size = 192)]
        private struct XClientMessageEvent
        {
            [FieldOffset(0)] public int Type;
            [FieldOffset(24)] public IntPtr Display;
            [FieldOffset(32)] public long Window;
            [FieldOffset(40)] public long MessageType;
            [FieldOffset(48)] public int Format;
        }

        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(IntPtr name);

        [DllImport("libX11.so.6")]
        private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr mask, ref XClientMessageEvent e);

        [DllImport("libX11.so.6")]
        private static extern int XFlush(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);
    }
}

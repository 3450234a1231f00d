using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Pelomar.Engine;

namespace Pelomar.WindowTests;

/// <summary>
/// What a test needs from the X server for another process's window: a picture of it (xwd, since
/// a GL read-back works only inside the process that draws) and the window manager's close
/// request, the same message a user's close button sends, so the program ends through its own loop.
/// </summary>
public static class EndToEndX11
{
    public static bool XwdAvailable => File.Exists("/usr/bin/xwd");

    /// <summary>The window's pixels as an RGB texture with rows bottom up, like the engine's read-back; null if xwd failed.</summary>
    public static Texture2D? Capture(string windowId)
    {
        using var p = Process.Start(new ProcessStartInfo("xwd", $"-silent -id {windowId}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        })!;
        using var buffer = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(buffer);
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000) || p.ExitCode != 0) return null;
        return DecodeXwd(buffer.ToArray());
    }

    /// <summary>
    /// Reads an XWD dump of a true-colour ZPixmap (24 or 32 bits a pixel), the form Xvfb's
    /// 24-bit screens give: a big-endian header, the colour map, then rows top down.
    /// </summary>
    public static Texture2D DecodeXwd(byte[] xwd)
    {
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(xwd.AsSpan(index * 4, 4));
        var headerSize = (int)Field(0);
        if (xwd.Length < 100 || Field(1) != 7 || Field(2) != 2) throw new InvalidDataException("Not a version 7 ZPixmap XWD dump.");
        var width = (int)Field(4);
        var height = (int)Field(5);
        var lsbFirst = Field(7) == 0;
        var bitsPerPixel = (int)Field(11);
        var bytesPerLine = (int)Field(12);
        var (redMask, greenMask, blueMask) = (Field(14), Field(15), Field(16));
        var colours = (int)Field(19);
        if (bitsPerPixel is not (24 or 32)) throw new InvalidDataException($"XWD with {bitsPerPixel} bits a pixel is not read here.");
        var start = headerSize + colours * 12;
        if (start + (long)bytesPerLine * height > xwd.Length) throw new InvalidDataException("The XWD dump is shorter than its header says.");

        static int Shift(uint mask) => mask == 0 ? 0 : System.Numerics.BitOperations.TrailingZeroCount(mask);
        static byte Channel(uint pixel, uint mask, int shift) => (byte)((pixel & mask) >> shift);
        var (rs, gs, bs) = (Shift(redMask), Shift(greenMask), Shift(blueMask));
        var bytes = bitsPerPixel / 8;
        var image = new Texture2D(width, height, TextureFormat.RGB24);
        for (var row = 0; row < height; row++)
        {
            var line = start + row * bytesPerLine;
            var target = (height - 1 - row) * width * 3;
            for (var x = 0; x < width; x++)
            {
                var at = line + x * bytes;
                uint pixel = 0;
                for (var k = 0; k < bytes; k++)
                    pixel |= (uint)xwd[at + k] << (lsbFirst ? 8 * k : 8 * (bytes - 1 - k));
                image.Data[target + x * 3] = Channel(pixel, redMask, rs);
                image.Data[target + x * 3 + 1] = Channel(pixel, greenMask, gs);
                image.Data[target + x * 3 + 2] = Channel(pixel, blueMask, bs);
            }
        }
        return image;
    }

    /// <summary>Sends WM_DELETE_WINDOW to the window, as a window manager does when its close button is pressed.</summary>
    public static bool RequestClose(string windowId)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return false;
        try
        {
            var window = (nuint)Convert.ToUInt64(windowId.StartsWith("0x", StringComparison.Ordinal) ? windowId[2..] : windowId,
                windowId.StartsWith("0x", StringComparison.Ordinal) ? 16 : 10);
            var protocols = XInternAtom(display, "WM_PROTOCOLS", false);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
            // XClientMessageEvent on LP64: type, serial, send_event, display, window, message_type, format, data.l[5];
            // XSendEvent reads a whole XEvent (24 longs).
            var e = new long[24];
            e[0] = ClientMessage;
            e[2] = 1;
            e[3] = (long)display;
            e[4] = (long)window;
            e[5] = (long)protocols;
            e[6] = 32;
            e[7] = (long)delete;
            e[8] = 0; // CurrentTime
            var sent = XSendEvent(display, window, false, 0, e) != 0;
            XFlush(display);
            return sent;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private const int ClientMessage = 33;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, nuint window, bool propagate, long eventMask, long[] e);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);
}

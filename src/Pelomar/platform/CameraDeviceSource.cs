using FlashCap;
using Pelomar.Engine;

namespace Pelomar.Platform;

/// <summary>
/// A real capture device through FlashCap. The picture size is chosen from what the device
/// offers: the largest not above 1920 x 1080 that comes closest to the requested number of
/// pixels. Pictures arrive as BMP or JPEG on FlashCap's thread and are decoded there to RGBA.
/// A device that sends nothing for five seconds counts as unplugged.
/// </summary>
public sealed class CameraDeviceSource : ICameraSource
{
    public static readonly TimeSpan Silence = TimeSpan.FromSeconds(5);

    private CaptureDevice? device;
    private volatile CameraFrame? latest;
    private volatile bool failed;
    private volatile bool disposed;
    private long sequence;
    private long lastFrameTicks = DateTime.UtcNow.Ticks;
    private int decoding;

    private CameraDeviceSource(string name) => Name = name;

    public string Name { get; }

    public CameraFrame? LatestFrame => latest;

    public bool HasFailed => failed || (!disposed && DateTime.UtcNow.Ticks - Interlocked.Read(ref lastFrameTicks) > Silence.Ticks);

    /// <summary>Whether the system offers at least one capture device with a usable picture format.</summary>
    public static bool AnyDevice()
    {
        try { return Descriptors().Any(d => Choose(d, 1280, 720) != null); }
        catch (Exception e)
        {
            Log.Warning("Listing cameras failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Opens the first usable device; the device starts in the background.</summary>
    public static ICameraSource? OpenFirst(int width, int height)
    {
        foreach (var d in Descriptors())
        {
            var c = Choose(d, width, height);
            if (c == null) continue;
            var source = new CameraDeviceSource(d.Name);
            _ = source.StartAsync(d, c);
            return source;
        }
        return null;
    }

    private static IEnumerable<CaptureDeviceDescriptor> Descriptors() =>
        new CaptureDevices().EnumerateDescriptors().Where(d => d.Characteristics.Length > 0);

    /// <summary>The picture format to ask for: decodable, at most 1920 x 1080, nearest the requested pixel count.</summary>
    internal static VideoCharacteristics? Choose(CaptureDeviceDescriptor d, int width, int height)
    {
        long wanted = (long)Math.Max(1, width) * Math.Max(1, height);
        return d.Characteristics
            .Where(c => c.PixelFormat != PixelFormats.Unknown && c.Width > 0 && c.Height > 0 && c.Width <= 1920 && c.Height <= 1080)
            .OrderBy(c => Math.Abs((long)c.Width * c.Height - wanted))
            .ThenByDescending(c => c.FramesPerSecond.Numerator / (double)Math.Max(1, c.FramesPerSecond.Denominator))
            .FirstOrDefault();
    }

    private async Task StartAsync(CaptureDeviceDescriptor descriptor, VideoCharacteristics characteristics)
    {
        try
        {
            Interlocked.Exchange(ref lastFrameTicks, DateTime.UtcNow.Ticks);
            device = await descriptor.OpenAsync(characteristics, OnFrame).ConfigureAwait(false);
            if (disposed) { device.Dispose(); return; }
            await device.StartAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Warning("Camera " + Name + " could not start: " + e.Message);
            failed = true;
        }
    }

    private void OnFrame(PixelBufferScope scope)
    {
        if (disposed) return;
        // One picture decoded at a time; pictures that come while one is decoded are skipped.
        if (Interlocked.Exchange(ref decoding, 1) == 1) return;
        try
        {
            var bytes = scope.Buffer.ExtractImage();
            var tex = ImageCodec.Decode(bytes);
            if (tex == null) return;
            latest = new CameraFrame(tex.Data, tex.Width, tex.Height, Interlocked.Increment(ref sequence));
            Interlocked.Exchange(ref lastFrameTicks, DateTime.UtcNow.Ticks);
        }
        catch (Exception e)
        {
            Log.Warning("Camera picture could not be read: " + e.Message);
        }
        finally
        {
            Volatile.Write(ref decoding, 0);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var d = device;
        if (d == null) return;
        try
        {
            d.StopAsync().Wait(TimeSpan.FromSeconds(2));
            d.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning("Camera " + Name + " did not stop cleanly: " + e.Message);
        }
    }
}

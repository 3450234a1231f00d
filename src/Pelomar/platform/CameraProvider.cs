using Pelomar.Engine;

namespace Pelomar.Platform;

/// <summary>
/// Finds and opens the camera the QR scanner uses: the virtual camera fed from files when the
/// "--camera-file" setting names an image or a folder of frames, otherwise the first capture
/// device the system offers (V4L2 on Linux, the system camera interfaces elsewhere).
/// </summary>
public sealed class CameraProvider
{
    /// <summary>An image file or a folder of frames to show instead of a real camera; null for a real camera.</summary>
    public string? CameraFile { get; set; }

    /// <summary>Opens sources; tests replace it with their own.</summary>
    public Func<int, int, ICameraSource?>? OpenOverride { get; set; }

    /// <summary>Whether a camera can be opened now (the desktop form of the camera permission).</summary>
    public bool CanOpen()
    {
        if (OpenOverride != null) return true;
        if (!string.IsNullOrEmpty(CameraFile)) return CameraFileSource.HasFrames(CameraFile);
        return CameraDeviceSource.AnyDevice();
    }

    /// <summary>Opens the camera asking for about the given picture size, a virtual camera playing its frames by the time given; null when none can be opened.</summary>
    public ICameraSource? Open(int width, int height, TimeProvider time)
    {
        try
        {
            if (OpenOverride != null) return OpenOverride(width, height);
            if (!string.IsNullOrEmpty(CameraFile)) return CameraFileSource.HasFrames(CameraFile) ? new CameraFileSource(CameraFile, time) : null;
            return CameraDeviceSource.OpenFirst(width, height);
        }
        catch (Exception e)
        {
            Log.Warning("Could not open a camera: " + e.Message);
            return null;
        }
    }
}

namespace Pelomar.Platform;

/// <summary>
/// A running camera: the newest picture, and whether the camera has gone away. Pictures arrive
/// on the source's own thread; <see cref="LatestFrame"/> may be read from any thread.
/// </summary>
public interface ICameraSource : IDisposable
{
    string Name { get; }

    /// <summary>The newest picture, or null until the first one arrives.</summary>
    CameraFrame? LatestFrame { get; }

    /// <summary>True once the camera stopped delivering (unplugged, failed to open, its file removed).</summary>
    bool HasFailed { get; }
}

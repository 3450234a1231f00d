using Pelomar.Engine;

namespace Pelomar;

/// <summary>
/// Keeps the 16:9 layout undistorted: letterboxes or pillarboxes the camera's viewport for the
/// window's shape. A desktop window can be resized, so the viewport is recomputed whenever the
/// window size changes, not only when the screen starts.
/// </summary>
public sealed class CameraController : Component
{
    private int lastWidth = -1;
    private int lastHeight = -1;

    /// <summary>The viewport (normalised x, y from the bottom, width, height) for a screen size in pixels.</summary>
    public static (float X, float Y, float Width, float Height) ViewportFor(int width, int height)
    {
        if (width <= 0 || height <= 0) return (0, 0, 1, 1);
        var a = (float)width / height / 1.7777778f;
        if (a < 1f) return (0, (1f - a) * 0.5f, 1, a);
        return ((1f - 1f / a) * 0.5f, 0, 1f / a, 1);
    }

    protected override void Start() => Fit();

    protected override void Update()
    {
        if (Host.ScreenWidth != lastWidth || Host.ScreenHeight != lastHeight) Fit();
    }

    private void Fit()
    {
        lastWidth = Host.ScreenWidth;
        lastHeight = Host.ScreenHeight;
        Host.Camera.Viewport = ViewportFor(lastWidth, lastHeight);
    }
}

using Pelomar.Engine;

namespace Pelomar.Core;

/// <summary>
/// Keeps the 16:9 layout undistorted: letterboxes or pillarboxes the camera's viewport for the
/// window's shape. A desktop window can be resized, so the viewport is recomputed whenever the
/// window size changes, not only when the screen starts. The bands take the colours at the
/// matching edges of the screen's backdrop, so the window looks whole at any shape.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>The screen's full-size backdrop, whose edges colour the bands (black bands without one).</summary>
    public Image? backdrop;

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
        var viewport = ViewportFor(lastWidth, lastHeight);
        Host.Camera.Viewport = viewport;
        if (backdrop == null || backdrop.IsDestroyed) return;
        var (near, far) = EdgeColours(backdrop, letterbox: viewport.Width >= 1f);
        Host.Camera.BandColor = near;
        Host.Camera.FarBandColor = far;
    }

    /// <summary>
    /// The average colours along the backdrop's bottom and top edges (letterbox) or its left and
    /// right edges (pillarbox), its sprite tinted by its colour; its plain colour without a sprite.
    /// </summary>
    public static (Color32 Near, Color32 Far) EdgeColours(Image backdrop, bool letterbox)
    {
        var tex = backdrop.Sprite?.Texture;
        if (tex == null || tex.IsDisposed) return (backdrop.Color, backdrop.Color);
        var r = backdrop.Sprite!.Rect;
        Color32 Average(bool far)
        {
            long red = 0, green = 0, blue = 0, n = 0;
            var count = letterbox ? r.Width : r.Height;
            for (var i = 0; i < count; i++)
            {
                var x = letterbox ? r.X + i : (far ? r.Right - 1 : r.X);
                var y = letterbox ? (far ? r.Top - 1 : r.Y) : r.Y + i;
                var p = tex.GetPixel(x, y);
                red += p.R; green += p.G; blue += p.B; n++;
            }
            if (n == 0) return backdrop.Color;
            return new Color32((byte)(red / n), (byte)(green / n), (byte)(blue / n)) * backdrop.Color;
        }
        return (Average(false), Average(true));
    }
}

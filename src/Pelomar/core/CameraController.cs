using System.Numerics;
using Pelomar.Engine;

namespace Pelomar.Core;

/// <summary>
/// Fits the layout to the window's shape. A 16:9 window shows the 1920 x 1080 layout; a window
/// closer to square gets a taller layout (up to 1296 units), and from 3:2 to 4:3 one that is also
/// narrower (down to 1728 units), so the window is filled and on a 4:3 tablet a unit is as big
/// as the 1728-wide layout makes it: a 132-unit child target is 15 mm on a 9.7-inch 4:3 screen.
/// Wider than 16:9 the layout is pillarboxed and narrower than 4:3 letterboxed. Screens place
/// what must follow an edge with <see cref="Adapt"/>. A desktop window can be resized, so the fit
/// is recomputed whenever the window size changes, not only when the screen starts. The bands
/// take the colours at the matching edges of the screen's backdrop, so the window looks whole.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>The layout's height on a 4:3 screen, its tallest.</summary>
    public const float TallestHeight = 1296f;

    /// <summary>The layout's width on a 4:3 screen, its narrowest.</summary>
    public const float NarrowestWidth = 1728f;

    /// <summary>The screen's full-size backdrop, whose edges colour the bands (black bands without one).</summary>
    public Image? backdrop;

    private int lastWidth = -1;
    private int lastHeight = -1;

    /// <summary>The layout size in units and the viewport (normalised x, y from the bottom, width, height) for a screen size in pixels.</summary>
    public static (Vector2 Size, (float X, float Y, float Width, float Height) Viewport) FitFor(int width, int height)
    {
        var reference = new Vector2(Camera.LayoutWidth, Camera.LayoutHeight);
        if (width <= 0 || height <= 0) return (reference, (0, 0, 1, 1));
        var a = (float)width / height;
        if (a >= Camera.LayoutWidth / Camera.LayoutHeight - 0.0005f)
        {
            var share = Camera.LayoutWidth / Camera.LayoutHeight / a;
            return share > 0.9995f ? (reference, (0, 0, 1, 1)) : (reference, ((1f - share) * 0.5f, 0, share, 1));
        }
        var h = MathF.Min(TallestHeight, Camera.LayoutWidth / a);
        var w = h * a;
        if (w >= NarrowestWidth - 0.5f) return (new Vector2(w, h), (0, 0, 1, 1));
        var tall = a / (NarrowestWidth / TallestHeight);
        return (new Vector2(NarrowestWidth, TallestHeight), (0, (1f - tall) * 0.5f, 1, tall));
    }

    /// <summary>The viewport (normalised x, y from the bottom, width, height) for a screen size in pixels.</summary>
    public static (float X, float Y, float Width, float Height) ViewportFor(int width, int height) => FitFor(width, height).Viewport;

    /// <summary>Fitted as soon as it is added, so the rest of the screen is built for the window's layout size.</summary>
    protected override void Awake() => Fit();

    protected override void Start() => Fit();

    protected override void Update()
    {
        if (Host.ScreenWidth != lastWidth || Host.ScreenHeight != lastHeight) Fit();
    }

    private void Fit()
    {
        lastWidth = Host.ScreenWidth;
        lastHeight = Host.ScreenHeight;
        var (size, viewport) = FitFor(lastWidth, lastHeight);
        Host.Camera.Viewport = viewport;
        Host.Camera.Size = size;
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

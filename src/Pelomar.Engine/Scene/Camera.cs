using System.Numerics;

namespace Pelomar.Engine;

/// <summary>
/// The main camera: shows the layout, centred on its origin, inside a viewport rectangle of the
/// window (normalised, origin bottom left) and converts between window pixels and layout units.
/// The layout is 1920 x 1080 units unless the screen's fitter gives it another size for the
/// window's shape (a taller layout on a 4:3 window); the viewport and the size keep one aspect.
/// </summary>
public sealed class Camera
{
    /// <summary>The reference layout every screen is drawn up in.</summary>
    public const float LayoutWidth = 1920f;
    public const float LayoutHeight = 1080f;

    private Vector2 size = new(LayoutWidth, LayoutHeight);

    private readonly Func<(int W, int H)> screenSize;

    public Camera(Func<(int W, int H)> screenSize) => this.screenSize = screenSize;

    /// <summary>Viewport in normalised window coordinates (x, y from the bottom left, width, height).</summary>
    public (float X, float Y, float Width, float Height) Viewport { get; set; } = (0, 0, 1, 1);

    /// <summary>The layout's current size in units (1920 x 1080 unless the fitter set another).</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (value == size || value.X <= 0 || value.Y <= 0) return;
            size = value;
            SizeChanged.Invoke(value);
        }
    }

    /// <summary>Raised when <see cref="Size"/> changes, with the new size.</summary>
    public EventList<Vector2> SizeChanged { get; } = new();

    /// <summary>The layout's edges in units: half its width (right) and half its height (top).</summary>
    public Vector2 HalfSize => size / 2;

    public Color32 BackgroundColor { get; set; } = new(255, 255, 255);

    /// <summary>Colour of the band below (letterbox) or left of (pillarbox) the viewport.</summary>
    public Color32 BandColor { get; set; } = new(0, 0, 0);

    /// <summary>Colour of the band above or right of the viewport; the same as <see cref="BandColor"/> unless set.</summary>
    public Color32? FarBandColor { get; set; }

    /// <summary>The two bands' rectangles in window pixels (origin bottom left), near one first; empty when there are none.</summary>
    public ((float X, float Y, float W, float H) Near, (float X, float Y, float W, float H) Far) BandRects
    {
        get
        {
            var (w, h) = screenSize();
            var (x, y, vw, vh) = PixelViewport;
            if (vw >= w - 0.5f) return ((0, 0, w, y), (0, y + vh, w, h - (y + vh)));
            return ((0, 0, x, h), (x + vw, 0, w - (x + vw), h));
        }
    }

    /// <summary>The viewport in window pixels (origin bottom left).</summary>
    public (float X, float Y, float Width, float Height) PixelViewport
    {
        get
        {
            var (w, h) = screenSize();
            var v = Viewport;
            return (v.X * w, v.Y * h, v.Width * w, v.Height * h);
        }
    }

    /// <summary>Window pixels per layout unit.</summary>
    public float PixelsPerUnit => PixelViewport.Width / size.X;

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var (x, y, w, h) = PixelViewport;
        if (w <= 0 || h <= 0) return Vector2.Zero;
        return new Vector2(((screen.X - x) / w - 0.5f) * size.X, ((screen.Y - y) / h - 0.5f) * size.Y);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var (x, y, w, h) = PixelViewport;
        return new Vector2(x + (world.X / size.X + 0.5f) * w, y + (world.Y / size.Y + 0.5f) * h);
    }
}

using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// Where the worksheet page is drawn on the window, in read-back pixels (origin bottom left).
/// The page fills the 1520 x 980 area centred horizontally at the top of the layout, and the
/// layout is letterboxed or pillarboxed into the window, so the rectangle follows the camera's
/// view transform on every window shape (1920 x 1080 gives x 200, y 100, 1520 x 980).
/// </summary>
public static class PageCapture
{
    public static PixelRect ScreenRect(Camera camera)
    {
        var w = ConfigService.WORKSHEET_WIDTH;
        var h = ConfigService.WORKSHEET_HEIGHT;
        // The page's top edge is the layout's, whatever its height.
        var top = camera.HalfSize.Y;
        var bottomLeft = camera.WorldToScreen(new System.Numerics.Vector2(-w / 2, top - h));
        var topRight = camera.WorldToScreen(new System.Numerics.Vector2(w / 2, top));
        var x0 = (int)MathF.Round(bottomLeft.X);
        var y0 = (int)MathF.Round(bottomLeft.Y);
        var x1 = (int)MathF.Round(topRight.X);
        var y1 = (int)MathF.Round(topRight.Y);
        return new PixelRect(x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
    }
}

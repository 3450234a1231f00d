/*
 * Checks the 16:9 viewport twice: as plain arithmetic through ViewportFor, and as applied to the
 * host's camera by a running CameraController.
 */
using Pelomar.Core;
using Pelomar.Tests.Support;

namespace Pelomar.Tests.Core;

public class CameraControllerTests
{
    /// <summary>
    /// Values are fractions of the window. At 1600x1200 a 16:9 picture is 900 high: 900/1200 =
    /// 0.75, and the remaining 0.25 is split into two bars of 0.125.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f)]
    [InlineData(1600, 1200, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(2000, 1000, 0.0556f, 0f, 0.8889f, 1f)]
    [InlineData(2560, 1600, 0f, 0.05f, 1f, 0.9f)]
    public void Viewport_letterboxes_or_pillarboxes_to_sixteen_by_nine(int w, int h, float x, float y, float vw, float vh)
    {
        var v = CameraController.ViewportFor(w, h);
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
        Assert.Equal(vw, v.Width, 3);
        Assert.Equal(vh, v.Height, 3);
    }

    [Fact]
    public void Viewport_follows_a_resized_window()
    {
        using var app = new AppTestHost(1920, 1080);
        app.Host.RegisterScreen("S", root => root.AddComponent<CameraController>());
        app.Host.LoadScreenNow("S");
        app.RunFrames(1);
        Assert.Equal((0f, 0f, 1f, 1f), app.Host.Camera.Viewport);

        // Only the backend's size changes; one frame must be enough for the controller to pick it
        // up.
        app.Backend.ScreenWidth = 1600;
        app.Backend.ScreenHeight = 1200;
        app.RunFrames(1);
        Assert.Equal(0.125f, app.Host.Camera.Viewport.Y, 4);
        Assert.Equal(0.75f, app.Host.Camera.Viewport.Height, 4);
    }
}

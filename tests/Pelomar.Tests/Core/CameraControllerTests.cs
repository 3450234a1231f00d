/*
 * Checks how the layout adapts to window shape, first as plain arithmetic through FitFor, then in
 * a hosted app whose window changes size between frames. The layout's origin is its centre with y
 * upwards, so a 1920 by 1080 layout reaches from -960 to 960 and from -540 to 540.
 */
using System.Numerics;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Tests.Support;

namespace Pelomar.Tests.Core;

public class CameraControllerTests
{
    [Theory]
    [InlineData(1920, 1080, 1920, 1080, 0f, 0f, 1f, 1f)]
    [InlineData(2000, 1000, 1920, 1080, 0.0556f, 0f, 0.8889f, 1f)] // wider than 16:9: pillarboxed
    [InlineData(2560, 1600, 1920, 1200, 0f, 0f, 1f, 1f)]           // 16:10: taller, as wide
    [InlineData(1500, 1000, 1920, 1280, 0f, 0f, 1f, 1f)]           // 3:2
    [InlineData(1024, 768, 1728, 1296, 0f, 0f, 1f, 1f)]            // 4:3: tallest and narrowest
    [InlineData(2048, 1536, 1728, 1296, 0f, 0f, 1f, 1f)]
    [InlineData(1000, 1000, 1728, 1296, 0f, 0.125f, 1f, 0.75f)]    // narrower than 4:3: letterboxed
    public void The_layout_fills_the_window_from_sixteen_by_nine_to_four_by_three(int w, int h, float lw, float lh, float x, float y, float vw, float vh)
    {
        // The viewport is in fractions of the window: at 2000x1000 a 16:9 picture is 1777.8 pixels
        // wide, 0.8889 of the window, leaving 0.0556 on each side.
        var (size, v) = CameraController.FitFor(w, h);
        Assert.Equal(lw, size.X, 0);
        Assert.Equal(lh, size.Y, 0);
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
        Assert.Equal(vw, v.Width, 3);
        Assert.Equal(vh, v.Height, 3);
    }

    [Fact]
    public void A_132_unit_target_is_15_mm_on_a_four_by_three_tablet_of_9_7_inches()
    {
        var (size, _) = CameraController.FitFor(2048, 1536);
        // The sides and diagonal of a 4:3 screen are as 4:3:5, so the width is 4/5 of 9.7 inches,
        // about 197.1 mm; 132 of 1728 units then give about 15.06 mm, barely over the limit.
        var millimetresWide = 9.7 * 25.4 * 4 / 5;
        Assert.True(Ui.ChildTarget * millimetresWide / size.X >= 15.0, $"{Ui.ChildTarget * millimetresWide / size.X:0.0} mm");
    }

    [Fact]
    public void The_fit_follows_a_resized_window_and_pinned_objects_follow_the_fit()
    {
        using var app = new AppTestHost(1920, 1080);
        SceneObject? corner = null, backdrop = null;
        app.Host.RegisterScreen("S", root =>
        {
            root.AddComponent<CameraController>();
            corner = Ui.Node(root, "Corner", -860, 470, 132, 132);
            Adapt.Pin(corner, Edge.TopLeft);
            backdrop = Ui.Node(root, "Backdrop", 0, 0, 1920, 1080);
            Adapt.Stretch(backdrop);
        });
        app.Host.LoadScreenNow("S");
        app.RunFrames(1);
        Assert.Equal((0f, 0f, 1f, 1f), app.Host.Camera.Viewport);
        Assert.Equal(new Vector3(-860, 470, 0), corner!.LocalPosition);

        app.Backend.ScreenWidth = 1024;
        app.Backend.ScreenHeight = 768;
        // The new window size reaches the camera and the pinned objects only when a frame runs.
        app.RunFrames(1);
        Assert.Equal(new Vector2(1728, 1296), app.Host.Camera.Size);
        // As far from the top left corner as before, and where the window shows it.
        Assert.Equal(-764, corner.LocalPosition.X, 1);
        // The corner began 70 below the top edge (540 - 470), and the top is now 648, hence 578;
        // likewise -864 + 100 gives -764 across.
        Assert.Equal(578, corner.LocalPosition.Y, 1);
        Assert.Equal(new Vector2(1728, 1296), backdrop!.Size);
        var pixel = app.Host.Camera.WorldToScreen(new Vector2(-864, 648));
        Assert.Equal(0, pixel.X, 1);
        // Screen y also grows upwards, so the top edge is pixel 768.
        Assert.Equal(768, pixel.Y, 1);

        app.Backend.ScreenWidth = 1920;
        app.Backend.ScreenHeight = 1080;
        app.RunFrames(1);
        // Exact equality on returning shows that resizes leave no accumulated shift.
        Assert.Equal(new Vector3(-860, 470, 0), corner.LocalPosition);
        Assert.Equal(new Vector2(1920, 1080), backdrop.Size);
    }
}

using System.Numerics;
using Pelomar.Engine;
using Pelomar.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Pelomar.WindowTests;

/// <summary>
/// A resting window that another window covered and left again shows its own picture as soon as
/// it has handled the exposure: the X server keeps no copy of a covered window, so until the
/// window draws again the uncovered part shows whatever lay over it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EngineWindowExposeTests
{
    private const string Title = "Pelomar expose test";
    private static readonly Color32 Red = new(220, 30, 40);
    private static readonly Color32 Green = new(30, 200, 60);

    [WindowFact]
    public void A_resting_window_uncovered_by_a_window_without_focus_shows_its_own_picture_again()
    {
        Assert.True(XdoTool.Available && EndToEndX11.XwdAvailable, "xdotool and xwd are needed (tools/install-test-deps.sh installs them)");
        const int width = 1920, height = 1080;
        using var w = new WindowTestHost(width, height, new RaylibBackendOptions { Title = Title });
        w.Show("Expose", root =>
        {
            var o = new SceneObject("Panel", root) { Size = new Vector2(4 * width, 4 * height) };
            o.AddComponent<Image>().Color = Red;
        });
        w.RunFrames(5);
        var drawn = w.Host.DrawnFrames;
        w.RunFrames(30);
        Assert.Equal(drawn, w.Host.DrawnFrames);
        Assert.Equal((width, height), (w.Backend.ScreenWidth, w.Backend.ScreenHeight));
        var id = XdoTool.WindowId(Title) ?? throw new InvalidOperationException("the window was not found");
        var at = RL.GetWindowPosition();
        // The cover's middle, in the window's pixels with rows bottom up (as the pictures are).
        var (cx, cy) = (700, height - 1 - 500);
        var before = EndToEndX11.Capture(id) ?? throw new InvalidOperationException("xwd gave no picture");
        Assert.True(WindowTestHost.Near(before.GetPixel(cx, cy), Red),
            $"the window showed {before.GetPixel(cx, cy)} before it was covered: {WindowTestHost.Save(before, "expose-before")}");

        using var cover = new X11Cover((int)at.X + 400, (int)at.Y + 300, 600, 400, Green);
        var covered = EndToEndX11.Capture(id) ?? throw new InvalidOperationException("xwd gave no picture");
        Assert.True(WindowTestHost.Near(covered.GetPixel(cx, cy), Green),
            $"the cover did not show at {at}: {covered.GetPixel(cx, cy)}, {WindowTestHost.Save(covered, "expose-covered")}");

        var exposures = w.Backend.Exposures;
        cover.Hide();
        // The program's loop rests here: the exposure wakes it, the frame whose input poll brings it
        // draws, and the next one's poll presents it.
        w.RunResting(() => w.Backend.Exposures > exposures, "the exposure");
        w.Host.RunFrame();
        var shown = EndToEndX11.Capture(id) ?? throw new InvalidOperationException("xwd gave no picture");
        Assert.True(WindowTestHost.Near(shown.GetPixel(cx, cy), Red), $"the uncovered part shows {shown.GetPixel(cx, cy)}, not the window's {Red}");
    }
}

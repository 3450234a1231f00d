using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.WindowTests;

/// <summary>The shared banner and question dialog drawn in a real window, checked by screenshot pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class CoreWindowTests
{
    [WindowFact]
    public void Loading_banner_and_two_button_pop_over_are_drawn_where_they_belong()
    {
        using var w = new WindowTestHost(1920, 1080);
        CoreTemplates.Register(w.Host.Resources);
        SceneObject? canvas = null;
        w.Show("Dialogs", root =>
        {
            root.AddComponent<CameraController>();
            canvas = Ui.CanvasRoot(root);
            Ui.Panel(canvas, "Background", 0, 0, 1920, 1080, Ui.Backdrop, 0);
        });
        w.RunFrames(1);
        ToastMessageTool.Instance!.showLoading(canvas!, "Processing...");
        PopOverController.Open(canvas!, "Do you want to sign out?", () => { }, () => { }, "No", "Yes");
        var shot = w.Capture();
        WindowTestHost.Save(shot, "core-toast-and-pop-over");

        // The banner is centred at layout (0, -420): window pixel row 120 from the bottom, 1200 wide.
        var banner = ToastMessageTool.ColourOf(ToastMessageTool.TYPE.LOADING);
        var bannerPixels = WindowTestHost.Count(shot, 400, 100, 120, 40, c => WindowTestHost.Near(c, banner));
        Assert.True(bannerPixels > 120 * 40 * 9 / 10, $"banner colour found on {bannerPixels} pixels");
        // Its text is white on the deep banner (4.5:1 and more).
        Assert.True(WindowTestHost.Count(shot, 760, 80, 400, 80, c => c.R > 220 && c.G > 220 && c.B > 220) > 300);

        // The dialog's question: dark text pixels inside the label's rectangle (layout (-80, 110), 760 x 240).
        var ink = WindowTestHost.Count(shot, 500, 530, 760, 240, c => c.R < 90 && c.G < 90 && c.B < 90);
        Assert.True(ink > 1500, $"only {ink} text pixels in the dialog label");
        // Both answers are on show: the right button in the accent colour at layout (210, -150), its tick white on it.
        Assert.True(WindowTestHost.Near(shot.GetPixel(1040, 450), Ui.AccentDark, 10), $"right button pixel {shot.GetPixel(1040, 450)}");
        Assert.True(WindowTestHost.Count(shot, 1110, 358, 120, 120, c => c.R > 220 && c.G > 220 && c.B > 220) > 400, "the tick on the right button");
        // The screen behind the dialog is dimmed.
        var corner = shot.GetPixel(20, 1060);
        Assert.True(corner.R < Ui.Backdrop.R - 60, $"background not dimmed: {corner}");
    }
}

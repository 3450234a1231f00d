using System.Numerics;
using Pelomar.Engine;
using Pelomar.Engine.Raylib;

namespace Pelomar.WindowTests;

/// <summary>
/// The real window draws only when its picture changes: an unchanged screen rests, and a change
/// drawn before the rest is what the X server shows of the window (its front buffer, pictured
/// with xwd) and what read-back returns, however many frames rested since.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EngineWindowRestTests
{
    private const string Title = "Pelomar rest test";
    private static readonly Color32 Red = new(220, 30, 40);
    private static readonly Color32 Blue = new(20, 60, 220);

    [WindowFact]
    public void An_unchanged_window_rests_and_a_change_shows_in_the_window_and_in_read_back_after_the_rest()
    {
        Assert.True(XdoTool.Available && EndToEndX11.XwdAvailable, "xdotool and xwd are needed (tools/install-test-deps.sh installs them)");
        using var w = new WindowTestHost(1920, 1080, new RaylibBackendOptions { Title = Title });
        Image? panel = null;
        w.Show("Rest", root =>
        {
            var o = new SceneObject("Panel", root) { Size = new Vector2(600, 400) };
            panel = o.AddComponent<Image>();
            panel.Color = Red;
        });
        w.RunFrames(5);
        var drawn = w.Host.DrawnFrames;
        w.RunFrames(60);
        Assert.Equal(drawn, w.Host.DrawnFrames);
        var id = XdoTool.WindowId(Title) ?? throw new InvalidOperationException("the window was not found");

        foreach (var colour in new[] { Blue, Red, Blue })
        {
            panel!.Color = colour;
            w.Host.RunFrame();
            Assert.True(w.Host.LastFrameDrawn);
            drawn = w.Host.DrawnFrames;
            w.RunFrames(30);
            Assert.InRange(w.Host.DrawnFrames - drawn, 0, 1);
            drawn = w.Host.DrawnFrames;
            var shown = EndToEndX11.Capture(id) ?? throw new InvalidOperationException("xwd gave no picture");
            Assert.True(WindowTestHost.Near(shown.GetPixel(960, 540), colour), $"the window shows {shown.GetPixel(960, 540)}, not {colour}");
            var read = w.Backend.ReadScreen(960, 540, 1, 1);
            Assert.True(WindowTestHost.Near(read.GetPixel(0, 0), colour), $"read-back gave {read.GetPixel(0, 0)}, not {colour}");
            w.RunFrames(10);
        }
    }

    [WindowFact]
    public void A_window_asks_the_X_server_about_the_pointer_only_while_its_button_is_held()
    {
        XdoTool.Require();
        using var w = new WindowTestHost(1920, 1080, new RaylibBackendOptions { Title = Title });
        w.Show("Rest", root =>
        {
            var o = new SceneObject("Panel", root) { Size = new Vector2(600, 400) };
            o.AddComponent<Image>().Color = Red;
        });
        var id = XdoTool.WindowId(Title) ?? throw new InvalidOperationException("the window was not found");

        // The pointer moving without a button reaches the window through its own input poll alone.
        var move = XdoTool.RunAsync($"mousemove --window {id} 300 300 mousemove --window {id} 900 600");
        Assert.True(w.RunUntil(() => move.IsCompleted && w.Host.Input.PointerPosition == new Vector2(900, 1080 - 600)), "the pointer did not arrive");
        Assert.Equal(0, w.Backend.PointerQueries);

        var press = XdoTool.RunAsync("mousedown 1");
        Assert.True(w.RunUntil(() => press.IsCompleted && w.Host.Input.PointerHeld && w.Backend.PointerQueries > 0), "a held button was not sampled");
        var release = XdoTool.RunAsync("mouseup 1");
        Assert.True(w.RunUntil(() => release.IsCompleted && !w.Host.Input.PointerHeld), "the button was not let go");
    }
}

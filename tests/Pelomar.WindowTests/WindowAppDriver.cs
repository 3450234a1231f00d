using System.Numerics;
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Drawing.Toolbar;
using Pelomar.Engine;
using Pelomar.Screens;

namespace Pelomar.WindowTests;

/// <summary>
/// Drives the app in a real raylib window with real X input (xdotool): presses land where the
/// object is drawn, typing goes through the window's keyboard queue, waits run frames until a
/// condition holds, and each step can be photographed into TestResults/screens.
/// </summary>
public abstract class WindowAppDriver
{
    private readonly string title;
    private readonly string shotPrefix;
    private string? windowId;

    protected WindowAppDriver(WindowTestHost window, string title, string shotPrefix)
    {
        Window = window;
        this.title = title;
        this.shotPrefix = shotPrefix;
    }

    public WindowTestHost Window { get; }

    public GameHost Host => Window.Host;

    public SceneObject Root => Host.ScreenRoot!;

    /// <summary>Runs frames until the condition holds; fails the test with the description otherwise.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        if (Window.RunUntil(condition, seconds)) return;
        // What the window showed when the wait ran out, for the person reading the failure.
        WindowTestHost.Save(Window.Capture(), shotPrefix + "timed-out");
        Assert.Fail("timed out waiting until " + what + " (on " + Host.CurrentScreenName + ")");
    }

    /// <summary>
    /// Runs frames until the marking screen shows the pupil's page: downloaded, its stored mark on
    /// the tool bar, and no page change running. Before that a press on the arrows or the marks is lost.
    /// </summary>
    public void UntilMarkingPageShown(WorksheetSceneController sheet, int page) =>
        Until(() => sheet.tool_bar_ctrl is { IsBusy: false } && sheet.current_worksheet_index == page
            && sheet.worksheet_obj["mark_list"]?[page.ToString(System.Globalization.CultureInfo.InvariantCulture)] != null,
            "the pupil's page " + page + " showed for marking");

    /// <summary>
    /// Waits until page <paramref name="label"/> is shown and its page change has ended: the label
    /// changes first, and the tool bar takes no press until the change is over.
    /// </summary>
    public void UntilPageShown(string label) =>
        Until(() => Root.FindDeep("PageText")?.GetComponent<Label>()?.Text.StartsWith(label) == true
            && Root.FindDeep("ToolBar")?.GetComponent<ToolBarController>() is { IsBusy: false }, label + " showed");

    public void WaitForScreen(string name)
    {
        Until(() => Host.CurrentScreenName == name && Host.ScreenRoot != null, "screen " + name + " opened");
        Window.RunFrames(10);
    }

    public SceneObject Find(string path) => Root.Find(path) ?? throw new InvalidOperationException("No " + path + " on " + Host.CurrentScreenName);

    /// <summary>The object's centre in X window coordinates (origin top left).</summary>
    public (int X, int Y) WindowPoint(SceneObject o) => WindowPoint(o.WorldRect.Center);

    /// <summary>A layout point in X window coordinates (origin top left).</summary>
    public (int X, int Y) WindowPoint(Vector2 world)
    {
        var s = Host.Camera.WorldToScreen(world);
        return ((int)MathF.Round(s.X), (int)MathF.Round(Window.Backend.ScreenHeight - s.Y));
    }

    /// <summary>
    /// Presses the object where it is drawn. Input is polled once a frame and a press released within
    /// one frame is lost, so the pointer, the press and the release each get frames of their own
    /// however slowly the machine draws.
    /// </summary>
    public void Click(SceneObject o)
    {
        Window.RunFrames(2);
        UntilTakesPress(o.WorldRect.Center);
        var (x, y) = WindowPoint(o);
        Xdo($"mousemove --window {Id} {x} {y}");
        Xdo("mousedown 1 sleep 0.04");
        Xdo("mouseup 1");
    }

    public void Click(string path) => Click(Find(path));

    /// <summary>The share of the object's drawn rectangle that has the colour.</summary>
    public double ColourShare(Texture2D shot, SceneObject o, Color32 colour, int tolerance = 12)
    {
        var (centre, size) = o.WorldRect;
        var lowLeft = Host.Camera.WorldToScreen(centre - size / 2);
        var topRight = Host.Camera.WorldToScreen(centre + size / 2);
        var w = (int)(topRight.X - lowLeft.X);
        var h = (int)(topRight.Y - lowLeft.Y);
        return WindowTestHost.Count(shot, (int)lowLeft.X, (int)lowLeft.Y, w, h, c => WindowTestHost.Near(c, colour, tolerance)) / (double)Math.Max(1, w * h);
    }

    /// <summary>Presses the object where it is drawn and keeps the button down for the given time.</summary>
    public void Hold(SceneObject o, double seconds)
    {
        Window.RunFrames(2);
        UntilTakesPress(o.WorldRect.Center);
        var (x, y) = WindowPoint(o);
        Xdo($"mousemove --window {Id} {x} {y}");
        Xdo($"mousedown 1 sleep {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        Xdo("mouseup 1");
    }

    /// <summary>Signs out from the open side menu as a grown-up does: holding Sign out past its check.</summary>
    public void HoldSignOut() => Hold(Find("Canvas/Side_Menu/Menu_Panel/LogOut_Button"), LogOutButtonController.HoldSeconds + 0.4);

    /// <summary>
    /// Waits until a press at the layout point reaches the screen: for a moment after a press
    /// opened the screen, a press near it is taken for the second tap of a double tap.
    /// </summary>
    public void UntilTakesPress(Vector2 world)
    {
        var at = Host.Camera.WorldToScreen(world);
        Until(() => Host.TakesPressAt(at), "a press there reached the screen");
    }

    /// <summary>A press, a drag through the window points (origin top left) and a release.</summary>
    public void Drag(IReadOnlyList<(int X, int Y)> points)
    {
        var first = new Vector2(points[0].X, Window.Backend.ScreenHeight - points[0].Y);
        Until(() => Host.TakesPressAt(first), "a press there reached the screen");
        var moves = string.Join(" ", points.Skip(1).Select(p => $"mousemove --window {Id} {p.X} {p.Y} sleep 0.03"));
        Xdo($"mousemove --window {Id} {points[0].X} {points[0].Y}");
        Xdo("mousedown 1 sleep 0.04");
        Xdo(moves);
        Xdo("mouseup 1");
    }

    /// <summary>
    /// Turns the wheel over the object by notches (up when positive). raylib keeps only the last
    /// wheel event of a frame, so each notch gets frames of its own.
    /// </summary>
    public void Wheel(SceneObject over, int notches)
    {
        var (x, y) = WindowPoint(over);
        Xdo($"mousemove --window {Id} {x} {y}");
        for (var i = 0; i < Math.Abs(notches); i++) Xdo("click " + (notches > 0 ? 4 : 5));
    }

    /// <summary>Types into the window under the pointer (a bare X server gives it the keyboard).</summary>
    public void Type(string text) => Xdo($"type --delay 30 \"{text.Replace("\"", "\\\"")}\"");

    public void Key(string name) => Xdo($"key --delay 60 {name}");

    /// <summary>Keeps a key down for the given time, then lets it go.</summary>
    public void HoldKey(string name, double seconds) =>
        Xdo($"keydown {name} sleep {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} keyup {name}");

    /// <summary>Opens a dropdown and picks the option with the text, both with real presses.</summary>
    public void Choose(string dropdownPath, string option)
    {
        var dropdown = Find(dropdownPath).GetComponent<Dropdown>()!;
        Until(() => dropdown.options.Contains(option), dropdownPath + " offers " + option);
        Click(dropdown.Owner);
        Until(() => dropdown.ListObject != null, "the dropdown opened");
        Window.RunFrames(3);
        var item = dropdown.ListObject!.GetComponentsInChildren<Label>().First(l => l.Text == option).Owner.Parent!;
        Click(item);
        Until(() => dropdown.options[dropdown.value] == option, option + " was chosen");
    }

    /// <summary>Draws a frame, saves it for people to look at, and returns it for pixel checks (origin bottom left).</summary>
    public Texture2D Shot(string name)
    {
        Window.RunFrames(3);
        var shot = Window.Capture();
        WindowTestHost.Save(shot, shotPrefix + name);
        return shot;
    }

    public string? ToastText
    {
        get
        {
            var t = ToastMessageTool.Instance?.toast;
            return t == null || t.IsDestroyed ? null : t.GetComponentInChildren<Label>()?.Text;
        }
    }

    public PopOverController? PopOver =>
        Host.Roots.SelectMany(r => r.GetComponentsInChildren<PopOverController>()).LastOrDefault(p => !p.IsDestroyed && p.Owner.ActiveInHierarchy);

    private string Id => windowId ??= XdoTool.WindowId(title) ?? throw new InvalidOperationException("The test window was not found");

    private void Xdo(string arguments)
    {
        var run = XdoTool.RunAsync(arguments);
        Assert.True(Window.RunUntil(() => run.IsCompleted, 30), "xdotool did not finish: " + arguments);
        Assert.Equal(0, run.Result.Code);
        Window.RunFrames(3);
    }
}

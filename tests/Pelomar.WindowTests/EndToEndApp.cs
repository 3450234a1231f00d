using System.Numerics;
using Pelomar.Engine;
using Pelomar.Platform;

namespace Pelomar.WindowTests;

/// <summary>
/// The app as the program installs it (every screen and template through <see cref="PelomarApp"/>)
/// in a real 1920 x 1080 raylib window, on a shared test school, pressed and typed into with real
/// X input. Each step can be photographed into the screenshot folder and checked by its pixels.
/// </summary>
public sealed class EndToEndApp : IDisposable
{
    public const string Title = "Pelomar end-to-end";

    private readonly string data;
    private string? windowId;

    private EndToEndApp(string data, WindowTestHost window)
    {
        this.data = data;
        Window = window;
    }

    public WindowTestHost Window { get; }

    public GameHost Host => Window.Host;

    public SceneObject Root => Host.ScreenRoot!;

    /// <summary>
    /// Opens the window on a fresh app data folder against the school and shows the first screen.
    /// The window's GL context belongs to the calling thread, so tests never await between window calls.
    /// </summary>
    public static EndToEndApp Start(EndToEndSchool school)
    {
        SingletonRegistry.ResetAll();
        var data = Path.Combine(Path.GetTempPath(), "pelomar-e2e-app-" + Guid.NewGuid().ToString("N"));
        AppPlatform.UseDataDirectory(data, tryKeyring: false);
        AppPlatform.MainUrl = school.Server.BaseUrl.ToString();
        AppPlatform.PasswordResetUrl = school.Server.PasswordResetUrl.ToString();
        CameraProvider.CameraFile = null;
        var window = new WindowTestHost(1920, 1080, new Engine.Raylib.RaylibBackendOptions { Title = Title });
        AppPlatform.AssetPath = window.Host.Resources.AssetRoot;
        ScreenArt.Clear();
        PelomarApp.Install(window.Host);
        var app = new EndToEndApp(data, window);
        app.Host.LoadScreenNow(PelomarApp.FirstScreen);
        app.WaitForScreen(PelomarApp.FirstScreen);
        return app;
    }

    /// <summary>Runs frames until the condition holds; fails the test with the description otherwise.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        if (Window.RunUntil(condition, seconds)) return;
        // What the window showed when the wait ran out, for the person reading the failure.
        WindowTestHost.Save(Window.Capture(), "e2e-timed-out");
        Assert.Fail("timed out waiting until " + what + " (on " + Host.CurrentScreenName + ")");
    }

    public void WaitForScreen(string name)
    {
        Until(() => Host.CurrentScreenName == name && Host.ScreenRoot != null, "screen " + name + " opened");
        Window.RunFrames(10);
    }

    public SceneObject Find(string path) => Root.Find(path) ?? throw new InvalidOperationException("No " + path + " on " + Host.CurrentScreenName);

    public T Screen<T>() where T : Component
    {
        T? found = null;
        Until(() => (found = Host.FindObjectOfType<T>()) != null, typeof(T).Name + " started");
        return found!;
    }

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
        Assert.True(o.ActiveInHierarchy, o.Name + " is shown");
        Window.RunFrames(2);
        var (x, y) = WindowPoint(o.WorldRect.Center);
        Xdo($"mousemove --window {Id} {x} {y}");
        Xdo("mousedown 1 sleep 0.04");
        Xdo("mouseup 1");
    }

    public void Click(string path) => Click(Find(path));

    /// <summary>A press, a drag through the window points (origin top left) and a release.</summary>
    public void Drag(IReadOnlyList<(int X, int Y)> points)
    {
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
        var (x, y) = WindowPoint(over.WorldRect.Center);
        Xdo($"mousemove --window {Id} {x} {y}");
        for (var i = 0; i < Math.Abs(notches); i++) Xdo("click " + (notches > 0 ? 4 : 5));
    }

    /// <summary>Types into the window under the pointer (a bare X server gives it the keyboard).</summary>
    public void Type(string text) => Xdo($"type --delay 30 \"{text.Replace("\"", "\\\"")}\"");

    public void Key(string name) => Xdo($"key --delay 60 {name}");

    /// <summary>Types the account into the sign-in screen, Tab between the fields, Enter to sign in, and waits for home.</summary>
    public void SignIn(string email, string password)
    {
        Click("Canvas/LoginPanel/Account_Field");
        Type(email);
        Key("Tab");
        Type(password);
        Assert.Equal(email, Find("Canvas/LoginPanel/Account_Field").GetComponent<TextInput>()!.text);
        Key("Return");
        WaitForScreen("WorksheetCategoryScene");
    }

    /// <summary>Signs out through the side menu (photographed when a name is given) and waits for the sign-in screen.</summary>
    public void SignOut(string? shot = null)
    {
        Click("Canvas/Menu_Button");
        Until(() => Find("Canvas/Side_Menu").ActiveInHierarchy, "the side menu opened");
        if (shot != null) Shot(shot);
        Click("Canvas/Side_Menu/Menu_Panel/LogOut_Button");
        WaitForScreen("LoginScene");
    }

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
        WindowTestHost.Save(shot, "e2e-" + name);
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

    private string Id => windowId ??= XdoTool.WindowId(Title) ?? throw new InvalidOperationException("The test window was not found");

    private void Xdo(string arguments)
    {
        var run = XdoTool.RunAsync(arguments);
        Assert.True(Window.RunUntil(() => run.IsCompleted, 30), "xdotool did not finish: " + arguments);
        Assert.Equal(0, run.Result.Code);
        Window.RunFrames(3);
    }

    public void Dispose()
    {
        Window.Dispose();
        try { Directory.Delete(data, true); } catch { /* temp folder; best effort */ }
    }
}

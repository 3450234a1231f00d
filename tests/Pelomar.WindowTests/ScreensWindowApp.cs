using System.Numerics;
using Pelomar.Engine;
using Pelomar.Platform;
using Pelomar.SchoolServer;

namespace Pelomar.WindowTests;

/// <summary>
/// The whole app in a real 1920 x 1080 raylib window against the bundled school server with
/// the demo school, driven by real X input (xdotool): presses land where the object is drawn,
/// typing goes through the window's keyboard queue. Screenshots go to TestResults/screens.
/// </summary>
public sealed class ScreensWindowApp : IDisposable
{
    public const string Title = "Pelomar screens test";

    private readonly string data;
    private string? windowId;

    private ScreensWindowApp(string data, SchoolServerHost server, WindowTestHost window)
    {
        this.data = data;
        Server = server;
        Window = window;
    }

    public SchoolServerHost Server { get; }

    public WindowTestHost Window { get; }

    public GameHost Host => Window.Host;

    public SceneObject Root => Host.ScreenRoot!;

    public DemoAccount Staff => Server.DemoAccounts.First(a => a.UserTypeId == ConfigService.UT_STAFF);

    public DemoAccount Parent => Server.DemoAccounts.First(a => a.UserTypeId == ConfigService.UT_PARENT && a.CountryId != ConfigService.COUNTRY_ID_IN);

    /// <summary>
    /// Starts the server and opens the window. Everything after this runs on the calling thread:
    /// the window's GL context belongs to it, so tests never await between window calls.
    /// </summary>
    public static ScreensWindowApp Start(string? cameraFile = null)
    {
        SingletonRegistry.ResetAll();
        var data = Path.Combine(Path.GetTempPath(), "pelomar-screens-" + Guid.NewGuid().ToString("N"));
        var server = SchoolServerHost.StartAsync(new SchoolServerOptions
        {
            DataDirectory = Path.Combine(data, "server"), SeedDemo = true, PasswordHashIterations = 1000, DeviceLimit = 1000,
        }).GetAwaiter().GetResult();
        AppPlatform.UseDataDirectory(Path.Combine(data, "app"), tryKeyring: false);
        AppPlatform.MainUrl = server.BaseUrl.ToString();
        AppPlatform.PasswordResetUrl = server.PasswordResetUrl.ToString();
        CameraProvider.CameraFile = cameraFile;
        var window = new WindowTestHost(1920, 1080, new Engine.Raylib.RaylibBackendOptions { Title = Title });
        AppPlatform.AssetPath = window.Host.Resources.AssetRoot;
        ScreenArt.Clear();
        Screens.RegisterAll(window.Host);
        WorksheetSceneLayout.Register(window.Host);
        return new ScreensWindowApp(data, server, window);
    }

    public void Open(string screen)
    {
        Host.LoadScreenNow(screen);
        Window.RunFrames(5);
    }

    /// <summary>Runs frames until the condition holds; fails the test with the description otherwise.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 20) =>
        Assert.True(Window.RunUntil(condition, seconds), "timed out waiting until " + what);

    public void WaitForScreen(string name)
    {
        Until(() => Host.CurrentScreenName == name, "screen " + name + " opened");
        Window.RunFrames(10);
    }

    public SceneObject Find(string path) => Root.Find(path) ?? throw new InvalidOperationException("No " + path + " on " + Host.CurrentScreenName);

    /// <summary>The object's centre in X window coordinates (origin top left).</summary>
    public (int X, int Y) WindowPoint(SceneObject o) => WindowPoint(o.WorldRect.Center);

    public (int X, int Y) WindowPoint(Vector2 world)
    {
        var s = Host.Camera.WorldToScreen(world);
        return ((int)MathF.Round(s.X), (int)MathF.Round(Window.Backend.ScreenHeight - s.Y));
    }

    /// <summary>Presses the object with the real pointer, holding the button long enough to be seen by a polled frame.</summary>
    public void Click(SceneObject o)
    {
        Window.RunFrames(2);
        var (x, y) = WindowPoint(o);
        // Move, press and release each get frames of their own: on a busy machine one slow frame
        // could otherwise poll a press and its release together, and the press would be lost.
        Xdo($"mousemove --window {Id} {x} {y}");
        Xdo("mousedown 1 sleep 0.04");
        Xdo("mouseup 1");
    }

    public void Click(string path) => Click(Find(path));

    /// <summary>A press and drag along a row of window points.</summary>
    public void Drag(IReadOnlyList<(int X, int Y)> points)
    {
        var moves = string.Join(" ", points.Skip(1).Select(p => $"mousemove --window {Id} {p.X} {p.Y} sleep 0.03"));
        Xdo($"mousemove --window {Id} {points[0].X} {points[0].Y}");
        Xdo("mousedown 1 sleep 0.04");
        Xdo(moves);
        Xdo("mouseup 1");
    }

    /// <summary>Types text into the window that has the keyboard (the one under the pointer).</summary>
    public void Type(string text) => Xdo($"type --delay 40 \"{text.Replace("\"", "\\\"")}\"");

    public void Key(string name) => Xdo($"key --delay 60 {name}");

    /// <summary>Draws a frame, saves it for people to look at, and returns it for pixel checks.</summary>
    public Texture2D Shot(string name)
    {
        Window.RunFrames(3);
        var shot = Window.Capture();
        WindowTestHost.Save(shot, "screens-" + name);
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

    /// <summary>Opens a dropdown and picks the option with the text, both with real presses.</summary>
    public void Choose(string dropdownPath, string option)
    {
        var dropdown = Find(dropdownPath).GetComponent<Dropdown>()!;
        Until(() => dropdown.options.Contains(option), "the dropdown offers " + option);
        Click(dropdown.Owner);
        Until(() => dropdown.ListObject != null, "the dropdown opened");
        Window.RunFrames(3);
        var item = dropdown.ListObject!.GetComponentsInChildren<Label>().First(l => l.Text == option).Owner.Parent!;
        Click(item);
        Until(() => dropdown.options[dropdown.value] == option, "the option was chosen");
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
        CameraProvider.CameraFile = null;
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(data, true); } catch { /* temp folder; best effort */ }
    }
}

using System.Numerics;
using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Net;
using Pelomar.Screens;
using Pelomar.Tests.Services;
using Pelomar.Tests.Support;
using Pelomar.Worksheets;

namespace Pelomar.Tests.Screens;

/// <summary>
/// The app's real screens and services on a headless host whose HTTP goes to scripted
/// replies (see <see cref="ServiceRig"/>). Presses go through the engine's pointer input, so a
/// control hidden or covered by a dialog cannot be pressed. "WorksheetScene" is a plain
/// stand-in here: these tests check that the screens open it, not the drawing itself.
/// </summary>
public sealed class ScreenRig : IDisposable
{
    public ScreenRig()
    {
        Services = new ServiceRig();
        ScreenRegistry.RegisterAll(Host);
        Host.RegisterScreen("WorksheetScene", root => root.AddComponent<CameraController>());
    }

    public ServiceRig Services { get; }

    /// <summary>Talks to the real school server from here on, instead of the scripted replies.</summary>
    public void AtSchool(Pelomar.TestSupport.SchoolServerFixture school)
    {
        App.Services.MainUrl = school.Server.BaseUrl.ToString();
        App.Services.Http.UseDefaultHandler();
    }

    /// <summary>Signs in to the school with a demo account, as the sign-in screen does.</summary>
    public void SignIn(Pelomar.SchoolServer.DemoAccount account)
    {
        var res = App.Call<JObject>(cb => Users.login(account.Email, account.Password, false, cb), 20);
        Assert.True(Users.isLoginSuccess(res), res.ToString());
    }

    public AppTestHost App => Services.App;

    public GameHost Host => App.Host;

    public HeadlessBackend Backend => App.Backend;

    public UserService Users => Services.Users;

    public WorksheetService Worksheets => Services.Worksheets;

    public GameService Game => Services.Game;

    public SceneObject Root => Host.ScreenRoot!;

    public void On(string key, string json) => Services.On(key, json);

    public IReadOnlyList<SeenRequest> Sent(string key) => Services.Sent(key);

    /// <summary>Opens a screen now and runs frames until its controllers have started.</summary>
    public void Open(string screen)
    {
        Host.LoadScreenNow(screen);
        App.RunFrames(3);
    }

    /// <summary>Runs frames until the named screen is on show.</summary>
    public void WaitForScreen(string screen, double seconds = 10)
    {
        App.RunUntil(() => Host.CurrentScreenName == screen && Host.FrameCount > 0, seconds, "screen " + screen + " opened");
        App.RunFrames(3);
    }

    /// <summary>Runs frames until the condition holds (fails after the time limit).</summary>
    public void Until(Func<bool> condition, string what, double seconds = 10) => App.RunUntil(condition, seconds, what);

    /// <summary>Runs frames for a short while so replies already scripted can arrive.</summary>
    public void Settle(int frames = 20)
    {
        for (var i = 0; i < frames; i++)
        {
            App.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    public SceneObject Find(string path) => Root.Find(path) ?? throw new InvalidOperationException("No object " + path + " on " + Host.CurrentScreenName);

    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException(path + " has no " + typeof(T).Name);

    /// <summary>Presses and releases the pointer on the middle of the object, through real input.</summary>
    public void Tap(SceneObject o)
    {
        App.RunFrames(1);
        var (centre, _) = o.WorldRect;
        TapWorld(centre);
    }

    public void Tap(string path) => Tap(Find(path));

    /// <summary>Presses the middle of the object, keeps the pointer down for a while, then lets go.</summary>
    public void Hold(SceneObject o, double seconds)
    {
        App.RunFrames(1);
        var screen = Host.Camera.WorldToScreen(o.WorldRect.Center);
        UntilTakesPress(screen);
        Backend.SetPointer(screen, true);
        App.RunFrames((int)Math.Ceiling(seconds / Backend.FrameStep));
        Backend.SetPointer(screen, false);
        App.RunFrames(2);
    }

    /// <summary>Signs out from the open side menu the way a grown-up does: holding the button.</summary>
    public void HoldSignOut() => Hold(Find("Canvas/Side_Menu/Menu_Panel/LogOut_Button"), LogOutButtonController.HoldSeconds + 0.2);

    /// <summary>Runs frames until a press at the window point reaches the screen (a press just after one that opened the screen is taken for a double tap).</summary>
    public void UntilTakesPress(Vector2 screen) => App.RunUntil(() => Host.TakesPressAt(screen), 5, "a press there reaches the screen");

    public void TapWorld(Vector2 world)
    {
        var screen = Host.Camera.WorldToScreen(world);
        UntilTakesPress(screen);
        Backend.SetPointer(screen, true);
        App.RunFrames(2);
        Backend.SetPointer(screen, false);
        App.RunFrames(2);
    }

    /// <summary>The text of the banner on show, or null.</summary>
    public string? ToastText
    {
        get
        {
            var t = ToastMessageTool.Instance?.toast;
            return t == null || t.IsDestroyed ? null : t.GetComponentInChildren<Label>()?.Text;
        }
    }

    /// <summary>The newest dialog on show, or null.</summary>
    public PopOverController? PopOver =>
        Host.Roots.SelectMany(r => r.GetComponentsInChildren<PopOverController>()).LastOrDefault(p => !p.IsDestroyed && p.Owner.ActiveInHierarchy);

    public string? PopOverText => PopOver?.Owner.Find("PopOverText")?.GetComponent<Label>()?.Text;

    public static JObject Obj(string json) => (JObject)Pelomar.Core.Json.Parse(json);

    public static JArray Arr(string json) => (JArray)Pelomar.Core.Json.Parse(json);

    public void Dispose() => Services.Dispose();
}

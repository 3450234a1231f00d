/*
 * Drives toast banners and pop-overs through a test host, with frames, clock, pointer and keys all
 * under the test's control. Screen loads a bare canvas, the tests open a banner or pop-over on it,
 * and Tap plays a finger press over two frames. Time moves only by AdvanceTime, and its effects
 * are checked after RunFrames has let the components update. Banners go through the shared
 * ToastMessageTool.Instance, whose toast field holds the latest one.
 */
using System.Numerics;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Net;
using Pelomar.Tests.Support;

namespace Pelomar.Tests.Core;

public class ToastAndPopOverTests
{
    /// <summary>
    /// Templates are registered before the screen loads, and one frame is run so the canvas is in
    /// place. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (AppTestHost App, SceneObject Canvas) Screen()
    {
        var app = new AppTestHost();
        CoreTemplates.Register(app.Host.Resources);
        SceneObject? canvas = null;
        app.Host.RegisterScreen("S", root => canvas = Ui.CanvasRoot(root));
        app.Host.LoadScreenNow("S");
        app.RunFrames(1);
        return (app, canvas!);
    }

    [Theory]
    [InlineData(ToastMessageTool.TYPE.INFO, "Processing...", 7f, true, 0, 110, 170)]
    [InlineData(ToastMessageTool.TYPE.LOADING, "Processing...", 60f, false, 0, 110, 170)]
    [InlineData(ToastMessageTool.TYPE.ERROR, "Failed to connect to server.", 10f, true, 198, 40, 40)]
    [InlineData(ToastMessageTool.TYPE.SUCCESS, "Saved", 6f, true, 30, 120, 60)]
    public void Banner_colour_life_time_and_tap_rule_follow_its_type(ToastMessageTool.TYPE type, string message, float life, bool tapCloses, byte r, byte g, byte b)
    {
        var (app, canvas) = Screen();
        // The host came out of a tuple, so this second variable is what disposes it at the end of
        // the test.
        using var _ = app;
        var tool = ToastMessageTool.Instance!;
        tool.showInfo(canvas, message, type);
        var banner = tool.toast!;
        var controller = banner.GetComponent<ToastMessageController>()!;

        Assert.Equal(life, controller.LifeTime);
        Assert.Equal(tapCloses, controller.allow_user_dismiss);
        Assert.Equal(new Color32(r, g, b, 255), banner.GetComponent<Image>()!.Color);
        Assert.Equal(message, banner.GetComponentInChildren<Label>()!.Text);

        // The two steps land half a second either side of the lifetime: for 7 seconds, the banner
        // is still there at 6.5 and gone at 7.5.
        app.Backend.AdvanceTime(life - 0.5);
        app.RunFrames(2);
        Assert.False(banner.IsDestroyed);
        app.Backend.AdvanceTime(1);
        app.RunFrames(2);
        Assert.True(banner.IsDestroyed);
    }

    [Fact]
    public void The_loading_banner_stays_while_a_request_waits_past_its_minute_and_goes_after()
    {
        using var rig = new Services.ServiceRig();
        CoreTemplates.Register(rig.App.Host.Resources);
        SceneObject? canvas = null;
        rig.App.Host.RegisterScreen("S", root => canvas = Ui.CanvasRoot(root));
        rig.App.Host.LoadScreenNow("S");
        var release = new TaskCompletionSource();
        // The reply is held until the test completes release, which keeps the request waiting for
        // as long as the test needs.
        rig.Http.Reply = async _ =>
        {
            await release.Task;
            return Services.ScriptedHandler.Text("{}");
        };
        var tool = ToastMessageTool.Instance!;
        tool.showLoading(canvas!, "Processing...");
        var banner = tool.toast!;
        var answered = false;
        _ = HttpService.Instance!.post(new Newtonsoft.Json.Linq.JObject { ["key"] = "slow" }, Services.ServiceRig.Base + "staff_pm.php", _ => answered = true);
        // The clock may only be moved once the request is out; otherwise the banner would have
        // nothing to wait for.
        rig.App.RunUntil(() => rig.Http.Seen.Count == 1, 5, "the request went out");

        // The first step alone passes the loading banner's 60 seconds; together they reach 181
        // seconds with the request still open.
        foreach (var seconds in new[] { 61.0, 60.0, 60.0 })
        {
            rig.App.Backend.AdvanceTime(seconds);
            rig.App.RunFrames(2);
            Assert.False(banner.IsDestroyed);
        }
        release.SetResult();
        // The lifetime is long over by now, so the banner goes without the clock being advanced
        // again.
        rig.App.RunUntil(() => answered && banner.IsDestroyed, 5, "the banner went once the request had ended");
    }

    [Fact]
    public void A_tap_closes_an_error_banner_but_not_the_loading_banner()
    {
        var (app, canvas) = Screen();
        using var _ = app;
        var tool = ToastMessageTool.Instance!;
        // The pointer works in screen coordinates, so the banner's place in the world is converted
        // through the camera.
        var toastCentre = app.Host.Camera.WorldToScreen(new Vector2(0, CoreTemplates.ToastY));

        tool.showLoading(canvas, "Processing...");
        var loading = tool.toast!;
        Tap(app, toastCentre);
        Assert.False(loading.IsDestroyed);

        // Showing a new banner destroys the one before it, even a loading banner that a tap could
        // not close.
        tool.showErr(canvas, "Invalid account");
        Assert.True(loading.IsDestroyed);
        var error = tool.toast!;
        app.RunFrames(1); // drawn once before the child can tap it
        Tap(app, toastCentre);
        Assert.True(error.IsDestroyed);
    }

    [Fact]
    public void hideLoading_removes_whatever_banner_is_on_show()
    {
        var (app, canvas) = Screen();
        using var _ = app;
        var tool = ToastMessageTool.Instance!;
        tool.showLoading(canvas, "Processing...");
        tool.showErr(canvas, "Unknown error");
        var error = tool.toast!;
        // The banner on show is an error, not a loading banner, and hideLoading still removes it.
        tool.hideLoading();
        Assert.True(error.IsDestroyed);
        // A second call with no banner left must do nothing and not throw.
        tool.hideLoading();
        Assert.DoesNotContain(canvas.Children, c => c.Name == "ToastMessage");
    }

    [Fact]
    public void One_button_pop_over_centres_the_left_button_and_hides_the_right()
    {
        var (app, canvas) = Screen();
        using var _ = app;
        var clicks = 0;
        // Declared before Open is called because the button's callback closes over it to close the
        // pop-over.
        PopOverController? pop = null;
        // The null right callback is what makes this a one-button pop-over; the right label is
        // still filled in on the hidden button.
        pop = PopOverController.Open(canvas, "Failed to mark worksheet", () => { clicks++; pop!.destroy(); }, null, "OK", "Unused");
        var left = pop!.Owner.Find("Left_Button")!;
        var right = pop.Owner.Find("Right_Button")!;

        Assert.Equal(0f, left.WorldPosition.X);
        Assert.False(right.ActiveSelf);
        Assert.Equal("Unused", right.GetComponentInChildren<Label>()!.Text);
        Assert.Equal("OK", left.GetComponentInChildren<Label>()!.Text);
        Assert.Equal("Failed to mark worksheet", pop.Owner.Find("PopOverText")!.GetComponent<Label>()!.Text);

        app.RunFrames(1);
        Tap(app, app.Host.Camera.WorldToScreen(new Vector2(left.WorldPosition.X, left.WorldPosition.Y)));
        Assert.Equal(1, clicks);
        Assert.True(pop.IsDestroyed);
    }

    [Fact]
    public void Two_button_pop_over_runs_each_callback_and_escape_answers_left()
    {
        var (app, canvas) = Screen();
        using var _ = app;
        var answers = new List<string>();
        var pop = PopOverController.Open(canvas, "Sign out?", () => answers.Add("no"), () => answers.Add("yes"), "No", "Yes")!;
        app.RunFrames(1);
        var right = pop.Owner.Find("Right_Button")!;
        Tap(app, app.Host.Camera.WorldToScreen(new Vector2(right.WorldPosition.X, right.WorldPosition.Y)));
        // The tap on the right button left the pop-over open, so Escape still reaches it and adds
        // the left answer, "no", after "yes".
        app.Backend.PressKey(Key.Escape);
        app.RunFrames(1);
        Assert.Equal(new[] { "yes", "no" }, answers);
        Assert.False(pop.IsDestroyed); // only callbacks close it
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the app sees the pointer go down and
    /// then come up.
    /// </summary>
    private static void Tap(AppTestHost app, Vector2 screen)
    {
        app.Backend.SetPointer(screen, true);
        app.RunFrames(1);
        app.Backend.SetPointer(screen, false);
        app.RunFrames(1);
    }
}

using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Engine;

namespace Pelomar.Screens;

/// <summary>
/// The sign-out button of the side menu. It signs out only after being held for two seconds
/// (a grown-up check: a child's taps do not sign the family out), with a bar that fills while
/// it is held; a short press says how. When finished pages of this account are still waiting
/// to be sent it asks first, so a sign-out never drops a child's work unnoticed.
/// </summary>
public sealed class LogOutButtonController : HoldButtonController
{
    public const string PendingQuestion = "Some pages are still being sent. Sign out anyway?";

    public const string HoldHint = "Press and hold Sign out for 2 seconds to sign out.";

    protected override void Held() => onClick();

    /// <summary>A press released before the hold completed: says how to sign out.</summary>
    public void onTap()
    {
        if (!ReleasedShort || running) return;
        ToastMessageTool.Instance?.showInfo(RootCanvas(), HoldHint, ToastMessageTool.TYPE.INFO);
    }

    public PopOverController? pending_pop;

    private bool running;

    public void onClick()
    {
        if (running || (pending_pop != null && !pending_pop.IsDestroyed)) return;
        var pending = 0;
        try { pending = UploadOutbox.Instance?.PendingCount() ?? 0; }
        catch (Exception e) { Log.Warning("Could not count the pages waiting to be sent: " + e.Message); }
        if (pending > 0)
        {
            pending_pop = PopOverController.Open(RootCanvas(), PendingQuestion, onPendingCancel, onPendingConfirm, "No", "Yes");
            return;
        }
        _ = StartOperation(logout);
    }

    public void onPendingCancel()
    {
        pending_pop?.destroy();
        pending_pop = null;
    }

    public void onPendingConfirm()
    {
        pending_pop?.destroy();
        pending_pop = null;
        _ = StartOperation(logout);
    }

    /// <summary>Signs out with the loading banner up, then opens the sign-in screen.</summary>
    public async Task logout()
    {
        var users = UserService.Instance;
        if (users == null) return;
        running = true;
        var toasts = ToastMessageTool.Instance;
        toasts?.showLoading(RootCanvas(), "Processing...");
        await users.logout();
        toasts?.hideLoading();
        Host.LoadScreen(ScreenNames.LoginScene);
    }

    private SceneObject RootCanvas()
    {
        var root = Owner;
        while (root.Parent != null) root = root.Parent;
        return root.Find("Canvas") ?? root;
    }
}

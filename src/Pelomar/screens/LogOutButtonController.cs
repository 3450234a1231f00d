using Pelomar.Engine;

namespace Pelomar;

/// <summary>
/// The sign-out button of the side menu. When finished pages of this account are still
/// waiting to be sent it asks first, so a sign-out never drops a child's work unnoticed.
/// </summary>
public sealed class LogOutButtonController : Component
{
    public const string PendingQuestion = "Some pages are still being sent. Sign out anyway?";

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
        pending_pop?.destory();
        pending_pop = null;
    }

    public void onPendingConfirm()
    {
        pending_pop?.destory();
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
        Host.LoadScreen("LoginScene");
    }

    private SceneObject RootCanvas()
    {
        var root = Owner;
        while (root.Parent != null) root = root.Parent;
        return root.Find("Canvas") ?? root;
    }
}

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
public sealed class LogOutButtonController : Component
{
    public const string PendingQuestion = "Some pages are still being sent. Sign out anyway?";

    public const string HoldHint = "Press and hold Sign out for 2 seconds to sign out.";

    public const float HoldSeconds = 2f;

    /// <summary>The bar along the button's foot that grows while it is held.</summary>
    public Image? hold_fill;

    public float held_for;

    private bool fired;

    protected override void Update()
    {
        var button = Owner.GetComponent<Button>();
        // Held with the pointer, or focused and held with Enter or Space.
        var holding = button != null && ((button.IsPressed && Host.Input.PointerHeld)
            || (ReferenceEquals(Host.Events.Focused, button) && Host.Input.ConfirmKeyHeld));
        if (!holding)
        {
            held_for = 0;
            fired = false;
        }
        else if (!fired)
        {
            held_for += Host.DeltaTime;
            if (held_for >= HoldSeconds)
            {
                fired = true;
                onClick();
            }
        }
        if (hold_fill != null)
        {
            var width = Owner.Size.X - 40;
            var f = Math.Clamp(held_for / HoldSeconds, 0, 1);
            hold_fill.Owner.Size = hold_fill.Owner.Size with { X = width * f };
            hold_fill.Owner.LocalPosition = hold_fill.Owner.LocalPosition with { X = -width / 2 + width * f / 2 };
        }
    }

    /// <summary>A press released before the hold completed: says how to sign out.</summary>
    public void onTap()
    {
        // Key repeats while Enter is held are not new presses.
        if (fired || running || (Host.Input.ConfirmKeyHeld && held_for > 0)) return;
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

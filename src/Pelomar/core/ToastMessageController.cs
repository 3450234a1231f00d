using Pelomar.Engine;

namespace Pelomar.Core;

/// <summary>
/// Sits on a banner: paints it, fills its text, removes it when its life time runs out or when
/// tapped (if allowed). A banner that cannot be tapped away is the busy banner: past its life
/// time it stays for as long as a request started since it appeared is still waiting, so
/// waiting is never left unshown.
/// </summary>
public sealed class ToastMessageController : Component
{
    public bool allow_user_dismiss = true;
    private double? waitUntil;
    private long exchangesFrom;

    /// <summary>Seconds the banner lives, as set up.</summary>
    public float LifeTime { get; private set; }

    public void setUp(Color32 color, string message, float dismiss_time, bool allow_user_dismiss)
    {
        // A life time of 5 means "scale with the message": one more second per five text units.
        if (dismiss_time == 5f) dismiss_time = message.Length / 5 + 5;
        this.allow_user_dismiss = allow_user_dismiss;
        var image = Owner.GetComponent<Image>();
        if (image != null) image.Color = color;
        Owner.GetComponent<Button>()?.SetBaseColor(color);
        var label = Owner.GetComponentInChildren<Label>();
        if (label != null)
        {
            label.Text = message;
            // The banner colours are light; the text takes whichever of white and ink reads on them.
            label.Color = Ui.TextOn(color);
        }
        LifeTime = dismiss_time;
        if (allow_user_dismiss) Owner.Destroy(dismiss_time);
        else
        {
            waitUntil = Host.Time + dismiss_time;
            exchangesFrom = AppServices.Current.Exchanges.Mark;
        }
    }

    protected override void Update()
    {
        if (waitUntil is not { } end) return;
        if (Host.Time >= end && !AppServices.Current.Exchanges.AnyUnderWaySince(exchangesFrom)) Owner.Destroy();
        // Looked at again when its time is up, and while an exchange keeps it, a few times a second.
        else Host.Scheduler.WakeBy(Host.Time >= end ? Host.Time + 0.25 : end);
    }

    public void onClick()
    {
        if (allow_user_dismiss) Owner.Destroy();
    }
}

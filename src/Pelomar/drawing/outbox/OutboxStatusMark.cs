using Pelomar.Engine;

namespace Pelomar;

/// <summary>
/// A small label on the worksheet screen that reads "sending" while a page of the signed-in
/// account is on its way, "waiting to send" while pages wait for a retry, and "a page could not
/// be sent" while a page the school refused or a damaged one is kept on the device; empty otherwise.
/// </summary>
public sealed class OutboxStatusMark : Component
{
    public const string SENDING = "sending";
    public const string WAITING = "waiting to send";
    public const string UNSENDABLE = "a page could not be sent";

    protected override void Update()
    {
        var label = Owner.GetComponent<Label>();
        var outbox = UploadOutbox.Instance;
        if (label == null || outbox == null) return;
        var pending = outbox.PendingCount();
        label.Text = pending > 0 ? outbox.IsSending() ? SENDING : WAITING : outbox.UnsendableCount() > 0 ? UNSENDABLE : "";
    }
}

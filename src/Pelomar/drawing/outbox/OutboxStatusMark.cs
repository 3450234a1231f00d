using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Worksheets;

namespace Pelomar.Drawing.Outbox;

/// <summary>
/// A small label on the worksheet screen that reads "sending" while a page of the signed-in
/// account is on its way, "waiting to send" while pages wait for a retry, and "a page could not
/// be sent" while a page the school refused or a damaged one is kept on the device; on a worksheet
/// the child was not given it reads "not sent to the teacher", and "not saved on this device"
/// while a page waits in memory only; empty otherwise.
/// </summary>
public sealed class OutboxStatusMark : Component
{
    public const string SENDING = "sending";
    public const string WAITING = "waiting to send";
    public const string UNSENDABLE = "a page could not be sent";
    public const string NOT_SENT = "not sent to the teacher";
    public const string NOT_STORED = "not saved on this device";

    protected override void Update()
    {
        var label = Owner.GetComponent<Label>();
        var outbox = UploadOutbox.Instance;
        if (label == null || outbox == null) return;
        var ws = WorksheetService.Instance;
        if (ws != null && UserService.Instance?.user_type_id == ConfigService.UT_PARENT
            && ws.mode is ConfigService.WORKSHEET_SCENE_MODE.DRAW or ConfigService.WORKSHEET_SCENE_MODE.RE_DO && ws.selected_worksheet_assign_id <= 0)
        {
            label.Text = NOT_SENT;
            return;
        }
        var pending = outbox.PendingCount();
        label.Text = outbox.HeldInMemoryCount() > 0 ? NOT_STORED : pending > 0 ? outbox.IsSending() ? SENDING : WAITING : outbox.UnsendableCount() > 0 ? UNSENDABLE : "";
    }
}

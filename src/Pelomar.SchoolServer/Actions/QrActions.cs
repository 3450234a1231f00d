/*
 * Takes a signed-in app user through the two steps of a website sign-in, both handled by Step,
 * which checks the token's length and leaves the state change to QrLogins.
 */
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Portal;

namespace Pelomar.SchoolServer.Actions;

/// <summary>The app's half of the portal's QR sign-in: register a scanned token, then confirm it.</summary>
internal static class QrActions
{
    public static IEnumerable<ServerAction> All() =>
    [
        new(ActionKeys.UpdateQrLogin, ActionRoles.Anyone, ActionAccess.Writes, c => Step(c, confirm: false)),
        new(ActionKeys.ConfirmQrLogin, ActionRoles.Anyone, ActionAccess.Writes, c => Step(c, confirm: true)),
    ];

    private static JsonObject Step(ActionContext ctx, bool confirm)
    {
        var token = ctx.Request.DataString("lgtoken");
        if (token.Length is 0 or > 256) throw new ApiException(ReplyCodes.BadField, "The field \"data.lgtoken\" does not hold a login code.");
        // Confirming passes the caller's session id as well as the account, while scanning passes
        // the account alone. Both steps answer with the same code, so only the text tells them
        // apart.
        if (confirm) QrLogins.Confirm(ctx.Server, ctx.Db, token, ctx.Caller.AccountId, ctx.Caller.SessionId);
        else QrLogins.Scan(ctx.Server, ctx.Db, token, ctx.Caller.AccountId);
        return ApiReply.Code(ReplyCodes.QrOk, new JsonObject
        {
            ["en"] = confirm ? "The website is now signed in." : "Confirm the website sign-in on this device.",
        });
    }
}

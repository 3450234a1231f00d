using Newtonsoft.Json.Linq;
using Pelomar.Core;
using Pelomar.Net;
using Pelomar.Protocol;

namespace Pelomar.Accounts;

// Website sign-in by QR code: the portal's one-time login token is registered under this
// app's session and then confirmed.
public sealed partial class UserService
{
    /// <summary>Registers a decoded portal login token; true when the server answers "20000".</summary>
    public Task uploadLgToken(string lgtoken, Action<bool> a_result) => qrRequest(ActionKeys.UpdateQrLogin, lgtoken, a_result);

    /// <summary>Completes the website sign-in for the registered token; true when the server answers "20000".</summary>
    public Task confirmQRLogin(string lgtoken, Action<bool> a_result) => qrRequest(ActionKeys.ConfirmQrLogin, lgtoken, a_result);

    private Task qrRequest(string key, string lgtoken, Action<bool> a_result) => ServiceOperation.Run(async () =>
    {
        var req = envelope(key);
        req["data"] = new JObject { ["lgtoken"] = lgtoken };
        var res = await send(req);
        a_result(Json.CodeTextIs(res, ConfigService.HTTP_CODE_FB_OK));
    });
}

using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Engine;

namespace Pelomar.Screens;

/// <summary>
/// The sign-in screen as a whole: shows the version, restores a stored sign-in and moves on
/// to the home screen when that works, and opens the password-reset page.
/// </summary>
public sealed class LoginSceneController : Component
{
    public const string ResetPath = "/qdx-forget-password/";

    protected override void Start()
    {
        var version = Owner.Find("Version")?.GetComponent<Label>();
        if (version != null) version.Text = AppPlatform.VersionText;
        _ = StartOperation(loadUserData);
    }

    /// <summary>Restores the stored sign-in; on success the home screen opens, otherwise the screen waits for the user.</summary>
    public async Task loadUserData()
    {
        var users = UserService.Instance;
        if (users == null) return;
        var restored = false;
        await users.loadUserData(r => restored = r);
        if (!restored) return;
        UploadOutbox.Instance?.resume();
        Host.LoadScreen(ScreenNames.WorksheetCategoryScene);
    }

    /// <summary>Opens the password-reset page in the system browser.</summary>
    public void forgotPassword()
    {
        var url = ResetPageUrl(AppPlatform.PasswordResetUrl);
        if (url == null)
        {
            Log.Warning("No usable password-reset address is configured");
            ToastMessageTool.Instance?.showErr(ScreenKit.CanvasOf(Owner), "Password reset is not available.");
            return;
        }
        AppPlatform.OpenUrl(url);
    }

    /// <summary>
    /// The page to open for a configured address: only an absolute HTTPS address (or HTTP on a
    /// loopback host, the bundled server) is handed to the system browser; a bare site address
    /// gets the reset page's path. Anything else gives null.
    /// </summary>
    public static string? ResetPageUrl(string? configured)
    {
        if (string.IsNullOrWhiteSpace(configured)) return null;
        if (!Uri.TryCreate(configured.Trim(), UriKind.Absolute, out var uri)) return null;
        var secure = uri.Scheme == Uri.UriSchemeHttps;
        var loopback = uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
        if (!secure && !loopback) return null;
        if (uri.AbsolutePath is "" or "/") uri = new Uri(uri, ResetPath);
        return uri.AbsoluteUri;
    }
}

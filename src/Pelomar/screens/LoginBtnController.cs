using System.Globalization;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Engine;
using Pelomar.Net;

namespace Pelomar.Screens;

/// <summary>
/// The sign-in button: checks the typed account and password, runs the sign-in with a loading
/// banner, and on the device-limit refusal asks whether to sign out every other device.
/// </summary>
public sealed class LoginBtnController : Component
{
    /// <summary>The address rule: a plain or quoted local part, then a dotted domain or a bracketed IPv4 literal.</summary>
    public const string EmailPattern =
        """^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-0-9a-z]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$""";

    public const string DeviceLimitQuestion = "Reach number of device login limit. Do you want to log out from all devices?";

    private static readonly Regex DomainPart = new("(@)(.+)$", RegexOptions.None, TimeSpan.FromMilliseconds(200));
    private static readonly Regex Address = new(EmailPattern, RegexOptions.IgnoreCase, TimeSpan.FromMilliseconds(250));

    public TextInput? account_field;
    public TextInput? pw_field;
    public PopOverController? reset_limit_pop;

    private Button? button;

    /// <summary>True while a sign-in request is in flight.</summary>
    public bool IsSigningIn { get; private set; }

    protected override void Awake() => button = Owner.GetComponent<Button>();

    protected override void Start()
    {
        button ??= Owner.GetComponent<Button>();
        // Enter in either field signs in, like pressing the button.
        account_field?.onSubmit.AddListener(_ => onClick());
        pw_field?.onSubmit.AddListener(_ => onClick());
    }

    /// <summary>Checks the fields and starts the sign-in.</summary>
    public void onClick()
    {
        if (IsDestroyed || IsSigningIn || (button != null && !button.interactable)) return;
        if (reset_limit_pop != null && !reset_limit_pop.IsDestroyed) return;
        var canvas = ScreenKit.CanvasOf(Owner);
        var account = account_field?.text ?? "";
        if (account.Length == 0 || !isValidEmail(account))
        {
            ToastMessageTool.Instance?.showErr(canvas, "Invalid account");
            return;
        }
        if ((pw_field?.text ?? "").Length == 0)
        {
            ToastMessageTool.Instance?.showErr(canvas, "Invalid password");
            return;
        }
        _ = StartOperation(() => login(false));
    }

    /// <summary>
    /// Whether the text is an e-mail address: the domain is first mapped to its ASCII (IDNA)
    /// form, then the whole text must match <see cref="EmailPattern"/>, ignoring case. Either
    /// step running out of time counts as not an address.
    /// </summary>
    public static bool isValidEmail(string email)
    {
        if (string.IsNullOrWhiteSpace(email)) return false;
        try
        {
            email = DomainPart.Replace(email, m => m.Groups[1].Value + new IdnMapping().GetAscii(m.Groups[2].Value));
        }
        catch (RegexMatchTimeoutException) { return false; }
        catch (ArgumentException) { return false; }
        try
        {
            return Address.IsMatch(email);
        }
        catch (RegexMatchTimeoutException) { return false; }
    }

    /// <summary>Signs in with the typed account and password; the reset flag asks the server to sign every other device out.</summary>
    public async Task login(bool is_reset_limit)
    {
        var users = UserService.Instance;
        var toasts = ToastMessageTool.Instance;
        if (users == null) return;
        IsSigningIn = true;
        if (button != null) button.interactable = false;
        var canvas = ScreenKit.CanvasOf(Owner);
        toasts?.showLoading(canvas, "Processing...");
        JObject? reply = null;
        await users.login(account_field?.text ?? "", pw_field?.text ?? "", is_reset_limit, r => reply = r);
        toasts?.hideLoading();
        IsSigningIn = false;
        if (reply != null && users.isLoginSuccess(reply))
        {
            // Pages this account finished on an earlier visit start going out again.
            UploadOutbox.Instance?.resume();
            Host.LoadScreen(ScreenNames.WorksheetCategoryScene);
            return;
        }
        if (button != null) button.interactable = true;
        if (Json.CodeIs(reply, ConfigService.ERR_CODE_REACH_ACCESS_CONTROL_LIMIT))
        {
            reset_limit_pop = PopOverController.Open(canvas, DeviceLimitQuestion, onResetLimitCancel, onResetLimitConfirm, "No", "Yes");
            return;
        }
        toasts?.showErr(canvas, HttpService.Instance?.getErrorMessage(reply) ?? "Unknown error");
    }

    public void onResetLimitCancel()
    {
        reset_limit_pop?.destroy();
        reset_limit_pop = null;
    }

    public void onResetLimitConfirm()
    {
        var pop = reset_limit_pop;
        reset_limit_pop = null;
        _ = StartOperation(() => login(true));
        pop?.destroy();
    }
}

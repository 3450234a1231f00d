using System.Text.Json.Nodes;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests.Support;

/// <summary>What portal tests in chromium do again and again: sign the page in by its QR code, wait for a condition, open a page.</summary>
public static class PortalBrowser
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>Waits for the QR code on the page the browser shows and signs it in through the app's two requests, then waits for the signed-in page.</summary>
    public static async Task SignInShown(TestSchool school, HeadlessChromium chromium, DemoAccount account, string appToken)
    {
        string? src = null;
        await Wait.Until(async () =>
        {
            src = (await chromium.Evaluate("(() => { const i = document.getElementById('qr'); return i && i.complete && i.naturalWidth > 0 ? i.src : null; })()"))?.GetValue<string>();
            return src is not null;
        }, Limit, "the portal showed no QR code");
        var lgtoken = QrImage.DecodeDataUrl(src!);
        var script = account.Role == "staff" ? "staff_pm.php" : "student_parent_pm.php";
        Assert.Equal("20000", CodeText(await school.Api.Act(script, appToken, "update_qr_login", O(("data", O(("lgtoken", lgtoken)))))));
        Assert.Equal("20000", CodeText(await school.Api.Act(script, appToken, "confirm_qr_login", O(("data", O(("lgtoken", lgtoken)))))));
        await WaitFor(chromium, "document.getElementById('signed-in') !== null", "the portal did not turn signed-in");
    }

    /// <summary>Opens <paramref name="path"/> and signs it in.</summary>
    public static async Task SignIn(TestSchool school, HeadlessChromium chromium, DemoAccount account, string appToken, string path = "/portal")
    {
        await chromium.Navigate(new Uri(school.Host.PortalUrl, path));
        await SignInShown(school, chromium, account, appToken);
    }

    public static Task WaitFor(HeadlessChromium chromium, string condition, string what) =>
        Wait.Until(async () => (await chromium.Evaluate(condition))?.GetValue<bool>() == true, Limit, what);

    public static async Task<bool> True(HeadlessChromium chromium, string expression) => (await chromium.Evaluate(expression))?.GetValue<bool>() == true;

    public static async Task Open(HeadlessChromium chromium, Uri url, string readyWhen)
    {
        await chromium.Navigate(url);
        await WaitFor(chromium, $"document.readyState === 'complete' && location.href === {JsonValue.Create(url.ToString())!.ToJsonString()} && ({readyWhen})", "page did not load: " + url);
    }
}

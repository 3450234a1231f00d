/*
 * Drives the portal and the password reset pages through headless Chromium while the school's API
 * client plays the part of the app. In the two portal tests the lgtoken is read out of the QR
 * image on the page, an account sends update_qr_login and then confirm_qr_login with it, and the
 * browser is polled until its own markup changes. The reset test follows the mailed link and ends
 * with a sign-in under the new password. The tests share one TestSchool, so each starts its own
 * browser, and the reset test also creates its own account.
 */
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>The portal in a real headless chromium: the QR image shows, and the page turns signed-in.</summary>
public sealed class PortalBrowserTests(TestSchool school) : IClassFixture<TestSchool>
{
    [Fact]
    public async Task The_page_shows_a_qr_code_and_then_the_account_the_app_confirmed()
    {
        await using var chromium = await HeadlessChromium.Start();
        await chromium.Navigate(school.Host.PortalUrl);
        string? src = null;
        await Wait.Until(async () =>
        {
            // An image that failed to load also reports complete, so naturalWidth > 0 is what
            // proves the QR code was really drawn. Until then the script returns null and the wait
            // polls again.
            var value = await chromium.Evaluate("(() => { const i = document.getElementById('qr'); return i && i.complete && i.naturalWidth > 0 ? i.src : null; })()");
            src = value?.GetValue<string>();
            return src is not null;
        }, TimeSpan.FromSeconds(20), "the portal page showed no QR image");
        var lgtoken = QrImage.DecodeDataUrl(src!);

        var token = await school.Api.Token(school.Staff);
        // Both requests must carry the lgtoken taken from this page, since that value is what ties
        // the app's account to this browser. The page is not reloaded in between, because a reload
        // would put another code on show.
        Assert.Equal("20000", CodeText(await school.Api.Staff(token, "update_qr_login", O(("data", O(("lgtoken", lgtoken)))))));
        Assert.Equal("20000", CodeText(await school.Api.Staff(token, "confirm_qr_login", O(("data", O(("lgtoken", lgtoken)))))));

        string? shown = null;
        await Wait.Until(async () =>
        {
            // Returning the element's text rather than true lets the same poll deliver what the
            // assertions below read.
            shown = (await chromium.Evaluate("(() => { const e = document.getElementById('signed-in'); return e ? e.textContent : null; })()"))?.GetValue<string>();
            return shown is not null;
        }, TimeSpan.FromSeconds(20), "the portal page did not turn signed-in");
        Assert.Contains("Ms Lily Wong", shown);
        Assert.Contains(school.Staff.Email, shown);
    }

    [Fact]
    public async Task The_sign_out_button_signs_the_page_out_in_a_real_browser()
    {
        await using var chromium = await HeadlessChromium.Start();
        await chromium.Navigate(school.Host.PortalUrl);
        string? src = null;
        await Wait.Until(async () =>
        {
            src = (await chromium.Evaluate("(() => { const i = document.getElementById('qr'); return i && i.complete && i.naturalWidth > 0 ? i.src : null; })()"))?.GetValue<string>();
            return src is not null;
        }, TimeSpan.FromSeconds(20), "the portal page showed no QR image");
        var lgtoken = QrImage.DecodeDataUrl(src!);
        var token = await school.Api.Token(school.ParentB);
        Assert.Equal("20000", CodeText(await school.Api.Parent(token, "update_qr_login", O(("data", O(("lgtoken", lgtoken)))))));
        Assert.Equal("20000", CodeText(await school.Api.Parent(token, "confirm_qr_login", O(("data", O(("lgtoken", lgtoken)))))));
        // Evaluate can yield null, and comparing the nullable result with true counts that as "not
        // yet" instead of throwing.
        await Wait.Until(async () => (await chromium.Evaluate("document.getElementById('signed-in') !== null"))?.GetValue<bool>() == true,
            TimeSpan.FromSeconds(20), "the portal page did not turn signed-in");

        // Clicking the button submits the form as the page built it, hidden fields included, which
        // a hand-made request would not prove.
        await chromium.Evaluate("document.querySelector('form[action=\"/portal/logout\"] button').click()");
        // Both halves are needed: the signed-in block must be gone and a QR code must be back, so
        // a blank or half-loaded page does not pass.
        await Wait.Until(async () => (await chromium.Evaluate("document.getElementById('qr') !== null && document.getElementById('signed-in') === null"))?.GetValue<bool>() == true,
            TimeSpan.FromSeconds(20), "the sign-out button did not sign the page out");
    }

    [Fact]
    public async Task The_password_reset_forms_work_in_a_real_browser()
    {
        var email = $"browser.reset.{Guid.NewGuid():N}@example.com";
        // The extra account is tied to ParentA's student but has its own address, so changing its
        // password leaves the shared ParentA sign-in working.
        school.Host.Inspector.CreateParentAccount(email, "old-password", school.ParentA.StudentId);
        await using var chromium = await HeadlessChromium.Start();
        async Task Until(string condition, string what) =>
            await Wait.Until(async () => (await chromium.Evaluate(condition))?.GetValue<bool>() == true, TimeSpan.FromSeconds(20), what);

        await chromium.Navigate(school.Host.PasswordResetUrl);
        await Until("!!document.querySelector('input[name=\"email\"]')", "the reset page showed no form");
        // The address is pasted into a quoted script string, which works because it holds just
        // letters, digits, dots and an @.
        await chromium.Evaluate($"document.querySelector('input[name=\"email\"]').value = '{email}'; document.querySelector('form button').click()");
        await Until("document.getElementById('sent') !== null", "the browser's reset request was not taken");
        await Wait.Until(() => school.ResetMails.Any(m => m.Email == email), TimeSpan.FromSeconds(10), "no reset mail");

        await chromium.Navigate(school.ResetMails.Last(m => m.Email == email).Link);
        await Until("!!document.querySelector('input[name=\"password2\"]')", "the link showed no new-password form");
        await chromium.Evaluate("for (const n of ['password', 'password2']) document.querySelector(`input[name=\"${n}\"]`).value = 'brand-new-1'; document.querySelector('form button').click()");
        await Until("document.getElementById('changed') !== null", "the browser's new password was not taken");
        Assert.NotNull((await school.Api.SignIn(email, "brand-new-1"))["data"]!["access_token"]);
    }
}

/*
 * Checks the life of a portal session with a small cookie-keeping HTTP client instead of a real
 * browser. Browser reads the code from the page, SignInWith sends the app's two requests for it,
 * and the page is then loaded again to see whether it is signed in. Loading the page while it is
 * signed out replaces the code on show, so a test must use the code from its latest load and ask
 * State when it wants to look without changing anything. The proxy and cap test starts a second
 * TestSchool with its own options, apart from the shared fixture.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// A portal browser is signed in only by the code it is showing, stays signed in only while the
/// app session that confirmed it lasts, and signs out only through its own form.
/// </summary>
public sealed class PortalSessionTests(TestSchool school) : IClassFixture<TestSchool>
{
    private ApiClient Api => school.Api;

    /// <summary>
    /// Each instance has its own cookie container and so stands for one separate visitor; it must
    /// be disposed to release its HttpClient.
    /// </summary>
    private sealed class Browser(Uri portal) : IDisposable
    {
        /// <summary>
        /// Redirects are not followed, so Logout can report the redirect itself instead of the
        /// status of the page it leads to.
        /// </summary>
        private readonly HttpClient http = new(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false });

        public Task<string> Page() => http.GetStringAsync(portal);

        /// <summary>
        /// Loads the page anew, so two calls give two different codes and the second makes the
        /// first the older one.
        /// </summary>
        public async Task<string> Token() =>
            QrImage.DecodeDataUrl(Regex.Match(await Page(), "id=\"qr\"[^>]*src=\"([^\"]+)\"").Groups[1].Value);

        public async Task<bool> SignedIn() => (await Page()).Contains("id=\"signed-in\"");

        /// <summary>What the page's polling sees; unlike a reload it keeps the code on show.</summary>
        public async Task<string> State() =>
            JsonNode.Parse(await http.GetStringAsync(new Uri(portal, "/portal/status")))!["state"]!.GetValue<string>();

        /// <summary>
        /// A null argument leaves that part out of the request altogether: no token field, no
        /// Origin or no Sec-Fetch-Site header. That lets a test vary one condition at a time.
        /// </summary>
        public async Task<HttpStatusCode> Logout(string? formToken, string? origin = null, string? fetchSite = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(portal, "/portal/logout"))
            {
                Content = new FormUrlEncodedContent(formToken is null ? [] : [new KeyValuePair<string, string>("token", formToken)]),
            };
            if (origin is not null) request.Headers.Add("Origin", origin);
            if (fetchSite is not null) request.Headers.Add("Sec-Fetch-Site", fetchSite);
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }

        public void Dispose() => http.Dispose();
    }

    /// <summary>
    /// The script must fit the account behind appToken, and both steps must answer 20000, so a
    /// failed sign-in is reported here and not as a puzzling page later on.
    /// </summary>
    private async Task SignInWith(string appToken, string lgtoken, string script)
    {
        Assert.Equal("20000", CodeText(await Api.Act(script, appToken, "update_qr_login", O(("data", O(("lgtoken", lgtoken)))))));
        Assert.Equal("20000", CodeText(await Api.Act(script, appToken, "confirm_qr_login", O(("data", O(("lgtoken", lgtoken)))))));
    }

    /// <summary>
    /// Sends a single step and returns the raw answer, for the cases where a refusal is expected.
    /// </summary>
    private Task<JsonObject> Step(string appToken, string key, string lgtoken) =>
        Api.Act("student_parent_pm.php", appToken, key, O(("data", O(("lgtoken", lgtoken)))));

    [Fact]
    public async Task An_older_code_of_the_page_can_neither_sign_it_in_nor_switch_it_to_another_account()
    {
        using var browser = new Browser(school.Host.PortalUrl);
        var older = await browser.Token();
        var shown = await browser.Token();
        var other = await Api.Token(school.ParentB);
        // The second load replaced the first code, so a step with the older one fails with 40900
        // while the page is still waiting.
        IsFailure(await Step(other, "update_qr_login", older), 40900);
        Assert.Equal("waiting", await browser.State());

        var staff = await Api.Token(school.Staff);
        await SignInWith(staff, shown, "staff_pm.php");
        Assert.Contains("Ms Lily Wong", await browser.Page());
        // The old code is tried again after sign-in, at both steps, because a confirm that got
        // through now would switch a signed-in page to the other account.
        IsFailure(await Step(other, "update_qr_login", older), 40900);
        IsFailure(await Step(other, "confirm_qr_login", older), 40900);
        Assert.Contains("Ms Lily Wong", await browser.Page());
    }

    [Theory]
    [InlineData("app sign-out")]
    [InlineData("password reset")]
    [InlineData("access withdrawn")]
    public async Task A_portal_session_ends_with_the_app_session_that_confirmed_it(string ending)
    {
        // The theory runs three times against the same school, and each run spoils its account, so
        // each needs a new one.
        var email = $"portal.{Guid.NewGuid():N}@example.com";
        var id = school.Host.Inspector.CreateStaffAccount(email, "secret-one", [school.ParentA.ClassId]);
        var appToken = (await Api.SignIn(email, "secret-one"))["data"]!["access_token"]!.GetValue<string>();
        using var browser = new Browser(school.Host.PortalUrl);
        await SignInWith(appToken, await browser.Token(), "staff_pm.php");
        Assert.True(await browser.SignedIn());

        switch (ending)
        {
            case "app sign-out":
                Assert.Equal(20000, Int((await Api.Staff(appToken, "logout"))["code"]));
                break;
            case "password reset":
                await ResetForm.Send(school.Host.PasswordResetUrl, [("email", email)]);
                // The mail may arrive after the reset request has been answered, hence the wait
                // before the link is read.
                await Wait.Until(() => school.ResetMails.Any(m => m.Email == email), TimeSpan.FromSeconds(10), "no reset mail");
                var link = school.ResetMails.Last(m => m.Email == email).Link;
                var token = Regex.Match(link.Query, "token=([0-9a-f]+)").Groups[1].Value;
                Assert.Contains("id=\"changed\"", (await ResetForm.Send(school.Host.PasswordResetUrl, [("token", token), ("password", "brand-new-1"), ("password2", "brand-new-1")])).Body);
                break;
            default:
                // Covers "access withdrawn": the account remains but loses its app access, with no
                // sign-out sent.
                school.Host.Inspector.SetAppAccess(id, false);
                break;
        }
        // This loads the page with the same cookie as before, so a false result means the server
        // dropped the session, not that the browser lost it.
        Assert.False(await browser.SignedIn());
    }

    [Fact]
    public async Task Signing_out_needs_the_form_token_of_the_page()
    {
        using var browser = new Browser(school.Host.PortalUrl);
        await SignInWith(await Api.Token(school.Staff), await browser.Token(), "staff_pm.php");
        var page = await browser.Page();
        var formToken = Regex.Match(page, "name=\"token\" value=\"([^\"]+)\"").Groups[1].Value;
        Assert.NotEqual("", formToken);

        // Four refusals: no token, an altered token, a foreign Origin, and an opaque Origin marked
        // cross-site. The session must survive them, and the untouched token must then still work
        // although the page has been loaded again in between.
        Assert.Equal(HttpStatusCode.Forbidden, await browser.Logout(null));
        Assert.Equal(HttpStatusCode.Forbidden, await browser.Logout(formToken[..^2] + "xx"));
        Assert.Equal(HttpStatusCode.Forbidden, await browser.Logout(formToken, "https://evil.example"));
        Assert.Equal(HttpStatusCode.Forbidden, await browser.Logout(formToken, "null", "cross-site"));
        Assert.True(await browser.SignedIn());
        Assert.Equal(HttpStatusCode.Redirect, await browser.Logout(formToken));
        Assert.False(await browser.SignedIn());
    }

    [Fact]
    public async Task The_cookie_is_secure_behind_a_tls_proxy_and_anonymous_visits_are_capped()
    {
        await using var proxied = new TestSchool
        {
            Configure = o => o with { TrustedProxies = [IPAddress.Loopback], MaxAnonymousPortalSessions = 20 },
        };
        // xUnit initialises class fixtures only, so a school made inside a test has to be started
        // by hand, after Configure is set.
        await proxied.InitializeAsync();
        // Without cookies each request looks like a first visit, which is what makes the anonymous
        // sessions pile up.
        using var http = new HttpClient(new HttpClientHandler { UseCookies = false });
        using (var request = new HttpRequestMessage(HttpMethod.Get, proxied.Host.PortalUrl))
        {
            request.Headers.Add("X-Forwarded-Proto", "https");
            using var response = await http.SendAsync(request);
            // The request itself travels over plain HTTP, so the secure flag can come only from
            // the forwarded protocol, which counts here because loopback is a listed proxy.
            Assert.Contains("secure", Assert.Single(response.Headers.GetValues("Set-Cookie")), StringComparison.OrdinalIgnoreCase);
        }
        for (var i = 0; i < 60; i++)
        {
            using var response = await http.GetAsync(proxied.Host.PortalUrl);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        // There were 61 visits, one with the header and 60 in the loop, against a cap of 20. The
        // lower bound of 1 shows that sessions are being counted at all.
        Assert.InRange(proxied.Host.Inspector.Debris().AnonymousPortalSessions, 1, 20);
    }
}

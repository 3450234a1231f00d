/*
 * Signs a browser in to the portal the way a person would: a private Browser loads the page, a
 * test reads the token from the QR picture or the short code from the text, and an app account
 * posts it back through Step. The order matters: update_qr_login marks the code as scanned, then
 * confirm_qr_login by the same account signs the browser in, and the outcome is read from the
 * browser's status and page. The tests share one school and its clock, which they only move
 * forward, so each sign-in test opens its own browser to get a fresh code.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>Signing a browser in to the portal from the app: the QR token, its one use and its expiry.</summary>
public sealed class QrLoginTests(TestSchool school) : IClassFixture<TestSchool>
{
    private ApiClient Api => school.Api;

    /// <summary>A browser stand-in that keeps the portal's session cookie.</summary>
    private sealed class Browser : IDisposable
    {
        /// <summary>
        /// Page and Status must share this client, because its cookie container sends the cookie
        /// from the first load back with later requests and so keeps them in one portal session.
        /// </summary>
        private readonly HttpClient http = new(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = true });
        private readonly Uri portal;

        public Browser(Uri portal) => this.portal = portal;

        public async Task<string> Page() => await http.GetStringAsync(portal);

        public async Task<string> Token()
        {
            var html = await Page();
            // The pattern needs id before src within one tag, as [^>]* cannot cross the tag's end.
            // If nothing matches, the group is an empty string and no exception is raised here.
            var src = Regex.Match(html, "id=\"qr\"[^>]*src=\"([^\"]+)\"").Groups[1].Value;
            return QrImage.DecodeDataUrl(src);
        }

        /// <summary>The short code printed under the QR code, as a person reads it.</summary>
        public async Task<string> ShortCode() => Regex.Match(await Page(), "id=\"short-code\"[^>]*>([A-Z0-9-]+)<").Groups[1].Value;

        /// <summary>
        /// The leading slash makes the path start at the host's root, whatever path the portal
        /// address has.
        /// </summary>
        public async Task<JsonObject> Status() => JsonNode.Parse(await http.GetStringAsync(new Uri(portal, "/portal/status")))!.AsObject();

        public void Dispose() => http.Dispose();
    }

    /// <summary>
    /// The default script suits staff tokens. Calls with a parent's token must name
    /// student_parent_pm.php, since a token at the other role's script is refused with 40301.
    /// </summary>
    private Task<JsonObject> Step(string token, string key, string lgtoken, string script = "staff_pm.php") =>
        Api.Act(script, token, key, O(("data", O(("lgtoken", lgtoken)))));

    [Fact]
    public async Task A_scanned_and_confirmed_code_signs_the_browser_in_once()
    {
        using var browser = new Browser(school.Host.PortalUrl);
        var lgtoken = await browser.Token();
        var parent = await Api.Token(school.ParentA);

        var scanned = await Step(parent, "update_qr_login", lgtoken, "student_parent_pm.php");
        Assert.Equal("20000", scanned["code"]!.GetValue<string>());
        Assert.Equal("scanned", (await browser.Status())["state"]!.GetValue<string>());
        var confirmed = await Step(parent, "confirm_qr_login", lgtoken, "student_parent_pm.php");
        Assert.Equal("20000", confirmed["code"]!.GetValue<string>());

        Assert.Equal("signed_in", (await browser.Status())["state"]!.GetValue<string>());
        Assert.Contains("Signed in as <strong>Helen Chen</strong>", await browser.Page());
        // A used code answers 40900 to both steps, which sets it apart from an unknown code, which
        // gets 40400.
        IsFailure(await Step(parent, "update_qr_login", lgtoken, "student_parent_pm.php"), 40900);
        IsFailure(await Step(parent, "confirm_qr_login", lgtoken, "student_parent_pm.php"), 40900);
    }

    [Fact]
    public async Task The_short_code_under_the_QR_code_works_once_typed_in_any_case_and_spacing_and_a_wrong_one_is_refused()
    {
        using var browser = new Browser(school.Host.PortalUrl);
        var code = await browser.ShortCode();
        // The allowed characters leave out I, L, O, 0 and 1, which are easily misread on paper or
        // screen.
        Assert.Matches("^[A-HJKMNP-Z2-9]{4}-[A-HJKMNP-Z2-9]{4}$", code);
        var parent = await Api.Token(school.ParentA);
        // A printed ABCD-EFGH is sent as " abcd efgh ", which covers lower case, a space for the
        // hyphen and blanks at both ends in one go.
        var typed = " " + code.ToLowerInvariant().Replace("-", " ") + " ";

        // This guess has the right shape, so 40400 means that no such code exists.
        IsFailure(await Step(parent, "update_qr_login", "ZZZZ-ZZZZ", "student_parent_pm.php"), 40400);
        Assert.Equal("20000", CodeText(await Step(parent, "update_qr_login", typed, "student_parent_pm.php")));
        Assert.Equal("scanned", (await browser.Status())["state"]!.GetValue<string>());
        // The confirmation uses the printed form although the scan used the typed one, so both
        // spellings must lead to the same code.
        Assert.Equal("20000", CodeText(await Step(parent, "confirm_qr_login", code, "student_parent_pm.php")));
        Assert.Equal("signed_in", (await browser.Status())["state"]!.GetValue<string>());
        IsFailure(await Step(parent, "update_qr_login", code, "student_parent_pm.php"), 40900);
    }

    [Fact]
    public async Task After_ten_wrong_typed_codes_an_account_waits_growing_times_while_scanned_tokens_and_other_accounts_still_work()
    {
        using var browser = new Browser(school.Host.PortalUrl);
        var code = await browser.ShortCode();
        var guesser = await Api.Token(school.ParentB);
        // The ten guesses end in 2 to 9 and then 2 and 3 again, so eight different codes are
        // tried. Each of the ten still gets 40400; only the attempt after them meets the limit.
        for (var i = 0; i < 10; i++)
            IsFailure(await Step(guesser, "update_qr_login", "ZZZZ-ZZZ" + "23456789"[i % 8], "student_parent_pm.php"), 40400);

        // Past the limit even the right code waits, so guessing gains nothing; other accounts are untouched.
        var refused = await Step(guesser, "update_qr_login", code, "student_parent_pm.php");
        IsFailure(refused, 42900);
        Assert.Contains("minute", refused["data"]!["en"]!.GetValue<string>());
        // The refused attempt must leave the code unscanned, or the staff account could not take
        // it next.
        Assert.Equal("waiting", (await browser.Status())["state"]!.GetValue<string>());
        var staff = await Api.Token(school.Staff);
        Assert.Equal("20000", CodeText(await Step(staff, "update_qr_login", code)));

        using var second = new Browser(school.Host.PortalUrl);
        // The same held-back account gets through with the token from the picture, so the wait
        // covers typed codes only. A second browser is needed because the staff account has
        // already scanned the first one's code.
        Assert.Equal("20000", CodeText(await Step(guesser, "update_qr_login", await second.Token(), "student_parent_pm.php")));

        // Sixteen minutes outlast the wait earned by ten wrong guesses. They also outlast a code's
        // two minutes, so the third browser is opened after the jump.
        school.Clock.Advance(TimeSpan.FromMinutes(16));
        using var third = new Browser(school.Host.PortalUrl);
        Assert.Equal("20000", CodeText(await Step(guesser, "update_qr_login", await third.ShortCode(), "student_parent_pm.php")));
    }

    [Fact]
    public async Task A_new_code_on_the_page_comes_with_a_new_short_code()
    {
        using var browser = new Browser(school.Host.PortalUrl);
        var first = await browser.ShortCode();
        // Codes last two minutes, and the extra second puts the clock just past the end.
        school.Clock.Advance(TimeSpan.FromMinutes(2) + TimeSpan.FromSeconds(1));
        var status = await browser.Status();
        var next = status["code"]!.GetValue<string>();
        Assert.NotEqual(first, next);
        var staff = await Api.Token(school.Staff);
        // A replaced code is answered as expired with 40900 and not as unknown with 40400.
        IsFailure(await Step(staff, "update_qr_login", first), 40900);
        Assert.Equal("20000", CodeText(await Step(staff, "update_qr_login", next)));
    }

    [Fact]
    public async Task Confirming_needs_a_scan_by_the_same_account()
    {
        using var browser = new Browser(school.Host.PortalUrl);
        var lgtoken = await browser.Token();
        var staff = await Api.Token(school.Staff);
        var parent = await Api.Token(school.ParentB);
        // Confirming before any scan fails and must not use up the code, as the scan on the next
        // line has to succeed.
        IsFailure(await Step(staff, "confirm_qr_login", lgtoken), 40900);
        Assert.Equal("20000", CodeText(await Step(staff, "update_qr_login", lgtoken)));
        // Once staff have scanned, another account can neither take over the scan nor confirm it.
        IsFailure(await Step(parent, "update_qr_login", lgtoken, "student_parent_pm.php"), 40900);
        IsFailure(await Step(parent, "confirm_qr_login", lgtoken, "student_parent_pm.php"), 40900);
        Assert.DoesNotContain("Signed in as", await browser.Page());
    }

    [Fact]
    public async Task An_expired_code_is_refused_and_the_page_gets_a_new_one()
    {
        using var browser = new Browser(school.Host.PortalUrl);
        var old = await browser.Token();
        school.Clock.Advance(TimeSpan.FromMinutes(2) + TimeSpan.FromSeconds(1));
        var staff = await Api.Token(school.Staff);
        // The old token is tried before the browser asks for its status, so the refusal comes from
        // the clock and does not depend on the page having fetched a new code.
        IsFailure(await Step(staff, "update_qr_login", old), 40900);

        var status = await browser.Status();
        var fresh = QrImage.DecodeDataUrl(status["qr"]!.GetValue<string>());
        Assert.NotEqual(old, fresh);
        Assert.Equal("20000", CodeText(await Step(staff, "update_qr_login", fresh)));
        Assert.Equal("20000", CodeText(await Step(staff, "confirm_qr_login", fresh)));
        Assert.Contains("Ms Lily Wong", await browser.Page());
    }

    [Fact]
    public async Task Portal_cookies_are_http_only()
    {
        // With cookie handling off, the test reads the plain Set-Cookie header itself.
        using var http = new HttpClient(new HttpClientHandler { UseCookies = false });
        using var response = await http.GetAsync(school.Host.PortalUrl);
        // GetValues throws if the header is missing, and Single fails if the portal sets a second
        // cookie, so a new cookie cannot slip past these checks.
        var cookie = Assert.Single(response.Headers.GetValues("Set-Cookie"));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
    }
}

using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// Portal visits a stranger can make: anonymous page loads, planted cookies and large forms take
/// neither another family's sign-in nor the server's memory, and a reloaded visit keeps one code.
/// </summary>
public sealed class PortalVisitTests
{
    /// <summary>A browser at <paramref name="address"/> (as the school's proxy forwards it), with its own cookie jar.</summary>
    private sealed class Browser : IDisposable
    {
        private readonly HttpClient http;
        private readonly Uri portal;

        public Browser(Uri portal, string? address = null, CookieContainer? cookies = null)
        {
            this.portal = portal;
            Cookies = cookies ?? new CookieContainer();
            http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false });
            if (address is not null) http.DefaultRequestHeaders.Add("X-Forwarded-For", address);
        }

        public CookieContainer Cookies { get; }

        public Task<string> Page(string path = "/portal") => http.GetStringAsync(new Uri(portal, path));

        public async Task<string> ShortCode() => Regex.Match(await Page(), "id=\"short-code\"[^>]*>([A-Z0-9-]+)<").Groups[1].Value;

        public async Task<string> State() =>
            JsonNode.Parse(await http.GetStringAsync(new Uri(portal, "/portal/status")))!["state"]!.GetValue<string>();

        public async Task<HttpResponseMessage> Send(HttpRequestMessage request) => await http.SendAsync(request);

        public void Dispose() => http.Dispose();
    }

    private static Task<JsonObject> Step(TestSchool school, string token, string key, string code) =>
        school.Api.Act("student_parent_pm.php", token, key, O(("data", O(("lgtoken", code)))));

    private static async Task<TestSchool> Proxied(Func<SchoolServerOptions, SchoolServerOptions>? more = null)
    {
        var school = new TestSchool { Configure = o => (more ?? (x => x))(o with { TrustedProxies = [IPAddress.Loopback] }) };
        await school.InitializeAsync();
        return school;
    }

    [Fact]
    public async Task Anonymous_loads_from_one_address_or_one_ipv6_block_take_no_other_familys_visit_and_none_being_confirmed()
    {
        await using var school = await Proxied(o => o with { MaxAnonymousPortalSessionsPerAddress = 10, MaxAnonymousPortalSessions = 40 });
        var token = await school.Api.Token(school.ParentA);
        using var waiting = new Browser(school.Host.PortalUrl, "203.0.113.5");
        var waitingCode = await waiting.ShortCode();
        // A family at the busy address has scanned its code and is about to confirm it.
        using var confirming = new Browser(school.Host.PortalUrl, "198.51.100.7");
        var confirmingCode = await confirming.ShortCode();
        Assert.Equal("20000", CodeText(await Step(school, token, "update_qr_login", confirmingCode)));

        using var bare = new HttpClient(new HttpClientHandler { UseCookies = false });
        for (var i = 0; i < 60; i++)
        {
            // One address, then addresses that differ only inside one /64.
            var from = i < 30 ? "198.51.100.7" : $"2001:db8:7:9:{i:x}::1";
            using var request = new HttpRequestMessage(HttpMethod.Get, school.Host.PortalUrl);
            request.Headers.Add("X-Forwarded-For", from);
            using var response = await bare.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        // Each address keeps its ten newest visits plus the one being confirmed; the waiting family's is untouched.
        Assert.InRange(school.Host.Inspector.Debris().AnonymousPortalSessions, 2, 22);
        Assert.Equal("20000", CodeText(await Step(school, token, "confirm_qr_login", confirmingCode)));
        Assert.Equal("signed_in", await confirming.State());
        Assert.Equal("20000", CodeText(await Step(school, token, "update_qr_login", waitingCode)));
        Assert.Equal("20000", CodeText(await Step(school, token, "confirm_qr_login", waitingCode)));
        Assert.Equal("signed_in", await waiting.State());
    }

    /// <summary>One request of a browser whose cookies the test keeps: the body and the cookies set.</summary>
    private static async Task<(string Body, List<string> Set)> Get(TestSchool school, string path, string? cookie, bool https)
    {
        using var http = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false });
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(school.Host.PortalUrl, path));
        if (cookie is not null) request.Headers.Add("Cookie", cookie);
        if (https) request.Headers.Add("X-Forwarded-Proto", "https");
        using var response = await http.SendAsync(request);
        return (await response.Content.ReadAsStringAsync(), response.Headers.TryGetValues("Set-Cookie", out var set) ? set.ToList() : []);
    }

    private static string Pair(string setCookie) => setCookie.Split(';')[0];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_planted_cookie_is_replaced_at_sign_in_and_gives_its_planter_nothing(bool https)
    {
        await using var school = await Proxied();
        var token = await school.Api.Token(school.ParentA);
        // The planter takes a visit of its own and sets its cookie in the family's browser
        // (from another port or a sibling host the browser sends it here too).
        var planted = Pair(Assert.Single((await Get(school, "/portal", null, https)).Set));
        var (page, set) = await Get(school, "/portal", planted, https);
        var anonymous = Pair(Assert.Single(set));
        Assert.StartsWith("pelomar_portal=", anonymous);
        Assert.NotEqual(planted, anonymous);
        var code = Regex.Match(page, "id=\"short-code\"[^>]*>([A-Z0-9-]+)<").Groups[1].Value;
        Assert.Equal("20000", CodeText(await Step(school, token, "update_qr_login", code)));
        Assert.Equal("20000", CodeText(await Step(school, token, "confirm_qr_login", code)));

        var (status, signedInSet) = await Get(school, "/portal/status", anonymous, https);
        Assert.Equal("signed_in", JsonNode.Parse(status)!["state"]!.GetValue<string>());
        // The anonymous cookie is dropped and the signed-in one is new, and bound to its host where served over TLS.
        Assert.Contains(signedInSet, c => c.StartsWith("pelomar_portal=;", StringComparison.Ordinal));
        var session = Assert.Single(signedInSet, c => !c.StartsWith("pelomar_portal=;", StringComparison.Ordinal));
        Assert.StartsWith(https ? "__Host-pelomar_portal=" : "pelomar_portal_signed_in=", session);
        if (https)
        {
            Assert.Contains("; secure", session, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("; path=/;", session + ";", StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("domain=", session, StringComparison.OrdinalIgnoreCase);
        }
        Assert.Contains("Helen Chen", (await Get(school, "/portal", Pair(session), https)).Body);

        foreach (var stale in new[] { planted, anonymous })
        {
            Assert.DoesNotContain("Helen Chen", (await Get(school, "/portal", stale, https)).Body);
            Assert.NotEqual("signed_in", JsonNode.Parse((await Get(school, "/portal/status", stale, https)).Body)!["state"]!.GetValue<string>());
        }
    }

    /// <summary>Sends a form's headers and its first bytes only, and reads what the server answers meanwhile.</summary>
    private static async Task<string> AnswerBeforeBody(Uri url, string? cookie)
    {
        using var socket = new TcpClient();
        await socket.ConnectAsync(url.Host, url.Port);
        var stream = socket.GetStream();
        var head = $"POST {url.PathAndQuery} HTTP/1.1\r\nHost: {url.Authority}\r\nContent-Type: application/x-www-form-urlencoded\r\n"
            + $"Content-Length: {8 << 20}\r\n{(cookie is null ? "" : "Cookie: " + cookie + "\r\n")}\r\ntoken=";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + new string('a', 1000)));
        // The rest of the 8 MiB never comes: only a server that answers without reading it gets here.
        using var reader = new StreamReader(stream, Encoding.ASCII);
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        return await reader.ReadLineAsync(patience.Token) ?? "";
    }

    [Fact]
    public async Task Mark_and_sign_out_posts_without_a_signed_in_visit_are_answered_before_their_body_is_read_and_forms_are_capped()
    {
        await using var school = new TestSchool();
        await school.InitializeAsync();
        using var anonymous = new Browser(school.Host.PortalUrl);
        await anonymous.Page();
        var cookie = anonymous.Cookies.GetCookieHeader(school.Host.PortalUrl);
        foreach (var path in new[] { "/portal/mark", "/portal/logout" })
        {
            Assert.Contains(" 403 ", await AnswerBeforeBody(new Uri(school.Host.PortalUrl, path), null));
            Assert.Contains(" 403 ", await AnswerBeforeBody(new Uri(school.Host.PortalUrl, path), cookie));
        }

        // A signed-in visit's forms are small; a larger one is refused whole.
        using var portal = await PortalClient.SignedIn(school, await school.Api.Token(school.Staff), "staff_pm.php");
        var token = Regex.Match(await portal.Page("/portal"), "name=\"token\" value=\"([^\"]+)\"").Groups[1].Value;
        var (status, _, _) = await portal.Mark([new("token", token), new("submission", "1"), new("mark", "4"), new("pad", new string('x', 70 * 1024))]);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Contains("Signed in as", await portal.Page("/portal"));
    }

    [Fact]
    public async Task Reloading_a_visit_keeps_one_live_code_in_the_database()
    {
        await using var school = new TestSchool();
        await school.InitializeAsync();
        using var browser = new Browser(school.Host.PortalUrl);
        string code = "";
        for (var i = 0; i < 40; i++) code = await browser.ShortCode();
        Assert.InRange(school.Host.Inspector.Debris().QrCodes, 1, 2);
        var token = await school.Api.Token(school.ParentA);
        Assert.Equal("20000", CodeText(await Step(school, token, "update_qr_login", code)));
        Assert.Equal("20000", CodeText(await Step(school, token, "confirm_qr_login", code)));
        Assert.Equal("signed_in", await browser.State());
    }
}

using System.Net;
using System.Text.RegularExpressions;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests.Support;

/// <summary>A browser-like HTTP client of the portal (its own cookie jar, no redirects followed), signed in by its QR code through the app's requests.</summary>
public sealed class PortalClient(Uri portal) : IDisposable
{
    private readonly HttpClient http = new(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false });

    public static async Task<PortalClient> SignedIn(TestSchool school, string appToken, string script)
    {
        var client = new PortalClient(school.Host.PortalUrl);
        var lgtoken = QrImage.DecodeDataUrl(Regex.Match(await client.Page("/portal"), "id=\"qr\"[^>]*src=\"([^\"]+)\"").Groups[1].Value);
        Assert.Equal("20000", CodeText(await school.Api.Act(script, appToken, "update_qr_login", O(("data", O(("lgtoken", lgtoken)))))));
        Assert.Equal("20000", CodeText(await school.Api.Act(script, appToken, "confirm_qr_login", O(("data", O(("lgtoken", lgtoken)))))));
        return client;
    }

    public Task<HttpResponseMessage> Get(string path) => http.GetAsync(new Uri(portal, path));

    /// <summary>Sends a request of the test's own making with this browser's cookies.</summary>
    public Task<HttpResponseMessage> Send(HttpRequestMessage request) => http.SendAsync(request);

    public async Task<string> Page(string path)
    {
        using var response = await Get(path);
        return await response.Content.ReadAsStringAsync();
    }

    public Task<(HttpStatusCode Status, string Body, string? Location)> Mark(IEnumerable<KeyValuePair<string, string>> fields, string? fetchSite = null) =>
        Post("/portal/mark", fields, fetchSite);

    /// <summary>Posts a portal form as the browser would, optionally saying the request came from another site.</summary>
    public async Task<(HttpStatusCode Status, string Body, string? Location)> Post(string path, IEnumerable<KeyValuePair<string, string>> fields, string? fetchSite = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(portal, path)) { Content = new FormUrlEncodedContent(fields) };
        if (fetchSite is not null) request.Headers.Add("Sec-Fetch-Site", fetchSite);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.Location?.ToString());
    }

    /// <summary>Posts a body as the page's own script does, with the form token in its header.</summary>
    public async Task<(HttpStatusCode Status, string Body)> PostBody(string path, byte[] body, string contentType, string? token, string? fetchSite = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(portal, path)) { Content = new ByteArrayContent(body) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        if (token is not null) request.Headers.Add("X-Portal-Token", token);
        if (fetchSite is not null) request.Headers.Add("Sec-Fetch-Site", fetchSite);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public void Dispose() => http.Dispose();
}

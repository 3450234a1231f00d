using System.Net;
using System.Text.RegularExpressions;

namespace Pelomar.SchoolServer.Tests.Support;

/// <summary>
/// The password-reset page's forms sent as a browser sends them: the page is opened first, for its
/// cookie and the form token bound to it, then the form goes back with both.
/// </summary>
public static partial class ResetForm
{
    public static async Task<(HttpStatusCode Status, string Body)> Send(Uri page, IEnumerable<(string Name, string Value)> fields, string? host = null)
    {
        using var http = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false });
        using var open = new HttpRequestMessage(HttpMethod.Get, page);
        if (host is not null) open.Headers.Host = host;
        using var shown = await http.SendAsync(open);
        var cookie = shown.Headers.GetValues("Set-Cookie").Select(c => c.Split(';')[0]).Single(c => c.StartsWith("pelomar_reset_form=", StringComparison.Ordinal));
        var token = FormToken().Match(await shown.Content.ReadAsStringAsync()).Groups[1].Value;
        Assert.NotEqual("", token);
        using var post = new HttpRequestMessage(HttpMethod.Post, page)
        {
            Content = new FormUrlEncodedContent(fields.Append(("csrf", token)).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        post.Headers.Add("Cookie", cookie);
        if (host is not null) post.Headers.Host = host;
        using var answer = await http.SendAsync(post);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex FormToken();
}

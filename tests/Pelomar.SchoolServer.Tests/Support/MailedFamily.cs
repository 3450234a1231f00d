using System.Net;
using System.Text.RegularExpressions;

namespace Pelomar.SchoolServer.Tests.Support;

/// <summary>A school whose mails go into its spool folder, as a standalone server's do, and that believes the loopback proxy's client addresses.</summary>
public sealed class MailSchool : TestSchool
{
    public MailSchool() => Configure = o => o with
    {
        MailSpoolDirectory = Path.Combine(DataDirectory, "mail-spool"),
        TrustedProxies = [IPAddress.Loopback],
        // A test may hold a row a node waits for while it looks.
        DatabaseLockTimeout = TimeSpan.FromMinutes(5),
    };

    public string Spool => Path.Combine(DataDirectory, "mail-spool");

    public const string SignInSubject = "Subject: Your sign-in link for the Pelomar school portal\r\n";
    public const string DigestSubject = "Subject: News of ";

    /// <summary>The mails in the spool to <paramref name="email"/> with the subject <paramref name="subject"/> begins with, oldest first.</summary>
    public IReadOnlyList<string> MailsTo(string email, string subject = SignInSubject) =>
        !Directory.Exists(Spool) ? [] : Directory.EnumerateFiles(Spool, "*.eml").Order(StringComparer.Ordinal).Select(File.ReadAllText)
            .Where(m => m.Contains("\r\nTo: " + email + "\r\n", StringComparison.Ordinal) && m.Contains("\r\n" + subject, StringComparison.Ordinal)).ToList();

    /// <summary>Waits until <paramref name="count"/> such mails to <paramref name="email"/> are in the spool.</summary>
    public async Task<IReadOnlyList<string>> MailTo(string email, int count = 1, string subject = SignInSubject)
    {
        await Wait.Until(() => MailsTo(email, subject).Count >= count, TimeSpan.FromSeconds(30), $"mail {count} to {email} never came");
        Assert.Equal(count, MailsTo(email, subject).Count);
        return MailsTo(email, subject);
    }

    /// <summary>Asks for a sign-in link from a new browser and gives the link of the mail that brings it.</summary>
    public async Task<Uri> MailedLink(string email)
    {
        var before = MailsTo(email);
        using var family = new MailedFamily(Host.PortalUrl);
        Assert.Contains("id=\"link-sent\"", (await family.AskForLink(email)).Body);
        return MailedFamily.LinkIn((await MailTo(email, before.Count + 1)).Except(before).Single());
    }

    /// <summary>A parent account of its own for one test, bound to the first demo pupil.</summary>
    public (string Email, int Id) NewParent(string name)
    {
        var email = $"{name}-{Guid.NewGuid():N}@example.com";
        return (email, Host.Inspector.CreateParentAccount(email, "password-1", Host.Demo!.Classes[0].PupilIds[0]));
    }
}

/// <summary>
/// One family's browser as the portal meets it over HTTP: its own cookie jar, no redirects
/// followed, forms sent back with the tokens their page carried, from a client address of its own.
/// </summary>
public sealed partial class MailedFamily(Uri portal, string? address = null) : IDisposable
{
    private readonly HttpClient http = new(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false });

    public sealed record Answer(HttpStatusCode Status, string Body, string? Location, IReadOnlyList<string> Cookies);

    private async Task<Answer> Send(HttpRequestMessage request)
    {
        request.Headers.UserAgent.ParseAdd("Mozilla/5.0 (Linux; Android 14; Pixel 8) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/131.0 Mobile Safari/537.36");
        if (address is not null) request.Headers.Add("X-Forwarded-For", address);
        using var response = await http.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.Location?.ToString(),
            response.Headers.TryGetValues("Set-Cookie", out var c) ? c.ToList() : []);
    }

    public Task<Answer> Get(string pathOrUrl) => Send(new HttpRequestMessage(HttpMethod.Get, new Uri(portal, pathOrUrl)));

    public Task<Answer> Post(string path, params (string Name, string Value)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(portal, path))
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        request.Headers.Add("Sec-Fetch-Site", "same-origin");
        return Send(request);
    }

    /// <summary>The hidden value <paramref name="name"/> of the form posting to <paramref name="action"/> on the page.</summary>
    public static string Field(string page, string action, string name)
    {
        var form = Regex.Match(page, $"<form method=\"post\" action=\"{Regex.Escape(action)}\"[^>]*>(.*?)</form>", RegexOptions.Singleline);
        Assert.True(form.Success, $"the page has no form posting to {action}");
        return Regex.Match(form.Groups[1].Value, $"name=\"{name}\" value=\"([^\"]*)\"").Groups[1].Value;
    }

    /// <summary>Opens the sign-in page and asks for a link to <paramref name="email"/> with its form.</summary>
    public async Task<Answer> AskForLink(string email, string path = "/portal")
    {
        var page = await Get(path);
        return await Post("/portal/mail-link", ("token", Field(page.Body, "/portal/mail-link", "token")), ("next", path), ("email", email));
    }

    /// <summary>Opens a mailed link and presses Sign in; gives the page the press leads to (or the refusal).</summary>
    public async Task<Answer> UseLink(Uri link, bool remember = false)
    {
        var page = await Get(link.ToString());
        if (page.Status != HttpStatusCode.OK) return page;
        var pressed = await Post("/portal/link", [("token", Field(page.Body, "/portal/link", "token")), ("link", Field(page.Body, "/portal/link", "link")),
            .. remember ? [("remember", "1")] : Array.Empty<(string, string)>()]);
        return pressed.Status == HttpStatusCode.SeeOther ? pressed with { Body = (await Get(pressed.Location!)).Body } : pressed;
    }

    public async Task<bool> SignedIn(string path = "/portal") => (await Get(path)).Body.Contains("id=\"signed-in\"", StringComparison.Ordinal);

    public static string Token(Uri link) => link.Query[(link.Query.IndexOf('=') + 1)..];

    public static Uri LinkIn(string mail) => new(SignInLink().Match(mail).Value);

    [GeneratedRegex(@"http://[^\s/]+/portal/link\?token=[0-9a-f]{64}")]
    private static partial Regex SignInLink();

    public void Dispose() => http.Dispose();
}

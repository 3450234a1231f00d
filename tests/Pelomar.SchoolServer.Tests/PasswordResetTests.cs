using System.Net;
using System.Text.RegularExpressions;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>The password-reset page: a one-time link by mail, a new password, every device signed out.</summary>
public sealed class PasswordResetTests(TestSchool school) : IClassFixture<TestSchool>
{
    private readonly HttpClient http = new(new HttpClientHandler { AllowAutoRedirect = false });

    private Uri Page => school.Host.PasswordResetUrl;

    private async Task<string> Post(Uri url, params (string, string)[] fields)
    {
        using var response = await http.PostAsync(url, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task A_reset_link_sets_a_new_password_once_and_signs_devices_out()
    {
        Assert.Contains("name=\"email\"", await http.GetStringAsync(Page));
        var id = school.Host.Inspector.CreateParentAccount("reset.me@example.com", "old-password", school.ParentA.StudentId);
        var oldToken = (await school.Api.SignIn("reset.me@example.com", "old-password"))["data"]!["access_token"]!.GetValue<string>();

        var answer = await Post(Page, ("email", "reset.me@example.com"));
        Assert.Contains("id=\"sent\"", answer);
        var (email, link) = Assert.Single(school.ResetMails);
        Assert.Equal("reset.me@example.com", email);
        Assert.Contains("name=\"password2\"", await http.GetStringAsync(link));
        var token = Regex.Match(link.Query, "token=([0-9a-f]+)").Groups[1].Value;

        Assert.Contains("at least 8", await Post(Page, ("token", token), ("password", "short"), ("password2", "short")));
        Assert.Contains("id=\"changed\"", await Post(Page, ("token", token), ("password", "brand-new-1"), ("password2", "brand-new-1")));
        Assert.Contains("not valid", await Post(Page, ("token", token), ("password", "again-new-2"), ("password2", "again-new-2")));

        IsFailure(await school.Api.SignIn("reset.me@example.com", "old-password"), 40101);
        Assert.NotNull((await school.Api.SignIn("reset.me@example.com", "brand-new-1"))["data"]!["access_token"]);
        IsFailure(await school.Api.Parent(oldToken, "get_aca_year_list"), 40100);
        Assert.Equal(1, school.Host.Inspector.ActiveSessions(id));

        var unknown = await Post(Page, ("email", "nobody.here@example.com"));
        Assert.Contains("id=\"sent\"", unknown);
        Assert.Single(school.ResetMails);
    }
}

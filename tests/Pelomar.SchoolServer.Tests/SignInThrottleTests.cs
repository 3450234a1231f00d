using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// Guessing a password: concurrent guesses, a lock-out that must not shut the owner out from
/// elsewhere, growing waits, and forwarded addresses believed only from the configured proxy.
/// </summary>
public sealed class SignInThrottleTests
{
    private static async Task<JsonObject> SignIn(ApiClient api, string account, string password, string? forwardedFor = null)
    {
        var body = new JsonObject { ["account"] = account, ["password"] = ApiClient.Md5(password), ["key"] = "pelomar_login" };
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(api.Host.BaseUrl, "login.php"))
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await api.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }

    private static int Code(JsonObject reply) => reply.ContainsKey("code") ? Int(reply["code"]) : 0;

    [Fact]
    public async Task Forty_concurrent_wrong_guesses_are_checked_at_most_five_times()
    {
        await using var school = new TestSchool();
        await school.InitializeAsync();
        school.Host.Inspector.CreateParentAccount("guessed@example.com", "the-right-one", school.ParentA.StudentId);
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(() => SignIn(school.Api, "guessed@example.com", "guess-" + i))));
        var checkedGuesses = replies.Count(r => Code(r) == 40101);
        Assert.InRange(checkedGuesses, 1, 5);
        Assert.Equal(40 - checkedGuesses, replies.Count(r => Code(r) == 42900));
    }

    [Fact]
    public async Task A_lock_out_from_one_address_leaves_the_right_password_working_from_another_and_waits_grow()
    {
        await using var school = new TestSchool { Configure = o => o with { TrustedProxies = [IPAddress.Loopback] } };
        await school.InitializeAsync();
        school.Host.Inspector.CreateParentAccount("known.parent@example.com", "the-right-one", school.ParentA.StudentId);
        const string attacker = "203.0.113.5", owner = "198.51.100.7";
        for (var i = 0; i < 5; i++) IsFailure(await SignIn(school.Api, "known.parent@example.com", "guess", attacker), 40101);
        IsFailure(await SignIn(school.Api, "known.parent@example.com", "the-right-one", attacker), 42900);

        Assert.NotNull((await SignIn(school.Api, "known.parent@example.com", "the-right-one", owner))["data"]?["access_token"]);
        // The proxy appends the address it saw; what the client put before it is not believed.
        Assert.NotNull((await SignIn(school.Api, "known.parent@example.com", "the-right-one", "10.9.9.9, " + owner))["data"]?["access_token"]);
        IsFailure(await SignIn(school.Api, "known.parent@example.com", "the-right-one", owner + ", " + attacker), 42900);

        // After the first wait one more guess is allowed; the next wait is twice as long.
        school.Clock.Advance(TimeSpan.FromSeconds(61));
        IsFailure(await SignIn(school.Api, "known.parent@example.com", "guess", attacker), 40101);
        IsFailure(await SignIn(school.Api, "known.parent@example.com", "guess", attacker), 42900);
        school.Clock.Advance(TimeSpan.FromSeconds(61));
        IsFailure(await SignIn(school.Api, "known.parent@example.com", "guess", attacker), 42900);
        school.Clock.Advance(TimeSpan.FromSeconds(61));
        IsFailure(await SignIn(school.Api, "known.parent@example.com", "guess", attacker), 40101);
    }

    [Fact]
    public async Task Signing_in_with_the_right_password_forgets_the_wrong_guesses_before_it()
    {
        await using var school = new TestSchool();
        await school.InitializeAsync();
        school.Host.Inspector.CreateParentAccount("forgetful@example.com", "the-right-one", school.ParentA.StudentId);
        for (var i = 0; i < 4; i++) IsFailure(await SignIn(school.Api, "forgetful@example.com", "a slip " + i), 40101);
        Assert.NotNull((await SignIn(school.Api, "forgetful@example.com", "the-right-one"))["data"]?["access_token"]);
        // Counted afresh: five more slips are each checked before the account waits.
        for (var i = 0; i < 5; i++) IsFailure(await SignIn(school.Api, "forgetful@example.com", "another slip " + i), 40101);
        IsFailure(await SignIn(school.Api, "forgetful@example.com", "the-right-one"), 42900);
    }

    [Fact]
    public async Task A_forwarded_address_from_an_unconfigured_peer_is_not_believed()
    {
        await using var school = new TestSchool();
        await school.InitializeAsync();
        school.Host.Inspector.CreateParentAccount("spoofed@example.com", "the-right-one", school.ParentA.StudentId);
        for (var i = 0; i < 5; i++) IsFailure(await SignIn(school.Api, "spoofed@example.com", "guess", "203.0.113." + i), 40101);
        IsFailure(await SignIn(school.Api, "spoofed@example.com", "guess", "203.0.113.99"), 42900);
    }
}

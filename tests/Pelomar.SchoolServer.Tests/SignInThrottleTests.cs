/*
 * These tests count how many guesses the server really checks. Code 40101 (40400 for typed codes)
 * means a guess was checked and found wrong, and 42900 means it was refused without a check, even
 * when the password was right. SignIn and SignInFrom post the login body themselves so that a test
 * can choose the forwarded address, device key and device id. Where loopback is set as a trusted
 * proxy, that header decides which address a guess counts against. Each test builds its own
 * school, so its counts start from nothing.
 */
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
    /// <summary>
    /// Without forwardedFor no header is sent, and the request counts against the connection's own
    /// address. The password goes out as its MD5 digest, as the server expects.
    /// </summary>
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

    /// <summary>
    /// Differs from SignIn in that the address is required and the device can be named in two ways:
    /// a key the server gave out travels inside data, an id chosen by the app at the top level of
    /// the body.
    /// </summary>
    private static async Task<JsonObject> SignInFrom(ApiClient api, string account, string password, string address, string? deviceKey, string? deviceId = null)
    {
        var body = new JsonObject { ["account"] = account, ["password"] = ApiClient.Md5(password), ["key"] = "pelomar_login" };
        if (deviceKey is not null) body["data"] = new JsonObject { ["device_key"] = deviceKey };
        if (deviceId is not null) body["device_id"] = deviceId;
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(api.Host.BaseUrl, "login.php"))
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Forwarded-For", address);
        using var response = await api.Http.SendAsync(request);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }

    [Fact]
    public async Task Guesses_at_one_account_from_a_hundred_addresses_are_checked_at_most_twenty_times()
    {
        // The test client connects over loopback, so trusting that address makes the server take
        // the client address from X-Forwarded-For.
        await using var school = new TestSchool { Configure = o => o with { TrustedProxies = [IPAddress.Loopback] } };
        await school.InitializeAsync();
        school.Host.Inspector.CreateParentAccount("many.places@example.com", "the-right-one", school.ParentA.StudentId);
        var replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => Task.Run(() =>
            SignInFrom(school.Api, "many.places@example.com", "guess-" + i, $"203.0.{i / 50}.{i % 50 + 1}", null))));
        var checkedGuesses = replies.Count(r => Code(r) == 40101);
        // The lower bound matters too: a server that refused everything unchecked would otherwise
        // pass.
        Assert.InRange(checkedGuesses, 1, 20);
        // Checked and refused guesses must add up to 100, so no guess ends in another code.
        Assert.Equal(100 - checkedGuesses, replies.Count(r => Code(r) == 42900));
    }

    [Fact]
    public async Task A_device_that_signed_in_before_keeps_its_own_allowance_through_an_address_and_an_account_lock_out()
    {
        await using var school = new TestSchool { Configure = o => o with { TrustedProxies = [IPAddress.Loopback] } };
        await school.InitializeAsync();
        school.Host.Inspector.CreateParentAccount("school.parent@example.com", "the-right-one", school.ParentA.StudentId);
        const string school_nat = "198.51.100.7";
        var first = await SignInFrom(school.Api, "school.parent@example.com", "the-right-one", school_nat, null);
        // A first sign-in with neither key nor id is given a key, which the test keeps to prove
        // itself later.
        var key = first["data"]!["device_key"]!.GetValue<string>();
        Assert.True(key.Length >= 32);
        // A newer app names itself with its own lasting id instead, and is given no key.
        var tablet = "tablet-" + Guid.NewGuid().ToString("N");
        var named = await SignInFrom(school.Api, "school.parent@example.com", "the-right-one", school_nat, null, tablet);
        Assert.NotNull(named["data"]?["access_token"]);
        Assert.Null(named["data"]?["device_key"]);

        // Someone behind the same school address runs it into a lock-out, and guesses at the account from everywhere.
        for (var i = 0; i < 30; i++) IsFailure(await SignInFrom(school.Api, $"nobody{i}@example.com", "guess", school_nat, null), 40101);
        for (var i = 0; i < 20; i++) IsFailure(await SignInFrom(school.Api, "school.parent@example.com", "guess", "203.0.113." + (i + 1), null), 40101);
        // Three refusals of the right password follow: from the locked address, from a fresh
        // address where only the account's lock applies, and with a made-up key, which earns no
        // allowance.
        IsFailure(await SignInFrom(school.Api, "school.parent@example.com", "the-right-one", school_nat, null), 42900);
        IsFailure(await SignInFrom(school.Api, "school.parent@example.com", "the-right-one", "192.0.2.1", null), 42900);
        IsFailure(await SignInFrom(school.Api, "school.parent@example.com", "the-right-one", school_nat, new string('f', 64)), 42900);

        // The device that signed in before still signs in, from that address or another, and its key goes on working.
        Assert.NotNull((await SignInFrom(school.Api, "school.parent@example.com", "the-right-one", school_nat, key))["data"]?["access_token"]);
        // The named tablet gets through by its id alone. The next line sends an id the server has
        // not seen, and that is refused like any stranger.
        Assert.NotNull((await SignInFrom(school.Api, "school.parent@example.com", "the-right-one", school_nat, null, tablet))["data"]?["access_token"]);
        IsFailure(await SignInFrom(school.Api, "school.parent@example.com", "the-right-one", school_nat, null, "tablet-" + Guid.NewGuid().ToString("N")), 42900);
        // Uses the fresh address that was refused above, so it is the key that makes the
        // difference. No new key comes back, and the old one stays in use.
        var again = await SignInFrom(school.Api, "school.parent@example.com", "the-right-one", "192.0.2.1", key);
        Assert.NotNull(again["data"]?["access_token"]);
        Assert.Null(again["data"]?["device_key"]);
        // Its own allowance is the account's per-place one: a stolen tablet's key does not make guessing free.
        for (var i = 0; i < 5; i++) IsFailure(await SignInFrom(school.Api, "school.parent@example.com", "guess", school_nat, key), 40101);
        // Five wrong guesses with the key were checked, so the sixth try is refused although its
        // password is right.
        IsFailure(await SignInFrom(school.Api, "school.parent@example.com", "the-right-one", school_nat, key), 42900);
        // A key is bound to its account.
        IsFailure(await SignInFrom(school.Api, school.ParentB.Email, school.ParentB.Password, school_nat, key), 42900);
    }

    /// <summary>
    /// A reply without a code counts as 0, so it falls in neither group and the totals in the tests
    /// would not add up.
    /// </summary>
    private static int Code(JsonObject reply) => reply.ContainsKey("code") ? Int(reply["code"]) : 0;

    [Fact]
    public async Task Forty_concurrent_wrong_guesses_are_checked_at_most_five_times()
    {
        await using var school = new TestSchool();
        await school.InitializeAsync();
        school.Host.Inspector.CreateParentAccount("guessed@example.com", "the-right-one", school.ParentA.StudentId);
        // All forty share one account and one address. Were failures only counted after the
        // password check, overlapping requests could all pass before the count rose, and this test
        // would catch it.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(() => SignIn(school.Api, "guessed@example.com", "guess-" + i))));
        var checkedGuesses = replies.Count(r => Code(r) == 40101);
        Assert.InRange(checkedGuesses, 1, 5);
        Assert.Equal(40 - checkedGuesses, replies.Count(r => Code(r) == 42900));
    }

    [Fact]
    public async Task Sixty_concurrent_wrong_guesses_at_as_many_accounts_from_one_address_are_checked_at_most_thirty_times()
    {
        await using var school = new TestSchool();
        await school.InitializeAsync();
        // Each account is guessed at once, so only the address's limit of 30 can apply.
        var replies = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => Task.Run(() => SignIn(school.Api, $"nobody{i}@example.com", "guess"))));
        var checkedGuesses = replies.Count(r => Code(r) == 40101);
        Assert.InRange(checkedGuesses, 1, 30);
        Assert.Equal(60 - checkedGuesses, replies.Count(r => Code(r) == 42900));
    }

    [Fact]
    public async Task Forty_concurrent_wrong_typed_codes_of_one_account_are_checked_at_most_ten_times()
    {
        await using var school = new TestSchool();
        await school.InitializeAsync();
        var token = await school.Api.Token(school.ParentB);
        // The last two characters come from i % 8 and i / 8, so the forty codes all differ: 0
        // gives ZZZZ-ZZ22 and 39 gives ZZZZ-ZZ96.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(() =>
            school.Api.Act("student_parent_pm.php", token, "update_qr_login", O(("data", O(("lgtoken", "ZZZZ-ZZ" + "23456789"[i % 8] + "23456789"[i / 8]))))))));
        // An unknown typed code is answered 40400, which here marks a guess that was looked up.
        var checkedCodes = replies.Count(r => Code(r) == 40400);
        Assert.InRange(checkedCodes, 1, 10);
        // Every other guess is refused unchecked: by the throttle, or as busy when the guesses queued
        // on the account's throttle row longer than the database's lock time-out (a loaded machine).
        Assert.Equal(40 - checkedCodes, replies.Count(r => Code(r) is 42900 or 50300));
    }

    [Fact]
    public async Task A_lock_out_from_one_address_leaves_the_right_password_working_from_another_and_waits_grow()
    {
        await using var school = new TestSchool { Configure = o => o with { TrustedProxies = [IPAddress.Loopback] } };
        await school.InitializeAsync();
        school.Host.Inspector.CreateParentAccount("known.parent@example.com", "the-right-one", school.ParentA.StudentId);
        const string attacker = "203.0.113.5", owner = "198.51.100.7";
        // Five wrong guesses use up what this account is allowed from this address, and the sixth
        // try is refused even with the right password.
        for (var i = 0; i < 5; i++) IsFailure(await SignIn(school.Api, "known.parent@example.com", "guess", attacker), 40101);
        IsFailure(await SignIn(school.Api, "known.parent@example.com", "the-right-one", attacker), 42900);

        // Five failures are well below the 20 that lock the account everywhere, so the owner's
        // address is unaffected.
        Assert.NotNull((await SignIn(school.Api, "known.parent@example.com", "the-right-one", owner))["data"]?["access_token"]);
        // The proxy appends the address it saw; what the client put before it is not believed.
        Assert.NotNull((await SignIn(school.Api, "known.parent@example.com", "the-right-one", "10.9.9.9, " + owner))["data"]?["access_token"]);
        // The last address in the list is the one that counts. Putting the owner's address in
        // front does not lift the lock.
        IsFailure(await SignIn(school.Api, "known.parent@example.com", "the-right-one", owner + ", " + attacker), 42900);

        // After the first wait one more guess is allowed; the next wait is twice as long.
        school.Clock.Advance(TimeSpan.FromSeconds(61));
        // 61 seconds have passed, just over the first wait. This guess is checked, fails and
        // starts the second wait at once, so the next is refused.
        IsFailure(await SignIn(school.Api, "known.parent@example.com", "guess", attacker), 40101);
        IsFailure(await SignIn(school.Api, "known.parent@example.com", "guess", attacker), 42900);
        school.Clock.Advance(TimeSpan.FromSeconds(61));
        IsFailure(await SignIn(school.Api, "known.parent@example.com", "guess", attacker), 42900);
        // 122 seconds after the last checked guess the second wait is over. The refused guess
        // halfway through did not start it again, or this one would be refused too.
        school.Clock.Advance(TimeSpan.FromSeconds(61));
        IsFailure(await SignIn(school.Api, "known.parent@example.com", "guess", attacker), 40101);
    }

    [Fact]
    public async Task Signing_in_with_the_right_password_forgets_the_wrong_guesses_before_it()
    {
        await using var school = new TestSchool();
        await school.InitializeAsync();
        school.Host.Inspector.CreateParentAccount("forgetful@example.com", "the-right-one", school.ParentA.StudentId);
        // Four slips stay one short of the five that bring a wait.
        for (var i = 0; i < 4; i++) IsFailure(await SignIn(school.Api, "forgetful@example.com", "a slip " + i), 40101);
        // If this did not clear the count, the four earlier slips and one more would make five,
        // and the second slip below would get 42900.
        Assert.NotNull((await SignIn(school.Api, "forgetful@example.com", "the-right-one"))["data"]?["access_token"]);
        // Counted afresh: five more slips are each checked before the account waits.
        for (var i = 0; i < 5; i++) IsFailure(await SignIn(school.Api, "forgetful@example.com", "another slip " + i), 40101);
        // The count still works after being cleared: five new slips bring the wait back.
        IsFailure(await SignIn(school.Api, "forgetful@example.com", "the-right-one"), 42900);
    }

    [Fact]
    public async Task A_forwarded_address_from_an_unconfigured_peer_is_not_believed()
    {
        // No trusted proxy is configured here, so the forwarded header should have no effect.
        await using var school = new TestSchool();
        await school.InitializeAsync();
        school.Host.Inspector.CreateParentAccount("spoofed@example.com", "the-right-one", school.ParentA.StudentId);
        for (var i = 0; i < 5; i++) IsFailure(await SignIn(school.Api, "spoofed@example.com", "guess", "203.0.113." + i), 40101);
        IsFailure(await SignIn(school.Api, "spoofed@example.com", "guess", "203.0.113.99"), 42900);
    }
}

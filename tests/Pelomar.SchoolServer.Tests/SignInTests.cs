/*
 * Sign-in is tested through the server's HTTP interface: what a good sign-in returns, which code
 * each refusal carries, how device limits and lock-outs behave, and what is left on disk and in
 * the log. All tests share one TestSchool as class fixture, so accounts, failures and clock
 * changes carry over from one to the next. Tests that fill device slots or lock an account
 * therefore create an account of their own, and the one that locks a whole address builds its own
 * school. The host must be running again when a test ends.
 */
using System.Text;
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

public sealed class SignInTests(TestSchool school) : IClassFixture<TestSchool>
{
    private ApiClient Api => school.Api;

    /// <summary>
    /// Index 0 is the staff account, with user type 4, and 1 and 2 are parents, with type 5. Only
    /// parents are checked for a student and a level.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 5)]
    [InlineData(2, 5)]
    public async Task Demo_accounts_sign_in_with_the_password_digest(int index, int userType)
    {
        var account = school.Host.DemoAccounts[index];
        var reply = await Api.SignIn(account.Email, account.Password);
        var data = Assert.IsType<JsonObject>(reply["data"]);
        // The token is 64 lower-case hex digits, the length of 32 bytes.
        Assert.Matches("^[0-9a-f]{64}$", data["access_token"]!.GetValue<string>());
        Assert.True(data["pelomar"]!.GetValue<bool>());
        Assert.Equal(userType, Int(data["user_type_id"]));
        Assert.Equal(account.CountryId, Int(data["country_id"]));
        if (userType == 5)
        {
            Assert.Equal(account.StudentId, Int(data["student_id"]));
            Assert.InRange(Int(data["max_level"]), 1, 6);
        }
    }

    [Fact]
    public async Task The_e_mail_address_is_matched_whatever_its_case()
    {
        // An account created in mixed or lower case must be found by its upper-case form, and the
        // student id shows that it is the same account.
        var account = school.Host.DemoAccounts[1];
        var reply = await Api.SignIn(account.Email.ToUpperInvariant(), account.Password);
        Assert.Equal(account.StudentId, Int(reply["data"]!["student_id"]));
    }

    [Fact]
    public void Demo_accounts_list_staff_first_and_one_parent_in_country_9()
    {
        Assert.Equal(["staff", "parent", "parent"], school.Host.DemoAccounts.Select(a => a.Role));
        Assert.Contains(school.Host.DemoAccounts, a => a.Role == "parent" && a.CountryId == 9);
    }

    /// <summary>
    /// A known address with a wrong password and an unknown address give the same code, so the
    /// reply does not tell whether an account exists.
    /// </summary>
    public static TheoryData<string, string, int> RefusedSignIns => new()
    {
        { "parent.chen@example.com", "wrong password", 40101 },
        { "nobody@example.com", "whatever", 40101 },
    };

    [Theory]
    [MemberData(nameof(RefusedSignIns))]
    public async Task Wrong_credentials_are_refused_without_a_token(string email, string password, int code)
    {
        IsFailure(await Api.SignIn(email, password), code);
    }

    [Fact]
    public async Task A_password_sent_in_clear_is_refused()
    {
        // Api.Post is used because the body must carry the password itself, where the server
        // expects its digest. The answer is 40001, not the 40101 of a wrong password, so it is not
        // counted here as a mere mismatch.
        var reply = await Api.Post("login.php", O(("account", school.ParentA.Email), ("password", school.ParentA.Password), ("key", "pelomar_login")));
        IsFailure(reply, 40001);
    }

    [Fact]
    public async Task An_account_without_app_access_gets_no_token()
    {
        // The password is right, so the refusal can only come from the missing access, which has
        // its own code, 40300, and a false flag in the data.
        school.Host.Inspector.CreateParentAccount("no.app@example.com", "secret-one", school.ParentA.StudentId, pelomarAccess: false);
        var reply = await Api.SignIn("no.app@example.com", "secret-one");
        IsFailure(reply, 40300);
        Assert.False(reply["data"]!["pelomar"]!.GetValue<bool>());
    }

    [Fact]
    public async Task The_device_limit_answers_40259_and_the_reset_flag_signs_the_others_out()
    {
        var id = school.Host.Inspector.CreateParentAccount("busy.parent@example.com", "secret-two", school.ParentA.StudentId);
        // With three slots the three sign-ins below fill them all. They name no device, so none
        // replaces another's session, and the fourth gets 40259.
        school.Host.Inspector.SetDeviceLimit(id, 3);
        var tokens = new List<string>();
        for (var i = 0; i < 3; i++)
            tokens.Add((await Api.SignIn("busy.parent@example.com", "secret-two"))["data"]!["access_token"]!.GetValue<string>());

        var refused = await Api.SignIn("busy.parent@example.com", "secret-two");
        IsFailure(refused, 40259);
        // The refused sign-in must neither open a session nor close one.
        Assert.Equal(3, school.Host.Inspector.ActiveSessions(id));

        // The reset closes all three old sessions and opens one, so the count goes from 3 to 1,
        // not to 4.
        var reset = await Api.SignIn("busy.parent@example.com", "secret-two", resetLimit: true);
        var fresh = reset["data"]!["access_token"]!.GetValue<string>();
        Assert.Equal(1, school.Host.Inspector.ActiveSessions(id));
        // Counting sessions is not enough: each old token is also tried and must be turned away,
        // while the fresh one still works.
        foreach (var old in tokens) IsFailure(await Api.Parent(old, "get_aca_year_list"), 40100);
        List(await Api.Parent(fresh, "get_aca_year_list"));
    }

    [Fact]
    public async Task A_device_that_signs_in_again_replaces_its_own_session_and_others_still_count()
    {
        var id = school.Host.Inspector.CreateParentAccount("one.tablet@example.com", "secret-six", school.ParentA.StudentId);
        school.Host.Inspector.SetDeviceLimit(id, 2);
        // The tablet's replies are lost twice; its third sign-in still finds a free slot, and only its last session is open.
        var tablet = new List<string>();
        for (var i = 0; i < 3; i++)
            tablet.Add((await Api.SignIn("one.tablet@example.com", "secret-six", deviceId: "tablet-1"))["data"]!["access_token"]!.GetValue<string>());
        // Three sign-ins under a limit of 2 would have failed at the third if each had kept its
        // slot.
        Assert.Equal(1, school.Host.Inspector.ActiveSessions(id));
        IsFailure(await Api.Parent(tablet[0], "get_aca_year_list"), 40100);
        List(await Api.Parent(tablet[2], "get_aca_year_list"));

        // Another device takes the second slot, and a sign-in that names no device (an older app) still takes one of its own.
        Assert.NotNull((await Api.SignIn("one.tablet@example.com", "secret-six", deviceId: "phone-2"))["data"]!["access_token"]);
        // The tablet and the phone hold both slots, so a sign-in without a device id has none to
        // replace and meets the limit.
        IsFailure(await Api.SignIn("one.tablet@example.com", "secret-six"), 40259);
        Assert.Equal(2, school.Host.Inspector.ActiveSessions(id));
        // Both slots are still taken, yet the answer is 40001 and not 40259: a malformed device id
        // is reported ahead of the limit.
        IsFailure(await Api.SignIn("one.tablet@example.com", "secret-six", deviceId: "no spaces allowed"), 40001);
    }

    [Fact]
    public async Task Repeated_failures_lock_the_account_even_for_the_right_password()
    {
        school.Host.Inspector.CreateParentAccount("forgetful@example.com", "right-one", school.ParentA.StudentId);
        // The first five wrong passwords are each checked and answered 40101. The sixth try has
        // the right password and is still refused, with 42900.
        for (var i = 0; i < 5; i++) IsFailure(await Api.SignIn("forgetful@example.com", "wrong"), 40101);
        IsFailure(await Api.SignIn("forgetful@example.com", "right-one"), 42900);
        // Moves the shared school's clock, so later tests in this class run at the later time as
        // well.
        school.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.NotNull((await Api.SignIn("forgetful@example.com", "right-one"))["data"]!["access_token"]);
    }

    [Fact]
    public async Task Failures_from_one_address_lock_it_for_every_account()
    {
        // A separate school, because an address lock on the shared one would refuse the sign-ins
        // of the other tests, which come from the same machine.
        var strict = new TestSchool { Configure = o => o with { MaxSignInFailuresPerAddress = 3 } };
        await strict.InitializeAsync();
        try
        {
            // Three different accounts get one failure each, so no account is near a limit of its
            // own. Only the address has reached its 3, and the staff member's right password is
            // then refused.
            foreach (var guess in new[] { "a@example.com", "b@example.com", "c@example.com" })
                IsFailure(await strict.Api.SignIn(guess, "guess"), 40101);
            IsFailure(await strict.Api.SignIn(strict.Staff.Email, strict.Staff.Password), 42900);
        }
        finally
        {
            await strict.DisposeAsync();
        }
    }

    [Fact]
    public async Task Logout_revokes_the_token()
    {
        var token = await Api.Token(school.Staff);
        // Shows that the token works before the logout, so that the 40100 afterwards can be put
        // down to the logout.
        List(await Api.Staff(token, "get_aca_year_list"));
        Assert.Equal(20000, Int((await Api.Staff(token, "logout"))["code"]));
        IsFailure(await Api.Staff(token, "get_aca_year_list"), 40100);
    }

    [Fact]
    public async Task Neither_the_database_nor_the_log_holds_a_digest_or_token()
    {
        var reply = await Api.SignIn(school.ParentB.Email, school.ParentB.Password);
        var token = reply["data"]!["access_token"]!.GetValue<string>();
        // A failed sign-in is added so that whatever is stored or logged on that path is searched
        // too.
        await Api.SignIn(school.ParentB.Email, "a wrong one");
        var digest = ApiClient.Md5(school.ParentB.Password);

        var stored = new StringBuilder();
        // The host is stopped while its files are read, and the finally block starts it again
        // because the other tests use the same school.
        await school.Host.StopAsync();
        try
        {
            // Latin-1 turns each byte into one character, so binary files decode without loss and
            // an ASCII token or digest inside them is found by a plain text search.
            foreach (var file in Directory.EnumerateFiles(school.DataDirectory, "*", SearchOption.AllDirectories))
                stored.Append(Encoding.Latin1.GetString(await File.ReadAllBytesAsync(file)));
        }
        finally
        {
            await school.Host.StartAgainAsync();
        }
        Assert.DoesNotContain(token, stored.ToString());
        Assert.DoesNotContain(digest, stored.ToString());
        // The log is searched for the password in clear as well as for the token and the digest.
        Assert.DoesNotContain(school.LogLines, l => l.Contains(token) || l.Contains(digest) || l.Contains(school.ParentB.Password));
    }
}

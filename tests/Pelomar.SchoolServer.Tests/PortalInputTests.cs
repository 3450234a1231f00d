/*
 * Runs a school server in process and checks how the portal treats awkward input at three points:
 * the month in an attendance link, text written to a CSV cell, and the stored address a reset mail
 * goes to. The month and mail tests work through HTTP, while the CSV test calls the cell writer
 * directly. The mail test starts a second server of its own, because it needs different mail
 * settings from the shared one.
 */
using System.Net;
using Pelomar.SchoolServer.Portal;
using Pelomar.SchoolServer.Tests.Support;

namespace Pelomar.SchoolServer.Tests;

/// <summary>What the portal takes in and hands on: a month in a link, a stored mail address, a name in a CSV cell.</summary>
public sealed class PortalInputTests(TestSchool school) : IClassFixture<TestSchool>
{
    /// <summary>
    /// The first two rows are well-formed months at the ends of the .NET date range, where stepping
    /// a month past the edge would overflow; 2026-13 has no such month and "soon" is no date.
    /// </summary>
    [Theory]
    [InlineData("9999-12", HttpStatusCode.BadRequest)]
    [InlineData("0001-01", HttpStatusCode.BadRequest)]
    [InlineData("2026-13", HttpStatusCode.BadRequest)]
    [InlineData("soon", HttpStatusCode.BadRequest)]
    [InlineData("2025-03", HttpStatusCode.OK)]
    public async Task An_attendance_month_that_is_no_school_month_gets_the_portals_own_refusal(string month, HttpStatusCode expected)
    {
        using var portal = await PortalClient.SignedIn(school, await school.Api.Token(school.Staff), "staff_pm.php");
        var classId = school.Host.Demo!.Classes[0].Id;
        foreach (var view in new[] { "attendance", "attendance.csv" })
        {
            using var response = await portal.Get($"/portal/class/{classId}/{view}?month={month}");
            Assert.Equal(expected, response.StatusCode);
            // The id tells the portal's own refusal page from a bare 400.
            if (expected != HttpStatusCode.OK) Assert.Contains("id=\"refused\"", await response.Content.ReadAsStringAsync());
        }
    }

    /// <summary>
    /// A formula sign counts even after leading blanks, so " =1+1" gains an apostrophe before the
    /// space. ";=1+1" is only quoted, as its first character is no formula sign, and the inner
    /// hyphen of Anne-Marie changes nothing.
    /// </summary>
    [Theory]
    [InlineData("=1+1", "\"'=1+1\"")]
    [InlineData(" =1+1", "\"' =1+1\"")]
    [InlineData(";=1+1", "\";=1+1\"")]
    [InlineData("+49 30 1234", "\"'+49 30 1234\"")]
    [InlineData("-2", "\"'-2\"")]
    [InlineData("  @SUM(A1)", "\"'  @SUM(A1)\"")]
    [InlineData("\t=1", "\"'\t=1\"")]
    [InlineData("\r=1", "\"'\r=1\"")]
    [InlineData("Level 1; Level 2", "\"Level 1; Level 2\"")]
    [InlineData("Chen, Mei", "\"Chen, Mei\"")]
    [InlineData("Zoë \"Zee\"", "\"Zoë \"\"Zee\"\"\"")]
    [InlineData("陈美", "陈美")]
    [InlineData("Anne-Marie", "Anne-Marie")]
    public void A_csv_cell_a_spreadsheet_would_run_or_split_is_written_as_one_cell_of_text(string text, string cell) =>
        Assert.Equal(cell, AttendanceReport.Cell(text));

    [Theory]
    [InlineData("mum@example.com,thief@evil.example", false)]
    [InlineData("mum@example.com;thief@evil.example", false)]
    [InlineData("mum@example.com\r\nBcc: thief@evil.example", false)]
    [InlineData("Mum <thief@evil.example>", false)]
    [InlineData("mum @example.com", false)]
    [InlineData("mum.chen+school@example.com", true)]
    [InlineData("陈美@例子.中国", true)]
    public async Task A_reset_mail_goes_only_to_one_plain_stored_address(string email, bool sent)
    {
        var spool = Path.Combine(school.DataDirectory, "spool-" + Guid.NewGuid().ToString("N"));
        await using var spooling = new TestSchool { Configure = o => o with { SendPasswordResetLink = null, MailSpoolDirectory = spool } };
        // xUnit initialises only fixtures, so a school made here must be started by hand before
        // Host or ParentA is read.
        await spooling.InitializeAsync();
        var id = spooling.Host.Inspector.CreateParentAccount(email, "secret-one", spooling.ParentA.StudentId);
        // The answer is OK for good and bad addresses alike, so only the spool or the log shows
        // what happened.
        Assert.Equal(HttpStatusCode.OK, (await ResetForm.Send(spooling.Host.PasswordResetUrl, [("email", email)])).Status);
        if (sent)
        {
            await Wait.Until(() => Directory.Exists(spool) && Directory.EnumerateFiles(spool, "*.eml").Any(), TimeSpan.FromSeconds(20), "no mail was spooled");
            // The line break straight after the address proves that no second recipient follows
            // it.
            Assert.Contains("To: " + email + "\r\n", await File.ReadAllTextAsync(Directory.EnumerateFiles(spool, "*.eml").Single()));
        }
        else
        {
            // Waiting for the logged refusal comes first; an empty spool checked too early would
            // prove nothing.
            await Wait.Until(() => spooling.LogLines.Any(l => l.Contains($"account {id}; its e-mail address is not one plain address", StringComparison.Ordinal)),
                TimeSpan.FromSeconds(20), "the refusal was not logged");
            Assert.False(Directory.Exists(spool) && Directory.EnumerateFiles(spool).Any());
        }
    }
}

/*
 * Checks the portal's mark form at the level of requests and answers: a signed-in client fetches a
 * page, the token is cut out of its HTML, and posts with that token or a spoiled variant are sent.
 * An answer's status alone is not trusted: the stored mark is read back through the school's
 * Inspector after the refusals and after the accepted post. The tests share one school through the
 * class fixture, so they use different pupils of the class. Inside a test the order matters, since
 * the refused posts must come before the one that gives a mark.
 */
using System.Net;
using System.Text.RegularExpressions;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// The portal's mark form: only a same-site post carrying the page's token reaches the marking
/// action, and the action's own rules (a teacher of the pupil's class, one of the four marks) decide.
/// </summary>
public sealed class PortalMarkFormTests(TestSchool school) : IClassFixture<TestSchool>
{
    /// <summary>
    /// The script must fit the account behind the token: the tests pass "staff_pm.php" for teachers
    /// and "student_parent_pm.php" for a parent.
    /// </summary>
    private Task<PortalClient> SignedIn(string appToken, string script) => PortalClient.SignedIn(school, appToken, script);

    /// <summary>
    /// The pattern wants the token field directly after the mark form's opening tag. Without a
    /// match Groups[1].Value is an empty string and nothing throws, so callers check for "" before
    /// they post.
    /// </summary>
    private static string FormToken(string page) =>
        Regex.Match(page, "action=\"/portal/mark\"><input type=\"hidden\" name=\"token\" value=\"([^\"]+)\"").Groups[1].Value;

    [Fact]
    public async Task Only_the_pages_own_same_site_form_of_a_teacher_of_the_class_gives_a_mark()
    {
        var numbers = school.Host.Demo!.Assignments[0];
        var pupil = school.Host.Demo.Classes[0].PupilIds[0];
        var target = school.Host.Inspector.SubmittedPages(pupil, numbers.WorksheetId).Single(p => p.WorksheetIndex == 3);
        // The page has to start unmarked, or the later checks for null could not show that a
        // refused post changed nothing.
        Assert.Null(target.Mark);
        // Reads the mark again at each call, while target is kept for its submission number.
        int? Stored() => school.Host.Inspector.SubmittedPages(pupil, numbers.WorksheetId).Single(p => p.WorksheetIndex == 3).Mark;

        using var teacher = await SignedIn(await school.Api.Token(school.Staff), "staff_pm.php");
        using (var page = await teacher.Get($"/portal/class/{numbers.ClassId}/pupil/{pupil}/worksheet/{numbers.WorksheetId}"))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            // GetValues throws when the header is absent and Single when it is sent twice, so
            // exactly one policy is in force for the checks below.
            var csp = page.Headers.GetValues("Content-Security-Policy").Single();
            Assert.Contains("default-src 'none'", csp);
            Assert.Contains("form-action 'self'", csp);
            // The page's own style sheet carries the page's nonce; no other inline style or script runs.
            Assert.DoesNotContain("unsafe-inline", csp);
            var nonce = System.Text.RegularExpressions.Regex.Match(csp, "style-src 'nonce-([^']+)'").Groups[1].Value;
            // A failed match would leave the nonce empty, and the next check would then look for
            // an empty nonce attribute.
            Assert.NotEqual("", nonce);
            Assert.Contains($"<style nonce=\"{nonce}\">", await page.Content.ReadAsStringAsync());
        }
        var token = FormToken(await teacher.Page($"/portal/class/{numbers.ClassId}/pupil/{pupil}/worksheet/{numbers.WorksheetId}"));
        Assert.NotEqual("", token);
        // The token is a parameter so that a spoiled token, or one from another account's page,
        // can be sent with the very same submission.
        KeyValuePair<string, string>[] Fields(string t, int mark) => [new("token", t), new("submission", target.SubmissionId.ToString()), new("mark", mark.ToString())];

        // Three ways to fail before the marking rules count: no token field, a token whose last
        // two characters are replaced, and a good token on a post that says it comes from another
        // site.
        Assert.Equal(HttpStatusCode.Forbidden, (await teacher.Mark([new("submission", target.SubmissionId.ToString()), new("mark", "4")])).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await teacher.Mark(Fields(token[..^2] + "xx", 4))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await teacher.Mark(Fields(token, 4), "cross-site")).Status);
        // The token is good and the post same-site, so 5, one above the top mark, gets as far as
        // the rule on marks and is answered with 400 instead of 403.
        var outOfRange = await teacher.Mark(Fields(token, 5));
        Assert.Equal(HttpStatusCode.BadRequest, outOfRange.Status);
        Assert.Contains("1 (Re-do) to 4 (Excellent)", outOfRange.Body);
        Assert.Null(Stored());

        // A parent's page carries a token too, but the marking action refuses parents.
        using (var parent = await SignedIn(await school.Api.Token(school.ParentA), "student_parent_pm.php"))
        {
            // Takes the first token field of whichever form holds it, as FormToken's pattern would
            // match only a mark form.
            var parentToken = Regex.Match(await parent.Page("/portal"), "name=\"token\" value=\"([^\"]+)\"").Groups[1].Value;
            Assert.Equal(HttpStatusCode.Forbidden, (await parent.Mark(Fields(parentToken, 4))).Status);
            Assert.Equal(HttpStatusCode.Forbidden, (await parent.Get($"/portal/class/{numbers.ClassId}")).StatusCode);
        }

        // A teacher of another class is refused by the action's own rule.
        var email = $"other.teacher.{Guid.NewGuid():N}@example.com";
        school.Host.Inspector.CreateStaffAccount(email, "secret-two", [school.Host.Demo.Classes[2].Id]);
        var otherToken = (await school.Api.SignIn(email, "secret-two"))["data"]!["access_token"]!.GetValue<string>();
        using (var other = await SignedIn(otherToken, "staff_pm.php"))
        {
            // Her own class opens, which shows the sign-in works and that the refusals below come
            // from the class rule.
            Assert.Contains("K2 Owls", await other.Page($"/portal/class/{school.Host.Demo.Classes[2].Id}"));
            var ownPupilPage = await other.Page($"/portal/class/{numbers.ClassId}/pupil/{pupil}/worksheet/{numbers.WorksheetId}");
            Assert.Contains("You do not teach this class.", ownPupilPage);
            // The token must come from a page this teacher may open, so the assignment and the
            // pupil both have to belong to her class. A bad token is answered with 403 too, so the
            // text of the refusal is checked as well as the status.
            var ownToken = FormToken(await other.Page($"/portal/class/{school.Host.Demo.Assignments[3].ClassId}/pupil/{school.Host.Demo.Classes[2].PupilIds[0]}/worksheet/{school.Host.Demo.Assignments[3].WorksheetId}"));
            Assert.NotEqual("", ownToken);
            var refused = await other.Mark(Fields(ownToken, 4));
            Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
            Assert.Contains("You do not teach this class.", refused.Body);
        }
        Assert.Null(Stored());

        // The same token still works after the refused posts. The redirect's fragment is the
        // worksheet index, 3, so the teacher lands on the page just marked.
        var given = await teacher.Mark(Fields(token, 2));
        Assert.Equal(HttpStatusCode.SeeOther, given.Status);
        Assert.Equal($"/portal/class/{numbers.ClassId}/pupil/{pupil}/worksheet/{numbers.WorksheetId}#page-3", given.Location);
        Assert.Equal(2, Stored());
    }

    [Fact]
    public async Task A_mark_sent_after_the_app_signed_out_changes_nothing_and_leads_to_the_signed_out_page_that_keeps_it()
    {
        var numbers = school.Host.Demo!.Assignments[0];
        var pupil = school.Host.Demo.Classes[0].PupilIds[1];
        var target = school.Host.Inspector.SubmittedPages(pupil, numbers.WorksheetId).Single(p => p.WorksheetIndex == 1);
        var email = $"leaving.teacher.{Guid.NewGuid():N}@example.com";
        // A teacher account of its own, because the logout below ends its app session and the
        // other test works with school.Staff.
        school.Host.Inspector.CreateStaffAccount(email, "secret-three", [numbers.ClassId]);
        var appToken = (await school.Api.SignIn(email, "secret-three"))["data"]!["access_token"]!.GetValue<string>();
        using var teacher = await SignedIn(appToken, "staff_pm.php");
        // The form is opened while the teacher is still signed in, so the token is real and the
        // sign-out is what stops the mark.
        var token = FormToken(await teacher.Page($"/portal/class/{numbers.ClassId}/pupil/{pupil}/worksheet/{numbers.WorksheetId}"));
        Assert.NotEqual("", token);

        Assert.Equal(20000, Int((await school.Api.Staff(appToken, "logout"))["code"]));
        var sent = await teacher.Mark([new("token", token), new("submission", target.SubmissionId.ToString()), new("mark", "4")]);
        Assert.Equal(HttpStatusCode.SeeOther, sent.Status);
        // The address carries the mark that was not stored: a post of 4 becomes again=4, which the
        // page then shows by its label, Excellent.
        Assert.Equal($"/portal/page/{target.SubmissionId}?again=4", sent.Location);
        var shown = await teacher.Page(sent.Location!);
        Assert.Contains("id=\"signed-out\"", shown);
        Assert.Contains("Excellent", shown);
        // Compared with the mark read at the start and not with null, so the check holds for a
        // page that already had one.
        Assert.Equal(target.Mark, school.Host.Inspector.SubmittedPages(pupil, numbers.WorksheetId).Single(p => p.WorksheetIndex == 1).Mark);
    }
}

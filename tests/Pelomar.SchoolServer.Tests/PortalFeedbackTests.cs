/*
 * Requests go to the portal without a browser, and what it stored is read back through the app's
 * API. PageWithEverything fills a page with feedback and both voice notes for the tests that need
 * one; the others start from a page as the demo school has it. The tests that change things first
 * take a token out of the page's own markup, try requests that must be refused, check that nothing
 * was stored, and only then send the good one. The tests on the shared school give feedback to
 * different pages of the family's child, while the one on slow links starts a school of its own
 * with a small database pool.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// The teacher's feedback and both voice notes on the portal: the family and the teachers of the
/// class see and hear them through links nobody can bend to another page, and only a teacher of the
/// class changes them, with the page's own form.
/// </summary>
public sealed class PortalFeedbackTests(TestSchool school) : IClassFixture<TestSchool>
{
    /// <summary>
    /// The script is the app's entry point for the kind of account: student_parent_pm.php for a
    /// family and staff_pm.php for a teacher.
    /// </summary>
    private Task<PortalClient> SignedIn(string appToken, string script) => PortalClient.SignedIn(school, appToken, script);

    /// <summary>
    /// Gives the token of the feedback form and not that of another form on the page. Without such
    /// a form the result is empty, so a caller has to check for that before using it.
    /// </summary>
    private static string FormToken(string page) =>
        Regex.Match(page, "action=\"/portal/feedback\" [^>]*>\\s*<input type=\"hidden\" name=\"token\" value=\"([^\"]+)\"").Groups[1].Value;

    /// <summary>A page of the family's child with the teacher's comment, two stamps and voice note, and the child's own note.</summary>
    private async Task<(int Submission, byte[] TeacherVoice, byte[] ChildVoice)> PageWithEverything(int index)
    {
        // The page is filled as the apps would do it: the teacher uploads a sound and names it in
        // the feedback, then the parent uploads one and sets it as the child's note. An index must
        // be used by one test only, as the feedback stays in the shared school.
        var demo = school.Host.Demo!.Assignments[0];
        var pupil = school.ParentA.StudentId;
        var submission = school.Host.Inspector.SubmittedPages(pupil, demo.WorksheetId).Single(p => p.WorksheetIndex == index).SubmissionId;
        var staff = await school.Api.Token(school.Staff);
        // The seeds differ by page and by speaker, 21 and 41 for page 1, so comparing bytes later
        // also shows that a link gives the right one of the two notes.
        var teacherVoice = VoiceClips.Ogg(3, seed: 20 + index);
        var voiceId = await VoiceClips.Upload(school.Api, staff, true, teacherVoice);
        // The line break in the comment and the order of the stamps are checked later, as a br
        // element and as the words "star, tick".
        var saved = await school.Api.Staff(staff, "set_page_feedback", O(("data", O(("worksheet_file_id", submission),
            ("comment", "I love the yellow sun!\nWell done."), ("voice_file_id", voiceId),
            ("stamps", new JsonArray(O(("kind", "star"), ("x", 0.8), ("y", 0.2)), O(("kind", "tick"), ("x", 0.2), ("y", 0.8))))))));
        Assert.True(CodeText(saved) == "20103", saved.ToJsonString());
        var parent = await school.Api.Token(school.ParentA);
        var childVoice = VoiceClips.Ogg(2, seed: 40 + index);
        var childId = await VoiceClips.Upload(school.Api, parent, false, childVoice);
        var assignId = school.Host.Inspector.StudentAssignmentId(pupil, demo.WorksheetId);
        Assert.Equal("20102", CodeText(await VoiceClips.SetChildNote(school.Api, parent, assignId, index, childId, 1_000)));
        return (submission, teacherVoice, childVoice);
    }

    [Fact]
    public async Task The_family_sees_the_comment_and_stamps_and_gets_both_voice_notes_through_links_whose_every_number_is_checked()
    {
        var (submission, teacherVoice, childVoice) = await PageWithEverything(1);
        using var family = await SignedIn(await school.Api.Token(school.ParentA), "student_parent_pm.php");
        using var response = await family.Get($"/portal/page/{submission}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The page's policy has to name media from its own origin, or the browser may not play the
        // notes.
        Assert.Contains("media-src 'self'", response.Headers.GetValues("Content-Security-Policy").Single());
        var page = await response.Content.ReadAsStringAsync();
        Assert.Contains("I love the yellow sun!<br>Well done.", page);
        Assert.Contains("aria-label=\"Stamps from the teacher: star, tick\"", page);
        // The family may read the feedback but is offered no form to change it.
        Assert.DoesNotContain("action=\"/portal/feedback\"", page);
        // The family's list says which pages carry something to hear or read.
        var list = await family.Page("/portal");
        Assert.Contains("The teacher left a comment, 2 stamps and a voice note.", list);
        Assert.Contains(" told about the picture.", list);

        // The links stand in attributes with their ampersands escaped, so they are decoded before
        // use. A missing player fails at the lookup by name below.
        var links = Regex.Matches(page, "<audio id=\"(teacher|child)-voice\"[^>]* src=\"([^\"]+)\"").ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        foreach (var (who, link, bytes) in new[] { ("teacher", links["teacher"], teacherVoice), ("child", links["child"], childVoice) })
        {
            using (var heard = await family.Get(link))
            {
                Assert.Equal(HttpStatusCode.OK, heard.StatusCode);
                Assert.Equal("audio/ogg", heard.Content.Headers.ContentType?.MediaType);
                Assert.Equal("nosniff", heard.Headers.GetValues("X-Content-Type-Options").Single());
                // The bytes must be those uploaded, so the note is neither encoded again nor mixed
                // up with the other one.
                Assert.Equal(bytes, await heard.Content.ReadAsByteArrayAsync());
            }
            // Each run of digits in the link (the file's name, the expiry, the signature), changed, is refused.
            var runs = Regex.Matches(link, "[0-9]+");
            // Fewer than three runs would mean that a part of the link has no digits and goes
            // untested in the loop below.
            Assert.True(runs.Count >= 3, link);
            foreach (Match run in runs)
            {
                // The last digit goes up by one, and 9 becomes 0: 1234 turns into 1235 and 1239
                // into 1230. The number is thus different but keeps its length.
                var digit = run.Value[^1] == '9' ? '0' : (char)(run.Value[^1] + 1);
                // Everything before the run's last digit, the new digit, then everything after the
                // run, so just one character of the link differs.
                var bent = link[..(run.Index + run.Length - 1)] + digit + link[(run.Index + run.Length)..];
                using var refused = await family.Get(bent);
                // Which of the two answers comes depends on the number that was changed, and both
                // keep the sound back.
                Assert.True(refused.StatusCode is HttpStatusCode.Forbidden or HttpStatusCode.NotFound, $"{who}: {bent} gave {refused.StatusCode}");
            }
        }

        // The page's own number changed leads to another family's page or none: refused either way.
        using var stranger = await SignedIn(await school.Api.Token(school.ParentB), "student_parent_pm.php");
        // The other family is signed in properly, so the refusal is about whose page it is and not
        // about a missing visit.
        Assert.Equal(HttpStatusCode.Forbidden, (await stranger.Get($"/portal/page/{submission}")).StatusCode);
        // An id this far above a real one belongs to no page in the test school.
        Assert.Equal(HttpStatusCode.NotFound, (await family.Get($"/portal/page/{submission + 100000}")).StatusCode);
    }

    [Fact]
    public async Task Marking_in_turn_the_teacher_hears_what_the_child_said_about_the_page()
    {
        var demo = school.Host.Demo!;
        using var teacher = await SignedIn(await school.Api.Token(school.Staff), "staff_pm.php");
        var marking = $"/portal/class/{demo.Classes[0].Id}/marking";
        // The marking page chooses which page comes first, so the test reads the submission, pupil
        // and index from its markup and does not assume them.
        var shown = Regex.Match(await teacher.Page(marking), "data-submission=\"([0-9]+)\" data-pupil=\"([0-9]+)\" data-index=\"([0-9]+)\"");
        var (submission, pupil, index) = (int.Parse(shown.Groups[1].Value), int.Parse(shown.Groups[2].Value), int.Parse(shown.Groups[3].Value));
        // The markup does not say which worksheet the page belongs to, so the demo worksheets are
        // searched for the one holding this submission.
        var worksheet = demo.Assignments.Select(a => a.WorksheetId).First(w => school.Host.Inspector.SubmittedPages(pupil, w).Any(p => p.SubmissionId == submission));
        // The shared school keeps its accounts, so a new Guid keeps the address from clashing with
        // another.
        var email = $"marking.family.{Guid.NewGuid():N}@example.com";
        // The pupil shown need not be the child of a demo family, so this pupil gets a parent
        // account that can leave the note.
        school.Host.Inspector.CreateParentAccount(email, "secret-five", pupil);
        var family = (await school.Api.SignIn(email, "secret-five"))["data"]!["access_token"]!.GetValue<string>();
        var note = await VoiceClips.Upload(school.Api, family, false, VoiceClips.Ogg(2, seed: 60));
        Assert.Equal("20102", CodeText(await VoiceClips.SetChildNote(school.Api, family, school.Host.Inspector.StudentAssignmentId(pupil, worksheet), index, note, 1_000)));

        // The page is fetched again, since the first copy was made before the note. The same
        // submission must still come first: what the child says does not take it out of the queue.
        var page = await teacher.Page(marking);
        Assert.Contains($"data-submission=\"{submission}\"", page);
        Assert.Contains("id=\"child-voice\"", page);
        Assert.Contains($"<a href=\"/portal/page/{submission}\">Comment, stamps or a voice note on this page</a>", page);
    }

    [Fact]
    public async Task A_voice_note_recorded_on_the_portal_is_taken_only_from_the_pages_own_recorder_of_a_teacher_of_the_class()
    {
        var demo = school.Host.Demo!.Assignments[0];
        // Page 3 is left alone by the other tests of this class that set feedback, so the voice
        // note kept at the end disturbs none of them.
        var submission = school.Host.Inspector.SubmittedPages(school.ParentA.StudentId, demo.WorksheetId).Single(p => p.WorksheetIndex == 3).SubmissionId;
        using var teacher = await SignedIn(await school.Api.Token(school.Staff), "staff_pm.php");
        // This is the recorder's own token, from the element that also says where to go back to.
        // No match gives an empty string, which the next line catches; otherwise the refusals
        // below would prove nothing.
        var token = Regex.Match(await teacher.Page($"/portal/page/{submission}"), "class=\"recorder\" data-submission=\"[0-9]+\" data-back=\"page\" data-token=\"([^\"]+)\"").Groups[1].Value;
        Assert.NotEqual("", token);
        // A mono tone at 16000 samples a second, so 61 seconds make 976000 samples. The sine takes
        // about 50 samples a period, roughly 318 Hz.
        static byte[] Recording(double seconds) =>
            Pelomar.Audio.Wav.Write(new Pelomar.Audio.PcmClip(Enumerable.Range(0, (int)(seconds * 16000)).Select(i => (short)(6000 * Math.Sin(i / 8.0))).ToArray(), 16000));
        var email = $"voice.other.{Guid.NewGuid():N}@example.com";
        // The second teacher starts with no classes and then gets one with a single pupil who
        // handed in page 1. That page exists, but the signed-in teacher does not teach its class.
        var otherId = school.Host.Inspector.CreateStaffAccount(email, "secret-four", []);
        var (_, others) = school.Host.Inspector.AddMarkingClass(otherId, demo.WorksheetId, [[1]], Uploads.PagePng(8), "Voice class");
        var foreign = school.Host.Inspector.SubmittedPages(others[0], demo.WorksheetId).Single().SubmissionId;
        // Taken before the refused requests and compared after them, to show that none of them
        // left a file behind.
        var files = school.Host.Inspector.UploadedFiles(school.Staff.AccountId);

        // Each case spoils one thing in a request that would otherwise be taken, so its status
        // points to the check that refused it. The last one is a proper recording, only a second
        // over the minute.
        var refusals = new (string What, int Page, byte[] Body, string? Token, string? Site, HttpStatusCode Status)[]
        {
            ("no token", submission, Recording(1), null, null, HttpStatusCode.Forbidden),
            ("another page's token", submission, Recording(1), token[..^2] + "xx", null, HttpStatusCode.Forbidden),
            ("from another site", submission, Recording(1), token, "cross-site", HttpStatusCode.Forbidden),
            ("a page of a class not taught", foreign, Recording(1), token, null, HttpStatusCode.Forbidden),
            ("a page that is none", foreign + 100000, Recording(1), token, null, HttpStatusCode.NotFound),
            ("not a recording", submission, Uploads.PagePng(3), token, null, HttpStatusCode.BadRequest),
            ("longer than a minute", submission, Recording(61), token, null, HttpStatusCode.BadRequest),
        };
        foreach (var (what, page, body, t, site, status) in refusals)
            Assert.True(status == (await teacher.PostBody($"/portal/feedback/voice?submission={page}&back=page", body, "audio/wav", t, site)).Status, what);
        // A recording must be refused before it is stored, not stored and then left without a
        // page.
        Assert.Equal(files, school.Host.Inspector.UploadedFiles(school.Staff.AccountId));

        // The same token and page as in the refused cases, now with a good recording, which shows
        // that those failed for their own reasons.
        var kept = await teacher.PostBody($"/portal/feedback/voice?submission={submission}&back=page", Recording(2.5), "audio/wav", token);
        Assert.Equal(HttpStatusCode.OK, kept.Status);
        // The recorder's script gets the address to go to as JSON. With back=page it is the page
        // itself.
        Assert.Equal($"/portal/page/{submission}", JsonNode.Parse(kept.Body)!["location"]!.GetValue<string>());
        var staff = await school.Api.Token(school.Staff);
        var assignId = school.Host.Inspector.StudentAssignmentId(school.ParentA.StudentId, demo.WorksheetId);
        var voice = (await VoiceClips.Read(school.Api, staff, true, assignId))["data"]!["pages"]!.AsArray()
            .Single(p => Int(p!["worksheet_file_id"]) == submission)!["feedback"]!["voice"]!;
        // The 2.5 seconds sent should come back as about 2500 milliseconds; the hundred either way
        // leaves room for the encoding.
        Assert.InRange(Int(voice["duration_ms"]), 2400, 2600);
    }

    /// <summary>A recording sent in two halves, the second only once the test lets it go, as from a teacher on a slow link.</summary>
    private sealed class SlowRecording(byte[] bytes, TaskCompletionSource halfSent, Task rest) : HttpContent
    {
        /// <summary>
        /// The order matters: the half is flushed before halfSent is set, so whoever waits for it
        /// knows that those bytes have left, and the request then stays open until rest completes.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            // The length is halved in whole numbers and the second write starts at the same place,
            // so an odd length loses nothing: 5 bytes go as 2 and 3.
            await stream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            await stream.FlushAsync();
            halfSent.TrySetResult();
            await rest;
            await stream.WriteAsync(bytes.AsMemory(bytes.Length / 2));
        }

        /// <summary>
        /// With the length known, the request can announce it in Content-Length, as for an ordinary
        /// upload, although the body comes slowly.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }

    [PostgresFact]
    public async Task Recordings_on_their_way_over_slow_links_leave_the_database_lane_to_the_portals_pages()
    {
        // A pool of four: the portal's pages may take three of its lane's slots, and wait a second for one.
        await using var small = new TestSchool
        {
            Configure = o => o with
            {
                DatabaseLockTimeout = TimeSpan.FromSeconds(1),
                Database = new Npgsql.NpgsqlConnectionStringBuilder(o.Database) { MaxPoolSize = 4 }.ToString(),
            },
        };
        // This school is no class fixture, so xunit does not start it and the test has to.
        await small.InitializeAsync();
        var demo = small.Host.Demo!.Assignments[0];
        var submission = small.Host.Inspector.SubmittedPages(small.ParentA.StudentId, demo.WorksheetId).Single(p => p.WorksheetIndex == 1).SubmissionId;
        using var teacher = await PortalClient.SignedIn(small, await small.Api.Token(small.Staff), "staff_pm.php");
        var token = Regex.Match(await teacher.Page($"/portal/page/{submission}"), "data-token=\"([^\"]+)\"").Groups[1].Value;
        // 32000 samples at 16000 a second make a recording of two seconds.
        var wav = Pelomar.Audio.Wav.Write(new Pelomar.Audio.PcmClip(Enumerable.Range(0, 32000).Select(i => (short)(6000 * Math.Sin(i / 8.0))).ToArray(), 16000));
        // One gate for all the uploads, so that they are all held half-way at the same time and
        // let go together.
        var rest = new TaskCompletionSource();
        // Four uploads are one more than the three slots the pages may take, so if each held a
        // slot while coming in, none would be left. ToArray starts them all at once; without it
        // the Select would run only when enumerated.
        var sending = Enumerable.Range(0, 4).Select(async _ =>
        {
            var halfSent = new TaskCompletionSource();
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(small.Host.PortalUrl, $"/portal/feedback/voice?submission={submission}&back=page"))
            {
                Content = new SlowRecording(wav, halfSent, rest.Task),
            };
            request.Headers.Add("X-Portal-Token", token);
            // Not awaited here, as the answer cannot come before the second half is sent, and that
            // waits for the test.
            var answer = teacher.Send(request);
            await halfSent.Task;
            return answer;
        }).ToArray();
        // This waits only until each upload has sent its first half. What it yields are the four
        // requests still running, since each lambda returns its answer as a task.
        var answers = await Task.WhenAll(sending);

        // While the recordings come in, the teacher's other pages are shown.
        using (var page = await teacher.Get($"/portal/class/{demo.ClassId}"))
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // Let go only after the class page was shown; any earlier and the uploads might be over
        // before the page is asked for.
        rest.SetResult();
        // Holding back must not have spoiled the uploads: each one is still taken once its second
        // half arrives.
        foreach (var answer in answers)
            using (var done = await answer)
                Assert.Equal(HttpStatusCode.OK, done.StatusCode);
    }

    [Fact]
    public async Task Only_the_pages_own_same_site_form_of_a_teacher_of_the_class_changes_the_feedback()
    {
        // Page 2, as page 1 belongs to the test of the family's links.
        var (submission, _, _) = await PageWithEverything(2);
        var demo = school.Host.Demo!.Assignments[0];
        var pupilPage = $"/portal/class/{demo.ClassId}/pupil/{school.ParentA.StudentId}/worksheet/{demo.WorksheetId}";
        using var teacher = await SignedIn(await school.Api.Token(school.Staff), "staff_pm.php");
        var shown = await teacher.Page(pupilPage);
        Assert.Contains("I love the yellow sun!", shown);
        Assert.Contains("id=\"child-voice\"", shown);
        var token = FormToken(shown);
        Assert.NotEqual("", token);
        // The fields of a good form, with the star as the one stamp to keep. Extra fields are
        // added and do not replace these, so a second "keep" is sent beside the first.
        KeyValuePair<string, string>[] Fields(string t, int s, params (string, string)[] more) =>
            [new("token", t), new("submission", s.ToString()), new("back", "pupil"), new("comment", "Lovely colours"), new("keep", "star,0.8,0.2"), .. more.Select(m => new KeyValuePair<string, string>(m.Item1, m.Item2))];
        // Reads the page's feedback anew through the API at each call, to compare it before and
        // after the refused forms.
        async Task<JsonNode?> Stored()
        {
            var staff = await school.Api.Token(school.Staff);
            var assignId = school.Host.Inspector.StudentAssignmentId(school.ParentA.StudentId, demo.WorksheetId);
            return (await VoiceClips.Read(school.Api, staff, true, assignId))["data"]!["pages"]!.AsArray().Single(p => Int(p!["worksheet_file_id"]) == submission)!["feedback"];
        }
        // Kept as text, so that a change to any part of the feedback shows in one comparison.
        var before = (await Stored())!.ToJsonString();

        Assert.Equal(HttpStatusCode.Forbidden, (await teacher.Post("/portal/feedback", Fields("", submission))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await teacher.Post("/portal/feedback", Fields(token[..^2] + "xx", submission))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await teacher.Post("/portal/feedback", Fields(token, submission), "cross-site")).Status);
        // The token is good here and the stamp is not: a place is a fraction of the picture, and 7
        // lies far outside it.
        Assert.Equal(HttpStatusCode.BadRequest, (await teacher.Post("/portal/feedback", Fields(token, submission, ("keep", "star,7,0.5")))).Status);
        // The page's number bent to one of a class this teacher does not teach, or to none.
        var email = $"feedback.other.{Guid.NewGuid():N}@example.com";
        var otherId = school.Host.Inspector.CreateStaffAccount(email, "secret-three", []);
        var (_, others) = school.Host.Inspector.AddMarkingClass(otherId, demo.WorksheetId, [[1]], Uploads.PagePng(9), "Feedback class");
        var foreign = school.Host.Inspector.SubmittedPages(others[0], demo.WorksheetId).Single().SubmissionId;
        var refused = await teacher.Post("/portal/feedback", Fields(token, foreign));
        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        // The message shows that the form was refused for the class and not for its token, which
        // came from another page.
        Assert.Contains("You do not teach this class.", refused.Body);
        Assert.Equal(HttpStatusCode.NotFound, (await teacher.Post("/portal/feedback", Fields(token, foreign + 100000))).Status);
        using (var family = await SignedIn(await school.Api.Token(school.ParentA), "student_parent_pm.php"))
        {
            // A token from the family's own visit, so that the form is not refused merely for
            // carrying none.
            var familyToken = Regex.Match(await family.Page("/portal"), "name=\"token\" value=\"([^\"]+)\"").Groups[1].Value;
            Assert.Equal(HttpStatusCode.Forbidden, (await family.Post("/portal/feedback", Fields(familyToken, submission))).Status);
        }
        // Compared after all the refused forms: not even the one with a bad stamp may have saved
        // its new comment.
        Assert.Equal(before, (await Stored())!.ToJsonString());

        // The teacher's own form: the tick taken off, a heart added at the bottom right, the voice note removed.
        var saved = await teacher.Post("/portal/feedback", Fields(token, submission, ("stamp", "heart"), ("place", "8"), ("voice", "remove")));
        // See Other makes the browser fetch the page with a GET, so reloading it does not send the
        // form again.
        Assert.Equal(HttpStatusCode.SeeOther, saved.Status);
        // With "back" set to "pupil" the teacher returns to the pupil's page, at the part for the
        // page just changed.
        Assert.Equal($"{pupilPage}#page-2", saved.Location);
        var after = (await Stored())!;
        Assert.Equal("Lovely colours", after["comment"]!.GetValue<string>());
        // The tick is gone because the form did not list it under "keep", the star stays where it
        // was, and place 8 became 0.88 across and 0.86 down. The order is that of the stored list:
        // kept stamps first, then the new one.
        Assert.Equal("""[{"kind":"star","x":0.8,"y":0.2},{"kind":"heart","x":0.88,"y":0.86}]""", after["stamps"]!.ToJsonString());
        Assert.Null(after["voice"]);
    }
}

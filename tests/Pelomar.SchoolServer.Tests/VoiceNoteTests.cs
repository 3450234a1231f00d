/*
 * Checks the child's voice notes and the teacher's feedback over the HTTP interface of one
 * TestSchool, which xUnit shares among the tests of this class. A recording is uploaded to get a
 * file id, SetChildNote or set_page_feedback ties that id to a page, and Read returns the page
 * with links that Fetch loads. As the school lives on from one test to the next, the tests that
 * hand in pages of ParentA's theme worksheet keep to different page numbers, 1 to 4, and a new
 * test there needs a page of its own. A null from ReadFileAsync is how they see that a file is
 * gone.
 */
using System.Net;
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// Voice notes, comments and stamps on a page: the child's note goes to the teacher, the teacher's
/// feedback to the child and the family, each only to them, and each goes when it is replaced.
/// </summary>
public sealed class VoiceNoteTests(TestSchool school) : IClassFixture<TestSchool>
{
    private ApiClient Api => school.Api;

    private Task<(string Token, int AssignId, int WorksheetId)> ThemeLevel3(DemoAccount parent) => Uploads.ThemeLevel3(Api, parent);

    /// <summary>
    /// Single throws unless exactly one page has this index, so each use also checks that the page
    /// is listed, and listed once.
    /// </summary>
    private static JsonObject Page(JsonObject reply, int index) =>
        reply["data"]!["pages"]!.AsArray().Single(p => Int(p!["file_index"]) == index)!.AsObject();

    /// <summary>
    /// Does not throw on an error status, so that a NotFound can be asserted. Sniff is null without
    /// the header, and a header sent twice would come out joined by a comma and fail the comparison
    /// with nosniff.
    /// </summary>
    private async Task<(HttpStatusCode Status, byte[] Bytes, string? Type, string? Sniff)> Fetch(string url)
    {
        using var response = await Api.Http.GetAsync(url);
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response.Content.Headers.ContentType?.MediaType,
            response.Headers.TryGetValues("X-Content-Type-Options", out var v) ? string.Join(",", v) : null);
    }

    [Fact]
    public async Task The_childs_voice_note_reaches_the_teacher_and_a_newer_one_replaces_it_whatever_order_they_arrive_in()
    {
        var (parent, assignId, _) = await ThemeLevel3(school.ParentA);
        // The 2 is the length in seconds and comes back below as 2000 ms. The seeds differ so that
        // the bytes tell one note from another.
        var first = VoiceClips.Ogg(2, seed: 1);
        var firstId = await VoiceClips.Upload(Api, parent, staff: false, first);
        // The note may come before its page: it is kept for the page all the same.
        var filed = await VoiceClips.SetChildNote(Api, parent, assignId, 1, firstId, recordedAt: 1_000);
        Assert.True(CodeText(filed) == "20102", filed.ToJsonString());
        Assert.True(filed["data"]!["kept"]!.GetValue<bool>());
        // The same call again, as when the first answer is lost, has to give the same reply word
        // for word and not a conflict with the note already kept.
        Assert.Equal(filed.ToJsonString(), (await VoiceClips.SetChildNote(Api, parent, assignId, 1, firstId, 1_000)).ToJsonString());
        var pageFile = await Uploads.HandIn(Api, parent, assignId, 1, Uploads.PagePng(1));

        var staff = await Api.Token(school.Staff);
        var seen = Page(await VoiceClips.Read(Api, staff, staff: true, assignId), 1);
        Assert.Equal(pageFile, Int(seen["remote_file_id"]));
        Assert.Null(seen["feedback"]);
        Assert.Equal(2000, Int(seen["child_voice"]!["duration_ms"]));
        var heard = await Fetch(seen["child_voice"]!["url"]!.GetValue<string>());
        Assert.Equal((HttpStatusCode.OK, "audio/ogg", "nosniff"), (heard.Status, heard.Type, heard.Sniff));
        Assert.Equal(first, heard.Bytes);

        // A newer recording replaces it and the older file goes; one recorded earlier but arriving later is not kept.
        var newer = VoiceClips.Ogg(3, seed: 2);
        // The recorded time decides, not the arrival: 3,000 beats 1,000 and is kept, while 2,000
        // arrives last but is older than the 3,000 in place, so its reply says kept false. Both
        // the displaced file and the one turned down are gone afterwards, and the link already
        // given out for the first answers NotFound.
        var newerId = await VoiceClips.Upload(Api, parent, false, newer);
        Assert.True((await VoiceClips.SetChildNote(Api, parent, assignId, 1, newerId, 3_000))["data"]!["kept"]!.GetValue<bool>());
        var lateId = await VoiceClips.Upload(Api, parent, false, VoiceClips.Ogg(1, seed: 3));
        var late = await VoiceClips.SetChildNote(Api, parent, assignId, 1, lateId, 2_000);
        Assert.False(late["data"]!["kept"]!.GetValue<bool>());
        var now = Page(await VoiceClips.Read(Api, parent, false, assignId), 1);
        Assert.Equal(newer, (await Fetch(now["child_voice"]!["url"]!.GetValue<string>())).Bytes);
        Assert.Null(await school.Host.Inspector.ReadFileAsync(firstId));
        Assert.Null(await school.Host.Inspector.ReadFileAsync(lateId));
        Assert.Equal(HttpStatusCode.NotFound, (await Fetch(seen["child_voice"]!["url"]!.GetValue<string>())).Status);

        // Removing the note is a change like any other: a removal recorded later wins over the note.
        Assert.True((await VoiceClips.SetChildNote(Api, parent, assignId, 1, 0, 4_000))["data"]!["kept"]!.GetValue<bool>());
        // The removal was sent as file id 0 with the recorded time 4,000. Being later than 3,000
        // it is reported as kept, which here means that the page is left without a note and the
        // file goes.
        Assert.Null(Page(await VoiceClips.Read(Api, staff, true, assignId), 1)["child_voice"]);
        Assert.Null(await school.Host.Inspector.ReadFileAsync(newerId));
    }

    /// <summary>
    /// The numbers describe the slice of the note expected back: a negative from counts from the
    /// end, and a length of -1 means up to the end. So bytes=0-9, which includes both ends, gives
    /// 10 bytes, and bytes=-10 the last 10. A start beyond the note answers 416, and a request for
    /// two ranges gets the whole note with 200.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 206, 0, 10)]
    [InlineData("bytes=-10", 206, -10, 10)]
    [InlineData("bytes=100-", 206, 100, -1)]
    [InlineData("bytes=9999999-", 416, 0, 0)]
    [InlineData("bytes=0-1,5-6", 200, 0, -1)]
    public async Task A_player_gets_the_stretch_of_a_voice_note_it_asks_for(string range, int status, int from, int length)
    {
        var parent = await Api.Token(school.ParentB);
        var note = VoiceClips.Ogg(1, seed: 9);
        var entry = await VoiceClips.Entry(Api, parent, false, note.Length);
        Assert.Equal(HttpStatusCode.OK, await Uploads.Put(Api, entry["data"]!["url"]!.GetValue<string>(), note));
        var name = entry["data"]!["file_name"]!.GetValue<string>();
        var id = Int((await VoiceClips.Register(Api, parent, false, name))["data"]);
        var staff = await Api.Token(school.Staff);
        var link = (await Api.Staff(staff, "get_user_file_download_entry", O(("data", O(("file_usage_type", 6), ("remote_file_id", id))))));
        IsFailure(link, 40400); // a voice note is no page: it is reached only through the page that keeps it
        // The staff action above gives no link for this note, so the Inspector signs one by file
        // name. That is why the upload is done step by step here, with the name kept from the
        // entry.
        var url = new Uri(school.Host.BaseUrl, school.Host.Inspector.SignedDownload(name));
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await Api.Http.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        var body = await response.Content.ReadAsByteArrayAsync();
        // For a note of N bytes, bytes=-10 gives a start of N - 10 and a slice up to N; bytes=100-
        // gives 100 up to N. The body of a 416 is not compared.
        var start = from < 0 ? note.Length + from : from;
        if (status != 416) Assert.Equal(note[start..(length < 0 ? note.Length : start + length)], body);
    }

    [Fact]
    public async Task The_teachers_feedback_reaches_the_child_and_goes_with_the_mark_when_the_page_is_handed_in_again()
    {
        var (parent, assignId, worksheetId) = await ThemeLevel3(school.ParentA);
        await Uploads.HandIn(Api, parent, assignId, 2, Uploads.PagePng(2));
        var submission = school.Host.Inspector.SubmittedPages(school.ParentA.StudentId, worksheetId).Single(p => p.WorksheetIndex == 2).SubmissionId;
        var staff = await Api.Token(school.Staff);
        var voice = VoiceClips.Ogg(4, seed: 4);
        var voiceId = await VoiceClips.Upload(Api, staff, staff: true, voice);
        // The second stamp sits exactly on the edges, x = 1 and y = 0, which still count as on the
        // page.
        var stamps = new JsonArray(O(("kind", "star"), ("x", 0.25), ("y", 0.4)), O(("kind", "heart"), ("x", 1), ("y", 0)));
        var saved = await Api.Staff(staff, "set_page_feedback", O(("data", O(("worksheet_file_id", submission),
            ("comment", "  I love the yellow sun!\r\nWell done.  "), ("stamps", stamps), ("voice_file_id", voiceId)))));
        Assert.True(CodeText(saved) == "20103", saved.ToJsonString());

        // A comment alone can be changed; what is left out stays.
        await Api.Staff(staff, "set_page_feedback", O(("data", O(("worksheet_file_id", submission), ("comment", "I love the yellow sun!\nWell done.")))));
        // The second call named only the comment, so finding both stamps in the order sent and the
        // voice of 4 seconds shows that left-out members were kept.
        var given = Page(await VoiceClips.Read(Api, parent, staff: false, assignId), 2)["feedback"]!;
        Assert.Equal("I love the yellow sun!\nWell done.", given["comment"]!.GetValue<string>());
        Assert.Equal("""[{"kind":"star","x":0.25,"y":0.4},{"kind":"heart","x":1,"y":0}]""", given["stamps"]!.ToJsonString());
        Assert.Equal(4000, Int(given["voice"]!["duration_ms"]));
        Assert.False(string.IsNullOrEmpty(given["given_by"]!.GetValue<string>()));
        var heard = await Fetch(given["voice"]!["url"]!.GetValue<string>());
        Assert.Equal((HttpStatusCode.OK, "audio/ogg", "nosniff"), (heard.Status, heard.Type, heard.Sniff));
        Assert.Equal(voice, heard.Bytes);

        // A new drawing of the page is not what the teacher spoke about: feedback and its voice go.
        await Uploads.HandIn(Api, parent, assignId, 2, Uploads.PagePng(3), redo: true);
        // The page itself is still listed, or Page would throw; it is the feedback that is gone,
        // and its voice file and the link given out earlier go with it.
        Assert.Null(Page(await VoiceClips.Read(Api, staff, true, assignId), 2)["feedback"]);
        Assert.Null(await school.Host.Inspector.ReadFileAsync(voiceId));
        Assert.Equal(HttpStatusCode.NotFound, (await Fetch(given["voice"]!["url"]!.GetValue<string>())).Status);
    }

    [Fact]
    public async Task Feedback_and_voice_notes_are_only_for_the_family_and_the_teachers_of_the_class()
    {
        var (parent, assignId, worksheetId) = await ThemeLevel3(school.ParentA);
        await Uploads.HandIn(Api, parent, assignId, 3, Uploads.PagePng(4));
        var submission = school.Host.Inspector.SubmittedPages(school.ParentA.StudentId, worksheetId).Single(p => p.WorksheetIndex == 3).SubmissionId;
        var childNote = await VoiceClips.Upload(Api, parent, false, VoiceClips.Ogg(1, seed: 5));
        var stranger = await Api.Token(school.ParentB);
        var strangerNote = await VoiceClips.Upload(Api, stranger, false, VoiceClips.Ogg(1, seed: 6));
        // This teacher is created with an empty list as the last argument, and the calls below
        // treat the account as an outsider to the class: being staff is not enough to read or mark
        // the page.
        school.Host.Inspector.CreateStaffAccount("voice.other@example.com", "other teacher", []);
        var otherTeacher = (await Api.SignIn("voice.other@example.com", "other teacher"))["data"]!["access_token"]!.GetValue<string>();
        var teacherNote = await VoiceClips.Upload(Api, otherTeacher, true, VoiceClips.Ogg(1, seed: 7));
        var comment = O(("data", O(("worksheet_file_id", submission), ("comment", "Lovely"))));

        // The codes tell the reasons apart: 40302 for an account that has nothing to do with this
        // pupil, 40301 for a parent calling a staff action. When the stranger sets a note, it is
        // the stranger's own, so only the assignment can be at fault; after that it is the other
        // way round, with the right assignment and a foreign note, which gives 40400.
        IsFailure(await VoiceClips.Read(Api, stranger, false, assignId), 40302);
        IsFailure(await VoiceClips.Read(Api, otherTeacher, true, assignId), 40302);
        IsFailure(await Api.Staff(otherTeacher, "set_page_feedback", comment), 40302);
        IsFailure(await Api.Parent(parent, "set_page_feedback", comment), 40301);
        IsFailure(await VoiceClips.SetChildNote(Api, stranger, assignId, 3, strangerNote, 1), 40302);
        // Another account's upload is not this one's to keep, and a page of a worksheet not given is not filed.
        IsFailure(await VoiceClips.SetChildNote(Api, parent, assignId, 3, strangerNote, 1), 40400);
        IsFailure(await VoiceClips.SetChildNote(Api, parent, 0, 3, childNote, 1), 40400);
        IsFailure(await VoiceClips.SetChildNote(Api, parent, assignId, 99, childNote, 1), 40001);
        var staff = await Api.Token(school.Staff);
        IsFailure(await Api.Staff(staff, "set_page_feedback", O(("data", O(("worksheet_file_id", submission), ("voice_file_id", teacherNote))))), 40400);
        // One note is kept with one page only.
        Assert.Equal("20102", CodeText(await VoiceClips.SetChildNote(Api, parent, assignId, 3, childNote, 1)));
        // childNote was part of two refused calls above and could still be kept with page 3, so
        // those refusals did not use it up. Now that page 3 holds it, page 4 answers 40900.
        IsFailure(await VoiceClips.SetChildNote(Api, parent, assignId, 4, childNote, 1), 40900);
    }

    [Fact]
    public async Task A_worksheet_whose_page_carries_the_childs_voice_note_stays_assigned_like_one_with_a_page_handed_in()
    {
        var staff = await Api.Token(school.Staff);
        var worksheet = school.Host.Inspector.FindWorksheetId(2, 2, 4);
        var cls = school.Host.Demo!.Classes.First(c => c.PupilIds.Contains(school.ParentA.StudentId));
        var assigned = await Api.Staff(staff, "assign_worksheet_to_students", O(("data", O(("class_id", cls.Id), ("worksheet_id", worksheet),
            ("student_ids", new JsonArray(school.ParentA.StudentId)), ("due_date", null)))));
        Assert.True(CodeText(assigned) == "20100", assigned.ToJsonString());
        var parent = await Api.Token(school.ParentA);
        var note = await VoiceClips.Upload(Api, parent, false, VoiceClips.Ogg(1, seed: 11));
        var assignId = school.Host.Inspector.StudentAssignmentId(school.ParentA.StudentId, worksheet);
        Assert.Equal("20102", CodeText(await VoiceClips.SetChildNote(Api, parent, assignId, 1, note, 1_000)));

        // No page was handed in here, only the note. The flag in the teacher's list and the
        // withdrawal itself are both checked, since the flag alone would not stop a direct call.
        var listed = List(await Api.Staff(staff, "get_worksheet_list", O(("data", O(("type", 2), ("level", 2), ("class_id", cls.Id))))))
            .Single(w => Int(w!["id"]) == worksheet)!;
        Assert.False(listed["can_withdraw"]!.GetValue<bool>());
        IsFailure(await Api.Staff(staff, "withdraw_worksheet_assignment", O(("data", O(("class_id", cls.Id), ("worksheet_id", worksheet))))), 40900);
        Assert.NotNull(Page(await VoiceClips.Read(Api, parent, false, assignId), 1)["child_voice"]);
    }

    public static TheoryData<string, string> BadFeedback() => new()
    {
        { "comment too long", $$"""{"comment": "{{new string('a', 501)}}"}""" },
        { "comment not text", """{"comment": 5}""" },
        { "comment with a control character", """{"comment": "a\u0007b"}""" },
        { "unknown stamp", """{"stamps": [{"kind": "skull", "x": 0.5, "y": 0.5}]}""" },
        { "stamp off the page", """{"stamps": [{"kind": "star", "x": 1.5, "y": 0.5}]}""" },
        { "stamp without a place", """{"stamps": [{"kind": "star"}]}""" },
        { "too many stamps", "{\"stamps\": [" + string.Join(",", Enumerable.Repeat("""{"kind": "tick", "x": 0.1, "y": 0.1}""", 21)) + "]}" },
        { "stamps not a list", """{"stamps": "star"}""" },
    };

    [Theory]
    [MemberData(nameof(BadFeedback))]
    public async Task Feedback_the_page_cannot_show_is_refused_and_changes_nothing(string what, string members)
    {
        var (parent, assignId, worksheetId) = await ThemeLevel3(school.ParentA);
        await Uploads.HandIn(Api, parent, assignId, 4, Uploads.PagePng(5));
        var submission = school.Host.Inspector.SubmittedPages(school.ParentA.StudentId, worksheetId).Single(p => p.WorksheetIndex == 4).SubmissionId;
        var staff = await Api.Token(school.Staff);
        var data = JsonNode.Parse(members)!.AsObject();
        // With a real submission id added, the request is complete but for the bad member, so the
        // 40001 cannot come from a missing or unknown page.
        data["worksheet_file_id"] = submission;
        var reply = await Api.Staff(staff, "set_page_feedback", O(("data", data)));
        Assert.True(Int(reply["code"]) == 40001, $"{what}: {reply.ToJsonString()}");
        Assert.Null(Page(await VoiceClips.Read(Api, staff, true, assignId), 4)["feedback"]);
    }

    [Fact]
    public async Task Only_a_sound_ogg_opus_note_of_at_most_a_minute_is_taken_into_a_voice_slot()
    {
        var parent = await Api.Token(school.ParentB);
        var note = VoiceClips.Ogg(1, seed: 8);
        // The damage is done to a copy because note is used again below. Ogg pages carry a
        // checksum, so one changed byte near the end makes the note unsound while its length stays
        // the same.
        var broken = (byte[])note.Clone();
        broken[^2] ^= 0x55;
        // The text begins with OggS, the mark of an Ogg page, so a look at the first four bytes
        // would not be enough to refuse it. Opus allows at most 120 ms in a packet, and 63 frames
        // of 20 ms would be 1,260 ms. The notes of 62 and 60 seconds lie on either side of the
        // limit, and the accepted one shows that the refusals are not due to the slot or the way
        // of sending.
        var cases = new (string What, byte[] Body, HttpStatusCode Status)[]
        {
            ("a page picture", Uploads.PagePng(6), HttpStatusCode.UnsupportedMediaType),
            // Pages and headers in order, but each packet of audio claims 63 frames of 20 ms: not Opus.
            ("an Ogg file whose audio is not Opus", VoiceClips.Opening(1, [0xFF, 0xFF, 0x01, 0x02]), HttpStatusCode.UnsupportedMediaType),
            ("text", "OggS is not enough"u8.ToArray(), HttpStatusCode.UnsupportedMediaType),
            ("a damaged note", broken, HttpStatusCode.UnsupportedMediaType),
            ("a cut-off note", note[..(note.Length - 10)], HttpStatusCode.UnsupportedMediaType),
            ("a note of 62 seconds", VoiceClips.Ogg(62), HttpStatusCode.UnsupportedMediaType),
            ("a note of 60 seconds", VoiceClips.Ogg(60), HttpStatusCode.OK),
        };
        foreach (var (what, body, status) in cases)
        {
            // The slot is asked for with the body's own length, so a refusal is about the content
            // and not about a size that does not match.
            var entry = await VoiceClips.Entry(Api, parent, false, body.Length);
            Assert.EndsWith(".ogg", entry["data"]!["file_name"]!.GetValue<string>());
            Assert.True(status == await Uploads.Put(Api, entry["data"]!["url"]!.GetValue<string>(), body), what);
        }
        // A page's slot takes no voice note, and a voice slot is no larger than a note may be.
        var page = await Uploads.Entry(Api, parent, note.Length);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, await Uploads.Put(Api, page["data"]!["url"]!.GetValue<string>(), note));
        // 262,145 is one byte over 256 KiB, and it is refused when the slot is asked for, before
        // any of the note is sent.
        IsFailure(await VoiceClips.Entry(Api, parent, false, 262_145), 40001);
    }
}

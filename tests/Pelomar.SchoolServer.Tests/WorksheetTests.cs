/*
 * Plays staff and parent app requests against a running demo school and checks the JSON replies,
 * the files behind the returned URLs and the server's own records. A test signs in for a token,
 * sends an action through the API client, and reads the reply with the static Reply helpers.
 * Inspector gives a second view of the server's state, so a write is checked in the store as well
 * as in the reply. One school is shared by the tests of the class, apart from the proxy test,
 * which starts its own. What one test assigns or marks as read therefore stays for the others, and
 * the tests that write keep to worksheets and levels whose state the others don't check.
 */
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Tests.Support;
using SkiaSharp;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>The catalogue, assignments and notices, and the demo images behind the download URLs.</summary>
public sealed class WorksheetTests(TestSchool school) : IClassFixture<TestSchool>
{
    private ApiClient Api => school.Api;

    /// <summary>
    /// The rows take each category from 1 to 5 once, paired with the levels 0, 3, 6, 1 and 2; they
    /// are samples, not every pairing.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(3, 6)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    public async Task Every_category_and_level_lists_five_units(int type, int level)
    {
        var token = await Api.Token(school.Staff);
        var list = List(await Api.Staff(token, "get_worksheet_list", O(("data", O(("type", type), ("level", level), ("class_id", 0))))));
        // The sequences are compared in order, so a missing, extra or unsorted unit fails here,
        // before the loop looks at single entries.
        Assert.Equal([1, 2, 3, 4, 5], list.Select(w => Int(w!["unit"])));
        foreach (var w in list)
        {
            Assert.Equal(level, Int(w!["level"]));
            Assert.InRange(Int(w["pages"]), 3, 5);
            Assert.InRange(Int(w["stickers"]), 1, 6);
            Assert.True(Int(w["version"]) >= 1);
        }
    }

    [Fact]
    public async Task A_parent_sees_assignment_marks_and_new_badges_of_their_child()
    {
        var token = await Api.Token(school.ParentA);
        // The request's type is the category: type 3 asks for the entries that other replies give
        // with category_id 3.
        var math = List(await Api.Parent(token, "get_worksheet_list",
            O(("data", O(("type", 3), ("level", 1), ("student_id", school.ParentA.StudentId))))));
        var unit1 = math.Single(w => Int(w!["unit"]) == 1)!;
        Assert.NotEqual(0, Int(unit1["assign_id"]));
        var files = Assert.IsType<JsonArray>(unit1["file_list"]);
        // The checks below index files by position, so this order has to hold first: files[0] is
        // page 1 and files[2] is page 3.
        Assert.Equal([1, 2, 3], files.Select(f => Int(f!["worksheet_index"])));
        Assert.Equal(4, Int(files[0]!["mark"]));
        // A null mark means handed in but not marked yet; the entry itself is still listed.
        Assert.Null(files[2]!["mark"]);
        Assert.All(files, f => Assert.True(Int(f!["remote_file_id"]) > 0));
        // The JSON indexer gives null both for a missing key and for a null value, so only
        // ContainsKey can show that the key is left out altogether.
        Assert.False(math.Single(w => Int(w!["unit"]) == 2)!.AsObject().ContainsKey("file_list"));

        var news = List(await Api.Parent(token, "get_new_worksheets", O(("id", school.ParentA.StudentId))));
        // The badge has to be there before it is cleared below, or the later DoesNotContain would
        // pass without proving anything.
        Assert.Contains(news, n => Int(n!["category_id"]) == 1 && Int(n["level"]) == 3);
        var theme = List(await Api.Parent(token, "get_worksheet_list", O(("data", O(("type", 1), ("level", 3), ("student_id", school.ParentA.StudentId))))));
        Assert.True(theme.Single(w => Int(w!["unit"]) == 1)!["is_new"]!.GetValue<bool>());

        // This clears the category 1, level 3 notices in the shared school for good, so a check
        // that needs them unread must come before this call.
        await Api.Parent(token, "set_new_worksheets_as_read", O(("data", O(("category_id", 1), ("level", 3), ("student_id", school.ParentA.StudentId)))));
        news = List(await Api.Parent(token, "get_new_worksheets", O(("id", school.ParentA.StudentId))));
        Assert.DoesNotContain(news, n => Int(n!["category_id"]) == 1 && Int(n["level"]) == 3);
    }

    [Fact]
    public async Task The_new_shelf_lists_worksheets_with_unread_notices_at_the_level()
    {
        var token = await Api.Token(school.ParentB);
        // Type 6 is not a category of its own: the entry it returns belongs to category 4, so this
        // list is picked by unread notice and level.
        var shelf = List(await Api.Parent(token, "get_worksheet_list", O(("data", O(("type", 6), ("level", 1), ("student_id", school.ParentB.StudentId))))));
        // Exactly one entry is expected, so a test that gives this child another level 1 notice
        // would break this one. The assigning tests here use level 2.
        var steam = Assert.Single(shelf)!;
        Assert.Equal((4, 2), (Int(steam["category_id"]), Int(steam["unit"])));
        Assert.True(steam["is_new"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Assigning_files_the_worksheet_for_every_pupil_and_notifies_parents()
    {
        var staff = await Api.Token(school.Staff);
        var demo = school.Host.Demo!;
        // The arguments are category, level and unit, so this is category 5, level 2, unit 4,
        // matching type 5 and level 2 in the list requests below.
        var worksheet = school.Host.Inspector.FindWorksheetId(5, 2, 4);
        var cls = demo.Classes[0];
        var before = List(await Api.Staff(staff, "get_worksheet_list", O(("data", O(("type", 5), ("level", 2), ("class_id", cls.Id))))));
        // Proves the starting state. Another test that assigns this worksheet to the same class in
        // the shared school would make this line fail.
        Assert.False(before.Single(w => Int(w!["id"]) == worksheet)!["assigned"]!.GetValue<bool>());

        var reply = await Api.Staff(staff, "assign_worksheet", O(("data", O(("class_id", cls.Id), ("worksheet_id", worksheet)))));
        Assert.Equal("20100", CodeText(reply));
        Assert.True(school.Host.Inspector.IsAssigned(worksheet, cls.Id));
        // Assigning the same worksheet to the same class again gives the same success code, so a
        // repeated request is not an error.
        Assert.Equal("20100", CodeText(await Api.Staff(staff, "assign_worksheet", O(("data", O(("class_id", cls.Id), ("worksheet_id", worksheet)))))));

        var after = List(await Api.Staff(staff, "get_worksheet_list", O(("data", O(("type", 5), ("level", 2), ("class_id", cls.Id))))));
        Assert.True(after.Single(w => Int(w!["id"]) == worksheet)!["assigned"]!.GetValue<bool>());
        Assert.Contains(worksheet, school.Host.Inspector.UnreadNotices(cls.PupilIds[0]));
        // Each pupil is looked up by their own assignment id, with 0 standing for none. Index 11
        // needs a class of at least twelve pupils.
        Assert.NotEqual(0, school.Host.Inspector.StudentAssignmentId(cls.PupilIds[11], worksheet));
        // The last check goes through the family's own app, and holds only while ParentA's child
        // is a pupil of the first demo class.
        var parent = await Api.Token(school.ParentA);
        Assert.Contains(List(await Api.Parent(parent, "get_new_worksheets", O(("id", school.ParentA.StudentId)))),
            n => Int(n!["worksheet_id"]) == worksheet);
    }

    [Fact]
    public async Task Assigning_to_chosen_pupils_with_a_due_day_reaches_only_their_families_and_is_taken_back_while_nothing_is_handed_in()
    {
        var staff = await Api.Token(school.Staff);
        var demo = school.Host.Demo!;
        var worksheet = school.Host.Inspector.FindWorksheetId(2, 2, 5);
        var cls = demo.Classes.First(c => c.PupilIds.Contains(school.ParentA.StudentId));
        // ParentA's child and two classmates, sorted by id because the stored pupils are compared
        // with this array in order further down.
        var chosen = new[] { school.ParentA.StudentId }.Concat(cls.PupilIds.Where(p => p != school.ParentA.StudentId).Take(2)).Order().ToArray();
        // The day is counted from the school's clock, not the machine's, and in local time. At
        // 23:30 UTC on the 10th in a UTC+8 zone it is already the 11th, so the due day is the
        // 14th.
        var due = DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(school.Clock.GetUtcNow(), TimeZoneInfo.Local).DateTime).AddDays(3).ToString("yyyy-MM-dd");
        // Builds the request for the fixed class and worksheet, so the calls differ only in day
        // and pupils. Each id is cast because JsonArray takes an array of nodes, not of ints.
        JsonObject Assign(string? day, params int[] pupils) => O(("data", O(("class_id", cls.Id), ("worksheet_id", worksheet),
            ("student_ids", new JsonArray(pupils.Select(p => (JsonNode)p).ToArray())), ("due_date", day))));

        // The refused request goes first: a due day in the past must leave nothing behind, which
        // can only be seen while the worksheet is still unassigned.
        IsFailure(await Api.Staff(staff, "assign_worksheet_to_students", Assign("2001-01-01", chosen)), 40001);
        Assert.False(school.Host.Inspector.IsAssigned(worksheet, cls.Id));
        Assert.Equal("20100", CodeText(await Api.Staff(staff, "assign_worksheet_to_students", Assign(due, chosen))));
        var (given, dueDay) = school.Host.Inspector.AssignmentOf(worksheet, cls.Id);
        Assert.Equal(chosen, given);
        Assert.Equal(due, dueDay);
        // Comparing the two Contains results checks both directions: a chosen pupil must have the
        // notice, and a classmate who was not chosen must not.
        foreach (var p in cls.PupilIds)
            Assert.Equal(chosen.Contains(p), school.Host.Inspector.UnreadNotices(p).Contains(worksheet));

        // The family sees it with its due day; the teacher may take it back while nothing is handed in.
        var parent = await Api.Token(school.ParentA);
        var entry = List(await Api.Parent(parent, "get_worksheet_list", O(("data", O(("type", 2), ("level", 2), ("student_id", school.ParentA.StudentId))))))
            .Single(w => Int(w!["id"]) == worksheet)!;
        Assert.Equal((true, due), (entry["assigned"]!.GetValue<bool>(), (string?)entry["due_date"]));
        var listed = List(await Api.Staff(staff, "get_worksheet_list", O(("data", O(("type", 2), ("level", 2), ("class_id", cls.Id))))))
            .Single(w => Int(w!["id"]) == worksheet)!;
        Assert.Equal((due, true), ((string?)listed["due_date"], listed["can_withdraw"]!.GetValue<bool>()));
        // Taking back answers 20101, where assigning answers 20100.
        Assert.Equal("20101", CodeText(await Api.Staff(staff, "withdraw_worksheet_assignment", O(("data", O(("class_id", cls.Id), ("worksheet_id", worksheet)))))));
        Assert.False(school.Host.Inspector.IsAssigned(worksheet, cls.Id));
        // Withdrawing removes the unread notices too, so no family keeps a badge for a worksheet
        // it no longer has.
        Assert.All(cls.PupilIds, p => Assert.DoesNotContain(worksheet, school.Host.Inspector.UnreadNotices(p)));

        // Once a page is handed in, the assignment stays.
        var handedIn = school.Host.Inspector.FindWorksheetId(3, 1, 1);
        var math = List(await Api.Staff(staff, "get_worksheet_list", O(("data", O(("type", 3), ("level", 1), ("class_id", cls.Id))))))
            .Single(w => Int(w!["id"]) == handedIn)!;
        Assert.False(math["can_withdraw"]!.GetValue<bool>());
        // The list's can_withdraw flag and the action must agree: the flag is false, and asking
        // anyway is refused with 40900 and changes nothing.
        IsFailure(await Api.Staff(staff, "withdraw_worksheet_assignment", O(("data", O(("class_id", cls.Id), ("worksheet_id", handedIn))))), 40900);
        Assert.True(school.Host.Inspector.IsAssigned(handedIn, cls.Id));
    }

    [Fact]
    public async Task The_student_list_of_a_worksheet_names_those_who_handed_in()
    {
        var staff = await Api.Token(school.Staff);
        var a = school.Host.Demo!.Assignments[0];
        var students = List(await Api.Staff(staff, "get_worksheet_student_list", O(("data", O(("class_id", a.ClassId), ("worksheet_id", a.WorksheetId))))));
        // The three pupils come from the demo data; no test in this class hands in a page, so the
        // count holds in any test order.
        Assert.Equal(3, students.Count);
        Assert.All(students, s => Assert.NotEqual(0, Int(s!["worksheet_assign_id"])));
        var first = students[0]!;
        // The worksheet_assign_id of a listed pupil is the id that this action expects; it stands
        // for one pupil's copy, not the class's assignment.
        var pages = List(await Api.Staff(staff, "get_student_submited_worksheet_list", O(("id", Int(first["worksheet_assign_id"])))));
        Assert.Equal(3, pages.Count);
        // An assignment that nobody has handed in gives an empty list, not a failure.
        var none = school.Host.Demo.Assignments[1];
        Assert.Empty(List(await Api.Staff(staff, "get_worksheet_student_list", O(("data", O(("class_id", none.ClassId), ("worksheet_id", none.WorksheetId)))))));
    }

    /// <summary>
    /// Page 1 is expected without the marker and page 3 with it, which are the two sides of the
    /// page &gt;= 3 check at the end.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 3)]
    [InlineData(1, 3)]
    public async Task Level_3_unit_1_pages_carry_the_ear_marker_from_page_3_on(int category, int page)
    {
        var token = await Api.Token(school.ParentA);
        var worksheet = school.Host.Inspector.FindWorksheetId(category, 3, 1);
        var urls = List(await Api.Parent(token, "get_worksheet_app_file_download_entries", O(("data", O(("file_type", 1), ("worksheet_id", worksheet))))));
        // Pages count from 1 and the URL list from 0, so page 3 is urls[2].
        using var bitmap = SKBitmap.Decode(await Api.Http.GetByteArrayAsync(urls[page - 1]!.GetValue<string>()));
        // The size is checked first because the pixel rows below are worked out from a height of
        // 980.
        Assert.Equal((1520, 980), (bitmap.Width, bitmap.Height));
        // The worksheet screen reads these two pixels counting from the bottom-left corner.
        var blue = bitmap.GetPixel(88, 979 - 943);
        var white = bitmap.GetPixel(119, 979 - 938);
        // Both pixels must match exactly, alpha included. An unmarked page needs only one of them
        // to differ.
        var marked = blue == new SKColor(75, 152, 229, 255) && white == new SKColor(255, 255, 255, 255);
        Assert.Equal(page >= 3, marked);
    }

    [Fact]
    public async Task Page_and_sticker_entries_match_the_counts_and_serve_png()
    {
        var token = await Api.Token(school.Staff);
        var entry = List(await Api.Staff(token, "get_worksheet_list", O(("data", O(("type", 4), ("level", 5), ("class_id", 0))))))[2]!;
        // File type 1 stands for pages and 2 for stickers; the same action serves both, and each
        // count must equal the number in the catalogue entry.
        foreach (var (fileType, count) in new[] { (1, Int(entry["pages"])), (2, Int(entry["stickers"])) })
        {
            var urls = List(await Api.Staff(token, "get_worksheet_app_file_download_entries", O(("data", O(("file_type", fileType), ("worksheet_id", Int(entry["id"])))))));
            Assert.Equal(count, urls.Count);
            // Fetching the last URL shows that the list is served to its end, not only at its
            // start.
            var bytes = await Api.Http.GetByteArrayAsync(urls[^1]!.GetValue<string>());
            // Decode returns null for bytes it can't read as an image, which the next line turns
            // into a failure.
            using var image = SKBitmap.Decode(bytes);
            Assert.NotNull(image);
            // A sticker's corner must be fully transparent, so that it can lie on a page without a
            // visible box around it.
            if (fileType == 2) Assert.Equal(0, image.GetPixel(0, 0).Alpha);
        }
    }

    [Fact]
    public async Task Projects_list_for_their_classes_with_jpeg_photos()
    {
        var staff = await Api.Token(school.Staff);
        Assert.Equal(2, List(await Api.Staff(staff, "get_experiential_project_list")).Count);
        var parent = await Api.Token(school.ParentB);
        var projects = List(await Api.Parent(parent, "get_experiential_project_list"));
        // Staff see both projects but this family only one, so the list depends on the caller.
        var project = Assert.Single(projects)!;
        var urls = List(await Api.Parent(parent, "get_experiential_project_download_entries", O(("id", Int(project["id"])))));
        Assert.Equal(Int(project["pages"]), urls.Count);
        var photo = await Api.Http.GetByteArrayAsync(urls[0]!.GetValue<string>());
        // JPEG data starts with the bytes FF D8.
        Assert.Equal([0xFF, 0xD8], photo[..2]);
        // Single works here because there are two demo projects, which leaves exactly one that
        // this family is not shown; asking for it by id must be refused with 40302.
        var other = school.Host.Demo!.ProjectIds.Single(id => id != Int(project["id"]));
        IsFailure(await Api.Parent(parent, "get_experiential_project_download_entries", O(("id", other))), 40302);
    }

    [Fact]
    public async Task Portrait_entries_hand_out_a_url_until_the_caller_holds_the_file()
    {
        var staff = await Api.Token(school.Staff);
        var pupil = school.Host.Demo!.Classes[0].PupilIds[3];
        // A remote_file_id of 0 says that the caller holds no portrait yet, so a URL and the
        // file's id come back.
        var entry = await Api.Staff(staff, "get_portrait_entry", O(("data", O(("user_id", pupil), ("user_type_id", 6), ("remote_file_id", 0)))));
        var data = Assert.IsType<JsonObject>(entry["data"]);
        var jpeg = await Api.Http.GetByteArrayAsync(data["data"]!.GetValue<string>());
        Assert.Equal([0xFF, 0xD8], jpeg[..2]);
        // Sending back the id just received says that the caller has this file: the reply is then
        // 20073 with no data member, and nothing needs downloading.
        var again = await Api.Staff(staff, "get_portrait_entry", O(("data", O(("user_id", pupil), ("user_type_id", 6), ("remote_file_id", Int(data["id"]))))));
        Assert.Equal("20073", CodeText(again));
        Assert.False(again.ContainsKey("data"));
    }

    [Fact]
    public async Task Each_demo_page_lists_the_instruction_it_prints()
    {
        var token = await Api.Token(school.Staff);
        var list = List(await Api.Staff(token, "get_worksheet_list", O(("data", O(("type", 3), ("level", 1), ("class_id", 0))))));
        var unit1 = list.Single(w => Int(w!["unit"]) == 1)!;
        var said = Assert.IsType<JsonArray>(unit1["instructions"]);
        // There is one instruction for each page, so said[0] belongs to page 1 and said[1] to page
        // 2.
        Assert.Equal(Int(unit1["pages"]), said.Count);
        // Odd pages count and circle; even pages colour that many stars.
        Assert.Equal("COUNT, THEN CIRCLE THE NUMBER", said[0]!.GetValue<string>());
        // Only the start and end of the text are fixed, since the number of stars between them is
        // left open.
        Assert.StartsWith("COLOUR ", said[1]!.GetValue<string>());
        Assert.EndsWith(" STARS", said[1]!.GetValue<string>());
    }

    [Fact]
    public async Task A_family_lists_its_childs_handed_in_pages_newest_first_and_fetches_its_portrait()
    {
        var token = await Api.Token(school.ParentA);
        var child = school.ParentA.StudentId;
        var pages = List(await Api.Parent(token, "get_child_handed_in_pages", O(("id", child))));
        // Amy's Math Level 1 Unit 1: page 1 Excellent, page 2 to re-do, page 3 not marked yet.
        var math = school.Host.Demo!.Assignments[0].WorksheetId;
        // ToDictionary throws on a repeated key, so a page listed twice for this worksheet fails
        // the test here.
        var mine = pages.Where(p => Int(p!["worksheet_id"]) == math).ToDictionary(p => Int(p!["worksheet_index"]));
        Assert.Equal(4, Int(mine[1]!["mark"]));
        Assert.Equal(1, Int(mine[2]!["mark"]));
        Assert.Null(mine[3]!["mark"]);
        Assert.Equal(3, Int(mine[1]!["category_id"]));
        Assert.Equal((1, 1), (Int(mine[1]!["level"]), Int(mine[1]!["unit"])));
        var times = pages.Select(p => p!["submitted_at"]!.GetValue<long>()).ToArray();
        // Sorting the times again and comparing proves newest first; pages with equal times may
        // stand in either order.
        Assert.Equal(times.OrderDescending(), times);
        Assert.Equal(school.Host.Inspector.SubmittedPages(child, math).Count, mine.Count);
        var png = await Api.Http.GetByteArrayAsync(mine[1]!["url"]!.GetValue<string>());
        // These are the first four bytes of the PNG signature.
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], png[..4]);

        // Here the child's id stands beside data, while the staff request for a portrait puts
        // user_id inside it.
        var entry = await Api.Parent(token, "get_child_portrait_entry", O(("id", child), ("data", O(("remote_file_id", 0)))));
        var data = Assert.IsType<JsonObject>(entry["data"]);
        var jpeg = await Api.Http.GetByteArrayAsync(data["data"]!.GetValue<string>());
        Assert.Equal([0xFF, 0xD8], jpeg[..2]);
        var again = await Api.Parent(token, "get_child_portrait_entry", O(("id", child), ("data", O(("remote_file_id", Int(data["id"]))))));
        Assert.Equal("20073", CodeText(again));
    }

    [Fact]
    public async Task Behind_a_proxy_file_urls_use_the_public_address()
    {
        // The public address is a start-up option, so this needs a school of its own. It is not a
        // fixture here, so the test itself has to call InitializeAsync and DisposeAsync.
        var proxied = new TestSchool { Configure = o => o with { PublicUrl = new Uri("https://school.example/") } };
        await proxied.InitializeAsync();
        try
        {
            var token = await proxied.Api.Token(proxied.Staff);
            var urls = List(await proxied.Api.Staff(token, "get_worksheet_app_file_download_entries", O(("data", O(("file_type", 1), ("worksheet_id", 1))))));
            Assert.All(urls, u => Assert.StartsWith("https://school.example/files/", u!.GetValue<string>()));
            // The public host name does not lead to the test server, so only the front of the URL
            // is swapped for the server's own address; the rest stays as issued and must still
            // fetch the file.
            var local = urls[0]!.GetValue<string>().Replace("https://school.example/", new Uri(proxied.Host.BaseUrl, "/").ToString());
            Assert.NotEmpty(await proxied.Api.Http.GetByteArrayAsync(local));
        }
        finally
        {
            await proxied.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_parent_learns_the_child_level_limit()
    {
        var token = await Api.Token(school.ParentB);
        // The limit is the data value itself, not a member of an object.
        Assert.Equal(4, Int((await Api.Parent(token, "get_child_max_level", O(("id", school.ParentB.StudentId))))["data"]));
        // Level 5 is the first above the limit of 4, and the list refuses it with 40302 instead of
        // coming back empty.
        IsFailure(await Api.Parent(token, "get_worksheet_list", O(("data", O(("type", 1), ("level", 5), ("student_id", school.ParentB.StudentId))))), 40302);
    }
}

using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using Pelomar.Screens;
using Pelomar.Tests.Support;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>The upload outbox against the real school server: pages survive a server outage and an app restart and arrive once.</summary>
public sealed class OutboxTests : IClassFixture<SchoolServerFixture>
{
    private readonly SchoolServerFixture school;

    public OutboxTests(SchoolServerFixture school) => this.school = school;

    /// <summary>
    /// Reads the entries from disk rather than from the outbox, so it shows what a restart would
    /// find. A missing folder gives an empty array, and the pattern leaves out the png files and
    /// those renamed to .json.broken.
    /// </summary>
    private static JObject[] EntryFiles(string dataDir) =>
        Directory.Exists(Path.Combine(dataDir, "outbox"))
            ? Directory.GetFiles(Path.Combine(dataDir, "outbox"), "*.json").Select(f => JObject.Parse(File.ReadAllText(f))).ToArray()
            : [];

    [Fact]
    public void A_page_sent_while_the_server_goes_down_arrives_once_after_a_restart()
    {
        var wsId = school.Server.Inspector.FindWorksheetId(1, 3, 1);
        string dataDir;
        // The test names its own data folder because a second rig has to open the same one later.
        // The Guid keeps runs apart.
        using (var rig = new WorksheetScreenRig(school, dataDir: Path.Combine(Path.GetTempPath(), "pelomar-outbox-" + Guid.NewGuid().ToString("N"))))
        {
            dataDir = rig.App.DataDir;
            rig.SignIn(school.Parent);
            rig.OpenWorksheet(WS_TYPE.THEME, 3, 1);
            rig.Show();
            rig.Bar.onButton1Click();
            rig.Drag((300, 300), (400, 350));

            // The bytes go up, then the server stops before the upload is registered.
            rig.Http.BeforeSend = async key =>
            {
                // The IsRunning check makes the stop happen once; the retries come through here
                // too while the server is already down.
                if (key == "on_file_uploaded" && school.Server.IsRunning) await school.Server.StopAsync();
            };
            rig.Bar.onMenuButtonClick(); // leaving hands the page to the outbox, whose upload fails
            rig.App.RunUntil(() => rig.App.Host.CurrentScreenName == "WorksheetCategoryScene", 30, "the screen was left");
            // No file yet gives null, and null >= 1 is false, so the wait simply goes on until the
            // first failed attempt has been written down.
            rig.App.RunUntil(() => EntryFiles(dataDir).SingleOrDefault()?["attempts"]?.Value<int>() >= 1, 30, "the first attempt failed");
            var entry = Assert.Single(EntryFiles(dataDir));
            Assert.Equal("pending", (string?)entry["state"]);
            Assert.Equal(JTokenType.String, entry["file_name"]!.Type); // the PUT is not repeated
            // The access token must not end up in the stored entry, so the file is searched as
            // plain text.
            Assert.DoesNotContain(UserService.Instance!.access_token, File.ReadAllText(Directory.GetFiles(Path.Combine(dataDir, "outbox"), "*.json")[0]));

            // Retries back off, capped, while the server is away.
            rig.App.RunUntil(() => (int)EntryFiles(dataDir)[0]["attempts"]! >= 4, 30, "several retries");
            var e = EntryFiles(dataDir)[0];
            // After four failures the next attempt is due at most 400 ms from now, which shows the
            // cap. The lower bound allows a due time that passed up to a second ago.
            Assert.InRange((long)e["next_attempt_ms"]! - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), -1000, 400);
            Assert.Equal(1, UploadOutbox.Instance!.PendingCount());

            // Back on the worksheet screen, a small mark tells that a page waits to be sent.
            rig.Show();
            var mark = rig.Screen.Owner.Find("OutboxStatus")!.GetComponent<Label>()!;
            // A retry may be running at this very moment, so either text is right.
            Assert.Contains(mark.Text, new[] { OutboxStatusMark.WAITING, OutboxStatusMark.SENDING });
        }

        school.Server.StartAgainAsync().GetAwaiter().GetResult();
        using (var again = new WorksheetScreenRig(school, dataDir: dataDir))
        {
            Assert.NotNull(UploadOutbox.Instance); // created at start; the restored session sets it going
            Assert.True(again.Call<bool>(cb => again.Users.loadUserData(cb)));
            again.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 30, "the page was filed");
            Assert.Empty(EntryFiles(dataDir));
            // The restarted app asks for no new upload entry: it resumes from the stored file
            // name, at the step that failed.
            Assert.Equal(0, again.Http.Count("get_worksheet_file_upload_entry"));
            var filed = Assert.Single(school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId));
            Assert.Equal(1, filed.WorksheetIndex);

            // The teacher sees the page.
            again.SignIn(school.Staff);
            var assign = school.Server.Inspector.StudentAssignmentId(school.Parent.StudentId, wsId);
            Assert.True(again.Call<bool>(cb => again.Ws.loadStudentWorksheetList(assign, cb)));
            var listed = Assert.Single(again.Ws.student_worksheet_list!);
            Assert.Equal(1, (int)listed["worksheet_index"]!);
            // Downloading and decoding the picture proves that the stored bytes survived, not only
            // that the page was registered.
            var bytes = again.Call<byte[]?>(cb => again.Ws.loadStudentWorksheet((int)listed["remote_file_id"]!, cb));
            Assert.NotNull(ImageCodec.Decode(bytes));
        }
        // The folder was chosen by the test, so the test removes it. A failed delete is ignored,
        // as it says nothing about the outbox.
        try { Directory.Delete(dataDir, true); } catch { /* temp */ }
    }

    [Fact]
    public void A_page_left_behind_while_the_server_is_down_goes_out_after_the_screen_has_gone()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(WS_TYPE.ALPHABET, 0, 1);
        rig.Show();
        rig.Bar.onButton1Click();
        rig.Drag((800, 300), (900, 320));
        // This time the server stops at the very first step, so nothing of the page has been sent
        // when the screen closes.
        rig.Http.BeforeSend = async key =>
        {
            if (key == "get_worksheet_file_upload_entry" && school.Server.IsRunning) await school.Server.StopAsync();
        };
        rig.Forward(); // the upload goes on in the background, and fails
        rig.Bar.onMenuButtonClick();
        rig.App.RunUntil(() => rig.App.Host.CurrentScreenName == "WorksheetCategoryScene", 20, "the screen was left");
        rig.App.RunUntil(() => UploadOutbox.Instance!.Entries.Single().attempts >= 1, 20, "the first attempt failed");
        // The hook has to go before the restart; otherwise the next attempt would find the server
        // running and stop it again.
        rig.Http.BeforeSend = null;
        school.Server.StartAgainAsync().GetAwaiter().GetResult();
        rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 20, "the page went out without the worksheet screen");
        // Type 2, level 0, unit 1 is the worksheet opened above as WS_TYPE.ALPHABET.
        var wsId = school.Server.Inspector.FindWorksheetId(2, 0, 1);
        Assert.Equal(1, Assert.Single(school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId)).WorksheetIndex);
    }

    [Fact]
    public void A_refused_page_is_kept_logged_once_and_not_sent_again()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(WS_TYPE.THEME, 3, 1);
        // The school refuses a page handed in on another child's assignment.
        var other = school.Server.Inspector.Pupils().First(p => p.ClassId == school.Parent.ClassId && p.Id != school.Parent.StudentId);
        var forged = school.Server.Inspector.StudentAssignmentId(other.Id, school.Server.Inspector.FindWorksheetId(1, 3, 1));
        rig.Ws.selected_worksheet_assign_id = forged;
        rig.Show();
        rig.Bar.onButton1Click();
        rig.Drag((500, 500), (520, 520));
        rig.Forward();
        rig.App.RunUntil(() => EntryFiles(rig.App.DataDir).Any(e => (string?)e["state"] == "refused"), 20, "the refusal");
        // The page says so, with the school's reason.
        var reason = (string?)EntryFiles(rig.App.DataDir).Single()["reason"];
        Assert.False(string.IsNullOrEmpty(reason));
        // The entry is written refused before the screen hears of it and shows the banner.
        rig.App.RunUntil(() => rig.ToastText == PageSubmission.NotTaken(1, reason), 10, "the page said it was not taken");
        var sent = rig.Http.Count("complete_uploaded_worksheet_file_info");
        var deadline = DateTime.UtcNow.AddSeconds(1.5);
        rig.App.RunUntil(() => DateTime.UtcNow > deadline, 5);
        Assert.Equal(sent, rig.Http.Count("complete_uploaded_worksheet_file_info"));
        Assert.Single(rig.App.Logs.Lines, l => l.Message.Contains("The server refused page 1"));
        Assert.Equal(0, UploadOutbox.Instance!.PendingCount());
        Assert.Equal(OutboxStatusMark.UNSENDABLE, rig.Screen.Owner.Find("OutboxStatus")!.GetComponent<Label>()!.Text);
        Assert.False((bool)rig.Screen.worksheet_obj["worksheet_list"]!["1"]!["uploaded"]!);

        // So does the worksheet's row in the list.
        var row = WorksheetSelectItemTemplate.Create().Instantiate(rig.Screen.Owner).GetComponent<WorksheetSelectItemController>()!;
        row.init("Theme", "Level 3", "Unit 1", 1, 1, 1, 4, 4, Color32.White, false, true, false, forged, null);
        var problem = row.Owner.Find("Problem")!;
        Assert.True(problem.ActiveSelf);
        Assert.Contains(reason!, problem.GetComponentInChildren<Label>()!.Text);

        // And the page itself, whenever it is shown again.
        rig.Back();
        Assert.Equal(PageSubmission.NotTaken(1, reason), rig.ToastText);
    }

    [Fact]
    public void A_banner_told_while_the_page_changes_outlasts_the_change()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(WS_TYPE.THEME, 4, 2); // a worksheet of its own
        rig.Show();
        rig.Bar.onButton1Click();
        rig.Drag((500, 500), (520, 520));
        // The change begins; the page left is being copied off the main thread.
        rig.Bar.onArrowButtonClick(false);
        Assert.Equal("Processing...", rig.ToastText);
        // Meanwhile the school answers about a page (as a refusal of the page just left does).
        ToastMessageTool.Instance!.showErr(rig.Screen.canvas!, PageSubmission.NotTaken(1, "told meanwhile"));
        rig.WaitIdle();
        Assert.Equal((PageSubmission.NotTaken(1, "told meanwhile"), 2), (rig.ToastText, rig.Screen.current_worksheet_index));
    }

    [Fact]
    public void Pages_of_a_worksheet_the_child_was_not_given_go_as_assignment_0_and_stay_on_the_device_when_the_school_does_not_file_them()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(WS_TYPE.STEAM, 5, 5); // not assigned to the child's class
        Assert.Equal(0, rig.Ws.selected_worksheet_assign_id);
        rig.Show();
        var mark = rig.Screen.Owner.Find("OutboxStatus")!.GetComponent<Label>()!;
        rig.App.RunFrames(2);
        Assert.Equal(OutboxStatusMark.NOT_SENT, mark.Text);
        rig.Bar.onButton1Click();
        rig.Drag((500, 500), (520, 520));
        rig.Forward();

        // The page goes to the school as the hand-in of assignment 0; this school does not file such
        // pages, so the outbox lets it go without calling it a problem, and the device keeps it.
        rig.App.RunUntil(() => rig.App.Logs.Lines.Any(l => l.Message.Contains("does not file page 1")), 20, "the school answered the hand-in");
        var filing = Assert.Single(rig.Http.Sent("complete_uploaded_worksheet_file_info"));
        Assert.Equal(0, (int)filing["data"]!["assign_id"]!);
        Assert.Equal(1, (int)filing["data"]!["file_index"]!);
        Assert.Empty(UploadOutbox.Instance!.Entries);
        Assert.Equal(OutboxStatusMark.NOT_SENT, mark.Text);
        Assert.Null(rig.ToastText);
        rig.Back();
        Assert.Equal(255, rig.Top.drawable_texture!.GetPixel(510, 510).A);

        // The next visit of the worksheet shows the drawing again.
        rig.Bar.onMenuButtonClick();
        rig.App.RunUntil(() => rig.App.Host.CurrentScreenName == "WorksheetCategoryScene", 30, "the screen was left");
        rig.OpenWorksheet(WS_TYPE.STEAM, 5, 5);
        rig.Show();
        Assert.Equal(255, rig.Top.drawable_texture!.GetPixel(510, 510).A);
        Assert.Equal(0, rig.Top.drawable_texture!.GetPixel(900, 200).A);
    }

    /// <summary>
    /// Fetches the picture the school holds for one page. It fails unless exactly one hand-in
    /// exists for that page, so its callers also check that nothing was filed twice.
    /// </summary>
    private static Texture2D FiledPage(SchoolServerFixture school, int wsId, int page)
    {
        var filed = Assert.Single(school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId), p => p.WorksheetIndex == page);
        return ImageCodec.Decode(school.Server.Inspector.ReadFileAsync(filed.RemoteFileId).GetAwaiter().GetResult())!;
    }

    [Fact]
    public void Two_versions_of_a_page_go_in_order_and_the_school_ends_with_the_newer()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        var wsId = school.Server.Inspector.FindWorksheetId(3, 2, 2);
        school.Server.Inspector.AssignToClassOf(wsId, school.Parent.StudentId);
        rig.OpenWorksheet(WS_TYPE.MATH, 2, 2);
        // Guards the setup: with an id of 0 the pages would stay on the device and the waits below
        // would prove nothing.
        Assert.NotEqual(0, rig.Ws.selected_worksheet_assign_id);
        rig.Show();
        rig.Bar.onButton1Click();

        // Offline: two versions of page 1 wait; the newer one supersedes the older, which is never sent.
        school.Server.StopAsync().GetAwaiter().GetResult();
        rig.Drag((300, 300), (600, 300));
        rig.Forward();
        rig.Back();
        rig.Bar.onButton1Click();
        rig.Drag((300, 700), (600, 700));
        rig.Forward();
        // Two hand-overs leave one pending entry, since the newer version takes the older one's
        // place.
        Assert.Equal(1, UploadOutbox.Instance!.PendingCount());
        // Forgets the failed attempts made during the outage, so the next count covers only what
        // happens after the restart.
        rig.Http.Clear();
        school.Server.StartAgainAsync().GetAwaiter().GetResult();
        rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 30, "page 1 was filed");
        Assert.Equal(1, rig.Http.Count("get_worksheet_file_upload_entry"));
        var page1 = FiledPage(school, wsId, 1);
        Assert.Equal(new Color32(0, 0, 0, 255), page1.GetPixel(450, 700));
        // The newer version was drawn on top of the older one, so the first stroke, with its
        // middle at (450, 300), is there as well.
        Assert.Equal(new Color32(0, 0, 0, 255), page1.GetPixel(450, 300));

        // Online, with the older version's hand-in held up: the newer one waits for it and lands last.
        rig.Http.Clear();
        var held = 0;
        rig.Http.BeforeSend = async key =>
        {
            // The first hand-in makes the counter 1 and is held; the second makes it 2 and passes
            // at once.
            if (key != "complete_uploaded_worksheet_file_info" || Interlocked.Increment(ref held) != 1) return;
            // The hold ends after two seconds or as soon as a second hand-in is seen. If the newer
            // version were sent alongside, it would land first and the older one would overwrite
            // it.
            var until = DateTime.UtcNow.AddSeconds(2);
            while (DateTime.UtcNow < until && rig.Http.Count(key) < 2) await Task.Delay(20);
        };
        // The last Forward moved the screen on, so these strokes belong to page 2.
        rig.Bar.onButton1Click();
        rig.Drag((300, 300), (600, 300));
        rig.Forward();
        rig.Back();
        rig.Bar.onButton1Click();
        rig.Drag((300, 700), (600, 700));
        rig.Forward();
        rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 30, "page 2 was filed");
        var page2 = FiledPage(school, wsId, 2);
        // (450, 700) lies on the second stroke only, so black there means the newer version is the
        // one that stayed.
        Assert.Equal(new Color32(0, 0, 0, 255), page2.GetPixel(450, 700));
    }

    [Fact]
    public void Damaged_entries_are_never_sent_and_the_person_is_told()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        var folder = Path.Combine(rig.App.DataDir, "outbox");
        Directory.CreateDirectory(folder);
        // An entry's account is the user type, a colon and the student id. It has to match the
        // signed-in parent, or the entries would be left alone as another account's.
        var account = "5:" + school.Parent.StudentId;
        // A worksheet of its own, so no other test's hand-in turns its pages into marked ones.
        var wsId = school.Server.Inspector.FindWorksheetId(2, 1, 3);
        school.Server.Inspector.AssignToClassOf(wsId, school.Parent.StudentId);
        var assign = school.Server.Inspector.StudentAssignmentId(school.Parent.StudentId, wsId);
        var whole = ImageCodec.EncodePng(new Texture2D(1520, 980, TextureFormat.RGB24));
        // The ids map to pages by subtracting 100, so 101 is page 1. The third picture lacks its
        // last 12 bytes, the length of a PNG's closing IEND chunk, so it has all its image data
        // and is still incomplete.
        var pictures = new (long Id, byte[] Png)[]
        {
            (101, System.Text.Encoding.UTF8.GetBytes("this is not a picture")),
            (102, whole[..(whole.Length / 2)]),  // half written
            (103, whole[..^12]),                 // everything but its end
        };
        foreach (var (id, png) in pictures)
        {
            File.WriteAllBytes(Path.Combine(folder, id + ".png"), png);
            File.WriteAllText(Path.Combine(folder, id + ".json"), new JObject
            {
                ["id"] = id, ["account"] = account, ["assign_id"] = assign, ["page"] = (int)(id - 100), ["redo"] = false, ["state"] = "pending",
            }.ToString());
        }
        // Here the picture is whole and the entry is not, the reverse of the three above: without
        // a readable entry nobody knows which page it belongs to.
        File.WriteAllText(Path.Combine(folder, "104.json"), "{\"id\": 104, \"acc"); // a truncated entry
        File.WriteAllBytes(Path.Combine(folder, "104.png"), whole);

        rig.OpenWorksheet(WS_TYPE.ALPHABET, 1, 3);
        rig.Show();
        var mark = rig.Screen.Owner.Find("OutboxStatus")!.GetComponent<Label>()!;
        // The entries were written before the screen opened, so the outbox has to find the damage
        // itself when it reads them.
        rig.App.RunUntil(() => mark.Text == OutboxStatusMark.UNSENDABLE, 10, "the person is told a page could not be sent");
        // The page on show says so itself.
        rig.App.RunUntil(() => rig.ToastText == PageSubmission.NotTaken(1, "its picture is damaged"), 10, "page 1 says it was not sent");
        var deadline = DateTime.UtcNow.AddSeconds(1.5);
        rig.App.RunUntil(() => DateTime.UtcNow > deadline, 5);
        Assert.Equal(0, rig.Http.Count("get_worksheet_file_upload_entry"));
        Assert.Equal(0, rig.Http.Count("complete_uploaded_worksheet_file_info"));
        // EntryFiles parses what it finds, so this would throw if the truncated 104.json still had
        // its name; the outbox must have set it aside.
        Assert.All(EntryFiles(rig.App.DataDir), e => Assert.Equal("refused", (string?)e["state"]));
        Assert.Equal(OutboxStatusMark.UNSENDABLE, mark.Text);
        // Three damaged pictures plus the unreadable entry 104.
        Assert.Equal(4, UploadOutbox.Instance!.UnsendableCount());

        // Page 1 drawn again and filed: its damaged older version is answered and goes.
        rig.Bar.onButton1Click();
        rig.Drag((300, 300), (600, 300));
        rig.Forward();
        rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 20, "page 1 was filed");
        Assert.False(File.Exists(Path.Combine(folder, "101.json")));
        // 102, 103 and the set-aside 104 remain; a new version of page 1 settles only page 1.
        Assert.Equal(3, UploadOutbox.Instance!.UnsendableCount());
    }

    [Fact]
    public void With_a_data_folder_that_takes_no_files_the_page_is_sent_from_memory_and_stays_changed()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        var wsId = school.Server.Inspector.FindWorksheetId(4, 3, 3);
        school.Server.Inspector.AssignToClassOf(wsId, school.Parent.StudentId);
        rig.OpenWorksheet(WS_TYPE.STEAM, 3, 3);
        // Plain files where the outbox and the drawings' folders would go: nothing can be written there.
        File.WriteAllText(Path.Combine(rig.App.DataDir, "outbox"), "");
        File.WriteAllText(Path.Combine(rig.App.DataDir, "temp"), "");
        rig.Show();

        // With the server down the page cannot leave at once, so the test can see how it waits
        // without a file.
        school.Server.StopAsync().GetAwaiter().GetResult();
        try
        {
            rig.Bar.onButton1Click();
            rig.Drag((300, 300), (600, 300));
            rig.Forward();
            Assert.Equal(PageSubmission.NOT_STORED, rig.ToastText);
            Assert.Equal(1, UploadOutbox.Instance!.PendingCount());
            // The status label needs a frame to pick up the new state, unlike the toast checked
            // above.
            rig.App.RunFrames(1);
            Assert.Equal(OutboxStatusMark.NOT_STORED, rig.Screen.Owner.Find("OutboxStatus")!.GetComponent<Label>()!.Text);

            // Back on the page its drawing returns from memory and it still counts as changed.
            rig.Back();
            Assert.Equal(255, rig.Top.drawable_texture!.GetPixel(450, 300).A);
            // The page must still count as changed, or moving on again could skip handing it over.
            Assert.True(rig.Ws.is_touched);
            rig.Bar.onButton1Click();
            rig.Drag((300, 700), (600, 700));
            rig.Forward();
        }
        finally { school.Server.StartAgainAsync().GetAwaiter().GetResult(); }
        rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 30, "the page was sent from memory");
        var page = FiledPage(school, wsId, 1);
        // The second stroke was added during the outage, so finding it proves that the newer
        // version in memory was sent.
        Assert.Equal(new Color32(0, 0, 0, 255), page.GetPixel(450, 700));
        // The flag turns true once the page is filed, although no copy of it was ever written to
        // disk.
        Assert.True((bool)rig.Screen.worksheet_obj["worksheet_list"]!["1"]!["uploaded"]!);
    }

    [Fact]
    public void Leaving_the_worksheet_with_a_page_kept_in_memory_says_so_on_the_next_screen()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        var wsId = school.Server.Inspector.FindWorksheetId(4, 3, 2);
        school.Server.Inspector.AssignToClassOf(wsId, school.Parent.StudentId);
        rig.OpenWorksheet(WS_TYPE.STEAM, 3, 2);
        // A plain file with the folder's name makes it impossible to create the folder, which
        // works the same on different systems and needs no change of permissions.
        File.WriteAllText(Path.Combine(rig.App.DataDir, "outbox"), "");
        File.WriteAllText(Path.Combine(rig.App.DataDir, "temp"), "");
        rig.Show();
        rig.Bar.onButton1Click();
        rig.Drag((300, 300), (600, 300));
        rig.Bar.onMenuButtonClick();
        rig.App.RunUntil(() => rig.App.Host.CurrentScreenName == "WorksheetCategoryScene", 20, "the worksheet was left");
        // The message belongs to the screen that follows, so that screen gets two frames to show
        // it.
        rig.App.RunFrames(2);
        Assert.Equal(PageSubmission.NOT_STORED, rig.ToastText);
        // The worksheet screen is gone by now, so the page in memory has to be held by the outbox
        // itself.
        rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 30, "the page was sent from memory");
        Assert.Single(school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId));
    }

    [Fact]
    public void A_page_on_its_way_when_another_account_signs_in_waits_for_its_own()
    {
        using var rig = new WorksheetScreenRig(school);
        var other = school.Server.Inspector.Pupils().First(p => p.Id != school.Parent.StudentId);
        school.Server.Inspector.CreateParentAccount("sibling@example.test", "sibling-pass-1", other.Id);
        // A real login supplies a token the server accepts. With an invented one, the later steps
        // could stop for the wrong reason.
        var res = rig.Call<JObject>(cb => rig.Users.login("sibling@example.test", "sibling-pass-1", false, cb));
        Assert.True(rig.Users.isLoginSuccess(res));
        // Saved now because the next SignIn replaces both values.
        var (otherToken, otherStudent) = (rig.Users.access_token, rig.Users.student_id);

        rig.SignIn(school.Parent);
        var wsId = school.Server.Inspector.FindWorksheetId(5, 1, 4);
        school.Server.Inspector.AssignToClassOf(wsId, school.Parent.StudentId);
        rig.OpenWorksheet(WS_TYPE.CHINESE, 1, 4);
        rig.Show();
        // While the page's bytes go up, the other parent signs in on this device.
        var switched = false;
        // Swaps the account in the middle of the upload, just before the bytes go out. The flag
        // limits it to the first PUT, so signing back in later is not undone.
        rig.Http.BeforeSend = key =>
        {
            if (key == "PUT" && !switched)
            {
                switched = true;
                (rig.Users.access_token, rig.Users.student_id) = (otherToken, otherStudent);
            }
            return Task.CompletedTask;
        };
        rig.Bar.onButton1Click();
        rig.Drag((300, 300), (600, 300));
        rig.Forward();
        rig.App.RunUntil(() => switched, 20, "the bytes went up");
        var settle = DateTime.UtcNow.AddSeconds(1);
        rig.App.RunUntil(() => DateTime.UtcNow > settle, 5);
        // The bytes were sent, but the next step must not run under the other parent's session.
        // The second of waiting gives it time to do so wrongly.
        Assert.Equal(0, rig.Http.Count("on_file_uploaded"));
        var entry = Assert.Single(UploadOutbox.Instance!.Entries);
        // The entry waits and is not refused; the refusal text is passed along only to explain a
        // failure.
        Assert.True(entry.IsPending, entry.refusal);

        rig.SignIn(school.Parent); // back again: the page goes on from where it stopped
        rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 20, "the page was filed");
        Assert.Empty(UploadOutbox.Instance!.Entries);
        // One PUT in total, before and after the switch: the upload continues with the step that
        // follows the bytes.
        Assert.Equal(1, rig.Http.Count("PUT"));
        Assert.Single(school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId));
    }

    [Fact]
    public void Entries_belong_to_their_account_and_broken_ones_are_set_aside()
    {
        // No school server is used here; the checks concern the files on disk and the account
        // rules.
        using var app = new AppTestHost();
        var folder = Path.Combine(app.DataDir, "outbox");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "17.json"), "{not json");
        File.WriteAllBytes(Path.Combine(folder, "18.png"), [1, 2, 3]); // a picture whose entry was never written
        var users = UserService.Instance!;
        users.user_type_id = UT_PARENT;
        users.student_id = 7;
        users.access_token = "t";
        var outbox = UploadOutbox.Instance!;
        var entry = outbox.add([9, 9, 9], 5, 2, false)!;
        Assert.Equal("5:7", entry.account);
        // Only the new entry counts: the unreadable 17 is set aside and the lone picture 18 has no
        // entry at all.
        Assert.Equal(1, outbox.PendingCount());
        Assert.True(File.Exists(Path.Combine(folder, "17.json.broken")));
        // A picture without an entry cannot be matched to an account or page, so it is removed
        // instead of kept.
        Assert.False(File.Exists(Path.Combine(folder, "18.png")));
        Assert.True(File.Exists(Path.Combine(folder, entry.id + ".png")));

        users.student_id = 8; // another child's account does not see or send it
        Assert.Equal(0, outbox.PendingCount());
        users.user_type_id = UT_STAFF;
        // Staff do not hand in pages, so add gives null and callers have to be ready for that.
        Assert.Null(outbox.add([1], 5, 1, false));
    }

    [Fact]
    public void An_unreadable_entry_keeps_the_page_picture_beside_it()
    {
        using var app = new AppTestHost();
        var folder = Path.Combine(app.DataDir, "outbox");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "17.json"), "{not json");
        File.WriteAllBytes(Path.Combine(folder, "17.png"), [1, 2, 3]);
        // Asking for the entries makes the outbox deal with the folder, so the renamed files can
        // be checked right after.
        Assert.Empty(UploadOutbox.Instance!.Entries);
        Assert.True(File.Exists(Path.Combine(folder, "17.json.broken")));
        // The picture takes the same suffix as its entry. Left as 17.png it would look like one
        // without an entry, the kind the previous test sees deleted, and the child's drawing would
        // be lost.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(folder, "17.png.broken")));
    }
}

/*
 * Runs one long randomised test in two phases against a real school server and app rig. First,
 * parents draw and leave pages while a hook on outgoing upload requests sometimes stops the server
 * and the app is sometimes rebuilt on the same data folder; the bytes expected for each page are
 * kept in a dictionary and compared with what the server filed. Then a teacher marks about half
 * the hand-ins, repeating marks that could not be saved, and the stored marks are compared with
 * those chosen. The local functions and the hook share the current rig, the kill switch and the
 * counters, so sign-ins go through EnsureServer and a rebuilt rig must have its hook armed again.
 */
using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Drawing.Screen;
using Pelomar.SchoolServer;
using Xunit.Abstractions;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>
/// Many parents handing in pages, some redrawn, while the school server is killed and started
/// again and the app restarts at random moments; then a teacher marks on the worksheet screen, with the server killed
/// again. Every page's latest version must be filed exactly once and every chosen mark kept.
/// ./test.sh runs a small round; PELOMAR_SOAK_PAGES=200 runs the full one (see README.md).
/// </summary>
[Trait("Category", "Soak")]
public sealed class SoakTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by the parents and the teacher, so SignIn needs only the e-mail to log any of them
    /// in.
    /// </summary>
    private const string Password = "soak-pass-1";
    /// <summary>
    /// Compared with the names RecordingHandler gives its hook: the "key" of a JSON POST, or the
    /// bare method, which is why "PUT" stands among the keys. A request outside this list, such as
    /// a login, sets off no kill.
    /// </summary>
    private static readonly string[] UploadSteps = ["get_worksheet_file_upload_entry", "PUT", "on_file_uploaded", "complete_uploaded_worksheet_file_info"];

    private readonly ITestOutputHelper output;
    /// <summary>
    /// Owned by this class and not shared as a class fixture, so it has to be started and stopped
    /// through the two IAsyncLifetime methods below.
    /// </summary>
    private readonly SchoolServerFixture school = new();

    public SoakTests(ITestOutputHelper output) => this.output = output;

    public Task InitializeAsync() => school.InitializeAsync();

    public Task DisposeAsync() => school.DisposeAsync();

    /// <summary>
    /// Only a positive whole number counts: "200" gives 200, while an unset variable, "abc", "0" or
    /// "-5" gives the fallback.
    /// </summary>
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;

    private sealed record Parent(int StudentId, string Email, Queue<(int Cat, int Level, int Unit)> Worksheets);

    [Fact]
    public void Every_latest_page_and_every_mark_arrives_through_kills_and_restarts()
    {
        var totalPages = Setting("PELOMAR_SOAK_PAGES", 40);
        // The mask clears the sign bit, as the tick count can be negative and Setting accepts only
        // positive seeds. The seed is written out so that a failed run's random choices can be
        // repeated, though the timing of requests can still differ.
        var seed = Setting("PELOMAR_SOAK_SEED", Environment.TickCount & 0x7fffffff);
        var rnd = new Random(seed);
        output.WriteLine("seed " + seed + ", pages " + totalPages);
        var inspector = school.Server.Inspector;

        // Ten parents of ten pupils, each with worksheets of their own that nobody assigned yet.
        var taken = new HashSet<(int, int, int)> { (3, 1, 1), (1, 3, 1), (2, 0, 1), (3, 2, 1), (4, 1, 2) };
        // Five categories, four levels and five units make 100 worksheets; without the five taken
        // ones 95 remain, enough for the 60 handed out below.
        var free = (from c in Enumerable.Range(1, 5) from l in Enumerable.Range(0, 4) from u in Enumerable.Range(1, 5)
                    where !taken.Contains((c, l, u)) select (c, l, u)).ToList();
        var pupils = inspector.Pupils().Take(10).ToList();
        Assert.Equal(10, pupils.Count);
        var parents = new List<Parent>();
        for (var k = 0; k < pupils.Count; k++)
        {
            var email = "soak" + k + "@example.test";
            inspector.CreateParentAccount(email, Password, pupils[k].Id);
            // Slices of six do not overlap: the parent with k = 2 gets items 12 to 17. A submitted
            // page can therefore come from one parent only.
            var mine = new Queue<(int, int, int)>(free.Skip(k * 6).Take(6));
            foreach (var (c, l, u) in mine) inspector.AssignToClassOf(inspector.FindWorksheetId(c, l, u), pupils[k].Id);
            parents.Add(new Parent(pupils[k].Id, email, mine));
        }

        // A redraw writes to the same key again, so only the newest bytes of a page are expected
        // on the server.
        var latest = new Dictionary<(int Student, int Worksheet, int Page), byte[]>();
        // Maps a worksheet id to its category, which the teacher phase needs because the keys
        // above hold only the id.
        var categories = new Dictionary<int, int>();
        // The folder outlives each rig: a rebuilt app finds the pages still waiting to be uploaded
        // there. The GUID keeps runs apart.
        var dataDir = Path.Combine(Path.GetTempPath(), "pelomar-soak-" + Guid.NewGuid().ToString("N"));
        int kills = 0, killsUnderWay = 0, appRestarts = 0, midWorksheet = 0, redraws = 0, drawn = 0;
        var rig = new WorksheetScreenRig(school, dataDir: dataDir);
        // Turned off around sign-in and opening, so that the hook stops the server only while
        // pages are being drawn and sent.
        var killing = false;
        void ArmKills(WorksheetScreenRig r) => r.Http.BeforeSend = async key =>
        {
            double roll;
            // Requests may run at the same time and Random is not thread-safe, so hook calls take
            // turns.
            lock (rnd) roll = rnd.NextDouble();
            // About 8 in 100 upload requests get past this line. The request that triggered the
            // stop is still passed on afterwards and meets a stopped server, which is the failure
            // the outbox has to survive.
            if (!killing || !UploadSteps.Contains(key) || roll > 0.08 || !school.Server.IsRunning) return;
            Interlocked.Increment(ref kills);
            // Raised before the stop begins and lowered in a finally block, so a stop that throws
            // does not leave EnsureServer waiting for its full ten seconds.
            Interlocked.Increment(ref killsUnderWay);
            // The stop runs on the thread pool: the app whose request set it off may be gone
            // (restarted) before the stop is over, and its own continuations with it.
            await Task.Run(async () =>
            {
                try { await school.Server.StopAsync(TimeSpan.Zero); }
                finally { Interlocked.Decrement(ref killsUnderWay); }
            });
        };
        // Waits for a stop already under way before looking at IsRunning. Otherwise the server
        // could still count as running and go down just after this method returned.
        void EnsureServer()
        {
            var wait = DateTime.UtcNow.AddSeconds(10);
            while (Volatile.Read(ref killsUnderWay) > 0 && DateTime.UtcNow < wait) Thread.Sleep(10);
            if (!school.Server.IsRunning) school.Server.StartAgainAsync().GetAwaiter().GetResult();
        }
        void SignIn(string email, int type, int student)
        {
            // A kill from the hook may land just before: the person simply signs in again.
            for (var tries = 0; ; tries++)
            {
                EnsureServer();
                var res = rig.Call<Newtonsoft.Json.Linq.JObject>(cb => rig.Users.login(email, Password, false, cb));
                if (rig.Users.isLoginSuccess(res)) return;
                // Failures at tries 0, 1 and 2 are repeated, with the server checked again first;
                // a fourth one fails the test and shows the reply.
                Assert.True(tries < 3, "could not sign in " + email + ": " + res);
            }
        }
        ArmKills(rig);
        // The old rig is disposed before a new one opens the same data folder. Assigning the
        // shared variable lets the other local functions use the new rig, whose handler has no
        // hook until ArmKills runs.
        void RestartApp()
        {
            rig.Dispose();
            rig = new WorksheetScreenRig(school, dataDir: dataDir);
            ArmKills(rig);
            appRestarts++;
        }
        var started = DateTime.UtcNow;
        try
        {
            while (drawn < totalPages)
            {
                killing = false;
                EnsureServer();
                var parent = parents[rnd.Next(parents.Count)];
                // This parent has no worksheets left, so another one is drawn by lot.
                if (parent.Worksheets.Count == 0) continue;
                var (cat, level, unit) = parent.Worksheets.Dequeue();
                SignIn(parent.Email, UT_PARENT, parent.StudentId);
                rig.OpenWorksheet((WS_TYPE)cat, level, unit);
                var wsId = inspector.FindWorksheetId(cat, level, unit);
                categories[wsId] = cat;
                rig.Show();
                killing = true;
                var pages = rig.Ws.num_of_pages;
                for (var page = 1; page <= pages && drawn < totalPages; page++)
                {
                    Assert.Equal(page, rig.Screen.current_worksheet_index);
                    DrawSomething(rig, rnd);
                    LeaveForward(rig, latest, (parent.StudentId, wsId, page));
                    // Counts first drawings only; redraws have their own counter and do not bring
                    // the end of the loop nearer.
                    drawn++;
                    if (page < pages && rnd.NextDouble() < 0.25)
                    {
                        // Redraw the page just left: a newer version of it.
                        rig.Back();
                        DrawSomething(rig, rnd);
                        // Passes the same key as the first drawing, so the newer bytes replace the
                        // older ones.
                        LeaveForward(rig, latest, (parent.StudentId, wsId, page));
                        redraws++;
                    }
                    // In most cases a stopped server stays down for further pages, so several
                    // uploads pile up before it returns.
                    if (!school.Server.IsRunning && rnd.NextDouble() < 0.3) EnsureServer();
                    if (page < pages && rnd.NextDouble() < 0.06)
                    {
                        // The app goes while the page just left is on its way; the child opens the
                        // worksheet again and goes on from the next page.
                        RestartApp();
                        midWorksheet++;
                        killing = false;
                        SignIn(parent.Email, UT_PARENT, parent.StudentId);
                        rig.OpenWorksheet((WS_TYPE)cat, level, unit);
                        rig.Show();
                        // The worksheet opens again at page 1, so as many turns as the number of
                        // the page just left lead to the next one: after page 3, three turns reach
                        // page 4, where the loop's first assertion expects to be.
                        for (var k = 0; k < page; k++) rig.Forward();
                        killing = true;
                    }
                }
                rig.Bar.onMenuButtonClick();
                rig.App.RunUntil(() => rig.App.Host.CurrentScreenName == "WorksheetCategoryScene", 10, "the worksheet was left");
                // Let some uploads get under way, then maybe restart the app in the middle of them.
                var until = DateTime.UtcNow.AddMilliseconds(rnd.Next(0, 400));
                // Runs the app for a random time of up to 0.4 seconds; a plain sleep would not run
                // its frames.
                rig.App.RunUntil(() => DateTime.UtcNow > until, 5);
                if (rnd.NextDouble() < 0.35) RestartApp();
                if (school.Server.IsRunning && rnd.NextDouble() < 0.1)
                {
                    school.Server.RestartAsync().GetAwaiter().GetResult();
                    kills++;
                }
            }

            // Every parent signs in once more with the school up; their waiting pages go out.
            killing = false;
            EnsureServer();
            foreach (var parent in parents)
            {
                SignIn(parent.Email, UT_PARENT, parent.StudentId);
                // Signing in lets this parent's waiting pages go out, now with kills switched off.
                // The outbox is looked up at each check.
                rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 60, "the pages of " + parent.Email + " were filed");
            }
            var left = UploadOutbox.Instance!.Entries;
            // Entries are checked across accounts as well, and the message gives the state and
            // refusal of whatever remains.
            Assert.True(left.Count == 0, "left in the outbox: " + string.Join("; ", left.Select(e => e.account + " page " + e.page + " " + e.state + " " + e.refusal)));

            // Every page's latest version, filed once; nothing else filed.
            var filedCount = 0;
            foreach (var group in latest.GroupBy(k => (k.Key.Student, k.Key.Worksheet)))
            {
                var filed = inspector.SubmittedPages(group.Key.Student, group.Key.Worksheet);
                // Comparing ordered sequences catches a missing page, an extra one and a duplicate
                // alike: 1, 2, 2, 3 does not equal 1, 2, 3.
                Assert.Equal(group.Select(g => g.Key.Page).OrderBy(p => p), filed.Select(f => f.WorksheetIndex));
                foreach (var f in filed)
                {
                    var bytes = inspector.ReadFileAsync(f.RemoteFileId).GetAwaiter().GetResult();
                    Assert.True(bytes != null && bytes.AsSpan().SequenceEqual(latest[(group.Key.Student, group.Key.Worksheet, f.WorksheetIndex)]),
                        $"pupil {group.Key.Student} worksheet {group.Key.Worksheet} page {f.WorksheetIndex} is not its latest version");
                    filedCount++;
                }
            }
            Assert.Equal(latest.Count, filedCount);

            // A teacher of their classes reviews about half the hand-ins on the worksheet screen,
            // choosing a reward on every page, while the server is killed now and then: a mark the
            // school did not take keeps the page (and, on the way out, asks), and is pressed again.
            var teacher = "soak-teacher@example.test";
            // Pupils may share a class, so each class is passed only once.
            inspector.CreateStaffAccount(teacher, Password, pupils.Select(p => p.ClassId).Distinct());
            SignIn(teacher, UT_STAFF, 0);
            var chosen = new Dictionary<int, int>();
            int failedMarks = 0, asked = 0;
            foreach (var group in latest.GroupBy(k => (k.Key.Student, k.Key.Worksheet)))
            {
                // Hand-ins skipped here matter too: the last check expects them to have no mark.
                if (rnd.NextDouble() < 0.5) continue;
                var filed = inspector.SubmittedPages(group.Key.Student, group.Key.Worksheet);
                EnsureServer();
                var assign = inspector.StudentAssignmentId(group.Key.Student, group.Key.Worksheet);
                Assert.True(rig.Call<bool>(cb => rig.Ws.loadStudentWorksheetList(assign, cb)));
                rig.Ws.setWorksheetType((WS_TYPE)categories[group.Key.Worksheet]);
                rig.Ws.selected_worksheet_id = group.Key.Worksheet;
                rig.Ws.mode = WORKSHEET_SCENE_MODE.MARK;
                GameService.Instance!.selected_class_id = pupils.First(p => p.Id == group.Key.Student).ClassId;
                rig.Show();
                foreach (var f in filed)
                {
                    Assert.Equal(f.WorksheetIndex, rig.Screen.current_worksheet_index);
                    // The hand-in must have arrived before a mark is pressed, as the mark is meant
                    // for that submission.
                    rig.App.RunUntil(() => rig.Screen.MarkList?[f.WorksheetIndex.ToString()] != null, 20, "the hand-in of page " + f.WorksheetIndex + " is shown");
                    // The upper bound is exclusive, so marks run from 1 to 4, and each equals the
                    // number of the button that gives it.
                    var mark = rnd.Next(1, 5);
                    Action press = mark switch { 1 => rig.Bar.onButton1Click, 2 => rig.Bar.onButton2Click, 3 => rig.Bar.onButton3Click, _ => rig.Bar.onButton4Click };
                    press();
                    Assert.Equal(mark, rig.Bar.rank);
                    // The hook is switched off in this phase, so the server is stopped here
                    // directly, after the mark is chosen and before leaving the page tries to save
                    // it.
                    if (rnd.NextDouble() < 0.15) { school.Server.StopAsync(TimeSpan.Zero).GetAwaiter().GetResult(); kills++; }
                    var last = ReferenceEquals(f, filed[^1]);
                    // Leaving the page is what saves the mark. Success shows as the next page or,
                    // on the last page, as leaving the screen. Otherwise the mark must still be
                    // chosen, the server is brought back and the same step is repeated; a sixth
                    // failure ends the test.
                    for (var tries = 0; ; tries++)
                    {
                        if (!last)
                        {
                            rig.Forward();
                            if (rig.Screen.current_worksheet_index == f.WorksheetIndex + 1) break;
                        }
                        else
                        {
                            rig.Bar.onMenuButtonClick();
                            PopOverController? ask = null;
                            // The condition also assigns ask as a side effect. If it is still null
                            // after the wait, the screen was left and the mark was accepted.
                            rig.App.RunUntil(() => rig.App.Host.CurrentScreenName != WorksheetSceneLayout.ScreenName
                                || (ask = rig.App.Host.FindObjectOfType<PopOverController>()) != null, 20, "the review was left or the teacher asked");
                            if (ask == null) break;
                            asked++;
                            rig.Click(ask.Owner.Find("Left_Button")!); // stay, with the mark still chosen
                        }
                        Assert.Equal(mark, rig.Bar.rank);
                        failedMarks++;
                        Assert.True(tries < 5, "a mark could not be saved after 5 tries");
                        EnsureServer();
                    }
                    chosen[f.SubmissionId] = mark;
                }
            }
            // Goes through reviewed and unreviewed hand-ins alike, so a lost mark, a wrong one and
            // one given to the wrong submission would all show.
            foreach (var group in latest.GroupBy(k => (k.Key.Student, k.Key.Worksheet)))
                foreach (var f in inspector.SubmittedPages(group.Key.Student, group.Key.Worksheet))
                    Assert.Equal(chosen.TryGetValue(f.SubmissionId, out var m) ? m : null, f.Mark);

            output.WriteLine($"parents {parents.Count}, pages drawn {drawn}, redraws {redraws}, pages filed {filedCount}, marks {chosen.Count} " +
                $"(failed presses {failedMarks}, asked on leaving {asked}), server kills/restarts {kills}, app restarts {appRestarts} ({midWorksheet} in the middle of a worksheet), {(DateTime.UtcNow - started).TotalSeconds:0.0} s");
        }
        finally
        {
            // The rig is disposed first because it works in the folder deleted next. A failed
            // deletion is ignored so that it cannot hide the test's own result.
            rig.Dispose();
            try { Directory.Delete(dataDir, true); } catch { /* temp */ }
        }
    }

    /// <summary>
    /// Chooses the pen first, as a rebuilt app or another page may have a different tool. The
    /// ranges keep the stroke on the 1520 by 980 page: x ends at 1398 at most, and y stays between
    /// 20 and 958.
    /// </summary>
    private static void DrawSomething(WorksheetScreenRig rig, Random rnd)
    {
        rig.Bar.onButton1Click();
        var y = rnd.Next(60, 920);
        var x = rnd.Next(60, 900);
        rig.Drag((x, y), (x + rnd.Next(40, 500), y + rnd.Next(-40, 40)));
    }

    /// <summary>
    /// The page number is read before the turn changes it, and the bytes after the turn, when the
    /// page left behind has its drawing in the worksheet list. A missing entry throws here, so a
    /// page that was not kept fails at once.
    /// </summary>
    private static void LeaveForward(WorksheetScreenRig rig, Dictionary<(int, int, int), byte[]> latest, (int, int, int) key)
    {
        var page = rig.Screen.current_worksheet_index;
        rig.Forward();
        var entry = rig.Screen.worksheet_obj["worksheet_list"]![page.ToString()]!;
        latest[key] = entry["drawings_bytes"]!.ToObject<byte[]>()!;
    }
}

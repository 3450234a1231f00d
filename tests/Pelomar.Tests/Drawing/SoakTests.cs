using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Drawing.Screen;
using Pelomar.SchoolServer;
using Pelomar.Tests.Support;
using Xunit.Abstractions;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>
/// Many parents handing in pages, some redrawn, while the school server is killed and started
/// again and the app restarts at random moments; each family has two tablets, one of which now
/// and then draws a worksheet offline, has its clock jump a year ahead while its pages wait, and
/// comes back after the other tablet drew some of the same pages anew; for part of the run the
/// link carries 2 KB/s. Then a teacher marks on the worksheet screen, with the server killed
/// again. Every page's newest version must be filed exactly once and every chosen mark kept.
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

    /// <summary>A tablet's clock: the machine's, moved by an offset the test sets; its monotonic timestamps are the machine's.</summary>
    private sealed class TabletClock : TimeProvider
    {
        public TimeSpan Offset { get; set; }

        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Offset;

        public override long GetTimestamp() => System.GetTimestamp();

        public override long TimestampFrequency => System.TimestampFrequency;
    }

    [Fact]
    public void Every_latest_page_and_every_mark_arrives_through_kills_and_restarts()
    {
        var totalPages = Setting("PELOMAR_SOAK_PAGES", 40);
        var seed = Setting("PELOMAR_SOAK_SEED", Environment.TickCount & 0x7fffffff);
        var rnd = new Random(seed);
        output.WriteLine("seed " + seed + ", pages " + totalPages);
        var inspector = school.Server.Inspector;

        // Ten parents of ten pupils, each with worksheets of their own that nobody assigned yet.
        var taken = new HashSet<(int, int, int)> { (3, 1, 1), (1, 3, 1), (2, 0, 1), (3, 2, 1), (4, 1, 2) };
        var free = (from c in Enumerable.Range(1, 5) from l in Enumerable.Range(0, 4) from u in Enumerable.Range(1, 5)
                    where !taken.Contains((c, l, u)) select (c, l, u)).ToList();
        var pupils = inspector.Pupils().Take(10).ToList();
        Assert.Equal(10, pupils.Count);
        var parents = new List<Parent>();
        for (var k = 0; k < pupils.Count; k++)
        {
            var email = "soak" + k + "@example.test";
            inspector.CreateParentAccount(email, Password, pupils[k].Id);
            var mine = new Queue<(int, int, int)>(free.Skip(k * 6).Take(6));
            foreach (var (c, l, u) in mine) inspector.AssignToClassOf(inspector.FindWorksheetId(c, l, u), pupils[k].Id);
            parents.Add(new Parent(pupils[k].Id, email, mine));
        }

        var latest = new Dictionary<(int Student, int Worksheet, int Page), byte[]>();
        var categories = new Dictionary<int, int>();
        // Two tablets per family: each keeps its own data folder (outbox, device id) and clock; both reach the school through a link the test can slow down.
        var dataDirs = new[] { "a", "b" }.Select(d => Path.Combine(Path.GetTempPath(), "pelomar-soak-" + d + "-" + Guid.NewGuid().ToString("N"))).ToArray();
        var clocks = new[] { new TabletClock(), new TabletClock() };
        var offline = new bool[2];
        using var link = new ThrottlingProxy(school.Server.BaseUrl, 1 << 20);
        int kills = 0, killsUnderWay = 0, appRestarts = 0, midWorksheet = 0, redraws = 0, drawn = 0;
        int crossDevice = 0, newerDrawings = 0, clockJumps = 0, slowPages = 0;
        long slowBytes = 0;
        var device = 0;
        WorksheetScreenRig NewRig(int d)
        {
            var r = new WorksheetScreenRig(school, dataDir: dataDirs[d]);
            r.App.Services.MainUrl = link.Address.ToString();
            r.App.Services.Time = clocks[d];
            return r;
        }
        var rig = NewRig(device);
        var killing = false;
        void ArmKills(WorksheetScreenRig r, int d) => r.Http.BeforeSend = async key =>
        {
            if (offline[d] && UploadSteps.Contains(key)) throw new HttpRequestException("the tablet is offline");
            double roll;
            lock (rnd) roll = rnd.NextDouble();
            if (!killing || !UploadSteps.Contains(key) || roll > 0.08 || !school.Server.IsRunning) return;
            Interlocked.Increment(ref kills);
            Interlocked.Increment(ref killsUnderWay);
            // The stop runs on the thread pool: the app whose request set it off may be gone
            // (restarted) before the stop is over, and its own continuations with it.
            await Task.Run(async () =>
            {
                try { await school.Server.StopAsync(TimeSpan.Zero); }
                finally { Interlocked.Decrement(ref killsUnderWay); }
            });
        };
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
                var res = rig.Call<Newtonsoft.Json.Linq.JObject>(cb => rig.Users.login(email, Password, false, cb), 60);
                if (rig.Users.isLoginSuccess(res)) return;
                Assert.True(tries < 3, "could not sign in " + email + ": " + res);
            }
        }
        ArmKills(rig, device);
        void RestartApp()
        {
            rig.Dispose();
            rig = NewRig(device);
            ArmKills(rig, device);
            appRestarts++;
        }
        void UseTablet(int d)
        {
            rig.Dispose();
            device = d;
            rig = NewRig(device);
            ArmKills(rig, device);
        }
        var started = DateTime.UtcNow;
        try
        {
            while (drawn < totalPages)
            {
                killing = false;
                EnsureServer();
                // For a stretch in the middle of the run the link carries 2 KB/s.
                var slow = drawn >= totalPages * 2 / 5 && drawn < totalPages * 3 / 5;
                link.BytesPerSecond = slow ? 2048 : 1 << 20;
                var carriedBefore = link.Carried;
                var parent = parents[rnd.Next(parents.Count)];
                if (parent.Worksheets.Count == 0) continue;
                var (cat, level, unit) = parent.Worksheets.Dequeue();
                // Now and then a family's worksheet is drawn on a tablet that is offline, and some of its pages again on the other one.
                var crossing = !slow && rnd.NextDouble() < 0.2;
                var tablet = crossing || rnd.NextDouble() < 0.3 ? rnd.Next(2) : device;
                if (tablet != device) UseTablet(tablet);
                offline[device] = crossing;
                SignIn(parent.Email, UT_PARENT, parent.StudentId);
                rig.OpenWorksheet((WS_TYPE)cat, level, unit);
                var wsId = inspector.FindWorksheetId(cat, level, unit);
                categories[wsId] = cat;
                rig.Show();
                killing = true;
                var pages = rig.Ws.num_of_pages;
                var pagesDone = 0;
                for (var page = 1; page <= pages && drawn < totalPages; page++)
                {
                    Assert.Equal(page, rig.Screen.current_worksheet_index);
                    DrawSomething(rig, rnd);
                    LeaveForward(rig, latest, (parent.StudentId, wsId, page));
                    drawn++;
                    pagesDone = page;
                    if (slow) slowPages++;
                    if (page < pages && rnd.NextDouble() < 0.25)
                    {
                        // Redraw the page just left: a newer version of it.
                        rig.Back();
                        DrawSomething(rig, rnd);
                        LeaveForward(rig, latest, (parent.StudentId, wsId, page));
                        redraws++;
                    }
                    if (!school.Server.IsRunning && rnd.NextDouble() < 0.3) EnsureServer();
                    if (!crossing && page < pages && rnd.NextDouble() < 0.06)
                    {
                        // The app goes while the page just left is on its way; the child opens the
                        // worksheet again and goes on from the next page.
                        RestartApp();
                        midWorksheet++;
                        killing = false;
                        SignIn(parent.Email, UT_PARENT, parent.StudentId);
                        rig.OpenWorksheet((WS_TYPE)cat, level, unit);
                        rig.Show();
                        for (var k = 0; k < page; k++) rig.Forward();
                        killing = true;
                    }
                }
                rig.Bar.onMenuButtonClick();
                rig.App.RunUntil(() => rig.App.Host.CurrentScreenName == "WorksheetCategoryScene", 90, "the worksheet was left");
                if (slow) slowBytes += link.Carried - carriedBefore;
                if (crossing)
                {
                    crossDevice++;
                    var first = device;
                    // The offline tablet's clock jumps a year ahead while its pages wait: their next tries are timed by it.
                    clocks[first].Offset = TimeSpan.FromDays(365);
                    clockJumps++;
                    rig.App.RunUntil(() => UploadOutbox.Instance!.Entries.Any(e => e.attempts >= 2), 20, "a try under the wrong clock");

                    // The other tablet draws some of the same pages anew and hands them in.
                    UseTablet(1 - first);
                    offline[device] = false;
                    SignIn(parent.Email, UT_PARENT, parent.StudentId);
                    rig.OpenWorksheet((WS_TYPE)cat, level, unit);
                    rig.Show();
                    for (var page = 1; page <= pagesDone; page++)
                    {
                        Assert.Equal(page, rig.Screen.current_worksheet_index);
                        if (rnd.NextDouble() < 0.5)
                        {
                            DrawSomething(rig, rnd);
                            LeaveForward(rig, latest, (parent.StudentId, wsId, page));
                            newerDrawings++;
                        }
                        else if (page < pages) rig.Forward();
                    }
                    rig.Bar.onMenuButtonClick();
                    rig.App.RunUntil(() => rig.App.Host.CurrentScreenName == "WorksheetCategoryScene", 90, "the worksheet was left on the other tablet");

                    // The first tablet comes back online with its clock put right: its waiting pages go now, not in a year.
                    killing = false;
                    EnsureServer();
                    clocks[first].Offset = TimeSpan.Zero;
                    offline[first] = false;
                    UseTablet(first);
                    SignIn(parent.Email, UT_PARENT, parent.StudentId);
                    rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 60, "the first tablet's pages went out once its clock was put right");
                }
                // Let some uploads get under way, then maybe restart the app in the middle of them.
                var until = DateTime.UtcNow.AddMilliseconds(rnd.Next(0, 400));
                rig.App.RunUntil(() => DateTime.UtcNow > until, 5);
                if (rnd.NextDouble() < 0.35) RestartApp();
                if (school.Server.IsRunning && rnd.NextDouble() < 0.1)
                {
                    school.Server.RestartAsync().GetAwaiter().GetResult();
                    kills++;
                }
            }

            // Every parent signs in once more on each tablet with the school up and the link fast; their waiting pages go out.
            killing = false;
            link.BytesPerSecond = 1 << 20;
            EnsureServer();
            var keptApart = 0;
            for (var d = 0; d < 2; d++)
            {
                UseTablet(d);
                foreach (var parent in parents)
                {
                    SignIn(parent.Email, UT_PARENT, parent.StudentId);
                    rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 60, "the pages of " + parent.Email + " were filed");
                }
                // Only older drawings that the other tablet's newer ones replaced stay behind, told as not kept.
                var left = UploadOutbox.Instance!.Entries;
                Assert.True(left.All(e => e.state == "refused" && e.refusal?.Contains("40910") == true),
                    "left in the outbox: " + string.Join("; ", left.Select(e => e.account + " page " + e.page + " " + e.state + " " + e.refusal)));
                keptApart += left.Count;
            }

            // Every page's latest version, filed once; nothing else filed.
            var filedCount = 0;
            foreach (var group in latest.GroupBy(k => (k.Key.Student, k.Key.Worksheet)))
            {
                var filed = inspector.SubmittedPages(group.Key.Student, group.Key.Worksheet);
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
            inspector.CreateStaffAccount(teacher, Password, pupils.Select(p => p.ClassId).Distinct());
            SignIn(teacher, UT_STAFF, 0);
            var chosen = new Dictionary<int, int>();
            int failedMarks = 0, asked = 0;
            foreach (var group in latest.GroupBy(k => (k.Key.Student, k.Key.Worksheet)))
            {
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
                    rig.App.RunUntil(() => rig.Screen.MarkList?[f.WorksheetIndex.ToString()] != null, 20, "the hand-in of page " + f.WorksheetIndex + " is shown");
                    var mark = rnd.Next(1, 5);
                    Action press = mark switch { 1 => rig.Bar.onButton1Click, 2 => rig.Bar.onButton2Click, 3 => rig.Bar.onButton3Click, _ => rig.Bar.onButton4Click };
                    press();
                    Assert.Equal(mark, rig.Bar.rank);
                    if (rnd.NextDouble() < 0.15) { school.Server.StopAsync(TimeSpan.Zero).GetAwaiter().GetResult(); kills++; }
                    var last = ReferenceEquals(f, filed[^1]);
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
            foreach (var group in latest.GroupBy(k => (k.Key.Student, k.Key.Worksheet)))
                foreach (var f in inspector.SubmittedPages(group.Key.Student, group.Key.Worksheet))
                    Assert.Equal(chosen.TryGetValue(f.SubmissionId, out var m) ? m : null, f.Mark);

            output.WriteLine($"parents {parents.Count} with 2 tablets each, pages drawn {drawn}, redraws {redraws}, pages filed {filedCount}, marks {chosen.Count} " +
                $"(failed presses {failedMarks}, asked on leaving {asked}), server kills/restarts {kills}, app restarts {appRestarts} ({midWorksheet} in the middle of a worksheet), " +
                $"worksheets drawn offline and partly anew on the other tablet {crossDevice} ({newerDrawings} newer drawings, {keptApart} older ones not kept), " +
                $"clock jumps {clockJumps}, pages drawn on the 2 KB/s link {slowPages} ({slowBytes / 1024} KB carried), {(DateTime.UtcNow - started).TotalSeconds:0.0} s");
        }
        finally
        {
            rig.Dispose();
            foreach (var dir in dataDirs)
                try { Directory.Delete(dir, true); } catch { /* temp */ }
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

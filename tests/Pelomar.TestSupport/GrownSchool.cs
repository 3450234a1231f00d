using System.Diagnostics;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Pelomar.SchoolServer;
using SkiaSharp;

namespace Pelomar.TestSupport;

/// <summary>
/// A school at a real school's size (by default 3 classes of 25 pupils given 30 worksheets), grown
/// as its people grow it: the office adds the classes, pupils and accounts (there is no action for
/// that), then the school's days are played through the API, one worksheet a day: each teacher
/// assigns it, every family's app hands in every page, and the teachers mark the day before's
/// pages. So at the end every worksheet but the newest is handed in and marked (a few pages
/// asked to be done again), the newest is waiting for marks and a few pupils handed in only its
/// first page. The server runs on SQLite in a folder of its own, with its clock at the last day.
/// </summary>
public sealed class GrownSchool : IAsyncDisposable
{
    public const string Password = "grown-school-2027";

    /// <summary>How big a school to grow.</summary>
    public sealed record Size(int Classes, int Pupils, int Worksheets)
    {
        public static readonly Size Full = new(3, 25, 30);
    }

    public sealed record Pupil(int Id, string ParentEmail);

    public sealed record GrownClass(int Id, string TeacherEmail, IReadOnlyList<Pupil> Pupils);

    /// <summary>One handed-in page: its submission, pupil, class, worksheet, page number and mark.</summary>
    public sealed record Page(int Submission, int Pupil, int Class, int Worksheet, int Index, int? Mark);

    private readonly ManualTime clock;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };

    private GrownSchool(SchoolServerHost server, string folder, ManualTime clock)
    {
        Server = server;
        Folder = folder;
        this.clock = clock;
    }

    public SchoolServerHost Server { get; }
    public string Folder { get; }
    public IReadOnlyList<GrownClass> Classes { get; private set; } = [];
    /// <summary>The worksheets given, in the order they were given (the newest last).</summary>
    public IReadOnlyList<int> Worksheets { get; private set; } = [];
    public IReadOnlyList<Page> Pages { get; private set; } = [];
    /// <summary>How long growing it took.</summary>
    public TimeSpan BuildTime { get; private set; }

    /// <summary>Grows a school of the given size (the full one by default).</summary>
    public static async Task<GrownSchool> Build(Size? size = null)
    {
        size ??= Size.Full;
        var started = Stopwatch.StartNew();
        var folder = Path.Combine(Path.GetTempPath(), "pelomar-grown-" + Guid.NewGuid().ToString("N"));
        // The school's days end today: the first worksheet was given a day for each one after it ago.
        var clock = new ManualTime(DateTimeOffset.UtcNow.AddDays(-(size.Worksheets - 1)));
        var server = await SchoolServerHost.StartAsync(new SchoolServerOptions
        {
            DataDirectory = folder, SeedDemo = true, Clock = clock, PasswordHashIterations = 1000, DeviceLimit = 1000,
        });
        var school = new GrownSchool(server, folder, clock);
        try
        {
            await school.Grow(size);
        }
        catch
        {
            await school.DisposeAsync();
            throw;
        }
        school.BuildTime = started.Elapsed;
        return school;
    }

    private async Task Grow(Size size)
    {
        var office = Server.Inspector;
        var classes = new List<GrownClass>();
        for (var c = 1; c <= size.Classes; c++)
        {
            var teacherEmail = $"teacher{c}@grown.example";
            var teacherId = office.CreateStaffAccount(teacherEmail, Password, []);
            var (classId, _, pupilIds) = office.AddAttendanceClass(teacherId, size.Pupils, $"Class {c}");
            office.ShareProjectsWith(classId);
            classes.Add(new GrownClass(classId, teacherEmail,
                pupilIds.Select(p => { var email = $"parent{p}@grown.example"; office.CreateParentAccount(email, Password, p); return new Pupil(p, email); }).ToList()));
        }
        Classes = classes;
        var worksheets = await Catalogue(size.Worksheets);
        Worksheets = worksheets.Select(w => w.Id).ToList();

        var teachers = new Dictionary<int, string>();
        foreach (var c in classes) teachers[c.Id] = await Token(c.TeacherEmail);
        var families = new Dictionary<int, string>();
        await ForEach(classes.SelectMany(c => c.Pupils), async p => { var t = await Token(p.ParentEmail); lock (families) families[p.Id] = t; });

        var pictures = Enumerable.Range(0, 6).Select(PagePicture).ToArray();
        var pages = new List<Page>();
        var yesterday = new List<Page>();
        for (var day = 0; day < worksheets.Count; day++)
        {
            if (day > 0) clock.Advance(TimeSpan.FromDays(1));
            var (sheet, sheetPages) = worksheets[day];
            var newest = day == worksheets.Count - 1;
            foreach (var c in classes)
                Require(await Act("staff_pm.php", teachers[c.Id], "assign_worksheet", new JsonObject { ["data"] = new JsonObject { ["class_id"] = c.Id, ["worksheet_id"] = sheet } }), 20100);
            var today = new List<Page>();
            await ForEach(classes.SelectMany(c => c.Pupils.Select((p, i) => (Class: c, Pupil: p, Place: i))), async x =>
            {
                var assign = office.StudentAssignmentId(x.Pupil.Id, sheet);
                // On the newest day every fifth pupil has handed in only the first page so far.
                var handIn = newest && x.Place % 5 == 4 ? 1 : sheetPages;
                for (var index = 1; index <= handIn; index++)
                {
                    var submission = await HandIn(families[x.Pupil.Id], assign, index, pictures[(x.Pupil.Id + day + index) % pictures.Length]);
                    lock (today) today.Add(new Page(submission, x.Pupil.Id, x.Class.Id, sheet, index, null));
                }
            });
            // The teachers mark yesterday's pages; a page in twenty is to be done again.
            var marked = await MarkAll(teachers, yesterday);
            pages.AddRange(marked);
            yesterday = today;
        }
        pages.AddRange(yesterday);
        Pages = pages.OrderBy(p => p.Submission).ToList();
    }

    private async Task<List<Page>> MarkAll(Dictionary<int, string> teachers, List<Page> handedIn)
    {
        var marked = new List<Page>();
        await ForEach(handedIn, async page =>
        {
            var mark = (page.Pupil * 7 + page.Worksheet * 3 + page.Index) % 20 == 0 ? 1 : 2 + (page.Pupil + page.Worksheet + page.Index) % 3;
            Require(await Act("staff_pm.php", teachers[page.Class], "mark_student_worksheet",
                new JsonObject { ["data"] = new JsonObject { ["worksheet_file_id"] = page.Submission, ["mark"] = mark } }), 20000);
            lock (marked) marked.Add(page with { Mark = mark });
        });
        return marked;
    }

    /// <summary>The first worksheets of the catalogue with their page counts, as the app's list gives them.</summary>
    private async Task<List<(int Id, int Pages)>> Catalogue(int count)
    {
        var token = await Token(Classes[0].TeacherEmail);
        var found = new List<(int Id, int Pages)>();
        for (var level = 1; level <= 8 && found.Count < count; level++)
            for (var category = 1; category <= 5 && found.Count < count; category++)
            {
                var list = Require(await Act("staff_pm.php", token, "get_worksheet_list", new JsonObject { ["data"] = new JsonObject { ["type"] = category, ["level"] = level, ["class_id"] = Classes[0].Id } }), null);
                foreach (var w in list["data"]!.AsArray())
                    if (found.Count < count) found.Add((w!["id"]!.GetValue<int>(), w["pages"]!.GetValue<int>()));
            }
        if (found.Count < count) throw new InvalidOperationException($"the catalogue has only {found.Count} worksheets");
        return found;
    }

    /// <summary>The app's four steps of handing in a page; returns the submission.</summary>
    private async Task<int> HandIn(string token, int assign, int index, byte[] png)
    {
        var entry = Require(await Act("student_parent_pm.php", token, "get_worksheet_file_upload_entry",
            new JsonObject { ["data"] = new JsonObject { ["file_size"] = png.Length } }), null);
        using (var content = new ByteArrayContent(png))
        {
            content.Headers.TryAddWithoutValidation("Content-Type", "png");
            using var put = await http.PutAsync(entry["data"]!["url"]!.GetValue<string>(), content);
            put.EnsureSuccessStatusCode();
        }
        var registered = Require(await Act("student_parent_pm.php", token, "on_file_uploaded", new JsonObject
        {
            ["data"] = new JsonObject { ["file_usage_type"] = 6, ["extension_id"] = 4, ["file_name"] = entry["data"]!["file_name"]!.DeepClone() },
        }), 20072);
        var filed = Require(await Act("student_parent_pm.php", token, "complete_uploaded_worksheet_file_info", new JsonObject
        {
            ["data"] = new JsonObject { ["assign_id"] = assign, ["remote_file_id"] = registered["data"]!.GetValue<int>(), ["file_index"] = index },
        }), 20072);
        return filed["data"]!["id"]!.GetValue<int>();
    }

    /// <summary>An app token of an account of this school.</summary>
    public async Task<string> Token(string email)
    {
        var reply = await Post("login.php", new JsonObject
        {
            ["key"] = "pelomar_login", ["account"] = email,
            ["password"] = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(Password))),
        });
        return reply["data"]?["access_token"]?.GetValue<string>() ?? throw new InvalidOperationException("sign-in failed: " + reply.ToJsonString());
    }

    /// <summary>Signs the browser's portal in as the account: opens the portal and types its short code in "the app".</summary>
    public async Task SignIn(HeadlessChromium browser, string email)
    {
        var token = await Token(email);
        await browser.Navigate(Server.PortalUrl);
        string? code = null;
        await Wait.Until(async () => (code = (await browser.Evaluate("document.getElementById('short-code')?.textContent ?? null"))?.GetValue<string>()) is not null,
            TimeSpan.FromSeconds(30), "the portal showed no sign-in code");
        var script = email.StartsWith("teacher", StringComparison.Ordinal) ? "staff_pm.php" : "student_parent_pm.php";
        foreach (var step in new[] { "update_qr_login", "confirm_qr_login" })
            Require(await Act(script, token, step, new JsonObject { ["data"] = new JsonObject { ["lgtoken"] = code } }), 20000);
        await Wait.Until(async () => (await browser.Evaluate("document.getElementById('signed-in') !== null"))?.GetValue<bool>() == true,
            TimeSpan.FromSeconds(30), "the portal did not turn signed in");
    }

    /// <summary>
    /// A plain HTTP client (cookies kept, responses decompressed) whose portal visit is signed in as
    /// the account, the way <see cref="SignIn"/> signs in a browser.
    /// </summary>
    public async Task<HttpClient> SignedInClient(string email)
    {
        var client = new HttpClient(new SocketsHttpHandler { CookieContainer = new System.Net.CookieContainer(), AutomaticDecompression = System.Net.DecompressionMethods.All })
        {
            BaseAddress = Server.PortalUrl,
        };
        var html = await client.GetStringAsync(Server.PortalUrl);
        var code = System.Text.RegularExpressions.Regex.Match(html, "id=\"short-code\">([A-Z0-9-]+)<").Groups[1].Value;
        var token = await Token(email);
        var script = email.StartsWith("teacher", StringComparison.Ordinal) ? "staff_pm.php" : "student_parent_pm.php";
        foreach (var step in new[] { "update_qr_login", "confirm_qr_login" })
            Require(await Act(script, token, step, new JsonObject { ["data"] = new JsonObject { ["lgtoken"] = code } }), 20000);
        if (!(await client.GetStringAsync(Server.PortalUrl)).Contains("id=\"signed-in\"", StringComparison.Ordinal))
            throw new InvalidOperationException("the portal did not sign in " + email);
        return client;
    }

    /// <summary>The app's own request for one pupil's pages of one worksheet, a teacher's token given.</summary>
    public Task<JsonObject> AppSubmissionList(string token, int studentAssignment) =>
        Act("staff_pm.php", token, "get_student_submited_worksheet_list", new JsonObject { ["id"] = studentAssignment });

    /// <summary>One address of every kind of portal page, by who sees it: "teacher", "family" or "anyone" (not signed in).</summary>
    public IReadOnlyList<(string Who, string Name, string Path)> PageTypes()
    {
        var first = Classes[0];
        var pupil = first.Pupils[0];
        var oldest = Worksheets[0];
        var page = Pages.First(p => p.Pupil == pupil.Id && p.Worksheet == Worksheets[^2]);
        return
        [
            ("anyone", "sign-in", "/portal"),
            ("anyone", "no such page", "/portal/nothing-here"),
            ("anyone", "password reset", "/qdx-forget-password/"),
            ("anyone", "sign-in link that is no more", "/portal/link?token=0000000000000000000000"),
            ("teacher", "classes", "/portal"),
            ("teacher", "class table", $"/portal/class/{first.Id}"),
            ("teacher", "worksheet of a class", $"/portal/class/{first.Id}/worksheet/{Worksheets[^1]}"),
            ("teacher", "pupil's worksheet", $"/portal/class/{first.Id}/pupil/{pupil.Id}/worksheet/{oldest}"),
            ("teacher", "marking queue", $"/portal/class/{first.Id}/marking"),
            ("teacher", "attendance", $"/portal/class/{first.Id}/attendance"),
            ("teacher", "page viewer", $"/portal/page/{page.Submission}"),
            ("teacher", "projects", "/portal/projects"),
            ("teacher", "project photo", "/portal/photo/" + ProjectOf(first) + "/1"),
            ("family", "worksheets", "/portal"),
            ("family", "worksheets to re-do", "/portal?show=redo"),
            ("family", "attendance", "/portal/attendance"),
            ("family", "page viewer", $"/portal/page/{page.Submission}"),
            ("family", "projects", "/portal/projects"),
            ("family", "project photo", "/portal/photo/" + ProjectOf(first) + "/1"),
            ("family", "settings", "/portal/settings"),
        ];
    }

    /// <summary>The first project the class is shown.</summary>
    private int ProjectOf(GrownClass c) => Server.Inspector.ProjectsOf(c.Id)[0];

    /// <summary>Who signs in to see a page type: the first class's teacher, or the family of its first pupil.</summary>
    public string Account(string who) => who == "teacher" ? Classes[0].TeacherEmail : Classes[0].Pupils[0].ParentEmail;

    private async Task<JsonObject> Act(string script, string token, string key, JsonObject members)
    {
        members["key"] = key;
        members["access_token"] = token;
        return await Post(script, members);
    }

    private async Task<JsonObject> Post(string script, JsonObject body)
    {
        using var response = await http.PostAsync(new Uri(Server.BaseUrl, script), new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }

    /// <summary>The reply, when it is the expected code (or, for null, any reply that is not a refusal).</summary>
    private static JsonObject Require(JsonObject reply, int? code)
    {
        var got = reply["code"]?.ToString();
        if (code is { } want ? got != want.ToString(System.Globalization.CultureInfo.InvariantCulture) : got is not null)
            throw new InvalidOperationException("the school refused a step of growing it: " + reply.ToJsonString());
        return reply;
    }

    private static Task ForEach<T>(IEnumerable<T> items, Func<T, Task> work) =>
        Parallel.ForEachAsync(items, new ParallelOptions { MaxDegreeOfParallelism = 12 }, async (item, _) => await work(item));

    /// <summary>A page as a child leaves it: the printed frame and lines, and a few coloured strokes.</summary>
    public static byte[] PagePicture(int seed)
    {
        var random = new Random(seed);
        using var bitmap = new SKBitmap(new SKImageInfo(1520, 980, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            using var print = new SKPaint { Color = new SKColor(60, 64, 92), StrokeWidth = 4, IsStroke = true, IsAntialias = true };
            canvas.DrawRoundRect(40, 40, 1440, 900, 30, 30, print);
            print.StrokeWidth = 2;
            for (var y = 200; y < 900; y += 120) canvas.DrawLine(80, y, 1440, y, print);
            SKColor[] crayons = [new(255, 153, 51), new(29, 79, 145), new(200, 40, 60), new(40, 150, 70)];
            for (var s = 0; s < 7; s++)
            {
                using var pen = new SKPaint { Color = crayons[random.Next(crayons.Length)], StrokeWidth = 10 + random.Next(14), IsStroke = true, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
                using var path = new SKPath();
                path.MoveTo(100 + random.Next(1300), 100 + random.Next(760));
                for (var k = 0; k < 3; k++)
                    path.CubicTo(100 + random.Next(1300), 100 + random.Next(760), 100 + random.Next(1300), 100 + random.Next(760), 100 + random.Next(1300), 100 + random.Next(760));
                canvas.DrawPath(path, pen);
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { /* a temp folder */ }
    }

    /// <summary>The school's clock, moved a day at a time while it grows and still afterwards.</summary>
    private sealed class ManualTime(DateTimeOffset start) : TimeProvider
    {
        private long ticks = start.UtcTicks;

        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

        public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
    }
}

/// <summary>The full-size grown school, grown once for the tests of one class and removed after them.</summary>
public sealed class GrownSchoolFixture : IAsyncLifetime
{
    public GrownSchool School { get; private set; } = null!;

    public async Task InitializeAsync() => School = await GrownSchool.Build();

    public async Task DisposeAsync() => await School.DisposeAsync();
}

using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Pelomar.Accounts;
using Pelomar.SchoolServer;
using SkiaSharp;

namespace Pelomar.Bench;

/// <summary>
/// The teacher's class pages over loopback HTTP on a school at ten times the demo's hand-ins and
/// more: ten extra classes of 30 pupils, each given 20 worksheets with every page handed in. The
/// peer is the app's own request for one pupil's hand-ins of one worksheet, in the same run. Once
/// the first render has made the thumbnails, no original is decoded again (checked at the end).
/// Measured here (--job short, loopback, shared machine, 25 Dec 2026): class page 3.73 ms a request (server
/// time from its Server-Timing header over 2562 renders: median 2.41 ms, 99th percentile 7.08 ms, max
/// 15.10 ms), worksheet page with 150 thumbnails 2.19 ms (server median 1.50 ms, 99th percentile 4.02 ms,
/// max 11.07 ms), the app's list request 0.41 ms (class page 9.2x, worksheet page 5.4x the peer); 150
/// decodes to make the thumbnails, 0 after.
/// </summary>
[WarmupCount(3)]
[IterationCount(15)]
public class PortalPageBench
{
    private SchoolServerHost host = null!;
    private HttpClient browser = null!;
    private HttpClient app = null!;
    private string dataDirectory = "";
    private string staffToken = "";
    private int classId;
    private int worksheetId;
    private int studentAssignmentId;
    private long decodesAfterFirstRender;

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "pelomar-portal-bench-" + Guid.NewGuid().ToString("N"));
        host = await SchoolServerHost.StartAsync(new SchoolServerOptions { DataDirectory = dataDirectory, SeedDemo = true, PasswordHashIterations = 20_000 });
        var staff = host.DemoAccounts[0];
        var page = PagePng();
        // A smoke run (one pass to show the benchmark still runs) makes one busy class, not ten: storing the pages takes most of the setup.
        for (var i = 0; i < (Smoke.IsSmoke ? 1 : 10); i++)
        {
            var (id, sheets) = host.Inspector.AddBusyClass(staff.AccountId, 30, 20, page);
            (classId, worksheetId) = (id, sheets[0]);
        }
        app = new HttpClient();
        var signIn = Expect("the teacher's sign-in", await Post("login.php", new JsonObject
        {
            ["account"] = staff.Email, ["key"] = "pelomar_login",
            ["password"] = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(staff.Password))),
        }));
        staffToken = signIn["data"]!["access_token"]!.GetValue<string>();

        browser = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() }) { BaseAddress = host.PortalUrl };
        var html = await browser.GetStringAsync(host.PortalUrl);
        var qr = Convert.FromBase64String(Regex.Match(html, "id=\"qr\"[^>]*src=\"data:image/png;base64,([^\"]+)\"").Groups[1].Value);
        using var bitmap = SKBitmap.Decode(qr).Copy(SKColorType.Rgba8888);
        var lgtoken = new QrDecoder().DecodeStill(bitmap.Bytes, bitmap.Width, bitmap.Height) ?? throw new InvalidOperationException("the portal's QR code did not decode");
        foreach (var step in new[] { "update_qr_login", "confirm_qr_login" })
            Expect(step, await Post("staff_pm.php", new JsonObject { ["key"] = step, ["access_token"] = staffToken, ["data"] = new JsonObject { ["lgtoken"] = lgtoken } }));

        var pupil = Regex.Match(await browser.GetStringAsync($"/portal/class/{classId}/worksheet/{worksheetId}"), "data-pupil=\"([0-9]+)\"");
        if (!pupil.Success) throw new InvalidOperationException("the worksheet page shows no pupil's pages (not signed in?)");
        studentAssignmentId = host.Inspector.StudentAssignmentId(int.Parse(pupil.Groups[1].Value), worksheetId);
        if (!(await ClassPage()).Contains("Pupil 30")) throw new InvalidOperationException("the class page is not signed in");
        decodesAfterFirstRender = host.Inspector.ThumbnailDecodes;
    }

    /// <summary>A reply of the setup's own requests, which must not be a refusal: one names the step and the school's words.</summary>
    private static JsonObject Expect(string step, JsonObject reply)
    {
        var code = reply["code"]?.ToString();
        if (int.TryParse(code, out var n) && n >= 40000)
            throw new InvalidOperationException($"{step}: the school answered {code} {reply["data"]?["en"]}");
        return reply;
    }

    private async Task<JsonObject> Post(string script, JsonObject body)
    {
        using var content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        using var response = await app.PostAsync(new Uri(host.BaseUrl, script), content);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }

    /// <summary>The server's own time for each render, by page.</summary>
    private readonly ServerTimes serverTimes = new();

    /// <summary>The class at a glance: 30 pupils by 20 worksheets.</summary>
    [Benchmark]
    public Task<string> ClassPage() => Portal("class page", $"/portal/class/{classId}");

    /// <summary>One worksheet's hand-ins with every pupil's page thumbnails.</summary>
    [Benchmark]
    public Task<string> WorksheetPage() => Portal("worksheet page", $"/portal/class/{classId}/worksheet/{worksheetId}");

    /// <summary>A portal page, keeping the server's own time for it from its Server-Timing header.</summary>
    private async Task<string> Portal(string page, string path)
    {
        using var response = await browser.GetAsync(path);
        serverTimes.Add(page, response);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>The peer: the app's request for one pupil's pages of one worksheet.</summary>
    [Benchmark(Baseline = true)]
    public Task<JsonObject> AppSubmissionList() =>
        Post("staff_pm.php", new JsonObject { ["key"] = "get_student_submited_worksheet_list", ["access_token"] = staffToken, ["id"] = studentAssignmentId });

    [GlobalCleanup]
    public void Cleanup()
    {
        serverTimes.Print();
        var again = host.Inspector.ThumbnailDecodes - decodesAfterFirstRender;
        Console.WriteLine($"// thumbnail decodes: {decodesAfterFirstRender} to make them, {again} after (must be 0)");
        if (again != 0) throw new InvalidOperationException($"{again} originals were decoded again after their thumbnails were made");
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(dataDirectory, true); } catch (IOException) { }
    }

    private static byte[] PagePng()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(1520, 980, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            using var pen = new SKPaint { Color = SKColors.Navy, StrokeWidth = 12, IsAntialias = true };
            canvas.DrawLine(40, 40, 1480, 940, pen);
        }
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }
}

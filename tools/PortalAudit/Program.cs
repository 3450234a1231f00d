using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Pelomar.TestSupport;

// Audits every kind of portal page on a grown school (3 classes x 25 pupils x 30 worksheets unless
// told otherwise) with axe-core and Lighthouse in headless Chromium, and prints a table of scores:
//   dotnet run -c Release --project tools/PortalAudit -- [--size 3x25x30] [--no-lighthouse] [--reports DIR]
// Lighthouse runs each page twice, as a phone (its default: a mid-range phone on a slow 4G link)
// and as a desktop (--preset=desktop), in the same browser the portal is signed in to. Ends with 1
// when a page breaks an axe rule or scores below 95 in any Lighthouse category.
var size = GrownSchool.Size.Full;
var lighthouse = true;
var reports = Path.Combine(HeadlessChromium.ScreenshotDirectory, "..", "portal-audit");
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--size":
            var n = args[++i].Split('x').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            size = new GrownSchool.Size(n[0], n[1], n[2]);
            break;
        case "--no-lighthouse": lighthouse = false; break;
        case "--reports": reports = args[++i]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
reports = Path.GetFullPath(reports);
Directory.CreateDirectory(reports);
Axe.Require();
if (lighthouse && FindLighthouse() is null) { Console.Error.WriteLine("lighthouse is not installed (tools/install-test-deps.sh installs it)"); return 2; }

Console.WriteLine($"growing a school of {size.Classes} classes x {size.Pupils} pupils x {size.Worksheets} worksheets through the API...");
await using var school = await GrownSchool.Build(size);
Console.WriteLine($"grown in {school.BuildTime.TotalSeconds:F1} s: {school.Pages.Count} pages handed in, {school.Pages.Count(p => p.Mark is not null)} marked");

string[] categories = ["performance", "accessibility", "best-practices", "seo"];
var rows = new List<string[]>();
var failed = false;
foreach (var who in new[] { "anyone", "teacher", "family" })
{
    await using var browser = await HeadlessChromium.Start();
    if (who != "anyone") await school.SignIn(browser, school.Account(who));
    foreach (var (_, name, path) in school.PageTypes().Where(p => p.Who == who))
    {
        var url = new Uri(school.Server.PortalUrl, path);
        await browser.Navigate(url);
        await Wait.Until(async () => (await browser.Evaluate("document.readyState === 'complete' && !!document.querySelector('h1')"))?.GetValue<bool>() == true,
            TimeSpan.FromSeconds(60), "the page did not load: " + url);
        var violations = await Axe.Run(browser);
        foreach (var v in violations) Console.WriteLine($"  axe, {who} {name}: {v}");
        failed |= violations.Count > 0;
        var row = new List<string> { who, name, violations.Count.ToString(CultureInfo.InvariantCulture) };
        // Lighthouse refuses to audit a page that answers 404 (an unknown address, a spent sign-in link), so such a page gets axe alone.
        var status = (await browser.Evaluate("performance.getEntriesByType('navigation')[0]?.responseStatus ?? 0"))?.GetValue<int>() ?? 0;
        var audited = lighthouse && status is 0 or < 400;
        foreach (var form in new[] { "phone", "desktop" })
        {
            if (!audited) { row.AddRange(categories.Select(_ => "-")); continue; }
            var file = Path.Combine(reports, $"{who}-{name.Replace(' ', '-').Replace('\'', '-')}-{form}.json");
            var scores = await Lighthouse(url, browser.DebuggingPort, form == "desktop", file);
            foreach (var c in categories)
            {
                var score = scores.TryGetValue(c, out var s) ? s : -1;
                failed |= score < 95;
                row.Add(score < 0 ? "error" : score.ToString(CultureInfo.InvariantCulture));
            }
        }
        rows.Add([.. row]);
        Console.WriteLine("  " + string.Join(" | ", row));
    }
}

string[] header = ["who", "page", "axe violations", "phone perf", "phone a11y", "phone best", "phone seo", "desktop perf", "desktop a11y", "desktop best", "desktop seo"];
var widths = header.Select((h, i) => Math.Max(h.Length, rows.Max(r => r[i].Length))).ToArray();
string Line(string[] cells) => "| " + string.Join(" | ", cells.Select((c, i) => c.PadRight(widths[i]))) + " |";
Console.WriteLine();
Console.WriteLine(Line(header));
Console.WriteLine("|" + string.Join("|", widths.Select(w => new string('-', w + 2))) + "|");
foreach (var r in rows) Console.WriteLine(Line(r));
Console.WriteLine(lighthouse ? $"Lighthouse reports: {reports}" : "Lighthouse not run (--no-lighthouse)");
Console.WriteLine(failed ? "audit: some page breaks an axe rule or scores below 95" : "audit: every page has 0 axe violations" + (lighthouse ? " and 95 or more in every Lighthouse category" : ""));
return failed ? 1 : 0;

static string? FindLighthouse()
{
    var root = Axe.NpmRoot();
    var cli = root is null ? null : Path.Combine(root, "lighthouse", "cli", "index.js");
    return cli is not null && File.Exists(cli) ? cli : null;
}

// One Lighthouse run on the signed-in browser (its storage kept); each category's score out of 100.
static async Task<Dictionary<string, int>> Lighthouse(Uri url, int port, bool desktop, string report)
{
    var info = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { FindLighthouse()!, url.ToString(), $"--port={port}", "--disable-storage-reset", "--output=json", $"--output-path={report}",
                 "--only-categories=performance,accessibility,best-practices,seo", "--quiet" })
        info.ArgumentList.Add(a);
    if (desktop) info.ArgumentList.Add("--preset=desktop");
    using var run = Process.Start(info)!;
    var errors = run.StandardError.ReadToEndAsync();
    await run.StandardOutput.ReadToEndAsync();
    await run.WaitForExitAsync();
    if (run.ExitCode != 0 || !File.Exists(report))
    {
        Console.WriteLine($"  lighthouse failed on {url}: {(await errors).Trim()}");
        return [];
    }
    var json = JsonNode.Parse(await File.ReadAllTextAsync(report))!;
    var scores = new Dictionary<string, int>();
    foreach (var (name, category) in json["categories"]!.AsObject())
        if (category?["score"] is JsonValue v) scores[name] = (int)Math.Round(v.GetValue<double>() * 100);
    if (json["runtimeError"]?["message"] is { } problem) Console.WriteLine($"  lighthouse on {url}: {problem}");
    return scores;
}

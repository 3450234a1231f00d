using BenchmarkDotNet.Attributes;
using Pelomar.TestSupport;

namespace Pelomar.Bench;

/// <summary>
/// Every kind of signed-in portal page, over loopback HTTP, on a school grown through the API to 3
/// classes x 25 pupils x 30 worksheets (<see cref="GrownSchool"/>; a smoke run grows 1 x 5 x 4).
/// One operation renders each page type once, as its teacher or family sees it; the peer is the
/// app's own request for one pupil's hand-ins of one worksheet, sent as many times. The server's
/// own time of each page type (its Server-Timing header) is printed at the end: median, 99th
/// percentile and max over every render.
/// </summary>
[WarmupCount(3)]
[IterationCount(15)]
public class PortalGrownBench
{
    private GrownSchool school = null!;
    private readonly Dictionary<string, HttpClient> browsers = [];
    private (string Who, string Name, string Path)[] pages = [];
    private string staffToken = "";
    private int studentAssignment;
    private readonly ServerTimes serverTimes = new();

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        school = await GrownSchool.Build(Smoke.IsSmoke ? new GrownSchool.Size(1, 5, 4) : GrownSchool.Size.Full);
        Console.WriteLine($"// grown in {school.BuildTime.TotalSeconds:F1} s: {school.Pages.Count} pages, {school.Pages.Count(p => p.Mark is not null)} marked");
        pages = school.PageTypes().Where(p => p.Who != "anyone").ToArray();
        foreach (var who in new[] { "teacher", "family" }) browsers[who] = await school.SignedInClient(school.Account(who));
        staffToken = await school.Token(school.Account("teacher"));
        var pupil = school.Classes[0].Pupils[0].Id;
        studentAssignment = school.Server.Inspector.StudentAssignmentId(pupil, school.Worksheets[^1]);
        if ((await school.AppSubmissionList(staffToken, studentAssignment))["data"] is not System.Text.Json.Nodes.JsonArray)
            throw new InvalidOperationException("the app's request was refused");
    }

    /// <summary>Each page type once.</summary>
    [Benchmark]
    public async Task<int> EveryPageType()
    {
        var bytes = 0;
        foreach (var (who, name, path) in pages)
        {
            using var response = await browsers[who].GetAsync(path);
            if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{who} {name} answered {(int)response.StatusCode}");
            serverTimes.Add(who + " " + name, response);
            bytes += (await response.Content.ReadAsStringAsync()).Length;
        }
        return bytes;
    }

    /// <summary>The peer: the app's request for one pupil's pages of one worksheet, once per page type.</summary>
    [Benchmark(Baseline = true)]
    public async Task<int> AppRequests()
    {
        var n = 0;
        for (var i = 0; i < pages.Length; i++) n += (await school.AppSubmissionList(staffToken, studentAssignment)).Count;
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        serverTimes.Print();
        foreach (var b in browsers.Values) b.Dispose();
        school.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

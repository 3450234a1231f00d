/*
 * Runs two test apps at the same time, each on its own thread, and compares what each one reads
 * back after both have written different values. The test method starts the threads, RunApp does
 * the writing and reading, and a shared barrier makes the two lifetimes overlap. Each thread
 * leaves its result in its own field, which the test reads only after both joins.
 */
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Tests.Support;

namespace Pelomar.Tests.Core;

/// <summary>Two apps running side by side each see only their own services, seams and log, on their thread and in the work they start.</summary>
public sealed class AppServicesTests
{
    private sealed record Seen(string Url, string WorkerUrl, UserService Users, int PenWidth, bool OwnLogOnly);

    private static Seen RunApp(string url, int pen, Barrier both)
    {
        using var app = new AppTestHost();
        app.Services.MainUrl = url;
        Scribbet.Drawable.Pen_Width = pen;
        Log.Info("line of " + url);
        // Both apps exist from here on: neither may see the other's values.
        both.SignalAndWait(TimeSpan.FromSeconds(10));
        // Read from a pool thread, so the value has to follow the work an app starts and not just
        // sit on the app's thread.
        var workerUrl = Task.Run(() => AppPlatform.MainUrl).GetAwaiter().GetResult();
        var users = UserService.Instance!;
        app.RunFrames(2);
        // A second meeting, so neither app is disposed while the other is still running its
        // frames.
        both.SignalAndWait(TimeSpan.FromSeconds(10));
        return new Seen(AppPlatform.MainUrl, workerUrl, users, Scribbet.Drawable.Pen_Width,
            app.Logs.Contains("line of " + url) && app.Logs.Lines.All(l => !l.Message.Contains("line of") || l.Message.Contains(url)));
    }

    [Fact]
    public void Each_app_keeps_its_own_services()
    {
        using var both = new Barrier(2);
        var a = new Thread(() => resultA = RunApp("https://a.test/php/api/", 3, both)) { IsBackground = true };
        var b = new Thread(() => resultB = RunApp("https://b.test/php/api/", 7, both)) { IsBackground = true };
        a.Start();
        b.Start();
        Assert.True(a.Join(TimeSpan.FromSeconds(30)) && b.Join(TimeSpan.FromSeconds(30)));

        // Users is copied from the result itself and so always matches here; the NotSame check
        // below is what tells the two services apart.
        Assert.Equal(new Seen("https://a.test/php/api/", "https://a.test/php/api/", resultA!.Users, 3, true), resultA);
        Assert.Equal(new Seen("https://b.test/php/api/", "https://b.test/php/api/", resultB!.Users, 7, true), resultB);
        Assert.NotSame(resultA.Users, resultB.Users);
    }

    private Seen? resultA, resultB;
}

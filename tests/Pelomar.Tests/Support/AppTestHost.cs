using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Net;

namespace Pelomar.Tests.Support;

/// <summary>
/// A fresh application environment for one test: a headless engine host, a temporary data
/// directory with its own preferences and token file, a log capture, and singletons reset.
/// Disposing quits the host and deletes the folder.
/// </summary>
public sealed class AppTestHost : IDisposable
{
    public AppTestHost(int width = 1920, int height = 1080, string? dataDir = null)
    {
        OwnsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "pelomar-test-" + Guid.NewGuid().ToString("N"));
        Log.UseOwnSinks(Logs);
        Services.UseDataDirectory(DataDir, tryKeyring: false);
        Services.AssetPath = FindAssets();
        Backend = new HeadlessBackend(width, height);
        Host = new GameHost(Backend, Services.AssetPath);
        Services.AttachTo(Host);
    }

    /// <summary>This app's own services: its data folder, server address, HTTP handler, clock and service instances.</summary>
    public AppServices Services { get; } = new();

    public string DataDir { get; }

    public bool OwnsDataDir { get; }

    public HeadlessBackend Backend { get; }

    public GameHost Host { get; }

    public MemoryLogSink Logs { get; } = new();

    /// <summary>Runs frames until the condition holds; fails the test after the time limit.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 10, string? what = null)
    {
        if (!Host.RunUntil(condition, TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException("Timed out waiting" + (what == null ? "" : " until " + what));
    }

    public void RunFrames(int n) => Host.RunFrames(n);

    /// <summary>
    /// Simulates an application restart: quits this host and makes a new host with fresh
    /// services on the same data directory, the same server address and the same HTTP handler.
    /// </summary>
    public AppTestHost Restart()
    {
        Host.Dispose();
        var next = new AppTestHost(Backend.ScreenWidth, Backend.ScreenHeight, DataDir);
        next.Services.MainUrl = Services.MainUrl;
        next.Services.Http.Handler = Services.Http.Handler;
        return next;
    }

    private static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var a = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(a) && File.Exists(Path.Combine(d.FullName, "Pelomar.sln"))) return a;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    public void Dispose()
    {
        Host.Dispose();
        if (OwnsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch { /* temp folder; best effort */ }
        }
    }
}

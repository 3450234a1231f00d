using Pelomar.Engine;
using Pelomar.Platform;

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
        SingletonRegistry.ResetAll();
        OwnsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "pelomar-test-" + Guid.NewGuid().ToString("N"));
        AppPlatform.UseDataDirectory(DataDir, tryKeyring: false);
        AppPlatform.Clock = new SystemClock();
        AppPlatform.AssetPath = FindAssets();
        Log.SetSinks(Logs);
        Log.Filter = null;
        Backend = new HeadlessBackend(width, height);
        Host = new GameHost(Backend, AppPlatform.AssetPath);
    }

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

    /// <summary>Simulates an application restart: quits this host, resets the services, and makes a new host on the same data directory.</summary>
    public AppTestHost Restart()
    {
        Host.Dispose();
        return new AppTestHost(Backend.ScreenWidth, Backend.ScreenHeight, DataDir);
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
        Log.SetSinks(new ConsoleLogSink());
        if (OwnsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch { /* temp folder; best effort */ }
        }
    }
}

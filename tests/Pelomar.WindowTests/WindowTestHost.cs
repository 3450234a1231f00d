using Pelomar.Engine;
using Pelomar.Engine.Raylib;

namespace Pelomar.WindowTests;

/// <summary>
/// One real raylib window with an engine host on it, for tests that check drawn pixels. raylib's
/// window is process-global, so window tests belong to the "Window" collection (run one after
/// another) and each test opens and disposes its own host. Frames run unthrottled.
/// </summary>
public sealed class WindowTestHost : IDisposable
{
    private static readonly object KeepAliveGate = new();
    private static IntPtr keepAliveDisplay;
    private readonly string assetRoot;

    public WindowTestHost(int width = 1920, int height = 1080, RaylibBackendOptions? options = null, string? assetRoot = null)
    {
        KeepDisplayAlive();
        this.assetRoot = assetRoot ?? FindAssets();
        Backend = new RaylibBackend((options ?? new RaylibBackendOptions()) with
        {
            Width = width,
            Height = height,
            TargetFps = 0,
            VSync = false,
            EnableAudio = options?.EnableAudio ?? false,
            Title = options?.Title ?? "Pelomar window test",
        });
        Host = new GameHost(Backend, this.assetRoot);
        // Settle the window at its size before the test draws.
        Host.RunUntil(() => Backend.ScreenWidth == width && Backend.ScreenHeight == height, TimeSpan.FromSeconds(5));
    }

    public RaylibBackend Backend { get; }

    public GameHost Host { get; }

    /// <summary>Where screenshots are saved for a person to look at (TestResults/screens).</summary>
    public static string ScreenshotDirectory { get; } = Path.Combine(FindRepoRoot() ?? AppContext.BaseDirectory, "TestResults", "screens");

    /// <summary>Registers a screen and opens it now.</summary>
    public SceneObject Show(string name, Action<SceneObject> build)
    {
        Host.RegisterScreen(name, build);
        Host.LoadScreenNow(name);
        return Host.ScreenRoot!;
    }

    public void RunFrames(int count) => Host.RunFrames(count);

    public bool RunUntil(Func<bool> condition, double seconds = 5) => Host.RunUntil(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Runs the program's loop (a frame, then a rest while nothing moves) until the condition
    /// holds and returns the frames it ran. A watchdog wakes a rest nothing else ends after the
    /// given seconds, and the wait then fails.
    /// </summary>
    public long RunResting(Func<bool> condition, string what, double seconds = 20)
    {
        var gone = 0;
        using var watchdog = new Timer(_ => { Volatile.Write(ref gone, 1); Backend.Wake(); }, null, TimeSpan.FromSeconds(seconds), Timeout.InfiniteTimeSpan);
        var start = Host.FrameCount;
        while (true)
        {
            Host.RunFrame();
            if (condition()) return Host.FrameCount - start;
            Host.WaitWhileIdle();
            if (Volatile.Read(ref gone) == 1 && !condition()) throw new TimeoutException($"{what} did not happen within {seconds} s of rests");
        }
    }

    /// <summary>Draws a frame and reads the whole window back (RGB, rows bottom up).</summary>
    public Texture2D Capture()
    {
        Host.RunFrame();
        return Backend.ReadScreen(0, 0, Backend.ScreenWidth, Backend.ScreenHeight);
    }

    /// <summary>Resizes the window and runs frames until the new size shows.</summary>
    public bool Resize(int width, int height)
    {
        Backend.SetWindowSize(width, height);
        return RunUntil(() => Backend.ScreenWidth == width && Backend.ScreenHeight == height);
    }

    /// <summary>Saves a capture as PNG under <see cref="ScreenshotDirectory"/> and returns its path.</summary>
    public static string Save(Texture2D image, string name)
    {
        Directory.CreateDirectory(ScreenshotDirectory);
        var path = Path.Combine(ScreenshotDirectory, name + ".png");
        File.WriteAllBytes(path, ImageCodec.EncodePng(image));
        return path;
    }

    /// <summary>Counts pixels in a rectangle (origin bottom left) that match a predicate.</summary>
    public static int Count(Texture2D image, int x, int y, int w, int h, Func<Color32, bool> match)
    {
        var n = 0;
        for (var yy = Math.Max(0, y); yy < Math.Min(image.Height, y + h); yy++)
            for (var xx = Math.Max(0, x); xx < Math.Min(image.Width, x + w); xx++)
                if (match(image.GetPixel(xx, yy))) n++;
        return n;
    }

    public static bool Near(Color32 a, Color32 b, int tolerance = 6) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>
    /// Xvfb resets itself when its last client disconnects, and a window opened during the reset
    /// fails to connect; one connection held for the whole test run keeps the server up between windows.
    /// </summary>
    private static void KeepDisplayAlive()
    {
        lock (KeepAliveGate)
        {
            if (keepAliveDisplay != IntPtr.Zero || !OperatingSystem.IsLinux()) return;
            try { keepAliveDisplay = XOpenDisplay(IntPtr.Zero); }
            catch (DllNotFoundException) { }
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    private static string? FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pelomar.sln"))) return dir.FullName;
        return null;
    }

    private static string FindAssets()
    {
        var local = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(local)) return local;
        return Path.Combine(FindRepoRoot() ?? AppContext.BaseDirectory, "assets");
    }

    public void Dispose() => Host.Dispose();
}

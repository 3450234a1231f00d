using Pelomar.Engine;

namespace Pelomar.Platform;

/// <summary>
/// A virtual camera fed from files: one image shown continuously, or the images of a folder
/// (PNG, JPEG, BMP, in name order) played in a loop at ten frames a second. The files are
/// watched, so a new picture written to the path shows within a moment; when the path goes
/// away the camera counts as unplugged. The frame shown follows the clock given, so a test
/// that moves the app's clock moves the film.
/// </summary>
public sealed class CameraFileSource : ICameraSource
{
    public const double FramesPerSecond = 10;
    public const int MaxFrames = 300;

    private static readonly string[] Extensions = { ".png", ".jpg", ".jpeg", ".bmp" };

    private readonly string path;
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;
    private volatile CameraFrame? latest;
    private volatile bool failed;
    private long sequence;
    private readonly TimeProvider time;

    public CameraFileSource(string path, TimeProvider time)
    {
        this.path = path;
        this.time = time;
        Name = "file:" + System.IO.Path.GetFileName(path.TrimEnd('/', '\\'));
        thread = new Thread(Run) { IsBackground = true, Name = "Virtual camera" };
        thread.Start();
    }

    public string Name { get; }

    public CameraFrame? LatestFrame => latest;

    public bool HasFailed => failed;

    /// <summary>Whether the path is an image file or a folder holding at least one image.</summary>
    public static bool HasFrames(string path) => ListFiles(path).Count > 0;

    private static List<string> ListFiles(string path)
    {
        try
        {
            if (File.Exists(path)) return new List<string> { path };
            if (!Directory.Exists(path)) return new List<string>();
            return Directory.EnumerateFiles(path)
                .Where(f => Extensions.Contains(System.IO.Path.GetExtension(f).ToLowerInvariant()))
                .OrderBy(f => f, StringComparer.Ordinal)
                .Take(MaxFrames)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new List<string>();
        }
    }

    private void Run()
    {
        var frames = new List<CameraFrame>();
        var stamp = "";
        var started = time.GetTimestamp();
        var token = stop.Token;
        while (!token.IsCancellationRequested)
        {
            var files = ListFiles(path);
            if (files.Count == 0)
            {
                failed = true;
                return;
            }
            var now = Stamp(files);
            if (now != stamp)
            {
                var decoded = Decode(files);
                // A file caught half-written decodes as nothing; the next look reads it again.
                if (decoded.Count > 0)
                {
                    frames = decoded;
                    stamp = now;
                }
            }
            if (frames.Count > 0)
            {
                var index = (int)(time.GetElapsedTime(started).TotalSeconds * FramesPerSecond) % frames.Count;
                var f = frames[index];
                if (!ReferenceEquals(latest?.Rgba, f.Rgba)) latest = new CameraFrame(f.Rgba, f.Width, f.Height, Interlocked.Increment(ref sequence));
            }
            token.WaitHandle.WaitOne(TimeSpan.FromSeconds(1 / FramesPerSecond));
        }
    }

    private static string Stamp(List<string> files)
    {
        var parts = new List<string>(files.Count);
        foreach (var f in files)
        {
            try
            {
                var info = new FileInfo(f);
                parts.Add(f + ":" + info.Length + ":" + info.LastWriteTimeUtc.Ticks);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                parts.Add(f + ":?");
            }
        }
        return string.Join("|", parts);
    }

    private static List<CameraFrame> Decode(List<string> files)
    {
        var frames = new List<CameraFrame>();
        foreach (var f in files)
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            var tex = ImageCodec.Decode(bytes);
            if (tex == null) continue;
            frames.Add(new CameraFrame(tex.Data, tex.Width, tex.Height, 0));
        }
        return frames;
    }

    public void Dispose()
    {
        stop.Cancel();
        thread.Join(TimeSpan.FromSeconds(2));
        stop.Dispose();
    }
}

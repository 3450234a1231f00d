namespace Pelomar.Engine;

/// <summary>
/// Appends log lines, with a timestamp and level, to a text file. The file is capped: when a
/// line would take it past <see cref="MaxBytes"/> it becomes "name.1" (replacing the older one)
/// and a new file starts, so the log never holds more than two caps' worth. A line longer than
/// <see cref="MaxLineChars"/> is cut.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The size cap of one log file: 5 MB.</summary>
    public const long DefaultMaxBytes = 5L * 1024 * 1024;

    /// <summary>The longest line written, in characters.</summary>
    public const int MaxLineChars = 8000;

    private readonly string path;
    private readonly object gate = new();
    private StreamWriter writer;
    private long size;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        this.path = Path.GetFullPath(path);
        MaxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        writer = Open();
    }

    public long MaxBytes { get; }

    /// <summary>Opens the log file; null with the reason when its folder or file cannot be written.</summary>
    public static FileLogSink? TryOpen(string path, out string? error, long maxBytes = DefaultMaxBytes)
    {
        try
        {
            error = null;
            return new FileLogSink(path, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    private StreamWriter Open()
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        size = stream.Length;
        return new StreamWriter(stream) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        if (message.Length > MaxLineChars) message = message[..MaxLineChars] + $"… ({message.Length - MaxLineChars} more characters)";
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level,-7} {message}";
        var bytes = writer.Encoding.GetByteCount(line) + Environment.NewLine.Length;
        lock (gate)
        {
            if (size > 0 && size + bytes > MaxBytes) Rotate();
            writer.WriteLine(line);
            size += bytes;
        }
    }

    private void Rotate()
    {
        writer.Dispose();
        try { File.Move(path, path + ".1", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file cannot be set aside: start it again rather than let it grow.
            File.WriteAllText(path, "");
        }
        writer = Open();
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}

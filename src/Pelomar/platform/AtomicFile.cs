namespace Pelomar.Platform;

/// <summary>
/// Whole-file writes that replace the target atomically: the bytes go to a temporary file in
/// the same folder, are flushed to disk, and the temporary file is renamed over the target.
/// A reader sees the old file or the new one, never part of either. This is the one place the
/// app replaces a file.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes the bytes to the path atomically, creating missing folders. Throws on failure; no
    /// partial file is left behind. With <paramref name="unixMode"/> the new file has that mode
    /// from its creation on (where the system has Unix modes).
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 << 16 };
        if (unixMode != null && !OperatingSystem.IsWindows()) options.UnixCreateMode = unixMode;
        try
        {
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // The create mode is masked by the umask; the mode asked for is set exactly before the file takes its name.
            if (unixMode != null && !OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, unixMode.Value);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch { /* best effort */ }
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
}

namespace Pelomar.Platform;

/// <summary>
/// Whole-file writes that replace the target atomically: the bytes go to a temporary file in
/// the same folder, are flushed to disk, and the temporary file is renamed over the target.
/// A reader sees the old file or the new one, never part of either.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes the bytes to the path atomically, creating missing folders. Throws on failure; no partial file is left behind.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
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

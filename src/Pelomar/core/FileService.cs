using Pelomar.Engine;
using Pelomar.Platform;

namespace Pelomar.Core;

/// <summary>
/// Reads and writes whole files under the data directory. It never throws: a read gives the
/// bytes or null, a write gives true or false, and each outcome is logged. Writes replace the
/// target atomically, so a crash or a full disk leaves the old file, never half of a new one.
/// A file the computer will not let it write (a read-only or full data folder) is still a failed
/// write, but it is kept in memory for the rest of the session, up to a bound, and read back from
/// there, so the app can work from memory (and say why, once). Reads and writes may come from any thread.
/// </summary>
public sealed class FileService : Singleton<FileService>
{
    /// <summary>What the person is told when the app works from memory because it cannot save.</summary>
    public const string CANNOT_SAVE = "This computer will not let Pelomar save. Your drawings will be sent while Pelomar stays open.";

    /// <summary>The most bytes kept in memory for files that could not be written; past it a write fails.</summary>
    public const long MemoryBound = 256L * 1024 * 1024;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> held = new();
    private long heldBytes;
    private int told;

    /// <summary>True once a file could not be written and is kept in memory for this session.</summary>
    public bool WorkingFromMemory => !held.IsEmpty;

    /// <summary>True the first time it is asked after the app began working from memory; the person is told once a session.</summary>
    public bool TellWorkingFromMemory() => WorkingFromMemory && Interlocked.Exchange(ref told, 1) == 0;

    /// <summary>Whether the file is there, on disk or kept in memory.</summary>
    public bool exists(string path)
    {
        if (held.ContainsKey(path)) return true;
        try { return File.Exists(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The whole content of the file, or null when it or its folder is missing or cannot be read.</summary>
    public byte[]? loadFile(string path)
    {
        if (held.TryGetValue(path, out var kept)) return kept;
        string? dir;
        try { dir = Path.GetDirectoryName(path); }
        catch (Exception e) when (e is ArgumentException or PathTooLongException)
        {
            LogFailure("Failed To Load Data from: ", path, e);
            return null;
        }
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
        {
            Log.Warning("Directory does not exist" + path);
            return null;
        }
        if (!File.Exists(path))
        {
            Log.Info("File does not exist" + path);
            return null;
        }
        try
        {
            var bytes = File.ReadAllBytes(path);
            Log.Info("Loaded Data from: " + Shown(path));
            return bytes;
        }
        catch (Exception e)
        {
            LogFailure("Failed To Load Data from: ", path, e);
            return null;
        }
    }

    /// <summary>Replaces the file with the bytes (creating missing folders); true on success.</summary>
    public bool saveFile(string path, byte[] fileBytes)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(fileBytes);
            AtomicFile.WriteAllBytes(path, fileBytes);
            Log.Info("Saved Data to: " + Shown(path));
            if (held.TryRemove(path, out var old)) Interlocked.Add(ref heldBytes, -old.Length);
            return true;
        }
        catch (Exception e)
        {
            LogFailure("Failed To Save Data to: ", path, e);
            // Not written, so false; but what the session wrote it can still read.
            if (fileBytes != null) Hold(path, fileBytes);
            return false;
        }
    }

    /// <summary>
    /// Removes a folder with everything in it, on disk and what of it is kept in memory; true
    /// when nothing of it is left (a folder that was not there counts).
    /// </summary>
    public bool deleteFolder(string folder)
    {
        var prefix = folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        foreach (var path in held.Keys)
            if (path.StartsWith(prefix, StringComparison.Ordinal) && held.TryRemove(path, out var old)) Interlocked.Add(ref heldBytes, -old.Length);
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Log.Info("Deleted: " + Shown(folder));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogFailure("Failed To Delete: ", folder, e);
            return false;
        }
    }

    /// <summary>Keeps a file that could not be written in memory for the session, within the bound.</summary>
    private void Hold(string path, byte[] bytes)
    {
        var before = held.TryGetValue(path, out var old) ? old.Length : 0;
        if (Interlocked.Read(ref heldBytes) - before + bytes.Length > MemoryBound)
        {
            Log.Warning("No more room in memory for files that cannot be saved: " + Shown(path) + " is not kept");
            return;
        }
        held[path] = bytes;
        Interlocked.Add(ref heldBytes, bytes.Length - before);
        Log.Info("Kept in memory for this session: " + Shown(path));
    }

    private static void LogFailure(string what, string path, Exception e)
    {
        Log.Warning(what + Shown(path));
        Log.Warning("Error: " + e.Message);
    }

    // Log text only: the paths themselves keep the platform's separator.
    private static string Shown(string path) => path.Replace('/', '\\');
}

using Pelomar.Engine;
using Pelomar.Platform;

namespace Pelomar.Core;

/// <summary>
/// Reads and writes whole files under the data directory. It never throws: a read gives the
/// bytes or null, a write gives true or false, and each outcome is logged. Writes replace the
/// target atomically, so a crash or a full disk leaves the old file, never half of a new one.
/// </summary>
public sealed class FileService : Singleton<FileService>
{
    /// <summary>The whole content of the file, or null when it or its folder is missing or cannot be read.</summary>
    public byte[]? loadFile(string path)
    {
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
            return true;
        }
        catch (Exception e)
        {
            LogFailure("Failed To Save Data to: ", path, e);
            return false;
        }
    }

    private static void LogFailure(string what, string path, Exception e)
    {
        Log.Warning(what + Shown(path));
        Log.Warning("Error: " + e.Message);
    }

    // Log text only: the paths themselves keep the platform's separator.
    private static string Shown(string path) => path.Replace('/', '\\');
}

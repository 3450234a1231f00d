
namespace Pelomar.Desktop;

/// <summary>Checks on the data folder made before anything relies on it.</summary>
public static class DataFolder
{
    /// <summary>Whether the folder exists or can be made and a file can be written in it; otherwise false with the reason.</summary>
    public static bool CanWrite(string dir, out string? error)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".write-check-" + Environment.ProcessId);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>A fresh folder under the system's temporary folder, for what must be written somewhere while the run lasts.</summary>
    public static string Scratch(string name) => Path.Combine(Path.GetTempPath(), "pelomar-" + name + "-" + Environment.ProcessId);
}

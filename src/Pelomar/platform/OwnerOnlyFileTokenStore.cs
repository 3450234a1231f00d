using System.Text;
using Pelomar.Engine;

namespace Pelomar.Platform;

/// <summary>
/// Keeps the token in a file that only the owning user may read or write (mode 0600 in a
/// 0700 folder), separate from the preferences. Used where no OS keyring answers.
/// </summary>
public sealed class OwnerOnlyFileTokenStore : ITokenStore
{
    private readonly string path;

    public OwnerOnlyFileTokenStore(string path) => this.path = path;

    public string Get()
    {
        try { return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : ""; }
        catch (Exception e)
        {
            Log.Warning("Session token store could not be read: " + e.GetType().Name);
            return "";
        }
    }

    public void Set(string token)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(dir);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(token), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e)
        {
            Log.Warning("Session token could not be stored: " + e.GetType().Name);
        }
    }

    public void Clear()
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) { Log.Warning("Session token could not be removed: " + e.GetType().Name); }
    }
}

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
            var temp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(Encoding.UTF8.GetBytes(token));
                fs.Flush(true);
            }
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, path, overwrite: true);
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

namespace Pelomar.SchoolServer.Security;

/// <summary>Creates the data folder's files and folders readable by the server's own user only.</summary>
internal static class OwnerOnly
{
    private const UnixFileMode File = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Folder = File | UnixFileMode.UserExecute;

    /// <summary>Creates the folder as 0700, or narrows an existing one to that.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, Folder);
        System.IO.File.SetUnixFileMode(path, Folder);
    }

    /// <summary>Options that create a new file as 0600.</summary>
    public static FileStreamOptions NewFile(FileMode mode, FileAccess access, FileOptions options)
    {
        var result = new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.None, Options = options, BufferSize = 81920 };
        if (!OperatingSystem.IsWindows()) result.UnixCreateMode = File;
        return result;
    }

    /// <summary>Creates an empty file as 0600 when it is missing, and narrows it to 0600 when it exists.</summary>
    public static void EnsureFile(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!System.IO.File.Exists(path))
            using (new FileStream(path, NewFile(FileMode.OpenOrCreate, FileAccess.Write, FileOptions.None))) { }
        System.IO.File.SetUnixFileMode(path, File);
    }

    /// <summary>Narrows an existing file to 0600; a missing one is left alone.</summary>
    public static void Narrow(string path)
    {
        if (!OperatingSystem.IsWindows() && System.IO.File.Exists(path)) System.IO.File.SetUnixFileMode(path, File);
    }
}

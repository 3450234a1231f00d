namespace Pelomar.Desktop;

/// <summary>
/// The one running copy of the app on a data folder: a lock file in the folder, held open
/// without sharing for as long as the process runs (the system lets go of it when the process
/// ends, however it ends). A second copy started on the same folder cannot take it, says so and
/// does not start, so two copies never send the same waiting pages from one outbox.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".pelomar.lock";

    /// <summary>What the second copy prints before it ends.</summary>
    public const string AlreadyOpen = "Pelomar is already open with this data folder. Use the window that is open, or close it before starting Pelomar again.";

    private readonly FileStream? file;

    private DataFolderLock(FileStream? file) => this.file = file;

    /// <summary>
    /// Takes the folder's lock. Null when another process holds it. A folder where no lock file
    /// can be made (read-only, missing) gives a lock that holds nothing: that copy keeps nothing
    /// on the folder anyway.
    /// </summary>
    public static DataFolderLock? TryTake(string dir)
    {
        var path = Path.Combine(dir, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (UnauthorizedAccessException)
        {
            // A read-only folder: an existing lock file can still be held for reading.
            try { return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None)); }
            catch (FileNotFoundException) { return new DataFolderLock(null); }
            catch (UnauthorizedAccessException) { return new DataFolderLock(null); }
            catch (IOException) when (File.Exists(path)) { return null; }
            catch (IOException) { return new DataFolderLock(null); }
        }
        catch (DirectoryNotFoundException) { return new DataFolderLock(null); }
        catch (IOException) when (File.Exists(path))
        {
            // The file is there and will not open without sharing: another copy holds it.
            return null;
        }
        catch (IOException) { return new DataFolderLock(null); }
    }

    public void Dispose() => file?.Dispose();
}

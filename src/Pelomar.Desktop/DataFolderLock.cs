using System.Net.Sockets;
using Pelomar.Engine;

namespace Pelomar.Desktop;

/// <summary>
/// The one running copy of the app on a data folder: a lock file in the folder, held open
/// without sharing for as long as the process runs (the system lets go of it when the process
/// ends, however it ends). A second copy started on the same folder cannot take it, says so and
/// does not start, so two copies never send the same waiting pages from one outbox. Before it
/// ends it asks the running copy, through a local socket next to the lock, to bring its window
/// to the front, so a person starting the app again meets the window that is open.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".pelomar.lock";

    /// <summary>What the second copy prints before it ends.</summary>
    public const string AlreadyOpen = "Pelomar is already open with this data folder. Use the window that is open, or close it before starting Pelomar again.";

    /// <summary>The local socket the holder of the lock listens on for "show your window".</summary>
    public const string ShowSocketName = ".pelomar.show";

    private readonly FileStream? file;
    private string? socketPath;
    private Socket? listener;

    private DataFolderLock(FileStream? file) => this.file = file;

    /// <summary>
    /// Listens for later starts on the same folder asking for the window; each ask calls show on
    /// a worker thread. A folder where the socket cannot be made only loses the asking.
    /// </summary>
    public void ListenForShow(string dir, Action show)
    {
        if (file == null || listener != null) return;
        var path = Path.Combine(dir, ShowSocketName);
        Socket? socket = null;
        try
        {
            // A socket file left by a copy that ended without cleaning up: this copy holds the lock, so nobody listens on it.
            File.Delete(path);
            socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            socket.Listen(8);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            socket?.Dispose();
            Log.Warning("A second start of Pelomar on this data folder cannot bring this window to the front: " + e.Message);
            return;
        }
        listener = socket;
        socketPath = path;
        _ = AcceptAsync(socket, show);
    }

    private static async Task AcceptAsync(Socket socket, Action show)
    {
        while (true)
        {
            try
            {
                using var asking = await socket.AcceptAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException)
            {
                return; // the lock was let go of
            }
            show();
        }
    }

    /// <summary>Asks the copy holding the folder's lock to show its window; false when nothing answered.</summary>
    public static bool AskToShow(string dir)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(Path.Combine(dir, ShowSocketName)));
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException)
        {
            return false;
        }
    }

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

    public void Dispose()
    {
        listener?.Dispose();
        listener = null;
        if (socketPath != null)
        {
            try { File.Delete(socketPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            socketPath = null;
        }
        file?.Dispose();
    }
}

using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Pelomar.SchoolServer.Security;

namespace Pelomar.SchoolServer.Files;

/// <summary>
/// The blob folder. Names are random hex plus an extension, checked against a strict pattern,
/// so no name can reach outside the folder; every write goes to an owner-only temporary file
/// that is flushed and renamed into place, and a blob that is a symbolic link is never served.
/// </summary>
internal sealed partial class BlobStore
{
    /// <summary>Temporary files and unknown blobs younger than this may belong to a write still in progress.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromHours(1);

    private readonly string directory;
    private readonly ConcurrentDictionary<string, SemaphoreSlim> locks = new();

    public BlobStore(string directory)
    {
        this.directory = directory;
        OwnerOnly.CreateFolder(directory);
        SweepTemporaryFiles(DateTime.UtcNow - LeftoverAge);
    }

    [GeneratedRegex("^[0-9a-f]{32}\\.(png|jpg)$")]
    private static partial Regex NamePattern();

    public static bool IsValidName(string name) => NamePattern().IsMatch(name);

    public static string ContentType(string name) => name.EndsWith(".jpg", StringComparison.Ordinal) ? "image/jpeg" : "image/png";

    public string PathOf(string name)
    {
        if (!IsValidName(name)) throw new ArgumentException("not a blob name", nameof(name));
        return Path.Combine(directory, name);
    }

    public enum StoreOutcome { Stored, TooLarge, NotPng, DiskFull }

    /// <summary>
    /// Copies at most <paramref name="maxBytes"/> from the body into the blob; larger bodies are
    /// refused whole, and with <paramref name="requirePng"/> so is anything but a sound PNG.
    /// </summary>
    public async Task<StoreOutcome> Store(string name, Stream body, long maxBytes, bool requirePng, CancellationToken ct)
    {
        var target = PathOf(name);
        var temp = target + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            long total = 0;
            await using (var output = new FileStream(temp, OwnerOnly.NewFile(FileMode.CreateNew, FileAccess.ReadWrite, FileOptions.Asynchronous)))
            {
                var buffer = new byte[81920];
                int read;
                while ((read = await body.ReadAsync(buffer, ct)) > 0)
                {
                    total += read;
                    if (total > maxBytes) return StoreOutcome.TooLarge;
                    await output.WriteAsync(buffer.AsMemory(0, read), ct);
                }
                await output.FlushAsync(ct);
                output.Flush(true);
                output.Position = 0;
                if (requirePng && !PngCheck.IsValid(new BufferedStream(output, 65536))) return StoreOutcome.NotPng;
            }
            File.Move(temp, target, true);
            return StoreOutcome.Stored;
        }
        catch (IOException error) when (IsDiskFull(error))
        {
            return StoreOutcome.DiskFull;
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>No space left on the device, or the owner's disk quota is spent.</summary>
    public static bool IsDiskFull(Exception error) => error is IOException { HResult: 28 or 122 or unchecked((int)0x80070070) };

    /// <summary>The blob's bytes; null when there is none, or when the name is a link rather than a file.</summary>
    public async Task<byte[]?> Read(string name)
    {
        var path = PathOf(name);
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) throw new BlobIsLinkException(name);
        if (!info.Exists) return null;
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous);
        if (new FileInfo(path).LinkTarget is not null) throw new BlobIsLinkException(name);
        var bytes = new byte[stream.Length];
        await stream.ReadExactlyAsync(bytes);
        return bytes;
    }

    /// <summary>Reads a blob, first making it with <paramref name="make"/> when it does not exist yet.</summary>
    public async Task<byte[]?> ReadOrMake(string name, Func<byte[]>? make)
    {
        var existing = await Read(name);
        if (existing is not null || make is null) return existing;
        var gate = locks.GetOrAdd(name, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync();
        try
        {
            existing = await Read(name);
            if (existing is not null) return existing;
            var bytes = await Task.Run(make);
            WriteAtomically(PathOf(name), bytes);
            return bytes;
        }
        finally
        {
            gate.Release();
        }
    }

    public void Delete(string name) => TryDelete(PathOf(name));

    public long SizeOf(string name) => new FileInfo(PathOf(name)).Length;

    /// <summary>Blob names on disk last written before <paramref name="before"/>; links and odd names are left out.</summary>
    public IEnumerable<string> NamesWrittenBefore(DateTime before)
    {
        foreach (var path in Directory.EnumerateFiles(directory))
        {
            var name = Path.GetFileName(path);
            if (IsValidName(name) && File.GetLastWriteTimeUtc(path) < before) yield return name;
        }
    }

    /// <summary>Removes temporary files older than <paramref name="before"/>, left behind by a crash mid-write.</summary>
    public int SweepTemporaryFiles(DateTime before)
    {
        var removed = 0;
        foreach (var stale in Directory.EnumerateFiles(directory, "*.part"))
            if (File.GetLastWriteTimeUtc(stale) < before && TryDelete(stale)) removed++;
        return removed;
    }

    public static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            using (var output = new FileStream(temp, OwnerOnly.NewFile(FileMode.CreateNew, FileAccess.Write, FileOptions.None)))
            {
                output.Write(bytes);
                output.Flush(true);
            }
            File.Move(temp, path, true);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path) && new FileInfo(path).LinkTarget is null) return false;
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }
}

/// <summary>A blob name in the folder is a symbolic link; it is refused rather than followed.</summary>
internal sealed class BlobIsLinkException(string name) : IOException($"blob {name} is a symbolic link; it is not followed")
{
    public string Name { get; } = name;
}

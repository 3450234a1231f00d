using Pelomar.SchoolServer.Security;

namespace Pelomar.SchoolServer.Files;

/// <summary>
/// Blobs as files in one folder, readable by the server's user only. Every write goes through
/// <see cref="AtomicFile"/>, and a blob that is a symbolic link is never served.
/// </summary>
internal sealed class FolderBlobStore : BlobStore
{
    private readonly string directory;

    /// <summary>Blobs in <paramref name="root"/>, or in its subfolder <paramref name="prefix"/> ("key/") when one is given.</summary>
    public FolderBlobStore(string root, string prefix = "")
    {
        Prefix = prefix;
        // Its crash leftovers go with the first sweep, after the start: on a shared folder with a
        // school year of pages, reading the whole folder here would hold the start up.
        OwnerOnly.CreateFolder(root);
        directory = prefix.Length == 0 ? root : Path.Combine(root, prefix.TrimEnd('/'));
        OwnerOnly.CreateFolder(directory);
    }

    public override string Kind => "folder";

    public override string Prefix { get; }

    public override long FreeIntakeBytes() => new DriveInfo(directory).AvailableFreeSpace;

    /// <summary>The folder holding this school's blobs.</summary>
    public string Folder => directory;

    protected override async Task<string?> ReadMarker()
    {
        var path = Path.Combine(directory, MarkerName);
        return File.Exists(path) ? await File.ReadAllTextAsync(path) : null;
    }

    protected override Task WriteMarker(string schoolKey)
    {
        // CreateNew: of two schools marking the folder at once, one finds the other's mark.
        try
        {
            using var file = new FileStream(Path.Combine(directory, MarkerName), OwnerOnly.NewFile(FileMode.CreateNew, FileAccess.Write, FileOptions.None));
            file.Write(System.Text.Encoding.UTF8.GetBytes(schoolKey + "\n"));
        }
        catch (IOException) when (File.Exists(Path.Combine(directory, MarkerName)))
        {
        }
        return Task.CompletedTask;
    }

    public string PathOf(string name)
    {
        // Must come before Path.Combine, which would accept a rooted name or one with ".." and
        // lead out of the folder.
        CheckName(name);
        return Path.Combine(directory, name);
    }

    public override async Task<(StoreOutcome Outcome, long Size)> Store(string name, Stream body, long maxBytes, Func<Stream, bool>? accept, CancellationToken ct)
    {
        var target = PathOf(name);
        try
        {
            return await AtomicFile.WriteAsync(target, async output =>
            {
                var received = await Receive(body, output, maxBytes, accept, ct);
                return (received.Outcome == StoreOutcome.Stored, received);
            }, ct);
        }
        catch (IOException error) when (IsDiskFull(error))
        {
            return (StoreOutcome.DiskFull, 0);
        }
    }

    public override async Task<byte[]?> Read(string name)
    {
        var path = PathOf(name);
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) throw new BlobIsLinkException(name);
        if (!info.Exists) return null;
        // A buffer size of 1 turns off FileStream's own buffering, since the whole file is read
        // straight into one array.
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous);
        // Checked again once the file is open, because the path may have been replaced by a link
        // since the first look.
        if (new FileInfo(path).LinkTarget is not null) throw new BlobIsLinkException(name);
        var bytes = new byte[stream.Length];
        await stream.ReadExactlyAsync(bytes);
        return bytes;
    }

    public override Task<bool> Exists(string name) =>
        Task.FromResult(new FileInfo(PathOf(name)) is { Exists: true, LinkTarget: null });

    protected override Task Write(string name, byte[] bytes)
    {
        AtomicFile.Write(PathOf(name), bytes);
        return Task.CompletedTask;
    }

    public override Task Delete(string name)
    {
        try
        {
            File.Delete(PathOf(name));
        }
        catch (UnauthorizedAccessException error)
        {
            throw new IOException($"blob {name} could not be deleted: {error.Message}", error);
        }
        return Task.CompletedTask;
    }

    public override Task<(List<Listed> Blobs, string? ResumeAfter)> ListAfter(string after, int limit)
    {
        // A folder lists in no order: keep the first names after the cursor in a bounded heap.
        var first = new PriorityQueue<string, string>(Comparer<string>.Create((a, b) => string.CompareOrdinal(b, a)));
        var beyond = false;
        foreach (var path in Directory.EnumerateFiles(directory))
        {
            var name = Path.GetFileName(path);
            if (!IsValidName(name) || string.CompareOrdinal(name, after) <= 0) continue;
            if (first.Count < limit) first.Enqueue(name, name);
            else
            {
                beyond = true;
                if (string.CompareOrdinal(name, first.Peek()) < 0) first.EnqueueDequeue(name, name);
            }
        }
        var names = new List<string>(first.Count);
        if (first.Count == 0) return Task.FromResult((new List<Listed>(), (string?)null));
        while (first.TryDequeue(out var name, out _)) names.Add(name);
        names.Reverse();
        var listed = new List<Listed>(names.Count);
        foreach (var name in names)
        {
            var written = File.GetLastWriteTimeUtc(Path.Combine(directory, name));
            if (written.Year > 1601) listed.Add(new Listed(name, written)); // gone meanwhile
        }
        return Task.FromResult((listed, beyond ? names[^1] : (string?)null));
    }

    public override int SweepTemporaryFiles(DateTime before)
    {
        var removed = 0;
        foreach (var stale in Directory.EnumerateFiles(directory, "*" + AtomicFile.TemporarySuffix))
            if (File.GetLastWriteTimeUtc(stale) < before && AtomicFile.TryDelete(stale)) removed++;
        return removed;
    }
}

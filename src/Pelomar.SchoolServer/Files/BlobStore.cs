using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Pelomar.SchoolServer.Files;

/// <summary>
/// Where page, sticker, portrait and photo files live: a folder (<see cref="FolderBlobStore"/>,
/// local disk or a mount all nodes share) or an S3-compatible object store
/// (<see cref="S3BlobStore"/>). Names are random hex plus an extension, checked against a strict
/// pattern, so no name can reach outside the store. An upload is taken in whole by the server,
/// refused when it is larger than announced or (for pages) not a sound PNG, and only then
/// becomes visible under its name.
/// </summary>
internal abstract partial class BlobStore
{
    /// <summary>Temporary files and unknown blobs younger than this may belong to a write still in progress.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromHours(1);

    private readonly ConcurrentDictionary<string, SemaphoreSlim> making = new();

    [GeneratedRegex("^[0-9a-f]{32}\\.(png|jpg|ogg)$")]
    private static partial Regex NamePattern();

    public static bool IsValidName(string name) => NamePattern().IsMatch(name);

    public static string ContentType(string name) =>
        name.EndsWith(".jpg", StringComparison.Ordinal) ? "image/jpeg"
        : name.EndsWith(".ogg", StringComparison.Ordinal) ? VoiceNotes.MediaType
        : "image/png";

    /// <summary>Takes only a whole, sound PNG of a page's size.</summary>
    public static bool IsSoundPng(Stream body) => PngCheck.IsValid(new BufferedStream(body, 65536));

    protected static void CheckName(string name)
    {
        if (!IsValidName(name)) throw new ArgumentException("not a blob name", nameof(name));
    }

    /// <summary>Short name for logs ("folder", "s3").</summary>
    public abstract string Kind { get; }

    /// <summary>Where in a shared store this school's blobs live: a key prefix ("9f3c.../") or "" for the top.</summary>
    public abstract string Prefix { get; }

    /// <summary>The object under the prefix that names the school owning it; not a blob name, so no sweep touches it.</summary>
    public const string MarkerName = ".pelomar-school";

    protected abstract Task<string?> ReadMarker();

    protected abstract Task WriteMarker(string schoolKey);

    /// <summary>True when the store answers and the school's mark is still on its prefix; throws when it cannot be reached.</summary>
    public async Task<bool> Answers() => await ReadMarker() is not null;

    /// <summary>Free bytes on the disk where uploads are taken in before they are stored (the folder, or the node's spool).</summary>
    public abstract long FreeIntakeBytes();

    /// <summary>
    /// Claims the prefix for the school: marks an unmarked prefix with its key, accepts its own
    /// mark, and refuses one another school marked, before any sweep of this school could delete
    /// that school's files.
    /// </summary>
    public async Task Claim(string schoolKey)
    {
        var marked = await ReadMarker();
        if (marked is null)
        {
            await WriteMarker(schoolKey);
            marked = await ReadMarker();
        }
        if (marked?.Trim() != schoolKey)
            throw new IOException(
                $"the {Kind} store's prefix \"{Prefix}\" holds the files of another school (its {MarkerName} names another school): " +
                "give each school a store, or a blob prefix, of its own");
    }

    /// <summary>Refused: the body is not what <c>accept</c> takes. Unavailable: the object store could not be reached or refused the write.</summary>
    public enum StoreOutcome { Stored, TooLarge, Refused, DiskFull, Unavailable }

    /// <summary>
    /// Copies at most <paramref name="maxBytes"/> from the body into the blob; larger bodies are
    /// refused whole, and so is a body <paramref name="accept"/> (given the received bytes from
    /// their start) does not take. Returns the stored size with <see cref="StoreOutcome.Stored"/>.
    /// </summary>
    public abstract Task<(StoreOutcome Outcome, long Size)> Store(string name, Stream body, long maxBytes, Func<Stream, bool>? accept, CancellationToken ct);

    /// <summary>The blob's bytes, or null when there is none.</summary>
    public abstract Task<byte[]?> Read(string name);

    /// <summary>True when a blob of that name can be served (in the folder: a file, not a symbolic link).</summary>
    public abstract Task<bool> Exists(string name);

    /// <summary>Writes a whole blob at once (images the server draws itself).</summary>
    protected abstract Task Write(string name, byte[] bytes);

    /// <summary>Deletes a blob; one that is not there counts as deleted. Throws <see cref="IOException"/> when the store refuses.</summary>
    public abstract Task Delete(string name);

    /// <summary>A blob as a listing shows it.</summary>
    public readonly record struct Listed(string Name, DateTime WrittenAt);

    /// <summary>
    /// At most <paramref name="limit"/> blobs whose names sort after <paramref name="after"/>
    /// (ordinal), in name order, and where the next stretch starts (null once the listing reached
    /// the end); odd names are left out. Only the store repair lists the store, a stretch per run.
    /// </summary>
    public abstract Task<(List<Listed> Blobs, string? ResumeAfter)> ListAfter(string after, int limit);

    /// <summary>Removes temporary files older than <paramref name="before"/>, left behind by a crash mid-write.</summary>
    public abstract int SweepTemporaryFiles(DateTime before);

    /// <summary>Reads a blob, first making it with <paramref name="make"/> when it does not exist yet.</summary>
    public async Task<byte[]?> ReadOrMake(string name, Func<byte[]>? make)
    {
        var existing = await Read(name);
        if (existing is not null || make is null) return existing;
        var gate = making.GetOrAdd(name, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync();
        try
        {
            existing = await Read(name);
            if (existing is not null) return existing;
            // Another node may draw the same image at the same time; both write the same bytes.
            var bytes = await Task.Run(make);
            await Write(name, bytes);
            return bytes;
        }
        finally
        {
            gate.Release();
            // The gate only spares this node a second drawing; later callers find the blob.
            making.TryRemove(new KeyValuePair<string, SemaphoreSlim>(name, gate));
        }
    }

    /// <summary>
    /// Copies the body into <paramref name="output"/> up to the limit and checks it; the output
    /// is left positioned at its end. Shared by every store, so the rules are the same for each.
    /// </summary>
    protected static async Task<(StoreOutcome Outcome, long Size)> Receive(Stream body, Stream output, long maxBytes, Func<Stream, bool>? accept, CancellationToken ct)
    {
        long total = 0;
        var buffer = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(buffer, ct)) > 0)
        {
            total += read;
            if (total > maxBytes) return (StoreOutcome.TooLarge, 0);
            await output.WriteAsync(buffer.AsMemory(0, read), ct);
        }
        await output.FlushAsync(ct);
        if (accept is not null)
        {
            output.Position = 0;
            if (!accept(output)) return (StoreOutcome.Refused, 0);
        }
        return (StoreOutcome.Stored, total);
    }

    /// <summary>No space left on the device, or the owner's disk quota is spent (for a file or for the database).</summary>
    public static bool IsDiskFull(Exception error) => error is IOException { HResult: 28 or 122 or unchecked((int)0x80070070) }
        or Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 13 } or Npgsql.PostgresException { SqlState: "53100" };
}

/// <summary>A blob name in the folder is a symbolic link; it is refused rather than followed.</summary>
internal sealed class BlobIsLinkException(string name) : IOException($"blob {name} is a symbolic link; it is not followed")
{
    public string Name { get; } = name;
}

using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Pelomar.SchoolServer.Files;

/// <summary>
/// The blob folder. Names are random hex plus an extension, checked against a strict pattern,
/// so no name can reach outside the folder; every write goes to a temporary file that is
/// flushed and renamed into place.
/// </summary>
internal sealed partial class BlobStore
{
    private readonly string directory;
    private readonly ConcurrentDictionary<string, SemaphoreSlim> locks = new();

    public BlobStore(string directory)
    {
        this.directory = directory;
        Directory.CreateDirectory(directory);
        // Temporary files left by a crash; recent ones may belong to another running instance.
        foreach (var stale in Directory.EnumerateFiles(directory, "*.part"))
            if (File.GetLastWriteTimeUtc(stale) < DateTime.UtcNow.AddHours(-1)) File.Delete(stale);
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

    public bool Exists(string name) => File.Exists(PathOf(name));

    public enum StoreOutcome { Stored, TooLarge, NotPng }

    /// <summary>Copies at most <paramref name="maxBytes"/> from the body into the blob; larger bodies are refused whole.</summary>
    public async Task<StoreOutcome> Store(string name, Stream body, long maxBytes, bool requirePng, CancellationToken ct)
    {
        var target = PathOf(name);
        var temp = target + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            long total = 0;
            var header = new byte[8];
            var headerLength = 0;
            await using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, true))
            {
                var buffer = new byte[81920];
                int read;
                while ((read = await body.ReadAsync(buffer, ct)) > 0)
                {
                    total += read;
                    if (total > maxBytes) return StoreOutcome.TooLarge;
                    for (var i = 0; i < read && headerLength < 8; i++) header[headerLength++] = buffer[i];
                    await output.WriteAsync(buffer.AsMemory(0, read), ct);
                }
                await output.FlushAsync(ct);
                output.Flush(true);
            }
            if (requirePng && (headerLength < 8 || !header.AsSpan().SequenceEqual(PngSignature))) return StoreOutcome.NotPng;
            File.Move(temp, target, true);
            return StoreOutcome.Stored;
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Reads a blob, first making it with <paramref name="make"/> when it does not exist yet.</summary>
    public async Task<byte[]?> ReadOrMake(string name, Func<byte[]>? make)
    {
        var path = PathOf(name);
        if (File.Exists(path)) return await File.ReadAllBytesAsync(path);
        if (make is null) return null;
        var gate = locks.GetOrAdd(name, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync();
        try
        {
            if (File.Exists(path)) return await File.ReadAllBytesAsync(path);
            var bytes = await Task.Run(make);
            WriteAtomically(path, bytes);
            return bytes;
        }
        finally
        {
            gate.Release();
        }
    }

    public static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".part";
        using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
        {
            output.Write(bytes);
            output.Flush(true);
        }
        File.Move(temp, path, true);
    }

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
}

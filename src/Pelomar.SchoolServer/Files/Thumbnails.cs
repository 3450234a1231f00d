using System.Collections.Concurrent;
using System.Data.Common;
using Pelomar.SchoolServer.Demo;
using Pelomar.SchoolServer.Security;
using Pelomar.SchoolServer.Storage;
using SkiaSharp;

namespace Pelomar.SchoolServer.Files;

/// <summary>
/// Small JPEG pictures of handed-in pages and project photos for the portal's lists. Each is made
/// once, from one decode of the original, stored as a blob with its own files row, and from then on
/// served like any other file; the original is never decoded again for it.
/// </summary>
internal sealed class Thumbnails
{
    public const int UsageThumbnail = 7;
    public const int Width = 360;

    private readonly ServerContext server;
    private readonly ConcurrentDictionary<long, SemaphoreSlim> gates = new();
    /// <summary>Decodes at once on this node, each of at most a page's pixels, so their memory has a bound.</summary>
    private readonly SemaphoreSlim decoding = new(Math.Clamp(Environment.ProcessorCount / 2, 1, 4));
    private long decodes;

    public Thumbnails(ServerContext server) => this.server = server;

    /// <summary>Originals decoded to make a thumbnail since the server started.</summary>
    public long Decodes => Interlocked.Read(ref decodes);

    /// <summary>An original file as a page query found it, with its thumbnail's blob name when one was made.</summary>
    public sealed record Source(long FileId, string Name, string? Generator, string? Thumb);

    /// <summary>
    /// The thumbnail blob of each source, making the missing ones; a source whose original no longer
    /// exists (or no longer decodes) has no entry.
    /// </summary>
    public async Task<IReadOnlyDictionary<long, string>> Ensure(IEnumerable<Source> sources)
    {
        var found = new ConcurrentDictionary<long, string>();
        var missing = new List<Source>();
        foreach (var source in sources.DistinctBy(s => s.FileId))
        {
            if (source.Thumb is not null) found[source.FileId] = source.Thumb;
            else missing.Add(source);
        }
        if (missing.Count > 0)
            await Parallel.ForEachAsync(missing, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) },
                async (source, _) =>
                {
                    if (await Make(source) is { } name) found[source.FileId] = name;
                });
        return found;
    }

    private async Task<string?> Make(Source source)
    {
        var gate = gates.GetOrAdd(source.FileId, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync();
        try
        {
            using (var db = server.Db.Open())
                if (Existing(db, source.FileId, null) is { } made) return made;
            byte[]? original;
            try
            {
                original = await server.Blobs.ReadOrMake(source.Name, source.Generator is null ? null : () => DemoImages.Render(source.Generator));
            }
            catch (BlobIsLinkException)
            {
                original = null;
            }
            if (original is null)
            {
                server.Log($"file {source.FileId} has no stored original; the portal shows a placeholder");
                return null;
            }
            byte[]? jpeg;
            await decoding.WaitAsync();
            try
            {
                jpeg = await Task.Run(() => Shrink(source.FileId, original));
            }
            finally
            {
                decoding.Release();
            }
            if (jpeg is null) return null;
            var name = SecretTokens.NewFileName(".jpg");
            if ((await server.Blobs.Store(name, new MemoryStream(jpeg), jpeg.Length, null, CancellationToken.None)).Outcome != BlobStore.StoreOutcome.Stored)
                return null;
            return await Record(source.FileId, name, jpeg.Length);
        }
        finally
        {
            gate.Release();
            // Once made (or found missing) nobody needs the gate; one more made meanwhile only costs a spare thumbnail the record step drops.
            if (gate.CurrentCount == 1) gates.TryRemove(KeyValuePair.Create(source.FileId, gate));
        }
    }

    /// <summary>
    /// Whether the original itself can still be served at full size: a demo picture is made on
    /// demand; any other must be a stored file of its own (a symbolic link is never served).
    /// </summary>
    public async Task<bool> HasOriginal(Source source) => source.Generator is not null || await server.Blobs.Exists(source.Name);

    /// <summary>Records a stored thumbnail; when another node recorded one first, that one is kept and ours removed.</summary>
    private async Task<string> Record(long fileId, string name, long size)
    {
        var now = server.UnixNow;
        using var turn = await server.Db.Engine.EnterWriterAsync();
        using var db = server.Db.Open();
        using var tx = db.BeginTransaction();
        var thumbId = SchoolDatabase.Insert(db,
            "INSERT INTO files(name, usage_type, size, state, created_at, filed_at) VALUES(@n, @u, @s, 'registered', @t, @t)", tx,
            ("@n", name), ("@u", UsageThumbnail), ("@s", size), ("@t", now));
        var added = SchoolDatabase.Exec(db,
            "INSERT INTO page_thumbnails(file_id, thumb_file_id, made_at) VALUES(@f, @t, @n) ON CONFLICT(file_id) DO NOTHING", tx,
            ("@f", fileId), ("@t", thumbId), ("@n", now));
        if (added == 1)
        {
            tx.Commit();
            return name;
        }
        tx.Rollback();
        await server.Blobs.Delete(name);
        return Existing(db, fileId, null) ?? name;
    }

    private static string? Existing(DbConnection db, long fileId, DbTransaction? tx) =>
        SchoolDatabase.Scalar(db, "SELECT f.name FROM page_thumbnails t JOIN files f ON f.id = t.thumb_file_id WHERE t.file_id = @f", tx,
            ("@f", fileId)) as string;

    /// <summary>The most pixels one decode is given: a page picture at its largest.</summary>
    private const long MaxDecodePixels = (long)PngCheck.MaxLongSide * PngCheck.MaxShortSide;

    /// <summary>
    /// One decode of the original, drawn smaller on white and encoded as JPEG; null when it is not an
    /// image. The size is read from the header first: a picture too large to decode at a page's
    /// size is never decoded, and the decode is into 8-bit samples whatever the file holds.
    /// </summary>
    private byte[]? Shrink(long fileId, byte[] original)
    {
        using var codec = SKCodec.Create(new MemoryStream(original));
        if (codec is null || codec.Info.Width < 1 || codec.Info.Height < 1)
        {
            server.Log($"file {fileId} does not decode as an image; the portal shows a placeholder");
            return null;
        }
        var size = codec.Info.Size;
        // A format that decodes at a fraction of its size (JPEG) is decoded at the largest fraction that fits.
        for (var scale = 0.5f; (long)size.Width * size.Height > MaxDecodePixels && scale >= 0.125f; scale /= 2)
            size = codec.GetScaledDimensions(scale);
        if ((long)size.Width * size.Height > MaxDecodePixels)
        {
            server.Log($"file {fileId} is larger than a page ({codec.Info.Width} x {codec.Info.Height}); it is not decoded and the portal shows a placeholder");
            return null;
        }
        Interlocked.Increment(ref decodes);
        using var bitmap = new SKBitmap(new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            server.Log($"file {fileId} does not decode as an image; the portal shows a placeholder");
            return null;
        }
        var width = Math.Min(Width, bitmap.Width);
        var height = Math.Max(1, (int)Math.Round(bitmap.Height * (double)width / bitmap.Width));
        using var image = SKImage.FromBitmap(bitmap);
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.White);
        surface.Canvas.DrawImage(image, SKRect.Create(width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Jpeg, 82);
        return data.ToArray();
    }
}

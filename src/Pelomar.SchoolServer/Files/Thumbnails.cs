using System.Collections.Concurrent;
using System.Data.Common;
using Pelomar.SchoolServer.Demo;
using Pelomar.SchoolServer.Security;
using Pelomar.SchoolServer.Storage;
using SkiaSharp;

namespace Pelomar.SchoolServer.Files;

/// <summary>
/// JPEG pictures of handed-in pages and project photos for the portal, at four widths: the small
/// one of the lists, and larger ones for sharp screens (a phone draws a list's picture on twice or
/// three times its CSS pixels, and the viewer's on up to three times its width). All are made at
/// once, from one decode of the original, stored as blobs with their own files rows, and from
/// then on served like any other file; the original is never decoded again for them.
/// </summary>
internal sealed class Thumbnails
{
    public const int Width = 360;
    /// <summary>The widths of the larger pictures, each in its own column of page_thumbnails (w760_file_id ...).</summary>
    public static readonly IReadOnlyList<int> LargerWidths = [760, 1140, 1520];

    private readonly ServerContext server;
    private readonly ConcurrentDictionary<long, SemaphoreSlim> gates = new();
    /// <summary>Decodes at once on this node, each of at most a page's pixels, so their memory has a bound.</summary>
    private readonly SemaphoreSlim decoding = new(Math.Clamp(Environment.ProcessorCount / 2, 1, 4));
    private long decodes;

    public Thumbnails(ServerContext server) => this.server = server;

    /// <summary>Originals decoded to make a thumbnail since the server started.</summary>
    public long Decodes => Interlocked.Read(ref decodes);

    /// <summary>An original file as a page query found it, with its small picture's blob name when one was made.</summary>
    public sealed record Source(long FileId, string Name, string? Generator, string? Thumb);

    /// <summary>
    /// The blob names of an original's pictures: the small one, and the larger ones in the order of
    /// <see cref="LargerWidths"/> (none for a small one made before they were).
    /// </summary>
    public sealed record Set(string Small, IReadOnlyList<string> Larger)
    {
        public bool Whole => Larger.Count == LargerWidths.Count;

        /// <summary>Every picture with its width, smallest first.</summary>
        public IEnumerable<(string Name, int Width)> Sizes => Larger.Select((n, i) => (n, LargerWidths[i])).Prepend((Small, Width));
    }

    /// <summary>
    /// The pictures of each source, making the missing ones; a source whose original no longer
    /// exists (or no longer decodes) has no entry.
    /// </summary>
    public async Task<IReadOnlyDictionary<long, Set>> Ensure(IEnumerable<Source> sources)
    {
        var all = sources.DistinctBy(s => s.FileId).ToList();
        var found = new ConcurrentDictionary<long, Set>();
        foreach (var source in all)
            if (known.TryGetValue(source.Name, out var set)) found[source.FileId] = set;
        // The small picture's name comes with the page's query; the larger ones are read for all of them at once.
        var made = all.Where(s => s.Thumb is not null && !found.ContainsKey(s.FileId)).ToList();
        if (made.Count > 0)
            using (var db = server.Db.Open())
            {
                var byId = made.ToDictionary(s => s.FileId);
                foreach (var (id, set) in Existing(db, byId.Keys))
                {
                    found[id] = set;
                    Remember(byId[id], set);
                }
            }
        var missing = all.Where(s => !found.TryGetValue(s.FileId, out var set) || !set.Whole).ToList();
        if (missing.Count > 0)
            await Parallel.ForEachAsync(missing, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) },
                async (source, _) =>
                {
                    if (await Make(source) is not { } set) return;
                    found[source.FileId] = set;
                    Remember(source, set);
                });
        return found;
    }

    /// <summary>
    /// The whole sets of pictures looked up or made on this node, by the original's blob name: a
    /// set never changes once whole, and a blob name is never used for another original, so a list
    /// shown again needs no look-up. Bounded: a full memory starts afresh.
    /// </summary>
    private readonly ConcurrentDictionary<string, Set> known = new();
    private const int MostKnown = 50_000;

    /// <summary>Forgets the sets looked up so far, as a node just started knows none.</summary>
    public void ForgetKnown() => known.Clear();

    private void Remember(Source source, Set set)
    {
        if (!set.Whole) return;
        if (known.Count >= MostKnown) known.Clear();
        known[source.Name] = set;
    }

    private async Task<Set?> Make(Source source)
    {
        var gate = gates.GetOrAdd(source.FileId, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync();
        try
        {
            Set? before;
            using (var db = server.Db.Open())
                before = Existing(db, [source.FileId]).Select(e => e.Set).FirstOrDefault();
            if (before is { Whole: true }) return before;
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
            IReadOnlyList<byte[]>? jpegs;
            await decoding.WaitAsync();
            try
            {
                // A small picture made before the larger ones were is kept; only the larger ones are made then.
                var widths = before is null ? LargerWidths.Prepend(Width).ToList() : LargerWidths;
                jpegs = await Task.Run(() => Shrink(source.FileId, original, widths));
            }
            finally
            {
                decoding.Release();
            }
            if (jpegs is null) return before;
            var names = new List<(string Name, long Size)>();
            foreach (var jpeg in jpegs)
            {
                var name = SecretTokens.NewFileName(".jpg");
                if ((await server.Blobs.Store(name, new MemoryStream(jpeg), jpeg.Length, null, CancellationToken.None)).Outcome != BlobStore.StoreOutcome.Stored)
                {
                    foreach (var (stored, _) in names) await server.Blobs.Delete(stored);
                    return before;
                }
                names.Add((name, jpeg.Length));
            }
            return await Record(source.FileId, before, names);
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

    /// <summary>
    /// Records stored pictures (all of them, or the larger ones beside a small one recorded before);
    /// when another node recorded them first, those are kept and ours removed.
    /// </summary>
    private async Task<Set> Record(long fileId, Set? before, IReadOnlyList<(string Name, long Size)> made)
    {
        var now = server.UnixNow;
        using var turn = await server.Db.Engine.EnterWriterAsync();
        using var db = server.Db.Open();
        using var tx = db.BeginTransaction();
        var ids = made.Select(m => SchoolDatabase.Insert(db,
            "INSERT INTO files(name, usage_type, size, state, created_at, filed_at) VALUES(@n, @u, @s, 'registered', @t, @t)", tx,
            ("@n", m.Name), ("@u", FileKinds.UsageThumbnail), ("@s", m.Size), ("@t", now))).ToList();
        var larger = ids.Skip(before is null ? 1 : 0).ToList();
        var columns = LargerWidths.Select(w => $"w{w}_file_id").ToList();
        var values = larger.Select((id, i) => ($"@w{i}", (object?)id)).ToArray();
        var added = before is null
            ? SchoolDatabase.Exec(db,
                $"INSERT INTO page_thumbnails(file_id, thumb_file_id, made_at, {string.Join(", ", columns)}) VALUES(@f, @t, @n, {string.Join(", ", values.Select(v => v.Item1))}) ON CONFLICT(file_id) DO NOTHING", tx,
                [("@f", fileId), ("@t", ids[0]), ("@n", now), .. values])
            : SchoolDatabase.Exec(db,
                $"UPDATE page_thumbnails SET {string.Join(", ", columns.Select((c, i) => $"{c} = @w{i}"))} WHERE file_id = @f AND {columns[0]} IS NULL", tx,
                [("@f", fileId), .. values]);
        if (added == 1)
        {
            tx.Commit();
            var names = made.Select(m => m.Name).ToList();
            return before is null ? new Set(names[0], names.Skip(1).ToList()) : before with { Larger = names };
        }
        tx.Rollback();
        foreach (var (name, _) in made) await server.Blobs.Delete(name);
        return Existing(db, [fileId]).Select(e => e.Set).FirstOrDefault() ?? before ?? new Set(made[0].Name, []);
    }

    /// <summary>The columns of page_thumbnails naming the pictures' file records.</summary>
    public static string Columns => "thumb_file_id, " + string.Join(", ", LargerWidths.Select(w => $"w{w}_file_id"));

    /// <summary>The file records of one original's pictures, from a row holding <see cref="Columns"/>.</summary>
    public static int[] FileIds(Row r) =>
        LargerWidths.Select(w => r.LongOrNull($"w{w}_file_id")).Prepend(r.LongOrNull("thumb_file_id")).OfType<long>().Select(id => (int)id).ToArray();

    /// <summary>The recorded pictures of these originals.</summary>
    private static List<(long Id, Set Set)> Existing(DbConnection db, IReadOnlyCollection<long> fileIds)
    {
        var (ids, args) = SchoolDatabase.InList("@f", fileIds.Select(id => (int)id));
        var names = string.Concat(LargerWidths.Select(w => $", w{w}.name AS w{w}"));
        var joins = string.Concat(LargerWidths.Select(w => $" LEFT JOIN files w{w} ON w{w}.id = t.w{w}_file_id"));
        return SchoolDatabase.Query(db,
            $"SELECT t.file_id, s.name AS small{names} FROM page_thumbnails t JOIN files s ON s.id = t.thumb_file_id{joins} WHERE t.file_id IN ({ids})",
            r => (r.Long("file_id"), new Set(r.Text("small"),
                LargerWidths.Select(w => r.TextOrNull($"w{w}")).TakeWhile(n => n is not null).Select(n => n!).ToList())), null, args);
    }

    /// <summary>The most pixels one decode is given: a page picture at its largest.</summary>
    private const long MaxDecodePixels = (long)PngCheck.MaxLongSide * PngCheck.MaxShortSide;

    /// <summary>
    /// One decode of the original, drawn at each width on white and encoded as JPEG; null when it
    /// is not an image. The small picture is never wider than the original; the larger ones are
    /// their width whatever the original's, so a page's list of sizes says what each holds. The
    /// size is read from the header first: a picture too large to decode at a page's size is never
    /// decoded, and the decode is into 8-bit samples whatever the file holds.
    /// </summary>
    private IReadOnlyList<byte[]>? Shrink(long fileId, byte[] original, IReadOnlyList<int> widths)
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
        using var image = SKImage.FromBitmap(bitmap);
        return widths.Select(w =>
        {
            var width = w == Width ? Math.Min(Width, bitmap.Width) : w;
            var height = Math.Max(1, (int)Math.Round(bitmap.Height * (double)width / bitmap.Width));
            using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            surface.Canvas.Clear(SKColors.White);
            surface.Canvas.DrawImage(image, SKRect.Create(width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            using var snapshot = surface.Snapshot();
            using var data = snapshot.Encode(SKEncodedImageFormat.Jpeg, 82);
            return data.ToArray();
        }).ToList();
    }
}

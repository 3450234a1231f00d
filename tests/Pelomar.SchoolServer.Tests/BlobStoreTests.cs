/*
 * Runs one scenario, KeepsTheRules, against a folder store and an S3 store, so a rule added there
 * binds both. The scenario goes through refused and accepted uploads, pages drawn on demand,
 * deletion and paged listing, and each stage builds on what the one before left in the store. A
 * separate test opens a store on a bucket that does not exist. Dispose removes the bucket and
 * folder of each test.
 */
using Pelomar.SchoolServer.Files;
using Pelomar.SchoolServer.Tests.Support;

namespace Pelomar.SchoolServer.Tests;

/// <summary>Both blob stores keep the same upload rules: whole, within the size, sound PNG, and nothing visible otherwise.</summary>
public sealed class BlobStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pelomar-blobs-" + Guid.NewGuid().ToString("N"));
    private S3StoreOptions? bucket;

    [Fact]
    public Task The_folder_keeps_the_upload_rules() => KeepsTheRules(new FolderBlobStore(Path.Combine(folder, "blobs")));

    [S3Fact]
    public async Task The_object_store_keeps_the_upload_rules()
    {
        // Kept in the field before the store is opened, so Dispose can drop the bucket even if
        // opening or the scenario fails.
        bucket = TestBlobs.Create()!;
        using var store = await S3BlobStore.OpenAsync(bucket, Path.Combine(folder, "spool"));
        await KeepsTheRules(store);
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(folder, "spool")));
    }

    [S3Fact]
    public async Task A_missing_bucket_stops_the_start_with_its_name()
    {
        var missing = TestBlobs.Create()! with { Bucket = "pelomar-none-" + Guid.NewGuid().ToString("N")[..12] };
        var error = await Assert.ThrowsAsync<IOException>(() => S3BlobStore.OpenAsync(missing, Path.Combine(folder, "spool")));
        Assert.Contains(missing.Bucket, error.Message);
    }

    private static async Task KeepsTheRules(BlobStore store)
    {
        var png = Uploads.PagePng(4);
        var name = Guid.NewGuid().ToString("N") + ".png";
        // The order matters: the refused bodies come first under one shared name, so a null read
        // after each shows it left nothing. The sound page comes last with a limit of exactly its
        // length, which must still be accepted.
        var cases = new (string Case, byte[] Body, long Limit, BlobStore.StoreOutcome Outcome)[]
        {
            ("larger than announced", png, png.Length - 1, BlobStore.StoreOutcome.TooLarge),
            ("not a PNG", "not a picture"u8.ToArray(), png.Length, BlobStore.StoreOutcome.Refused),
            ("cut-off PNG", png[..(png.Length / 2)], png.Length, BlobStore.StoreOutcome.Refused),
            ("sound page", png, png.Length, BlobStore.StoreOutcome.Stored),
        };
        foreach (var (what, body, limit, outcome) in cases)
        {
            var stored = await store.Store(name, new MemoryStream(body), limit, BlobStore.IsSoundPng, CancellationToken.None);
            Assert.True(outcome == stored.Outcome, $"{what}: {stored.Outcome}");
            if (outcome != BlobStore.StoreOutcome.Stored) Assert.Null(await store.Read(name));
        }
        Assert.Equal(png, await store.Read(name));
        Assert.True(await store.Exists(name));
        var listed = Assert.Single((await store.ListAfter("", 10)).Blobs);
        Assert.Equal(name, listed.Name);
        Assert.InRange(listed.WrittenAt, DateTime.UtcNow.AddMinutes(-10), DateTime.UtcNow.AddMinutes(1));

        var drawn = Guid.NewGuid().ToString("N") + ".png";
        var draws = 0;
        // Counted with Interlocked because the four calls below may draw on different threads.
        // Those four and the later fifth must share a single drawing.
        byte[] Draw() { Interlocked.Increment(ref draws); return png; }
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => store.ReadOrMake(drawn, Draw)));
        Assert.Equal(png, await store.ReadOrMake(drawn, Draw));
        Assert.Equal(1, draws);

        await store.Delete(name);
        Assert.Null(await store.Read(name));
        Assert.False(await store.Exists(name));
        await store.Delete(name); // gone already: no error
        Assert.Equal(0, store.SweepTemporaryFiles(DateTime.UtcNow.AddMinutes(1)));

        // The listing comes in bounded stretches in name order, each going on after the last.
        var names = Enumerable.Range(0, 5).Select(_ => Guid.NewGuid().ToString("N") + ".png").Append(drawn).Order(StringComparer.Ordinal).ToList();
        // The drawn page is already in the store from ReadOrMake, so it is expected in the listing
        // but not stored again.
        foreach (var n in names.Where(n => n != drawn)) await store.Store(n, new MemoryStream(png), png.Length, null, CancellationToken.None);
        var seen = new List<string>();
        string? after = "";
        var stretches = 0;
        // Six names in stretches of at most 4 give 4, then 2 with a null that ends the loop. A
        // further, empty stretch would break the count of 2.
        while (after is not null)
        {
            var (stretch, next) = await store.ListAfter(after, 4);
            Assert.InRange(stretch.Count, 0, 4);
            seen.AddRange(stretch.Select(b => b.Name));
            after = next;
            stretches++;
        }
        Assert.Equal(names, seen);
        Assert.Equal(2, stretches);
    }

    public void Dispose()
    {
        TestBlobs.Drop(bucket);
        // A folder that was never created also lands here, as DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

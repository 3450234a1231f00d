/*
 * Runs one shared routine, KeepsTheRules, against a folder store and an S3 store, so both must
 * give the same answers to refused uploads, a sound one, concurrent making, deletion and sweeping.
 * A separate test checks that opening a missing bucket fails. Each test instance has its own
 * randomly named folder, and Dispose removes it together with the bucket noted in the bucket
 * field.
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
        // Noted in the field before the store opens, so Dispose can drop the bucket even when
        // opening or a later check fails.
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
        var cases = new (string Case, byte[] Body, long Limit, BlobStore.StoreOutcome Outcome)[]
        {
            ("larger than announced", png, png.Length - 1, BlobStore.StoreOutcome.TooLarge),
            ("not a PNG", "not a picture"u8.ToArray(), png.Length, BlobStore.StoreOutcome.NotPng),
            ("cut-off PNG", png[..(png.Length / 2)], png.Length, BlobStore.StoreOutcome.NotPng),
            ("sound page", png, png.Length, BlobStore.StoreOutcome.Stored),
        };
        // The cases share one name and the sound page comes last: a refused body that stayed
        // visible would show up in Read, and the checks below need the stored page.
        foreach (var (what, body, limit, outcome) in cases)
        {
            var stored = await store.Store(name, new MemoryStream(body), limit, requirePng: true, CancellationToken.None);
            Assert.True(outcome == stored.Outcome, $"{what}: {stored.Outcome}");
            if (outcome != BlobStore.StoreOutcome.Stored) Assert.Null(await store.Read(name));
        }
        Assert.Equal(png, await store.Read(name));
        Assert.True(await store.Exists(name));
        // The cut-off is tried on both sides of the write: one minute ahead must list the name,
        // ten minutes back must not.
        Assert.Contains(name, await store.NamesWrittenBefore(DateTime.UtcNow.AddMinutes(1)));
        Assert.DoesNotContain(name, await store.NamesWrittenBefore(DateTime.UtcNow.AddMinutes(-10)));

        var drawn = Guid.NewGuid().ToString("N") + ".png";
        var draws = 0;
        byte[] Draw() { Interlocked.Increment(ref draws); return png; }
        // Four calls race for a name that does not exist yet and a fifth follows. One draw in
        // total shows that the racers share one result and that it is kept.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => store.ReadOrMake(drawn, Draw)));
        Assert.Equal(png, await store.ReadOrMake(drawn, Draw));
        Assert.Equal(1, draws);

        await store.Delete(name);
        Assert.Null(await store.Read(name));
        Assert.False(await store.Exists(name));
        // A cut-off in the future spares no file for being too young, so zero means the refused
        // uploads left nothing behind.
        Assert.Equal(0, store.SweepTemporaryFiles(DateTime.UtcNow.AddMinutes(1)));
    }

    public void Dispose()
    {
        TestBlobs.Drop(bucket);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

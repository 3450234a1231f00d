/*
 * Checks on a running test school which blobs the background sweep removes and when. School starts
 * a server with a short sweep interval and a chosen repair interval, and SweepAfter moves the test
 * clock and waits for the sweeps that see the new time. The tests plant blobs through the host's
 * inspector and then ask it which are left.
 */
using System.Net;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// Blobs leave the store by way of the records: a sweep deletes what it dropped from the records
/// without listing the store, and only the rare store repair lists it, one bounded stretch a run.
/// </summary>
public sealed class BlobDeletionTests
{
    /// <summary>
    /// Returns only after a first sweep has finished, so that tests plant their blobs in a school
    /// whose sweeping is already running.
    /// </summary>
    private static async Task<TestSchool> School(TimeSpan repairInterval, int repairBatch = 10_000)
    {
        var school = new TestSchool
        {
            Configure = o => o with { SweepInterval = TimeSpan.FromMilliseconds(200), StoreRepairInterval = repairInterval, StoreRepairBatch = repairBatch },
        };
        await school.InitializeAsync();
        await Wait.Until(() => school.Host.Inspector.Sweeps > 0, TimeSpan.FromSeconds(30), "the first sweep never finished");
        return school;
    }

    /// <summary>Moves the clock and waits for a sweep that began after the move to finish.</summary>
    private static async Task SweepAfter(TestSchool school, TimeSpan advance)
    {
        // A sweep already under way when the clock moves may finish first, having worked with the
        // old time. The second to finish must have begun after the move, hence the 2.
        var before = school.Host.Inspector.Sweeps;
        school.Clock.Advance(advance);
        await Wait.Until(() => school.Host.Inspector.Sweeps >= before + 2, TimeSpan.FromSeconds(30), "no sweep ran after the clock moved");
    }

    private static string NewBlobName() => Guid.NewGuid().ToString("N") + ".png";

    [Fact]
    public async Task A_sweep_deletes_the_blobs_of_the_records_it_drops_and_leaves_the_store_listing_to_the_repair()
    {
        await using var school = await School(repairInterval: TimeSpan.FromDays(30));
        var token = await school.Api.Token(school.ParentA);
        var png = Uploads.PagePng(5);
        var entry = await Uploads.Entry(school.Api, token, png.Length);
        Assert.Equal(HttpStatusCode.OK, await Uploads.Put(school.Api, entry["data"]!["url"]!.GetValue<string>(), png));
        var neverHandedIn = school.Host.Inspector.FileName(Int((await Uploads.Register(school.Api, token, entry["data"]!["file_name"]!.DeepClone()))["data"]));
        // This blob is put straight into the store with no record, so dropping records cannot lead
        // to it.
        var unrecorded = NewBlobName();
        await school.Host.Inspector.PutBlobAsync(unrecorded, png);

        await SweepAfter(school, TimeSpan.FromDays(8));
        Assert.False(school.Host.Inspector.HasBlob(neverHandedIn));
        Assert.Empty(school.Host.Inspector.QueuedBlobDeletions());
        Assert.True(school.Host.Inspector.HasBlob(unrecorded), "an ordinary sweep listed the store");

        // 8 + 23 = 31 days have now passed, which is beyond the 30-day repair interval.
        await SweepAfter(school, TimeSpan.FromDays(23));
        Assert.False(school.Host.Inspector.HasBlob(unrecorded));
    }

    [Fact]
    public async Task The_store_repair_reads_one_bounded_stretch_a_run_and_goes_on_from_there()
    {
        await using var school = await School(repairInterval: TimeSpan.FromHours(1), repairBatch: 3);
        var png = Uploads.PagePng(6);
        var planted = Enumerable.Range(0, 7).Select(_ => NewBlobName()).ToList();
        foreach (var name in planted) await school.Host.Inspector.PutBlobAsync(name, png);

        await SweepAfter(school, TimeSpan.FromHours(2));
        // One run handles at most 3 names, so at least 4 of the 7 remain. The loop then allows 12
        // more runs and stops early once all are gone.
        Assert.InRange(planted.Count(school.Host.Inspector.HasBlob), 4, 7);
        for (var run = 0; run < 12 && planted.Any(school.Host.Inspector.HasBlob); run++) await SweepAfter(school, TimeSpan.FromHours(2));
        Assert.DoesNotContain(planted, school.Host.Inspector.HasBlob);
    }
}

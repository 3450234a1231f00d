/*
 * Two test schools are pointed at one store to check that they stay apart there. The first test
 * hands in a page at each school, adds a file that no hand-in refers to, moves both clocks past
 * the repair interval and looks at what is left. The second starts a host by hand on a prefix the
 * first school already uses and expects the start to fail. In both, the first school is set up
 * before its store settings are borrowed through SameStore.
 */
using Pelomar.SchoolServer.Tests.Support;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// Schools sharing one store (a bucket in the object-store pass, a blob folder otherwise): each
/// keeps its files under a prefix of its own, sweeps only that prefix, and a node refuses a
/// prefix another school has marked.
/// </summary>
public sealed class SharedStoreTests
{
    /// <summary>
    /// Sweeps come round quickly enough to wait for, while the one-hour repair falls due only when
    /// a test moves the clock, as the two-hour advance does.
    /// </summary>
    private static SchoolServerOptions Sweeping(SchoolServerOptions o) =>
        o with { SweepInterval = TimeSpan.FromMilliseconds(200), StoreRepairInterval = TimeSpan.FromHours(1) };

    /// <summary>Where the first school's store is, for a second school to share it.</summary>
    private static SchoolServerOptions SameStore(SchoolServerOptions o, TestSchool first) =>
        o with { S3 = first.S3, BlobFolder = first.S3 is null ? Path.Combine(first.DataDirectory, "blobs") : null };

    private static async Task SweepAfter(TestSchool school, TimeSpan advance)
    {
        // Read before the clock moves. A sweep already under way may still be working with the old
        // time, so one more is not enough: from 7 the wait runs until 9.
        var before = school.Host.Inspector.Sweeps;
        school.Clock.Advance(advance);
        await Wait.Until(() => school.Host.Inspector.Sweeps >= before + 2, TimeSpan.FromSeconds(30), "no sweep ran after the clock moved");
    }

    private static async Task<(int FileId, byte[] Png)> HandInOnePage(TestSchool school, int seed)
    {
        var token = await school.Api.Token(school.ParentA);
        var png = Uploads.PagePng(seed);
        // The worksheet comes from the seeded demo data, so Demo must not be null here.
        var assignId = school.Host.Inspector.StudentAssignmentId(school.ParentA.StudentId, school.Host.Demo!.Assignments[1].WorksheetId);
        return (await Uploads.HandIn(school.Api, token, assignId, 1, png), png);
    }

    [Fact]
    public async Task Two_schools_sharing_a_store_each_sweep_only_their_own_files()
    {
        await using var first = new TestSchool { Configure = Sweeping };
        await first.InitializeAsync();
        // SameStore is applied last, so the store it borrows replaces whatever the options held.
        await using var second = new TestSchool { FolderBlobs = true, Configure = o => SameStore(Sweeping(o), first) };
        await second.InitializeAsync();
        await Wait.Until(() => first.Host.Inspector.Sweeps > 0 && second.Host.Inspector.Sweeps > 0, TimeSpan.FromSeconds(30), "no first sweeps");

        var (firstPage, firstPng) = await HandInOnePage(first, 1);
        var (secondPage, secondPng) = await HandInOnePage(second, 2);
        // The name has the form of a GUID in 32 hex digits plus an extension, and no hand-in
        // refers to it.
        var stray = Guid.NewGuid().ToString("N") + ".png";
        await second.Host.Inspector.PutBlobAsync(stray, secondPng);

        // Both stores' repairs are due and every blob is old enough for them.
        await SweepAfter(second, TimeSpan.FromHours(2));
        // The second school's page is in the store by now. A sweep here that reached beyond its
        // own prefix would find a file this school has no record of, which the last assertion
        // guards against.
        await SweepAfter(first, TimeSpan.FromHours(2));
        Assert.False(second.Host.Inspector.HasBlob(stray));
        Assert.Equal(firstPng, await first.Host.Inspector.ReadFileAsync(firstPage));
        Assert.Equal(secondPng, await second.Host.Inspector.ReadFileAsync(secondPage));
    }

    [Fact]
    public async Task A_node_refuses_a_store_prefix_that_another_school_marked()
    {
        await using var first = new TestSchool();
        await first.InitializeAsync();
        var data = Path.Combine(Path.GetTempPath(), "pelomar-server-test-" + Guid.NewGuid().ToString("N"));
        var database = TestDatabase.Create();
        try
        {
            // The host is started directly, with its own folder and database, so that only the
            // store and prefix are shared. TrimEnd passes the prefix without its closing slash,
            // and it must still be recognised as the same one.
            var error = await Assert.ThrowsAsync<IOException>(() => SchoolServerHost.StartAsync(SameStore(new SchoolServerOptions
            {
                DataDirectory = data, Database = database, SigningSecret = TestDatabase.SigningSecret, SeedDemo = true,
                BlobPrefix = first.Host.Inspector.BlobPrefix.TrimEnd('/'), PasswordHashIterations = first.Iterations,
            }, first)));
            Assert.Contains("another school", error.Message);
        }
        finally
        {
            TestDatabase.Drop(database);
            // DirectoryNotFoundException is an IOException too, so a start that failed before
            // making the folder does not hide the test's result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        // The refused start must leave the first school's files readable. Nothing is handed in
        // here, so file 1 comes from the set-up.
        Assert.NotNull(await first.Host.Inspector.ReadFileAsync(1));
    }
}

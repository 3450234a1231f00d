/*
 * Drives the school server over HTTP as a parent's tablet would, and checks what limits uploads
 * and what is cleared away after them. A page follows one path: Entry asks for a slot of a stated
 * length, Put sends the bytes to the slot's url, Register turns its file_name into a file id, and
 * File files that id under an assignment; HandIn hands a page in with one call. The tests build a
 * school of their own, since the limits are options set before it starts. Expiry is reached by
 * moving school.Clock, while sweeps are waited for in real time.
 */
using System.Net;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// One parent cannot fill the school's disk: a page-sized slot, few open slots, a quota of pages
/// not handed in, and a sweep of what is left over.
/// </summary>
public sealed class UploadLimitTests
{
    /// <summary>
    /// Signs in a newly made parent of ParentA's child, so no earlier device or upload of that
    /// account counts against a limit. Without configure the options stay as they are. The caller
    /// owns the school and has to dispose it; folderBlobs gives it a BlobFolder on disk in which
    /// files can be planted.
    /// </summary>
    private static async Task<(TestSchool School, string Token)> SchoolWithFreshParent(Func<SchoolServerOptions, SchoolServerOptions>? configure = null, bool folderBlobs = false)
    {
        var school = new TestSchool { Configure = configure ?? (o => o), FolderBlobs = folderBlobs };
        await school.InitializeAsync();
        school.Host.Inspector.CreateParentAccount("uploader@example.com", "secret-one", school.ParentA.StudentId);
        var token = (await school.Api.SignIn("uploader@example.com", "secret-one"))["data"]!["access_token"]!.GetValue<string>();
        return (school, token);
    }

    [Fact]
    public async Task A_slot_is_page_sized_and_an_account_gets_few_open_slots()
    {
        var (school, token) = await SchoolWithFreshParent();
        await using var _ = school;
        var page = Uploads.PagePng(3, 1520, 980);
        Assert.InRange(page.Length, 1, 4 * 1024 * 1024);
        IsFailure(await Uploads.Entry(school.Api, token, 8 * 1024 * 1024 + 1), 40001);

        // The slots are left unused, so they stay open. A granted reply carries no code, so the
        // count stops at the first refusal; the bound of 50 ends the loop should none come.
        var open = 0;
        while (open < 50 && !(await Uploads.Entry(school.Api, token, page.Length)).ContainsKey("code")) open++;
        Assert.Equal(8, open);
        IsFailure(await Uploads.Entry(school.Api, token, page.Length), 42900);

        // A second signed-in device of the same parent has its own share.
        var second = (await school.Api.SignIn("uploader@example.com", "secret-one"))["data"]!["access_token"]!.GetValue<string>();
        // The first token has used up its eight slots by now, so this entry shows that the count
        // goes by sign-in and not by account.
        var entry = await Uploads.Entry(school.Api, second, page.Length);
        Assert.False(entry.ContainsKey("code"), entry.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, await Uploads.Put(school.Api, entry["data"]!["url"]!.GetValue<string>(), page));
    }

    [Fact]
    public async Task After_a_node_died_mid_upload_the_same_client_sends_the_page_again_and_no_other_client_can()
    {
        // The test's own requests come from loopback. With loopback as a trusted proxy,
        // X-Forwarded-For speaks for the client's address, and one HttpClient can play two
        // clients.
        var (school, token) = await SchoolWithFreshParent(o => o with { TrustedProxies = [IPAddress.Loopback] });
        await using var _ = school;
        var page = Uploads.PagePng(5);
        var entry = await Uploads.Entry(school.Api, token, page.Length);
        var url = entry["data"]!["url"]!.GetValue<string>();
        school.Host.Inspector.ClaimUploadAsADeadNodeLeavesIt(entry["data"]!["file_name"]!.GetValue<string>(), "198.51.100.7");
        async Task<HttpStatusCode> PutFrom(string address)
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, url) { Content = new ByteArrayContent(page) };
            request.Headers.Add("X-Forwarded-For", address);
            using var response = await school.Api.Http.SendAsync(request);
            return response.StatusCode;
        }
        // Right after, the claim may still be a live upload; once its node has stopped showing it, its client may resume.
        Assert.Equal(HttpStatusCode.Conflict, await PutFrom("198.51.100.7"));
        school.Clock.Advance(TimeSpan.FromSeconds(20));
        // The other address is tried first, while the slot is still unfinished: after a successful
        // upload, a Conflict would no longer show that the address was the reason.
        Assert.Equal(HttpStatusCode.Conflict, await PutFrom("203.0.113.9"));
        Assert.Equal(HttpStatusCode.OK, await PutFrom("198.51.100.7"));
        var registered = await Uploads.Register(school.Api, token, entry["data"]!["file_name"]!.DeepClone());
        Assert.Equal(page, await school.Host.Inspector.ReadFileAsync(Int(registered["data"])));
    }

    [Fact]
    public async Task Pages_not_handed_in_count_against_a_quota_that_filing_frees()
    {
        var page = Uploads.PagePng(4);
        var (school, token) = await SchoolWithFreshParent(o => o with { UnfiledUploadBytesPerDevice = page.Length * 3L });
        await using var _ = school;
        var names = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var entry = await Uploads.Entry(school.Api, token, page.Length);
            Assert.False(entry.ContainsKey("code"), entry.ToJsonString());
            Assert.Equal(HttpStatusCode.OK, await Uploads.Put(school.Api, entry["data"]!["url"]!.GetValue<string>(), page));
            names.Add(entry["data"]!["file_name"]!.GetValue<string>());
        }
        // For a page of L bytes the quota is 3L, and a fourth page would make 4L. Only three slots
        // were taken, fewer than the eight of the slot test, so it is the bytes that bring 42900.
        IsFailure(await Uploads.Entry(school.Api, token, page.Length), 42900);

        var assignId = school.Host.Inspector.StudentAssignmentId(school.ParentA.StudentId, school.Host.Inspector.FindWorksheetId(1, 3, 1));
        // Only one of the three pages is registered and filed. That leaves 2L waiting, and 2L + L
        // fits into 3L again.
        var registered = await Uploads.Register(school.Api, token, names[0]);
        Assert.Equal(20072, Int((await Uploads.File(school.Api, token, false, assignId, Int(registered["data"]), 1))["code"]));
        Assert.False((await Uploads.Entry(school.Api, token, page.Length)).ContainsKey("code"));
    }

    [Fact]
    public async Task Pages_of_worksheets_not_given_that_the_school_does_not_file_leave_the_quota_free()
    {
        var page = Uploads.PagePng(4);
        var (school, token) = await SchoolWithFreshParent(o => o with { UnfiledUploadBytesPerDevice = page.Length * 3L });
        await using var _ = school;
        // Four rounds against a quota of three pages: if a page went on counting after its filing
        // was refused, the entry of the fourth round would already fail. Assignment id 0 is what
        // brings the refusal.
        for (var i = 0; i < 4; i++)
        {
            var entry = await Uploads.Entry(school.Api, token, page.Length);
            Assert.False(entry.ContainsKey("code"), entry.ToJsonString());
            Assert.Equal(HttpStatusCode.OK, await Uploads.Put(school.Api, entry["data"]!["url"]!.GetValue<string>(), page));
            var registered = await Uploads.Register(school.Api, token, entry["data"]!["file_name"]!.DeepClone());
            IsFailure(await Uploads.File(school.Api, token, false, 0, Int(registered["data"]), 1), 40400);
        }
        Assert.False((await Uploads.Entry(school.Api, token, page.Length)).ContainsKey("code"));
    }

    [Fact]
    public async Task The_periodic_sweep_drops_expired_slots_and_crash_leftovers_without_a_restart()
    {
        var (school, token) = await SchoolWithFreshParent(o => o with { SweepInterval = TimeSpan.FromMilliseconds(200) }, folderBlobs: true);
        await using var _ = school;
        Assert.False((await Uploads.Entry(school.Api, token, 1000)).ContainsKey("code"));
        var blobs = school.Host.Inspector.BlobFolder!;
        // The name is that of a blob half written, ending in .part. Its write time is set back two
        // hours from real time, because moving school.Clock does not change the times of files on
        // disk.
        var leftover = Path.Combine(blobs, new string('a', 32) + ".png." + Guid.NewGuid().ToString("N") + ".part");
        await File.WriteAllBytesAsync(leftover, new byte[1000]);
        File.SetLastWriteTimeUtc(leftover, DateTime.UtcNow.AddHours(-2));
        // The same kind of file with a current write time, as an upload in progress would have;
        // the sweep that removes the old one must spare it.
        var fresh = Path.Combine(blobs, new string('b', 32) + ".png." + Guid.NewGuid().ToString("N") + ".part");
        await File.WriteAllBytesAsync(fresh, new byte[10]);

        school.Clock.Advance(TimeSpan.FromMinutes(31));
        await Wait.Until(() => school.Host.Inspector.Debris().PendingUploads == 0 && !File.Exists(leftover), TimeSpan.FromSeconds(10),
            "the sweep left an expired slot or a crash leftover");
        Assert.True(File.Exists(fresh));
    }

    [Fact]
    public async Task The_periodic_sweep_clears_revoked_sessions_spent_codes_and_blobs_no_record_names()
    {
        var (school, token) = await SchoolWithFreshParent(o => o with { SweepInterval = TimeSpan.FromMilliseconds(200) }, folderBlobs: true);
        await using var _ = school;
        // The logout leaves a revoked session; opening the portal with a client that brings no
        // cookies leaves an anonymous portal session and a QR code.
        Assert.Equal(20000, Int((await school.Api.Parent(token, "logout"))["code"]));
        using (var http = new HttpClient()) await http.GetStringAsync(school.Host.PortalUrl);
        var unrecorded = Path.Combine(school.Host.Inspector.BlobFolder!, new string('c', 32) + ".png");
        await File.WriteAllBytesAsync(unrecorded, Uploads.PagePng(9));
        File.SetLastWriteTimeUtc(unrecorded, DateTime.UtcNow.AddHours(-2));
        // A drawn demo image has its record, however old its file is.
        Assert.NotNull(await school.Host.Inspector.ReadFileAsync(1));
        var recorded = Path.Combine(school.Host.Inspector.BlobFolder!, school.Host.Inspector.FileName(1));
        // Setting a write time fails if the file is missing, so file 1 was read first. It is now
        // as old as the unrecorded blob, and its record is what has to spare it.
        File.SetLastWriteTimeUtc(recorded, DateTime.UtcNow.AddHours(-2));
        var debris = school.Host.Inspector.Debris();
        // Waiting for zeros would prove nothing had there been no debris, so the three counts must
        // be above zero before the clock moves.
        Assert.True(debris.RevokedSessions > 0 && debris.QrCodes > 0 && debris.AnonymousPortalSessions > 0, debris.ToString());

        school.Clock.Advance(TimeSpan.FromDays(2));
        await Wait.Until(() => school.Host.Inspector.Debris() is { RevokedSessions: 0, QrCodes: 0, AnonymousPortalSessions: 0 } && !File.Exists(unrecorded),
            TimeSpan.FromSeconds(10), "the sweep left debris: " + school.Host.Inspector.Debris());
        Assert.True(File.Exists(recorded));
    }

    [Fact]
    public async Task A_family_sending_and_redoing_many_full_pages_from_three_tablets_is_never_stopped()
    {
        var page = Uploads.PagePng(8, 1520, 980);
        // A quota of five pages per tablet: replaced hand-ins must not eat it up.
        await using var school = new TestSchool { Configure = o => o with { DeviceLimit = 3, UnfiledUploadBytesPerDevice = page.Length * 5L } };
        await school.InitializeAsync();
        var assignId = school.Host.Inspector.StudentAssignmentId(school.ParentA.StudentId, school.Host.Inspector.FindWorksheetId(1, 3, 1));
        var tablets = new List<string>();
        for (var i = 0; i < 3; i++) tablets.Add(await school.Api.Token(school.ParentA));
        // Each tablet sends 32 pages, four at a time, every one replacing an earlier hand-in.
        await Task.WhenAll(tablets.SelectMany(token => Enumerable.Range(0, 4).Select(lane => Task.Run(async () =>
        {
            // Lane 0 sends pages 1, 2, 3, 1 and so on, lane 1 starts with 2, lane 3 with 1 again,
            // so lanes and tablets also replace the same page at the same time. A lane waits for
            // one hand-in before the next, which keeps a tablet at four pages in flight against
            // its quota of five. Nothing is asserted here: a refusal has to come out of HandIn as
            // an exception, which Task.WhenAll passes on.
            for (var n = 0; n < 8; n++) await Uploads.HandIn(school.Api, token, assignId, 1 + (lane + n) % 3, page);
        }))));
    }

    [Fact]
    public async Task A_redo_removes_the_page_it_replaced_with_its_thumbnail_and_keeps_the_one_shown()
    {
        var (school, token) = await SchoolWithFreshParent();
        await using var _ = school;
        var assignId = school.Host.Inspector.StudentAssignmentId(school.ParentA.StudentId, school.Host.Demo!.Assignments[1].WorksheetId);
        var first = await Uploads.HandIn(school.Api, token, assignId, 1, Uploads.PagePng(1));
        var firstBlob = school.Host.Inspector.FileName(first);
        using var portal = await PortalClient.SignedIn(school, token, "student_parent_pm.php");
        Assert.Contains("Page 1 of Theme", await portal.Page("/portal"));
        // The pictures are looked up after the portal has shown the page. There must be four by
        // then, with their blobs, or the later check that they are gone would be empty.
        var oldPictures = school.Host.Inspector.Pictures()[first];
        Assert.Equal(4, oldPictures.Count);
        Assert.All(oldPictures, p => Assert.True(school.Host.Inspector.HasBlob(p)));

        var second = await Uploads.HandIn(school.Api, token, assignId, 1, Uploads.PagePng(2), redo: true);
        Assert.False(school.Host.Inspector.HasBlob(firstBlob));
        Assert.All(oldPictures, p => Assert.False(school.Host.Inspector.HasBlob(p)));
        Assert.False(school.Host.Inspector.Pictures().ContainsKey(first));
        // An empty queue shows that the blobs were deleted in the course of the hand-in and not
        // put off for a later sweep.
        Assert.Empty(school.Host.Inspector.QueuedBlobDeletions());

        Assert.Contains("Page 1 of Theme", await portal.Page("/portal"));
        var kept = school.Host.Inspector.Thumbnails()[second];
        Assert.True(school.Host.Inspector.HasBlob(kept));
        Assert.NotNull(await school.Host.Inspector.ReadFileAsync(second));
    }

    [Fact]
    public async Task Handing_the_same_unmarked_page_in_again_and_again_keeps_one_picture_of_it()
    {
        var (school, token) = await SchoolWithFreshParent();
        await using var _ = school;
        var assignId = school.Host.Inspector.StudentAssignmentId(school.ParentA.StudentId, school.Host.Demo!.Assignments[1].WorksheetId);
        var page = Uploads.PagePng(3);
        var blobs = new List<string>();
        for (var i = 0; i < 12; i++) blobs.Add(school.Host.Inspector.FileName(await Uploads.HandIn(school.Api, token, assignId, 1, page)));
        // blobs[^1..] is a list of just the last name. The names have to differ as well: had an
        // earlier hand-in used the last name too, the filter would list it twice.
        Assert.Equal(blobs[^1..], blobs.Where(school.Host.Inspector.HasBlob));
        Assert.Empty(school.Host.Inspector.QueuedBlobDeletions());
    }

    [Fact]
    public async Task Replaced_pages_the_store_has_not_deleted_yet_count_against_the_allowance()
    {
        var page = Uploads.PagePng(4);
        var (school, token) = await SchoolWithFreshParent(o => o with { UnfiledUploadBytesPerDevice = page.Length * 3L, SweepInterval = TimeSpan.FromMilliseconds(200) },
            folderBlobs: true);
        await using var _ = school;
        var assignId = school.Host.Inspector.StudentAssignmentId(school.ParentA.StudentId, school.Host.Demo!.Assignments[1].WorksheetId);
        var blobs = school.Host.Inspector.BlobFolder!;
        var stuck = new List<string>();
        // A store that will not delete: each handed-in page's blob is made a folder before the next replaces it.
        for (var i = 0; i < 3; i++)
        {
            var name = school.Host.Inspector.FileName(await Uploads.HandIn(school.Api, token, assignId, 1, page));
            var path = Path.Combine(blobs, name);
            // A non-empty folder under the blob's name makes the store's deletion fail, so the
            // blob is queued. It is put there while the page is still current, because the next
            // hand-in tries to delete it.
            File.Delete(path);
            Directory.CreateDirectory(Path.Combine(path, "kept"));
            stuck.Add(path);
        }
        // Three hand-ins have replaced two pages; the third is still current. The fourth gets in
        // because 2L queued plus its own L just fills 3L, and it queues the third. With 3L queued,
        // a further page is refused although no page is waiting to be filed.
        Assert.Equal(2, school.Host.Inspector.QueuedBlobDeletions().Count);
        await Uploads.HandIn(school.Api, token, assignId, 1, page);
        Assert.Equal(3, school.Host.Inspector.QueuedBlobDeletions().Count);
        IsFailure(await Uploads.Entry(school.Api, token, page.Length), 42900);

        foreach (var path in stuck) Directory.Delete(path, true);
        // With the folders gone nothing blocks the deletions, and a later sweep empties the queue
        // without a new hand-in to set it off.
        await Wait.Until(() => school.Host.Inspector.QueuedBlobDeletions().Count == 0, TimeSpan.FromSeconds(30), "the sweep left the queued deletions");
        Assert.False((await Uploads.Entry(school.Api, token, page.Length)).ContainsKey("code"));
    }
}

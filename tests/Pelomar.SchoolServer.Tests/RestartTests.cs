/*
 * Stops a running school server and starts it again on the same data folder, then checks what
 * outlived the stop. Some tests stop and restart the same host object, others stop it and build a
 * second SchoolServerHost over the folder and database it used. xUnit makes a new instance of the
 * class for each test and awaits InitializeAsync before it and DisposeAsync after it, so a test
 * may leave its server stopped. Requests go through an ApiClient, while Inspector reads the stored
 * state directly. Two private helpers set up awkward timing: a synchronization context that drops
 * continuations and a request body that halts halfway.
 */
using System.Net.Http;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>Stopping and starting on the same data folder keeps the port, the sessions and every record.</summary>
public sealed class RestartTests : IAsyncLifetime
{
    /// <summary>
    /// The cut-off upload test watches Inspector.BlobFolder for part files, so the blobs have to be
    /// kept in a folder.
    /// </summary>
    private readonly TestSchool school = new() { FolderBlobs = true };

    public Task InitializeAsync() => school.InitializeAsync();
    public Task DisposeAsync() => school.DisposeAsync();

    [Fact]
    public void The_records_live_on_the_engine_the_run_chose()
    {
        Assert.Equal(TestDatabase.IsPostgres ? "postgresql" : "sqlite", school.Host.Inspector.Engine);
        // The negation tests both directions: on SQLite the file must exist, on PostgreSQL it must
        // not, so a run that used the wrong engine fails either way.
        Assert.Equal(!TestDatabase.IsPostgres, File.Exists(Path.Combine(school.DataDirectory, "school.db")));
    }

    [Fact]
    public async Task A_stopped_server_comes_back_on_the_same_url_with_its_data()
    {
        var api = school.Api;
        var token = await api.Token(school.ParentA);
        var worksheet = school.Host.Demo!.Assignments[1].WorksheetId;
        var assignId = school.Host.Inspector.StudentAssignmentId(school.ParentA.StudentId, worksheet);
        var png = Uploads.PagePng(9);
        var fileId = await Uploads.HandIn(api, token, assignId, 1, png);
        // Read before the stop, so that both later starts are compared with the address clients
        // already hold.
        var baseUrl = school.Host.BaseUrl;

        await school.Host.StopAsync();
        Assert.False(school.Host.IsRunning);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => api.Parent(token, "get_aca_year_list"));
        // Inspector answers while the HTTP side is down, so the page record is checked without a
        // request.
        Assert.Single(school.Host.Inspector.SubmittedPages(school.ParentA.StudentId, worksheet));

        await school.Host.StartAgainAsync();
        Assert.Equal(baseUrl, school.Host.BaseUrl);
        // The token dates from before the stop and is sent again with no new sign-in, which shows
        // that the session was kept.
        List(await api.Parent(token, "get_aca_year_list"));
        var url = await api.Parent(token, "get_childs_file_download_entry",
            O(("id", school.ParentA.StudentId), ("data", O(("file_usage_type", 6), ("remote_file_id", fileId)))));
        // Compares the downloaded bytes with the upload, so a record that survived without its
        // content would fail.
        Assert.Equal(png, await api.Http.GetByteArrayAsync(url["data"]!.GetValue<string>()));

        await school.Host.RestartAsync();
        Assert.Equal(baseUrl, school.Host.BaseUrl);
        List(await api.Parent(token, "get_aca_year_list"));
    }

    /// <summary>A UI thread's context: continuations wait in a queue until the thread pumps it, and this one never does.</summary>
    private sealed class UnpumpedContext : SynchronizationContext
    {
        /// <summary>
        /// Dropping the callback means that an await which captured this context never resumes,
        /// just as when the UI thread is blocked.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) { }
    }

    [Fact]
    public async Task A_ui_thread_that_blocks_on_a_stop_and_then_a_start_sees_both_finish()
    {
        // LongRunning asks for a thread apart from the pool's, since this one is blocked on
        // purpose for up to a minute.
        var done = await Task.Factory.StartNew(() =>
        {
            SynchronizationContext.SetSynchronizationContext(new UnpumpedContext());
            try
            {
                // Wait returns false after 30 seconds instead of hanging the run, and && then
                // skips the start. A stop or start that throws comes out at the await above, not
                // as false.
                return school.Host.StopAsync(TimeSpan.Zero).Wait(TimeSpan.FromSeconds(30))
                    && school.Host.StartAgainAsync().Wait(TimeSpan.FromSeconds(30));
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(null);
            }
        }, TaskCreationOptions.LongRunning);
        Assert.True(done, "the stop or the start waited for good on a continuation that needed the blocked thread");
        Assert.True(school.Host.IsRunning);
    }

    /// <summary>Sends the first half of a body, then waits until the test lets it go on.</summary>
    private sealed class StalledContent(byte[] bytes, Task carryOn) : HttpContent
    {
        /// <summary>
        /// The flush pushes the first half onto the connection before the pause; left in a buffer,
        /// it might not reach the server and the test would wait in vain for a part file.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            await stream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            await stream.FlushAsync();
            await carryOn;
            await stream.WriteAsync(bytes.AsMemory(bytes.Length / 2));
        }

        protected override bool TryComputeLength(out long length)
        {
            // Announces the full length although half is sent before the pause, so the body is
            // visibly incomplete when the connection ends.
            length = bytes.Length;
            return true;
        }
    }

    [Fact]
    public async Task An_upload_cut_off_by_a_stop_stores_nothing_and_its_url_works_after_the_restart()
    {
        var api = school.Api;
        var token = await api.Token(school.ParentA);
        var png = Uploads.PagePng(11, 900, 700);
        var entry = await Uploads.Entry(api, token, png.Length);
        var url = entry["data"]!["url"]!.GetValue<string>();
        var never = new TaskCompletionSource();
        var content = new StalledContent(png, never.Task);
        content.Headers.TryAddWithoutValidation("Content-Type", "png");
        // Not awaited here, because the upload must still be under way when the server stops.
        var put = api.Http.PutAsync(url, content);
        var blobs = school.Host.Inspector.BlobFolder!;
        // Waits until the server is writing the upload; stopping sooner could test a request that
        // never arrived.
        await Wait.Until(() => Directory.EnumerateFiles(blobs, "*.part").Any(), TimeSpan.FromSeconds(10), "the upload never reached the server");

        await school.Host.StopAsync(TimeSpan.Zero);
        // Lets the body go on only after the stop. Completed earlier, the upload could finish;
        // never completed, the client could stay stuck in SerializeToStreamAsync.
        never.SetResult();
        // A broken connection throws by itself, and EnsureSuccessStatusCode turns an error status
        // into an exception, so either outcome passes.
        await Assert.ThrowsAnyAsync<Exception>(async () => (await put).EnsureSuccessStatusCode());
        await Wait.Until(() => !Directory.EnumerateFiles(blobs, "*.part").Any(), TimeSpan.FromSeconds(10), "a half upload was left behind");

        await school.Host.StartAgainAsync();
        // Registering before the second PUT must fail, which shows that the half upload did not
        // count as stored. The name is cloned because a JsonNode can have just one parent and it
        // is sent twice.
        IsFailure(await Uploads.Register(api, token, entry["data"]!["file_name"]!.DeepClone()), 40900);
        Assert.Equal(System.Net.HttpStatusCode.OK, await Uploads.Put(api, url, png));
        Assert.Equal(20072, Int((await Uploads.Register(api, token, entry["data"]!["file_name"]!.DeepClone()))["code"]));
    }

    [Fact]
    public async Task A_restart_a_week_later_drops_pages_that_were_uploaded_but_never_handed_in()
    {
        var api = school.Api;
        var token = await api.Token(school.ParentA);
        var png = Uploads.PagePng(10);
        var entry = await Uploads.Entry(api, token, png.Length);
        await Uploads.Put(api, entry["data"]!["url"]!.GetValue<string>(), png);
        // This page is registered but not handed in, while the one below is handed in. Both hold
        // the same bytes, so the sweep has to tell them apart by their use, not their content.
        var loose = Int((await Uploads.Register(api, token, entry["data"]!["file_name"]!.DeepClone()))["data"]);
        var worksheet = school.Host.Demo!.Assignments[2].WorksheetId;
        var filed = await Uploads.HandIn(api, token, school.Host.Inspector.StudentAssignmentId(school.ParentA.StudentId, worksheet), 1, png);

        // The second host gets this same clock, so to it both pages are eight days old.
        school.Clock.Advance(TimeSpan.FromDays(8));
        await school.Host.StopAsync();
        await using var again = await SchoolServerHost.StartAsync(new SchoolServerOptions
        {
            DataDirectory = school.DataDirectory, Database = school.Database, SigningSecret = TestDatabase.SigningSecret, Clock = school.Clock, PasswordHashIterations = school.Iterations,
        });
        // The first sweep runs once the node serves.
        await Wait.Until(() => again.Inspector.Sweeps > 0, TimeSpan.FromSeconds(30), "the first sweep never finished");
        Assert.Null(await again.Inspector.ReadFileAsync(loose));
        Assert.Equal(png, await again.Inspector.ReadFileAsync(filed));
    }

    [Fact]
    public async Task A_second_host_on_the_same_folder_keeps_the_school_and_its_demo_passwords()
    {
        var accounts = school.Host.DemoAccounts;
        var worksheets = school.Host.Inspector.FindWorksheetId(5, 6, 5);
        await school.Host.StopAsync();
        await using var again = await SchoolServerHost.StartAsync(new SchoolServerOptions
        {
            DataDirectory = school.DataDirectory, Database = school.Database, SigningSecret = TestDatabase.SigningSecret, SeedDemo = true, PasswordHashIterations = school.Iterations,
        });
        Assert.Equal(accounts, again.DemoAccounts);
        Assert.Equal(worksheets, again.Inspector.FindWorksheetId(5, 6, 5));
        var api = new ApiClient(again);
        // Equal lists alone would not show that the passwords still work, so one of them is used
        // to sign in.
        Assert.NotNull((await api.SignIn(accounts[0].Email, accounts[0].Password))["data"]!["access_token"]);
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the file with the passwords
        // must be readable and writable by its owner and by nobody else.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(school.DataDirectory, "demo-accounts.json")));
    }
}

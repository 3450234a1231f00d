/*
 * Starts a second server node beside the school's own, on the same database, blob store, clock and
 * signing secret, and sends the steps of one flow to alternating nodes. A sign-in, upload link,
 * file record or device count made through one node must therefore be honoured by the other.
 * SecondNode has to run before a test uses the second field, and links given out by one node pass
 * through Retarget to reach the other.
 */
using System.Net;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>Two nodes on one shared database and blob folder behave as one server.</summary>
public sealed class MultiNodeTests : IAsyncLifetime
{
    private readonly TestSchool school = new();
    private SchoolServerHost? second;

    public Task InitializeAsync() => school.InitializeAsync();

    public async Task DisposeAsync()
    {
        // The second node goes first, since it works on the database and folder that the school
        // owns.
        if (second is not null) await second.DisposeAsync();
        await school.DisposeAsync();
    }

    private async Task<ApiClient> SecondNode()
    {
        // The signing secret must equal the first node's, or tokens and links would not carry
        // over. The clock is shared too, so both nodes agree on the time.
        second = await SchoolServerHost.StartAsync(new SchoolServerOptions
        {
            DataDirectory = school.DataDirectory, Database = school.Database, SigningSecret = TestDatabase.SigningSecret, S3 = school.S3,
            Clock = school.Clock, PasswordHashIterations = school.Iterations, DeviceLimit = 1000,
        });
        return new ApiClient(second);
    }

    [PostgresFact]
    public async Task Sessions_links_hand_ins_and_device_limits_hold_across_nodes()
    {
        var b = await SecondNode();
        var a = school.Api;
        var token = await a.Token(school.ParentA);
        // The token came from node a; List reads the reply that node b gives to it.
        List(await b.Parent(token, "get_aca_year_list"));

        var png = Uploads.PagePng(3);
        var entry = await Uploads.Entry(a, token, png.Length);
        // From here each step changes node: the link comes from a, the bytes and the registration
        // go to b, and the hand-in goes back to a.
        Assert.Equal(HttpStatusCode.OK, await Uploads.Put(b, Retarget(entry["data"]!["url"]!.GetValue<string>(), second!.BaseUrl), png));
        var fileId = Int((await Uploads.Register(b, token, entry["data"]!["file_name"]!.DeepClone()))["data"]);
        var worksheet = school.Host.Demo!.Assignments[1].WorksheetId;
        var assignId = school.Host.Inspector.StudentAssignmentId(school.ParentA.StudentId, worksheet);
        Assert.Equal(20072, Int((await Uploads.File(a, token, redo: false, assignId, fileId, 1))["code"]));
        Assert.Equal(png, await school.Host.Inspector.ReadFileAsync(fileId));

        var limited = school.Host.Inspector.CreateParentAccount("one.device@example.com", "one device only", school.ParentB.StudentId);
        // With a limit of one, the sign-in on a uses up the only place, so b can refuse the next
        // one only by counting devices in the shared records.
        school.Host.Inspector.SetDeviceLimit(limited, 1);
        Assert.NotNull((await a.SignIn("one.device@example.com", "one device only"))["data"]!["access_token"]);
        Assert.Equal(40259, Int((await b.SignIn("one.device@example.com", "one device only"))["code"]));
    }

    [PostgresFact]
    public async Task An_upload_link_takes_one_PUT_even_when_a_second_one_reaches_another_node()
    {
        var b = await SecondNode();
        var token = await school.Api.Token(school.ParentA);
        var png = Uploads.PagePng(6, 1520, 980);
        var entry = await Uploads.Entry(school.Api, token, png.Length);
        var url = entry["data"]!["url"]!.GetValue<string>();
        var halfSent = new TaskCompletionSource();
        var finish = new TaskCompletionSource();
        var first = school.Api.Http.PutAsync(url, new HeldContent(png, halfSent, finish.Task));
        // Waits until the body is half written, so that the first PUT is truly under way and
        // cannot finish before finish is set.
        await halfSent.Task.WaitAsync(TimeSpan.FromSeconds(20));
        // Half the body sent is not yet the slot claimed: the second PUT goes once the first one holds it.
        var name = entry["data"]!["file_name"]!.GetValue<string>();
        await Wait.Until(() => school.Host.Inspector.IsUploadClaimed(name), TimeSpan.FromSeconds(20), "the first PUT never claimed its slot");

        var other = Uploads.PagePng(7);
        // Refused while the first PUT is still in flight; the same request is repeated below once
        // that PUT has succeeded, to cover both states of the slot.
        Assert.Equal(HttpStatusCode.Conflict, await Uploads.Put(b, Retarget(url, second!.BaseUrl), other));
        finish.SetResult();
        using (var response = await first) Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, await Uploads.Put(b, Retarget(url, second.BaseUrl), other));
        var fileId = Int((await Uploads.Register(school.Api, token, entry["data"]!["file_name"]!.DeepClone()))["data"]);
        // The stored bytes are the first picture's, so neither refused PUT left anything of its
        // own in the file.
        Assert.Equal(png, await school.Host.Inspector.ReadFileAsync(fileId));
    }

    /// <summary>A body sent in two halves, the second only once the test lets it go.</summary>
    private sealed class HeldContent(byte[] bytes, TaskCompletionSource halfSent, Task finish) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            await stream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            // The flush pushes the first half out to the connection before the test is told of it;
            // otherwise it could sit in a buffer and the server would see no body.
            await stream.FlushAsync();
            halfSent.TrySetResult();
            await finish;
            await stream.WriteAsync(bytes.AsMemory(bytes.Length / 2));
        }

        /// <summary>
        /// Knowing the length lets HttpClient send a Content-Length header, so the server learns
        /// the full size up front although the second half is held back.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }

    [PostgresFact]
    public async Task A_shared_database_without_a_signing_secret_refuses_to_start()
    {
        var error = await Assert.ThrowsAsync<ArgumentException>(() => SchoolServerHost.StartAsync(new SchoolServerOptions
        {
            DataDirectory = school.DataDirectory, Database = school.Database,
        }));
        Assert.Contains("signing secret", error.Message);
    }

    /// <summary>
    /// Swaps only host and port, leaving the path and query as issued: a link to port 5001 becomes
    /// the same link on port 5002.
    /// </summary>
    private static string Retarget(string url, Uri node) =>
        new UriBuilder(url) { Host = node.Host, Port = node.Port }.Uri.ToString();
}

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
        if (second is not null) await second.DisposeAsync();
        await school.DisposeAsync();
    }

    private async Task<ApiClient> SecondNode()
    {
        second = await SchoolServerHost.StartAsync(new SchoolServerOptions
        {
            DataDirectory = school.DataDirectory, Database = school.Database, SigningSecret = TestDatabase.SigningSecret,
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
        List(await b.Parent(token, "get_aca_year_list"));

        var png = Uploads.PagePng(3);
        var entry = await Uploads.Entry(a, token, png.Length);
        Assert.Equal(HttpStatusCode.OK, await Uploads.Put(b, Retarget(entry["data"]!["url"]!.GetValue<string>(), second!.BaseUrl), png));
        var fileId = Int((await Uploads.Register(b, token, entry["data"]!["file_name"]!.DeepClone()))["data"]);
        var worksheet = school.Host.Demo!.Assignments[1].WorksheetId;
        var assignId = school.Host.Inspector.StudentAssignmentId(school.ParentA.StudentId, worksheet);
        Assert.Equal(20072, Int((await Uploads.File(a, token, redo: false, assignId, fileId, 1))["code"]));
        Assert.Equal(png, await school.Host.Inspector.ReadFileAsync(fileId));

        var limited = school.Host.Inspector.CreateParentAccount("one.device@example.com", "one device only", school.ParentB.StudentId);
        school.Host.Inspector.SetDeviceLimit(limited, 1);
        Assert.NotNull((await a.SignIn("one.device@example.com", "one device only"))["data"]!["access_token"]);
        Assert.Equal(40259, Int((await b.SignIn("one.device@example.com", "one device only"))["code"]));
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

    private static string Retarget(string url, Uri node) =>
        new UriBuilder(url) { Host = node.Host, Port = node.Port }.Uri.ToString();
}

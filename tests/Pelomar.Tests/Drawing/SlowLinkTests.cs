using Pelomar.Net;
using Pelomar.Drawing.Outbox;
using Pelomar.SchoolServer;
using Pelomar.Tests.Support;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>A page handed in over a slow or stalling link to the real school server (through a throttling proxy).</summary>
public sealed class SlowLinkTests : IClassFixture<SchoolServerFixture>
{
    private static readonly TimeSpan NoProgressLimit = TimeSpan.FromSeconds(3);
    private readonly SchoolServerFixture school;

    public SlowLinkTests(SchoolServerFixture school) => this.school = school;

    /// <summary>A rig signed in as a parent of its own (so the server's files of the account are the test's) through the proxy.</summary>
    private (WorksheetScreenRig Rig, ThrottlingProxy Proxy, int Account) Start(string name, WS_TYPE type, int level)
    {
        var proxy = new ThrottlingProxy(school.Server.BaseUrl, 1 << 20);
        var rig = new WorksheetScreenRig(school);
        rig.App.Services.MainUrl = proxy.Address.ToString();
        var http = rig.App.Services.Http;
        // The app's own network handler (its socket settings are what is under test), with a short no-progress limit.
        http.SendBufferBytes = 4096;
        http.UseDefaultHandler();
        http.ExchangeTimeout = NoProgressLimit;
        var email = name + "@example.test";
        var pupil = school.Parent;
        var account = school.Server.Inspector.CreateParentAccount(email, "slow-pass-1", pupil.StudentId);
        rig.SignIn(new DemoAccount("parent", email, "slow-pass-1", account, UT_PARENT, pupil.CountryId, pupil.StudentId, pupil.ClassId, name));
        rig.OpenWorksheet(type, level, 1);
        rig.Show();
        rig.Bar.onButton1Click();
        // Dense crossing strokes make a page of the size the demo's coloured pages have.
        for (var y = 60; y < 940; y += 24) rig.Drag((60, y), (1460, y + 90));
        for (var x = 60; x < 1460; x += 40) rig.Drag((x, 60), (x + 70, 920));
        return (rig, proxy, account);
    }

    private byte[] LeaveAndWaitForTheUpload(WorksheetScreenRig rig)
    {
        rig.Forward();
        return rig.Screen.worksheet_obj["worksheet_list"]!["1"]!["drawings_bytes"]!.ToObject<byte[]>()!;
    }

    [Fact]
    public void A_large_page_on_a_slow_but_moving_link_arrives_on_the_first_try()
    {
        var (rig, proxy, account) = Start("slow-moving", WS_TYPE.THEME, 3);
        using var _ = rig;
        using var __ = proxy;
        // 8 KB/s: a page of this size takes more than twice the no-progress limit, and it never stops moving for long.
        proxy.BytesPerSecond = 8 * 1024;
        var outbox = UploadOutbox.Instance!;
        var before = proxy.Carried;
        var bytes = LeaveAndWaitForTheUpload(rig);
        Assert.True(bytes.Length > 2 * NoProgressLimit.TotalSeconds * proxy.BytesPerSecond, "the page outlasts the limit: " + bytes.Length + " bytes");

        rig.App.RunUntil(() => outbox.PendingCount() == 0, 60, "the page was filed");
        var wsId = school.Server.Inspector.FindWorksheetId(1, 3, 1);
        Assert.Single(school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId), f => f.WorksheetIndex == 1 &&
            school.Server.Inspector.ReadFileAsync(f.RemoteFileId).GetAwaiter().GetResult()!.AsSpan().SequenceEqual(bytes));
        Assert.True(proxy.Carried - before >= bytes.Length, "the page went through the slow link");
        // One try, one file on the server; nothing was given up on the way.
        Assert.DoesNotContain(rig.App.Logs.Lines, l => l.Message.Contains("not sent yet") || l.Message.Contains("did not go through"));
        Assert.Equal(1, school.Server.Inspector.UploadedFiles(account));
    }

    [Fact]
    public void A_stalled_upload_is_given_up_without_blaming_the_server_and_resumed_into_the_same_file()
    {
        var (rig, proxy, account) = Start("stalled", WS_TYPE.ALPHABET, 0);
        using var _ = rig;
        using var __ = proxy;
        var outbox = UploadOutbox.Instance!;
        proxy.StallAfter(8 * 1024); // the requests before the upload pass; its bytes stop on the way
        var bytes = LeaveAndWaitForTheUpload(rig);
        rig.App.RunUntil(() => outbox.Entries.SingleOrDefault()?.attempts >= 1, 30, "the stalled try was given up");
        var given = Assert.Single(rig.App.Logs.Lines, l => l.Message.Contains("did not go through")).Message;
        Assert.Contains("made no progress", given);
        Assert.DoesNotContain("server", given, StringComparison.OrdinalIgnoreCase);

        // The link comes back (the stalled connection is dropped): the next try sends to the slot it already has.
        proxy.DropConnections();
        proxy.BytesPerSecond = 1 << 20;
        rig.App.RunUntil(() => outbox.PendingCount() == 0, 60, "the page was filed");
        var wsId = school.Server.Inspector.FindWorksheetId(2, 0, 1);
        Assert.Contains(school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId), f => f.WorksheetIndex == 1 &&
            school.Server.Inspector.ReadFileAsync(f.RemoteFileId).GetAwaiter().GetResult()!.AsSpan().SequenceEqual(bytes));
        Assert.Equal(1, school.Server.Inspector.UploadedFiles(account));
    }
}

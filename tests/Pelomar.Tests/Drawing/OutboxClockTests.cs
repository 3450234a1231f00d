using Pelomar.Drawing.Outbox;
using Pelomar.Engine;
using Pelomar.Tests.Support;

namespace Pelomar.Tests.Drawing;

/// <summary>A time source the test moves: the wall clock and the monotonic timestamps apart.</summary>
public sealed class ManualTime : TimeProvider
{
    public DateTimeOffset Wall { get; set; } = DateTimeOffset.UtcNow;

    /// <summary>Monotonic milliseconds.</summary>
    public long Elapsed { get; set; } = 1_000_000;

    public override DateTimeOffset GetUtcNow() => Wall;

    public override long GetTimestamp() => Elapsed;

    public override long TimestampFrequency => 1000;
}

/// <summary>Waiting pages after the device's clock was wrong or moved, against the real school server.</summary>
public sealed class OutboxClockTests : IClassFixture<SchoolServerFixture>
{
    private static readonly TimeSpan Wait = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan Longest = TimeSpan.FromMinutes(5);
    private readonly SchoolServerFixture school;

    public OutboxClockTests(SchoolServerFixture school) => this.school = school;

    private (WorksheetScreenRig Rig, ManualTime Time) Start(string? dataDir, DateTimeOffset wall)
    {
        var rig = new WorksheetScreenRig(school, dataDir: dataDir);
        var time = new ManualTime { Wall = wall };
        rig.App.Services.Time = time;
        rig.App.Services.OutboxBaseDelay = Wait;
        rig.App.Services.OutboxMaxDelay = Longest;
        rig.SignIn(school.Parent);
        return (rig, time);
    }

    /// <summary>Hands a page to the outbox while the school cannot be reached, so its first try fails.</summary>
    private OutboxEntry AddFailedOnce(WorksheetScreenRig rig, int worksheet, int page)
    {
        var assign = school.Server.Inspector.StudentAssignmentId(school.Parent.StudentId, worksheet);
        var unreachable = true;
        rig.Http.BeforeSend = key => unreachable && key == "get_worksheet_file_upload_entry"
            ? throw new HttpRequestException("the network is down") : Task.CompletedTask;
        var entry = UploadOutbox.Instance!.add(ImageCodec.EncodePng(new Texture2D(8, 8)), assign, page, false)!;
        UploadOutbox.Instance.resume();
        rig.App.RunUntil(() => entry.attempts == 1, 20, "the first try failed");
        unreachable = false;
        return entry;
    }

    /// <summary>A worksheet of its own for each test, given to the child's class.</summary>
    private int Worksheet(int unit)
    {
        var id = school.Server.Inspector.FindWorksheetId(5, 0, unit);
        school.Server.Inspector.AssignToClassOf(id, school.Parent.StudentId);
        return id;
    }

    private bool Filed(int worksheet, int page) =>
        school.Server.Inspector.SubmittedPages(school.Parent.StudentId, worksheet).Any(f => f.WorksheetIndex == page);

    public static TheoryData<string, int, int, int> Moves => new()
    {
        // what, the clock's error in minutes when the try failed and after it moved, the worksheet's unit
        { "moved back a day", 0, -24 * 60, 1 },
        { "a year ahead, then put right", 365 * 24 * 60, 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_clock_moved_while_a_page_waits_does_not_change_its_wait(string what, int errorAtFailure, int errorAfter, int unit)
    {
        var worksheet = Worksheet(unit);
        var right = DateTimeOffset.UtcNow;
        var (rig, time) = Start(null, right.AddMinutes(errorAtFailure));
        using var _ = rig;
        var entry = AddFailedOnce(rig, worksheet, 1);

        time.Wall = right.AddMinutes(errorAfter);
        rig.App.RunFrames(20);
        Assert.Equal(1, UploadOutbox.Instance!.PendingCount()); // still waiting out its delay: moving the wall clock does not end it
        Assert.False(Filed(worksheet, 1), what);

        time.Elapsed += (long)Wait.TotalMilliseconds; // the wait is over by the monotonic clock
        rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 20, "the page was sent after its wait, with the clock " + what);
        Assert.True(Filed(worksheet, 1));
        Assert.Equal(1, entry.attempts);
    }

    [Fact]
    public void A_wait_stored_while_the_clock_was_a_year_ahead_ends_when_the_app_starts_with_the_clock_put_right()
    {
        var worksheet = Worksheet(3);
        var dataDir = Path.Combine(Path.GetTempPath(), "pelomar-clock-" + Guid.NewGuid().ToString("N"));
        try
        {
            var right = DateTimeOffset.UtcNow;
            var (rig, _) = Start(dataDir, right.AddYears(1));
            using (rig) AddFailedOnce(rig, worksheet, 1);

            var (again, _) = Start(dataDir, right);
            using (again)
            {
                again.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 20, "the page went out at start, not in a year");
                Assert.True(Filed(worksheet, 1), string.Join("; ", UploadOutbox.Instance!.Entries.Select(e => e.state + " " + e.refusal)));
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch { /* temp */ }
        }
    }
}

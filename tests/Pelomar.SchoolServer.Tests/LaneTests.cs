/*
 * Exercises three limits on concurrent work: password hashing in a lane of fixed width, writers
 * admitted one at a time, and readers that carry on while a writer holds the turn. Each test
 * creates the contention itself by holding a resource, then asserts while it is still held. The
 * last one runs a whole school on SQLite and takes its turn from the very queue the server's
 * engine uses, so requests really compete with the test.
 */
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Actions;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Security;
using Pelomar.SchoolServer.Storage;
using Pelomar.SchoolServer.Tests.Support;

namespace Pelomar.SchoolServer.Tests;

/// <summary>The bounds that keep lists quick while sign-ins and writes pile up.</summary>
public sealed class LaneTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public async Task Password_work_runs_on_its_own_threads_at_most_the_lane_s_width_at_once(int width)
    {
        var lane = new HashingLane(width);
        var running = 0;
        var most = 0;
        var onPool = 0;
        // Jobs that get into the lane park here, so the count stays still while the test looks at
        // it. With width 3, three of the eight jobs park and five wait outside. The ten-second cap
        // lets them end even if an assertion fails first.
        var release = new TaskCompletionSource();
        var work = Enumerable.Range(0, 8).Select(_ => lane.Run(() =>
        {
            var now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            if (Thread.CurrentThread.IsThreadPoolThread) Interlocked.Increment(ref onPool);
            release.Task.Wait(TimeSpan.FromSeconds(10));
            Interlocked.Decrement(ref running);
            return now;
        }, CancellationToken.None)).ToList();
        await Pelomar.TestSupport.Wait.Until(() => Volatile.Read(ref running) == width, TimeSpan.FromSeconds(10), "the lane never filled");
        release.SetResult();
        await Task.WhenAll(work);
        Assert.Equal(width, most);
        Assert.Equal(0, onPool);
    }

    [Fact]
    public async Task Writers_take_turns_and_a_waiting_writer_holds_no_thread()
    {
        var queue = new WriterQueue();
        var first = await queue.EnterAsync();
        var second = queue.EnterAsync().AsTask();
        var third = queue.EnterAsync().AsTask();
        Assert.False(second.IsCompleted);
        first.Dispose();
        (await second).Dispose();
        Assert.True((await third) is not null);
        first.Dispose(); // a turn given back twice does not let two writers in
        var fourth = queue.EnterAsync().AsTask();
        // The third turn was never given back, so the fourth has to wait. Had the repeated Dispose
        // released a turn again, this would be completed.
        Assert.False(fourth.IsCompleted);
    }

    [Fact]
    public async Task While_a_writer_holds_the_turn_every_reading_action_answers_and_every_writing_one_waits_for_it()
    {
        await using var school = new TestSchool { Sqlite = true };
        await school.InitializeAsync();
        var staff = await school.Api.Token(school.Staff);
        var parent = await school.Api.Token(school.ParentA);
        // Each action as its callers send it; the members do not matter: a refusal is answered in the same lane.
        Task<JsonObject> Send(ServerAction a) => a.Roles.HasFlag(ActionRoles.Staff)
            ? school.Api.Staff(staff, a.Key, new JsonObject { ["data"] = new JsonObject() })
            : school.Api.Parent(parent, a.Key, new JsonObject { ["data"] = new JsonObject() });
        var actions = ActionCatalog.All().Where(a => !a.Roles.HasFlag(ActionRoles.SignIn)).ToList();
        var writers = school.Host.Context.Db.Engine.Writers!;

        var writes = new List<(string Key, Task<JsonObject> Reply)>();
        using (await writers.EnterAsync())
        {
            // AddRange runs the query at once, so the writing requests are all sent while the turn
            // is held.
            writes.AddRange(actions.Where(a => a.Access == ActionAccess.Writes).Select(a => (a.Key, Send(a))));
            Assert.NotEmpty(writes);
            // Without this wait, the check below that no write has completed could pass merely
            // because the requests had not reached the queue yet.
            await Wait.Until(() => writers.Waiting >= writes.Count, TimeSpan.FromSeconds(30), "every writing action waits for the writer's turn");
            foreach (var read in actions.Where(a => a.Access == ActionAccess.Reads))
            {
                var reply = Send(read);
                await Wait.Until(() => reply.IsCompleted, TimeSpan.FromSeconds(30), read.Key + " answered while a writer held the turn");
            }
            Assert.All(writes, w => Assert.False(w.Reply.IsCompleted, w.Key + " ran without the writer's turn"));
        }
        // Leaving the using block gave the turn back; awaiting the replies shows that the held
        // writes then drain.
        await Task.WhenAll(writes.Select(w => w.Reply));
    }

    private static void InterlockedMax(ref int target, int value)
    {
        // Retries when another thread moved the target in between: having seen 1 with value 3, a
        // target meanwhile raised to 2 makes the exchange return 2, so the loop reads again. It
        // stops once the target is at least the value.
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}

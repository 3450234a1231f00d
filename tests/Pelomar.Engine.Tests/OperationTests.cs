/*
 * Tests async work started with Operation.Start, which is tied to an owning SceneObject and
 * resumes on the thread that runs the host's frames. Nothing resumes by itself: each test starts
 * or posts work and then drives RunFrame, RunFrames or RunUntil. Steps are recorded in local lists
 * and flags that the assertions compare afterwards. Recorder adds update and draw events, so that
 * the order inside a frame can be checked.
 */
using Pelomar.Engine;

namespace Pelomar.Engine.Tests;

/// <summary>Owned async operations and the main-thread scheduler.</summary>
public sealed class OperationTests
{
    [Fact]
    public void An_operation_whose_owner_is_destroyed_never_calls_back()
    {
        using var t = new EngineTestHost();
        var owner = new SceneObject("Screen object");
        // The option keeps SetResult from running the awaiting code inside its own call on the
        // worker thread.
        var reply = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var steps = new List<string>();
        Operation.Start(owner, async () =>
        {
            steps.Add("start");
            var v = await reply.Task;   // completes on a worker thread
            steps.Add("after reply " + v);
            await Frame.Next();
            steps.Add("next frame");
        });
        t.Host.RunFrame();
        owner.Destroy();
        // The owner is gone before the reply arrives, and Wait makes sure the result is set before
        // the frames run. A continuation that was still alive would have five frames in which to
        // add its step.
        Task.Run(() => reply.SetResult(7)).Wait();
        t.Host.RunFrames(5);
        Assert.Equal(["start"], steps);
    }

    [Fact]
    public void A_service_operation_survives_a_screen_change_while_a_screen_operation_ends()
    {
        var testContext = SynchronizationContext.Current;
        using var t = new EngineTestHost();
        t.Host.RegisterScreen("Other", _ => { });
        var screenRoot = t.Show(_ => { });
        var service = new SceneObject("UserService (Singleton)") { SurvivesScreenChange = true };
        var serviceDone = false;
        var screenDone = false;
        // The extra Frame.Next makes this finish later than the screen's operation would. Once
        // serviceDone is set, a surviving screen operation would have set screenDone too, so the
        // check below means something.
        Operation.Start(service, async () => { await Frame.Seconds(0.2); await Frame.Next(); serviceDone = true; });
        Operation.Start(screenRoot, async () => { await Frame.Seconds(0.2); screenDone = true; });
        t.Host.LoadScreen("Other");
        Assert.True(t.Host.RunUntil(() => serviceDone, TimeSpan.FromSeconds(5)));
        Assert.False(screenDone);
        Assert.Same(testContext, SynchronizationContext.Current); // no context leaked into the test thread
    }

    [Fact]
    public void Continuations_come_back_to_the_main_thread()
    {
        using var t = new EngineTestHost();
        var owner = new SceneObject("O");
        var main = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        Operation.Start(owner, async () =>
        {
            // The short sleep makes it likely that the task is unfinished when awaited, so the
            // continuation has to be scheduled instead of running straight on.
            await Task.Run(() => Thread.Sleep(5));
            resumedOn = Environment.CurrentManagedThreadId;
        });
        // The continuation is delivered while frames run, so the test keeps running them; blocking
        // on the task here would leave resumedOn null.
        Assert.True(t.Host.RunUntil(() => resumedOn != null, TimeSpan.FromSeconds(5)));
        Assert.Equal(main, resumedOn);
    }

    [Fact]
    public void A_frame_runs_posted_work_timers_updates_drawing_then_end_of_frame_waiters()
    {
        using var t = new EngineTestHost();
        var order = new List<string>();
        t.Show(r => r.AddComponent(new Recorder(order)));
        var owner = new SceneObject("O");
        // Show has already run a frame, so its update and late entries are dropped.
        order.Clear();
        t.Host.Scheduler.Post(() => order.Add("posted"));
        t.Host.Scheduler.AddDelayed(() => order.Add("timer"), 0);
        Operation.Start(owner, async () =>
        {
            await Frame.EndOfFrame();
            // Recorder draws one rectangle a frame, so a count of 1 shows that drawing was
            // finished before this waiter resumed.
            order.Add("end of frame (drawn " + t.Backend.LastFrame.Count + ")");
        });
        t.Host.RunFrame();
        Assert.Equal(["posted", "timer", "update", "late", "end of frame (drawn 1)"], order);
    }

    [Fact]
    public void Work_posted_while_a_frame_runs_waits_for_the_next_frame()
    {
        using var t = new EngineTestHost();
        var posted = new List<long>();
        var awaited = new List<long>();
        // Posts itself again from inside a frame. If the queue were drained until empty, the frame
        // numbers would read 0, 0, 0, 0 instead of 0, 1, 2, 3.
        void PostAgain()
        {
            posted.Add(t.Host.FrameCount);
            if (posted.Count < 4) t.Host.Scheduler.Post(PostAgain);
        }
        t.Host.Scheduler.Post(PostAgain);
        // Starting the operation from posted work puts its first step inside frame 0, so both
        // lists begin at the same number.
        t.Host.Scheduler.Post(() => Operation.Start(new SceneObject("O"), async () =>
        {
            while (awaited.Count < 4)
            {
                awaited.Add(t.Host.FrameCount);
                await Frame.Next();
            }
        }));
        t.Host.RunFrames(5);
        Assert.Equal([0, 1, 2, 3], posted);
        Assert.Equal([0, 1, 2, 3], awaited);
    }

    [Fact]
    public void A_faulting_operation_is_logged_and_the_loop_goes_on()
    {
        using var t = new EngineTestHost();
        var log = new MemoryLogSink();
        // The log is shared by the whole process, so the sink is taken off again in the finally
        // block, even when an assertion fails.
        Log.AddSink(log);
        try
        {
            var owner = new SceneObject("O");
            // Waiting a frame first makes the exception surface inside the frame loop rather than
            // during Start.
            Operation.Start(owner, async () => { await Frame.Next(); throw new InvalidOperationException("boom"); });
            t.Host.RunFrames(3);
            Assert.True(log.Contains("boom"));
        }
        finally { Log.RemoveSink(log); }
    }

    private sealed class Recorder(List<string> order) : Component, IRenderable
    {
        protected internal override void Update() => order.Add("update");
        protected internal override void LateUpdate() => order.Add("late");
        public void Render(DrawList list) => list.Rect(default, new System.Numerics.Vector2(1, 1), Color32.Black);
    }
}

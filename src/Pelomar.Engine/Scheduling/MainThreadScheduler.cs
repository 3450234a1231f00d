using System.Collections.Concurrent;

namespace Pelomar.Engine;

/// <summary>
/// Marshals work onto the main thread that owns it: posted actions and async continuations,
/// timers measured in frame time, next-frame waiters, and end-of-frame waiters that run after
/// the frame has been drawn.
/// </summary>
public sealed class MainThreadScheduler
{
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly List<ScheduledAction> timers = new();
    private List<Action> endOfFrame = new();
    private List<Action> nextFrame = new();
    private readonly int mainThreadId;
    private int warnedAt = 1000;
    // 1 while the main thread waits for something to happen (see BeginRest); work queued then wakes it.
    private int resting;
    private double wakeBy = double.PositiveInfinity;

    public MainThreadScheduler()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Frame time in seconds as last advanced by the host.</summary>
    public double Now { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Called from the thread that queued work while the main thread rests: ends its wait. Set by the host.</summary>
    internal Action? Wake { get; set; }

    /// <summary>Queues an action for the next run of pending work. Safe from any thread.</summary>
    public void Post(Action action)
    {
        posted.Enqueue(action);
        Nudge();
        if (posted.Count > warnedAt)
        {
            Log.Warning($"Main-thread queue holds {posted.Count} actions; something may be posting in a loop.");
            warnedAt *= 2;
        }
    }

    /// <summary>Runs the action now when on the main thread, otherwise posts it.</summary>
    public void Add(Action action, bool forceDefer = false)
    {
        if (!forceDefer && IsMainThread) action();
        else Post(action);
    }

    /// <summary>The host's clock in frame time, read at any moment (<see cref="Now"/> stands still while the loop rests).</summary>
    internal Func<double>? Clock { get; set; }

    /// <summary>
    /// Runs the action once after the delay (and again every delay when repeating), counted from
    /// now: from another thread, or between frames while the loop rests, that is later than the
    /// last frame's time.
    /// </summary>
    public ScheduledAction AddDelayed(Action action, double delaySeconds, bool repeat = false)
    {
        var now = Math.Max(Now, Clock?.Invoke() ?? Now);
        var s = new ScheduledAction(action, now + Math.Max(0, delaySeconds), repeat ? Math.Max(0.0001, delaySeconds) : 0);
        lock (timers) timers.Add(s);
        Nudge();
        return s;
    }

    /// <summary>Queues an action to run after the current frame has been drawn.</summary>
    public void AtEndOfFrame(Action action)
    {
        lock (this) endOfFrame.Add(action);
        Nudge();
    }

    /// <summary>Queues an action for the pending-work run of the next frame.</summary>
    public void AtNextFrame(Action action)
    {
        lock (this) nextFrame.Add(action);
        Nudge();
    }

    /// <summary>
    /// Asks for a frame by the given frame time even when nothing else is due then: for a
    /// picture that changes with the time alone (a caret's blink). Holds for the current frame;
    /// what still needs it asks again in the next.
    /// </summary>
    public void WakeBy(double time)
    {
        if (time < wakeBy) wakeBy = time;
    }

    /// <summary>
    /// Seconds of frame time from <paramref name="now"/> until the first timer is due or a frame was
    /// asked for (<see cref="WakeBy"/>); null when nothing is scheduled.
    /// </summary>
    internal double? NextDueIn(double now)
    {
        var first = wakeBy;
        lock (timers)
            foreach (var t in timers)
                if (!t.Cancelled && t.DueAt < first) first = t.DueAt;
        return double.IsPositiveInfinity(first) ? null : first - now;
    }

    /// <summary>
    /// The main thread is about to wait: from now on work queued from any thread calls
    /// <see cref="Wake"/>. False (and no wait) when work is already queued.
    /// </summary>
    internal bool BeginRest()
    {
        Interlocked.Exchange(ref resting, 1);
        if (posted.IsEmpty && EndOfFrameCount == 0 && NextFrameCount == 0) return true;
        Interlocked.Exchange(ref resting, 0);
        return false;
    }

    internal void EndRest() => Interlocked.Exchange(ref resting, 0);

    /// <summary>Ends the main thread's wait once, when it waits.</summary>
    internal void Nudge()
    {
        // A full fence on both sides: the queued work is seen by the main thread, or its rest by this one.
        if (Interlocked.CompareExchange(ref resting, 0, 1) == 1) Wake?.Invoke();
    }

    private int NextFrameCount
    {
        get { lock (this) return nextFrame.Count; }
    }

    /// <summary>Number of end-of-frame waiters queued for the current frame.</summary>
    public int EndOfFrameCount
    {
        get { lock (this) return endOfFrame.Count; }
    }

    /// <summary>Number of posted actions not yet run.</summary>
    public int PendingCount => posted.Count;

    /// <summary>Advances frame time and runs what is due: next-frame waiters, posted work, timers.</summary>
    public void RunPending(double now)
    {
        Now = now;
        wakeBy = double.PositiveInfinity;
        // This runs every frame; the queues are only taken over (and the timers sorted) when
        // they hold something, so an idle frame allocates nothing here.
        var frameWaiters = TakeAll(ref nextFrame);
        if (frameWaiters != null) foreach (var a in frameWaiters) Run(a);

        // Work posted while this runs waits for the next frame, so a continuation that posts
        // itself again cannot starve the frame.
        var count = posted.Count;
        for (var i = 0; i < count && posted.TryDequeue(out var action); i++) Run(action);

        ScheduledAction[]? due = null;
        lock (timers)
        {
            if (AnyDueOrCancelled(now))
            {
                due = timers.Where(t => !t.Cancelled && t.DueAt <= now).OrderBy(t => t.DueAt).ToArray();
                timers.RemoveAll(t => t.Cancelled || (t.DueAt <= now && t.Interval == 0));
            }
        }
        if (due != null)
        {
            foreach (var t in due)
            {
                if (t.Cancelled) continue;
                if (t.Interval > 0) t.DueAt = now + t.Interval;
                else t.Cancel();
                Run(t.Action);
            }
        }
    }

    private bool AnyDueOrCancelled(double now)
    {
        foreach (var t in timers)
            if (t.Cancelled || t.DueAt <= now) return true;
        return false;
    }

    /// <summary>Takes the queued actions out of the list, or null when it is empty.</summary>
    private List<Action>? TakeAll(ref List<Action> queue)
    {
        lock (this)
        {
            if (queue.Count == 0) return null;
            var taken = queue;
            queue = new List<Action>();
            return taken;
        }
    }

    /// <summary>Runs the end-of-frame waiters registered before this call.</summary>
    public void RunEndOfFrame()
    {
        var waiters = TakeAll(ref endOfFrame);
        if (waiters != null) foreach (var a in waiters) Run(a);
    }

    private static void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error("Unhandled exception on the main thread: " + e); }
    }
}

/// <summary>A timer entry of the scheduler; cancel it to stop it running.</summary>
public sealed class ScheduledAction
{
    internal ScheduledAction(Action action, double dueAt, double interval)
    {
        Action = action;
        DueAt = dueAt;
        Interval = interval;
    }

    internal Action Action { get; }
    internal double DueAt { get; set; }
    internal double Interval { get; }
    public bool Cancelled { get; private set; }
    public void Cancel() => Cancelled = true;
}

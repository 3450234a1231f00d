namespace Pelomar.SchoolServer.Storage;

/// <summary>
/// Runs one school's blocking database work on threads of its own, at most as many at a time as
/// its pool has connections. A request waiting on a locked table then waits on a lane thread,
/// not on a request thread: however many pile up behind one table, the request threads stay
/// free, so lists of other tables (and other schools of the same process) are answered
/// meanwhile. One kind of call (an action, the file host's lookups) may hold at most three
/// quarters of the slots, so even a stall that outnumbers the pool leaves a quarter to the rest.
/// A request that finds its slots taken waits for one without a thread, as long as a statement
/// would wait for a lock, and is then told the database is busy.
/// </summary>
internal sealed class DatabaseLane
{
    /// <summary>How long a lane thread nobody needs stays before it ends.</summary>
    private static readonly TimeSpan IdleLifetime = TimeSpan.FromSeconds(30);

    private readonly SemaphoreSlim slots;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, SemaphoreSlim> kinds = new(StringComparer.Ordinal);
    private readonly TimeSpan slotWait;
    private readonly object gate = new();
    private readonly List<Worker> idle = [];

    public DatabaseLane(int concurrency, TimeSpan slotWait)
    {
        Concurrency = Math.Max(1, concurrency);
        slots = new SemaphoreSlim(Concurrency, Concurrency);
        KindShare = Math.Max(1, Concurrency * 3 / 4);
        this.slotWait = slotWait;
    }

    /// <summary>Slots one kind of call may hold at once.</summary>
    public int KindShare { get; }

    /// <summary>Calls that may be in the database at once.</summary>
    public int Concurrency { get; }

    /// <param name="kind">What the call is (an action's key): calls of one kind share <see cref="KindShare"/> slots.</param>
    public async Task<T> Run<T>(string kind, Func<T> work, CancellationToken ct)
    {
        var share = kinds.GetOrAdd(kind, _ => new SemaphoreSlim(KindShare, KindShare));
        var waited = System.Diagnostics.Stopwatch.StartNew();
        if (!await share.WaitAsync(slotWait, ct).ConfigureAwait(false)) throw new Full(KindShare, kind);
        try
        {
            var left = slotWait - waited.Elapsed;
            if (!await slots.WaitAsync(left > TimeSpan.Zero ? left : TimeSpan.Zero, ct).ConfigureAwait(false)) throw new Full(Concurrency, null);
            try
            {
                return await OnLaneThread(work).ConfigureAwait(false);
            }
            finally
            {
                slots.Release();
            }
        }
        finally
        {
            share.Release();
        }
    }

    private Task<T> OnLaneThread<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Hand(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception error) { done.SetException(error); }
        });
        return done.Task;
    }

    /// <summary>Gives the work to an idle lane thread, or to a new one when none is idle.</summary>
    private void Hand(Action work)
    {
        Worker? worker;
        lock (gate)
        {
            worker = idle.Count > 0 ? idle[^1] : null;
            if (worker is not null) idle.RemoveAt(idle.Count - 1);
        }
        if (worker is null)
        {
            worker = new Worker();
            worker.Work = work;
            new Thread(() => Serve(worker)) { IsBackground = true, Name = "database lane" }.Start();
            return;
        }
        worker.Work = work;
        worker.Go.Release();
    }

    private void Serve(Worker worker)
    {
        while (true)
        {
            var work = worker.Work!;
            worker.Work = null;
            work();
            lock (gate) idle.Add(worker);
            while (!worker.Go.Wait(IdleLifetime))
            {
                lock (gate)
                {
                    // Still idle: nobody can hand this thread work any more, so it ends. Taken
                    // meanwhile: its work is on the way, and the next wait returns at once.
                    if (idle.Remove(worker))
                    {
                        worker.Go.Dispose();
                        return;
                    }
                }
            }
        }
    }

    private sealed class Worker
    {
        public readonly SemaphoreSlim Go = new(0);
        public Action? Work;
    }

    /// <summary>Every slot (or every slot of one kind) stayed taken for as long as a statement waits for a lock.</summary>
    internal sealed class Full(int slots, string? kind)
        : TimeoutException($"all {slots} database slots of the school{(kind is null ? "" : $" for {kind}")} stayed busy");
}

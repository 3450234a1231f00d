namespace Pelomar.SchoolServer.Storage;

/// <summary>
/// Runs one school's blocking database work on threads of its own, at most as many at a time as
/// its pool has connections. A request waiting on a locked table then waits on a lane thread,
/// not on a request thread: however many pile up behind one table, the request threads stay
/// free, so lists of other tables (and other schools of the same process) are answered
/// meanwhile. A request that finds every slot taken waits for one without a thread, as long as
/// a statement would wait for a lock, and is then told the database is busy.
/// </summary>
internal sealed class DatabaseLane
{
    /// <summary>How long a lane thread nobody needs stays before it ends.</summary>
    private static readonly TimeSpan IdleLifetime = TimeSpan.FromSeconds(30);

    private readonly SemaphoreSlim slots;
    private readonly TimeSpan slotWait;
    private readonly object gate = new();
    private readonly List<Worker> idle = [];
    private int threads;

    public DatabaseLane(int concurrency, TimeSpan slotWait)
    {
        Concurrency = Math.Max(1, concurrency);
        slots = new SemaphoreSlim(Concurrency, Concurrency);
        this.slotWait = slotWait;
    }

    /// <summary>Calls that may be in the database at once.</summary>
    public int Concurrency { get; }

    /// <summary>Lane threads alive now (busy or idle).</summary>
    public int Threads => Volatile.Read(ref threads);

    public async Task<T> Run<T>(Func<T> work, CancellationToken ct)
    {
        if (!await slots.WaitAsync(slotWait, ct).ConfigureAwait(false)) throw new Full(Concurrency);
        try
        {
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            Hand(() =>
            {
                try { done.SetResult(work()); }
                catch (Exception error) { done.SetException(error); }
            });
            return await done.Task.ConfigureAwait(false);
        }
        finally
        {
            slots.Release();
        }
    }

    public Task Run(Action work, CancellationToken ct) => Run(() => { work(); return true; }, ct);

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
            Interlocked.Increment(ref threads);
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
                        Interlocked.Decrement(ref threads);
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

    /// <summary>Every slot stayed taken for as long as a statement waits for a lock.</summary>
    internal sealed class Full(int concurrency)
        : TimeoutException($"all {concurrency} database calls of the school stayed busy");
}

namespace Pelomar.SchoolServer.Storage;

/// <summary>
/// SQLite has one writer at a time. Writers wait their turn here, in order and without holding a
/// thread (async) or on a thread of their own (sync), instead of sleeping in SQLite's busy handler
/// while readers, which WAL never blocks, go straight through.
/// </summary>
internal sealed class WriterQueue
{
    private readonly SemaphoreSlim turn = new(1, 1);
    private int waiting;

    /// <summary>Writers waiting for their turn now (not counting the one that has it).</summary>
    public int Waiting => Volatile.Read(ref waiting);

    public async ValueTask<IDisposable> EnterAsync(CancellationToken ct = default)
    {
        if (!turn.Wait(0))
        {
            Interlocked.Increment(ref waiting);
            try { await turn.WaitAsync(ct); }
            finally { Interlocked.Decrement(ref waiting); }
        }
        return new Turn(turn);
    }

    /// <summary>For code already running on a thread of its own (the hashing lane, start-up).</summary>
    public IDisposable Enter()
    {
        if (!turn.Wait(0))
        {
            Interlocked.Increment(ref waiting);
            try { turn.Wait(); }
            finally { Interlocked.Decrement(ref waiting); }
        }
        return new Turn(turn);
    }

    private sealed class Turn(SemaphoreSlim turn) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) turn.Release();
        }
    }
}

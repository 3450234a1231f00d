namespace Pelomar.SchoolServer.Security;

/// <summary>
/// Runs password work (PBKDF2 at hundreds of thousands of rounds) on its own threads, a bounded
/// number at a time. A wave of sign-ins then queues here instead of taking every core and every
/// request thread from the pupils and teachers who are only listing worksheets.
/// </summary>
internal sealed class HashingLane
{
    private readonly SemaphoreSlim slots;

    public HashingLane(int concurrency)
    {
        Concurrency = Math.Max(1, concurrency);
        slots = new SemaphoreSlim(Concurrency, Concurrency);
    }

    public int Concurrency { get; }

    /// <summary>Three quarters of the cores (at least one): a quarter always stays with everything else.</summary>
    public static int DefaultConcurrency => Math.Max(1, Environment.ProcessorCount * 3 / 4);

    public async Task<T> Run<T>(Func<T> work, CancellationToken ct)
    {
        await slots.WaitAsync(ct);
        try
        {
            // A thread of its own, so the blocking work never occupies a request thread.
            return await Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        finally
        {
            slots.Release();
        }
    }
}

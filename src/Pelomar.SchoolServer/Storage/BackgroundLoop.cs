namespace Pelomar.SchoolServer.Storage;

/// <summary>
/// A job a server runs in the background from its start until it stops (the sweep, the families'
/// daily mail): disposing it cancels the loop's token and waits until the loop has ended.
/// </summary>
internal abstract class BackgroundLoop : IAsyncDisposable
{
    private readonly CancellationTokenSource stop = new();
    private Task? loop;

    /// <summary>Starts the loop on the pool; called by the job once it is set up.</summary>
    protected void Start() => loop = Task.Run(async () =>
    {
        try
        {
            await Run(stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
    });

    /// <summary>The job's loop, until <paramref name="stopping"/> is cancelled.</summary>
    protected abstract Task Run(CancellationToken stopping);

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        if (loop is not null) await loop;
        stop.Dispose();
    }
}

/*
 * Starts one background loop on construction that awaits a timer tick and then the clean-up, so
 * its runs cannot overlap; disposal ends the loop.
 */
namespace Pelomar.SchoolServer.Storage;

/// <summary>Runs <see cref="Housekeeping"/> every sweep interval while the server serves; a failed run is logged and retried next time.</summary>
internal sealed class Sweeper : IAsyncDisposable
{
    private readonly ServerContext server;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public Sweeper(ServerContext server)
    {
        this.server = server;
        loop = Task.Run(Loop);
    }

    private async Task Loop()
    {
        using var timer = new PeriodicTimer(server.Options.SweepInterval);
        try
        {
            // The first run comes one full interval after the start, and ticks missed during a
            // long run collapse into one.
            while (await timer.WaitForNextTickAsync(stop.Token))
            {
                try
                {
                    await Housekeeping.RunAsync(server);
                }
                catch (Exception error) when (error is not OperationCanceledException)
                {
                    server.Log($"periodic clean-up failed: {error.GetType().Name}: {error.Message}");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The clean-up gets no token, so awaiting the loop lets a run in progress finish before
        // the token's source is disposed.
        await stop.CancelAsync();
        await loop;
        stop.Dispose();
    }
}

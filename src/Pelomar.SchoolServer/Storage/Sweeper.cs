namespace Pelomar.SchoolServer.Storage;

/// <summary>
/// Runs <see cref="Housekeeping"/> as soon as the server serves and then every sweep interval; a
/// failed run is logged and retried next time. The start never waits for a sweep: on a school
/// with years of records one may take a while, and requests are answered meanwhile.
/// </summary>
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
            do
            {
                try
                {
                    await Housekeeping.RunAsync(server);
                    server.SweepRan();
                }
                catch (Exception error) when (error is not OperationCanceledException)
                {
                    server.Log($"periodic clean-up failed: {error.GetType().Name}: {error.Message}");
                }
            }
            while (await timer.WaitForNextTickAsync(stop.Token));
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        await loop;
        stop.Dispose();
    }
}

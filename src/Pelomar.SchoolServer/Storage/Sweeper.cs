namespace Pelomar.SchoolServer.Storage;

/// <summary>
/// Runs <see cref="Housekeeping"/> as soon as the server serves and then every sweep interval; a
/// failed run is logged and retried next time. The start never waits for a sweep: on a school
/// with years of records one may take a while, and requests are answered meanwhile.
/// </summary>
internal sealed class Sweeper : BackgroundLoop
{
    private readonly ServerContext server;

    public Sweeper(ServerContext server)
    {
        this.server = server;
        Start();
    }

    protected override async Task Run(CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(server.Options.SweepInterval);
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
        while (await timer.WaitForNextTickAsync(stopping));
    }
}

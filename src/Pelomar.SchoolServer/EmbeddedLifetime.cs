using Microsoft.Extensions.Hosting;

namespace Pelomar.SchoolServer;

/// <summary>
/// A host lifetime that leaves the process's signals alone: the server runs inside programs (the
/// desktop app, test runners) whose Ctrl+C and SIGTERM belong to them, and is stopped by its owner.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

using Pelomar.Engine;

namespace Pelomar.Net;

/// <summary>
/// How the services run their asynchronous operations. The operation itself belongs to its
/// caller (a screen's object when a screen starts it), so it stops when that object goes; the
/// requests and transfers inside it run on the service's own object and finish regardless.
/// </summary>
internal static class ServiceOperation
{
    /// <summary>
    /// Runs the operation in the caller's owned context; a caller without one (start-up code,
    /// another thread) gets the host's context for work of no object, so every step and every
    /// callback still runs on the main thread.
    /// </summary>
    public static Task Run(Func<Task> body)
    {
        var host = GameHost.Current;
        if (host != null && !host.Scheduler.IsMainThread)
        {
            // Started from a worker thread: the operation begins on the main thread instead.
            var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            host.Scheduler.Post(() => Operation.Start(null, () => Guard(body)).ContinueWith(_ => started.TrySetResult(), TaskScheduler.Default));
            return started.Task;
        }
        return SynchronizationContext.Current is OwnerSynchronizationContext ? Guard(body) : Operation.Start(null, () => Guard(body));
    }

    /// <summary>Runs a step on the service's object (surviving screen changes) and waits for it from the caller's side.</summary>
    public static Task OnService(Component service, Func<Task> body) => Operation.Start(service.Owner, body);

    private static async Task Guard(Func<Task> body)
    {
        try { await body(); }
        catch (Exception e)
        {
            // A fault in a service is a bug; it is logged and must never reach the frame loop.
            Log.Error("Service operation failed: " + e);
        }
    }
}

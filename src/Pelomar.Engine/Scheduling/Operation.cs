namespace Pelomar.Engine;

/// <summary>
/// Starts asynchronous operations that belong to a scene object: the body runs on the main
/// thread, every await resumes there, and the operation silently stops at its next waiting
/// point once its owner is destroyed. A fault is logged, never thrown into the frame loop.
/// </summary>
public static class Operation
{
    public static Task Start(SceneObject? owner, Func<Task> body) => Start<bool>(owner, async () => { await body(); return true; });

    public static Task<T> Start<T>(SceneObject? owner, Func<Task<T>> body)
    {
        var host = owner?.Host ?? GameHost.Current ?? throw new InvalidOperationException("No host.");
        var context = owner != null ? owner.Context : host.DetachedContext;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            var task = body();
            _ = task.ContinueWith(t => Log.Error($"Operation owned by '{owner?.PathName ?? "none"}' failed: {t.Exception?.GetBaseException()}"),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return task;
        }
        catch (Exception e)
        {
            Log.Error($"Operation owned by '{owner?.PathName ?? "none"}' failed: {e}");
            return Task.FromException<T>(e);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}

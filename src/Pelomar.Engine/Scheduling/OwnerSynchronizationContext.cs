namespace Pelomar.Engine;

/// <summary>
/// Runs async continuations on the main thread on behalf of one scene object. Once the object
/// is destroyed its continuations are dropped, so an operation it owns stops at its next
/// waiting point and never calls back into the destroyed object.
/// </summary>
public sealed class OwnerSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadScheduler scheduler;

    internal OwnerSynchronizationContext(MainThreadScheduler scheduler, SceneObject? owner)
    {
        this.scheduler = scheduler;
        Owner = owner;
    }

    /// <summary>The owning object, or null for work that belongs to no object.</summary>
    public SceneObject? Owner { get; }

    public bool OwnerAlive => Owner == null || !Owner.IsDestroyed;

    public override void Post(SendOrPostCallback d, object? state) => scheduler.Post(() => RunInside(d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (scheduler.IsMainThread) RunInside(d, state);
        else
        {
            using var done = new ManualResetEventSlim();
            scheduler.Post(() => { try { RunInside(d, state); } finally { done.Set(); } });
            done.Wait();
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Wraps an action so that it runs inside this context, or not at all once the owner is gone.</summary>
    internal Action Wrap(Action action) => () => RunInside(static s => ((Action)s!)(), action);

    internal void RunInside(SendOrPostCallback d, object? state)
    {
        if (!OwnerAlive) return;
        var previous = Current;
        SetSynchronizationContext(this);
        try { d(state); }
        finally { SetSynchronizationContext(previous); }
    }
}

using System.Runtime.CompilerServices;

namespace Pelomar.Engine;

/// <summary>
/// Waiting points measured in frames: the next frame, the end of the current frame (after it
/// has been drawn) and a number of seconds of frame time. Continuations respect the owner of
/// the operation that awaits them.
/// </summary>
public static class Frame
{
    /// <summary>Resumes in the pending-work phase of the next frame.</summary>
    public static FrameAwaitable Next() => new(FrameWait.NextFrame, 0);

    /// <summary>Resumes after the current frame has been drawn (screen read-back is valid then).</summary>
    public static FrameAwaitable EndOfFrame() => new(FrameWait.EndOfFrame, 0);

    /// <summary>Resumes once the given seconds of frame time have passed.</summary>
    public static FrameAwaitable Seconds(double seconds) => new(FrameWait.Seconds, seconds);

    /// <summary>Resumes once the condition holds, checking it once per frame.</summary>
    public static async Task Until(Func<bool> condition)
    {
        while (!condition()) await Next();
    }
}

internal enum FrameWait { NextFrame, EndOfFrame, Seconds }

/// <summary>Awaitable returned by <see cref="Frame"/>.</summary>
public readonly struct FrameAwaitable : INotifyCompletion
{
    private readonly FrameWait kind;
    private readonly double seconds;

    internal FrameAwaitable(FrameWait kind, double seconds)
    {
        this.kind = kind;
        this.seconds = seconds;
    }

    public FrameAwaitable GetAwaiter() => this;

    public bool IsCompleted => false;

    public void GetResult() { }

    public void OnCompleted(Action continuation)
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("No host.");
        var ctx = SynchronizationContext.Current as OwnerSynchronizationContext ?? host.DetachedContext;
        var run = ctx.Wrap(continuation);
        switch (kind)
        {
            case FrameWait.NextFrame: host.Scheduler.AtNextFrame(run); break;
            case FrameWait.EndOfFrame: host.Scheduler.AtEndOfFrame(run); break;
            default: host.Scheduler.AddDelayed(run, seconds); break;
        }
    }
}

using Pelomar.Tests.Support;

namespace Pelomar.Tests.Services;

/// <summary>Runs service operations to their end on a test host's frame loop and checks how often they called back.</summary>
public static class OperationDriver
{
    /// <summary>Starts an operation, runs frames until its callback came, and checks it came exactly once.</summary>
    public static T Call<T>(this AppTestHost app, Func<Action<T>, Task> start, double seconds = 10)
    {
        var calls = 0;
        T value = default!;
        var task = start(v => { calls++; value = v; });
        app.RunUntil(() => calls > 0 && task.IsCompleted, seconds, "the callback came");
        app.RunFrames(3);
        Assert.Equal(1, calls);
        return value;
    }

    /// <summary>Starts an operation that must end without calling back.</summary>
    public static void CallSilent<T>(this AppTestHost app, Func<Action<T>, Task> start)
    {
        var calls = 0;
        var task = start(_ => calls++);
        app.RunUntil(() => task.IsCompleted, 5, "the operation ended");
        app.RunFrames(3);
        Assert.Equal(0, calls);
    }

    /// <summary>Starts an operation with no callback and runs frames until it has ended.</summary>
    public static void Await(this AppTestHost app, Func<Task> start, double seconds = 10)
    {
        var task = start();
        app.RunUntil(() => task.IsCompleted, seconds, "the operation ended");
    }
}

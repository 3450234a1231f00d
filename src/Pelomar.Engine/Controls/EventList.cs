namespace Pelomar.Engine;

/// <summary>A list of handlers invoked in order; a failing handler is logged and the rest still run.</summary>
public sealed class EventList
{
    private readonly List<Action> handlers = new();

    public void AddListener(Action handler) => handlers.Add(handler);

    public void RemoveListener(Action handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public int Count => handlers.Count;

    public void Invoke()
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { Log.Error("Event handler failed: " + e); }
        }
    }
}

/// <summary>A list of handlers that take one argument.</summary>
public sealed class EventList<T>
{
    private readonly List<Action<T>> handlers = new();

    public void AddListener(Action<T> handler) => handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke(T value)
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(value); }
            catch (Exception e) { Log.Error("Event handler failed: " + e); }
        }
    }
}

using System.Collections.Concurrent;

namespace Pelomar.Core;

/// <summary>
/// The app's exchanges with the server, numbered as they start: the transport opens and closes
/// each one, and the busy banner asks whether one started after its own appearance is still under way.
/// </summary>
internal sealed class ExchangesUnderWay
{
    private long last;
    private readonly ConcurrentDictionary<long, byte> open = new();

    /// <summary>Numbers a new exchange and counts it under way until <see cref="End"/>.</summary>
    public long Begin()
    {
        var id = Interlocked.Increment(ref last);
        open[id] = 0;
        return id;
    }

    public void End(long id) => open.TryRemove(id, out _);

    /// <summary>A mark of this moment among exchanges: those started from now on come after it.</summary>
    public long Mark => Interlocked.Read(ref last);

    /// <summary>Whether an exchange started after the mark is still under way.</summary>
    public bool AnyUnderWaySince(long mark) => open.Keys.Any(id => id > mark);
}

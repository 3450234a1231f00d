namespace Pelomar.SchoolServer.Security;

/// <summary>
/// Counts failed sign-ins per account name and per client address in a sliding window and
/// refuses further attempts once either count reaches its limit, until old failures age out.
/// </summary>
internal sealed class SignInLimiter
{
    private readonly Dictionary<string, Queue<DateTimeOffset>> failures = new();
    private readonly SchoolServerOptions options;
    private readonly object gate = new();

    public SignInLimiter(SchoolServerOptions options) => this.options = options;

    /// <summary>How long until the caller may try again, or null when it may try now.</summary>
    public TimeSpan? Blocked(string account, string address)
    {
        var now = options.Clock.GetUtcNow();
        lock (gate)
        {
            var a = Wait(AccountKey(account), options.MaxSignInFailuresPerAccount, now);
            var b = Wait(AddressKey(address), options.MaxSignInFailuresPerAddress, now);
            if (a is null) return b;
            if (b is null) return a;
            return a > b ? a : b;
        }
    }

    public void Failed(string account, string address)
    {
        var now = options.Clock.GetUtcNow();
        lock (gate)
        {
            // Guessing many different account names must not grow the table without end.
            if (failures.Count > 10_000)
                foreach (var key in failures.Keys.ToList())
                {
                    Prune(failures[key], now);
                    if (failures[key].Count == 0) failures.Remove(key);
                }
            Add(AccountKey(account), now);
            Add(AddressKey(address), now);
        }
    }

    public void Succeeded(string account)
    {
        lock (gate) failures.Remove(AccountKey(account));
    }

    private static string AccountKey(string account) => "a:" + account.Trim().ToLowerInvariant();
    private static string AddressKey(string address) => "c:" + address;

    private void Add(string key, DateTimeOffset now)
    {
        if (!failures.TryGetValue(key, out var queue)) failures[key] = queue = new Queue<DateTimeOffset>();
        Prune(queue, now);
        queue.Enqueue(now);
    }

    private TimeSpan? Wait(string key, int limit, DateTimeOffset now)
    {
        if (!failures.TryGetValue(key, out var queue)) return null;
        Prune(queue, now);
        if (queue.Count == 0) { failures.Remove(key); return null; }
        if (queue.Count < limit) return null;
        // Free again once enough of the oldest failures have left the window.
        var release = queue.ElementAt(queue.Count - limit) + options.SignInFailureWindow;
        return release - now;
    }

    private void Prune(Queue<DateTimeOffset> queue, DateTimeOffset now)
    {
        while (queue.Count > 0 && queue.Peek() + options.SignInFailureWindow <= now) queue.Dequeue();
    }
}

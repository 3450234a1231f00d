namespace Pelomar.TestSupport;

/// <summary>Polls a condition until it holds or a time limit passes; no fixed sleeps in tests.</summary>
public static class Wait
{
    public static Task Until(Func<bool> condition, TimeSpan limit, string what) => Until(() => Task.FromResult(condition()), limit, what);

    public static async Task Until(Func<Task<bool>> condition, TimeSpan limit, string what)
    {
        var deadline = DateTime.UtcNow + limit;
        while (true)
        {
            try
            {
                if (await condition()) return;
            }
            catch (Exception) when (DateTime.UtcNow < deadline)
            {
                // not ready yet
            }
            if (DateTime.UtcNow >= deadline) throw new TimeoutException(what);
            await Task.Delay(50);
        }
    }
}

namespace Pelomar.Bench;

/// <summary>The server's own time of each render of a portal page (its Server-Timing header), by page, printed at the end of a run.</summary>
public sealed class ServerTimes
{
    private readonly Dictionary<string, List<double>> times = [];

    /// <summary>Keeps the render time the response reports for <paramref name="page"/>.</summary>
    public void Add(string page, HttpResponseMessage response)
    {
        var timing = response.Headers.GetValues("Server-Timing").Single();
        var ms = double.Parse(timing[(timing.IndexOf("dur=", StringComparison.Ordinal) + 4)..], System.Globalization.CultureInfo.InvariantCulture);
        lock (times)
        {
            if (!times.TryGetValue(page, out var list)) times[page] = list = [];
            list.Add(ms);
        }
    }

    /// <summary>Prints median, 99th percentile and max of each page rendered more than once.</summary>
    public void Print()
    {
        foreach (var (page, list) in times.Where(t => t.Value.Count > 1))
        {
            list.Sort();
            Console.WriteLine($"// {page}: server time over {list.Count} renders: median {list[list.Count / 2]:0.00} ms, "
                + $"99th percentile {list[(int)(list.Count * 0.99)]:0.00} ms, max {list[^1]:0.00} ms");
        }
    }
}

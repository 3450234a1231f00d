using System.Diagnostics;

namespace Pelomar.Bench.Window;

/// <summary>Process CPU time, resident memory and frame times, sampled by the scripted runs.</summary>
public static class Probe
{
    /// <summary>Resident set size of this process in MB (VmRSS).</summary>
    public static double RssMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return double.NaN;
    }

    /// <summary>Resident memory in MB split by kind (VmRSS = RssAnon + RssFile + RssShmem): anonymous (heaps, GPU copies of the software driver) and mapped files (code).</summary>
    public static (double Anon, double File) RssPartsMb()
    {
        double anon = double.NaN, file = double.NaN;
        foreach (var line in System.IO.File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
            if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
        return (anon, file);
    }

    /// <summary>With PELOMAR_BENCH_SMAPS naming a folder, copies this process's memory map there under the given name, to see where resident memory lies.</summary>
    public static void Smaps(string name)
    {
        var folder = Environment.GetEnvironmentVariable("PELOMAR_BENCH_SMAPS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name + ".smaps"), File.ReadAllText("/proc/self/smaps"));
        var gc = GC.GetGCMemoryInfo();
        File.WriteAllText(Path.Combine(folder, name + ".gc"), $"heap={gc.HeapSizeBytes} committed={gc.TotalCommittedBytes} fragmented={gc.FragmentedBytes} total={GC.GetTotalMemory(false)}\n");
    }

    /// <summary>Runs the frame function for the given wall time; returns CPU use in percent of one core.</summary>
    public static double CpuPercent(Action frame, double seconds)
    {
        var p = Process.GetCurrentProcess();
        p.Refresh();
        var cpu0 = p.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds) frame();
        p.Refresh();
        return (p.TotalProcessorTime - cpu0).TotalMilliseconds / wall.Elapsed.TotalMilliseconds * 100;
    }

    /// <summary>Runs the given work (handed the wall time it is to take); returns CPU use in percent of one core over the time it took.</summary>
    public static double CpuPercent(Action<double> runFor, double seconds)
    {
        var p = Process.GetCurrentProcess();
        p.Refresh();
        var cpu0 = p.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        runFor(seconds);
        p.Refresh();
        return (p.TotalProcessorTime - cpu0).TotalMilliseconds / wall.Elapsed.TotalMilliseconds * 100;
    }

    /// <summary>Seconds since this process started.</summary>
    public static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
}

/// <summary>Frame times (ms) of one phase of a run.</summary>
public sealed class FrameTimes
{
    private readonly List<double> times = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double last;

    /// <summary>Marks the end of a frame.</summary>
    public void Tick()
    {
        var now = clock.Elapsed.TotalMilliseconds;
        times.Add(now - last);
        last = now;
    }

    /// <summary>Leaves the time since the last mark out of the frame times (the loop rested).</summary>
    public void Skip() => last = clock.Elapsed.TotalMilliseconds;

    public double Elapsed => clock.Elapsed.TotalMilliseconds;

    public double Max => times.Count == 0 ? 0 : times.Max();

    public int Over(double ms) => times.Count(t => t > ms);

    public double Median
    {
        get
        {
            if (times.Count == 0) return 0;
            var s = times.OrderBy(t => t).ToArray();
            return s[s.Length / 2];
        }
    }
}

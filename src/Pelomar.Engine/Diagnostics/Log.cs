namespace Pelomar.Engine;

/// <summary>Severity of a debug log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The debug log: lines at the levels information and warning (and error for faults in the
/// engine itself), fanned out to every registered sink. Callers never pass secrets here.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [new ConsoleLogSink()];

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Applied to every line before any sink sees it; the application installs one that cuts
    /// secrets and runaway text. A filter that fails drops the line rather than leak it.
    /// </summary>
    public static Func<string, string>? Filter
    {
        get => flow.Value is { } own ? own.Filter : filter;
        set
        {
            if (flow.Value is { } own) own.Filter = value;
            else filter = value;
        }
    }

    private static Func<string, string>? filter;

    /// <summary>Sinks and filter of one flow of work (see <see cref="UseOwnSinks"/>).</summary>
    private sealed class FlowLog(ILogSink[] sinks)
    {
        public readonly ILogSink[] Sinks = sinks;
        public Func<string, string>? Filter;
    }

    private static readonly AsyncLocal<FlowLog?> flow = new();

    /// <summary>
    /// From now on, lines written by this flow of work (and by the work it starts: awaits,
    /// tasks, timers) go to these sinks only, through a filter of their own that starts empty;
    /// every other flow keeps the process's sinks. Lets tests running side by side each read
    /// their own log.
    /// </summary>
    public static void UseOwnSinks(params ILogSink[] ownSinks) => flow.Value = new FlowLog(ownSinks);

    public static void Write(LogLevel level, string message)
    {
        if (Filter is { } f)
        {
            try { message = f(message); }
            catch { message = "(a log line that could not be cleaned was left out)"; }
        }
        var current = flow.Value?.Sinks ?? Volatile.Read(ref sinks);
        foreach (var sink in current)
        {
            try { sink.Write(level, message); }
            catch { /* a broken sink must never break the caller */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Replaces every sink (the console sink included) with the given ones.</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (Gate) sinks = newSinks;
    }
}

/// <summary>Receives debug log lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Writes log lines to standard error, prefixed with their level.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message) =>
        Console.Error.WriteLine(level switch { LogLevel.Info => "[info] ", LogLevel.Warning => "[warn] ", _ => "[error] " } + message);
}

/// <summary>Keeps log lines in memory; tests read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public void Write(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public bool Contains(string text) => Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (lines) lines.Clear();
    }
}

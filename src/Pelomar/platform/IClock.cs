namespace Pelomar.Platform;

/// <summary>The wall clock: local date and time and Unix seconds. Tests move it.</summary>
public interface IClock
{
    DateTime Now { get; }

    long UnixSeconds { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;

    public long UnixSeconds => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}

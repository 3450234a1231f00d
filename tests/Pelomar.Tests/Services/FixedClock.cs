using Pelomar.Platform;

namespace Pelomar.Tests.Services;

/// <summary>A clock that stands still at the time a test sets.</summary>
public sealed class FixedClock(DateTime now) : IClock
{
    public DateTime Now { get; set; } = now;

    public long UnixSeconds => new DateTimeOffset(Now).ToUnixTimeSeconds();
}

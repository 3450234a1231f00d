namespace Pelomar.Tests.Services;

/// <summary>A wall clock that stands still at the local time a test sets; its timestamps run on.</summary>
public sealed class FixedClock(DateTime now) : TimeProvider
{
    public DateTime Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(DateTime.SpecifyKind(Now, DateTimeKind.Local)).ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Local;
}

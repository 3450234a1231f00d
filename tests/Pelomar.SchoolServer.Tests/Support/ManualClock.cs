namespace Pelomar.SchoolServer.Tests.Support;

/// <summary>
/// A clock the test moves by hand, so expiry is tested without waiting. Timers made on it (a
/// <c>Task.Delay</c> on the server's clock) fire when the clock is moved past their time.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset now = DateTimeOffset.UtcNow;
    private readonly object gate = new();
    private readonly List<Timer> timers = [];

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return now;
    }

    public void Advance(TimeSpan by)
    {
        List<Timer> due;
        lock (gate)
        {
            now += by;
            due = timers.Where(t => t.Due <= now).OrderBy(t => t.Due).ToList();
            foreach (var timer in due) timer.Fired(now);
        }
        foreach (var timer in due) timer.Fire();
    }

    /// <summary>Moves the clock on to the next <paramref name="time"/> of day in its local time zone.</summary>
    public void AdvanceTo(TimeOnly time)
    {
        var local = TimeZoneInfo.ConvertTime(GetUtcNow(), LocalTimeZone);
        var at = local.Date + time.ToTimeSpan();
        if (at <= local.DateTime) at = at.AddDays(1);
        Advance(at - local.DateTime);
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class Timer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due;
        private TimeSpan period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            bool now;
            lock (clock.gate)
            {
                clock.timers.Remove(this);
                this.period = period;
                now = dueTime == TimeSpan.Zero;
                if (dueTime != Timeout.InfiniteTimeSpan && !now)
                {
                    Due = clock.now + dueTime;
                    clock.timers.Add(this);
                }
            }
            if (now) Fire();
            return true;
        }

        /// <summary>Under the clock's lock: a periodic timer is set again, any other is done.</summary>
        public void Fired(DateTimeOffset at)
        {
            clock.timers.Remove(this);
            if (period > TimeSpan.Zero && period != Timeout.InfiniteTimeSpan)
            {
                Due = at + period;
                clock.timers.Add(this);
            }
        }

        public void Fire() => ThreadPool.QueueUserWorkItem(_ => callback(state));

        public void Dispose()
        {
            lock (clock.gate) clock.timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

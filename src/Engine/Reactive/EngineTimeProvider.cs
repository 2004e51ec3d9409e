using R3;

namespace Engine;

/// <summary>
/// A clock for R3's time-based operators (Timer, Interval, ThrottleFirst, Delay, ...) that runs on
/// engine time: game (scaled) time stops under time scale 0, unscaled time does not. Timers fire
/// once per frame, after Update, when their due time has been reached; a periodic timer that fell
/// behind catches up within the frame. Timestamps count engine seconds in ticks, and the wall
/// clock it reports is the Unix epoch plus engine time, so nothing depends on the real date.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    private const int MaxCatchUpPerFrame = 1000;
    private readonly Func<double> _seconds;
    private readonly List<EngineTimer> _timers = new();
    private bool _shutDown;

    internal EngineTimeProvider(Func<double> seconds, string name) { _seconds = seconds; Name = name; }

    /// <summary>"game" or "unscaled", for log lines and debugging.</summary>
    public string Name { get; }

    /// <summary>Timers waiting to fire.</summary>
    public int ScheduledCount
    {
        get { int n = 0; foreach (var t in _timers) if (t.IsScheduled) n++; return n; }
    }

    /// <inheritdoc />
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <inheritdoc />
    public override long GetTimestamp() => (long)Math.Round(_seconds() * TimeSpan.TicksPerSecond);

    /// <inheritdoc />
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UnixEpoch.AddTicks(GetTimestamp());

    /// <inheritdoc />
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    /// <inheritdoc />
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = new EngineTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    internal void Schedule(EngineTimer t)
    {
        if (_shutDown || t.Queued) return;
        t.Queued = true;
        _timers.Add(t);
    }

    /// <summary>Fires every timer whose due time has come.</summary>
    internal void Advance()
    {
        long now = GetTimestamp();
        // timers created by callbacks are appended and looked at in the same pass
        for (int i = 0; i < _timers.Count; i++)
        {
            var t = _timers[i];
            int guard = MaxCatchUpPerFrame;
            while (t.IsScheduled && t.Due <= now && guard-- > 0)
            {
                if (t.Period > 0) t.Due += t.Period;
                else t.Due = long.MaxValue;
                try { t.Callback(t.State); }
                catch (Exception e) { ObservableSystem.GetUnhandledExceptionHandler()(e); }
            }
        }
        int w = 0;
        for (int r = 0; r < _timers.Count; r++)
        {
            var t = _timers[r];
            if (t.IsScheduled) _timers[w++] = t;
            else t.Queued = false;
        }
        _timers.RemoveRange(w, _timers.Count - w);
    }

    internal void Shutdown()
    {
        _shutDown = true;
        foreach (var t in _timers) { t.Disposed = true; t.Queued = false; }
        _timers.Clear();
    }

    internal sealed class EngineTimer : ITimer
    {
        private readonly EngineTimeProvider _owner;
        public readonly TimerCallback Callback;
        public readonly object? State;
        public long Due = long.MaxValue, Period;
        public bool Queued, Disposed;

        public EngineTimer(EngineTimeProvider owner, TimerCallback callback, object? state)
        {
            _owner = owner; Callback = callback; State = state;
        }

        public bool IsScheduled => !Disposed && Due != long.MaxValue;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (Disposed) return false;
            Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            if (dueTime == Timeout.InfiniteTimeSpan) { Due = long.MaxValue; return true; }
            Due = _owner.GetTimestamp() + Math.Max(0, dueTime.Ticks);
            _owner.Schedule(this);
            return true;
        }

        public void Dispose() => Disposed = true;
        public ValueTask DisposeAsync() { Disposed = true; return default; }
    }
}

using System.Diagnostics;
using Engine;

namespace Orvane.Services;

/// <summary>
/// The local date and time the services and ad rules read. It is the wall clock read once, at the
/// first use in a run, moved on by a monotonic clock: durations measured with it (the interstitial
/// gate, the time spent in a level, ad stamps) are not skewed when the system clock is set or
/// daylight-saving time begins or ends. Tests set <see cref="Now"/> to move through windows of
/// minutes without waiting, or <see cref="Wall"/> and <see cref="Elapsed"/> to move each clock alone.
/// Reset for every run.
/// </summary>
public static class ServiceClock
{
    private static DateTime? _origin;
    private static TimeSpan _originElapsed;

    /// <summary>The system's wall clock; read once per run.</summary>
    public static Func<DateTime> Wall { get; set; } = () => WallClock.Now;

    /// <summary>A clock that only moves forward (time since an arbitrary start).</summary>
    public static Func<TimeSpan> Elapsed { get; set; } = () => Stopwatch.GetElapsedTime(ProcessStart);

    private static readonly long ProcessStart = Stopwatch.GetTimestamp();

    /// <summary>The current local date and time: the first wall-clock reading plus the monotonic time since.</summary>
    public static Func<DateTime> Now { get; set; } = Monotonic;

    private static DateTime Monotonic()
    {
        if (_origin is null) { _origin = Wall(); _originElapsed = Elapsed(); }
        return _origin.Value + (Elapsed() - _originElapsed);
    }

    [Engine.StaticReset]
    internal static void ResetStatics()
    {
        Wall = () => WallClock.Now;
        Elapsed = () => Stopwatch.GetElapsedTime(ProcessStart);
        Now = Monotonic;
        _origin = null;
        _originElapsed = TimeSpan.Zero;
    }
}

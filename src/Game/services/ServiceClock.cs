using Engine;
namespace Orvane.Services;

/// <summary>
/// The local date and time the services and ad rules read. Defaults to the wall clock; tests set
/// <see cref="Now"/> to move through windows of minutes without waiting. Reset for every run.
/// </summary>
public static class ServiceClock
{
    /// <summary>The current local date and time.</summary>
    public static Func<DateTime> Now { get; set; } = () => WallClock.Now;

    [Engine.StaticReset]
    internal static void ResetStatics() => Now = () => WallClock.Now;
}

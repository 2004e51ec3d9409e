using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Hands the C heap's free pages back to the system. The GL driver's shader compiler allocates and
/// frees megabytes for each shader variant it builds (a software rasteriser builds dozens on a
/// scene's first frames), and the C allocator keeps those pages resident, holes between live
/// blocks included, so the process's resident set only ever grows. A trim returns them.
/// Only the GNU C library on Linux has the call; elsewhere <see cref="Trim"/> does nothing.
/// </summary>
public static partial class NativeHeap
{
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    // set once the library turns out not to have the call (musl, other systems)
    private static volatile bool _missing = !OperatingSystem.IsLinux();

    /// <summary>Whether trims can do anything here.</summary>
    public static bool Supported => !_missing;

    /// <summary>Trims the heap now; true when something was given back. Safe on any thread: the allocator locks each of its arenas in turn.</summary>
    public static bool Trim()
    {
        if (_missing) return false;
        try { return MallocTrim(0) != 0; }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _missing = true;
            return false;
        }
    }
}

/// <summary>
/// Decides when the C heap is trimmed (see <see cref="NativeHeap"/>): at most once every
/// <see cref="Interval"/> seconds, and only in the wait between frames when that wait has at least
/// <see cref="MinSlack"/> seconds to spare, or regardless once <see cref="ForceAfter"/> seconds have
/// gone by without one (a busy machine may leave no frame any slack). A trim holds the allocator's locks while it walks the
/// heap (a few milliseconds, at worst about ten), so it runs on the main thread while nothing of
/// the frame needs the allocator, rather than on a worker that the next frame's draws would wait on.
/// </summary>
public sealed class HeapTrimmer
{
    /// <summary>Seconds between trims: what the driver freed on a scene's first frames goes back within a second or so.</summary>
    public const double DefaultInterval = 1.0;
    /// <summary>Seconds of a frame's wait a trim may take: most trims take 1 to 3 ms, so one rarely runs past the wait.</summary>
    public const double DefaultMinSlack = 0.008;
    /// <summary>Seconds after which a trim runs even in a frame with no wait to spare: one frame in a few hundred pays a millisecond or two.</summary>
    public const double DefaultForceAfter = 3.0;

    private readonly Func<bool> _trim;
    private double _last = double.NegativeInfinity;

    /// <param name="trim">The trim itself (the C heap's by default).</param>
    public HeapTrimmer(Func<bool>? trim = null) => _trim = trim ?? NativeHeap.Trim;

    public double Interval { get; set; } = DefaultInterval;
    public double MinSlack { get; set; } = DefaultMinSlack;
    public double ForceAfter { get; set; } = DefaultForceAfter;
    /// <summary>Trims run so far.</summary>
    public int Runs { get; private set; }

    /// <summary>
    /// Trims now when one is due at <paramref name="now"/> (seconds on any steady clock) and the
    /// wait before the next frame, <paramref name="slack"/> seconds, has room for it (or the last
    /// trim is <see cref="ForceAfter"/> seconds old); true when it ran.
    /// </summary>
    public bool TryTrim(double now, double slack)
    {
        // the first frame starts the clock: a trim is due at once, but not yet forced
        if (double.IsNegativeInfinity(_last)) _last = now - Interval;
        double since = now - _last;
        if (since < Interval || (slack < MinSlack && since < ForceAfter)) return false;
        _last = now;
        Runs++;
        _trim();
        return true;
    }
}

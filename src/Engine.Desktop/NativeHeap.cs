using System.Diagnostics;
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
/// Trims the C heap (see <see cref="NativeHeap"/>) on a worker thread, at most once every
/// <see cref="Interval"/> seconds and never two at once, so the frame that asks never waits for it.
/// </summary>
public sealed class HeapTrimmer
{
    /// <summary>Seconds between trims: the driver's temporary blocks of a scene's first frames go back within a second or so, and a trim costs about a millisecond of a worker.</summary>
    public const double DefaultInterval = 1.0;

    private readonly Func<bool> _trim;
    private readonly Func<Action, bool> _queue;
    private double _last = double.NegativeInfinity;
    private int _running;

    /// <param name="trim">The trim itself (the C heap's by default).</param>
    /// <param name="queue">Runs an action on a worker; false when it could not be queued (the thread pool's by default).</param>
    public HeapTrimmer(Func<bool>? trim = null, Func<Action, bool>? queue = null)
    {
        _trim = trim ?? NativeHeap.Trim;
        _queue = queue ?? (a => ThreadPool.UnsafeQueueUserWorkItem(static s => ((Action)s!)(), a));
    }

    public double Interval { get; set; } = DefaultInterval;
    /// <summary>Trims started so far.</summary>
    public int Started { get; private set; }

    /// <summary>Starts a trim when the interval since the last one has passed (<paramref name="now"/> in seconds on any steady clock) and none is running.</summary>
    public void Tick(double now)
    {
        if (now - _last < Interval) return;
        if (Interlocked.CompareExchange(ref _running, 1, 0) != 0) return;
        // a refused queue leaves the clock alone, so the next frame tries again
        if (!_queue(Run)) { Volatile.Write(ref _running, 0); return; }
        _last = now;
        Started++;
    }

    private void Run()
    {
        try { _trim(); }
        finally { Volatile.Write(ref _running, 0); }
    }

    /// <summary>Seconds on the process's steady clock.</summary>
    public static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}

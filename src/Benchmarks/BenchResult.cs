using System.Collections;
using System.Diagnostics;

namespace Benchmarks;

/// <summary>Frame-time figures of a benchmark run, printed in one line that scripts can read.</summary>
public sealed class BenchResult
{
    public string Name = "";
    public List<double> FrameMs = new();
    public long AllocatedBytes;

    public string Line()
    {
        var s = FrameMs.OrderBy(x => x).ToArray();
        double mean = s.Length == 0 ? 0 : s.Average();
        double p50 = s.Length == 0 ? 0 : s[s.Length / 2];
        double p99 = s.Length == 0 ? 0 : s[Math.Min(s.Length - 1, (int)(s.Length * 0.99))];
        long perFrame = s.Length == 0 ? 0 : AllocatedBytes / s.Length;
        return FormattableString.Invariant($"bench {Name}: frames {s.Length}, mean {mean:0.000} ms, p50 {p50:0.000} ms, p99 {p99:0.000} ms, alloc {perFrame} B/frame");
    }

    /// <summary>Steps <paramref name="frames"/> headless frames after a warm-up of <paramref name="warmup"/> frames
    /// and at least <paramref name="minWarmupSeconds"/> of wall time, timing each.</summary>
    public static BenchResult Measure(string name, HeadlessHost host, int frames, int warmup = 120, double minWarmupSeconds = 0, Action? beforeMeasure = null)
    {
        // Warm up for at least a second of wall time too, so the JIT has moved hot paths to optimised code.
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < warmup || wall.Elapsed.TotalSeconds < minWarmupSeconds; i++) host.Runtime.Step(HeadlessHost.FrameSeconds);
        beforeMeasure?.Invoke();
        var r = new BenchResult { Name = name, FrameMs = new List<double>(frames) };
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Runtime.Step(HeadlessHost.FrameSeconds);
            r.FrameMs.Add(sw.Elapsed.TotalMilliseconds);
        }
        r.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return r;
    }
}

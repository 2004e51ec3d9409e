using System.Diagnostics;
using Engine.Hosting;

namespace Benchmarks;

/// <summary>The shape of the headless mini-game benchmarks: whole games until the JIT has settled, then one measured game.</summary>
public static class GameBench
{
    /// <summary>Wall time spent on warm-up games before the measured one.</summary>
    public const double WarmupSeconds = 3.0; // long enough for the JIT to finish optimising the per-step paths

    /// <summary>Plays <paramref name="play"/> unmeasured for <see cref="WarmupSeconds"/>, then once into a result named <paramref name="name"/>, and prints its line.</summary>
    public static int WarmThenMeasure(BenchContext ctx, string name, Action<BenchContext, BenchResult?> play)
    {
        // whole games warm the JIT (tiered code is promoted by calls and by wall time); the next one is measured
        var warm = Stopwatch.StartNew();
        do play(ctx, null); while (warm.Elapsed.TotalSeconds < WarmupSeconds);
        var r = new BenchResult { Name = name };
        play(ctx, r);
        ctx.Output.WriteLine(r.Line());
        return 0;
    }

    /// <summary>
    /// Steps <paramref name="host"/> a frame at a time until <paramref name="ended"/> holds or <paramref name="maxFrames"/>
    /// have run, timing each frame into <paramref name="into"/> with the bytes allocated; the frame that ends the game
    /// hands over to the next screen and builds it, so it is left out. True when the game ended.
    /// </summary>
    public static bool TimeFramesUntil(HeadlessHost host, BenchResult? into, Func<bool> ended, int maxFrames)
    {
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread(), beforeLast = before;
        for (int i = 0; i < maxFrames && !ended(); i++)
        {
            beforeLast = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Runtime.Step(HeadlessHost.FrameSeconds);
            into?.FrameMs.Add(sw.Elapsed.TotalMilliseconds);
        }
        bool done = ended();
        if (into is null) return done;
        if (done && into.FrameMs.Count > 0) into.FrameMs.RemoveAt(into.FrameMs.Count - 1);
        into.AllocatedBytes = beforeLast - before;
        return done;
    }
}

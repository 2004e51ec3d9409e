using System.Diagnostics;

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
}

/*
 * Times a fixed load of 500 looping tweens in two ways on one headless host. Populate builds the
 * load once, then BenchResult.Measure times whole frames and MeasurePhase times the tween system
 * alone, so both report lines describe the same population. The host has to exist before Populate
 * runs, and it stays alive until both lines are written.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Hosting;
using Engine.Tweening;

namespace Benchmarks;

/// <summary>The "tweens" benchmark: a few hundred endless tweens of every kind, stepped headless.</summary>
public static class TweenBench
{
    public static int Run(BenchContext ctx)
    {
        using var host = new HeadlessHost(ctx.Seed, ctx.DataPath);
        Populate(500);
        var frames = BenchResult.Measure("tweens", host, 2400, minWarmupSeconds: 1.0);
        ctx.Output.WriteLine(frames.Line());
        var phase = MeasurePhase(host, 2400, out long bytes);
        // Integer division rounds down, so under 2400 bytes in total prints as 0 B/frame; the
        // divisor must match the frame count passed to MeasurePhase.
        ctx.Output.WriteLine(FormattableString.Invariant(
            $"bench tweens-phase: tweens {Tween.PlayingCount}, mean {phase:0.0000} ms, alloc {bytes / 2400} B/frame"));
        return 0;
    }

    /// <summary>Mean milliseconds of the tween phase alone over <paramref name="frames"/> steps, and the bytes it allocated.</summary>
    public static double MeasurePhase(HeadlessHost host, int frames, out long allocated)
    {
        var system = host.Runtime.GetSystem<TweenSystem>();
        system.PostUpdate(); // takes in tweens made since the last frame
        // The counter covers this thread only and is read outside the two timestamps, so reading
        // it adds nothing to the mean.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) system.PostUpdate();
        long end = Stopwatch.GetTimestamp();
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return Stopwatch.GetElapsedTime(start, end).TotalMilliseconds / frames;
    }

    /// <summary>Makes <paramref name="count"/> endless top-level tweens: values, moves, colours, shakes and sequences.</summary>
    public static void Populate(int count)
    {
        var values = new float[count];
        var swatch = new Swatch();
        for (int i = 0; i < count; i++)
        {
            // The lambdas below run after the loop has moved on; capturing i itself would leave
            // them indexing values[count], past the end.
            int k = i;
            // Durations run from 0.5 to 2 seconds; i = 9 gives 0.5 + 2 * 0.25 = 1. Since 7 and 5
            // share no factor, each kind meets all seven durations within 35 tweens.
            float d = 0.5f + (i % 7) * 0.25f;
            switch (i % 5)
            {
                case 0:
                    Tween.To(() => values[k], v => values[k] = v, 10f, d).SetLoops(-1, LoopType.Yoyo).SetEase((Ease)(i % 31));
                    break;
                case 1:
                    new GameObject("mover").transform.TweenMove(new Vector3(i, 1, 2), d).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 2:
                    swatch.TweenColor(Color.Red, d).SetLoops(-1, LoopType.Restart).SetEase(Ease.InOutSine);
                    break;
                case 3:
                    new GameObject("shaker").transform.TweenShakePosition(d, 0.3f).SetLoops(-1);
                    break;
                default:
                {
                    var t = new GameObject("spinner").transform;
                    Tween.Sequence()
                        .Append(t.TweenLocalRotate(new Vector3(0, 0, 90), d, RotateMode.LocalAxisAdd))
                        .Join(t.TweenScale(1.2f, d * 0.5f))
                        .AppendInterval(0.1f)
                        .AppendCallback(() => values[k] += 1f)
                        .SetLoops(-1, LoopType.Incremental);
                    break;
                }
            }
        }
    }

    private sealed class Swatch : IColorTarget { public Color color { get; set; } = Color.White; }
}

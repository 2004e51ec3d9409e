using System.Diagnostics;
using System.Globalization;
using Engine.Hosting;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// The "scale" benchmark: the engine's own per-frame work on one crowd built at growing sizes —
/// behaviours, transform moves, kinematic bodies, the camera's culled lists and the UI draw list —
/// headless, so that how the cost grows with the objects shows apart from the GPU's share.
/// </summary>
public static class ScaleBench
{
    public const string Name = "scale";

    // objects in the scene, and frames measured at that size (fewer for the largest, which is slow to build and step)
    private static readonly (int objects, int frames)[] Sizes = { (1_000, 1200), (10_000, 400), (100_000, 80) };

    /// <summary>Half the figures walk, a tenth carry a kinematic body, a tenth a name tag.</summary>
    private static FigureField.Layout LayoutFor(int objects)
    {
        int figures = objects / FigureField.ObjectsPerFigure;
        return new FigureField.Layout(figures) { PerRow = Math.Max(10, (int)MathF.Sqrt(figures)), WalkEvery = 2, BodyEvery = 10, LabelEvery = 10 };
    }

    public static int Run(BenchContext ctx)
    {
        if (ctx.PickSizes(Name, Sizes, s => s.objects) is not { } sizes) return 2;
        var parts = new List<string>();
        long worstAlloc = 0;
        foreach (var (objects, frames) in sizes)
        {
            using var host = new HeadlessHost(seed: ctx.Seed, dataPath: ctx.DataPath);
            var heads = FigureField.Build(LayoutFor(objects));
            var gather = new HeadlessGather(host);
            // the warm-up's frames are not measured, nor is its share of the gathering time
            var r = BenchResult.Measure(Name, host, frames, warmup: 60, minWarmupSeconds: 1.0, beforeMeasure: gather.Time.Reset);
            GC.KeepAlive(heads);
            double mean = r.FrameMs.Average();
            long alloc = r.AllocatedBytes / frames;
            worstAlloc = Math.Max(worstAlloc, alloc);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"scale n {objects}: figures {heads.Length}, objects {EngineObject.FindObjectsOfType<Transform>().Count}, mean {mean:0.000} ms, p99 {Percentile(r.FrameMs, 0.99):0.000} ms, gather {gather.Time.Elapsed.TotalMilliseconds / frames:0.000} ms, meshes drawn {gather.List.Opaque.Length}, alloc {alloc} B/frame"));
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"n {objects} {mean:0.000} ms"));
        }
        ctx.Output.WriteLine($"bench {Name}: " + string.Join(", ", parts) + $", alloc {worstAlloc} B/frame");
        return 0;
    }

    private static double Percentile(List<double> ms, double q)
    {
        var s = ms.Order().ToArray();
        return s[Math.Min(s.Length - 1, (int)(s.Length * q))];
    }
}

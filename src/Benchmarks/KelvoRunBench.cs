using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Orvane;
using Orvane.Core;
using Orvane.KelvoRun;

namespace Benchmarks;

/// <summary>The "runner" benchmark: a whole run and fight played by the winning built-in player, headless, every frame timed.</summary>
public static class KelvoRunBench
{

    public static int Run(BenchContext ctx) => GameBench.WarmThenMeasure(ctx, "runner", Play);

    private static void Play(BenchContext ctx, BenchResult? into)
    {
        using var host = new HeadlessHost(ctx.Seed, ctx.DataPath is null ? null : Path.Combine(ctx.DataPath, "bench-runner"));
        GameSetup.Install(new GameLaunchOptions { Headless = true, Autoplay = "win", Seed = ctx.Seed });
        User.Stage = 6;
        SceneManager.LoadScene(KelvoRunScene.SCENE_NAME);
        host.Step(2);
        // the chapter overlay's additive load lands before the run is timed
        host.StepUntil(() => ChapterInfo._instance != null, 5f, "chapter overlay");
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread(), beforeLast = before;
        for (int i = 0; i < 60 * 120 && Result.PARAM.state == Result.State.None; i++)
        {
            beforeLast = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Runtime.Step(HeadlessHost.FrameSeconds);
            into?.FrameMs.Add(sw.Elapsed.TotalMilliseconds);
        }
        if (into is null) return;
        // the last frame hands over to the result screen and builds it: not part of the run
        if (Result.PARAM.state != Result.State.None && into.FrameMs.Count > 0) into.FrameMs.RemoveAt(into.FrameMs.Count - 1);
        into.AllocatedBytes = beforeLast - before;
    }
}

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
        GameBench.TimeFramesUntil(host, into, () => Result.PARAM.state != Result.State.None, 60 * 120);
    }
}

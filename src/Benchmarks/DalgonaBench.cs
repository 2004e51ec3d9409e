using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Orvane;
using Orvane.Core;
using Orvane.Dalgona;

namespace Benchmarks;

/// <summary>The "dalgona" benchmark: one whole game played by the winning built-in player, headless, every frame of play timed.</summary>
public static class DalgonaBench
{
    /// <summary>Wall time spent on warm-up games before the measured one.</summary>
    public const double WarmupSeconds = 3.0; // long enough for the JIT to finish optimising the per-frame paths
    /// <summary>A game that is not decided within this many frames is a broken run.</summary>
    private const int MAX_FRAMES = 60 * 90;

    public static int Run(BenchContext ctx)
    {
        var warm = Stopwatch.StartNew();
        do { if (!Play(ctx, null)) return 1; }
        while (warm.Elapsed.TotalSeconds < WarmupSeconds);
        var r = new BenchResult { Name = "dalgona" };
        if (!Play(ctx, r)) return 1;
        ctx.Output.WriteLine(r.Line());
        return 0;
    }

    private static bool Play(BenchContext ctx, BenchResult? into)
    {
        using var host = new HeadlessHost(ctx.Seed, ctx.DataPath is null ? null : Path.Combine(ctx.DataPath, "bench-dalgona"));
        GameSetup.Install(new GameLaunchOptions { Headless = true, Autoplay = "win", Seed = ctx.Seed });
        User.Stage = 2;
        SceneManager.LoadScene(DalgonaScene.SCENE_NAME);
        host.Step(2);
        // the title, the chapter overlay and the tin's animation come before play: not timed
        host.StepUntil(() => GameManager.state == GameManager.STATE.PLAY, 20f, "play");
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        for (; frames < MAX_FRAMES && GameManager.state == GameManager.STATE.PLAY; frames++)
        {
            sw.Restart();
            host.Runtime.Step(HeadlessHost.FrameSeconds);
            into?.FrameMs.Add(sw.Elapsed.TotalMilliseconds);
        }
        if (GameManager.state == GameManager.STATE.PLAY)
        {
            ctx.Output.WriteLine("bench dalgona: the game was not decided");
            return false;
        }
        if (into is not null) into.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return true;
    }
}

using Engine;
using Engine.Hosting;
using KelvoGame.RedLightGreenLight.SceneObject;

namespace Benchmarks;

/// <summary>The "rlgl" benchmark: a 40-second game with 100 runners and their name tags, headless.</summary>
public static class RLGL_Bench
{
    // the opening flight, then a little margin before the clock starts
    private const int OPENING_FRAMES = 90;
    // 40 s of play, the time-over volley and the died flow
    private const int WARMUP_GAME_FRAMES = 2900;
    // unmeasured games go on for at least this much wall time, so the JIT has optimised the per-frame paths
    private const double WARMUP_WALL_SECONDS = 3.0;

    public static int Run(BenchContext ctx)
    {
        using var host = new HeadlessHost(seed: ctx.Seed, dataPath: ctx.DataPath);
        Orvane.GameSetup.Install(new Orvane.GameLaunchOptions { Headless = true, Seed = ctx.Seed });
        // whole unmeasured games first, so every path the measured one takes is compiled and tiered up
        var wall = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            if (!StartGame(host, ctx)) return 1;
            host.Step(WARMUP_GAME_FRAMES);
        }
        while (wall.Elapsed.TotalSeconds < WARMUP_WALL_SECONDS);
        if (!StartGame(host, ctx)) return 1;
        var r = BenchResult.Measure("rlgl", host, (int)(RLGL_SceneMain.StartParam.PlayDuration * 60f), warmup: OPENING_FRAMES);
        ctx.Output.WriteLine(r.Line());
        return 0;
    }

    private static bool StartGame(HeadlessHost host, BenchContext ctx)
    {
        host.LoadScene(RLGL_SceneBuilder.SCENE_NAME);
        host.Step(2);
        var main = EngineObject.FindObjectOfType<RLGL_SceneMain>();
        if (main is null) { ctx.Output.WriteLine("bench rlgl: scene did not load"); return false; }
        main.StartIngame();
        return true;
    }
}

using System.Globalization;
using Engine;
using Engine.Hosting;
using KelvoGame.RedLightGreenLight.SceneObject;

namespace Benchmarks;

/// <summary>
/// The "rlgl" benchmark: a 40-second game with its 100 runners and their name tags, headless;
/// "rlgl:N" plays it with N runners, to see how the cost grows with the crowd.
/// </summary>
public static class RLGL_Bench
{
    // the opening flight, then a little margin before the clock starts
    private const int OPENING_FRAMES = 90;
    // 40 s of play, the time-over volley and the died flow
    private const int WARMUP_GAME_FRAMES = 2900;
    // unmeasured games go on for at least this much wall time, so the JIT has optimised the per-frame paths
    private const double WARMUP_WALL_SECONDS = 3.0;
    // a crowd the spawn field can still hold without the runners standing inside each other for long
    private const int MAX_RUNNERS = 5000;

    public static int Run(BenchContext ctx)
    {
        int runners = RLGL_SceneMain.StartParam.TotalCharacterCount;
        if (ctx.Argument is { } arg && (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out runners) || runners < 1 || runners > MAX_RUNNERS))
        {
            ctx.Output.WriteLine($"bench rlgl: the runner count after the colon must be a whole number from 1 to {MAX_RUNNERS}, not {Application.Printable(arg, 20)}");
            return 2;
        }
        using var host = new HeadlessHost(seed: ctx.Seed, dataPath: ctx.DataPath);
        Orvane.GameSetup.Install(new Orvane.GameLaunchOptions { Headless = true, Seed = ctx.Seed });
        RLGL_SceneMain.CrowdSize = runners;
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
        ctx.Output.WriteLine(ctx.Argument is null ? r.Line() : r.Line() + string.Create(CultureInfo.InvariantCulture, $", runners {runners}"));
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

using Engine;
using Engine.Hosting;

namespace KelvoGame.RedLightGreenLight.SceneObject;

/// <summary>The "rlgl" benchmark: a 40-second game with 100 runners and their name tags, headless.</summary>
public static class RLGL_Bench
{
    public static int Run(BenchContext ctx)
    {
        using var host = new HeadlessHost(seed: ctx.Seed, dataPath: ctx.DataPath);
        Orvane.GameSetup.Install(new Orvane.GameLaunchOptions { Headless = true, Seed = ctx.Seed });
        host.LoadScene(RLGL_SceneBuilder.SCENE_NAME);
        host.Step(2);
        var main = EngineObject.FindObjectOfType<RLGL_SceneMain>();
        if (main is null) { ctx.Output.WriteLine("bench rlgl: scene did not load"); return 1; }
        main.StartIngame();
        // the opening flight is the warm-up; then the 40 s of play are measured
        var r = BenchResult.Measure("rlgl", host, (int)(RLGL_SceneMain.StartParam.PlayDuration * 60f), warmup: 90);
        ctx.Output.WriteLine(r.Line());
        return 0;
    }
}

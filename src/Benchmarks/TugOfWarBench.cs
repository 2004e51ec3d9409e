using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Orvane;
using Orvane.Core;
using Orvane.Game._3._Tug_of_war.Scripts;
using Orvane.Game.Scripts.Pellor_Template.ScriptableObjects;

namespace Benchmarks;

/// <summary>The "tugofwar" benchmark: one full match played by the winning autoplay, headless, every frame timed.</summary>
public static class TugOfWarBench
{

    public static int Run(BenchContext ctx) => GameBench.WarmThenMeasure(ctx, "tugofwar", Play);

    private static void Play(BenchContext ctx, BenchResult? into)
    {
        using var host = new HeadlessHost(ctx.Seed, ctx.DataPath is null ? null : Path.Combine(ctx.DataPath, "bench-tugofwar"));
        GameSetup.Install(new GameLaunchOptions { Headless = true, Autoplay = "win", Seed = ctx.Seed });
        User.Stage = 3;
        SceneManager.LoadScene(TugOfWarScene.SCENE_NAME);
        host.Step(2);
        // the chapter overlay's additive load lands before the match is timed
        host.StepUntil(() => ChapterInfo._instance != null, 5f, "chapter overlay");
        var state = TugOfWarAssets.State.CurrentState;
        GameBench.TimeFramesUntil(host, into, () => state.Value == GlobalGameState.GameState.CheckingClearOrNot, 60 * 120);
    }
}

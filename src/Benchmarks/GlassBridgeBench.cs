using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Orvane;
using Orvane.Core;
using Orvane.Game._5._Glass_bridge.Scripts;
using Orvane.Game.Scripts.Pellor_Template.ScriptableObjects;

namespace Benchmarks;

/// <summary>
/// The "glassbridge" benchmark: one game played by the winning autoplay, headless, every frame
/// timed. The player slips once on the second step, so the run holds a crash, the respawn and the
/// final shattering of the whole bridge.
/// </summary>
public static class GlassBridgeBench
{
    /// <summary>The step the player misses once.</summary>
    public const int SLIP_STEP = 1;

    public static int Run(BenchContext ctx) => GameBench.WarmThenMeasure(ctx, "glassbridge", Play);

    private static void Play(BenchContext ctx, BenchResult? into)
    {
        using var host = new HeadlessHost(ctx.Seed, ctx.DataPath is null ? null : Path.Combine(ctx.DataPath, "bench-glassbridge"));
        GameSetup.Install(new GameLaunchOptions { Headless = true, Autoplay = "win", Seed = ctx.Seed });
        GlassBridgeAutoplay.SlipOnceAtStep = SLIP_STEP;
        // booted to the lobby, so the data tables (the remote config that decides the respawn) are loaded
        SceneManager.LoadScene(0);
        host.StepUntil(() => SceneManager.GetActiveScene().name == Lobby.SCENE_NAME, 20f, "the lobby");
        User.Stage = 5;
        SceneManager.LoadScene(GlassBridgeScene.SCENE_NAME);
        host.Step(2);
        // the chapter overlay's additive load lands before the game is timed
        host.StepUntil(() => ChapterInfo._instance != null, 5f, "chapter overlay");
        var state = GlassBridgeAssets.State.CurrentState;
        bool ended = GameBench.TimeFramesUntil(host, into, () => state.Value == GlobalGameState.GameState.CheckingClearOrNot, 60 * 120);
        if (into is not null && !ended) throw new InvalidOperationException("the glass bridge game did not end");
    }
}

using Engine;
using Orvane.Core;
using Orvane.Game._3._Tug_of_war.Scripts;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;

namespace Orvane.Tests.TugOfWar;

public class TugOfWarMatchTests
{
    private static GameRun Run(string autoplay)
    {
        var run = new GameRun(new GameLaunchOptions { Headless = true, Autoplay = autoplay, Seed = 3 });
        return run;
    }

    private static TugOfWarGameManager Load(GameRun run)
    {
        User.Stage = 3;
        SceneManager.LoadScene(TugOfWarScene.SCENE_NAME);
        run.Host.Step(2);
        return EngineObject.FindObjectOfType<TugOfWarGameManager>()!;
    }

    [Fact]
    public void Autoplay_win_plays_the_match_to_the_result()
    {
        using var run = Run("win");
        var m = Load(run);
        Assert.Equal(GameState.WaitingToStart, m.gameState.CurrentState.Value);
        run.Host.StepUntil(() => m.gameState.CurrentState.Value == GameState.Running, 5, "running");
        run.Host.StepUntil(() => TugOfWarShell.LastResult is not null, 80, "result");
        Assert.True(TugOfWarShell.LastResult);
        Assert.True(run.Host.HasLog("P : WaitingToStart, C : Running"));
        Assert.DoesNotContain(run.Host.Logs, l => l.type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Autoplay_lose_falls_declines_and_loses()
    {
        using var run = Run("lose");
        var m = Load(run);
        run.Host.StepUntil(() => TugOfWarShell.LastResult is not null, 80, "result");
        Assert.False(TugOfWarShell.LastResult);
        Assert.True(run.Host.HasLog("Crash on the ground!"));
        Assert.DoesNotContain(run.Host.Logs, l => l.type is LogType.Error or LogType.Exception);
    }
}

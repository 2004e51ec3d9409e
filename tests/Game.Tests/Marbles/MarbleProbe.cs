/*
 * Lets the built-in player play to win and traces the stage step by step until the marble scene
 * ends, the stage is gone or 2400 steps have passed. A line is added only when the status text or
 * the shot count changes. The trace is delivered as the message of the closing Assert.Fail, so the
 * test fails whenever it gets that far.
 */
using Engine;
using KelvoGame.Marble.SceneObject;
using Orvane.Core;

namespace Orvane.Tests.Marbles;

public class MarbleProbe
{
    [Fact]
    public void Probe()
    {
        using var run = new GameRun(new GameLaunchOptions { Headless = true, Development = true, Ads = "instant", Autoplay = "win", Stage = 4 });
        run.Boot();
        run.StepUntilScene(MarbleSceneBuilder.SCENE_NAME, 20f);
        var stage = run.WaitFor<Marble_Stage>();
        var lines = new List<string>();
        float t0 = Time.time;
        // No real shot count is -1, so the first step is logged too.
        int shots = -1; string last = "";
        for (int i = 0; i < 60 * 40 && SceneManager.GetActiveScene().name == MarbleSceneBuilder.SCENE_NAME; i++)
        {
            run.Host.Step();
            if (!stage) break;
            var m = stage.MarbleToFire;
            string s = $"{stage.State} shots {stage.Shots} U{stage.UserCount} E{stage.EnemyCount} amount {stage.MarbleAmount} cont {Continue.IsShowing}";
            if (s != last || stage.Shots != shots) { lines.Add($"{Time.time - t0:F2}: {s} marble {(m ? m!.transform.position : default)} v {(m ? m!.MovingVelocity.Length() : 0):F2} aim {stage.InputController?.EnableInput} last {stage.LastShot}"); last = s; shots = stage.Shots; }
        }
        lines.Add($"end {Time.time - t0:F2} scene {SceneManager.GetActiveScene().name} result {Result.PARAM.state}");
        Assert.Fail(string.Join("\n", lines));
    }
}

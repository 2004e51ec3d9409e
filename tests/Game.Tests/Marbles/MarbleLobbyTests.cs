/*
 * Plays whole games of marbles on a headless host, from the lobby through the marble scene to the
 * result scene. AtLobby boots a run and stops in the lobby; StartFromLobby taps the start button
 * and waits for the first marble, while the autoplay test lets the built-in player do all of that.
 * The tests then mix swiped shots with marbles put straight into the hole, so the score at each
 * judging is known. Outcomes are read from shared static state such as Result.PARAM and
 * Continue.PARAM, and each test disposes its run.
 */
using Engine;
using KelvoGame.Marble.SceneObject;
using Orvane.Core;
using Orvane.Statics;

namespace Orvane.Tests.Marbles;

/// <summary>Whole games of marbles from the lobby's start button to the result screen, with the real offer and result screens.</summary>
public class MarbleLobbyTests
{
    /// <summary>
    /// A null autoplay leaves the playing to the test; "win" or "lose" hands it to the built-in
    /// player.
    /// </summary>
    private static GameRun AtLobby(string? autoplay)
    {
        var run = new GameRun(new GameLaunchOptions { Headless = true, Development = true, Ads = "instant", Autoplay = autoplay, Stage = 4 });
        run.Boot();
        run.StepUntilScene(Lobby.SCENE_NAME);
        run.Host.Step();
        return run;
    }

    private static Marble_Stage StartFromLobby(GameRun run)
    {
        var lobby = run.WaitFor<Lobby>();
        run.Tap(lobby[Lobby.BTN.Start]);
        run.StepUntilScene(MarbleSceneBuilder.SCENE_NAME);
        var stage = run.WaitFor<Marble_Stage>();
        // The scene becomes active before a marble lies at the fire point, and callers use
        // MarbleToFire at once.
        run.Host.StepUntil(() => stage.MarbleToFire != null, 2f, "the first marble");
        return stage;
    }

    [Theory]
    [InlineData("win", true)]
    [InlineData("lose", false)]
    public void The_built_in_player_plays_from_the_lobby_to_the_result_screen(string mode, bool success)
    {
        using var run = AtLobby(mode);
        run.StepUntilScene(MarbleSceneBuilder.SCENE_NAME, 10f);
        var stage = run.WaitFor<Marble_Stage>();
        bool offered = false, wrongWay = false;
        var ui = run.WaitFor<KelvoGame.Marble.SceneUI.Marble_SceneUI>();
        run.Host.StepUntil(() => stage.MarbleToFire != null, 2f, "the first marble");
        var shots = new List<string>();
        int seen = 0;
        run.Host.StepUntil(() =>
        {
            // Latched with |=, because the offer and the message may be gone again by the time the
            // result scene is active.
            offered |= Continue.IsShowing;
            wrongWay |= ui && ui.FlickForwardLabel!.color.a > 0.5f;
            if (stage && stage.Shots != seen) { seen = stage.Shots; shots.Add($"{stage.LastShot} U{stage.UserCount} E{stage.EnemyCount}"); }
            return SceneManager.GetActiveScene().name == Result.SCENE_NAME;
        }, 120f, "result screen");
        Assert.True((success ? Result.State.Success : Result.State.Fail) == Result.PARAM.state, string.Join("; ", shots));
        Assert.Equal(success, Marble_Shell.LastResult);
        // Only the losing run must have met the continue offer and the wrong-direction message;
        // the winning run must have met neither.
        Assert.Equal(!success, offered);
        Assert.Equal(!success, wrongWay);
        Assert.Equal(0, run.CountLogs("Exception"));
    }

    [Fact]
    public void A_tie_then_a_win()
    {
        using var run = AtLobby(null);
        var stage = StartFromLobby(run);
        // The three drops of this test lie about 0.24 from the centre and 0.42 from each other, so
        // the marbles don't overlap.
        run.DropInHole(stage.SpawnController!.AllMarbles.First(m => !m.IsUserMarble), -0.21f, -0.12f);
        run.Flick(stage, 18f, 0.3f);
        // MarbleToFire is still the marble just flicked wide, so moving it into the pit before the
        // judging turns the miss into a 1 : 1 tie.
        run.DropInHole(stage.MarbleToFire!, 0.21f, -0.12f);
        run.UntilJudged(stage, 1);
        Assert.Equal((1, 1), (stage.UserCount, stage.EnemyCount));
        run.Flick(stage, 18f, 0.3f);
        run.DropInHole(stage.MarbleToFire!, 0f, 0.24f);
        run.StepUntilScene(Result.SCENE_NAME, 20f);
        Assert.Equal(Result.State.Success, Result.PARAM.state);
    }

    [Fact]
    public void A_loss_rescued_by_a_rewarded_video_gets_two_more_marbles_and_then_wins()
    {
        using var run = AtLobby(null);
        var stage = StartFromLobby(run);
        run.DropInHole(stage.SpawnController!.AllMarbles.First(m => !m.IsUserMarble));
        run.Flick(stage, 18f, 0.3f);
        run.Host.StepUntil(() => Continue.IsShowing, 20f, "the continue offer");
        Assert.Equal(Continue.Cause.MarblesBehind, Continue.PARAM.cause);
        run.Tap(Continue.instance![Continue.BTN.Revive]);
        run.Host.StepUntil(() => stage.IsRevived && stage.State == Marble_Stage.EState.ReadyToFire, 10f, "the revive after the video");
        Assert.Equal((0, 0), (stage.UserCount, stage.EnemyCount));
        // One marble was fired and one now waits at the fire point, neither of which is in the
        // amount: with 5 in hand and 2 added, 5 - 2 + 2 = 5.
        Assert.Equal(MarbleTuning.MARBLES_IN_HAND - 2 + MarbleTuning.CONTINUE_MARBLES, stage.MarbleAmount);
        run.Flick(stage, MarbleTuning.AUTOPLAY_POWER);
        run.StepUntilScene(Result.SCENE_NAME, 20f);
        Assert.Equal(Result.State.Success, Result.PARAM.state);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    public void A_final_loss_with_and_without_the_guard(string sequence, bool guard)
    {
        using var run = AtLobby(null);
        // Set after the boot and before the marble scene loads, so the whole game is played with
        // this value.
        DataBase.Get<RemoteConfig>(RemoteConfig.DEFAULT_SEQUENCE)!.value = sequence;
        var stage = StartFromLobby(run);
        var guardAnimator = GameObject.Find("Guard")!.GetComponent<Animator>()!;
        run.DropInHole(stage.SpawnController!.AllMarbles.First(m => !m.IsUserMarble));
        run.Flick(stage, 18f, 0.3f);
        run.Host.StepUntil(() => Continue.IsShowing, 20f, "the continue offer");
        run.Tap(Continue.instance![Continue.BTN.NoThanks]);
        bool aimed = false;
        run.Host.StepUntil(() =>
        {
            aimed |= guardAnimator && guardAnimator.GetCurrentAnimatorStateInfo(0).IsName("Pistol");
            return SceneManager.GetActiveScene().name == Result.SCENE_NAME;
        }, 20f, "result screen");
        Assert.Equal(Result.State.Fail, Result.PARAM.state);
        Assert.Equal(guard, aimed);
        Assert.False(stage.IsRevived);
    }
}

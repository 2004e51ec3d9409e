/*
 * Plays whole tug-of-war matches in headless runs and checks how they end and what they save or
 * log. A test gets a booted run from AtLobby, enters the match through StartMatch or leaves that
 * to the built-in player, and finishes in AtResult, which waits for the result scene. TapToWin and
 * WaitForOffer are the two ways to play in between: one keeps the balance up, the other lets the
 * match be lost until the continue offer opens. They need the running match that StartMatch
 * returns, and outcomes are read from static state such as Continue.PARAM and Result.PARAM.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Core;
using Orvane.Game._3._Tug_of_war.Scripts;
using Orvane.Game.Scripts.UI;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;

namespace Orvane.Tests.TugOfWar;

/// <summary>Whole matches from the lobby's start button at stage 3, by taps through the input pipeline or by the built-in player.</summary>
public class TugOfWarMatchTests
{
    /// <summary>
    /// The caller owns the returned run and must dispose it, hence the using in the tests. Stage
    /// and seed are fixed, so a test starts from the same setup on each run; a null autoplay leaves
    /// the tapping to the test.
    /// </summary>
    private static GameRun AtLobby(string? autoplay = null)
    {
        var run = new GameRun(new GameLaunchOptions { Headless = true, Development = true, Ads = "instant", Stage = 3, Seed = 3, Autoplay = autoplay });
        run.Boot();
        run.StepUntilScene(Lobby.SCENE_NAME);
        run.Host.Step();
        return run;
    }

    /// <summary>Taps the lobby's start and the match's start control; returns the running match.</summary>
    private static TugOfWarGameManager StartMatch(GameRun run)
    {
        run.Tap(run.WaitFor<Lobby>()[Lobby.BTN.Start]);
        run.StepUntilScene(TugOfWarScene.SCENE_NAME);
        var m = run.WaitFor<TugOfWarGameManager>();
        run.Host.StepUntil(() => ChapterInfo._instance != null, 3f, "the chapter overlay");
        run.Host.Step(10);
        // Neither the chapter overlay nor the ten frames may start the match; only the tap below
        // does.
        Assert.Equal(GameState.WaitingToStart, m.gameState.CurrentState.Value);
        run.Tap(EngineObject.FindObjectOfType<UIWaitingToStart>()!.GetComponentInChildren<Button>()!);
        // No step lies between the tap and this check, so the tap itself has to carry the state
        // change through.
        Assert.Equal(GameState.Running, m.gameState.CurrentState.Value);
        return m;
    }

    /// <summary>A player tapping about eight times a second whenever the marker is below the middle of the band, until the match stops running or an offer opens.</summary>
    private static void TapToWin(GameRun run, TugOfWarGameManager m, float timeout = 60f)
    {
        var at = new Vector2(Screen.width * 0.5f, Screen.height * 0.4f);
        // The limit is in game time, so a slow machine does not use it up sooner.
        float end = Time.time + timeout;
        while (m.balanceSO.isRunning && !Continue.IsShowing)
        {
            Assert.True(Time.time < end, "the match did not end");
            var b = m.balanceSO;
            // With a band of 65 to 100 the middle is 82.5: a balance of 80 gets a tap and a
            // five-frame pause, while 83 gets one plain frame.
            if (b.Balance < (b.aliveBoundMin.Value + b.aliveBoundMax.Value) / 2f) { run.Host.Tap(at); run.Host.Step(5); }
            else run.Host.Step();
        }
    }

    private static void WaitForOffer(GameRun run, TugOfWarGameManager m)
    {
        // no taps: the balance sinks, the side slides to the pit and the user loses the ground
        run.Host.StepUntil(() => Continue.IsShowing, 60f, "the continue offer");
        Assert.Equal(Continue.Reward.Life, Continue.PARAM.reward);
        Assert.Equal("+3", Continue.instance![Continue.LBL.Info].text);
        Assert.False(m.balanceSO.isRunning);
        // The match is held, not yet lost: the balance has stopped, but the state stays Running
        // until the offer is answered.
        Assert.Equal(GameState.Running, m.gameState.CurrentState.Value);
    }

    private static Result AtResult(GameRun run, Result.State expected)
    {
        run.StepUntilScene(Result.SCENE_NAME, 70f); // a match lasts up to its 40 s, a continue and the ending
        var result = run.WaitFor<Result>();
        run.Host.Step();
        Assert.Equal(expected, Result.PARAM.state);
        return result;
    }

    [Fact]
    public void A_win_reaches_the_result_screen_and_Next_goes_to_stage_4()
    {
        using var run = AtLobby();
        var m = StartMatch(run);
        TapToWin(run, m);
        // TapToWin also returns when an offer opens, so these two checks tell a real win from a
        // lost ground.
        Assert.False(Continue.IsShowing);
        Assert.True(m.balanceSO.WinCheck >= 100f, $"win check {m.balanceSO.WinCheck}");
        var result = AtResult(run, Result.State.Success);
        Assert.True(result[Result.GO.Success].activeSelf);
        run.Tap(result[Result.BTN.Next]);
        run.StepUntilScene(Lobby.SceneOfStage(4));
        Assert.Equal(4, ShellSteps.SavedStage());
        Assert.DoesNotContain(run.Host.Logs, l => l.type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_fall_rescued_by_the_continue_then_won_with_taps_worth_one_and_a_half()
    {
        using var run = AtLobby();
        var m = StartMatch(run);
        WaitForOffer(run, m);
        run.Tap(Continue.instance![Continue.BTN.Revive]);
        // The revival comes with the reward, not with the tap, so it has to be polled for.
        run.Host.StepUntil(() => m.isRevived, 5f, "the reward after the video");
        run.Host.Step();
        Assert.False(Continue.IsShowing);
        Assert.Equal(1.5f, m.balanceFactor);
        Assert.True(m.balanceSO.isRunning);
        // A range rather than an exact value, because the match is running again and at least one
        // frame has passed since the revival.
        Assert.InRange(m.balanceSO.WinCheck, 25f, 31f);
        TapToWin(run, m);
        Assert.False(Continue.IsShowing); // one offer per scene
        AtResult(run, Result.State.Success);
        var events = EventLine.Read(run.DataPath);
        Assert.Contains(events, e => e.Event == "ad_rewarded" && e.P("placement") == "game_continue" && e.P("action") == "rewarded");
    }

    [Fact]
    public void A_loss_with_the_offer_declined_shows_the_failed_result()
    {
        using var run = AtLobby();
        var m = StartMatch(run);
        WaitForOffer(run, m);
        run.Tap(Continue.instance![Continue.BTN.NoThanks]);
        // Declining is what turns the held match into GameFail; WaitForOffer saw it still Running.
        run.Host.StepUntil(() => m.gameState.CurrentState.Value == GameState.GameFail, 5f, "the lost ending");
        Assert.True(run.Host.HasLog("Crash on the ground!"));
        var result = AtResult(run, Result.State.Fail);
        Assert.True(result[Result.GO.Fail].activeSelf);
        Assert.True(result[Result.BTN.Retry_Reward].isActiveAndEnabled);
        // A loss does not advance the player: the stage is still the 3 the run was launched with.
        Assert.Equal(3, User.Stage);
    }

    [Theory]
    [InlineData("win", Result.State.Success)]
    [InlineData("lose", Result.State.Fail)]
    public void The_built_in_player_plays_the_match_from_the_lobby(string mode, Result.State expected)
    {
        using var run = AtLobby(mode);
        // StartMatch is not used here, since the built-in player presses both start controls
        // itself.
        run.StepUntilScene(TugOfWarScene.SCENE_NAME);
        AtResult(run, expected);
        // The logged transition proves that the match was really started on the way to the result.
        Assert.True(run.Host.HasLog("P : WaitingToStart, C : Running"));
        var events = EventLine.Read(run.DataPath);
        if (mode == "lose")
        {
            // it stopped tapping, the user fell, and the offer was declined without asking for a video
            Assert.True(run.Host.HasLog("Crash on the ground!"));
            Assert.DoesNotContain(events, e => e.Event == "ad_rewarded" && e.P("action") == "start");
        }
        Assert.DoesNotContain(run.Host.Logs, l => l.type is LogType.Error or LogType.Exception);
    }
}

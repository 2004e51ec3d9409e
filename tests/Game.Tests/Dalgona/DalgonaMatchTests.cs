/*
 * Plays the candy game from start to finish across the lobby, game and result scenes, checking the
 * verdict, the saved progress and the logged events. The helpers form a chain: one boots a run and
 * taps the lobby's start button, and another waits for the result scene and checks its state.
 * Between them a test either moves the finger through DalgonaTable or leaves the play to the
 * autoplay option. Stage 2 and seed 7 are fixed in each run, and ads are set to "instant".
 */
using Engine;
using Orvane.Core;
using Orvane.Dalgona;

namespace Orvane.Tests.Dalgona;

/// <summary>Whole games from the lobby's start button at stage 2, by a finger through the input pipeline or by the built-in player.</summary>
public class DalgonaMatchTests
{
    /// <summary>
    /// The run is not disposed here: it goes into the returned table, and callers hold that in a
    /// using.
    /// </summary>
    private static DalgonaTable FromLobby(string? autoplay = null)
    {
        var run = new GameRun(new GameLaunchOptions { Headless = true, Development = true, Ads = "instant", Stage = 2, Seed = 7, Autoplay = autoplay });
        run.Boot();
        run.StepUntilScene(Lobby.SCENE_NAME);
        run.Host.Step();
        return Tap(run);
    }

    /// <summary>
    /// Returns only when the chapter overlay exists, so a test can go on to ToPlay from a known
    /// point. Waiting for the scene alone would be too early.
    /// </summary>
    private static DalgonaTable Tap(GameRun run)
    {
        run.Tap(run.WaitFor<Lobby>()[Lobby.BTN.Start]);
        run.StepUntilScene(DalgonaScene.SCENE_NAME);
        var t = DalgonaTable.On(run);
        run.Host.StepUntil(() => ChapterInfo._instance != null, 3f, "the chapter overlay");
        return t;
    }

    /// <summary>
    /// Result.PARAM is static, so it is read after the result scene and its component are present.
    /// The extra frame lets the screen finish starting before a caller taps its buttons.
    /// </summary>
    private static Result AtResult(GameRun run, Result.State expected, float timeout = 15f)
    {
        run.StepUntilScene(Result.SCENE_NAME, timeout);
        var result = run.WaitFor<Result>();
        run.Host.Step();
        Assert.Equal(expected, Result.PARAM.state);
        return result;
    }

    /// <summary>
    /// Either count may decide the win, depending on which points the needle meets, so the check
    /// accepts both. After Next, the saved stage must have moved from 2 to 3.
    /// </summary>
    [Fact]
    public void A_careful_player_carves_the_shape_and_Next_goes_to_stage_3()
    {
        using var t = FromLobby();
        t.ToPlay();
        t.CarveInPulses();
        Assert.False(Continue.IsShowing);
        Assert.Equal(GameManager.STATE.SUCCESS, GameManager.state);
        Assert.True(t.Needle.OutCounter >= DalgonaTuning.OUTER_TO_WIN || t.Needle.InCounter >= DalgonaTuning.INNER_TO_WIN);
        // a careful win takes most of the clock
        Assert.InRange(t.Manager.PlaySeconds, 15f, 30f);
        var result = AtResult(t.Run, Result.State.Success);
        t.Run.Tap(result[Result.BTN.Next]);
        t.Run.StepUntilScene(Lobby.SceneOfStage(3));
        Assert.Equal(3, ShellSteps.SavedStage());
        Assert.DoesNotContain(t.Run.Host.Logs, l => l.type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// The timer is noted while the offer holds the game paused, so the difference after the video
    /// is exactly CONTINUE_SECONDS. The game then has to be winnable from that state, and the
    /// reward must be logged under the placement game_continue.
    /// </summary>
    [Fact]
    public void A_crack_rescued_by_the_continue_is_then_carved_to_a_win()
    {
        using var t = FromLobby();
        t.ToPlay();
        t.HoldUntilCrack();
        Assert.Equal(Continue.Reward.Time, Continue.PARAM.reward);
        Assert.Equal(Continue.Cause.Cracked, Continue.PARAM.cause);
        Assert.Equal("+10 SEC", Continue.instance![Continue.LBL.Info].text);
        int timer = t.Manager.Timer;
        t.Run.Tap(Continue.instance![Continue.BTN.Revive]);
        t.Run.Host.StepUntil(() => !t.Manager.IsPaused, 5f, "the reward after the video");
        Assert.Equal(timer + DalgonaTuning.CONTINUE_SECONDS, t.Manager.Timer);
        t.CarveInPulses();
        Assert.Equal(GameManager.STATE.SUCCESS, GameManager.state);
        AtResult(t.Run, Result.State.Success);
        var events = EventLine.Read(t.Run.DataPath);
        Assert.Contains(events, e => e.Event == "ad_rewarded" && e.P("placement") == "game_continue" && e.P("action") == "rewarded");
    }

    /// <summary>
    /// Declining leads to FAIL with the crack's own verdict text. A loss leaves the stage at 2 and
    /// offers the rewarded retry.
    /// </summary>
    [Fact]
    public void A_crack_with_the_offer_declined_ends_in_the_failed_result()
    {
        using var t = FromLobby();
        t.ToPlay();
        t.HoldUntilCrack();
        t.Run.Tap(Continue.instance![Continue.BTN.NoThanks]);
        t.Run.Host.StepUntil(() => GameManager.state == GameManager.STATE.FAIL, 3f, "the loss");
        Assert.Equal(Texts.Get(DalgonaTexts.CRACKED), t.Ui._verdict!.text);
        var result = AtResult(t.Run, Result.State.Fail);
        Assert.True(result[Result.BTN.Retry_Reward].isActiveAndEnabled);
        Assert.Equal(2, User.Stage);
    }

    /// <summary>
    /// No tap is made here: autoplay has to leave the lobby, play and answer the offer by itself.
    /// The longer limits of 20 and 60 seconds leave room for that.
    /// </summary>
    [Theory]
    [InlineData("win", Result.State.Success)]
    [InlineData("lose", Result.State.Fail)]
    public void The_built_in_player_plays_from_the_lobby(string mode, Result.State expected)
    {
        var run = new GameRun(new GameLaunchOptions { Headless = true, Development = true, Ads = "instant", Stage = 2, Seed = 7, Autoplay = mode });
        using var _ = run;
        run.Boot();
        run.StepUntilScene(DalgonaScene.SCENE_NAME, 20f);
        AtResult(run, expected, 60f);
        var events = EventLine.Read(run.DataPath);
        // The result state alone does not tell how the game was decided, so the log must name the
        // manager's own ending method.
        if (mode == "lose")
        {
            // it held on until the shape cracked, and declined without asking for a video
            Assert.True(run.Host.HasLog("[Orvane.Dalgona.GameManager.ShowFail]"));
            Assert.DoesNotContain(events, e => e.Event == "ad_rewarded" && e.P("action") == "start");
        }
        else Assert.True(run.Host.HasLog("[Orvane.Dalgona.GameManager.ShowSuccess]"));
        Assert.DoesNotContain(run.Host.Logs, l => l.type is LogType.Error or LogType.Exception);
    }
}

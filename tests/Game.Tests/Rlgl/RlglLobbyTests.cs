/*
 * Drives the whole way from boot through the lobby and a stage to the result scene. AtLobby boots
 * a development host with instant ads and waits for the lobby; from there either the autoplay
 * option starts the stage by itself, or StartFromLobby taps the start button and waits for the
 * crowd. The outcome is read from Result.PARAM and RLGL_Shell.
 */
using Engine;
using KelvoGame.RedLightGreenLight.SceneObject;
using Orvane.Core;
using Orvane.Tests;
using Xunit;

namespace Orvane.Tests.Rlgl;

/// <summary>Whole stages from the lobby's start button to the result screen, with the real offer and result screens.</summary>
public class RlglLobbyTests
{
    /// <summary>
    /// Pass "win" or "lose" to let the built-in player take over, or null to leave the taps to the
    /// test. The run is handed back open, so the caller has to dispose of it.
    /// </summary>
    private static GameRun AtLobby(string? autoplay)
    {
        var run = new GameRun(new GameLaunchOptions { Headless = true, Development = true, Ads = "instant", Autoplay = autoplay });
        run.Boot();
        run.StepUntilScene(Lobby.SCENE_NAME);
        run.Host.Step();
        return run;
    }

    private static RLGL_Stage StartFromLobby(GameRun run)
    {
        var lobby = run.WaitFor<Lobby>();
        run.Tap(lobby[Lobby.BTN.Start]);
        run.StepUntilScene(RLGL_SceneBuilder.SCENE_NAME);
        var stage = run.WaitFor<RLGL_Stage>();
        // The stage object can be found before its crowd is made, so the player's runner is waited
        // for separately.
        run.Host.StepUntil(() => stage.UserCharacter is not null, 2f, "the crowd");
        return stage;
    }

    [Theory]
    [InlineData("win", true)]
    [InlineData("lose", false)]
    public void The_built_in_player_plays_from_the_lobby_to_the_result_screen(string mode, bool success)
    {
        using var run = AtLobby(mode);
        run.StepUntilScene(RLGL_SceneBuilder.SCENE_NAME, 10f);
        var stage = run.WaitFor<RLGL_Stage>();
        bool offered = false;
        // The condition also serves as a probe: it is evaluated while waiting, so an offer that
        // opens and closes before the result scene is still remembered.
        run.Host.StepUntil(() => { offered |= Continue.IsShowing; return SceneManager.GetActiveScene().name == Result.SCENE_NAME; }, 120f, "result screen");
        Assert.Equal(success ? Result.State.Success : Result.State.Fail, Result.PARAM.state);
        Assert.Equal(success, RLGL_Shell.LastResult);
        // to lose, the offer came and was declined: no revive
        if (!success) { Assert.True(offered); Assert.False(stage.IsRevived); }
        Assert.Equal(0, run.CountLogs("Exception"));
    }

    [Fact]
    public void A_death_taken_back_by_a_rewarded_video_revives_with_ten_seconds_and_then_wins()
    {
        using var run = AtLobby(null);
        var stage = StartFromLobby(run);
        // run into the red; the offer screen answers
        RLGL_Autoplay.Attach(win: false, acceptContinue: null);
        var user = stage.UserCharacter!;
        run.Host.StepUntil(() => Continue.IsShowing, 40f, "the continue offer");
        Assert.Equal(RLGL_Character.EState.Die, user.State);
        Assert.Equal(Continue.Cause.ShotOnRed, Continue.PARAM.cause);
        Assert.True(stage.IsTimerPaused);
        // Read while the timer is paused, so that the later difference is the ten seconds alone
        // and no play time.
        float clock = stage.IngameDuration;

        // The losing player has to go before the revive, or it would run the revived runner into
        // the next red.
        EngineObject.Destroy(EngineObject.FindObjectOfType<RLGL_Autoplay>()!.gameObject);
        run.Tap(Continue.instance![Continue.BTN.Revive]);
        run.Host.StepUntil(() => stage.IsRevived, 10f, "the revive after the video");
        Assert.Equal(clock + 10f, stage.IngameDuration, 1);
        Assert.Equal(RLGL_Character.EState.Idle, user.State);

        RLGL_Autoplay.Attach(win: true, acceptContinue: null);
        run.StepUntilScene(Result.SCENE_NAME, 60f);
        Assert.Equal(Result.State.Success, Result.PARAM.state);
        Assert.Equal(RLGL_Character.EState.Survived, user.State);
    }
}

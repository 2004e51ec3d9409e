/*
 * Plays headless runs from the lobby to the result screen and checks what each leaves behind: the
 * result state, the stage, the log and the recorded events. AtLobby boots a run with a chosen life
 * value, StartGame brings it by taps to the moment the clock runs, the kit's jump helpers play the
 * bridge, and AtResult waits for the result scene. The order matters, because StartGame needs a
 * run that stands in the lobby. The theory with the built-in player skips StartGame and only
 * watches.
 */
using Engine;
using Engine.UI;
using Orvane.Core;
using Orvane.Game._5._Glass_bridge.Scripts;
using Orvane.Game.Scripts.UI;
using Orvane.Services;
using static Orvane.Game._5._Glass_bridge.Scripts.GlassBridgeGameManager;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;
using static Orvane.Tests.GlassBridge.GlassBridgeKit;

namespace Orvane.Tests.GlassBridge;

/// <summary>Whole games from the lobby's start button at stage 5, by taps through the input pipeline or by the built-in player.</summary>
public class GlassBridgeMatchTests
{
    /// <summary>A development run with instant ads at stage 5, "GLASS_BRIDGE_LIFE" fetched from the data folder's remote config, booted to the lobby.</summary>
    private static GameRun AtLobby(string life = "0", string? autoplay = null)
    {
        var run = new GameRun(new GameLaunchOptions { Headless = true, Development = true, Ads = "instant", Stage = 5, Seed = 7, Autoplay = autoplay });
        // The caller's using takes over only once the run is returned, so a failure while booting
        // has to dispose it here.
        try
        {
            // Written before Boot so that the run finds it while starting. In this raw string
            // single braces are literal and double ones insert, so life "1" gives
            // {"GLASS_BRIDGE_LIFE":"1"}.
            File.WriteAllText(Path.Combine(run.DataPath, RemoteConfigService.DocumentFileName), $$"""{"GLASS_BRIDGE_LIFE":"{{life}}"}""");
            run.Boot();
            run.StepUntilScene(Lobby.SCENE_NAME);
            // Reaching the lobby does not show that the value has arrived; the log line naming
            // this very value does.
            run.Host.StepUntil(() => run.Host.HasLog($"Update Remote GLASS_BRIDGE_LIFE : {life}"), 5f, "the remote config");
            run.Host.Step();
        }
        catch { run.Dispose(); throw; }
        return run;
    }

    /// <summary>Taps the lobby's start and the game's start control, and watches the preview; returns the running game.</summary>
    private static GlassBridgeGameManager StartGame(GameRun run)
    {
        run.Tap(run.WaitFor<Lobby>()[Lobby.BTN.Start]);
        run.StepUntilScene(GlassBridgeScene.SCENE_NAME);
        var m = run.WaitFor<GlassBridgeGameManager>();
        run.Host.StepUntil(() => ChapterInfo._instance != null, 3f, "the chapter overlay");
        run.Host.Step(10);
        Assert.Equal(GameState.WaitingToStart, State(m));
        run.Tap(EngineObject.FindObjectOfType<UIWaitingToStart>()!.GetComponentInChildren<Button>()!);
        Assert.Equal(GameState.Running, State(m));
        run.Host.StepUntil(() => !m.IsPreviewing, 10f, "the end of the preview");
        // The end of the preview alone is not enough: this returns once the time left has dropped
        // between two frames.
        StepUntilClockRuns(run, m, 1f, "the clock");
        return m;
    }

    /// <summary>
    /// Waits up to timeout seconds for the result scene, then compares the state held in the static
    /// Result.PARAM; the screen is returned for further checks or taps.
    /// </summary>
    private static Result AtResult(GameRun run, Result.State expected, float timeout = 15f)
    {
        run.StepUntilScene(Result.SCENE_NAME, timeout);
        var result = run.WaitFor<Result>();
        run.Host.Step();
        Assert.Equal(expected, Result.PARAM.state);
        return result;
    }

    [Fact]
    public void A_win_reaches_the_result_screen_and_Next_goes_to_stage_6()
    {
        using var run = AtLobby();
        var m = StartGame(run);
        CrossRest(run, m);
        // Checked before waiting for the result, since a crossing on solid panels alone must not
        // bring up the offer.
        Assert.False(Continue.IsShowing);
        var result = AtResult(run, Result.State.Success);
        Assert.True(result[Result.GO.Success].activeSelf);
        run.Tap(result[Result.BTN.Next]);
        run.StepUntilScene(Lobby.SceneOfStage(6));
        Assert.Equal(6, ShellSteps.SavedStage());
        Assert.DoesNotContain(run.Host.Logs, l => l.type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_crash_rescued_by_the_continue_then_won()
    {
        using var run = AtLobby(life: "1");
        var m = StartGame(run);
        // One good step first, so the figure is out on the bridge when it breaks through at step 1
        // and the later wait for the start point proves it was brought back.
        JumpOnto(run, m, Solid(m, 0));
        JumpOnto(run, m, Breaks(m, 1));
        run.Host.StepUntil(() => Continue.IsShowing, 8f, "the continue offer");
        Assert.True(run.Host.HasLog("Crash on the ground!"));
        run.Tap(Continue.instance![Continue.BTN.Revive]);
        // Both must hold in the same frame: the clock falls and the figure stands at the start
        // point. Only then can the crossing begin again.
        StepUntilClockRuns(run, m, 10f, "play again", () => m.CharacterState == ECharacterState.OnStartPoint);
        Assert.False(Continue.IsShowing);
        CrossRest(run, m);
        AtResult(run, Result.State.Success);
        var events = EventLine.Read(run.DataPath);
        Assert.Contains(events, e => e.Event == "ad_rewarded" && e.P("placement") == "game_continue" && e.P("action") == "rewarded");
    }

    [Fact]
    public void A_loss_with_the_offer_declined_shows_the_failed_result()
    {
        using var run = AtLobby(life: "1");
        var m = StartGame(run);
        JumpOnto(run, m, Breaks(m, 0));
        run.Host.StepUntil(() => Continue.IsShowing, 8f, "the continue offer");
        run.Tap(Continue.instance![Continue.BTN.NoThanks]);
        run.Host.StepUntil(() => State(m) == GameState.GameFail, 4f, "the failure");
        var result = AtResult(run, Result.State.Fail);
        Assert.True(result[Result.GO.Fail].activeSelf);
        // A loss leaves the stage at 5, where the win above saves 6.
        Assert.Equal(5, User.Stage);
    }

    [Theory]
    [InlineData("win", "0", Result.State.Success)]
    [InlineData("win", "1", Result.State.Success)]
    [InlineData("lose", "0", Result.State.Fail)]
    [InlineData("lose", "1", Result.State.Fail)]
    public void The_built_in_player_plays_the_game_from_the_lobby(string mode, string life, Result.State expected)
    {
        using var run = AtLobby(life, mode);
        run.StepUntilScene(GlassBridgeScene.SCENE_NAME);
        // Taken once the bridge scene is up, so boot and lobby time do not count towards the
        // length of the game.
        float start = Time.time;
        AtResult(run, expected, 60f);
        float seconds = Time.time - start;
        Assert.True(run.Host.HasLog("P : WaitingToStart, C : Running"));
        var events = EventLine.Read(run.DataPath);
        if (mode == "lose")
        {
            Assert.True(run.Host.HasLog("Crash on the ground!"));
            // With life "1" the built-in loser must still end in failure without starting a
            // rewarded ad.
            Assert.DoesNotContain(events, e => e.Event == "ad_rewarded" && e.P("action") == "start");
        }
        else Assert.False(run.Host.HasLog("Crash on the ground!"));
        // a game is played over its clock, not decided in a moment
        Assert.InRange(seconds, 8f, 60f);
        Assert.DoesNotContain(run.Host.Logs, l => l.type is LogType.Error or LogType.Exception);
    }
}

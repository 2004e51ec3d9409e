/*
 * Plays complete runs of stage 6, from the lobby's start button to the result screen, and checks
 * the state machine and the timing on the way. AtLobby boots a headless run and EnterRun takes it
 * to the READY state; the shared steps then drag, steer and tap until the outcome is known. Three
 * tests play by hand: a steered win, a win after the continue offer, and a loss after declining
 * it. The last one hands control to the built-in player.
 */
using Engine;
using Orvane.Core;
using Orvane.KelvoRun;

namespace Orvane.Tests.KelvoRun;

/// <summary>Whole runs from the lobby's start button at stage 6: by hand through the input pipeline and by the built-in player.</summary>
public class KelvoRunMatchTests
{
    /// <summary>
    /// The fixed seed keeps the random choices the same between test runs, which the time windows
    /// below lean on. With autoplay left null nobody presses start, so the caller has to.
    /// </summary>
    private static GameRun AtLobby(string? autoplay = null)
    {
        var run = new GameRun(new GameLaunchOptions { Headless = true, Development = true, Ads = "instant", Stage = 6, Seed = 3, Autoplay = autoplay });
        run.Boot();
        run.StepUntilScene(Lobby.SCENE_NAME);
        run.Host.Step();
        return run;
    }

    private static GameManager EnterRun(GameRun run)
    {
        run.Tap(run.WaitFor<Lobby>()[Lobby.BTN.Start]);
        run.StepUntilScene(KelvoRunScene.SCENE_NAME);
        var m = run.WaitFor<GameManager>();
        // The overlay appears some frames after the scene, so it is awaited before the ten
        // settling frames; the state must still be READY after them, as no drag has been made.
        run.Host.StepUntil(() => ChapterInfo._instance != null, 3f, "the chapter overlay");
        run.Host.Step(10);
        Assert.Equal(GameManager.State.READY, GameManager.state);
        Assert.Null(EngineObject.FindObjectOfType<PlaceholderGame>());
        Assert.False(PlaceholderGame.IsComingSoon(6)); // the lobby's sixth tile is a game now
        return m;
    }

    /// <summary>
    /// Measures in game time, so the result does not depend on how fast the machine steps the
    /// frames.
    /// </summary>
    private static float Seconds(GameRun run, Func<bool> until, float timeout)
    {
        float from = Time.time;
        run.Host.StepUntil(until, timeout, "the state");
        return Time.time - from;
    }

    [Fact]
    public void A_steering_player_eats_its_way_to_the_boss_and_beats_it()
    {
        using var run = AtLobby();
        var m = EnterRun(run);
        KelvoRunSteps.StartDrag(run);
        Assert.Equal(GameManager.State.PLAY, GameManager.state);
        run.Host.StepUntil(() => ChapterInfo._instance == null, 3f, "the overlay to close");
        float started = Time.time;
        KelvoRunSteps.SteerToFood(run);
        float runSeconds = Time.time - started;
        Assert.Equal(GameManager.State.BATTLE, GameManager.state);
        // Still false because health never ran out, so this run reached the boss without using its
        // one continue.
        Assert.False(m._continueAsk);
        Assert.InRange(runSeconds, 22f, 30f);
        Assert.InRange(GameManager.Player!.HP, 30f, 100f); // health to spare for the fight
        // Reaching the boss recentres the runner, whatever side the last food drew it to.
        Assert.Equal(0f, m.transform.Find(KelvoRunScene.RAIL + "/" + KelvoRunScene.STEER)!.localPosition.X);

        KelvoRunSteps.TapToWin(run, m);
        // TapToWin returns as soon as the state leaves BATTLE, which a defeat would do as well, so
        // the win has to be checked here.
        Assert.Equal(GameManager.State.SUCCESS, GameManager.state);
        Assert.Equal(0f, GameManager.Boss!.HP);
        Assert.True(m._GameAni!.GetCurrentAnimatorStateInfo(0).IsName(GameManager.CUT_WIN));
        Assert.Equal(Result.State.Success, KelvoRunSteps.Outcome(run));
    }

    [Fact]
    public void A_runner_that_gives_out_takes_the_continue_then_steers_and_wins()
    {
        using var run = AtLobby();
        var m = EnterRun(run);
        KelvoRunSteps.StartDrag(run);
        // no steering: only the food on the centre line
        float toOffer = Seconds(run, () => Continue.IsShowing, 30f);
        // Health drains at about five a second, and the food on the centre line only delays the
        // end.
        Assert.InRange(toOffer, 8f, 14f);
        Assert.Equal(GameManager.State.CONTINUE, GameManager.state);
        Assert.Equal(Continue.Reward.HP, Continue.PARAM.reward);
        // The finger from StartDrag is still down; it is lifted so that the tap on the button is a
        // touch of its own.
        KelvoRunSteps.Lift(run);
        run.Tap(Continue.instance![Continue.BTN.Revive]);
        run.Host.StepUntil(() => GameManager.state == GameManager.State.PLAY, 5f, "the run to go on");
        // The revive sets health to 50. The single point of slack covers the drain in the frames
        // before the wait notices PLAY.
        Assert.InRange(GameManager.Player!.HP, 49f, 50f);

        KelvoRunSteps.SteerToFood(run);
        Assert.Equal(GameManager.State.BATTLE, GameManager.state);
        KelvoRunSteps.TapToWin(run, m);
        Assert.Equal(Result.State.Success, KelvoRunSteps.Outcome(run));
    }

    [Fact]
    public void A_runner_that_never_steers_and_declines_the_offer_loses_with_the_run_fail_scene()
    {
        using var run = AtLobby();
        var m = EnterRun(run);
        KelvoRunSteps.StartDrag(run);
        // Lifting the finger does not pause the run: it goes on draining until the offer appears.
        KelvoRunSteps.Lift(run);
        run.Host.StepUntil(() => Continue.IsShowing, 30f, "the continue offer");
        run.Tap(Continue.instance![Continue.BTN.NoThanks]);
        Assert.Equal(GameManager.State.FAIL, GameManager.state);
        // The state is FAIL at once, but the animator needs a frame before it reports the cut
        // scene as its current state.
        run.Host.Step();
        Assert.True(m._GameAni!.enabled);
        Assert.True(m._GameAni.GetCurrentAnimatorStateInfo(0).IsName(GameManager.CUT_FAIL));
        Assert.Equal(Result.State.Fail, KelvoRunSteps.Outcome(run));
    }

    /// <summary>
    /// The bounds run from the start of PLAY to the result screen. A loss is shorter because the
    /// runner does not get through the whole path and fight.
    /// </summary>
    [Theory]
    [InlineData("win", Result.State.Success, 26f, 45f)]
    [InlineData("lose", Result.State.Fail, 10f, 20f)]
    public void The_built_in_player_wins_or_loses_from_the_lobby_using_most_of_the_clock(string goal, Result.State outcome, float atLeast, float atMost)
    {
        using var run = AtLobby(goal);
        run.StepUntilScene(KelvoRunScene.SCENE_NAME, 15f);
        run.Host.StepUntil(() => GameManager.state == GameManager.State.PLAY, 10f, "the run");
        float from = Time.time;
        // The longer timeout replaces the default 15 seconds, since the entire run is still to be
        // played at this point.
        Assert.Equal(outcome, KelvoRunSteps.Outcome(run, 90f));
        Assert.InRange(Time.time - from, atLeast, atMost);
    }
}

using System.Numerics;
using Engine;
using Orvane.Core;
using Orvane.Game._3._Tug_of_war.Scripts;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;

namespace Orvane.Tests.TugOfWar;

/// <summary>The match flow on the real scene, driven by hand (no autoplay).</summary>
public class TugOfWarFlowTests
{
    private static (GameRun run, TugOfWarGameManager m) Start(bool running = true)
    {
        // booted, so the ad service that plays the continue's video is up
        var run = new GameRun(new GameLaunchOptions { Headless = true, Seed = 5, Ads = "instant", Stage = 3 });
        run.Boot();
        run.StepUntilScene(Lobby.SCENE_NAME);
        SceneManager.LoadScene(TugOfWarScene.SCENE_NAME);
        run.Host.Step(2);
        var m = EngineObject.FindObjectOfType<TugOfWarGameManager>()!;
        if (running) { m.gameState.ChangeToRunning(); run.Host.Step(); }
        return (run, m);
    }

    /// <summary>Waits for the continue offer, checks its bonus, and answers it with its buttons.</summary>
    private static void AnswerOffer(GameRun run, TugOfWarGameManager m, string bonus, bool accept)
    {
        run.Host.StepUntil(() => Continue.IsShowing, 3f, "the continue offer");
        var offer = Continue.instance!;
        Assert.Equal(bonus, offer[Continue.LBL.Info].text);
        run.Tap(offer[accept ? Continue.BTN.Revive : Continue.BTN.NoThanks]);
        // the video's reward arrives a few frames after it closes
        run.Host.StepUntil(() => m.balanceSO.isRunning || m.gameState.CurrentState.Value != GameState.Running, 5f, "the answer");
        Assert.False(Continue.IsShowing);
    }

    private static Result.State Outcome(GameRun run, float timeout = 10f)
    {
        run.Host.StepUntil(() => Result.PARAM.state != Result.State.None, timeout, "result");
        return Result.PARAM.state;
    }

    private static void SetWinCheck(GameRun run, TugOfWarGameManager m, float v)
    {
        m.balanceSO.winCheckValue.RuntimeValue.Value = v;
        run.Host.Step();
    }

    [Theory]
    //          from  to    priority
    [InlineData(41f, 39f, 13)]
    [InlineData(41f, 40f, 13)] // landing on 40 from above switches to the close-up
    [InlineData(39f, 41f, 10)]
    [InlineData(39f, 40f, 10)] // from below it switches back
    public void Close_up_camera_takes_over_at_40_from_above_and_hands_back_from_below(float from, float to, int priority)
    {
        var (run, m) = Start();
        using var _ = run;
        m.SetPause(true); // the model holds still; only the watcher acts
        m.edgeVCam!.Priority = from > to ? 10 : 13;
        SetWinCheck(run, m, from);
        SetWinCheck(run, m, to);
        Assert.Equal(priority, m.edgeVCam.Priority);
        Assert.Equal(Mathf.Lerp(m.failPositionZ, m.winPositionZ, to / 100f), m.playerGroupParentTR.position.Z, 3);
    }

    [Fact]
    public void Taps_count_only_while_the_match_runs_and_a_continue_after_a_fall_makes_them_worth_one_and_a_half()
    {
        var (run, m) = Start(running: false);
        using var _ = run;
        var b = m.balanceSO;
        int taps = 0;
        b.balanceValue.RuntimeValue.Value = 20f;
        TugOfWarAssets.ShowTap.RegisterCallback(_ => taps++);
        m.OnInputUpdate(Vector3.Zero); // before the start
        Assert.Equal(0, taps);

        m.gameState.ChangeToRunning();
        run.Host.Step();
        float before = b.Balance;
        m.OnInputUpdate(Vector3.Zero);
        Assert.Equal(1, taps);
        Assert.Equal(before + TugOfWarTuning.TAP_AMOUNT, b.Balance, 3);

        // the user loses the ground: the offer of a life opens, and the match waits for it
        float timeBefore = b.timeSinceGameStart;
        m.myTeamPlayers[0].isOnGround.Value = false;
        Assert.False(b.isRunning);
        run.Host.StepUntil(() => Continue.IsShowing, 3f, "the continue offer");
        Assert.True(Continue.instance![Continue.IMG.People].enabled);
        m.OnInputUpdate(Vector3.Zero); // during the offer
        Assert.Equal(1, taps);
        Assert.Equal(timeBefore, b.timeSinceGameStart, 3);
        AnswerOffer(run, m, "+3", accept: true);
        run.Host.Step(2);
        Assert.True(m.isRevived);
        Assert.True(b.isRunning);
        Assert.InRange(b.timeSinceGameStart, timeBefore - 10f, timeBefore - 9.8f); // a few frames run after the reward
        Assert.InRange(b.WinCheck, 29f, 31f);

        before = b.Balance;
        m.OnInputUpdate(Vector3.Zero);
        Assert.Equal(before + TugOfWarTuning.TAP_AMOUNT * 1.5f, b.Balance, 3);

        // a second fall after the continue ends the match at once, without an offer
        m.myTeamPlayers[0].isOnGround.Value = true;
        m.myTeamPlayers[0].isOnGround.Value = false;
        Assert.False(b.isRunning);
        run.Host.StepUntil(() => m.gameState.CurrentState.Value == GameState.GameFail, 5, "fail");
        Assert.False(Continue.IsShowing);
        Assert.Equal(Result.State.Fail, Outcome(run, 5));
        Assert.Equal(GameState.CheckingClearOrNot, m.gameState.CurrentState.Value);
    }

    [Theory]
    [InlineData(50f, null, true)]   // exactly 50 is a win
    [InlineData(49f, true, null)]   // accepted: ten more seconds, the win check unchanged
    [InlineData(49f, false, false)] // declined: lost
    public void Time_over_wins_at_50_or_offers_more_time(float winCheck, bool? accept, bool? result)
    {
        var (run, m) = Start();
        using var _ = run;
        var b = m.balanceSO;
        b.balanceReducePerSecondCurve = AnimationCurve.Constant(0, 1, 0);
        b.howMuchAddToWinCheckValuePerSecondWithInBoundary = 0f;
        b.winCheckValue.RuntimeValue.Value = winCheck;
        b.timeSinceGameStart = b.timeLimit.InitialValue - 0.01f;
        run.Host.Step(3);
        if (accept is { } yes) AnswerOffer(run, m, "+10 SEC", yes);
        else Assert.False(Continue.IsShowing);
        if (result is null)
        {
            Assert.True(b.isRunning);
            Assert.InRange(b.remainTime.Value, 9f, 10.1f);
            Assert.Equal(winCheck, b.WinCheck);
            Assert.True(m.isRevived);
        }
        else
        {
            Assert.Equal(result.Value ? Result.State.Success : Result.State.Fail, Outcome(run));
        }
    }

    [Fact]
    public void Camera_index_and_state_errors()
    {
        var (run, m) = Start(running: false);
        using var _ = run;
        m.SetVCamPriorityHigh(5);
        Assert.True(run.Host.HasLog("vCam Index error", LogType.Error));
        Assert.Equal(11, m.vCamArray[0].Priority);
        m.gameState.ChangeStateTo((GameState)42);
        Assert.Contains(run.Host.Logs, l => l.type == LogType.Exception && l.message.Contains("ArgumentOutOfRangeException") && l.message.Contains("'state'"));
    }

    private sealed class SoundLog : IAudioBackend
    {
        public readonly List<string> Started = [];
        public void StartVoice(AudioVoice voice) => Started.Add(Path.GetFileName(voice.Clip.name));
        public void UpdateVoice(AudioVoice voice) { }
        public void StopVoice(AudioVoice voice) { }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)] // effects muted: silence
    public void A_tap_a_landing_and_the_ending_each_make_their_sound(bool win, bool muted)
    {
        var (run, m) = Start();
        using var _ = run;
        var log = new SoundLog();
        var before = AudioSystem.Backend;
        AudioSystem.Backend = log;
        try
        {
            SoundManager.IsMuteSFX = muted;
            m.OnInputUpdate(Vector3.Zero);
            TugOfWarAssets.ShowBlood.Raise(new Vector3(0, -7, 1));
            m.TugOfWarGameFinish(win);
            run.Host.StepSeconds(3.2f);
            string[] expected = muted ? [] : [TugOfWarSounds.TAP, TugOfWarSounds.THUD, TugOfWarSounds.KNIFE, TugOfWarSounds.ROPE_SNAP, win ? TugOfWarSounds.WIN : TugOfWarSounds.LOSE];
            // figures of the losing side may land and thud during the ending as well
            Assert.Equal(expected, log.Started.Where((id, i) => i < 2 || id != TugOfWarSounds.THUD));
        }
        finally { AudioSystem.Backend = before; }
    }
}

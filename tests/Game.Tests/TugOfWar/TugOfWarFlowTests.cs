using System.Numerics;
using Engine;
using Engine.UI;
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
        // a life comes back after a fall, time after the clock ran out
        Assert.Equal(bonus == "+3" ? Continue.Cause.PulledOver : Continue.Cause.TugTimeUp, Continue.PARAM.cause);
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
    public void After_a_continue_bought_by_a_fall_the_play_camera_frames_the_rope_again()
    {
        var (run, m) = Start();
        using var _ = run;
        // the side slid towards the pit: the close-up of the edge came on
        SetWinCheck(run, m, 45f);
        SetWinCheck(run, m, 35f);
        Assert.Equal(13, m.edgeVCam!.Priority);
        m.myTeamPlayers[0].isOnGround.Value = false;
        AnswerOffer(run, m, "+3", accept: true);
        run.Host.StepSeconds(1.5f);
        var brain = Camera.main!.GetComponent<CameraBrain>()!;
        Assert.Same(m.vCamArray[0], brain.ActiveVirtualCamera);
        Assert.Equal(m.vCamArray[0].transform.position, Camera.main!.transform.position);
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
        // it fell in the first second: the clock goes back to the start of the match, not before it
        Assert.InRange(b.timeSinceGameStart, 0f, 0.2f);
        Assert.InRange(b.remainTime.Value, b.timeLimit.InitialValue - 0.2f, b.timeLimit.InitialValue);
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

    [Fact]
    public void A_continue_after_a_fall_stands_the_fallen_again_centres_the_balance_with_a_grace_and_winds_the_clock_back()
    {
        var (run, m) = Start();
        using var _ = run;
        var b = m.balanceSO;
        b.balanceReducePerSecondCurve = AnimationCurve.Constant(0, 1, 0);
        b.howMuchAddToWinCheckValuePerSecondWithInBoundary = 0f;
        b.timeSinceGameStart = 25f;
        // the side slides to the pit: the two in front of the user fall and land, then the user loses the ground
        SetWinCheck(run, m, 15f);
        var fallen = m.myTeamPlayers.Skip(1).Where(p => p.transform.position.Z > -TugOfWarScene.EDGE_Z).ToArray();
        Assert.NotEmpty(fallen);
        run.Host.StepUntil(() => Continue.IsShowing, 5f, "the continue offer");
        run.Host.StepUntil(() => fallen.All(p => p.transform.parent == null), 5f, "the fallen landing in the pit");
        Assert.Equal(Continue.Reward.Life, Continue.PARAM.reward);

        b.balanceReducePerSecondCurve = AnimationCurve.Constant(0, 1, 20f);
        AnswerOffer(run, m, "+3", accept: true);
        Assert.InRange(b.timeSinceGameStart, 15f, 15.2f);
        Assert.InRange(b.remainTime.Value, 24.8f, 25f);
        Assert.Equal(30f, b.WinCheck);
        float middle = (b.aliveBoundMin.Value + b.aliveBoundMax.Value) / 2f;
        Assert.Equal(middle, b.Balance, 1);
        run.Host.StepSeconds(1.3f);
        Assert.Equal(middle, b.Balance, 1); // the grace: no sinking yet
        run.Host.StepSeconds(0.5f);
        Assert.True(b.Balance < middle - 2f);

        // everyone stands with the side again, on the platform, and stays up
        foreach (var p in m.myTeamPlayers)
        {
            Assert.False(p.HasFallen, p.name);
            Assert.True(p.isOnGround.Value, p.name);
            Assert.Equal("MyTeam", p.transform.parent?.name);
            Assert.True(p.transform.position.Z < -TugOfWarScene.EDGE_Z, $"{p.name} at z {p.transform.position.Z}");
            Assert.InRange(p.transform.position.Y, -0.1f, 0.2f);
        }
    }

    [Fact]
    public void A_time_over_and_a_fall_in_the_same_moment_open_one_offer()
    {
        var (run, m) = Start();
        using var _ = run;
        var b = m.balanceSO;
        b.timeSinceGameStart = b.timeLimit.InitialValue;
        b.remainTime.Value = -0.01f;
        b.winCheckValue.RuntimeValue.Value = 20f;
        m.myTeamPlayers[0].isOnGround.Value = false;
        run.Host.Step(3);
        Assert.NotNull(m.co_Fall);
        Assert.Null(m.co_TimeOver);
        Assert.Equal(Continue.Reward.Life, Continue.PARAM.reward);
        AnswerOffer(run, m, "+3", accept: true);
        run.Host.StepSeconds(1f);
        Assert.False(Continue.IsShowing);
        Assert.True(b.isRunning);
        Assert.InRange(b.remainTime.Value, 8.9f, 10f);
    }

    [Fact]
    public void A_finger_that_lands_in_the_frame_the_mouse_button_goes_down_counts_too()
    {
        var (run, m) = Start();
        using var _ = run;
        int taps = 0;
        TugOfWarAssets.ShowTap.RegisterCallback(_ => taps++);
        run.Host.TouchDown(new Vector2(300, 500));
        run.Host.TouchDown(new Vector2(700, 500), finger: 3);
        run.Host.Step();
        Assert.Equal(2, taps);
        run.Host.Step(); // held: nothing more
        Assert.Equal(2, taps);
    }

    [Theory]
    [InlineData(200f, 300f)]
    [InlineData(900f, 1700f)]
    public void The_tap_marker_is_centred_on_the_finger(float x, float y)
    {
        var (run, m) = Start();
        using var _ = run;
        var at = new Vector2(x, y) * new Vector2(Screen.width / 1080f, Screen.height / 1920f);
        run.Host.Tap(at);
        var marker = EngineObject.FindObjectOfType<Orvane.Game.Scripts.UI.UIRunning>()!.transform.GetComponentsInChildren<RectTransform>()
            .Single(r => r.name.StartsWith("TapMarkerTemplate") && r.gameObject.activeInHierarchy);
        var centre = marker.GetScreenRect().center;
        Assert.InRange(Vector2.Distance(centre, at), 0f, 1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ending_camera_takes_over_and_the_losers_go_over_the_edge_into_the_pit(bool win)
    {
        var (run, m) = Start();
        using var _ = run;
        m.SetPause(true);
        SetWinCheck(run, m, win ? 55f : 45f); // everyone still standing
        m.edgeVCam!.Priority = 13;            // the close-up was on
        var losers = win ? m.enemyTeamPlayers : m.myTeamPlayers;
        float top = float.MinValue;
        m.TugOfWarGameFinish(win);
        run.Host.Step(2);
        var brain = Camera.main!.GetComponent<CameraBrain>()!;
        Assert.Same(m.vCamArray[1], brain.ActiveVirtualCamera);
        for (int i = 0; i < 60 * 4; i++)
        {
            run.Host.Step();
            top = MathF.Max(top, losers.Max(p => p.transform.position.Y));
        }
        Assert.Same(m.vCamArray[1], brain.ActiveVirtualCamera);
        Assert.True(top < 2f, $"a loser rose to {top}");
        foreach (var p in losers)
        {
            Assert.True(p.transform.position.Y < -TugOfWarScene.PIT_DEPTH + 1.5f, $"{p.name} at {p.transform.position}");
            Assert.InRange(MathF.Abs(p.transform.position.Z), 0f, TugOfWarScene.EDGE_Z + 0.5f);
        }
    }

    [Fact]
    public void Once_the_match_starts_every_figure_pulls_with_both_hands_on_the_rope()
    {
        var (run, m) = Start();
        using var _ = run;
        run.Host.StepSeconds(1f);
        float ropeY = m.ropeGO!.transform.position.Y, ropeX = m.ropeGO.transform.position.X;
        foreach (var p in m.myTeamPlayers.Concat(m.enemyTeamPlayers))
        {
            var state = p.anim!.GetCurrentAnimatorStateInfo(0);
            Assert.True(state.IsName("Pull") || state.IsName("PullLeft"), $"{p.name} is not pulling");
            foreach (var hand in new[] { "Hips/Torso/ArmL/Hand", "Hips/Torso/ArmR/Hand" })
            {
                var at = p.transform.Find(hand)!.position;
                Assert.True(MathF.Abs(at.X - ropeX) < 0.1f && MathF.Abs(at.Y - ropeY) < 0.15f, $"{p.name} {hand} at {at}, rope at x {ropeX} y {ropeY}");
            }
        }
    }
}

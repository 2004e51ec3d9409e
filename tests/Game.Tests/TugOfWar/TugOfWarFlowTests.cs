/*
 * Plays the tug of war scene through its rules: taps, the two continue offers, the cameras, the
 * sounds and the ending. Start opens the scene and usually sets it running. Tests then force a
 * situation by writing to balanceSO or to a player's isOnGround, and step the host so the game
 * reacts. AnswerOffer takes an open offer to its answer, and Outcome waits for the final result.
 * Both read static state, Continue.PARAM and Result.PARAM, which the game fills in.
 */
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
    // booted, so the ad service that plays the continue's video is up
    private static SceneRun<TugOfWarGameManager> Start(bool running = true)
    {
        var s = SceneRun<TugOfWarGameManager>.Open(TugOfWarScene.SCENE_NAME, new GameLaunchOptions { Headless = true, Seed = 5, Ads = "instant", Stage = 3 });
        // With running false the match stays unstarted, for tests of what happens before it
        // begins. The step lets the start take effect before the test's own first action.
        if (running) { s.Game.gameState.ChangeToRunning(); s.Host.Step(); }
        return s;
    }

    /// <summary>Waits for the continue offer, checks its bonus, and answers it with its buttons.</summary>
    private static void AnswerOffer(GameRun run, TugOfWarGameManager m, string bonus, bool accept)
    {
        // The offer does not open in the same moment as its cause, so it is waited for, for up to
        // 3 seconds.
        run.Host.StepUntil(() => Continue.IsShowing, 3f, "the continue offer");
        var offer = Continue.instance!;
        Assert.Equal(bonus, offer[Continue.LBL.Info].text);
        // a life comes back after a fall, time after the clock ran out
        Assert.Equal(bonus == "+3" ? Continue.Cause.PulledOver : Continue.Cause.TugTimeUp, Continue.PARAM.cause);
        run.Tap(offer[accept ? Continue.BTN.Revive : Continue.BTN.NoThanks]);
        // the video's reward arrives a few frames after it closes
        run.Host.StepUntil(() => m.balanceSO.isRunning || m.gameState.CurrentState.Value != GameState.Running, 5f, "the answer");
        // The wait above ends in either case: an accepted offer sets the balance running again,
        // and a declined one moves the game out of its Running state.
        Assert.False(Continue.IsShowing);
    }

    /// <summary>
    /// The state stays None until the match is decided, so the first other value is the result.
    /// </summary>
    private static Result.State Outcome(GameRun run, float timeout = 10f)
    {
        run.Host.StepUntil(() => Result.PARAM.state != Result.State.None, timeout, "result");
        return Result.PARAM.state;
    }

    /// <summary>
    /// Writes the value and lets one frame pass. Without that step, two calls in a row would show
    /// the watcher only the second value, and a crossing from one to the other would go unseen.
    /// </summary>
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
        using var s = Start();
        s.Game.SetPause(true); // the model holds still; only the watcher acts
        // Starts from the opposite of the expected priority, so the test passes only if the
        // watcher really switches.
        s.Game.edgeVCam!.Priority = from > to ? 10 : 13;
        SetWinCheck(s.Run, s.Game, from);
        SetWinCheck(s.Run, s.Game, to);
        Assert.Equal(priority, s.Game.edgeVCam.Priority);
        // The group's place is a straight mix of the two end positions: a win check of 39 puts it
        // 39 percent of the way from the fail to the win position.
        Assert.Equal(Mathf.Lerp(s.Game.failPositionZ, s.Game.winPositionZ, to / 100f), s.Game.playerGroupParentTR.position.Z, 3);
    }

    [Fact]
    public void After_a_continue_bought_by_a_fall_the_play_camera_frames_the_rope_again()
    {
        using var s = Start();
        var m = s.Game;
        // the side slid towards the pit: the close-up of the edge came on
        SetWinCheck(s.Run, m, 45f);
        // Going from 45 to 35 crosses 40 from above, which raises the close-up to 13.
        SetWinCheck(s.Run, m, 35f);
        Assert.Equal(13, m.edgeVCam!.Priority);
        // Player 0 is the user. Losing the ground is what opens the "+3" offer.
        m.myTeamPlayers[0].isOnGround.Value = false;
        AnswerOffer(s.Run, m, "+3", accept: true);
        // Gives the camera time to arrive, since the check below wants its position to equal the
        // play camera's exactly.
        s.Host.StepSeconds(1.5f);
        var brain = Camera.main!.GetComponent<CameraBrain>()!;
        Assert.Same(m.vCamArray[0], brain.ActiveVirtualCamera);
        Assert.Equal(m.vCamArray[0].transform.position, Camera.main!.transform.position);
    }

    [Fact]
    public void Taps_count_only_while_the_match_runs_and_a_continue_after_a_fall_makes_them_worth_one_and_a_half()
    {
        using var s = Start(running: false);
        var b = s.Game.balanceSO;
        int taps = 0;
        b.balanceValue.RuntimeValue.Value = 20f;
        // Counts the tap events the game raises, which shows whether a tap was accepted apart from
        // what it did to the balance.
        TugOfWarAssets.ShowTap.RegisterCallback(_ => taps++);
        s.Game.OnInputUpdate(Vector3.Zero); // before the start
        Assert.Equal(0, taps);

        s.Game.gameState.ChangeToRunning();
        s.Host.Step();
        float before = b.Balance;
        s.Game.OnInputUpdate(Vector3.Zero);
        Assert.Equal(1, taps);
        // No frame passes between the tap and this check, so the steady sinking of the balance
        // cannot blur the difference.
        Assert.Equal(before + TugOfWarTuning.TAP_AMOUNT, b.Balance, 3);

        // the user loses the ground: the offer of a life opens, and the match waits for it
        float timeBefore = b.timeSinceGameStart;
        s.Game.myTeamPlayers[0].isOnGround.Value = false;
        // Checked without a step: the match must stop as soon as the ground flag changes, not a
        // frame later.
        Assert.False(b.isRunning);
        s.Host.StepUntil(() => Continue.IsShowing, 3f, "the continue offer");
        Assert.True(Continue.instance![Continue.IMG.People].enabled);
        s.Game.OnInputUpdate(Vector3.Zero); // during the offer
        Assert.Equal(1, taps);
        // Frames went by while the offer was opening, yet the match clock must not have moved.
        Assert.Equal(timeBefore, b.timeSinceGameStart, 3);
        AnswerOffer(s.Run, s.Game, "+3", accept: true);
        s.Host.Step(2);
        Assert.True(s.Game.isRevived);
        Assert.True(b.isRunning);
        // it fell in the first second: the clock goes back to the start of the match, not before it
        Assert.InRange(b.timeSinceGameStart, 0f, 0.2f);
        // Remaining time is the limit minus the time played, so it is nearly full again when the
        // clock is back near 0.
        Assert.InRange(b.remainTime.Value, b.timeLimit.InitialValue - 0.2f, b.timeLimit.InitialValue);
        Assert.InRange(b.WinCheck, 29f, 31f);

        before = b.Balance;
        s.Game.OnInputUpdate(Vector3.Zero);
        Assert.Equal(before + TugOfWarTuning.TAP_AMOUNT * 1.5f, b.Balance, 3);

        // a second fall after the continue ends the match at once, without an offer
        s.Game.myTeamPlayers[0].isOnGround.Value = true;
        // The flag is set to true just before, so this is a real change from true to false.
        s.Game.myTeamPlayers[0].isOnGround.Value = false;
        Assert.False(b.isRunning);
        s.Host.StepUntil(() => s.Game.gameState.CurrentState.Value == GameState.GameFail, 5, "fail");
        Assert.False(Continue.IsShowing);
        Assert.Equal(Result.State.Fail, Outcome(s.Run, 5));
        // GameFail is only passed through: once the result is known, the state has already moved
        // on to CheckingClearOrNot.
        Assert.Equal(GameState.CheckingClearOrNot, s.Game.gameState.CurrentState.Value);
    }

    /// <summary>
    /// The columns are the win check when time runs out, the answer to the offer (null when none
    /// may appear), and the outcome (null when the match goes on).
    /// </summary>
    [Theory]
    [InlineData(50f, null, true)]   // exactly 50 is a win
    [InlineData(49f, true, null)]   // accepted: ten more seconds, the win check unchanged
    [InlineData(49f, false, false)] // declined: lost
    public void Time_over_wins_at_50_or_offers_more_time(float winCheck, bool? accept, bool? result)
    {
        using var s = Start();
        var b = s.Game.balanceSO;
        // With no sinking here and no gain on the next line, the win check stays at the given
        // value, so 50 and 49 are judged exactly.
        b.balanceReducePerSecondCurve = AnimationCurve.Constant(0, 1, 0);
        b.howMuchAddToWinCheckValuePerSecondWithInBoundary = 0f;
        b.winCheckValue.RuntimeValue.Value = winCheck;
        // A hundredth of a second before the limit, so the few frames stepped next carry the clock
        // past it.
        b.timeSinceGameStart = b.timeLimit.InitialValue - 0.01f;
        s.Host.Step(3);
        if (accept is { } yes) AnswerOffer(s.Run, s.Game, "+10 SEC", yes);
        else Assert.False(Continue.IsShowing);
        if (result is null)
        {
            Assert.True(b.isRunning);
            // Ten seconds were added and a few frames may have used some of them, hence a range.
            Assert.InRange(b.remainTime.Value, 9f, 10.1f);
            Assert.Equal(winCheck, b.WinCheck);
            Assert.True(s.Game.isRevived);
        }
        else
        {
            Assert.Equal(result.Value ? Result.State.Success : Result.State.Fail, Outcome(s.Run));
        }
    }

    [Fact]
    public void Camera_index_and_state_errors()
    {
        using var s = Start(running: false);
        // An index with no camera behind it is logged and changes nothing, so the first camera
        // keeps its priority of 11.
        s.Game.SetVCamPriorityHigh(5);
        Assert.True(s.Host.HasLog("vCam Index error", LogType.Error));
        Assert.Equal(11, s.Game.vCamArray[0].Priority);
        // 42 is no defined state. The exception does not reach this caller: it appears in the
        // host's log, where the next line looks for it.
        s.Game.gameState.ChangeStateTo((GameState)42);
        Assert.Contains(s.Host.Logs, l => l.type == LogType.Exception && l.message.Contains("ArgumentOutOfRangeException") && l.message.Contains("'state'"));
    }

    /// <summary>
    /// Stands in for the audio output and notes the file name of each clip that starts, without any
    /// folder, so that the names compare with the TugOfWarSounds constants.
    /// </summary>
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
        using var s = Start();
        var log = new SoundLog();
        // The backend is shared by the whole process, so the old one is kept and put back in the
        // finally block, even when an assertion fails.
        var before = AudioSystem.Backend;
        AudioSystem.Backend = log;
        try
        {
            SoundManager.IsMuteSFX = muted;
            s.Game.OnInputUpdate(Vector3.Zero);
            // Raises the event of a figure hitting the ground directly, which gives the thud
            // without waiting for a fall.
            TugOfWarAssets.ShowBlood.Raise(new Vector3(0, -7, 1));
            s.Game.TugOfWarGameFinish(win);
            s.Host.StepSeconds(3.2f);
            // The order counts: the tap, the landing, then the ending's knife, the snapping rope
            // and the tune of the outcome.
            string[] expected = muted ? [] : [TugOfWarSounds.TAP, TugOfWarSounds.THUD, TugOfWarSounds.KNIFE, TugOfWarSounds.ROPE_SNAP, win ? TugOfWarSounds.WIN : TugOfWarSounds.LOSE];
            // figures of the losing side may land and thud during the ending as well
            Assert.Equal(expected, log.Started.Where((id, i) => i < 2 || id != TugOfWarSounds.THUD));
        }
        finally { AudioSystem.Backend = before; }
    }

    [Fact]
    public void A_continue_after_a_fall_stands_the_fallen_again_centres_the_balance_with_a_grace_and_winds_the_clock_back()
    {
        using var s = Start();
        var b = s.Game.balanceSO;
        // Sinking and gain are switched off, so the win check moves only when the test sets it.
        b.balanceReducePerSecondCurve = AnimationCurve.Constant(0, 1, 0);
        b.howMuchAddToWinCheckValuePerSecondWithInBoundary = 0f;
        b.timeSinceGameStart = 25f;
        // the side slides to the pit: the two in front of the user fall and land, then the user loses the ground
        SetWinCheck(s.Run, s.Game, 15f);
        // The user is skipped, and the others count as fallen when they stand beyond their own
        // edge of the platform.
        var fallen = s.Game.myTeamPlayers.Skip(1).Where(p => p.transform.position.Z > -TugOfWarScene.EDGE_Z).ToArray();
        Assert.NotEmpty(fallen);
        s.Host.StepUntil(() => Continue.IsShowing, 5f, "the continue offer");
        // A figure leaves its team's parent on landing, so a null parent marks the end of its
        // fall.
        s.Host.StepUntil(() => fallen.All(p => p.transform.parent == null), 5f, "the fallen landing in the pit");
        Assert.Equal(Continue.Reward.Life, Continue.PARAM.reward);

        // Sinking is switched on again before the answer. Otherwise the balance would hold still
        // anyway and the grace could not be seen.
        b.balanceReducePerSecondCurve = AnimationCurve.Constant(0, 1, 20f);
        AnswerOffer(s.Run, s.Game, "+3", accept: true);
        // 25 seconds played minus the 10 wound back gives 15. With the 25 remaining below, that
        // makes a match of 40 seconds.
        Assert.InRange(b.timeSinceGameStart, 15f, 15.2f);
        Assert.InRange(b.remainTime.Value, 24.8f, 25f);
        Assert.Equal(30f, b.WinCheck);
        float middle = (b.aliveBoundMin.Value + b.aliveBoundMax.Value) / 2f;
        Assert.Equal(middle, b.Balance, 1);
        s.Host.StepSeconds(1.3f);
        Assert.Equal(middle, b.Balance, 1); // the grace: no sinking yet
        // At 20 a second, a drop of more than 2 takes over a tenth of a second, so the grace must
        // end by about 1.7 seconds after the answer.
        s.Host.StepSeconds(0.5f);
        Assert.True(b.Balance < middle - 2f);

        // everyone stands with the side again, on the platform, and stays up
        foreach (var p in s.Game.myTeamPlayers)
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
        using var s = Start();
        var b = s.Game.balanceSO;
        b.timeSinceGameStart = b.timeLimit.InitialValue;
        // Time is already up and, with a win check of 20, not won. The fall follows with no frame
        // between, so both causes meet in one moment.
        b.remainTime.Value = -0.01f;
        b.winCheckValue.RuntimeValue.Value = 20f;
        s.Game.myTeamPlayers[0].isOnGround.Value = false;
        s.Host.Step(3);
        // The fall wins: its coroutine runs and the one for time over is never started, so a
        // single answer settles both.
        Assert.NotNull(s.Game.co_Fall);
        Assert.Null(s.Game.co_TimeOver);
        Assert.Equal(Continue.Reward.Life, Continue.PARAM.reward);
        AnswerOffer(s.Run, s.Game, "+3", accept: true);
        s.Host.StepSeconds(1f);
        Assert.False(Continue.IsShowing);
        Assert.True(b.isRunning);
        // The clock was at its limit, so winding it back leaves 10 seconds, and about one has been
        // played since.
        Assert.InRange(b.remainTime.Value, 8.9f, 10f);
    }

    [Fact]
    public void A_finger_that_lands_in_the_frame_the_mouse_button_goes_down_counts_too()
    {
        using var s = Start();
        int taps = 0;
        TugOfWarAssets.ShowTap.RegisterCallback(_ => taps++);
        s.Host.TouchDown(new Vector2(300, 500));
        s.Host.TouchDown(new Vector2(700, 500), finger: 3);
        s.Host.Step();
        // Two fingers landed in one frame, so the count must be exactly 2: neither is dropped and
        // neither counts twice.
        Assert.Equal(2, taps);
        s.Host.Step(); // held: nothing more
        Assert.Equal(2, taps);
    }

    [Theory]
    [InlineData(200f, 300f)]
    [InlineData(900f, 1700f)]
    public void The_tap_marker_is_centred_on_the_finger(float x, float y)
    {
        using var s = Start();
        // The test positions are laid out for a screen of 1080 by 1920 and scaled to the real one,
        // so they fall on the same spot at any size.
        var at = new Vector2(x, y) * new Vector2(Screen.width / 1080f, Screen.height / 1920f);
        s.Host.Tap(at);
        // Single demands exactly one active marker for one tap, and hidden objects of the same
        // name are left out.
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
        using var s = Start();
        s.Game.SetPause(true);
        // 55 and 45 keep both sides near the middle, so nobody has gone over before the ending
        // starts.
        SetWinCheck(s.Run, s.Game, win ? 55f : 45f); // everyone still standing
        s.Game.edgeVCam!.Priority = 13;            // the close-up was on
        var losers = win ? s.Game.enemyTeamPlayers : s.Game.myTeamPlayers;
        float top = float.MinValue;
        s.Game.TugOfWarGameFinish(win);
        s.Host.Step(2);
        var brain = Camera.main!.GetComponent<CameraBrain>()!;
        Assert.Same(s.Game.vCamArray[1], brain.ActiveVirtualCamera);
        // The highest point is tracked on every frame, because a short hop would be missed by
        // looking only at the end.
        for (int i = 0; i < 60 * 4; i++)
        {
            s.Host.Step();
            top = MathF.Max(top, losers.Max(p => p.transform.position.Y));
        }
        Assert.Same(s.Game.vCamArray[1], brain.ActiveVirtualCamera);
        Assert.True(top < 2f, $"a loser rose to {top}");
        foreach (var p in losers)
        {
            // Each loser must lie within 1.5 units of the pit's floor, and the next line keeps it
            // between the two edges, with half a unit to spare.
            Assert.True(p.transform.position.Y < -TugOfWarScene.PIT_DEPTH + 1.5f, $"{p.name} at {p.transform.position}");
            Assert.InRange(MathF.Abs(p.transform.position.Z), 0f, TugOfWarScene.EDGE_Z + 0.5f);
        }
    }

    [Fact]
    public void Once_the_match_starts_every_figure_pulls_with_both_hands_on_the_rope()
    {
        using var s = Start();
        s.Host.StepSeconds(1f);
        float ropeY = s.Game.ropeGO!.transform.position.Y, ropeX = s.Game.ropeGO.transform.position.X;
        foreach (var p in s.Game.myTeamPlayers.Concat(s.Game.enemyTeamPlayers))
        {
            var state = p.anim!.GetCurrentAnimatorStateInfo(0);
            Assert.True(state.IsName("Pull") || state.IsName("PullLeft"), $"{p.name} is not pulling");
            // These are paths in the figure's hierarchy, so renaming or moving a part there breaks
            // the lookup.
            foreach (var hand in new[] { "Hips/Torso/ArmL/Hand", "Hips/Torso/ArmR/Hand" })
            {
                var at = p.transform.Find(hand)!.position;
                // The rope runs along z, so only the sideways and height offsets are limited: the
                // hands may hold it anywhere along its length.
                Assert.True(MathF.Abs(at.X - ropeX) < 0.1f && MathF.Abs(at.Y - ropeY) < 0.15f, $"{p.name} {hand} at {at}, rope at x {ropeX} y {ropeY}");
            }
        }
    }
}

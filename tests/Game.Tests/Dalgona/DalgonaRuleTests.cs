/*
 * Checks the candy table's rules by playing the real scene headlessly, frame by frame. A test
 * opens a DalgonaTable, which boots a run to the lobby and loads the scene, then calls ToPlay to
 * get past the title and the tins before any contact or hold counts. Time passes through the run's
 * host: Hold fills the counter while the needle carves, and Touch drops a named collider on the
 * needle's tip and steps two frames so physics reports it. Verdicts, offers and results are then
 * read from static state such as GameManager.state, Continue.PARAM and Result.PARAM. The wobble
 * test calls pure functions without a scene, and the background test builds its own run.
 */
using System.Numerics;
using Engine;
using Orvane.Dalgona;
using Orvane.Statics;

namespace Orvane.Tests.Dalgona;

/// <summary>The rules of the candy table on the real scene: the hold counter, the contacts, the countdown and the two offers.</summary>
public class DalgonaRuleTests
{
    [Theory]
    //          stage limit
    [InlineData(2, 30f)]  // round 1
    [InlineData(8, 25f)]  // round 2
    [InlineData(14, 20f)] // round 3
    [InlineData(20, 20f)] // and every later round
    public void The_hold_counter_fills_ten_a_second_and_counts_as_a_fail_value_only_from_the_rounds_limit(int stage, float limit)
    {
        using var t = DalgonaTable.Open(stage);
        t.ToPlay();
        Assert.Equal(limit, t.Manager.LimitTime);
        // Converts the limit from counter units to seconds at ten a second: 30 gives 3 s, 25 gives
        // 2.5 s and 20 gives 2 s.
        float seconds = limit / DalgonaTuning.COUNTER_PER_SECOND;
        t.Hold(seconds - 0.1f, lift: false);
        // For a limit of 30 the finger has been down 2.9 s, so the counter is near 29. The band of
        // 28.8 to 29.2 allows for frame rounding yet stays below the limit, where the fail value
        // must still be 0.
        Assert.InRange(t.Manager.TouchCounter, limit - 1.2f, limit - 0.8f);
        Assert.Equal(0f, GameManager.GetFailProbability());
        // The finger is still down, so this adds to the same hold: 2.9 s plus 0.15 s is 3.05 s,
        // just past a 3 s limit.
        t.Run.Host.StepSeconds(0.15f);
        Assert.True(t.Manager.TouchCounter >= limit);
        // Past the limit the fail value is the whole counter, not the excess over the limit: about
        // 30.5 rather than 0.5.
        Assert.Equal(t.Manager.TouchCounter, GameManager.GetFailProbability());
        // one frame off the screen empties it
        t.Up();
        t.Run.Host.Step(2);
        Assert.Equal(0f, t.Manager.TouchCounter);
        Assert.Equal(0f, GameManager.GetFailProbability());
    }

    [Fact]
    public void The_counter_stops_at_100_and_the_first_frame_of_a_touch_leaves_it_unchanged()
    {
        using var t = DalgonaTable.Open();
        t.ToPlay();
        t.Down();
        t.Run.Host.Step(); // began: the needle does not move yet
        Assert.Equal(0f, t.Manager.TouchCounter);
        Assert.False(GameManager.IsNeddleMove);
        Assert.True(t.Manager.IsStarted);
        // pretend the shape took no damage: the hold runs on to the top of the gauge
        foreach (var c in t.Controller.Plate!.innerPoints) c.enabled = false;
        // Eleven seconds at ten a second would reach 110, so finding exactly the maximum proves
        // the clamp.
        t.Run.Host.StepSeconds(11f);
        Assert.Equal(DalgonaTuning.COUNTER_MAX, t.Manager.TouchCounter);
        Assert.Equal(UIController.GaugeRed, t.Ui[UIController.RT.Gauge].GetComponent<Engine.UI.Image>()!.color);
    }

    [Fact]
    public void Just_under_three_seconds_passes_an_inner_point_and_just_over_cracks_it()
    {
        // Open defaults to stage 2, whose limit is 30, which is where the three seconds come from.
        using var t = DalgonaTable.Open();
        t.ToPlay();
        t.Hold(2.9f, lift: false);
        // The real plate's own points may have been counted while the needle carved, so the checks
        // compare against this reading instead of assuming zero.
        int before = t.Needle.InCounter;
        var safe = t.Touch("Fixture_in_a");
        Assert.Equal(before + 1, t.Needle.InCounter);
        Assert.False(safe.enabled);
        Assert.False(Continue.IsShowing);

        // The finger never lifted, so the hold is now over 3.1 s and the next inner point meets a
        // counter above 30.
        t.Run.Host.StepSeconds(0.2f);
        var cracked = t.Touch("Fixture_in_b");
        // A cracking point is not added to the safe count, but its collider is switched off like
        // that of a safe one.
        Assert.Equal(before + 1, t.Needle.InCounter);
        Assert.False(cracked.enabled);
        Assert.Equal(new Vector3(0.95f), cracked.transform.localScale);
        Assert.True(t.Manager.CrackOfferMade);
        Assert.True(t.Manager.IsPaused);
        // The crack pauses the game at once, while the offer opens some frames later, so it has to
        // be waited for.
        t.Run.Host.StepUntil(() => Continue.IsShowing, 3f, "the crack's offer");
        Assert.Equal(Continue.Reward.Time, Continue.PARAM.reward);
    }

    [Fact]
    public void The_same_outer_piece_twice_counts_once_and_the_tenth_wins_at_once()
    {
        using var t = DalgonaTable.Open();
        t.ToPlay();
        int start = t.Needle.OutCounter;
        // No finger is down here: a contact on the tip counts without a hold.
        var first = t.Touch("Fixture_out_0");
        Assert.Equal(start + 1, t.Needle.OutCounter);
        Assert.False(first.enabled);
        Assert.Equal(new Vector3(0.95f), first.transform.localScale);
        // The first contact switched the collider off. It is turned back on so that Retouch makes
        // a real second contact; otherwise an unchanged counter would prove nothing about counting
        // a piece once.
        first.enabled = true;
        t.Retouch(first);
        Assert.Equal(start + 1, t.Needle.OutCounter);
        Assert.Equal(GameManager.STATE.PLAY, GameManager.state);

        // One piece is already counted, so the loop starts at start + 2 and stops one short of the
        // win. With start 0 and ten needed, i runs from 2 to 9: eight touches, nine pieces in
        // total.
        for (int i = start + 2; i < DalgonaTuning.OUTER_TO_WIN; i++) t.Touch($"Fixture_out_{i}");
        Assert.Equal(DalgonaTuning.OUTER_TO_WIN - 1, t.Needle.OutCounter);
        Assert.Equal(GameManager.STATE.PLAY, GameManager.state);
        t.Touch("Fixture_out_last");
        Assert.Equal(GameManager.STATE.SUCCESS, GameManager.state);
        // once decided, nothing the needle touches counts
        t.Touch("Fixture_in_late");
        Assert.False(Continue.IsShowing);
    }

    [Fact]
    public void Six_safe_inner_points_win_with_few_outer_pieces_broken_and_names_without_a_mark_are_ignored()
    {
        using var t = DalgonaTable.Open();
        t.ToPlay();
        // The object's name decides what a contact means. This one has neither the inner nor the
        // outer mark that the Fixture names carry, so its collider stays on and both counters stay
        // at 0.
        var plain = t.Touch("Crumb");
        Assert.True(plain.enabled);
        Assert.Equal((0, 0), (t.Needle.InCounter, t.Needle.OutCounter));
        // With six needed this makes five contacts. Nothing is held, so the counter is below the
        // limit and all of them are safe; the sixth, after the loop, decides the game.
        for (int i = 0; i < DalgonaTuning.INNER_TO_WIN - 1; i++) t.Touch($"Fixture_in_{i}");
        Assert.Equal(GameManager.STATE.PLAY, GameManager.state);
        t.Touch("Fixture_in_last");
        Assert.Equal(GameManager.STATE.SUCCESS, GameManager.state);
        Assert.Equal(0, t.Needle.OutCounter);
    }

    [Fact]
    public void A_crack_continue_puts_the_piece_back_adds_ten_seconds_and_a_second_crack_fails_without_an_offer()
    {
        using var t = DalgonaTable.Open();
        t.ToPlay();
        t.Hold(3.2f, lift: false);
        var piece = new GameObject("Fixture_in_x");
        var c = piece.AddComponent<SphereCollider>();
        c.radius = DalgonaTuning.CONTACT_RADIUS;
        c.isTrigger = true;
        // The place is read before the contact because the crack moves the piece. Touch returns
        // only after the contact, so the fixture is built by hand here. It has no parent, which
        // lets its local position be compared with this world position.
        var home = t.Needle.transform.Find("Pivot/Strain/Tip")!.position;
        piece.transform.position = home;
        t.Run.Host.Step(2);
        Assert.NotEqual(home, piece.transform.localPosition); // cracked off its place
        t.Up();
        t.Run.Host.StepUntil(() => Continue.IsShowing, 3f, "the crack's offer");
        int timer = t.Manager.Timer;
        // the clock and the needle wait while the offer is up
        t.Run.Host.StepSeconds(2.5f);
        // A running clock would have lost at least two seconds in the 2.5 s just stepped, so an
        // equal value shows that the pause holds it.
        Assert.Equal(timer, t.Manager.Timer);
        t.Run.Host.Tap(Continue.instance![Continue.BTN.Revive]);
        t.Run.Host.StepUntil(() => !t.Manager.IsPaused, 5f, "the reward");
        Assert.Equal(timer + DalgonaTuning.CONTINUE_SECONDS, t.Manager.Timer);
        Assert.Equal(home, piece.transform.localPosition);
        // Mending restores the position alone: the piece keeps its shrunken scale and its collider
        // stays off, so it cannot be touched and cracked again.
        Assert.Equal(new Vector3(0.95f), piece.transform.localScale);
        Assert.False(c.enabled);
        Assert.Equal(GameManager.STATE.PLAY, GameManager.state);

        // Lifting the finger emptied the counter, so a second crack needs a full hold past 3 s
        // again. The one crack offer is spent, and the verdict falls within the frames of the
        // touch.
        t.Hold(3.2f, lift: false);
        t.Touch("Fixture_in_y");
        Assert.Equal(GameManager.STATE.FAIL, GameManager.state);
        t.Run.Host.Step(5);
        Assert.False(Continue.IsShowing);
    }

    [Fact]
    public void The_countdown_reads_00_30_at_the_first_touch_turns_red_at_00_19_and_a_time_out_offers_ten_seconds_once()
    {
        using var t = DalgonaTable.Open();
        t.ToPlay();
        var label = t.Ui[UIController.LBL.Timer];
        // no more contacts: the needle rests where it is while the clock runs
        t.Controller._speed = 0f;
        t.Down();
        t.Run.Host.Step(2);
        t.Up();
        t.Run.Host.Step();
        Assert.Equal("00:30", label.text);
        Assert.Equal(UIController.TimerWhite, label.color);
        // The extra 0.05 s carries the clock just past its tenth tick: 30 − 10 = 20, the last
        // value shown in white. One more second gives 19, the first in red.
        t.Run.Host.StepSeconds(10.05f);
        Assert.Equal("00:20", label.text);
        Assert.Equal(UIController.TimerWhite, label.color);
        t.Run.Host.StepSeconds(1f);
        Assert.Equal("00:19", label.text);
        Assert.Equal(UIController.TimerRed, label.color);

        // About 19 s remain, so a 21 s timeout leaves room for the offer to open after zero.
        t.Run.Host.StepUntil(() => Continue.IsShowing, 21f, "the time-out's offer");
        Assert.Equal("00:00", label.text);
        Assert.True(t.Manager.TimeOfferMade);
        // The two offers are tracked by separate flags, so using up the time offer leaves the
        // crack offer unspent.
        Assert.False(t.Manager.CrackOfferMade);
        Assert.Equal(Continue.Cause.CarveTimeUp, Continue.PARAM.cause);
        t.Run.Host.Tap(Continue.instance![Continue.BTN.Revive]);
        t.Run.Host.StepUntil(() => label.text == "00:10", 5f, "ten more seconds");
        Assert.Equal(GameManager.STATE.PLAY, GameManager.state);

        // the second time-out fails without an offer
        t.Run.Host.StepUntil(() => GameManager.state == GameManager.STATE.FAIL, 12f, "the loss");
        Assert.False(Continue.IsShowing);
        Assert.Equal("00:00", label.text);
    }

    [Fact]
    public void A_declined_time_out_offer_loses_the_game()
    {
        using var t = DalgonaTable.Open();
        t.ToPlay();
        // Set before the first touch, this is the value the countdown runs from, so the offer
        // arrives in about two seconds instead of thirty.
        t.Manager._timer = 2;
        t.Hold(0.1f);
        t.Run.Host.StepUntil(() => Continue.IsShowing, 4f, "the time-out's offer");
        t.Run.Host.Tap(Continue.instance![Continue.BTN.NoThanks]);
        t.Run.Host.StepUntil(() => GameManager.state == GameManager.STATE.FAIL, 3f, "the loss");
        // The state turns to FAIL first and the result is filled in later, so each has its own
        // wait.
        t.Run.Host.StepUntil(() => Result.PARAM.state != Result.State.None, 8f, "the result screen");
        Assert.Equal(Result.State.Fail, Result.PARAM.state);
    }

    [Theory]
    //          p      multiplier colour
    [InlineData(0f, 100f, false)]
    [InlineData(0.19f, 100f, false)]
    [InlineData(0.2f, 1f, false)]    // 2 s of holding
    [InlineData(0.79f, 1f, false)]
    [InlineData(0.8f, 1f, true)]     // 8 s of holding
    [InlineData(1f, 1f, true)]
    public void The_gauge_fills_turns_red_at_80_percent_and_the_warning_shows_from_20(float p, float multiplier, bool red)
    {
        using var t = DalgonaTable.Open();
        // Called directly with the fraction, where 0.2 stands for a counter of 20 out of 100. No
        // frame is stepped before the checks, so a regular update cannot overwrite what this call
        // drew.
        UIController.UpdateGauge(p);
        var gauge = t.Ui[UIController.RT.Gauge].GetComponent<Engine.UI.Image>()!;
        Assert.Equal(p, gauge.fillAmount);
        Assert.Equal(red ? UIController.GaugeRed : UIController.GaugeWhite, gauge.color);
        // The warning is switched through its sprite's pixels-per-unit multiplier: 100 below a
        // fraction of 0.2, and 1 from 0.2 upward.
        Assert.Equal(multiplier, t.Ui._warn!.pixelsPerUnitMultiplier);
    }

    [Theory]
    //          seconds text     red
    [InlineData(30, "00:30", false)]
    [InlineData(20, "00:20", false)]
    [InlineData(19, "00:19", true)]
    [InlineData(5, "00:05", true)]
    [InlineData(0, "00:00", true)]
    [InlineData(60, "01:00", false)]
    public void The_countdown_label(int seconds, string text, bool red)
    {
        using var t = DalgonaTable.Open();
        // Minutes and seconds are split at 60, so 60 reads 01:00 and not 00:60. Red begins below
        // 20 seconds: 19 is red, 20 is white.
        UIController.UpdateTimer(seconds);
        var label = t.Ui[UIController.LBL.Timer];
        Assert.Equal(text, label.text);
        Assert.Equal(red ? UIController.TimerRed : UIController.TimerWhite, label.color);
    }

    [Fact]
    public void With_60_seconds_on_the_clock_the_first_touch_shows_01_00()
    {
        using var t = DalgonaTable.Open();
        t.ToPlay();
        t.Manager._timer = 60;
        t.Hold(0.1f);
        Assert.Equal("01:00", t.Ui[UIController.LBL.Timer].text);
    }

    [Theory]
    [InlineData(0.5f, 5f, 3f)] // below the limit the fail value is 0
    [InlineData(5f, 10f, 6f)]
    [InlineData(19.9f, 10f, 6f)]
    [InlineData(20f, 15f, 10f)]
    [InlineData(29.9f, 15f, 10f)]
    [InlineData(30f, 20f, 20f)]
    [InlineData(100f, 20f, 20f)]
    public void Wobble_bands(float f, float range, float speed)
    {
        // A band includes its lower edge: 19.9 gives (10, 6) and 20 gives (15, 10). Since the fail
        // value is 0 until the limit and then equals the counter, a limit of 30 jumps from the
        // first band to the last, while a limit of 20 passes through (15, 10).
        Assert.Equal((range, speed), NeedleController.Band(f));
        // a triangle wave: from −range through +range at the middle and back
        Assert.Equal(-range, NeedleController.Yaw(0f, range));
        Assert.Equal(range, NeedleController.Yaw(1f, range));
        // One sweep takes one unit of phase and the way back another, so 1.5 is halfway back, at
        // the centre. For a range of 20 the yaw goes −20, 20, then 0.
        Assert.Equal(0f, NeedleController.Yaw(1.5f, range), 3);
    }

    [Fact]
    public void The_needle_is_lifted_at_rest_and_down_and_tilted_while_it_carves_along_the_outline_from_its_end()
    {
        using var t = DalgonaTable.Open();
        t.ToPlay();
        var pivot = t.Needle.transform.Find("Pivot")!;
        var spline = t.Controller._target!;
        Assert.Equal(NeedleController.LiftedPosition, pivot.localPosition);
        var start = t.Needle.transform.position;
        // The start lies START_OFFSET back from the end of the outline, so the distance travelled
        // from its beginning is the full length minus that offset.
        var end = spline.EvaluatePosition(spline.Travel(0f, spline.CalculateLength() - DalgonaTuning.START_OFFSET));
        // The height is taken from the spline point before measuring, so the check concerns the
        // position over the plate and ignores how high the needle sits.
        Assert.True(Vector3.Distance(start with { Y = end.Y }, end) < 0.01f, $"the needle starts at {start}, not {end}");
        t.Hold(1f, lift: false);
        Assert.Equal(Vector3.Zero, pivot.localPosition);
        // Euler angles may be reported between 0 and 360; DeltaAngle folds them to a signed tilt,
        // so 350 would read as −10.
        Assert.Equal(NeedleController.TILT, Mathf.DeltaAngle(0f, pivot.localEulerAngles.X), 2);
        // MoveLength already includes the start offset, so after one second it should be that
        // offset plus one second of needle speed, within 5 percent.
        Assert.InRange(t.Controller.MoveLength, DalgonaTuning.START_OFFSET + DalgonaTuning.NEEDLE_SPEED * 0.95f, DalgonaTuning.START_OFFSET + DalgonaTuning.NEEDLE_SPEED * 1.05f);
        // progress stays when the finger lifts
        float moved = t.Controller.MoveLength;
        t.Up();
        t.Run.Host.Step(30);
        Assert.Equal(moved, t.Controller.MoveLength);
        Assert.Equal(NeedleController.LiftedPosition, pivot.localPosition);
    }

    [Theory]
    [InlineData(false, GameManager.STATE.PLAY)]   // a player's build: keys decide nothing
    [InlineData(true, GameManager.STATE.SUCCESS)] // development: C wins
    public void Keyboard_shortcuts_work_in_development_builds_only(bool development, GameManager.STATE after)
    {
        using var t = DalgonaTable.Open(development: development);
        t.ToPlay();
        t.Run.Host.PressKey(KeyCode.C);
        Assert.Equal(after, GameManager.state);
        t.Run.Host.PressKey(KeyCode.F);
        Assert.Equal(after, GameManager.state); // the first verdict stands
    }

    [Theory]
    //          value  shown
    [InlineData("1", 0)]
    [InlineData("2", 1)]
    [InlineData("3", 1)]   // out of range: the nearest
    [InlineData("0", 0)]
    [InlineData("two", 0)] // not a number: the config's default
    public void The_background_follows_DEFAULT_BG_MODEL(string value, int shown)
    {
        // The run is built here rather than through DalgonaTable.Open because the config value has
        // to change after the boot and before the scene loads.
        var run = new GameRun(new GameLaunchOptions { Headless = true, Stage = 2 });
        using var _ = run;
        run.Boot();
        run.StepUntilScene(Lobby.SCENE_NAME);
        DataBase.Get<RemoteConfig>(RemoteConfig.DEFAULT_BG_MODEL)!.value = value;
        SceneManager.LoadScene(DalgonaScene.SCENE_NAME);
        run.Host.StepUntil(() => GameManager._instance != null, 5f, "the scene");
        run.Host.Step(2);
        var bgs = GameManager._instance!._bgObjs;
        Assert.Equal(2, bgs.Length);
        // The config value counts from 1 and the array from 0, so "2" shows index 1. Comparing
        // both entries also proves that the other background is hidden.
        for (int i = 0; i < bgs.Length; i++) Assert.Equal(i == shown, bgs[i]!.activeSelf);
    }

    [Fact]
    public void A_crack_without_a_manager_shows_the_failed_result_and_an_accepted_offer_that_cannot_mend_the_crack_is_a_loss()
    {
        // accepted, but no callback to put the piece back: the crack stands and the game is lost
        using (var t = DalgonaTable.Open())
        {
            t.ToPlay();
            GameManager.OnFail(null);
            t.Run.Host.StepUntil(() => Continue.IsShowing, 3f, "the offer");
            t.Run.Host.Tap(Continue.instance![Continue.BTN.Revive]);
            t.Run.Host.StepUntil(() => Result.PARAM.state != Result.State.None, 8f, "the result");
            // The message reports whether each thing is null: the manager exists, so the first
            // part is False, and no callback was passed, so the second is True. The case below
            // gives the opposite pair.
            Assert.True(t.Run.Host.HasLog("_instance is False, continueCallback is True", LogType.Error));
            Assert.Equal(GameManager.STATE.FAIL, GameManager.state);
            Assert.Equal(Result.State.Fail, Result.PARAM.state);
        }

        // accepted after the manager has gone: a loss too, never a win
        using (var t = DalgonaTable.Open())
        {
            t.ToPlay();
            GameManager.OnFail(() => { });
            t.Run.Host.StepUntil(() => Continue.IsShowing, 3f, "the offer");
            EngineObject.Destroy(t.Manager.gameObject);
            // A frame is stepped so that the destruction has taken effect before the offer is
            // answered.
            t.Run.Host.Step();
            t.Run.Host.Tap(Continue.instance![Continue.BTN.Revive]);
            t.Run.Host.StepUntil(() => Result.PARAM.state != Result.State.None, 5f, "the result");
            Assert.True(t.Run.Host.HasLog("_instance is True, continueCallback is False", LogType.Error));
            Assert.Equal(Result.State.Fail, Result.PARAM.state);

            // The earlier loss left Fail here. Without this reset the last check would pass even
            // if OnFail did nothing. With no manager left, OnFail sets the failed result at once,
            // with no offer and no frame stepped.
            Result.PARAM.state = Result.State.None;
            GameManager.OnFail(() => { });
            Assert.Equal(Result.State.Fail, Result.PARAM.state);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_endings_play_through_the_main_animation_to_the_result(bool success)
    {
        using var t = DalgonaTable.Open();
        t.ToPlay();
        var guard = t.Manager._guardAni!;
        var player = t.Manager._playerAni!;
        if (success) GameManager.ShowSuccess(); else GameManager.ShowFail();
        Assert.Equal(success ? GameManager.STATE.SUCCESS : GameManager.STATE.FAIL, GameManager.state);
        // Steps past the ending's delay and the moment of the shot, with 0.3 s to spare, so the
        // figures are in their final clips while the result is still to come.
        t.Run.Host.StepSeconds(DalgonaTuning.ENDING_DELAY + DalgonaScene.SHOT_AT + 0.3f);
        if (success)
        {
            Assert.True(player.GetCurrentAnimatorStateInfo(0).IsName(DalgonaFigureClips.YELL));
            Assert.All(t.Controller.Plate!.outerPieces, c => Assert.False(c.gameObject.activeSelf)); // the shape has come free
        }
        else
        {
            Assert.True(guard.GetCurrentAnimatorStateInfo(0).IsName(DalgonaFigureClips.PISTOL));
            Assert.True(player.GetCurrentAnimatorStateInfo(0).IsName(DalgonaFigureClips.SHOT));
        }
        Assert.Equal(Result.State.None, Result.PARAM.state);
        t.Run.Host.StepUntil(() => Result.PARAM.state != Result.State.None, 3f, "the result");
        Assert.Equal(success ? Result.State.Success : Result.State.Fail, Result.PARAM.state);
    }

    [Fact]
    public void The_needle_starts_to_tremble_before_the_limit_with_a_beep_and_a_nudge()
    {
        using var t = DalgonaTable.Open();
        t.ToPlay();
        var strain = t.Needle.transform.Find("Pivot/Strain")!;
        float limitSeconds = t.Manager.LimitTime / DalgonaTuning.COUNTER_PER_SECOND;
        int warnings() => Haptics.History.Count(h => h.Type == HapticType.Warning);
        // Stops a tenth of the limit before the strain begins, 0.3 s for a 3 s limit, so the
        // needle must still be steady and no warning given.
        t.Hold(limitSeconds * (DalgonaTuning.STRAIN_FROM - 0.1f), lift: false);
        Assert.Equal(0f, strain.localEulerAngles.Z);
        Assert.Equal(0, warnings());
        // from the strain on, and still short of the limit: the needle shivers
        float worst = 0f;
        for (int i = 0; i < 45; i++)
        {
            t.Run.Host.Step();
            // The shiver swings to both sides and passes through zero, so a single sample could
            // miss it; the largest absolute angle over the 45 frames is kept.
            worst = MathF.Max(worst, MathF.Abs(Mathf.DeltaAngle(0f, strain.localEulerAngles.Z)));
        }
        Assert.True(t.Manager.TouchCounter < t.Manager.LimitTime);
        Assert.InRange(worst, 0.3f, DalgonaTuning.STRAIN_DEGREES);
        // The nudge comes once when the strain begins, not again on the trembling frames that
        // follow.
        Assert.Equal(1, warnings());
        t.Up();
        t.Run.Host.Step(2);
        Assert.Equal(0f, strain.localEulerAngles.Z);
    }

    /// <summary>
    /// Stands in for the audio output and records the clips in the order they start. The file name
    /// alone is kept, so entries can be compared with the DalgonaSounds names without their folder.
    /// </summary>
    private sealed class SoundLog : IAudioBackend
    {
        public readonly List<string> Started = [];
        public void StartVoice(AudioVoice voice) => Started.Add(Path.GetFileName(voice.Clip.name));
        public void UpdateVoice(AudioVoice voice) { }
        public void StopVoice(AudioVoice voice) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // effects muted: silence
    public void Carving_breaking_cracking_and_the_verdict_each_make_their_sound(bool muted)
    {
        using var t = DalgonaTable.Open();
        t.ToPlay();
        var log = new SoundLog();
        // The backend is static and outlives this run, so it is kept here and put back in the
        // finally block even when a check fails; otherwise later tests would play into this log.
        var before = AudioSystem.Backend;
        AudioSystem.Backend = log;
        try
        {
            Orvane.Core.SoundManager.IsMuteSFX = muted;
            // The plate's own points are switched off so that the two fixtures are the sole source
            // of the snap and crack sounds.
            foreach (var c in t.Controller.Plate!.outerPieces.Concat(t.Controller.Plate.innerPoints)) c.enabled = false;
            t.Hold(0.5f, lift: false);
            t.Touch("Fixture_out_s");
            // Together with the first 0.5 s this makes a hold of more than 3.4 s, past the 3 s
            // limit, so the strain warning has sounded and the inner fixture cracks.
            t.Run.Host.StepSeconds(2.9f);
            t.Touch("Fixture_in_s");
            string[] expected = muted ? [] : [DalgonaSounds.SCRATCH, DalgonaSounds.SNAP, DalgonaSounds.WARN, DalgonaSounds.CRACK];
            // Carving may start its sound repeatedly, so repeats are dropped and the order of
            // first starts is compared: scratch, snap, warning, crack.
            Assert.Equal(expected, log.Started.Distinct());
            t.Up();
            t.Run.Host.StepUntil(() => Continue.IsShowing, 3f, "the offer");
            t.Run.Host.Tap(Continue.instance![Continue.BTN.NoThanks]);
            t.Run.Host.Step(3);
            Assert.Equal(muted ? 0 : 1, log.Started.Count(s => s == DalgonaSounds.LOSE));
        }
        finally { AudioSystem.Backend = before; }
    }
}

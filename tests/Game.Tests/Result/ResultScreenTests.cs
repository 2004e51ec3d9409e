/*
 * Drives the result screen from Result.Show to the scene that follows, checking layout, buttons,
 * saved stage, skip marks, haptics, ads and reported events. ShowResult does the common part: boot
 * to the lobby, set the remote values, set the stage, then show the screen and wait for it. Tests
 * that need other ad values or their own clock repeat those steps themselves, in the same order,
 * because the screen acts on these values once it is shown. Time passes only by stepping the host,
 * so the delays are exact in game time.
 */
using Engine;
using Orvane.Core;
using Orvane.Services;
using Orvane.Statics;

namespace Orvane.Tests;

public class ResultScreenTests
{
    /// <summary>
    /// Changes the record in the loaded table, so it can only be called after the run has booted.
    /// </summary>
    private static void Set(string key, string value) => DataBase.Get<RemoteConfig>(key)!.value = value;

    /// <summary>The result screen after a level at <paramref name="stage"/>, with interstitials off.</summary>
    private static (GameRun run, Result screen) ShowResult(int stage, bool success, string ads = "instant", string intro = "1")
    {
        // The caller owns the returned run and has to dispose it. The stage is set before Show
        // because the outcome applies to the current stage.
        var run = ShellSteps.AtLobby(ads);
        Set(RemoteConfig.ENABLE_INTERSTITIAL, "0");
        Set(RemoteConfig.DEFAULT_INTRO, intro);
        User.Stage = stage;
        Result.Show(success);
        run.StepUntilScene(Result.SCENE_NAME);
        var screen = run.WaitFor<Result>();
        run.Host.Step();
        return (run, screen);
    }

    /// <summary>
    /// A button counts as shown only if its component is enabled too; for a plain object, being
    /// active under active parents is enough.
    /// </summary>
    private static bool On(Result r, Result.BTN b) => r[b].isActiveAndEnabled;
    private static bool On(Result r, Result.GO g) => r[g].activeInHierarchy;

    /// <summary>
    /// A round has six levels, so stage 9 is round 8 / 6 + 1 = 2 and level 8 % 6 + 1 = 3. Stages 6
    /// and 12 end a round and get the "Winner" layout.
    /// </summary>
    [Theory]
    [InlineData(3, true, "1", "Next", "Success", "Round 1", "Round 1  Level 3")]
    [InlineData(6, true, "2", "Home", "Winner", "Round 1", "Round 1  Level 6")]
    [InlineData(12, true, "3", "Home", "Winner", "Round 2", "Round 2  Level 6")]
    [InlineData(9, false, "1", "Retry_Reward", "Fail", "Round 2", "Round 2  Level 3")]
    public void Each_outcome_shows_its_layout_labels_and_only_its_button(int stage, bool success, string intro, string button, string group, string round, string level)
    {
        var (run, r) = ShowResult(stage, success, intro: intro);
        using var _ = run;
        // Button names are compared with the row's text. In the failure row NoThanks must still be
        // hidden, as its delay has not passed yet.
        foreach (var b in Enum.GetValues<Result.BTN>().Where(b => b != Result.BTN.Max))
            Assert.Equal(b.ToString() == button, On(r, b));
        foreach (var g in Enum.GetValues<Result.GO>().Where(g => g != Result.GO.Max))
            Assert.Equal(g.ToString() == group, On(r, g));
        Assert.Equal(round, r[Result.LBL.RoundText].text);
        // Both labels carry the same text whichever layout is visible.
        Assert.Equal(level, r[Result.LBL.RountLevelClear].text);
        Assert.Equal(level, r[Result.LBL.RountLevelFail].text);
        // the winner decoration shows the variant of "DEFAULT_INTRO", inside the round-cleared layout only
        var variants = Enumerable.Range(1, 3).Select(i => FindActive("Winner" + i)).ToList();
        // For stage 6 with intro "2" this is false, true, false. In the other layouts all three
        // must be hidden.
        Assert.Equal(Enumerable.Range(1, 3).Select(i => group == "Winner" && i.ToString() == intro), variants);
    }

    /// <summary>
    /// Looks objects up by name across the scene and ignores those hidden by a parent.
    /// </summary>
    private static bool FindActive(string name) => EngineObject.FindObjectsOfType<Transform>().Any(t => t.name == name && t.gameObject.activeInHierarchy);

    [Fact]
    public void NoThanks_appears_three_seconds_after_the_failure_layout_in_game_time()
    {
        var (run, r) = ShowResult(3, false);
        using var _ = run;
        // 2.9 s and then 3.05 s bracket the delay, with room for the frames already stepped while
        // the screen was opening.
        run.Host.StepSeconds(2.9f);
        Assert.False(On(r, Result.BTN.NoThanks));
        run.Host.StepSeconds(0.15f);
        Assert.True(On(r, Result.BTN.NoThanks));
        Assert.True(On(r, Result.BTN.Retry_Reward));
    }

    /// <summary>
    /// Declining after a failed stage 3 moves on to 4 and adds mark 3 to marks 1 and 2. Leaving the
    /// sixth level empties the marks, won or lost.
    /// </summary>
    public static TheoryData<int, bool, Result.BTN, int, string, int[]> Leaving => new()
    {
        // stage, success, button, stage after, scene after, skip marks after
        { 3, false, Result.BTN.NoThanks, 4, "MarbledScene", [1, 2, 3] },
        { 2, true, Result.BTN.Next, 3, "Tug of war Scene", [1] },
        { 6, false, Result.BTN.NoThanks, 7, Result.SCENE_NAME, [] }, // the round's summary shows before the lobby
        { 6, true, Result.BTN.Home, 7, "Lobby", [] },
    };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void Leaving_a_level_moves_the_stage_writes_the_skip_marks_and_loads_the_next_scene(int stage, bool success, Result.BTN button, int stageAfter, string sceneAfter, int[] marks)
    {
        var (run, r) = ShowResult(stage, success);
        using var _ = run;
        // Set once the screen is up, so the marks checked at the end show what the button did to
        // them.
        UserData.SetSkip(1, true);
        UserData.SetSkip(2, true); // Next clears the mark of its own level
        // Needed for the rows that tap NoThanks, which is hidden until then; the other rows merely
        // wait.
        run.Host.StepSeconds(Result.NO_THANKS_DELAY + 0.1f);
        run.Tap(r[button]);
        run.StepUntilScene(sceneAfter);
        Assert.Equal(stageAfter, User.Stage);
        // The stage must be on disk as well as in memory, or closing the game here would lose the
        // move.
        Assert.Equal(stageAfter, ShellSteps.SavedStage());
        Assert.Equal(marks, Enumerable.Range(1, 6).Where(UserData.IsSkip));
    }

    [Fact]
    public void A_retry_whose_video_closes_early_keeps_the_failure_layout_usable_and_a_rewarded_retry_replays_the_same_stage()
    {
        // The video lasts a second here, which leaves time to close it before the reward is
        // granted.
        var (run, r) = ShowResult(4, false, ads: "rewardedSeconds=1");
        using var _ = run;
        run.Tap(r[Result.BTN.Retry_Reward]);
        Assert.True(r.InputBlocked);
        // The handler is called directly because a tap would be stopped by the input block; the
        // handler itself must refuse as well.
        r.OnButtonEvent((int)Result.BTN.NoThanks); // ignored while the video is pending
        Assert.Equal(4, User.Stage);
        run.Host.StepUntil(() => HouseAds.Showing == HouseAdKind.Rewarded, 2f);
        HouseAds.CloseCard();
        // Input comes back only after the closed card has been answered, so the layout is checked
        // after that.
        run.Host.StepUntil(() => !r.InputBlocked, 2f);
        Assert.Equal(Result.SCENE_NAME, SceneManager.GetActiveScene().name);
        Assert.True(On(r, Result.BTN.Retry_Reward));
        Assert.True(On(r, Result.GO.Fail));

        run.Tap(r[Result.BTN.Retry_Reward]);
        // The only difference from the first try is that the card is closed after the reward has
        // been granted.
        run.Host.StepUntil(() => HouseAds.RewardGranted, 3f);
        HouseAds.CloseCard();
        run.StepUntilScene("MarbledScene");
        Assert.Equal(4, User.Stage);
        Assert.False(UserData.IsSkip(4));
    }

    [Theory]
    [InlineData(true, 15)]
    [InlineData(false, 0)]
    public void A_cleared_level_pulses_fifteen_soft_haptics_after_a_second_of_silence_when_haptics_are_on(bool hapticOn, int pulses)
    {
        using var run = ShellSteps.AtLobby();
        Set(RemoteConfig.ENABLE_INTERSTITIAL, "0");
        UserData.HapticOn = hapticOn;
        User.Stage = 2;
        // The count runs on from earlier haptics, so only the difference from here is checked.
        int before = Haptics.PlayCount;
        Result.Show(true);
        run.StepUntilScene(Result.SCENE_NAME);
        run.Host.StepSeconds(0.95f);
        Assert.Equal(before, Haptics.PlayCount);
        // Fifteen pulses 0.15 s apart take 2.25 s. The rest is slack, in which a sixteenth pulse
        // would show up in the exact count.
        run.Host.StepSeconds(1f + 15 * 0.15f);
        Assert.Equal(before + pulses, Haptics.PlayCount);
        // With haptics off this takes no entries, and the check passes on an empty list.
        Assert.All(Haptics.History.TakeLast(pulses), h => Assert.Equal(HapticType.SoftImpact, h.Type));
    }

    [Fact]
    public void Leaving_the_screen_stops_the_pulses_and_drops_a_pending_interstitial()
    {
        var now = new DateTime(2030, 5, 1, 10, 0, 0);
        using var run = ShellSteps.AtLobby(ads: "interstitialLatency=2,autoClose=true");
        // The clock is fixed so that the hour since the last ad, set below, does not depend on
        // when the test runs.
        ServiceClock.Now = () => now;
        // These values together let an interstitial through: enabled, allowed from level 1, no
        // interval to wait for.
        Set(RemoteConfig.ENABLE_INTERSTITIAL, "1");
        Set(RemoteConfig.INTERSTIAL_START_LEVEL, "1");
        Set(RemoteConfig.INTERSTIAL_INTERVAL, "0");
        User.LastAdTime = now.AddHours(-1);
        User.Stage = 2;
        Result.Show(true); // asks for an interstitial that takes 2 s to load
        run.StepUntilScene(Result.SCENE_NAME);
        var r = run.WaitFor<Result>();
        // Late enough for the pulses to have begun after their second of silence, early enough
        // that the ad, which takes 2 s, is still loading.
        run.Host.StepSeconds(1.2f);
        int pulses = Haptics.PlayCount;
        Assert.True(r.HapticsPlaying);
        run.Tap(r[Result.BTN.Next]);
        run.StepUntilScene("Tug of war Scene");
        // Long enough for the ad to have finished loading and for the remaining pulses to have
        // played, had either survived the scene change.
        run.Host.StepSeconds(3f);
        // One pulse may still fall between reading the count and the end of the scene.
        Assert.InRange(Haptics.PlayCount - pulses, 0, 1);
        Assert.Equal(HouseAdKind.None, HouseAds.Showing);
        var inter = EventLine.Read(run.DataPath).Where(e => e.Event == "ad_interstitial").Select(e => e.P("action")).ToList();
        Assert.Equal(["start", "prompt", "dismissed"], inter); // the dropped request is answered false
    }

    [Fact]
    public void The_screen_reports_the_end_of_a_failed_level_in_order()
    {
        var (run, _) = ShowResult(9, false);
        using var __ = run;
        var lines = EventLine.Read(run.DataPath);
        // Starts from the last level_end, so events from booting and the lobby do not count.
        int from = lines.FindLastIndex(e => e.Event == "level_end");
        // Attribution lines are left out, and a progression event gets its status appended so that
        // Fail and Complete can be told apart.
        var tail = lines.Skip(from).Where(e => e.Service != "attribution").Select(e => e.Event == "progression" ? "progression:" + e.P("status") : e.Event).ToList();
        Assert.Equal(["level_end", "progression:Fail", "finish_round", "ad_interstitial"], tail.Where(t => t != "progression:Complete").Take(4));
        var end = lines[from];
        // Stage 9 is reported as "009" padded to three digits, and as "3", its level within the
        // round.
        Assert.Equal(("009", "0", "1", "3"), (end.P("level_name"), end.P("success"), end.P("fail"), end.P("level_type")));
        // Interstitials are off in ShowResult, so the last ad event is the prompt, with no
        // dismissal after it.
        Assert.Equal("prompt", lines.Last(e => e.Event == "ad_interstitial").P("action"));
    }

    [Fact]
    public void Clearing_the_review_stage_before_any_reward_opens_the_review_dialog_once_instead_of_an_interstitial()
    {
        using var run = ShellSteps.AtLobby();
        // The review stage equals the stage being cleared, which is the condition for the dialog.
        Set(RemoteConfig.INAPP_REVIEW_STAGE, "4");
        User.Stage = 4;
        Result.Show(true);
        run.StepUntilScene(Result.SCENE_NAME);
        run.Host.StepUntil(() => InappReviewDialog.instance != null, 2f, "the review dialog");
        Assert.True(run.Host.HasLog("CheckInterstitial - false inappReview"));
        Assert.True(User.IsRewardShown);
        // The flag is already in the save while the dialog is open, so quitting now does not bring
        // the prompt back.
        Assert.Contains("\"is_reward_shown\":true", FileSaveUtil.Load("UserData", true, true));

        var dialog = InappReviewDialog.instance!;
        Assert.False(dialog[InappReviewDialog.BTN.Rate].interactable); // no stars yet
        run.Tap(dialog[InappReviewDialog.BTN.Star4]);
        run.Tap(dialog[InappReviewDialog.BTN.Rate]);
        run.Host.StepUntil(() => InappReviewDialog.instance == null, 2f, "the dialog to close");
        Assert.False(StoreReviewService.DialogOpen);
        // The event reports the star that was tapped, Star4, as "4".
        Assert.Equal("4", EventLine.Read(run.DataPath).Single(e => e.Event == "review_closed").P("stars"));

        Result.Show(true); // the same stage again: the flag keeps the prompt away
        run.Host.Step(3);
        run.StepUntilScene(Result.SCENE_NAME);
        // A few more frames, so that a second dialog would have had time to open.
        run.Host.Step(5);
        Assert.Null(InappReviewDialog.instance);
        Assert.Single(EventLine.Read(run.DataPath), e => e.Event == "prompt_ratings");
    }
}

/*
 * Checks the rules that decide whether an interstitial may be shown after a level, and the
 * rewarded video's answers, events and input blocking. AtLobby boots a run with a replaceable
 * clock, then Set overwrites records in the loaded RemoteConfig table, so it must come after
 * AtLobby. The gate tests call Result.CheckInterstitial directly, without opening the result
 * screen, and read the reason for a refusal from the log. The video tests step frames until the
 * callback has answered.
 */
using Engine;
using Orvane.Core;
using Orvane.Services;
using Orvane.Statics;

namespace Orvane.Tests;

public class ResultGateTests
{
    /// <summary>A development run at the lobby (tables loaded), the clock under the test's hand.</summary>
    private static GameRun AtLobby(Func<DateTime> clock, string? ads = "instant")
    {
        var run = new GameRun(new GameLaunchOptions { Headless = true, Development = true, Ads = ads });
        // Set before Boot, so start-up already reads the test's time. The delegate is called anew
        // on each read, which lets a test move time by changing its own variable.
        ServiceClock.Now = clock;
        run.Boot();
        run.StepUntilScene("Lobby");
        return run;
    }

    /// <summary>
    /// Changes the record in place, so the next check sees the new value without a fetch. The key
    /// must exist in the table.
    /// </summary>
    private static void Set(string key, string? value)
    {
        var rec = DataBase.Get<RemoteConfig>(key)!;
        rec.value = value!;
    }

    /// <summary>
    /// With "60;1" the check at 10:00:00 opens a window of 60 s and one more passes at 10:00:30.
    /// The third is refused, logged as 2 &lt; 1. At 10:01:01 the window is 61 s old, so a check
    /// passes and opens a new one.
    /// </summary>
    [Fact]
    public void A_window_opens_with_an_allowed_check_lets_nShow_more_pass_and_reopens_after_nSec()
    {
        var now = new DateTime(2030, 5, 1, 10, 0, 0);
        using var run = AtLobby(() => now);
        Set(RemoteConfig.INTERSTIAL_N_SEC_N_SHOW, "60;1");
        Set(RemoteConfig.INTERSTIAL_START_LEVEL, "1");
        Set(RemoteConfig.INTERSTIAL_INTERVAL, "0");
        // An hour since the last ad, with an interval of 0, keeps the interval rule from refusing,
        // so only the window decides.
        User.LastAdTime = now.AddHours(-1);
        Assert.True(Result.CheckInterstitial(3));
        now = now.AddSeconds(30);
        Assert.True(Result.CheckInterstitial(3));
        Assert.False(Result.CheckInterstitial(3));
        Assert.True(run.Host.HasLog("CheckInterstitial - false : N_SEC_N 2 < 1"));
        now = now.AddSeconds(31);
        Assert.True(Result.CheckInterstitial(3));
    }

    /// <summary>
    /// Each row breaks one rule and leaves the later ones passable, so the message tells which rule
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("0", "1", "0", "60;1", 0, "CheckInterstitial - false")]
    [InlineData("yes", "1", "0", "60;1", 0, "CheckInterstitial - false")]   // not a number reads as 0
    [InlineData("1", "5", "0", "60;1", 0, "CheckInterstitial - false : User.Stage 4")]
    [InlineData("1", "", "30", "60;1", 0, "CheckInterstitial - false : interval 10 < 30")] // no start level: from stage 1
    [InlineData("1", "1", "0", "60", 1, "CheckInterstitial - false : N_SEC_N 1 < 0")]     // no second number: 0 more
    public void Each_rule_of_the_gate_refuses_with_its_message(string enable, string start, string interval, string nSecN, int passesFirst, string refusal)
    {
        var now = new DateTime(2030, 5, 1, 10, 0, 0);
        using var run = AtLobby(() => now);
        Set(RemoteConfig.ENABLE_INTERSTITIAL, enable);
        Set(RemoteConfig.INTERSTIAL_START_LEVEL, start);
        Set(RemoteConfig.INTERSTIAL_INTERVAL, interval);
        Set(RemoteConfig.INTERSTIAL_N_SEC_N_SHOW, nSecN);
        User.Stage = 4;
        // Ten seconds ago: this is the 10 in "interval 10 < 30", and it passes where the interval
        // is 0.
        User.LastAdTime = now.AddSeconds(-10);
        // The window rule can only refuse after an allowed check has opened a window, so its row
        // needs one pass first.
        for (int i = 0; i < passesFirst; i++) Assert.True(Result.CheckInterstitial(User.Stage));
        Assert.False(Result.CheckInterstitial(User.Stage));
        Assert.True(run.Host.HasLog(refusal), refusal);
    }

    [Fact]
    public void A_cleared_review_stage_without_an_earned_reward_gets_the_review_prompt_instead_of_an_interstitial_once()
    {
        var now = new DateTime(2030, 5, 1, 10, 0, 0);
        using var run = AtLobby(() => now);
        Set(RemoteConfig.INAPP_REVIEW_STAGE, "5");
        User.Stage = 5;
        Result.PARAM.state = Result.State.Success;
        // The stage equals the review stage, the level was won and no reward was earned, so the
        // review prompt takes the interstitial's place and the gate answers false.
        Assert.False(Result.CheckInterstitial(User.Stage));
        Assert.True(run.Host.HasLog("CheckInterstitial - false inappReview"));
        // From here each condition is broken alone: first the reward flag with a won level, then a
        // failed level with the flag cleared. Either is enough to keep the prompt away.
        User.IsRewardShown = true;
        Assert.False(Result.CheckInappReview());
        Result.PARAM.state = Result.State.Fail;
        User.IsRewardShown = false;
        Assert.False(Result.CheckInappReview());
    }

    [Fact]
    public void The_first_flag_is_true_until_the_first_reward_including_its_rewarded_event_and_input_is_blocked_meanwhile()
    {
        using var run = AtLobby(() => DateTime.Now);
        var answers = new List<bool>();
        RewardVideoHelper.ShowRewardedVideo(answers.Add, RewardVideoHelper.PLACEMENT.game_continue);
        // Input is blocked within the call itself, before a frame has run, so a second tap can't
        // slip in while the video loads.
        Assert.False(Runtime.Current.Input.EventsEnabled);
        run.Host.StepUntil(() => answers.Count == 1, 3f);
        Assert.True(Runtime.Current.Input.EventsEnabled);
        RewardVideoHelper.ShowRewardedVideo(answers.Add, RewardVideoHelper.PLACEMENT.result_retry);
        run.Host.StepUntil(() => answers.Count == 2, 3f);
        Assert.Equal([true, true], answers);
        Assert.True(User.IsRewardShown);
        // Both events of the first video carry 1 and both of the second carry 0, so the flag may
        // change only after the first "rewarded" event is written.
        var ev = EventLine.Read(run.DataPath).Where(l => l.Event == "ad_rewarded").Select(l => (l.P("placement"), l.P("action"), l.P("is_first"))).ToList();
        Assert.Equal([("game_continue", "start", "1"), ("game_continue", "rewarded", "1"), ("result_retry", "start", "0"), ("result_retry", "rewarded", "0")], ev);
    }

    [Fact]
    public void A_video_closed_early_answers_false_and_reports_close()
    {
        // Fifty seconds is far longer than the few frames stepped here, so the card is closed
        // before its reward is due.
        using var run = AtLobby(() => DateTime.Now, ads: "rewardedSeconds=50");
        var answers = new List<bool>();
        RewardVideoHelper.ShowRewardedVideo(answers.Add, RewardVideoHelper.PLACEMENT.game_continue);
        run.Host.Step(3);
        HouseAds.CloseCard();
        run.Host.StepUntil(() => answers.Count == 1, 3f);
        Assert.Equal([false], answers);
        Assert.False(User.IsRewardShown);
        // Closing early earns nothing, so the attempt still counts as the first one.
        Assert.Contains(EventLine.Read(run.DataPath), l => l.Event == "ad_rewarded" && l.P("action") == "close" && l.P("is_first") == "1");
    }
}

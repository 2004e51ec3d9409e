/*
 * Sends rewarded, interstitial and banner requests to AdManager while HouseAds plays the ad
 * network, then checks the answers, their timing and the logged ad events. A test sets the
 * network's behaviour through HouseAds.Settings, collects callbacks in a list and steps the
 * headless host, which moves the clock frame by frame. The network, the user data and the time
 * scale are static state, so a test puts them in the condition it needs once its run exists.
 */
using Engine;
using Orvane.Ads;
using Orvane.Core;
using Orvane.Services;
using Code = Orvane.Ads.AdManager.Code;

namespace Orvane.Tests;

public class AdManagerTests
{
    /// <summary>A booted app with the manager, the network set to <paramref name="settings"/>.</summary>
    private static GameRun Booted(HouseAdSettings settings)
    {
        // The settings are assigned only after initialization has finished, so they govern the
        // requests a test makes but not the boot itself. The caller owns the returned run and must
        // dispose it.
        var run = new GameRun();
        run.Boot();
        run.Host.Step();
        run.Host.StepUntil(() => App.IsInitialized, 1f);
        HouseAds.Settings = settings;
        return run;
    }

    private static readonly HouseAdSettings NoVideo = new() { Rewarded = HouseVideoAvailability.Never, InterstitialLatency = 1f };
    /// <summary>
    /// A 100 s countdown cannot finish within these tests, so a reward can come only from an event
    /// the test raises.
    /// </summary>
    private static readonly HouseAdSettings LongVideo = new() { RewardedSeconds = 100f, InterstitialLatency = 1f };

    [Fact]
    public void A_reward_notified_0_2_s_after_the_close_is_answered_REWARED_once_0_5_s_after_the_close()
    {
        using var run = Booted(LongVideo);
        // The time is stored with each code because the test checks when the answer came as well
        // as what it was.
        var codes = new List<(Code code, double at)>();
        AdManager.ShowRewardedVideo(c => codes.Add((c, Time.timeAsDouble)), "game_continue", true, 5);
        run.Host.Step();
        Assert.Equal(HouseAdKind.Rewarded, HouseAds.Showing);
        HouseAds.Raise.RewardedClosed();
        double closed = Time.timeAsDouble;
        run.Host.StepSeconds(0.2f);
        // The reward arrives after the close, at 0.2 s. An answer given right at the close would
        // have missed it and could not be REWARED.
        HouseAds.Raise.RewardedRewarded(HouseAds.DefaultReward);
        run.Host.StepSeconds(1f);
        var (code, at) = Assert.Single(codes);
        Assert.Equal(Code.REWARED, code);
        // The answer falls on the first frame at or after 0.5 s, so it may be up to one frame
        // late; 1e-6 absorbs rounding.
        Assert.InRange(at - closed, 0.5 - 1e-6, 0.5 + HeadlessFrame + 1e-6);
        Assert.True((ServiceClock.Now() - User.LastAdTime).TotalSeconds < 5);
    }

    private const double HeadlessFrame = Engine.Hosting.HeadlessHost.FrameSeconds;

    [Theory]
    [InlineData(true, Code.REWARED)]   // countdown completed, then the player closed the card
    [InlineData(false, Code.SUCCESS)]  // closed early: no reward
    public void The_house_card_grants_the_reward_only_when_its_countdown_completes(bool watch, Code expected)
    {
        using var run = Booted(new HouseAdSettings { RewardedSeconds = 2f });
        var codes = new List<Code>();
        AdManager.ShowRewardedVideo(codes.Add, "game_continue", true, 5);
        // With a 2 s countdown, 2.2 s lets it complete and 1 s leaves it unfinished when the card
        // is closed.
        run.Host.StepSeconds(watch ? 2.2f : 1f);
        Assert.Equal(watch, HouseAds.RewardGranted);
        HouseAds.CloseCard();
        // The answer follows the close with a delay, so time has to pass before the codes are
        // read.
        run.Host.StepSeconds(1f);
        Assert.Equal([expected], codes);
        var ga = EventLine.Read(run.DataPath).Where(l => l.Service == "gameanalytics" && l.Event == "ad").Select(l => l.P("action")).ToList();
        Assert.Equal(watch ? ["Show", "RewardReceived"] : ["Show"], ga);
    }

    [Fact]
    public void Waiting_in_vain_times_out_after_the_wait_in_real_time_even_while_the_game_is_stopped()
    {
        using var run = Booted(NoVideo);
        var codes = new List<Code>();
        AdManager.ShowRewardedVideo(codes.Add, "result_retry", true, 5);
        // Stopping the scaled clock shows that the 5 s wait runs on real time: nothing is answered
        // at 4.9 s, and TIME_OUT has come by 5.1 s.
        Time.timeScale = 0f; // the loading overlay holds the game while the player waits for the video
        run.Host.StepSeconds(4.9f);
        Assert.Empty(codes);
        run.Host.StepSeconds(0.2f);
        Assert.Equal([Code.TIME_OUT], codes);
        Time.timeScale = 1f;
        Assert.Equal(-1, Analytics.latestRewardedVideoError);
        var failed = EventLine.Read(run.DataPath).Single(l => l.Event == "ad" && l.P("action") == "FailedShow");
        Assert.Equal(("result_retry", "Unknown"), (failed.P("placement"), failed.P("error")));
    }

    [Fact]
    public void A_video_that_becomes_available_during_the_wait_is_shown_then()
    {
        using var run = Booted(HouseAdSettings.Instant);
        // The moment is absolute on the real-time clock, 2 s from now. That is inside the 5 s
        // wait, so at 1.9 s nothing shows yet and the request is still open.
        HouseAds.Raise.VideoAvailableAt(Time.realtimeSinceStartupAsDouble + 2.0);
        var codes = new List<Code>();
        AdManager.ShowRewardedVideo(codes.Add, "game_continue", true, 5);
        run.Host.StepSeconds(1.9f);
        Assert.Equal(HouseAdKind.None, HouseAds.Showing);
        run.Host.StepUntil(() => codes.Count > 0, 2f);
        Assert.Equal([Code.REWARED], codes);
    }

    [Fact]
    public void Refusals_answer_at_once_FAIL_without_a_manager_LOAD_FAIL_without_a_video_or_when_the_show_fails()
    {
        // This run is never booted, so there is no manager. Both requests must answer before they
        // return, as no frame is stepped before the asserts.
        using (var run = new GameRun())
        {
            var codes = new List<Code>();
            AdManager.ShowRewardedVideo(codes.Add, "p", true, 5);
            // Nullable, so a callback that never ran stays null and fails the assert instead of
            // passing as false.
            bool? shown = null;
            AdManager.ShowInterstitial(b => shown = b, "levelend", true, 3);
            Assert.Equal([Code.FAIL], codes);
            Assert.False(shown);
        }
        using (var run = Booted(NoVideo))
        {
            var codes = new List<Code>();
            // Passing false as the third argument gives up at once when no video is available;
            // with true, the same settings would wait up to 5 s.
            AdManager.ShowRewardedVideo(codes.Add, "p", false, 5);
            Assert.Equal([Code.LOAD_FAIL], codes);
            HouseAds.Settings = new HouseAdSettings { RewardedShowFails = true };
            AdManager.ShowRewardedVideo(codes.Add, "p", true, 5);
            // Unlike the refusals above, a failed show is reported by the network, so frames are
            // stepped before its answer is checked.
            run.Host.Step(2);
            Assert.Equal([Code.LOAD_FAIL, Code.LOAD_FAIL], codes);
            Assert.Equal(AdError.ShowFailed, Analytics.latestRewardedVideoError);
            HouseAds.Raise.RewardedClosed(); // a stray close after the failure answers nobody again
            run.Host.StepSeconds(1f);
            Assert.Equal([Code.LOAD_FAIL, Code.LOAD_FAIL], codes);
        }
    }

    [Fact]
    public void A_ready_interstitial_is_shown_and_its_close_answers_true_stamps_the_time_and_preloads_the_next()
    {
        // With zero load latency and close delay, a frame or two is enough for each stage.
        using var run = Booted(LongVideo with { InterstitialLatency = 0f, InterstitialCloseDelay = 0f });
        AdManager.LoadInterstitial();
        run.Host.Step(2);
        Assert.True(HouseAds.IsInterstitialReady());
        var answers = new List<bool>();
        var before = ServiceClock.Now();
        // Moving the last ad time back an hour makes the stamp visible: only a new write on this
        // path can bring it to before or later.
        User.LastAdTime = before.AddHours(-1);
        AdManager.ShowInterstitial(answers.Add, "levelend", true, 3);
        run.Host.Step();
        Assert.Equal(HouseAdKind.Interstitial, HouseAds.Showing);
        Assert.True(AdManager.singleton!.InterstitialDisplayed);
        HouseAds.CloseCard();
        run.Host.Step();
        Assert.Equal([true], answers);
        Assert.True(User.LastAdTime >= before);
        Assert.True(AdManager.singleton.InterstitialTryLoad); // the next one loads
        Assert.Equal(1, User.AdImpressionCount);
    }

    [Theory]
    [InlineData(1f, new[] { true })]        // ready within the time-out: shown, answered once, true on close
    [InlineData(5f, new[] { false })]       // still loading at 3 s: false, and the late load is not shown
    public void An_interstitial_that_waits_for_its_load(float latency, bool[] expected)
    {
        using var run = Booted(LongVideo with { InterstitialLatency = latency, AutoClose = true, InterstitialCloseDelay = 0f });
        var answers = new List<(bool shown, double at)>();
        double t0 = Time.timeAsDouble;
        AdManager.ShowInterstitial(b => answers.Add((b, Time.timeAsDouble - t0)), "levelend", true, 3);
        // Eight seconds outlasts both the 3 s time-out and the 5 s load, so the late case also
        // covers what happens when the load finally completes.
        run.Host.StepSeconds(8f);
        Assert.Equal(expected, answers.Select(a => a.shown));
        // The slow load is answered by the time-out at about 3 s, the fast one once the ad has
        // loaded at 1 s and closed itself.
        if (latency > 3f) Assert.InRange(answers[0].at, 2.95, 3.1);
        else Assert.InRange(answers[0].at, latency, latency + 0.2); // closed by the network right after it opened
        if (latency > 3f)
        {
            Assert.True(HouseAds.IsInterstitialReady()); // loaded later, kept for the next request
            Assert.Equal(HouseAdKind.None, HouseAds.Showing);
        }
    }

    [Fact]
    public void A_second_interstitial_request_answers_the_first_false_and_a_failed_load_answers_false()
    {
        using var run = Booted(NoVideo with { InterstitialFill = false, InterstitialLatency = 1f });
        var first = new List<bool>();
        var second = new List<bool>();
        AdManager.ShowInterstitial(first.Add, "levelend", true, 3);
        AdManager.ShowInterstitial(second.Add, "levelend", true, 3);
        // The second request answers the first before returning, as no frame has been stepped; the
        // second stays open until its load fails after 1 s.
        Assert.Equal([false], first);
        Assert.Empty(second);
        run.Host.StepSeconds(1.2f);
        Assert.Equal([false], second);
        Assert.Equal(AdError.NoFill, Analytics.latestInterstitialError);
        Assert.False(AdManager.singleton!.InterstitialTryLoad);
        // Together with the 1.2 s above this passes the 3 s time-out, which would add another
        // false if it were still running.
        run.Host.StepSeconds(3f);
        Assert.Equal([false], second); // the cancelled time-out does not answer again
    }

    [Fact]
    public void A_banner_shown_before_its_load_completes_is_displayed_when_it_loads_and_hidden_while_its_page_is_open()
    {
        using var run = Booted(new HouseAdSettings { BannerLatency = 0.5f });
        AdManager.LoadBanner(AdManager.BannerPosiiton.BOTTOM);
        AdManager.ShowBanner();
        // Two frames are far shorter than the 0.5 s load, so the request to show is pending and
        // nothing is visible yet.
        run.Host.Step(2);
        Assert.False(HouseAds.BannerVisible);
        run.Host.StepSeconds(0.6f);
        Assert.True(HouseAds.BannerVisible);
        Assert.Equal(HouseBannerPosition.Bottom, HouseAds.BannerPosition);
        HouseAds.ClickBanner();
        // The click opens the banner's page, and three frames give it time to be dismissed before
        // visibility is checked.
        run.Host.Step(3);
        Assert.Single(EventLine.Read(run.DataPath), l => l.Event == "ad" && l.P("ad_type") == "Banner" && l.P("action") == "Clicked");
        Assert.True(HouseAds.BannerVisible); // dismissed again, still wanted
        AdManager.HideBanner();
        Assert.False(HouseAds.BannerVisible);
        // Hiding also drops the loaded banner, so showing it again needs a new load.
        Assert.False(HouseAds.BannerLoaded);
    }

    [Fact]
    public void A_hidden_banner_can_be_shown_again()
    {
        using var run = Booted(new HouseAdSettings { BannerLatency = 0.2f });
        // There is no LoadBanner call here: showing starts the load by itself, both the first time
        // and after hiding. Each 0.4 s wait covers the 0.2 s latency.
        AdManager.ShowBanner();
        run.Host.StepSeconds(0.4f);
        Assert.True(HouseAds.BannerVisible);
        AdManager.HideBanner();
        run.Host.Step();
        AdManager.ShowBanner();
        run.Host.StepSeconds(0.4f);
        Assert.True(HouseAds.BannerVisible);
    }

    [Fact]
    public void A_duplicate_manager_stops_listening_once_destroyed()
    {
        using var run = new GameRun(new GameLaunchOptions { Headless = true, Development = true });
        run.Boot();
        run.Host.StepUntil(() => App.IsInitialized, 2f);
        var duplicate = new GameObject("AdManager copy").AddComponent<AdManager>();
        run.Host.Step(2);
        // The variable still holds a reference, so this relies on the engine's == treating a
        // destroyed object as null; Assert.Null would check the reference and fail.
        Assert.True(duplicate == null);
        HouseAds.Raise.BannerPresented();
        // A copy that was still subscribed would log the line a second time.
        Assert.Equal(1, run.CountLogs("[AdManager] banner screen presented"));
    }
}

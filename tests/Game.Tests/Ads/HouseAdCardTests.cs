/*
 * Checks the house ad cards and banner as the player meets them, by tapping at the screen position
 * of the live objects and reading what they display. The network is configured through the launch
 * options, so its settings are in place before boot. Each test waits for initialization, requests
 * an ad and then looks up its objects under the HouseAds root.
 */
using Engine;
using Engine.UI;
using Orvane.Ads;
using Orvane.Core;
using Orvane.Services;

namespace Orvane.Tests;

public class HouseAdCardTests
{
    [Fact]
    public void The_card_close_button_answers_a_tap_while_the_loading_overlay_blocks_game_input()
    {
        // A 30 s countdown cannot complete during the test, so the close must be answered with
        // false.
        using var run = new GameRun(new GameLaunchOptions { Headless = true, Ads = "rewardedSeconds=30" });
        run.Boot();
        run.Host.Step();
        run.Host.StepUntil(() => App.IsInitialized, 1f);
        var answers = new List<bool>();
        RewardVideoHelper.ShowRewardedVideo(answers.Add, RewardVideoHelper.PLACEMENT.game_continue);
        run.Host.Step(3);
        var close = GameObject.Find("HouseAds")!.transform.Find("Rewarded/Close") as RectTransform;
        Assert.NotNull(close);
        Assert.True(close!.gameObject.activeInHierarchy);
        // Game input has to be off at this point, otherwise the tap would not show that the card
        // responds in spite of the block.
        Assert.False(Runtime.Current.Input.EventsEnabled);
        run.Host.Tap(RectTransformUtility.WorldToScreenPoint(null, close.position));
        // The answer comes some time after the close, so the test steps until it arrives, for at
        // most 2 s.
        run.Host.StepUntil(() => answers.Count == 1, 2f);
        Assert.Equal([false], answers);
        Assert.Equal(HouseAdKind.None, HouseAds.Showing);
        Assert.False(close.gameObject.activeInHierarchy);
    }

    /// <summary>What the game underneath sees of the pointer.</summary>
    private sealed class PointerRecorder : Behaviour
    {
        /// <summary>
        /// Touches adds up the touch count of every frame, so one tap held over several frames
        /// counts more than once, while MouseDowns rises once per press.
        /// </summary>
        public int Touches, MouseDowns;
        protected override void Update()
        {
            Touches += Input.touchCount;
            if (Input.GetMouseButtonDown(0)) MouseDowns++;
        }
    }

    [Fact]
    public void A_tap_on_the_banner_is_a_banner_click_only_and_a_tap_beside_it_reaches_the_game()
    {
        using var run = new GameRun(new GameLaunchOptions { Headless = true, Ads = "bannerLatency=0" });
        run.Boot();
        run.Host.Step();
        run.Host.StepUntil(() => App.IsInitialized, 1f);
        AdManager.ShowBanner();
        run.Host.StepUntil(() => HouseAds.BannerVisible, 1f);
        run.Host.Step();
        // The recorder is created just before the taps, so its counters start at zero with the
        // banner already visible.
        var game = new GameObject("Game").AddComponent<PointerRecorder>();
        var banner = (RectTransform)GameObject.Find("HouseAds")!.transform.Find("Banner")!;
        run.Host.Tap(RectTransformUtility.WorldToScreenPoint(null, banner.position));
        run.Host.Step(3);
        Assert.Equal((0, 0), (game.Touches, game.MouseDowns));
        Assert.Single(EventLine.Read(run.DataPath), l => l.Event == "ad" && l.P("ad_type") == "Banner" && l.P("action") == "Clicked");

        // This point lies off the banner, so the same kind of tap must now reach the recorder.
        run.Host.Tap(new System.Numerics.Vector2(270, 600));
        Assert.Equal(1, game.MouseDowns);
        Assert.True(game.Touches >= 2);
    }

    [Fact]
    public void The_rewarded_countdown_arc_empties_with_the_seconds_and_closes_full_once_earned()
    {
        using var run = new GameRun(new GameLaunchOptions { Headless = true, Ads = "rewardedSeconds=4" });
        run.Boot();
        run.Host.Step();
        run.Host.StepUntil(() => App.IsInitialized, 1f);
        RewardVideoHelper.ShowRewardedVideo(_ => { }, RewardVideoHelper.PLACEMENT.game_continue);
        run.Host.StepUntil(() => HouseAds.Showing == HouseAdKind.Rewarded, 6f);
        run.Host.Step(2);
        var card = GameObject.Find("HouseAds")!.transform.Find("Rewarded")!;
        var track = card.Find("Ring")!.GetComponent<Ring>()!;
        var arc = card.Find("RingArc")!.GetComponent<Ring>()!;
        Assert.Equal(1f, track.fillAmount);
        // the card reads the countdown in its update, a frame before the ad service steps it
        void ShowsTimeLeft() => Assert.InRange(arc.fillAmount - HouseAds.CountdownLeft / 4f, 0f, 0.01f);
        ShowsTimeLeft();
        float first = arc.fillAmount;

        // Sixty frames are one second, so the arc should lose about 1 / 4 = 0.25 of its fill.
        run.Host.Step(60);
        ShowsTimeLeft();
        Assert.InRange(first - arc.fillAmount, 0.2f, 0.3f); // a second of four
        Assert.InRange(track.color.a, 0.1f, 0.4f);          // the track stays dim under the bright arc
        Assert.Equal(1f, arc.color.a);

        run.Host.StepUntil(() => HouseAds.RewardGranted, 5f);
        // The card reads the state a frame behind the ad service, so it needs one more frame to
        // switch from a nearly empty arc to a full one.
        run.Host.Step();
        Assert.Equal(1f, arc.fillAmount);
    }
}

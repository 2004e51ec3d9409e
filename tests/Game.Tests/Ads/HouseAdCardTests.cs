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
        Assert.False(Runtime.Current.Input.EventsEnabled);
        run.Host.Tap(RectTransformUtility.WorldToScreenPoint(null, close.position));
        run.Host.StepUntil(() => answers.Count == 1, 2f);
        Assert.Equal([false], answers);
        Assert.Equal(HouseAdKind.None, HouseAds.Showing);
        Assert.False(close.gameObject.activeInHierarchy);
    }

    /// <summary>What the game underneath sees of the pointer.</summary>
    private sealed class PointerRecorder : Behaviour
    {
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
        var game = new GameObject("Game").AddComponent<PointerRecorder>();
        var banner = (RectTransform)GameObject.Find("HouseAds")!.transform.Find("Banner")!;
        run.Host.Tap(RectTransformUtility.WorldToScreenPoint(null, banner.position));
        run.Host.Step(3);
        Assert.Equal((0, 0), (game.Touches, game.MouseDowns));
        Assert.Single(EventLine.Read(run.DataPath), l => l.Event == "ad" && l.P("ad_type") == "Banner" && l.P("action") == "Clicked");

        run.Host.Tap(new System.Numerics.Vector2(270, 600));
        Assert.Equal(1, game.MouseDowns);
        Assert.True(game.Touches >= 2);
    }
}

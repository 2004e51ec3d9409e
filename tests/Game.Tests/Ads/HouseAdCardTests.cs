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
}

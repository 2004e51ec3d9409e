using Orvane.Ads;
using Orvane.Core;

/// <summary>
/// The shell's single path to a rewarded video: blocks input with the loading overlay, asks the ad
/// manager (waiting up to 5 seconds for a video), reports the analytics steps and answers with a bool.
/// </summary>
public static class RewardVideoHelper
{
    /// <summary>Placements; the member's name is sent to the ad manager and to analytics.</summary>
    public enum PLACEMENT { none = 0, game_continue = 1, result_nexnt = 2, result_retry = 3 }

    private const float WAIT_SECONDS = 5f;

    /// <summary>Asks for a rewarded video; <paramref name="callback"/> gets true when the reward was earned.</summary>
    public static void ShowRewardedVideo(Action<bool>? callback, PLACEMENT placement)
    {
        string name = placement.ToString();
        Analytics.EVENT_AdReward(Analytics.Ad_Action.start, name, !User.IsRewardShown);
        Loading.Show();
        AdManager.ShowRewardedVideo(code =>
        {
            Loading.Hide();
            if (code == AdManager.Code.REWARED)
            {
                callback?.Invoke(true);
                Analytics.EVENT_AdReward(Analytics.Ad_Action.rewarded, name, !User.IsRewardShown);
                User.IsRewardShown = true;
            }
            else
            {
                callback?.Invoke(false);
                Analytics.EVENT_AdReward(Analytics.Ad_Action.close, name, !User.IsRewardShown);
            }
        }, name, true, WAIT_SECONDS);
    }
}

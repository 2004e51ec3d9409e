using Orvane.BuildTools;
using Orvane.Services;
using Orvane.Statics;
using Orvane.Util;

namespace Orvane.Core;

/// <summary>
/// The one place that resets every class-wide field of the game, so that each run (each test)
/// starts like a fresh process. Registered with the engine's reset by <see cref="GameSetup.Install"/>;
/// every class with static state adds its reset here.
/// </summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        App.ResetStatics();
        Loader.ResetStatics();
        CodeWarmer.ResetStatics();
        Loading.ResetStatics();
        BuildSetting.ResetStatics();
        User.ResetStatics();
        DataBase.ResetStatics();
        Helper.ResetStatics();
        PrefabLoader.ResetStatics();
        WebText.ResetStatics();
        EventLog.ResetStatics();
        SocialSdk.ResetStatics();
        CloudServices.ResetStatics();
        RemoteConfigService.ResetStatics();
        Analytics.ResetStatics();
        Ads.AdManager.ResetStatics();
        AttributionEvents.ResetStatics();
        GameAnalyticsService.ResetStatics();
        HouseAds.ResetStatics();
        ServiceClock.ResetStatics();
        SlackLogger.ResetStatics();
        StoreReviewService.ResetStatics();
        Result.ResetStatics();
    }
}

using System.Globalization;
using Engine;
using Orvane.BuildTools;
using Orvane.Services;

namespace Orvane.Core;

/// <summary>
/// Reports what the player does to the analytics service (events and user properties), the
/// game-analytics service (progression, resource and ad events, ad timers) and the attribution
/// service (events by token, ad revenue). It decides which events to send with which parameters,
/// and sends the once-only attribution events once per installation.
/// </summary>
public static class Analytics
{
    /// <summary>Gives the current value of an extra parameter.</summary>
    public delegate string ParamAction();

    public const string PROGRESSION_EVENT = "level";
    /// <summary>The mediation platform's name in lower case, given to every game-analytics ad event.</summary>
    public const string SDK_NAME = "houseads";

    public enum LOG_EVENT { NONE, level_end, level_start, tutorial_complete, spend_virtual_currency, earn_virtual_currency, ad_rewarded, ad_interstitial, visit_shop, ad_impression, skill_upgrade, prompt_ratings }

    public enum LOG_PARAM { NONE, level_name, success, timespent, Virtual_currency_name, value, item_name, is_first, placement, action, ad_format, ad_platform, ad_source, ad_unit_name, currency, skill_name, skill_level, best_score, fail, level_type }

    public enum Ad_Action { none, prompt, start, shown, dismissed, close, rewarded }

    private static readonly int[] ImpressionMilestones = [1, 3, 5, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100];

    private static DateTime? _playStartTimeValue;
    /// <summary>Last error code of the rewarded video (−1: the wait timed out).</summary>
    public static int latestRewardedVideoError;
    /// <summary>Last error code of the interstitial.</summary>
    public static int latestInterstitialError;
    private static readonly OrderedDictionary<string, ParamAction> _additionalParam = new();
    internal static readonly OrderedDictionary<string, string> _userPropertyParam = new();

    /// <summary>Start of the current level; the moment the class was first used until the first level starts.</summary>
    internal static DateTime _playStartTime
    {
        get => _playStartTimeValue ??= ServiceClock.Now();
        set => _playStartTimeValue = value;
    }

    /// <summary>Init ran in this run.</summary>
    internal static bool Initialized { get; private set; }

    /// <summary>Extra parameters registered so far, in order.</summary>
    internal static IReadOnlyList<string> AdditionalParamKeys => [.. _additionalParam.Keys];
    /// <summary>User properties set so far, in order.</summary>
    internal static IReadOnlyDictionary<string, string> UserProperties => _userPropertyParam;

    private static void Touch() => _ = _playStartTime;

    // ---- start-up and registration ----

    /// <summary>Starts the game-analytics service, subscribes it to impressions and sends the first-open event.</summary>
    public static void Init()
    {
        Touch();
        GameAnalyticsService.UsePlayerSettingsBuildNumber = true;
        GameAnalyticsService.Initialize();
        GameAnalyticsService.SubscribeToImpressions();
        Initialized = true;
        EVENT_FirstOpen();
    }

    /// <summary>Adds or replaces an extra parameter sent with every event that carries extras.</summary>
    public static void RegistParamAction(string key, ParamAction action)
    {
        Touch();
        _additionalParam[key] = action;
    }

    /// <summary>Sets a user property; it is also sent with every event that carries user properties or extras.</summary>
    public static void SetUserProperty(string key, string value)
    {
        Touch();
        AnalyticsService.SetUserProperty(key, value);
        _userPropertyParam[key] = value ?? "";
    }

    private static void AppendExtras(List<AnalyticsParameter> p)
    {
        foreach (var (k, f) in _additionalParam) p.Add(new(k, f() ?? ""));
        AppendUserProperties(p);
    }

    private static void AppendUserProperties(List<AnalyticsParameter> p)
    {
        foreach (var (k, v) in _userPropertyParam) p.Add(new(k, v));
    }

    private static string D3(int n) => n.ToString("D3", CultureInfo.InvariantCulture);
    private static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);
    private static string Progression(string progression, int stage) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", progression, stage);

    // ---- progression ----

    /// <summary>A level starts: the time spent counts from now.</summary>
    public static void Event_Start(string progression, int stage, int item_name = -1, int level_type = 0)
    {
        _playStartTime = ServiceClock.Now();
        PlayTime.Begin(_playStartTime);
        GameAnalyticsService.NewProgressionEvent(GAProgressionStatus.Start, Progression(progression, stage));
        var p = new List<AnalyticsParameter> { new(nameof(LOG_PARAM.level_name), D3(stage)) };
        if (item_name >= 0) p.Add(new(nameof(LOG_PARAM.item_name), D3(item_name)));
        if (level_type > 0) p.Add(new(nameof(LOG_PARAM.level_type), Dec(level_type)));
        AppendUserProperties(p);
        AnalyticsService.LogEvent(nameof(LOG_EVENT.level_start), p);
        if (stage == 1) TrackToken(AttributionEvents.singleton.level_1_start);
        else if (stage == 2) TrackToken(AttributionEvents.singleton.level_2_start);
    }

    /// <summary>
    /// A level ends; a play time of 0 means the seconds played since the last start (popups and adverts
    /// over the game not counted). A lost level (<paramref name="fail"/> 1) is not a completed
    /// progression: game analytics has it from <see cref="Event_Fail"/> alone.
    /// </summary>
    public static void Event_Complete(string progression, int stage, int success, float playTime, int fail = -1, int level_type = 0)
    {
        if (playTime == 0f)
        {
            var now = ServiceClock.Now();
            playTime = (float)(now - _playStartTime - PlayTime.Held(now)).TotalSeconds;
        }
        if (fail <= 0) GameAnalyticsService.NewProgressionEvent(GAProgressionStatus.Complete, Progression(progression, stage), success);
        var p = new List<AnalyticsParameter>
        {
            new(nameof(LOG_PARAM.level_name), D3(stage)),
            new(nameof(LOG_PARAM.success), Dec(success)),
            new(nameof(LOG_PARAM.timespent), (double)playTime),
        };
        if (fail >= 0) p.Add(new(nameof(LOG_PARAM.fail), Dec(fail)));
        if (level_type > 0) p.Add(new(nameof(LOG_PARAM.level_type), Dec(level_type)));
        AppendUserProperties(p);
        AnalyticsService.LogEvent(nameof(LOG_EVENT.level_end), p);
        if (stage == 1) AnalyticsService.LogEvent(nameof(LOG_EVENT.tutorial_complete));
        if (stage is >= 1 and <= 8) TrackToken(AttributionEvents.singleton.TokenOf($"level_{stage}_end"));
    }

    /// <summary>A level failed.</summary>
    public static void Event_Fail(string progression, int stage, int score)
        => GameAnalyticsService.NewProgressionEvent(GAProgressionStatus.Fail, Progression(progression, stage), score);

    // ---- plain events ----

    /// <summary>An event without parameters (no extras either).</summary>
    public static void LogEvent(string eventName) { Touch(); AnalyticsService.LogEvent(eventName); }

    /// <summary>An event with one string parameter, plus extras.</summary>
    public static void LogEvent(string eventName, LOG_PARAM param, string value)
    {
        var p = new List<AnalyticsParameter> { new(param.ToString(), value ?? "") };
        AppendExtras(p);
        AnalyticsService.LogEvent(eventName, p);
    }

    /// <summary>A practice run of a mini-game started or ended; kept apart from the campaign's level events.</summary>
    public static void Event_Practice(bool started, int level, bool success = false)
    {
        var p = new List<AnalyticsParameter> { new(nameof(LOG_PARAM.action), started ? "start" : "end"), new(nameof(LOG_PARAM.level_type), Dec(level)) };
        if (!started) p.Add(new(nameof(LOG_PARAM.success), success ? "1" : "0"));
        AppendUserProperties(p);
        AnalyticsService.LogEvent(PRACTICE_EVENT, p);
    }

    /// <summary>Name of the practice-run event.</summary>
    public const string PRACTICE_EVENT = "practice";

    /// <summary>A skill was upgraded.</summary>
    public static void Event_Upgrade(string name, int level)
    {
        var p = new List<AnalyticsParameter> { new(nameof(LOG_PARAM.skill_name), name ?? ""), new(nameof(LOG_PARAM.skill_level), (long)level) };
        AppendExtras(p);
        AnalyticsService.LogEvent(nameof(LOG_EVENT.skill_upgrade), p);
    }

    /// <summary>Coins earned.</summary>
    public static void Event_GetCoin(string currency, int amount, AnalyticsString.ItemType itemType, AnalyticsString.ItemID itemID)
        => CoinEvent(GAResourceFlowType.Source, LOG_EVENT.earn_virtual_currency, currency, amount, itemType, itemID);

    /// <summary>Coins spent.</summary>
    public static void Event_UseCoin(string currency, int amount, AnalyticsString.ItemType itemType, AnalyticsString.ItemID itemID)
        => CoinEvent(GAResourceFlowType.Sink, LOG_EVENT.spend_virtual_currency, currency, amount, itemType, itemID);

    private static void CoinEvent(GAResourceFlowType flow, LOG_EVENT ev, string currency, int amount, AnalyticsString.ItemType itemType, AnalyticsString.ItemID itemID)
    {
        GameAnalyticsService.NewResourceEvent(flow, currency, amount, itemType.ToString(), itemID.ToString());
        var p = new List<AnalyticsParameter>
        {
            new(nameof(LOG_PARAM.placement), itemID.ToString()),
            new(nameof(LOG_PARAM.Virtual_currency_name), currency ?? ""),
            new(nameof(LOG_PARAM.item_name), currency ?? ""),
            new(nameof(LOG_PARAM.value), (long)amount),
        };
        AppendExtras(p);
        AnalyticsService.LogEvent(ev.ToString(), p);
    }

    // ---- ad events of the screens ----

    /// <summary>An interstitial step of a screen (prompt, start, shown, dismissed).</summary>
    public static void EVENT_AdInterstitial(Ad_Action action, AnalyticsString.LOG_Placement placement)
    {
        var p = new List<AnalyticsParameter> { new(nameof(LOG_PARAM.placement), placement.ToString()), new(nameof(LOG_PARAM.action), action.ToString()) };
        AppendExtras(p);
        AnalyticsService.LogEvent(nameof(LOG_EVENT.ad_interstitial), p);
    }

    /// <summary>A rewarded-video step (start, rewarded, close) with whether no reward was earned before.</summary>
    public static void EVENT_AdReward(Ad_Action action, string placement, bool isFirst)
    {
        var p = new List<AnalyticsParameter>
        {
            new(nameof(LOG_PARAM.placement), placement ?? ""),
            new(nameof(LOG_PARAM.action), action.ToString()),
            new(nameof(LOG_PARAM.is_first), isFirst ? 1L : 0L),
        };
        AppendExtras(p);
        AnalyticsService.LogEvent(nameof(LOG_EVENT.ad_rewarded), p);
        if (action == Ad_Action.rewarded && placement is not null && placement.Contains("shop", StringComparison.Ordinal)) EVENT_ShopAdRewared();
    }

    // ---- once-only attribution events ----

    public static void EVENT_FirstOpen() => Once(AttributionEvents.singleton.first_open);
    public static void EVENT_ShopAdRewared() => Once(AttributionEvents.singleton.first_shop_ad_reward);
    public static void EVENT_VisitShop() => Once(AttributionEvents.singleton.first_visit_shop);

    private static void Once(string token)
    {
        if (IsSendedEvent(token)) return;
        SetSendedEvent(token);
        TrackToken(token);
    }

    /// <summary>The preference store holds 1 under <paramref name="eventName"/>.</summary>
    public static bool IsSendedEvent(string eventName) => PlayerPrefs.GetInt(eventName ?? "", 0) == 1;

    /// <summary>Stores 1 under <paramref name="eventName"/>.</summary>
    public static void SetSendedEvent(string eventName)
    {
        PlayerPrefs.SetInt(eventName ?? "", 1);
        PlayerPrefs.Save();
    }

    private static void TrackToken(string token)
    {
        if (!string.IsNullOrEmpty(token)) AttributionService.TrackEvent(token);
    }

    /// <summary>After each increment of the impression count: the milestone's attribution event, if it is one.</summary>
    public static void EVENT_AdImpression()
    {
        int count = User.AdImpressionCount;
        if (Array.IndexOf(ImpressionMilestones, count) < 0) return;
        TrackToken(AttributionEvents.singleton.TokenOf("ad_impression_" + count.ToString(CultureInfo.InvariantCulture)));
    }

    // ---- ad handlers (from the ad manager) ----

    /// <summary>The game-analytics ad error kind of a mediation error code.</summary>
    public static GAAdError getLatestAdError(int errorCode) => errorCode switch
    {
        508 or 510 => GAAdError.InternalError,
        509 => GAAdError.NoFill,
        520 => GAAdError.Offline,
        524 or 526 => GAAdError.UnableToPrecache,
        1022 or 1023 or 1036 or 1037 => GAAdError.InvalidRequest,
        _ => GAAdError.Unknown,
    };

    public static void HandleRewardedAdOpening(string placement) => GameAnalyticsService.StartTimer(placement);

    public static void HandleRewardedAdClosed(string placement)
    {
        long ms = GameAnalyticsService.StopTimer(placement);
        GameAnalyticsService.NewAdEvent(GAAdAction.Show, GAAdType.RewardedVideo, SDK_NAME, placement, durationMs: ms);
    }

    public static void HandleRewardedAdFailedToShow(string placement)
        => GameAnalyticsService.NewAdEvent(GAAdAction.FailedShow, GAAdType.RewardedVideo, SDK_NAME, placement, error: getLatestAdError(latestRewardedVideoError));

    public static void HandleUserEarnedReward(string placement)
    {
        User.AdImpressionCount += 1;
        EVENT_AdImpression();
        GameAnalyticsService.NewAdEvent(GAAdAction.RewardReceived, GAAdType.RewardedVideo, SDK_NAME, placement);
    }

    public static void HandleInterstitialOpened(string placement)
    {
        User.AdImpressionCount += 1;
        EVENT_AdImpression();
        GameAnalyticsService.NewAdEvent(GAAdAction.Show, GAAdType.Interstitial, SDK_NAME, placement);
    }

    public static void HandleInterstitialFailedToShow(string placement)
        => GameAnalyticsService.NewAdEvent(GAAdAction.FailedShow, GAAdType.Interstitial, SDK_NAME, placement, error: getLatestAdError(latestInterstitialError));

    public static void HandleInterstitialLeftApplication(string placement)
        => GameAnalyticsService.NewAdEvent(GAAdAction.Clicked, GAAdType.Interstitial, SDK_NAME, placement);

    public static void HandleBannerOpened()
        => GameAnalyticsService.NewAdEvent(GAAdAction.Clicked, GAAdType.Banner, SDK_NAME, "");

    public static void HandleBannerFailedToLoad(int code)
        => GameAnalyticsService.NewAdEvent(GAAdAction.FailedShow, GAAdType.Banner, SDK_NAME, "", error: getLatestAdError(code));

    public static void HandleRewardedAdFailedToLoad(int code) => latestRewardedVideoError = code;
    public static void HandleInterstitialFailedToLoad(int code) => latestInterstitialError = code;

    /// <summary>Pauses (true) or resumes (false) the ad timer of <paramref name="placement"/>.</summary>
    public static void onApplicationPause(bool pauseStatus, string placement)
    {
        if (pauseStatus) GameAnalyticsService.PauseTimer(placement);
        else GameAnalyticsService.ResumeTimer(placement);
    }

    /// <summary>The ad-revenue report of one impression; a missing record is ignored.</summary>
    public static void HandleImpressionSuccessEvent(ImpressionData? impressionData)
    {
        if (impressionData is null) return;
        if (BuildSetting.IS_DEV) Debug.Log("[Orvane.Core.Analytics.HandleImpressionSuccessEvent] impression: " + impressionData);
        AnalyticsService.LogEvent(nameof(LOG_EVENT.ad_impression),
        [
            new(nameof(LOG_PARAM.ad_platform), HouseAds.PlatformName),
            new(nameof(LOG_PARAM.ad_source), impressionData.AdNetwork),
            new(nameof(LOG_PARAM.ad_unit_name), impressionData.AdUnit),
            new(nameof(LOG_PARAM.ad_format), impressionData.InstanceName),
            new(nameof(LOG_PARAM.currency), "USD"),
            new(nameof(LOG_PARAM.value), impressionData.Revenue),
            new("revenue", impressionData.Revenue),
        ]);
        var rev = new AttributionAdRevenue(AttributionService.SourceHouseAds);
        rev.SetRevenue(impressionData.Revenue, "USD");
        rev.AdRevenueNetwork = impressionData.AdNetwork;
        rev.AdRevenueUnit = impressionData.AdUnit;
        rev.AdRevenuePlacement = impressionData.Placement;
        AttributionService.TrackAdRevenue(rev);
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        _playStartTimeValue = null;
        latestRewardedVideoError = 0;
        latestInterstitialError = 0;
        _additionalParam.Clear();
        _userPropertyParam.Clear();
        Initialized = false;
    }
}

using System.Globalization;
using Engine;

namespace Orvane.Services;

/// <summary>An SDK error: code and description.</summary>
public sealed record AdError(int Code, string Description)
{
    public const int NoFill = 509;
    public const int ShowFailed = 520;
    public override string ToString() => $"{Code} {Description}";
}

/// <summary>The reward of a placement: its name and amount.</summary>
public sealed record AdPlacementRecord(string RewardName, int RewardAmount);

/// <summary>What an impression earned, as the mediation SDK reports it.</summary>
public sealed record ImpressionData(string AdNetwork, string AdUnit, string InstanceName, string Placement, double Revenue)
{
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{{ad_network: {0}, ad_unit: {1}, instance_name: {2}, placement: {3}, revenue: {4}}}", AdNetwork, AdUnit, InstanceName, Placement, Revenue);
}

/// <summary>The kinds of card the house network draws.</summary>
public enum HouseAdKind { None, Interstitial, Rewarded }

/// <summary>Banner positions of the house network.</summary>
public enum HouseBannerPosition { Top, Bottom }

/// <summary>
/// The ad-mediation SDK on the desktop: a house-ad network inside the game. A banner is a strip at
/// the top or bottom of the frame, an interstitial a full-screen card with a close button, a rewarded
/// video a full-screen card with a countdown that grants the reward when it completes. Loads and
/// availability follow <see cref="Settings"/>; every notification is raised on the main thread, from
/// the frame after the call that caused it. Latencies and countdowns run on unscaled time, so an ad
/// plays on while the game is paused.
/// </summary>
public static class HouseAds
{
    /// <summary>The mediation platform's name.</summary>
    public const string PlatformName = "HouseAds";
    public const string NetworkName = "orvane_house";

    // rewarded video
    public static event Action? RewardedVideoAdOpenedEvent;
    public static event Action? RewardedVideoAdStartedEvent;
    public static event Action? RewardedVideoAdEndedEvent;
    public static event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    public static event Action<AdPlacementRecord>? RewardedVideoAdClickedEvent;
    public static event Action<AdPlacementRecord>? RewardedVideoAdRewardedEvent;
    public static event Action? RewardedVideoAdClosedEvent;
    public static event Action<AdError>? RewardedVideoAdShowFailedEvent;
    // interstitial
    public static event Action? InterstitialAdReadyEvent;
    public static event Action<AdError>? InterstitialAdLoadFailedEvent;
    public static event Action? InterstitialAdShowSucceededEvent;
    public static event Action<AdError>? InterstitialAdShowFailedEvent;
    public static event Action? InterstitialAdClickedEvent;
    public static event Action? InterstitialAdOpenedEvent;
    public static event Action? InterstitialAdClosedEvent;
    // banner
    public static event Action? BannerAdLoadedEvent;
    public static event Action<AdError>? BannerAdLoadFailedEvent;
    public static event Action? BannerAdClickedEvent;
    public static event Action? BannerAdScreenPresentedEvent;
    public static event Action? BannerAdScreenDismissedEvent;
    public static event Action? BannerAdLeftApplicationEvent;
    // revenue
    public static event Action<ImpressionData?>? ImpressionSucceeded;

    /// <summary>The reward every rewarded placement grants.</summary>
    public static readonly AdPlacementRecord DefaultReward = new("Revive", 1);

    private static HouseAdSettings _settings = new();
    private static readonly Queue<Action> Pending = new();
    private static double _rewardedReadyAt;
    private static bool _rewardedWasAvailable;
    private static double _interstitialDueAt = double.NaN;
    private static bool _interstitialReady;
    private static double _bannerDueAt = double.NaN;
    private static HouseBannerPosition _bannerPendingPosition;

    /// <summary>How the network behaves in this run.</summary>
    public static HouseAdSettings Settings
    {
        get => _settings;
        set { _settings = value ?? new HouseAdSettings(); ScheduleNextVideo(); }
    }

    /// <summary>Adapter debug output (more log lines).</summary>
    public static bool AdaptersDebug { get; set; }

    /// <summary>The card on screen, or <see cref="HouseAdKind.None"/>.</summary>
    public static HouseAdKind Showing { get; private set; }
    /// <summary>Seconds left of the rewarded countdown.</summary>
    public static float CountdownLeft { get; private set; }
    /// <summary>The rewarded countdown completed and the reward was granted.</summary>
    public static bool RewardGranted { get; private set; }
    /// <summary>Seconds the current card has been on screen.</summary>
    public static float ShownFor { get; private set; }
    /// <summary>The close button of the interstitial card can be pressed.</summary>
    public static bool InterstitialClosable => Showing == HouseAdKind.Interstitial && ShownFor >= _settings.InterstitialCloseDelay;

    /// <summary>A banner is loaded, and where.</summary>
    public static bool BannerLoaded { get; private set; }
    public static HouseBannerPosition BannerPosition { get; private set; }
    /// <summary>The loaded banner is drawn.</summary>
    public static bool BannerVisible { get; private set; }
    /// <summary>Impressions served in this run (for the cards' creative rotation).</summary>
    public static int Impressions { get; private set; }

    private static double Now => Time.realtimeSinceStartupAsDouble;

    private static void Ensure() => Runtime.Current.GetSystem<HouseAdsSystem>();

    private static void Post(Action a) { Ensure(); Pending.Enqueue(a); }

    private static void ScheduleNextVideo()
        => _rewardedReadyAt = _settings.Rewarded switch
        {
            HouseVideoAvailability.Ready => 0,
            HouseVideoAvailability.After => Now + _settings.RewardedLatency,
            _ => double.PositiveInfinity,
        };

    /// <summary>Starts the network with these settings.</summary>
    public static void Init(HouseAdSettings settings)
    {
        Settings = settings;
        Ensure();
    }

    // ---- rewarded video ----

    /// <summary>A rewarded video can be shown now.</summary>
    public static bool IsRewardedVideoAvailable() => Showing == HouseAdKind.None && Now >= _rewardedReadyAt;

    /// <summary>Shows the rewarded video; without one the show fails.</summary>
    public static void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable()) { Post(() => RewardedVideoAdShowFailedEvent?.Invoke(new AdError(AdError.NoFill, "No ads to show"))); return; }
        if (_settings.RewardedShowFails) { Post(() => RewardedVideoAdShowFailedEvent?.Invoke(new AdError(AdError.ShowFailed, "Show failed"))); return; }
        Showing = HouseAdKind.Rewarded;
        CountdownLeft = _settings.RewardedSeconds;
        RewardGranted = false;
        ShownFor = 0;
        Impressions++;
        Post(() =>
        {
            RewardedVideoAdOpenedEvent?.Invoke();
            RewardedVideoAdStartedEvent?.Invoke();
            ImpressionSucceeded?.Invoke(Impression("rewarded_video", "Rewarded Video"));
        });
    }

    // ---- interstitial ----

    /// <summary>An interstitial is loaded and can be shown.</summary>
    public static bool IsInterstitialReady() => _interstitialReady;

    /// <summary>Loads an interstitial; the ready or load-failed notification follows after the latency.</summary>
    public static void LoadInterstitial()
    {
        Ensure();
        if (double.IsNaN(_interstitialDueAt)) _interstitialDueAt = Now + _settings.InterstitialLatency;
    }

    /// <summary>Shows the loaded interstitial.</summary>
    public static void ShowInterstitial()
    {
        if (!_interstitialReady || Showing != HouseAdKind.None)
        {
            Post(() => InterstitialAdShowFailedEvent?.Invoke(new AdError(AdError.ShowFailed, "No interstitial ready")));
            return;
        }
        _interstitialReady = false;
        if (_settings.InterstitialShowFails) { Post(() => InterstitialAdShowFailedEvent?.Invoke(new AdError(AdError.ShowFailed, "Show failed"))); return; }
        Showing = HouseAdKind.Interstitial;
        ShownFor = 0;
        Impressions++;
        Post(() =>
        {
            InterstitialAdOpenedEvent?.Invoke();
            InterstitialAdShowSucceededEvent?.Invoke();
            ImpressionSucceeded?.Invoke(Impression("interstitial", "Interstitial"));
        });
    }

    // ---- banner ----

    /// <summary>Loads a banner of the standard size; the loaded notification follows after the latency.</summary>
    public static void LoadBanner(HouseBannerPosition position)
    {
        Ensure();
        _bannerPendingPosition = position;
        _bannerDueAt = Now + _settings.BannerLatency;
    }

    /// <summary>Draws the loaded banner.</summary>
    public static void DisplayBanner()
    {
        if (!BannerLoaded || BannerVisible) return;
        BannerVisible = true;
        Impressions++;
        Post(() => ImpressionSucceeded?.Invoke(Impression("banner", "Banner")));
    }

    /// <summary>Stops drawing the banner.</summary>
    public static void HideBanner() => BannerVisible = false;

    /// <summary>Drops the loaded banner.</summary>
    public static void DestroyBanner()
    {
        BannerVisible = false;
        BannerLoaded = false;
        _bannerDueAt = double.NaN;
    }

    // ---- the player's hands on the cards ----

    /// <summary>The player pressed the card's close button: a rewarded card closes with or without its reward.</summary>
    public static void CloseCard()
    {
        if (Showing == HouseAdKind.None) return;
        if (Showing == HouseAdKind.Interstitial && !InterstitialClosable) return;
        var kind = Showing;
        Showing = HouseAdKind.None;
        if (kind == HouseAdKind.Rewarded)
        {
            ScheduleNextVideo();
            Post(() =>
            {
                RewardedVideoAdEndedEvent?.Invoke();
                RewardedVideoAdClosedEvent?.Invoke();
            });
        }
        else Post(() => InterstitialAdClosedEvent?.Invoke());
    }

    /// <summary>The player tapped the card's offer.</summary>
    public static void ClickCard()
    {
        if (Showing == HouseAdKind.Rewarded) Post(() => RewardedVideoAdClickedEvent?.Invoke(DefaultReward));
        else if (Showing == HouseAdKind.Interstitial) Post(() => InterstitialAdClickedEvent?.Invoke());
    }

    /// <summary>The player tapped the banner: it presents its page, leaves for it and comes back.</summary>
    public static void ClickBanner()
    {
        if (!BannerVisible) return;
        Post(() =>
        {
            BannerAdClickedEvent?.Invoke();
            BannerAdScreenPresentedEvent?.Invoke();
            BannerAdLeftApplicationEvent?.Invoke();
        });
        Post(() => BannerAdScreenDismissedEvent?.Invoke());
    }

    private static ImpressionData Impression(string unit, string instance)
        => new(NetworkName, unit, instance, "DefaultPlacement", _settings.Revenue);

    /// <summary>Raises notifications directly, as the SDK would (tests of the handlers).</summary>
    internal static class Raise
    {
        public static void RewardedRewarded(AdPlacementRecord r) => RewardedVideoAdRewardedEvent?.Invoke(r);
        public static void RewardedClosed() => RewardedVideoAdClosedEvent?.Invoke();
        public static void RewardedShowFailed(AdError e) => RewardedVideoAdShowFailedEvent?.Invoke(e);
        public static void InterstitialReady() => InterstitialAdReadyEvent?.Invoke();
        public static void InterstitialClosed() => InterstitialAdClosedEvent?.Invoke();
        public static void BannerLoaded() => BannerAdLoadedEvent?.Invoke();
        public static void BannerPresented() => BannerAdScreenPresentedEvent?.Invoke();
        public static void BannerDismissed() => BannerAdScreenDismissedEvent?.Invoke();
        public static void Impression(ImpressionData? d) => ImpressionSucceeded?.Invoke(d);
        /// <summary>Makes the video available (or not) from now on.</summary>
        public static void VideoAvailableAt(double realTime) => _rewardedReadyAt = realTime;
    }

    /// <summary>One frame of the network: due loads, the countdown, availability changes, then the queued notifications.</summary>
    internal static void Tick(float unscaledDelta)
    {
        var now = Now;
        if (!double.IsNaN(_interstitialDueAt) && now >= _interstitialDueAt)
        {
            _interstitialDueAt = double.NaN;
            if (_settings.InterstitialFill) { _interstitialReady = true; Pending.Enqueue(() => InterstitialAdReadyEvent?.Invoke()); }
            else Pending.Enqueue(() => InterstitialAdLoadFailedEvent?.Invoke(new AdError(AdError.NoFill, "No Fill")));
        }
        if (!double.IsNaN(_bannerDueAt) && now >= _bannerDueAt)
        {
            _bannerDueAt = double.NaN;
            if (_settings.BannerFill)
            {
                BannerLoaded = true;
                BannerPosition = _bannerPendingPosition;
                BannerVisible = false;
                Pending.Enqueue(() => BannerAdLoadedEvent?.Invoke());
            }
            else Pending.Enqueue(() => BannerAdLoadFailedEvent?.Invoke(new AdError(AdError.NoFill, "No Fill")));
        }
        if (Showing != HouseAdKind.None)
        {
            ShownFor += unscaledDelta;
            if (Showing == HouseAdKind.Rewarded && !RewardGranted)
            {
                CountdownLeft = MathF.Max(0f, CountdownLeft - unscaledDelta);
                if (CountdownLeft <= 0f)
                {
                    RewardGranted = true;
                    Pending.Enqueue(() => RewardedVideoAdRewardedEvent?.Invoke(DefaultReward));
                }
            }
            else if (_settings.AutoClose && (Showing == HouseAdKind.Interstitial || RewardGranted)) CloseCard();
        }
        bool available = IsRewardedVideoAvailable();
        if (available != _rewardedWasAvailable)
        {
            _rewardedWasAvailable = available;
            NotifyAvailability(available);
        }
        // a notification may queue more; those wait for the next frame
        for (int n = Pending.Count; n > 0; n--) Pending.Dequeue()();
    }

    // the lambda's captured value lives in a method of its own: captured in Tick, it would cost an
    // allocation every frame (the compiler makes the capture where the variable's scope begins)
    private static void NotifyAvailability(bool available)
        => Pending.Enqueue(() => RewardedVideoAvailabilityChangedEvent?.Invoke(available));

    [StaticReset]
    internal static void ResetStatics()
    {
        RewardedVideoAdOpenedEvent = null; RewardedVideoAdStartedEvent = null; RewardedVideoAdEndedEvent = null;
        RewardedVideoAvailabilityChangedEvent = null; RewardedVideoAdClickedEvent = null; RewardedVideoAdRewardedEvent = null;
        RewardedVideoAdClosedEvent = null; RewardedVideoAdShowFailedEvent = null;
        InterstitialAdReadyEvent = null; InterstitialAdLoadFailedEvent = null; InterstitialAdShowSucceededEvent = null;
        InterstitialAdShowFailedEvent = null; InterstitialAdClickedEvent = null; InterstitialAdOpenedEvent = null; InterstitialAdClosedEvent = null;
        BannerAdLoadedEvent = null; BannerAdLoadFailedEvent = null; BannerAdClickedEvent = null;
        BannerAdScreenPresentedEvent = null; BannerAdScreenDismissedEvent = null; BannerAdLeftApplicationEvent = null;
        ImpressionSucceeded = null;
        _settings = new HouseAdSettings();
        Pending.Clear();
        _rewardedReadyAt = 0; _rewardedWasAvailable = false;
        _interstitialDueAt = double.NaN; _interstitialReady = false;
        _bannerDueAt = double.NaN; _bannerPendingPosition = default;
        AdaptersDebug = false;
        Showing = HouseAdKind.None; CountdownLeft = 0; RewardGranted = false; ShownFor = 0;
        BannerLoaded = false; BannerVisible = false; BannerPosition = HouseBannerPosition.Top; Impressions = 0;
    }

    /// <summary>Runs the network once per frame, after the game's updates.</summary>
    private sealed class HouseAdsSystem : EngineSystem
    {
        public override void PostUpdate() => Tick(Time.unscaledDeltaTime);
    }
}

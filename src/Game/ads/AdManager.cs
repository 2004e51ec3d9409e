/*
 * Shows rewarded videos, interstitials and banners through HouseAds and reports each outcome to
 * whoever asked. Init creates one persistent object, which subscribes to the HouseAds events. A
 * static Show method records what is wanted and the callback, then shows an ad, starts a load or
 * waits; the event handlers later move the flags on and answer the callback. Interstitials and
 * banners separate "wanted" from "loaded", so an ad that arrives late is shown only if someone
 * still wants it. Analytics is told along the way, using the placement remembered from the
 * request.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Orvane.BuildTools;
using Orvane.Core;
using Orvane.Services;

namespace Orvane.Ads;

/// <summary>
/// The game's only door to the ad-mediation SDK: banner, interstitial and rewarded video. One
/// persistent object listens to the SDK's notifications, tracks the current request of each kind,
/// answers its callback, stamps <see cref="User.LastAdTime"/> when a full-screen ad closes and passes
/// the notifications analytics needs on to <see cref="Analytics"/>.
/// </summary>
public sealed class AdManager : Behaviour
{
    /// <summary>Outcome of a rewarded-video request.</summary>
    public enum Code { NONE = 0, REWARED = 1, SUCCESS = 2, FAIL = 3, CANCEL = 4, LOAD_FAIL = 5, TIME_OUT = 6 }

    /// <summary>Where the banner goes.</summary>
    public enum BannerPosiiton { TOP = 0, BOTTOM = 1 }

    /// <summary>
    /// Seconds since an interstitial was last ready, after which a load still marked as under way
    /// is no longer waited for.
    /// </summary>
    private const float INTERSTITIAL_RELOAD_AFTER = 300f;

    /// <summary>
    /// Assigned by Init only after AddComponent has returned, which is why Awake and OnEnable treat
    /// null as "this may be the first one" and not as a duplicate.
    /// </summary>
    public static AdManager? singleton;
    /// <summary>Times <see cref="Init"/> ran in this run.</summary>
    internal static int InitCount;

    /// <summary>
    /// Has an effect in development builds only; elsewhere the Enable getter does not look at it.
    /// </summary>
    private bool _enable = true;
    private Action<Code>? _rewardedVideoCallback;
    /// <summary>
    /// True from the request until the video closes, fails or times out. It drops at the close,
    /// about half a second before the callback runs, so false does not yet mean answered.
    /// </summary>
    private bool _rewardedVideoShow;
    /// <summary>
    /// Set by the reward notification and read when the closed video is dispatched; every accepted
    /// request clears it first.
    /// </summary>
    private bool _isRewarded;
    /// <summary>
    /// Kept because the close and failure notifications carry no placement, yet analytics needs
    /// one.
    /// </summary>
    private string? _rewardedPlacement;
    private string? _interstitialPlacement;
    /// <summary>
    /// A load is considered under way. It is cleared by ready, load failure or cancellation, and by
    /// ShowInterstitial when the last ready ad is too long ago.
    /// </summary>
    private bool _interstitialTryLoad;
    /// <summary>
    /// Only reported through InterstitialLoaded; ShowInterstitial asks HouseAds itself whether an
    /// ad is ready.
    /// </summary>
    private bool _interstitialLoaded;
    /// <summary>
    /// Someone wants an interstitial: the ready handler shows the ad at once if this is set and
    /// otherwise leaves it loaded.
    /// </summary>
    private bool _interstitialShow;
    private bool _interstitialDisplayed;
    /// <summary>
    /// On the realtimeSinceStartup clock; 0 until the first ad is ready, so the reload rule then
    /// counts from start-up.
    /// </summary>
    private float _interstitialLoadedTime;
    private Action<bool>? _interstitialCallback;
    private bool _bannerLoaded;
    /// <summary>
    /// The banner is wanted. It decides whether a loaded banner is displayed, a presented one is
    /// hidden again and a dismissed one is brought back.
    /// </summary>
    private bool _bannerShow;
    private bool _bannerDisplayed;
    /// <summary>
    /// Remembered from the last LoadBanner, so that ShowBanner reloads in the same place.
    /// </summary>
    private BannerPosiiton _bannerPosition = BannerPosiiton.TOP;
    /// <summary>
    /// Keeps the handlers attached once. Disabling the object does not detach them, so without this
    /// flag enabling it again would attach each one twice and every event would be handled twice.
    /// </summary>
    private bool _subscribed;

    /// <summary>Ads on: always outside development builds; the manager's switch in development builds.</summary>
    public static bool Enable
    {
        get => !BuildSetting.IS_DEV || (singleton.IsAlive() && singleton._enable);
        set { if (singleton.IsAlive()) singleton._enable = value; }
    }

    // read by tests and the autoplay driver
    internal bool RewardedPending => _rewardedVideoShow;
    internal bool InterstitialTryLoad => _interstitialTryLoad;
    internal bool InterstitialShowWanted => _interstitialShow;
    internal bool BannerShowWanted => _bannerShow;
    internal bool BannerDisplayed => _bannerDisplayed;
    internal bool BannerLoadedFlag => _bannerLoaded;
    internal bool InterstitialLoaded => _interstitialLoaded;
    internal bool InterstitialDisplayed => _interstitialDisplayed;

    /// <summary>Creates the persistent manager (once) and starts the house-ad network from its settings.</summary>
    public static void Init()
    {
        // Counts calls, including those that return on the next line because a manager exists.
        InitCount++;
        if (singleton != null) return;
        HouseAds.Init(HouseAdSettingsForRun());
        var go = new GameObject("AdManager");
        singleton = go.AddComponent<AdManager>();
        DontDestroyOnLoad(go);
        if (BuildSetting.IS_DEV) HouseAds.AdaptersDebug = true;
        Orvane.Content.Ads.HouseAdCards.Create();
    }

    /// <summary>The network's own settings: instant under autoplay, then the data folder's file, then the command line.</summary>
    private static HouseAdSettings HouseAdSettingsForRun()
    {
        // GameSetup.Install must have run before, since both the autoplay choice and the overrides
        // come from its Options. The overrides are applied last and so win over the earlier
        // layers.
        var basis = GameSetup.Options.Autoplay is null ? new HouseAdSettings() : HouseAdSettings.Instant;
        return HouseAdSettings.Load(Application.persistentDataPath, basis).Apply(GameSetup.Options.Ads);
    }

    /// <summary>
    /// Destroys the whole game object of a second manager, not just the component.
    /// </summary>
    protected override void Awake()
    {
        if (singleton != null && !ReferenceEquals(singleton, this)) Destroy(gameObject);
    }

    protected override void OnEnable()
    {
        // a duplicate destroys itself in Awake; it must not listen meanwhile
        if (_subscribed || (singleton != null && !ReferenceEquals(singleton, this))) return;
        _subscribed = true;
        HouseAds.RewardedVideoAdOpenedEvent += RewardedVideoAdOpenedEvent;
        HouseAds.RewardedVideoAdStartedEvent += RewardedVideoAdStartedEvent;
        HouseAds.RewardedVideoAdEndedEvent += RewardedVideoAdEndedEvent;
        HouseAds.RewardedVideoAvailabilityChangedEvent += RewardedVideoAvailabilityChangedEvent;
        HouseAds.RewardedVideoAdClickedEvent += RewardedVideoAdClickedEvent;
        HouseAds.RewardedVideoAdRewardedEvent += RewardedVideoAdRewardedEvent;
        HouseAds.RewardedVideoAdClosedEvent += RewardedVideoAdClosedEvent;
        HouseAds.RewardedVideoAdShowFailedEvent += RewardedVideoAdShowFailedEvent;
        HouseAds.InterstitialAdReadyEvent += InterstitialAdReadyEvent;
        HouseAds.InterstitialAdLoadFailedEvent += InterstitialAdLoadFailedEvent;
        HouseAds.InterstitialAdShowSucceededEvent += InterstitialAdShowSucceededEvent;
        HouseAds.InterstitialAdShowFailedEvent += InterstitialAdShowFailedEvent;
        HouseAds.InterstitialAdClickedEvent += InterstitialAdClickedEvent;
        HouseAds.InterstitialAdOpenedEvent += InterstitialAdOpenedEvent;
        HouseAds.InterstitialAdClosedEvent += InterstitialAdClosedEvent;
        HouseAds.BannerAdLoadedEvent += BannerAdLoadedEvent;
        HouseAds.BannerAdLoadFailedEvent += BannerAdLoadFailedEvent;
        HouseAds.BannerAdClickedEvent += BannerAdClickedEvent;
        HouseAds.BannerAdScreenPresentedEvent += BannerAdScreenPresentedEvent;
        HouseAds.BannerAdScreenDismissedEvent += BannerAdScreenDismissedEvent;
        HouseAds.BannerAdLeftApplicationEvent += BannerAdLeftApplicationEvent;
        HouseAds.ImpressionSucceeded += ImpressionSuccessEvent;
    }

    /// <summary>
    /// A duplicate has never subscribed and is not the singleton, so its destruction leaves the
    /// live manager's handlers and reference alone.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_subscribed) Unsubscribe();
        if (ReferenceEquals(singleton, this)) singleton = null;
    }

    /// <summary>
    /// Must mirror the list in OnEnable. The events belong to HouseAds, not to this object, so a
    /// handler left behind would still be called on a destroyed manager.
    /// </summary>
    private void Unsubscribe()
    {
        _subscribed = false;
        HouseAds.RewardedVideoAdOpenedEvent -= RewardedVideoAdOpenedEvent;
        HouseAds.RewardedVideoAdStartedEvent -= RewardedVideoAdStartedEvent;
        HouseAds.RewardedVideoAdEndedEvent -= RewardedVideoAdEndedEvent;
        HouseAds.RewardedVideoAvailabilityChangedEvent -= RewardedVideoAvailabilityChangedEvent;
        HouseAds.RewardedVideoAdClickedEvent -= RewardedVideoAdClickedEvent;
        HouseAds.RewardedVideoAdRewardedEvent -= RewardedVideoAdRewardedEvent;
        HouseAds.RewardedVideoAdClosedEvent -= RewardedVideoAdClosedEvent;
        HouseAds.RewardedVideoAdShowFailedEvent -= RewardedVideoAdShowFailedEvent;
        HouseAds.InterstitialAdReadyEvent -= InterstitialAdReadyEvent;
        HouseAds.InterstitialAdLoadFailedEvent -= InterstitialAdLoadFailedEvent;
        HouseAds.InterstitialAdShowSucceededEvent -= InterstitialAdShowSucceededEvent;
        HouseAds.InterstitialAdShowFailedEvent -= InterstitialAdShowFailedEvent;
        HouseAds.InterstitialAdClickedEvent -= InterstitialAdClickedEvent;
        HouseAds.InterstitialAdOpenedEvent -= InterstitialAdOpenedEvent;
        HouseAds.InterstitialAdClosedEvent -= InterstitialAdClosedEvent;
        HouseAds.BannerAdLoadedEvent -= BannerAdLoadedEvent;
        HouseAds.BannerAdLoadFailedEvent -= BannerAdLoadFailedEvent;
        HouseAds.BannerAdClickedEvent -= BannerAdClickedEvent;
        HouseAds.BannerAdScreenPresentedEvent -= BannerAdScreenPresentedEvent;
        HouseAds.BannerAdScreenDismissedEvent -= BannerAdScreenDismissedEvent;
        HouseAds.BannerAdLeftApplicationEvent -= BannerAdLeftApplicationEvent;
        HouseAds.ImpressionSucceeded -= ImpressionSuccessEvent;
    }

    private static string Stamp() => ServiceClock.Now().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    // ---- rewarded video ----

    /// <summary>Asks for a rewarded video; <paramref name="callback"/> gets the outcome once. With <paramref name="waitUntilLoaded"/>, waits up to <paramref name="timeOut"/> seconds of game time for one.</summary>
    public static void ShowRewardedVideo(Action<Code>? callback, string placement, bool waitUntilLoaded, float timeOut)
    {
        // Without a manager nothing can be tracked, so the caller is answered at once instead of
        // being left waiting.
        if (singleton == null) { callback?.Invoke(Code.FAIL); return; }
        var m = singleton!;
        m._rewardedPlacement = placement;
        if (!Enable)
        {
            callback?.Invoke(Code.FAIL);
            m._rewardedVideoCallback = null;
            return;
        }
        // The request is recorded before HouseAds is asked to show, so a notification raised
        // during that call already finds the callback and a cleared reward flag.
        m._rewardedVideoShow = true;
        m._isRewarded = false;
        m._rewardedVideoCallback = callback;
        Debug.Log($"[Orvane.Ads.AdManager.ShowRewardedVideo] placement {placement}");
        if (HouseAds.IsRewardedVideoAvailable())
        {
            GameAnalyticsService.StartTimer(placement);
            HouseAds.ShowRewardedVideo();
            return;
        }
        Debug.Log($"[Orvane.Ads.AdManager.ShowRewardedVideo] not available, waitUntilLoaded {waitUntilLoaded}");
        if (waitUntilLoaded)
        {
            Debug.Log($"[Orvane.Ads.AdManager.ShowRewardedVideo] waiting up to {timeOut} s");
            // The wait is started through App, not on this manager, so the manager may be gone
            // when it ends; the coroutine checks for that before cancelling.
            App.Coroutine(Co_WaitRewardedVideo(timeOut, placement));
            return;
        }
        m._rewardedVideoShow = false;
        callback?.Invoke(Code.LOAD_FAIL);
        m._rewardedVideoCallback = null;
    }

    /// <summary>
    /// Polls once per frame and looks for a video before it takes time off, so one that arrives in
    /// the last frame is still shown. With timeOut 1 and frames of 0.25 s the timer goes 0.75, 0.5,
    /// 0.25, 0, -0.25: zero is not yet below zero, so the fifth check times out.
    /// </summary>
    private static IEnumerator Co_WaitRewardedVideo(float timeOut, string placement)
    {
        float timer = timeOut;
        while (true)
        {
            if (HouseAds.IsRewardedVideoAvailable())
            {
                Analytics.HandleRewardedAdOpening(placement);
                HouseAds.ShowRewardedVideo();
                yield break;
            }
            timer -= Time.unscaledDeltaTime; // the loading overlay may hold the game at time scale 0
            if (timer < 0f)
            {
                if (singleton.IsAlive()) singleton.CancelRewardedVideo();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Ends a rewarded request that waited in vain: <see cref="Code.TIME_OUT"/>.</summary>
    public void CancelRewardedVideo()
    {
        Debug.Log("[Orvane.Ads.AdManager.CancelRewardedVideo] " + Stamp());
        // No AdError exists for a time-out, so -1 is stored in its place, before the failure is
        // reported, in the same order as in RewardedVideoAdShowFailedEvent.
        Analytics.latestRewardedVideoError = -1;
        Analytics.HandleRewardedAdFailedToShow(_rewardedPlacement ?? "");
        _rewardedVideoShow = false;
        // Cleared before it is invoked, so a callback that asks for another video does not have
        // its new request wiped.
        var cb = _rewardedVideoCallback;
        _rewardedVideoCallback = null;
        cb?.Invoke(Code.TIME_OUT);
    }

    /// <summary>
    /// Runs about half a second after the close, so a reward notification arriving shortly after
    /// the close still counts: closed at 10.0 s and rewarded at 10.3 s gives REWARED at 10.5 s.
    /// SUCCESS here means the video closed without a reward, so callers must pay out on REWARED
    /// only. After a failure the callback is already null and nobody is answered twice.
    /// </summary>
    private void DispatchRewardedVideo()
    {
        Debug.Log(string.Format("DispatchRewardedVideo _isRewarded: {0}", _isRewarded));
        if (_isRewarded) Analytics.HandleUserEarnedReward(_rewardedPlacement ?? "");
        var cb = _rewardedVideoCallback;
        var code = _isRewarded ? Code.REWARED : Code.SUCCESS;
        _rewardedVideoCallback = null;
        _rewardedVideoShow = false;
        _isRewarded = false;
        cb?.Invoke(code);
    }

    // ---- interstitial ----

    /// <summary>Asks for an interstitial; <paramref name="callback"/> gets whether it was shown. With <paramref name="waitUntilLoaded"/>, a load is started and given <paramref name="timeOut"/> seconds.</summary>
    public static void ShowInterstitial(Action<bool>? callback, string interstitialPlacement, bool waitUntilLoaded, float timeOut)
    {
        if (singleton.IsAlive()) singleton._interstitialPlacement = interstitialPlacement;
        if (!Enable || singleton == null) { callback?.Invoke(false); return; }
        var m = singleton!;
        // The previous request's time-out must go first, or it would cut the new request short.
        m.CancelInvoke(nameof(CancelInterstitial));
        // Only one callback is held, so a request still waiting is answered false before the new
        // one takes its place. The new state is written after that call, so nothing the earlier
        // callback does can overwrite it.
        if (m._interstitialCallback is { } earlier)
        {
            m._interstitialCallback = null;
            earlier(false);
        }
        m._interstitialShow = true;
        m._interstitialCallback = callback;
        // No answer yet: the callback waits for the ad to close or fail to show.
        if (HouseAds.IsInterstitialReady())
        {
            HouseAds.ShowInterstitial();
            return;
        }
        if (waitUntilLoaded)
        {
            // If the last ad was ready at 650 s and it is now 1000 s, 350 exceeds 300, the flag is
            // dropped and LoadInterstitial asks HouseAds again. At 800 s the difference is 150 and
            // a load marked as under way is waited for.
            if (Time.realtimeSinceStartup - m._interstitialLoadedTime > INTERSTITIAL_RELOAD_AFTER) m._interstitialTryLoad = false;
            if (m._interstitialTryLoad) return; // the load under way answers through the ready or failed handler
            // Scheduled before the load starts, so that a ready or failed notification raised
            // during the load call finds the time-out and can cancel it.
            m.Invoke(nameof(CancelInterstitial), timeOut);
            LoadInterstitial();
            return;
        }
        var cb = m._interstitialCallback;
        m._interstitialCallback = null;
        cb?.Invoke(false);
    }

    /// <summary>Asks the SDK for an interstitial unless a load is under way.</summary>
    public static void LoadInterstitial()
    {
        if (!singleton.IsAlive()) return;
        if (!singleton._interstitialTryLoad) HouseAds.LoadInterstitial();
        singleton._interstitialTryLoad = true;
    }

    /// <summary>The interstitial time-out: the pending request is answered false; a running load goes on.</summary>
    public void CancelInterstitial()
    {
        // With the flags cleared, the next request may start a load again. If the old load still
        // finishes, the ready handler sees that no one wants the ad and keeps it loaded for a
        // later request.
        _interstitialTryLoad = false;
        _interstitialShow = false;
        var cb = _interstitialCallback;
        _interstitialCallback = null;
        cb?.Invoke(false);
    }

    /// <summary>Drops a pending interstitial request (answered false).</summary>
    public static void Cancel_Interstitial()
    {
        if (singleton.IsAlive()) singleton.CancelInterstitial();
    }

    /// <summary>Forgets the pending interstitial request without answering it.</summary>
    public static void HideInterstitial()
    {
        // The scheduled time-out is not cancelled here; if it fires it finds no callback and
        // answers nobody.
        if (!singleton.IsAlive()) return;
        singleton._interstitialShow = false;
        singleton._interstitialCallback = null;
    }

    /// <summary>
    /// Common end of a request, reached with true from the close and with false from a load or show
    /// failure. The time-out and all flags are cleared before the callback runs, so the callback
    /// may ask for the next interstitial straight away.
    /// </summary>
    private void DispatchInterstitial(bool isShowed)
    {
        CancelInvoke(nameof(CancelInterstitial));
        var cb = _interstitialCallback;
        _interstitialCallback = null;
        _interstitialDisplayed = false;
        _interstitialLoaded = false;
        _interstitialShow = false;
        cb?.Invoke(isShowed);
    }

    // ---- banner ----

    /// <summary>Loads a banner at the top or the bottom.</summary>
    public static void LoadBanner(BannerPosiiton position)
    {
        // Loading alone displays nothing; BannerAdLoadedEvent puts the banner up only if
        // ShowBanner was called.
        if (!Enable || !singleton.IsAlive()) return;
        singleton._bannerPosition = position;
        HouseAds.LoadBanner(position == BannerPosiiton.TOP ? HouseBannerPosition.Top : HouseBannerPosition.Bottom);
    }

    /// <summary>Wants the banner on screen: loads it first if needed.</summary>
    public static void ShowBanner()
    {
        if (!Enable || singleton == null) return;
        var m = singleton!;
        m._bannerShow = true;
        // Three cases: not loaded starts a load, and the loaded handler displays it; loaded but
        // off screen is displayed now; already on screen needs nothing.
        if (!m._bannerLoaded) LoadBanner(m._bannerPosition);
        else if (!m._bannerDisplayed) HouseAds.DisplayBanner();
    }

    /// <summary>Takes the banner off screen and drops it.</summary>
    public static void HideBanner()
    {
        if (!singleton.IsAlive()) return;
        // Cleared before HouseAds is told to hide, because the dismissed handler would otherwise
        // see a banner still wanted and show it again. Hiding works even while ads are switched
        // off.
        singleton._bannerShow = false;
        singleton._bannerLoaded = false; // destroyed: the next ShowBanner loads a new one
        HouseAds.HideBanner();
        HouseAds.DestroyBanner();
    }

    // ---- SDK notifications ----

    private void RewardedVideoAdOpenedEvent() => Debug.Log("[AdManager] rewarded video opened");
    private void RewardedVideoAdStartedEvent() => Debug.Log("[AdManager] rewarded video started");
    private void RewardedVideoAdEndedEvent() => Debug.Log("[AdManager] rewarded video ended");
    /// <summary>
    /// Only logged; a waiting request polls the availability itself.
    /// </summary>
    private void RewardedVideoAvailabilityChangedEvent(bool available) => Debug.Log($"[AdManager] rewarded video availability {available}");
    private void RewardedVideoAdClickedEvent(AdPlacementRecord p) => Debug.Log($"[AdManager] rewarded video clicked {p.RewardName}");

    /// <summary>
    /// Only notes the reward. The caller and analytics hear of it after the close, in
    /// DispatchRewardedVideo.
    /// </summary>
    private void RewardedVideoAdRewardedEvent(AdPlacementRecord p)
    {
        Debug.Log($"[AdManager] rewarded video rewarded {p.RewardAmount} {p.RewardName}");
        _isRewarded = true;
    }

    private void RewardedVideoAdClosedEvent()
    {
        Debug.Log("[AdManager] rewarded video closed");
        _rewardedVideoShow = false;
        Analytics.HandleRewardedAdClosed(singleton.IsAlive() ? singleton._rewardedPlacement ?? "" : "");
        // Invoked by name after a delay, while the ad time below is stamped at once, so
        // User.LastAdTime is already current when the callback runs.
        Invoke(nameof(DispatchRewardedVideo), 0.5f);
        User.LastAdTime = ServiceClock.Now();
    }

    /// <summary>
    /// The caller gets LOAD_FAIL here too, so that code covers a video that was available but could
    /// not be shown as well as one that was not.
    /// </summary>
    private void RewardedVideoAdShowFailedEvent(AdError e)
    {
        Analytics.latestRewardedVideoError = e.Code;
        Analytics.HandleRewardedAdFailedToShow(singleton.IsAlive() ? singleton._rewardedPlacement ?? "" : "");
        Debug.Log($"[AdManager] rewarded video show failed {e.Code} {e.Description}");
        var cb = _rewardedVideoCallback;
        _rewardedVideoCallback = null; // answered: a later close must not answer it again
        _rewardedVideoShow = false;
        cb?.Invoke(Code.LOAD_FAIL);
    }

    private void InterstitialAdReadyEvent()
    {
        Debug.Log("[AdManager] interstitial ready");
        _interstitialTryLoad = false;
        _interstitialLoaded = true;
        _interstitialLoadedTime = Time.realtimeSinceStartup;
        // An ad loaded ahead of need stays ready until ShowInterstitial asks for it.
        if (!_interstitialShow) return;
        // the waiting request is answered once, by the close or a failure; the time-out no longer applies
        CancelInvoke(nameof(CancelInterstitial));
        HouseAds.ShowInterstitial();
    }

    private void InterstitialAdLoadFailedEvent(AdError e)
    {
        Debug.Log($"[AdManager] interstitial load failed {e.Code} {e.Description}");
        Analytics.latestInterstitialError = e.Code;
        Analytics.HandleInterstitialFailedToShow(_interstitialPlacement ?? "");
        _interstitialTryLoad = false;
        _interstitialLoaded = false;
        // A failed load that nobody waits for, such as the one started after a close, is logged
        // and reported but answers no one.
        if (_interstitialShow) DispatchInterstitial(false);
    }

    private void InterstitialAdShowSucceededEvent()
    {
        Debug.Log("[AdManager] interstitial show succeeded");
        _interstitialDisplayed = true;
    }

    /// <summary>
    /// No new load is started after a failed show; the next waiting request or LoadInterstitial
    /// call does that.
    /// </summary>
    private void InterstitialAdShowFailedEvent(AdError e)
    {
        Debug.Log($"[AdManager] interstitial show failed {e.Code} {e.Description}");
        Analytics.latestInterstitialError = e.Code;
        Analytics.HandleInterstitialFailedToShow(_interstitialPlacement ?? "");
        _interstitialDisplayed = false;
        _interstitialLoaded = false;
        if (_interstitialShow) DispatchInterstitial(false);
    }

    private void InterstitialAdClickedEvent()
    {
        Debug.Log("[AdManager] interstitial clicked");
        // A click is reported to analytics as leaving the application.
        Analytics.HandleInterstitialLeftApplication(_interstitialPlacement ?? "");
    }

    private void InterstitialAdOpenedEvent()
    {
        Debug.Log("[AdManager] interstitial opened");
        _interstitialDisplayed = true;
        Analytics.HandleInterstitialOpened(_interstitialPlacement ?? "");
    }

    private void InterstitialAdClosedEvent()
    {
        Debug.Log("[AdManager] interstitial closed");
        _interstitialDisplayed = false;
        // The callback runs before the next ad is loaded. If it has already started a load itself,
        // LoadInterstitial finds the flag set and does not ask twice.
        DispatchInterstitial(true);
        LoadInterstitial();
        User.LastAdTime = ServiceClock.Now();
    }

    private void BannerAdLoadedEvent()
    {
        Debug.Log("[AdManager] banner loaded");
        _bannerLoaded = true;
        if (_bannerShow) HouseAds.DisplayBanner();
    }

    /// <summary>
    /// There is no retry here. The wish to show stays set, so the next ShowBanner loads again and
    /// the banner appears once loaded.
    /// </summary>
    private void BannerAdLoadFailedEvent(AdError e)
    {
        _bannerLoaded = false;
        Debug.Log($"[AdManager] banner load failed {e.Code} {e.Description}");
    }

    private void BannerAdClickedEvent()
    {
        Debug.Log("[AdManager] banner clicked");
        Analytics.HandleBannerOpened();
    }

    private void BannerAdScreenPresentedEvent()
    {
        Debug.Log("[AdManager] banner screen presented");
        _bannerDisplayed = true;
        // Covers HideBanner being called between the display request and this notification: the
        // banner that has just appeared is taken down again.
        if (!_bannerShow) HideBanner();
    }

    private void BannerAdScreenDismissedEvent()
    {
        Debug.Log("[AdManager] banner screen dismissed");
        // Must be cleared before ShowBanner, which does nothing for a loaded banner it believes is
        // on screen.
        _bannerDisplayed = false;
        if (_bannerShow) ShowBanner();
    }

    private void BannerAdLeftApplicationEvent() => Debug.Log("[AdManager] banner left application");

    private void ImpressionSuccessEvent(ImpressionData? data) => Analytics.HandleImpressionSuccessEvent(data);

    /// <summary>
    /// Forgets the manager so that the next Init builds a new one; with the old reference left in
    /// place Init would return early.
    /// </summary>
    [StaticReset]
    internal static void ResetStatics()
    {
        InitCount = 0;
        singleton = null;
    }
}

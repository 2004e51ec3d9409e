using Engine;
using Orvane.Ads;
using Orvane.Core;
using Orvane.Services;
using Orvane.Statics;
using Orvane.Util;

/// <summary>The result screen's entry and its interstitial gate (class-wide, for the run of the app).</summary>
public sealed partial class Result
{
    public const string SCENE_NAME = "Result";

    /// <summary>Outcome of the level being shown.</summary>
    public enum State { None = 0, Fail = 1, Success = 2 }

    /// <summary>The request of the screen: the last outcome.</summary>
    public static class PARAM
    {
        public static State state = State.None;
    }

    /// <summary>Start of the current interstitial window.</summary>
    private static DateTime _prvTime = DateTime.MinValue;
    /// <summary>Checks counted in the current window.</summary>
    private static int _adCounter;

    /// <summary>The end of a level: records the outcome, may ask for an interstitial and loads the result scene.</summary>
    public static void Show(bool isSuccess)
    {
        PARAM.state = isSuccess ? State.Success : State.Fail;
        LevelRecorder.Finish(isSuccess);
        if (Practice.IsActive) { SceneManager.LoadScene(SCENE_NAME); return; } // no ad between practice tries, no campaign progress
        User.RecordOutcome(isSuccess); // decided now: a run that ends on the result screen keeps it
        ShowInterstitial();
        SceneManager.LoadScene(SCENE_NAME);
    }

    private static void ShowInterstitial()
    {
        if (!CheckInterstitial(User.Stage)) return;
        Analytics.EVENT_AdInterstitial(Analytics.Ad_Action.start, AnalyticsString.LOG_Placement.levelend);
        AdManager.ShowInterstitial(shown =>
            Analytics.EVENT_AdInterstitial(shown ? Analytics.Ad_Action.shown : Analytics.Ad_Action.dismissed, AnalyticsString.LOG_Placement.levelend),
            AnalyticsString.AD_Placement.levelend.ToString(), true, 3);
    }

    private static string Config(string key) => DataBase.Get<RemoteConfig>(key)?.value ?? "";

    /// <summary>The interstitial gate: the first rule that applies decides; each refusal logs why.</summary>
    public static bool CheckInterstitial(int stage)
    {
        if (CheckInappReview()) { Debug.Log("CheckInterstitial - false inappReview"); return false; }
        if (Config(RemoteConfig.ENABLE_INTERSTITIAL).IntValue() == 0) { Debug.Log("CheckInterstitial - false"); return false; }
        if (stage < Config(RemoteConfig.INTERSTIAL_START_LEVEL).IntValue())
        {
            Debug.Log(string.Format("CheckInterstitial - false : User.Stage {0}", User.Stage));
            return false;
        }
        int interval = Config(RemoteConfig.INTERSTIAL_INTERVAL).IntValue();
        var now = ServiceClock.Now();
        double elapsed = (now - User.LastAdTime).TotalSeconds;
        if (elapsed < interval)
        {
            Debug.Log(string.Format("CheckInterstitial - false : interval {0} < {1}", elapsed, interval));
            return false;
        }
        var parts = Config(RemoteConfig.INTERSTIAL_N_SEC_N_SHOW).Split(';');
        int nSec = parts[0].IntValue();
        int nShow = parts.Length > 1 ? parts[1].IntValue() : 0;
        if ((now - _prvTime).TotalSeconds > nSec)
        {
            _prvTime = now;
            _adCounter = 0;
            return true;
        }
        int before = _adCounter++;
        if (before < nShow) return true;
        Debug.Log(string.Format("CheckInterstitial - false : N_SEC_N {0} < {1}", _adCounter, nShow));
        return false;
    }

    /// <summary>The review prompt is due: a cleared level at the configured stage by a player who never earned a reward.</summary>
    public static bool CheckInappReview()
        => PARAM.state == State.Success
           && User.Stage == Config(RemoteConfig.INAPP_REVIEW_STAGE).IntValue()
           && !User.IsRewardShown;

    [StaticReset]
    internal static void ResetStatics()
    {
        PARAM.state = State.None;
        _prvTime = DateTime.MinValue;
        _adCounter = 0;
    }
}

using Engine;

namespace Orvane.Services;

/// <summary>Status of a progression event.</summary>
public enum GAProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }
/// <summary>Flow of a resource event.</summary>
public enum GAResourceFlowType { Undefined = 0, Source = 1, Sink = 2 }
/// <summary>What happened to an ad.</summary>
public enum GAAdAction { Undefined = 0, Clicked = 1, Show = 2, FailedShow = 3, RewardReceived = 4 }
/// <summary>Kind of ad.</summary>
public enum GAAdType { Undefined = 0, Video = 1, RewardedVideo = 2, Playable = 3, Interstitial = 4, OfferWall = 5, Banner = 6 }
/// <summary>Why an ad failed.</summary>
public enum GAAdError { Undefined = 0, Unknown = 1, Offline = 2, NoFill = 3, InternalError = 4, InvalidRequest = 5, UnableToPrecache = 6 }

/// <summary>
/// The game-analytics service on the desktop: progression, resource and ad events and named timers,
/// each recorded as one line of the event log (service "gameanalytics"). Timers run on the engine's
/// real time since start-up, so a paused timer does not count.
/// </summary>
public static class GameAnalyticsService
{
    public const string ServiceName = "gameanalytics";

    private sealed class Timer { public double Started; public double Accumulated; public bool Paused; }
    private static readonly Dictionary<string, Timer> Timers = new();

    /// <summary>Use the player-settings build number in the events (a settings flag).</summary>
    public static bool UsePlayerSettingsBuildNumber { get; set; }
    /// <summary>The service was initialised in this run.</summary>
    public static bool IsInitialized { get; private set; }
    /// <summary>The service listens to the mediation SDK's impression data (its built-in integration).</summary>
    public static bool SubscribedToImpressions { get; private set; }

    /// <summary>Starts the service.</summary>
    public static void Initialize()
    {
        IsInitialized = true;
        EventLog.Write(ServiceName, "initialize", [new("use_player_settings_build", UsePlayerSettingsBuildNumber)]);
    }

    /// <summary>Subscribes the service to the mediation SDK's impression data: each impression is recorded as "impression".</summary>
    public static void SubscribeToImpressions()
    {
        if (SubscribedToImpressions) return;
        SubscribedToImpressions = true;
        HouseAds.ImpressionSucceeded += OnImpression;
    }

    private static void OnImpression(ImpressionData? d)
    {
        if (d is null) return;
        EventLog.Write(ServiceName, "impression",
            [new("ad_network", d.AdNetwork), new("ad_unit", d.AdUnit), new("instance_name", d.InstanceName), new("placement", d.Placement), new("revenue", d.Revenue)]);
    }

    /// <summary>Records a progression event ("progression"); the score only when given.</summary>
    public static void NewProgressionEvent(GAProgressionStatus status, string progression, int? score = null)
    {
        var p = new List<KeyValuePair<string, object?>>(3) { new("status", status.ToString()), new("progression", progression) };
        if (score is int s) p.Add(new("score", s));
        EventLog.Write(ServiceName, "progression", p);
    }

    /// <summary>Records a resource event ("resource").</summary>
    public static void NewResourceEvent(GAResourceFlowType flow, string currency, float amount, string itemType, string itemId)
        => EventLog.Write(ServiceName, "resource",
            [new("flow", flow.ToString()), new("currency", currency), new("amount", amount), new("item_type", itemType), new("item_id", itemId)]);

    /// <summary>Records an ad event ("ad"), with a duration in milliseconds or an error kind when given.</summary>
    public static void NewAdEvent(GAAdAction action, GAAdType type, string sdk, string placement, long? durationMs = null, GAAdError? error = null)
    {
        var p = new List<KeyValuePair<string, object?>>(6)
            { new("action", action.ToString()), new("ad_type", type.ToString()), new("sdk", sdk), new("placement", placement ?? "") };
        if (durationMs is long d) p.Add(new("duration", d));
        if (error is GAAdError e) p.Add(new("error", e.ToString()));
        EventLog.Write(ServiceName, "ad", p);
    }

    /// <summary>Starts (or restarts) the timer <paramref name="key"/>.</summary>
    public static void StartTimer(string key)
    {
        Timers[key ?? ""] = new Timer { Started = Time.realtimeSinceStartupAsDouble };
        EventLog.Write(ServiceName, "timer_start", [new("key", key ?? "")]);
    }

    /// <summary>Pauses the timer; nothing when it does not run.</summary>
    public static void PauseTimer(string key)
    {
        if (!Timers.TryGetValue(key ?? "", out var t) || t.Paused) return;
        t.Accumulated += Time.realtimeSinceStartupAsDouble - t.Started;
        t.Paused = true;
    }

    /// <summary>Resumes a paused timer.</summary>
    public static void ResumeTimer(string key)
    {
        if (!Timers.TryGetValue(key ?? "", out var t) || !t.Paused) return;
        t.Started = Time.realtimeSinceStartupAsDouble;
        t.Paused = false;
    }

    /// <summary>Stops the timer and gives its duration in milliseconds (0 for a timer never started).</summary>
    public static long StopTimer(string key)
    {
        if (!Timers.Remove(key ?? "", out var t)) return 0;
        double s = t.Accumulated + (t.Paused ? 0 : Time.realtimeSinceStartupAsDouble - t.Started);
        long ms = (long)Math.Round(s * 1000.0);
        EventLog.Write(ServiceName, "timer_stop", [new("key", key ?? ""), new("duration", ms)]);
        return ms;
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        Timers.Clear();
        UsePlayerSettingsBuildNumber = false;
        IsInitialized = false;
        SubscribedToImpressions = false;
    }
}

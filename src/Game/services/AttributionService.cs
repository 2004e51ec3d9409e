using Engine;

namespace Orvane.Services;

/// <summary>An ad-revenue record for the attribution service.</summary>
public sealed class AttributionAdRevenue
{
    public string Source { get; }
    public double Revenue { get; private set; }
    public string Currency { get; private set; } = "";
    public string AdRevenueNetwork { get; set; } = "";
    public string AdRevenueUnit { get; set; } = "";
    public string AdRevenuePlacement { get; set; } = "";

    public AttributionAdRevenue(string source) { Source = source ?? ""; }

    /// <summary>Sets the revenue and its currency.</summary>
    public void SetRevenue(double amount, string currency) { Revenue = amount; Currency = currency ?? ""; }
}

/// <summary>The attribution service's component on its own persistent object: holds how it was started.</summary>
public sealed class AttributionServiceObject : Engine.Behaviour
{
    public Orvane.Core.AttributionConfig? Config { get; internal set; }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(AttributionService.Instance, this)) AttributionService.Stop();
    }
}

/// <summary>
/// The attribution service on the desktop: events identified by tokens and ad-revenue records, each
/// recorded as one line of the event log (service "attribution"). It records nothing until it is
/// started with an app token: a build without a token has no attribution at all.
/// </summary>
public static class AttributionService
{
    public const string ServiceName = "attribution";
    /// <summary>The attribution service's identifier of our mediation SDK.</summary>
    public const string SourceHouseAds = "house_ads";

    internal static AttributionServiceObject? Instance { get; private set; }

    /// <summary>The service runs (started with a token in this run).</summary>
    public static bool IsStarted => Instance.IsAlive() && !string.IsNullOrEmpty(Instance.Config?.AppToken);

    /// <summary>Starts the service on <paramref name="host"/>, which lives for the run; an empty token starts nothing.</summary>
    public static void Start(Engine.GameObject host, Orvane.Core.AttributionConfig config)
    {
        if (string.IsNullOrEmpty(config.AppToken)) return;
        var c = host.GetComponent<AttributionServiceObject>() ?? host.AddComponent<AttributionServiceObject>();
        c.Config = config;
        Engine.EngineObject.DontDestroyOnLoad(host);
        Instance = c;
    }

    internal static void Stop() => Instance = null;

    /// <summary>Records an event by its token ("track_event").</summary>
    public static void TrackEvent(string token)
    {
        if (!IsStarted) return;
        EventLog.Write(ServiceName, "track_event", [new("token", token ?? "")]);
    }

    /// <summary>Records an ad-revenue record ("ad_revenue").</summary>
    public static void TrackAdRevenue(AttributionAdRevenue r)
    {
        if (!IsStarted) return;
        EventLog.Write(ServiceName, "ad_revenue",
            [new("source", r.Source), new("revenue", r.Revenue), new("currency", r.Currency),
             new("network", r.AdRevenueNetwork), new("unit", r.AdRevenueUnit), new("placement", r.AdRevenuePlacement)]);
    }

    [Engine.StaticReset]
    internal static void ResetStatics() => Instance = null;
}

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

/// <summary>
/// The attribution service on the desktop: events identified by tokens and ad-revenue records, each
/// recorded as one line of the event log (service "attribution").
/// </summary>
public static class AttributionService
{
    public const string ServiceName = "attribution";
    /// <summary>The attribution service's identifier of our mediation SDK.</summary>
    public const string SourceHouseAds = "house_ads";

    /// <summary>Records an event by its token ("track_event").</summary>
    public static void TrackEvent(string token) => EventLog.Write(ServiceName, "track_event", [new("token", token ?? "")]);

    /// <summary>Records an ad-revenue record ("ad_revenue").</summary>
    public static void TrackAdRevenue(AttributionAdRevenue r)
        => EventLog.Write(ServiceName, "ad_revenue",
            [new("source", r.Source), new("revenue", r.Revenue), new("currency", r.Currency),
             new("network", r.AdRevenueNetwork), new("unit", r.AdRevenueUnit), new("placement", r.AdRevenuePlacement)]);
}

using System.Text.Json;
using Engine;

namespace Orvane.Core;

/// <summary>
/// The tokens of the attribution events, one per event; an empty token means the event is not sent.
/// Read once from the text resource "Orvane/AttributionEvents" (a JSON object of event name → token).
/// </summary>
public sealed class AttributionEvents
{
    public const string RESOURCE_PATH = "Orvane/AttributionEvents";
    private static AttributionEvents? _singleton;

    public string first_open = "";
    public string level_1_start = "", level_1_end = "", level_2_start = "", level_2_end = "";
    public string level_3_end = "", level_4_end = "", level_5_end = "", level_6_end = "", level_7_end = "", level_8_end = "";
    public string ad_impression_1 = "", ad_impression_3 = "", ad_impression_5 = "", ad_impression_10 = "", ad_impression_20 = "";
    public string ad_impression_30 = "", ad_impression_40 = "", ad_impression_50 = "", ad_impression_60 = "", ad_impression_70 = "";
    public string ad_impression_80 = "", ad_impression_90 = "", ad_impression_100 = "";
    public string first_visit_shop = "", first_shop_ad_reward = "";

    /// <summary>The asset, loaded on first use.</summary>
    public static AttributionEvents singleton => _singleton ??= Load();

    private static readonly System.Reflection.FieldInfo[] Fields = typeof(AttributionEvents).GetFields();

    /// <summary>The token of an event by its name; empty when the event has none.</summary>
    public string TokenOf(string eventName)
    {
        foreach (var f in Fields)
            if (f.Name == eventName) return (string?)f.GetValue(this) ?? "";
        return "";
    }

    private static AttributionEvents Load()
    {
        var e = new AttributionEvents();
        var asset = Resources.Load<TextAsset>(RESOURCE_PATH);
        if (asset is null)
        {
            Debug.LogWarning($"[Orvane.Core.AttributionEvents] the resource {RESOURCE_PATH} is missing; no attribution event is sent");
            return e;
        }
        try
        {
            using var doc = JsonDocument.Parse(asset.text);
            foreach (var f in Fields)
                if (doc.RootElement.TryGetProperty(f.Name, out var v) && v.ValueKind == JsonValueKind.String)
                    f.SetValue(e, v.GetString() ?? "");
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            Debug.LogWarning($"[Orvane.Core.AttributionEvents] the resource {RESOURCE_PATH} could not be read ({ex.Message}); no attribution event is sent");
        }
        return e;
    }

    /// <summary>Uses these tokens for the rest of the run (tests).</summary>
    internal static void UseForRun(AttributionEvents e) => _singleton = e;

    [StaticReset]
    internal static void ResetStatics() => _singleton = null;
}

using System.Globalization;
using System.Text.Json;
using Engine;

namespace Orvane.Services;

/// <summary>When the house network has a rewarded video to show.</summary>
public enum HouseVideoAvailability
{
    /// <summary>A video is ready at once and again right after each one closes.</summary>
    Ready,
    /// <summary>A video becomes ready <see cref="HouseAdSettings.RewardedLatency"/> seconds after start-up and after each close.</summary>
    After,
    /// <summary>No video ever (every wait times out).</summary>
    Never,
}

/// <summary>
/// How the house-ad network behaves: availability, load latency and fill of each kind. Read from
/// "ads.json" in the data folder, then overridden by the command line's "key=value,…" text. Latencies are
/// seconds of real time. Instant settings (autoplay, tests) have no latency, no countdown and close
/// their cards by themselves.
/// </summary>
public sealed record HouseAdSettings
{
    public const string FileName = "ads.json";
    /// <summary>Longest latency, countdown or close delay accepted, in seconds: longer ones would only stall play.</summary>
    public const float MaxSeconds = 120f;
    /// <summary>Largest settings file read: a dozen settings take a few hundred bytes.</summary>
    public const int MaxFileBytes = 64 << 10;
    /// <summary>Settings that are not known or not valid are reported one by one up to this many; the rest share one line.</summary>
    public const int RejectedNamed = 10;

    /// <summary>When a rewarded video is available.</summary>
    public HouseVideoAvailability Rewarded { get; init; } = HouseVideoAvailability.Ready;
    /// <summary>Seconds until a rewarded video is available (with <see cref="HouseVideoAvailability.After"/>).</summary>
    public float RewardedLatency { get; init; } = 3f;
    /// <summary>Length of the rewarded video's countdown, in seconds.</summary>
    public float RewardedSeconds { get; init; } = 5f;
    /// <summary>Showing a rewarded video fails (show-failed notification).</summary>
    public bool RewardedShowFails { get; init; }
    /// <summary>Seconds an interstitial load takes.</summary>
    public float InterstitialLatency { get; init; } = 1f;
    /// <summary>An interstitial load fills; false makes every load fail with "no fill".</summary>
    public bool InterstitialFill { get; init; } = true;
    /// <summary>Showing an interstitial fails (show-failed notification).</summary>
    public bool InterstitialShowFails { get; init; }
    /// <summary>Seconds before the interstitial's close button appears.</summary>
    public float InterstitialCloseDelay { get; init; } = 1.5f;
    /// <summary>Seconds a banner load takes.</summary>
    public float BannerLatency { get; init; } = 0.5f;
    /// <summary>A banner load fills.</summary>
    public bool BannerFill { get; init; } = true;
    /// <summary>Cards close by themselves when done (rewarded after its countdown, interstitial at once).</summary>
    public bool AutoClose { get; init; }
    /// <summary>Revenue of one impression, in USD.</summary>
    public double Revenue { get; init; } = 0.012;

    /// <summary>No waits, no countdown, cards close themselves: for autoplay and tests.</summary>
    public static HouseAdSettings Instant { get; } = new()
    {
        Rewarded = HouseVideoAvailability.Ready, RewardedLatency = 0f, RewardedSeconds = 0f, InterstitialLatency = 0f,
        InterstitialCloseDelay = 0f, BannerLatency = 0f, AutoClose = true,
    };

    /// <summary>The settings file of <paramref name="dataDir"/> (defaults when it is missing or broken, with one log line when broken).</summary>
    public static HouseAdSettings Load(string dataDir, HouseAdSettings? basis = null)
    {
        var s = basis ?? new HouseAdSettings();
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return s;
        var rejected = new Rejections(FileName);
        try
        {
            var text = CappedFile.ReadAllText(path, MaxFileBytes)
                       ?? throw new InvalidDataException($"larger than {MaxFileBytes / 1024} KB");
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var value = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => p.Value.GetRawText(),
                };
                s = s.With(p.Name, value, rejected);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException)
        {
            // an error, not a warning: release builds keep only errors
            Debug.LogError($"[Orvane.Services.HouseAdSettings.Load] {FileName} could not be read ({e.Message}); using the default ad settings");
            return basis ?? new HouseAdSettings();
        }
        finally { rejected.Summarise(); }
        return s;
    }

    /// <summary>Applies "key=value" pairs separated by commas (the command line's form); unknown keys and bad values are reported and skipped.</summary>
    public HouseAdSettings Apply(string? overrides)
    {
        var s = this;
        if (string.IsNullOrWhiteSpace(overrides)) return s;
        var rejected = new Rejections("the command line");
        foreach (var part in overrides.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (part == "instant") { s = Instant with { Revenue = s.Revenue }; continue; }
            int eq = part.IndexOf('=');
            if (eq <= 0) { rejected.Report($"{Application.Printable(part, 64)} is not key=value; skipped"); continue; }
            s = s.With(part[..eq].Trim(), part[(eq + 1)..].Trim(), rejected);
        }
        rejected.Summarise();
        return s;
    }

    /// <summary>The settings one source rejects: a line each for the first few, then one line for the rest.</summary>
    private sealed class Rejections(string origin)
    {
        private int _count;

        public void Report(string what)
        {
            if (_count++ < RejectedNamed) Debug.LogError($"[Orvane.Services.HouseAdSettings] {what}");
        }

        public void Reject(string key, string value)
            => Report($"ad setting {Application.Printable(key, 64)} = {Application.Printable(value, 64)} from {origin} is not known or not valid"
                      + $" (times are 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)} seconds); skipped");

        public void Summarise()
        {
            if (_count > RejectedNamed)
                Debug.LogError($"[Orvane.Services.HouseAdSettings] {_count - RejectedNamed} more ad settings from {origin} are not known or not valid; skipped");
        }
    }

    private HouseAdSettings With(string key, string value, Rejections rejected)
    {
        bool okF = float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f >= 0f && float.IsFinite(f);
        bool okS = okF && f <= MaxSeconds;
        bool okB = bool.TryParse(value, out var b);
        HouseAdSettings? r = key.ToLowerInvariant() switch
        {
            "rewarded" => Enum.TryParse<HouseVideoAvailability>(value, true, out var a) && Enum.IsDefined(a) ? this with { Rewarded = a } : null,
            "rewardedlatency" => okS ? this with { RewardedLatency = f } : null,
            "rewardedseconds" => okS ? this with { RewardedSeconds = f } : null,
            "rewardedshowfails" => okB ? this with { RewardedShowFails = b } : null,
            "interstitiallatency" => okS ? this with { InterstitialLatency = f } : null,
            "interstitialfill" => okB ? this with { InterstitialFill = b } : null,
            "interstitialshowfails" => okB ? this with { InterstitialShowFails = b } : null,
            "interstitialclosedelay" => okS ? this with { InterstitialCloseDelay = f } : null,
            "bannerlatency" => okS ? this with { BannerLatency = f } : null,
            "bannerfill" => okB ? this with { BannerFill = b } : null,
            "autoclose" => okB ? this with { AutoClose = b } : null,
            "revenue" => okF ? this with { Revenue = f } : null,
            _ => null,
        };
        if (r is null) rejected.Reject(key, value);
        return r ?? this;
    }
}

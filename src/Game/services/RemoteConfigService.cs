using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Orvane.Util;

namespace Orvane.Services;

public enum LastFetchStatus { Success, Failure, Pending }
public enum FetchFailureReason { Invalid, Throttled, Error }

/// <summary>Facts about the last fetch.</summary>
public sealed class ConfigInfo
{
    /// <summary>When the last successful fetch completed (UTC); MinValue before any.</summary>
    public DateTime FetchTime { get; internal set; } = DateTime.MinValue;
    public LastFetchStatus LastFetchStatus { get; internal set; } = LastFetchStatus.Success;
    public FetchFailureReason LastFetchFailureReason { get; internal set; } = FetchFailureReason.Invalid;
    /// <summary>Until when fetches are refused (UTC), after too many in the window.</summary>
    public DateTime ThrottledEndTime { get; internal set; } = DateTime.MinValue;
}

/// <summary>One value of the service: the fetched text, or the default, or no text.</summary>
public readonly record struct ConfigValue(string StringValue, bool IsFetched);

/// <summary>
/// The remote-configuration service on the desktop. Defaults come from the game; fetched values come
/// from a JSON object (key → value) read from an http(s) address when one is set, else from
/// "remote-config.json" in the data folder, so designers change values without a build. A fetch is
/// applied only by <see cref="ActivateAsync"/>. Too many fetches within an hour are throttled.
/// </summary>
public static class RemoteConfigService
{
    public const string DocumentFileName = "remote-config.json";
    /// <summary>Fetches allowed within <see cref="ThrottleWindow"/> before further ones are throttled.</summary>
    public const int MaxFetchesPerWindow = 5;
    public static readonly TimeSpan ThrottleWindow = TimeSpan.FromHours(1);
    /// <summary>Largest document read: real ones are a few kilobytes; anything bigger is refused before it fills memory.</summary>
    public const int MaxDocumentBytes = 1 << 20;

    private static readonly List<string> _defaultOrder = new();
    private static readonly Dictionary<string, string> _defaults = new();
    private static List<KeyValuePair<string, string?>>? _fetched;
    private static List<KeyValuePair<string, string?>> _active = new();
    // the first value of each activated key, so a look-up does not walk the document
    private static Dictionary<string, string?> _activeByKey = new();
    private static readonly List<DateTime> _fetchTimes = new();
    private static DateTime _fetchedAt = DateTime.MinValue;

    public static ConfigInfo Info { get; private set; } = new();

    /// <summary>Address of the document; null or empty reads the data folder's file.</summary>
    public static string? SourceUrl { get; set; }
    /// <summary>How long an http(s) fetch may take.</summary>
    public static TimeSpan FetchTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>The service's clock (UTC); tests move it.</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => WallClock.UtcNow;

    /// <summary>Sets the default values (text form of each), replacing earlier defaults.</summary>
    public static Task SetDefaultsAsync(IDictionary<string, object?> defaults)
    {
        _defaults.Clear();
        _defaultOrder.Clear();
        foreach (var (k, v) in defaults)
        {
            _defaults[k] = Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "";
            _defaultOrder.Add(k);
        }
        return Task.CompletedTask;
    }

    /// <summary>The keys of the defaults, then the activated keys that have no default, in document order.</summary>
    public static IEnumerable<string> Keys
    {
        get
        {
            foreach (var k in _defaultOrder) yield return k;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (k, _) in _active) if (!_defaults.ContainsKey(k) && seen.Add(k)) yield return k;
        }
    }

    /// <summary>The default value of <paramref name="key"/>, or null when it has none.</summary>
    public static string? DefaultOf(string key) => _defaults.TryGetValue(key, out var d) ? d : null;

    /// <summary>The activated value of <paramref name="key"/> (a null in the document gives no text), else the default, else no text.</summary>
    public static ConfigValue GetValue(string key)
    {
        if (_activeByKey.TryGetValue(key, out var v)) return new ConfigValue(v ?? "", true);
        return new ConfigValue(_defaults.GetValueOrDefault(key, ""), false);
    }

    /// <summary>
    /// Fetches the document unless the last successful fetch is younger than <paramref name="cacheExpiration"/>.
    /// The task fails when the fetch fails or is throttled; <see cref="Info"/> tells which.
    /// </summary>
    public static async Task FetchAsync(TimeSpan cacheExpiration)
    {
        var now = UtcNow();
        if (_fetched is not null && now - _fetchedAt < cacheExpiration)
        {
            Info.LastFetchStatus = LastFetchStatus.Success;
            return;
        }
        if (now < Info.ThrottledEndTime) { Throttle(); throw new InvalidOperationException("fetch throttled"); }
        _fetchTimes.RemoveAll(t => now - t >= ThrottleWindow);
        if (_fetchTimes.Count >= MaxFetchesPerWindow)
        {
            Info.ThrottledEndTime = _fetchTimes[0] + ThrottleWindow;
            Throttle();
            throw new InvalidOperationException("fetch throttled");
        }
        _fetchTimes.Add(now);
        Info.LastFetchStatus = LastFetchStatus.Pending;
        try
        {
            var text = await ReadDocumentAsync();
            _fetched = text is null ? new() : ParseDocument(text);
            _fetchedAt = UtcNow();
            Info.FetchTime = _fetchedAt;
            Info.LastFetchStatus = LastFetchStatus.Success;
        }
        catch (Exception e)
        {
            Info.LastFetchStatus = LastFetchStatus.Failure;
            Info.LastFetchFailureReason = FetchFailureReason.Error;
            Debug.LogError($"[RemoteConfigService.Fetch] {e.Message}; the remote values stay as they were");
            throw;
        }
    }

    private static void Throttle()
    {
        Info.LastFetchStatus = LastFetchStatus.Failure;
        Info.LastFetchFailureReason = FetchFailureReason.Throttled;
    }

    /// <summary>Makes the last fetched values the active ones; true when they were not active yet.</summary>
    public static Task<bool> ActivateAsync()
    {
        if (_fetched is null || ReferenceEquals(_fetched, _active)) return Task.FromResult(false);
        _active = _fetched;
        _activeByKey = new Dictionary<string, string?>(_active.Count, StringComparer.Ordinal);
        foreach (var (k, v) in _active) _activeByKey.TryAdd(k, v);
        return Task.FromResult(true);
    }

    /// <summary>The document's text, or null when there is none to read (no address and no file: nothing is set remotely).</summary>
    private static async Task<string?> ReadDocumentAsync()
    {
        var url = SourceUrl;
        if (!string.IsNullOrEmpty(url))
        {
            if (!WebText.IsWebUrl(url)) throw new InvalidOperationException($"the remote-config address is not http(s): {url}");
            return await WebText.GetAsync(url, FetchTimeout, MaxDocumentBytes);
        }
        var path = Path.Combine(Application.persistentDataPath, DocumentFileName);
        if (!File.Exists(path)) return null;
        return await Task.Factory.StartNew(() => ReadFileCapped(path), CancellationToken.None, TaskCreationOptions.None, Runtime.Current.Background);
    }

    private static string ReadFileCapped(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (fs.Length > MaxDocumentBytes)
            throw new InvalidDataException($"{DocumentFileName} is {fs.Length / 1024} KB, more than the {MaxDocumentBytes / 1024} KB a remote-config document may have");
        using var r = new StreamReader(fs, Encoding.UTF8);
        return r.ReadToEnd();
    }

    /// <summary>A JSON object of key → value; values that are not text are kept as their JSON text, null as no text.</summary>
    internal static List<KeyValuePair<string, string?>> ParseDocument(string text)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { throw new InvalidDataException($"the remote-config document is not valid JSON ({e.Message})"); }
        try
        {
            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the remote-config document is not a JSON object");
                var r = new List<KeyValuePair<string, string?>>();
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    string? s = p.Value.ValueKind switch
                    {
                        JsonValueKind.Null => null,
                        JsonValueKind.String => p.Value.GetString(),
                        _ => p.Value.GetRawText(),
                    };
                    r.Add(new(p.Name, s));
                }
                return r;
            }
        }
        catch (InvalidOperationException e) // a key or text the reader cannot decode (a lone surrogate escape)
        {
            throw new InvalidDataException($"the remote-config document has a text that cannot be read ({e.Message})");
        }
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        _defaults.Clear();
        _defaultOrder.Clear();
        _fetched = null;
        _active = new();
        _activeByKey = new();
        _fetchTimes.Clear();
        _fetchedAt = DateTime.MinValue;
        Info = new ConfigInfo();
        SourceUrl = null;
        FetchTimeout = TimeSpan.FromSeconds(10);
        UtcNow = () => WallClock.UtcNow;
    }
}

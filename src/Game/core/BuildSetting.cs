using System.Text.Json;
using Engine;

namespace Orvane.BuildTools;

/// <summary>
/// Per-build settings, read from the text resource "Orvane/BuildSetting" (JSON) the first time any
/// property is read. The development flag is also on when the game was launched with --dev or is a
/// Debug build (<see cref="GameLaunchOptions.Development"/>).
/// </summary>
public sealed class BuildSetting
{
    public const string RESOURCE_PATH = "Orvane/BuildSetting";
    private static BuildSetting? _instance;

    private bool _dev;
    private string _url = "";
    private string _code = "";
    private string _attribution = "";
    private string _developer = "";
    private string _remoteConfigUrl = "";

    private static BuildSetting I => _instance ??= Load();

    /// <summary>Development build: verbose log, error reporter, test ads.</summary>
    public static bool IS_DEV => I._dev || GameSetup.Options.Development;
    /// <summary>Base address of the static-data server.</summary>
    public static string DATA_SERVER_URL => I._url;
    /// <summary>Short code of the game (server path, error reports).</summary>
    public static string CODE => I._code;
    /// <summary>App token of the attribution service; empty means none.</summary>
    public static string ATTRIBUTION_KEY => I._attribution;
    /// <summary>Chat-service user to mention in error reports.</summary>
    public static string DEVELOPER => I._developer;
    /// <summary>http(s) address of the remote-config document; empty reads "remote-config.json" in the data folder.</summary>
    public static string REMOTE_CONFIG_URL => I._remoteConfigUrl;

    private static BuildSetting Load()
    {
        var asset = Resources.Load<TextAsset>(RESOURCE_PATH);
        if (asset is null)
        {
            Debug.LogError($"[Orvane.BuildTools.BuildSetting] the resource {RESOURCE_PATH} is missing; using empty settings");
            return new BuildSetting();
        }
        return Parse(asset.text);
    }

    /// <summary>Uses these settings for the rest of the run instead of the resource (tests of other builds).</summary>
    internal static void UseForRun(string json) => _instance = Parse(json);

    private static BuildSetting Parse(string json)
    {
        var s = new BuildSetting();
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            s._dev = r.TryGetProperty("dev", out var d) && d.ValueKind == JsonValueKind.True;
            s._url = Str(r, "url");
            s._code = Str(r, "code");
            s._attribution = Str(r, "attribution");
            s._developer = Str(r, "developer");
            s._remoteConfigUrl = Str(r, "remoteConfigUrl");
        }
        catch (JsonException e)
        {
            Debug.LogError($"[Orvane.BuildTools.BuildSetting] the resource {RESOURCE_PATH} could not be read ({e.Message}); using empty settings");
            return new BuildSetting();
        }
        return s;
    }

    private static string Str(JsonElement r, string name)
        => r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    [StaticReset]
    internal static void ResetStatics() => _instance = null;
}

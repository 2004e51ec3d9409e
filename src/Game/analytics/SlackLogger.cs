using System.Collections;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Orvane.BuildTools;
using Orvane.Util;

namespace Orvane.Core;

/// <summary>
/// Where the error reporter posts: the chat service's Web API base address, the bot token and the
/// channel id. Read from the environment (ORVANE_SLACK_API, ORVANE_SLACK_TOKEN, ORVANE_SLACK_CHANNEL);
/// never logged, shown or stored.
/// </summary>
public sealed record SlackSettings(string ApiBase, string Token, string Channel)
{
    public const string ApiEnv = "ORVANE_SLACK_API";
    public const string TokenEnv = "ORVANE_SLACK_TOKEN";
    public const string ChannelEnv = "ORVANE_SLACK_CHANNEL";
    public const string DefaultApiBase = "https://slack.com/api";

    /// <summary>Replaces the environment for this run (tests point it at a loopback server).</summary>
    internal static SlackSettings? OverrideForRun;

    /// <summary>Both the token and the channel are set.</summary>
    public bool IsComplete => Token.Length > 0 && Channel.Length > 0;

    /// <summary>
    /// The token may go to the API address: https, or plain http only to this machine (a local test
    /// server), with no user name or password in it.
    /// </summary>
    public bool IsSafeApiBase => Uri.TryCreate(ApiBase, UriKind.Absolute, out var u) && u.UserInfo.Length == 0
        && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp && u.IsLoopback);

    /// <summary>The settings of this run.</summary>
    public static SlackSettings Current => OverrideForRun ?? new SlackSettings(
        Env(ApiEnv) is { Length: > 0 } a ? a : DefaultApiBase, Env(TokenEnv), Env(ChannelEnv));

    private static string Env(string name) => (Environment.GetEnvironmentVariable(name) ?? "").Trim();

    /// <summary>Keeps the secrets out of anything printed.</summary>
    public override string ToString() => $"SlackSettings {{ ApiBase = {ApiBase}, Token = {(Token.Length > 0 ? "set" : "unset")}, Channel = {(Channel.Length > 0 ? "set" : "unset")} }}";
}

/// <summary>
/// The error reporter of development builds: posts every distinct error to the team channel as one
/// message with coloured attachments (error text, call stack, device data), then uploads a screen
/// capture into that message's thread. A call stack is reported at most once per run.
/// </summary>
public sealed class SlackLogger
{
    private const string SCREENSHOT_FILE = "screen_shot.png";
    /// <summary>Largest answer of the chat service read: it echoes the posted message (a few kilobytes); a bigger or endless one is given up.</summary>
    internal const int MAX_ANSWER_BYTES = 256 << 10;
    /// <summary>How much of an answer goes into the debug log.</summary>
    internal const int ANSWER_LOG_CHARS = 300;
    /// <summary>Longest error text and call stack sent in a report, in characters.</summary>
    internal const int MAX_REPORT_TEXT_CHARS = LogText.MaxMessageChars;
    internal const int MAX_REPORT_STACK_CHARS = 16 << 10;
    /// <summary>How long a post may take, answer included.</summary>
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(20);
    // no redirects: a form holding the token goes to the configured host and nowhere else
    private static readonly HttpClient Http = new(new HttpClientHandler { AllowAutoRedirect = false })
    {
        Timeout = RequestTimeout,
        MaxResponseContentBufferSize = MAX_ANSWER_BYTES,
    };

    /// <summary>Hash codes of the call stacks already reported in this run.</summary>
    internal readonly List<int> reportHashValue = new();
    /// <summary>Extra attachments, in the order added.</summary>
    internal readonly List<JsonObject> additionalDataList = new();
    /// <summary>Platform tag of the message text.</summary>
    public string os = "aos";
    private string? _imoji;
    private string? _developer;
    private readonly SlackSettings _settings;
    private bool _warnedIncomplete;
    private bool _warnedUnsafe;

    /// <summary>A reporter with the settings of this run.</summary>
    public SlackLogger() : this(SlackSettings.Current) { }

    internal SlackLogger(SlackSettings settings) { _settings = settings; }

    /// <summary>Adds an extra attachment sent with every report.</summary>
    public void SetupAdditionalData(string inTitle, string inContents)
        => additionalDataList.Add(new JsonObject { ["color"] = "5040ff", ["title"] = inTitle ?? "", ["text"] = inContents ?? "" });

    /// <summary>Emoji shortcode of the sender icon.</summary>
    public void SetIcon(string imoji) => _imoji = imoji;

    /// <summary>Chat-service user id to mention.</summary>
    public void SetDeveloper(string developer) => _developer = developer;

    /// <summary>Reports one error, unless its call stack was reported before in this run.</summary>
    public void SendToRemote(string inCondition, string inStackTrace)
    {
        int h = (inStackTrace ?? "").GetHashCode(StringComparison.Ordinal);
        if (reportHashValue.Contains(h)) return;
        reportHashValue.Add(h);
        if (!_settings.IsComplete)
        {
            if (!_warnedIncomplete)
                Debug.Log($"[Orvane.Core.SlackLogger] {SlackSettings.TokenEnv} or {SlackSettings.ChannelEnv} is not set; errors are not posted");
            _warnedIncomplete = true;
            return;
        }
        if (!_settings.IsSafeApiBase)
        {
            if (!_warnedUnsafe)
                Debug.Log($"[Orvane.Core.SlackLogger] {SlackSettings.ApiEnv} is not an https address (plain http only to this machine); errors are not posted");
            _warnedUnsafe = true;
            return;
        }
        App.Coroutine(Co_Report(inCondition ?? "", inStackTrace ?? ""));
    }

    private string Developer => _developer ?? BuildSetting.DEVELOPER;
    private string Icon => _imoji ?? ":" + BuildSetting.CODE + ":";

    /// <summary>The attachments array: the error, the call stack, then the extras.</summary>
    internal JsonArray BuildAttachments(string condition, string stackTrace)
    {
        var a = new JsonArray
        {
            // a value carried by the error may be huge or hold control characters: the report gets the log line's safe form
            new JsonObject { ["color"] = "ff5040", ["title"] = "Exception type", ["text"] = LogText.Clean(condition, MAX_REPORT_TEXT_CHARS) },
            new JsonObject { ["color"] = "50ff40", ["title"] = "Callstack", ["text"] = LogText.CutLines(stackTrace, MAX_REPORT_STACK_CHARS) },
        };
        foreach (var x in additionalDataList) a.Add(x.DeepClone());
        return a;
    }

    /// <summary>The message text with the developer's mention.</summary>
    internal string MessageText()
        => "Exception Occured : " + os + " v" + Application.version + " " + Application.productName + " <@" + Developer + ">";

    private string Endpoint(string method) => _settings.ApiBase.TrimEnd('/') + "/" + method;

    /// <summary>Keeps the token and the channel out of a text that is about to be logged.</summary>
    private string Redact(string text)
    {
        if (_settings.Token.Length > 0) text = text.Replace(_settings.Token, "***", StringComparison.Ordinal);
        if (_settings.Channel.Length > 0) text = text.Replace(_settings.Channel, "***", StringComparison.Ordinal);
        return text;
    }

    private IEnumerator Co_Report(string condition, string stackTrace)
    {
        var form = new FormUrlEncodedContent(
        [
            new("token", _settings.Token),
            new("channel", _settings.Channel),
            new("text", MessageText()),
            new("attachments", BuildAttachments(condition, stackTrace).ToJsonString()),
            new("icon_emoji", Icon),
            new("username", Application.productName),
        ]);
        var post = PostText(Endpoint("chat.postMessage"), form);
        while (!post.IsCompleted) yield return null;
        var (ok, response, failure) = post.ResultOrDefault((false, null, "the request failed"));
        if (response is null || !ok)
        {
            Debug.LogWarning("[Orvane.Core.SlackLogger] ERROR: the message could not be posted (" + failure + ")");
            yield break;
        }

        string threadTs;
        try
        {
            using var doc = JsonDocument.Parse(response);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            // the chat service answers HTTP 200 for a refused message too: only "ok": true means posted
            if (!root.TryGetProperty("ok", out var okField) || okField.ValueKind != JsonValueKind.True)
            {
                var error = root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : "no reason given";
                Debug.LogWarning("[Orvane.Core.SlackLogger] ERROR: the chat service refused the message (" + Redact(error ?? "") + ")");
                yield break;
            }
            threadTs = root.TryGetProperty("ts", out var ts) && ts.ValueKind == JsonValueKind.String ? ts.GetString() ?? "" : "";
        }
        catch (JsonException)
        {
            Debug.LogWarning("[Orvane.Core.SlackLogger] the chat service's answer is not JSON; report ended without a screenshot");
            yield break;
        }
        Debug.Log("[Orvane.Core.SlackLogger] " + Application.Printable(Redact(response), ANSWER_LOG_CHARS));

        yield return WaitForEndOfFrame.Instance;
        var frame = ScreenCapture.Capture();
        yield return WaitForEndOfFrame.Instance;
        var path = Path.Combine(Application.persistentDataPath, SCREENSHOT_FILE);
        try
        {
            if (frame is { } f) AtomicFile.WriteAllBytes(path, Png.Encode(f.width, f.height, f.rgba));
            else File.Delete(path); // an older capture would not show this moment
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[Orvane.Core.SlackLogger] could not write {SCREENSHOT_FILE}: {e.Message}");
        }
        yield return new WaitForSeconds(2f);
        if (!File.Exists(path)) yield break;

        byte[] png;
        try { png = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { yield break; }
        var multipart = new MultipartFormDataContent
        {
            { new StringContent(_settings.Token), "token" },
            { new StringContent(threadTs), "thread_ts" },
            { new StringContent(_settings.Channel), "channels" },
        };
        var file = new ByteArrayContent(png);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        multipart.Add(file, "file", "screenshot.png");
        var upload = PostText(Endpoint("files.upload"), multipart);
        while (!upload.IsCompleted) yield return null; // the answer is not used
    }

    /// <summary>Posts and reads the answer (at most <see cref="MAX_ANSWER_BYTES"/> of it); no text and the failure's kind when the transport failed.</summary>
    private static async Task<(bool ok, string? text, string failure)> PostText(string url, HttpContent content)
    {
        using var cts = new CancellationTokenSource(RequestTimeout);
        try
        {
            using (content)
            using (var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = content })
            using (var resp = await Http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false))
            {
                // read on this worker, capped: a huge or endless answer neither fills memory nor holds up a frame
                var text = await WebText.ReadTextAsync(resp.Content, MAX_ANSWER_BYTES, cts.Token).ConfigureAwait(false);
                // a redirect is not followed: the token must not travel on to another address
                return (resp.IsSuccessStatusCode, text, resp.IsSuccessStatusCode ? "" : "HTTP " + (int)resp.StatusCode);
            }
        }
        catch (InvalidDataException e)
        {
            return (false, null, e.Message);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException
                                      or IOException or NotSupportedException or ArgumentException)
        {
            return (false, null, e.GetType().Name);
        }
    }

    [StaticReset]
    internal static void ResetStatics() => SlackSettings.OverrideForRun = null;
}

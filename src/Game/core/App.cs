using System.Collections;
using Engine;
using Orvane.Ads;
using Orvane.BuildTools;
using Orvane.Services;
using Orvane.Statics;

namespace Orvane.Core;

/// <summary>
/// The app root: lives for the whole run, starts the outside services, forwards every logged error
/// to the crash-report service (and the error reporter in development builds), applies the remote
/// configuration to the local table, and runs routines that must outlive a scene.
/// </summary>
public sealed class App : Behaviour
{
    public static App? singleton;
    private static bool _initSocial;
    private const float CLOUD_CHECK_TIMEOUT = 15f;
    /// <summary>Unknown remote-config keys reported one by one; the rest share one line.</summary>
    private const int UNKNOWN_KEYS_NAMED = 10;
    /// <summary>How much of a remote value a log line shows.</summary>
    private const int VALUE_LOG_CHARS = 200;

    private bool _isInitialized;
    private SlackLogger? _slack;
    private bool _hooked;

    /// <summary>The registered app finished its start-up routine.</summary>
    public static bool IsInitialized => singleton.IsAlive() && singleton._isInitialized;

    /// <summary>The language of the texts: the player's choice of <see cref="Texts"/>.</summary>
    public static SystemLanguage Language => Texts.Current == "zh" ? SystemLanguage.Chinese : SystemLanguage.English;

    /// <summary>How the attribution service is started when the build has a token: the local stand-in unless replaced.</summary>
    public static Action<GameObject, AttributionConfig>? AttributionStarter = AttributionService.Start;

    /// <summary>The error reporter of a development build, or null.</summary>
    internal SlackLogger? Slack => _slack;

    /// <summary>Runs <paramref name="co"/> on the registered app, so it keeps running across scene loads.</summary>
    public static Coroutine? Coroutine(IEnumerator co)
    {
        if (!singleton.IsAlive())
        {
            Debug.LogError("[Orvane.Core.App.Coroutine] no App is registered; the routine does not run");
            return null;
        }
        return singleton.StartCoroutine(co);
    }

    /// <summary>Activates the registered app's object and makes it persistent across scene loads.</summary>
    public static void RegistDontDestroy()
    {
        if (!singleton.IsAlive()) return;
        singleton.gameObject.SetActive(true);
        DontDestroyOnLoad(singleton.gameObject);
    }

    protected override void Awake()
    {
        if (!BuildSetting.IS_DEV) Debug.filterLogType = LogType.Error;
        _isInitialized = false;
        Application.targetFrameRate = 60;

        if (singleton == null)
        {
            singleton = this;
            RemoveUnfinishedWrites();
        }
        else if (!ReferenceEquals(singleton, this)) Destroy(gameObject);

        if (!_initSocial)
        {
            if (SocialSdk.IsInitialized) SocialSdk.ActivateApp();
            else SocialSdk.Init(SocialSdk.ActivateApp);
            _initSocial = true;
        }

        InitErrorSender();
        StartCoroutine("InitCloudServices");

        var token = BuildSetting.ATTRIBUTION_KEY;
        if (!string.IsNullOrEmpty(token)) StartAttribution(token);
    }

    protected override void Start() => StartCoroutine(Co_Startup());

    /// <summary>Temporary files of writes a hard kill or a full disk cut short would otherwise pile up in the data folder.</summary>
    private static void RemoveUnfinishedWrites()
    {
        int removed = AtomicFile.RemoveStaleTemporaries(Application.persistentDataPath);
        if (removed > 0) Debug.Log($"[Orvane.Core.App] removed {removed} temporary file(s) of unfinished writes from the data folder");
    }

    protected override void OnDestroy()
    {
        if (_hooked) Debug.logMessageReceived -= LogMessageReceiver;
        _hooked = false;
        if (ReferenceEquals(singleton, this)) singleton = null;
    }

    /// <summary>Resumed: report an app activation to the social SDK.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && _isInitialized && SocialSdk.IsInitialized) SocialSdk.ActivateApp();
    }

    /// <summary>Quitting (the window closed, a quit signal): whatever the save record gained since its last write is written now.</summary>
    protected override void OnApplicationQuit()
    {
        if (User.IsInitialize) User.Save();
    }

    private IEnumerator Co_Startup()
    {
        AdManager.Init();
        DontDestroyOnLoad(gameObject);
        yield return null;
        yield return null;
        Analytics.Init();
        yield return null;
        _isInitialized = true;
        yield return null;
    }

    private void StartAttribution(string token)
    {
        bool dev = BuildSetting.IS_DEV;
        var go = new GameObject(AttributionConfig.ServiceName);
        var config = new AttributionConfig(token, dev ? AttributionEnvironment.Sandbox : AttributionEnvironment.Production,
            dev ? AttributionLogLevel.Info : AttributionLogLevel.Error);
        if (AttributionStarter is null)
        {
            Debug.LogError("[Orvane.Core.App] the build has an attribution token but no attribution service is wired; not started");
            return;
        }
        AttributionStarter(go, config);
    }

    private void InitErrorSender()
    {
        if (BuildSetting.IS_DEV)
        {
            _slack = new SlackLogger();
            _slack.SetupAdditionalData("Device Name", SystemInfo.deviceName ?? "");
            _slack.SetupAdditionalData("Device Model", SystemInfo.deviceModel ?? "");
            _slack.SetupAdditionalData("Operating System", SystemInfo.operatingSystem ?? "");
        }
        Debug.logMessageReceived += LogMessageReceiver;
        _hooked = true;
    }

    /// <summary>The engine log hook: errors and exceptions go to the crash-report service and, when it exists, the error reporter.</summary>
    public void LogMessageReceiver(string condition, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception)) return;
        CrashReportService.Log(condition + stackTrace);
        _slack?.SendToRemote(condition, stackTrace);
    }

    /// <summary>Shared between the dependency check's continuation (any thread) and the routine that polls it.</summary>
    private sealed class CloudCheck
    {
        public volatile bool wait = true;
        public volatile bool initialized;
    }

    private IEnumerator InitCloudServices()
    {
        var check = new CloudCheck();
        float timeout = CLOUD_CHECK_TIMEOUT;
        var main = Runtime.Current.SyncContext;
        CloudServices.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            var status = t.ResultOrDefault(DependencyStatus.UnavailableOther);
            if (status == DependencyStatus.Available) check.initialized = true;
            // the engine log is main-thread only
            else main.Post(_ => Debug.LogError("Could not resolve all cloud-service dependencies: " + status), null);
            check.wait = false;
        }, Runtime.Current.Background);
        while (check.wait)
        {
            yield return null;
            timeout -= Time.deltaTime;
            if (timeout < 0f) yield break;
        }
        if (check.initialized)
        {
            yield return new WaitForSeconds(0.1f);
            InitRemoteConfig();
        }
        yield return null;
    }

    private void InitRemoteConfig()
    {
        var defaults = new Dictionary<string, object?>();
        foreach (var rc in DataBase.GetValues<RemoteConfig>(DataBase.TYPE_BY.KEY)) defaults[rc.key] = rc.value;
        RemoteConfigService.SourceUrl = BuildSetting.REMOTE_CONFIG_URL;
        var main = TaskScheduler.FromCurrentSynchronizationContext();
        RemoteConfigService.SetDefaultsAsync(defaults).ContinueWith(_ => FetchDataAsync(), main);
    }

    /// <summary>Asks for a fresh fetch; <see cref="FetchComplete"/> follows on the main thread.</summary>
    public Task FetchDataAsync()
    {
        var main = TaskScheduler.FromCurrentSynchronizationContext();
        return RemoteConfigService.FetchAsync(TimeSpan.Zero).ContinueWith(FetchComplete, main);
    }

    private void FetchComplete(Task fetchTask)
    {
        // failures are errors: release builds keep only errors in the log
        if (fetchTask.IsCanceled) Debug.LogError("Fetch canceled.");
        else if (fetchTask.IsFaulted) Debug.LogError("Fetch encountered an error.");
        else if (fetchTask.IsCompleted) Debug.Log("Fetch completed successfully!");

        var info = RemoteConfigService.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                var main = TaskScheduler.FromCurrentSynchronizationContext();
                RemoteConfigService.ActivateAsync().ContinueWith(_ =>
                {
                    Debug.Log(string.Format("Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                    UpdateRemoteConfig();
                }, main);
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled: Debug.LogError("Fetch throttled until " + info.ThrottledEndTime); break;
                    case FetchFailureReason.Error: Debug.LogError("Fetch failed for unknown reason"); break;
                }
                break;
            case LastFetchStatus.Pending:
                Debug.Log("Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>Writes every value of the service into the local remote-config table; keys with "AB" also become user properties.</summary>
    public void UpdateRemoteConfig()
    {
        // a line for each unknown key up to a few, then one for the rest: a document of thousands must not flood the log
        int unknownCount = 0;
        foreach (var key in RemoteConfigService.Keys.ToList())
        {
            var value = RemoteConfigService.GetValue(key).StringValue;
            var rec = DataBase.Get<RemoteConfig>(key);
            if (rec is null)
            {
                if (unknownCount++ < UNKNOWN_KEYS_NAMED) Debug.LogError("key [" + Application.Printable(key, 64)[1..^1] + "] has no record in the local RemoteConfig table");
                continue;
            }
            var fallback = rec.value;
            Debug.Log("Update Remote " + key + " : " + LogText.Clean(value, VALUE_LOG_CHARS));
            if (value.Length > 0 && !RemoteConfig.IsReadable(key, value))
            {
                // read as 0 it would change the game without a word: the key keeps its default
                var byDefault = RemoteConfigService.DefaultOf(key) is { } d && RemoteConfig.IsReadable(key, d) ? d : fallback;
                Debug.LogError($"[Orvane.Core.App.UpdateRemoteConfig] the remote value of {key}, {Application.Printable(value, VALUE_LOG_CHARS)}, is not "
                               + (RemoteConfig.KindOf(key) == RemoteConfig.ValueKind.IntegerPair ? "two integers separated by \";\"" : "an integer")
                               + $"; using the default {Application.Printable(byDefault, VALUE_LOG_CHARS)}");
                value = byDefault;
            }
            rec.value = string.IsNullOrEmpty(value) ? fallback : value;
            if (key.Contains("AB", StringComparison.Ordinal)) Analytics.SetUserProperty(key, rec.value);
        }
        if (unknownCount > UNKNOWN_KEYS_NAMED)
            Debug.LogError($"{unknownCount - UNKNOWN_KEYS_NAMED} more keys have no record in the local RemoteConfig table");
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        singleton = null;
        _initSocial = false;
        AttributionStarter = AttributionService.Start;
    }
}

public enum AttributionEnvironment { Sandbox, Production }
public enum AttributionLogLevel { Verbose, Debug, Info, Warn, Error, Assert, Suppress }

/// <summary>How the attribution service starts: token, environment and log level; no log-level suppression;
/// send in background, event buffering and deferred deep links as the service's component defaults.</summary>
public sealed record AttributionConfig(string AppToken, AttributionEnvironment Environment, AttributionLogLevel LogLevel)
{
    /// <summary>Name of the service's scene object.</summary>
    public const string ServiceName = "Attribution";
    public bool AllowSuppressLogLevel { get; init; }
    public bool SendInBackground { get; init; }
    public bool EventBuffering { get; init; }
    public bool LaunchDeferredDeeplink { get; init; } = true;
    public bool StartManually { get; init; }
}

using Engine;

namespace Orvane.Services;

/// <summary>The social SDK on the desktop: initialisation completes on the main thread, and app activations go to the event log.</summary>
public static class SocialSdk
{
    public const string ServiceName = "social";
    private static bool _initialized;

    public static bool IsInitialized => _initialized;

    /// <summary>Initialises the SDK; <paramref name="onInitComplete"/> runs on the main thread in the next frame.</summary>
    public static void Init(Action? onInitComplete)
    {
        if (_initialized) { onInitComplete?.Invoke(); return; }
        Runtime.Current.SyncContext.Post(_ =>
        {
            _initialized = true;
            onInitComplete?.Invoke();
        }, null);
    }

    /// <summary>Records an app activation ("activate_app").</summary>
    public static void ActivateApp()
    {
        if (!_initialized)
        {
            Debug.LogWarning("[SocialSdk.ActivateApp] the social SDK is not initialised; activation dropped");
            return;
        }
        EventLog.Write(ServiceName, "activate_app");
    }

    [StaticReset]
    internal static void ResetStatics() => _initialized = false;
}

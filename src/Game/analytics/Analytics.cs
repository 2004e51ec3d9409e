namespace Orvane.Core;

// Minimal stand-in: the analytics events land with the analytics work, which replaces this file.
/// <summary>Reports what the player does to the analytics services (for now only what start-up calls).</summary>
public static class Analytics
{
    internal static bool Initialized;
    /// <summary>Every user property set so far.</summary>
    internal static readonly Dictionary<string, string> _userPropertyParam = new();

    /// <summary>Starts the analytics services. No-op until the analytics work lands.</summary>
    public static void Init() => Initialized = true;

    /// <summary>Sets a user property; only remembered until the analytics work lands.</summary>
    public static void SetUserProperty(string key, string value) => _userPropertyParam[key] = value;

    internal static void ResetStatics()
    {
        Initialized = false;
        _userPropertyParam.Clear();
    }
}

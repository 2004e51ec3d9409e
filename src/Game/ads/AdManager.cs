namespace Orvane.Ads;

// Minimal stand-in: the ad manager lands with the advertising work, which replaces this file.
/// <summary>The game's door to the ad-mediation SDK (for now only what start-up calls).</summary>
public static class AdManager
{
    /// <summary>Times <see cref="Init"/> ran in this run.</summary>
    internal static int InitCount;

    /// <summary>Starts the ad manager. No-op until the ad work lands.</summary>
    public static void Init() => InitCount++;

    internal static void ResetStatics() => InitCount = 0;
}

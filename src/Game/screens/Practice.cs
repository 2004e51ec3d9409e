using Engine;
using Orvane.Core;

/// <summary>
/// A practice run: a mini-game started from its lobby tile. It leaves the campaign alone — the
/// stage, the skip marks and the campaign's level events stay as they were — and its result screen
/// offers Retry and Lobby. The campaign's start button, and every return to the lobby, end it.
/// </summary>
public static class Practice
{
    /// <summary>The level (1–6) being practised, or 0 in the campaign.</summary>
    public static int Level { get; private set; }

    public static bool IsActive => Level > 0;

    /// <summary>Starts a practice run of <paramref name="level"/> (1–6).</summary>
    public static void Start(int level)
    {
        if (level < 1 || level > Lobby.GameSceneList.Length)
        {
            Debug.LogError($"[Practice.Start] there is no level {level}");
            return;
        }
        Level = level;
        Analytics.Event_Practice(true, level);
        SceneManager.LoadScene(Lobby.GameSceneList[level - 1]);
    }

    /// <summary>The practice run ended with <paramref name="success"/>: only the practice event records it.</summary>
    public static void Report(bool success)
    {
        if (IsActive) Analytics.Event_Practice(false, Level, success);
    }

    /// <summary>The same game again, still as practice.</summary>
    public static void Retry()
    {
        if (IsActive) Start(Level);
    }

    /// <summary>Back to the campaign.</summary>
    public static void Stop() => Level = 0;

    [StaticReset]
    internal static void ResetStatics() => Level = 0;
}

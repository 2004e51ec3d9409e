using Engine;
using Orvane.Core;

/// <summary>The preference switches (skip marks, haptics) and the round and level derived from the stage.</summary>
public static partial class UserData
{
    private const string HAPTIC_KEY = "HapticOn";
    private const string REDUCED_MOTION_KEY = "ReducedMotion";

    /// <summary>(stage − 1) / 6 + 1: stages 1–6 are round 1, 7–12 round 2.</summary>
    public static int Round => (User.Stage - 1) / 6 + 1;

    /// <summary>(stage − 1) mod 6 + 1: the position 1–6 of the stage in the cycle of mini-games.</summary>
    public static int Level => (User.Stage - 1) % 6 + 1;

    private static string SkipKey(int level) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "SKIP{0}", level);

    /// <summary>The player skipped that level in the current round.</summary>
    public static bool IsSkip(int level) => PlayerPrefs.GetInt(SkipKey(level), 0) == 1;

    /// <summary>Sets or clears the skip mark of a level and saves the preference store.</summary>
    public static void SetSkip(int level, bool isSkip)
    {
        PlayerPrefs.SetInt(SkipKey(level), isSkip ? 1 : 0);
        PlayerPrefs.Save();
    }

    /// <summary>Clears the skip marks of levels 1 to 6 and saves the preference store.</summary>
    public static void ResetSkipStatus()
    {
        for (int level = 1; level <= 6; level++) PlayerPrefs.SetInt(SkipKey(level), 0);
        PlayerPrefs.Save();
    }

    /// <summary>Haptics on; stored as "HapticOn" (default 1).</summary>
    public static bool HapticOn
    {
        get => PlayerPrefs.GetInt(HAPTIC_KEY, 1) == 1;
        set => PlayerPrefs.SetInt(HAPTIC_KEY, value ? 1 : 0);
    }

    /// <summary>
    /// Reduced motion: camera shakes, screen flashes and the haptic nudge toned down. Stored as
    /// "ReducedMotion" (default 0) and handed to the engine at once.
    /// </summary>
    public static bool ReducedMotion
    {
        get => PlayerPrefs.GetInt(REDUCED_MOTION_KEY, 0) == 1;
        set
        {
            PlayerPrefs.SetInt(REDUCED_MOTION_KEY, value ? 1 : 0);
            PlayerPrefs.Save();
            Motion.reduced = value;
        }
    }
}

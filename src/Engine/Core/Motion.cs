namespace Engine;

/// <summary>
/// The player's reduced-motion wish for this run. The engine's camera shakes and the desktop's haptic
/// nudge of the frame read it; a game's own screen flashes scale their strength by <see cref="flashScale"/>.
/// Reduced motion tones these down rather than removing them, so each cue is still felt.
/// </summary>
public static class Motion
{
    /// <summary>What is left of a camera shake's reach with reduced motion.</summary>
    public const float ReducedShakeScale = 0.25f;
    /// <summary>What is left of a screen flash's strength with reduced motion.</summary>
    public const float ReducedFlashScale = 0.35f;
    /// <summary>What is left of the frame's haptic nudge with reduced motion.</summary>
    public const float ReducedNudgeScale = 0.3f;

    private static bool _reduced, _known;

    /// <summary>Where the saved wish is read, once, the first time it is needed (the game's preference store).</summary>
    public static Func<bool>? preference { get; set; }

    /// <summary>Whether the player asked for less motion.</summary>
    public static bool reduced
    {
        get
        {
            if (!_known) { _known = true; _reduced = preference?.Invoke() ?? false; }
            return _reduced;
        }
        set { _reduced = value; _known = true; }
    }

    public static float shakeScale => reduced ? ReducedShakeScale : 1f;
    public static float flashScale => reduced ? ReducedFlashScale : 1f;
    public static float nudgeScale => reduced ? ReducedNudgeScale : 1f;

    [StaticReset]
    private static void ResetStatics()
    {
        _reduced = false;
        _known = false;
        preference = null;
    }
}

using Engine;
using Orvane.Core;

namespace KelvoGame.RedLightGreenLight.SceneObject;

/// <summary>
/// The game's calls into the shell (chapter overlay, continue offer, result screen, sounds), kept
/// in one place.
/// </summary>
internal static class RLGL_Shell
{
    public const string SFX_CHANT = "Mugunghwa_purity_4sec";
    public const string SFX_GUN_1 = "Gun_4_1";
    public const string SFX_GUN_2 = "Gun_4_2";
    /// <summary>The red light's cue as the boss starts to turn.</summary>
    public const string SFX_RED_CUE = "RlglRedCue";

    public static void ShowChapterInfo() => ChapterInfo.Show();
    public static void HideChapterInfo() => ChapterInfo.Hide();
    public static void InitSound() => SoundManager.Init();

    public static void PlaySFX(string id, float delay, float speed)
    {
        SoundManager.PlaySFX(id, delay, speed);
        LastSfx = id; LastSfxSpeed = speed; SfxCount++;
    }

    /// <summary>Asks for the time continue after <paramref name="cause"/>; <paramref name="onResult"/> hears true after the reward.</summary>
    public static void ShowContinue(Continue.Cause cause, Action<bool> onResult)
    {
        LastContinueCause = cause;
        // a rule test may answer in place of the offer screen
        if (ContinueHandler is not null) ContinueHandler(onResult);
        else Continue.Show(Continue.Reward.Time, onResult, cause);
    }

    public static void ShowResult(bool isSuccess)
    {
        LastResult = isSuccess;
        if (SceneManager.IsRegistered(Result.SCENE_NAME)) Result.Show(isSuccess);
        // until the result scene is registered the lobby takes the player back
        else SceneManager.LoadScene(Lobby.SCENE_NAME);
    }

    // tests and autoplay read and drive these
    internal static Action<Action<bool>>? ContinueHandler;
    internal static bool? LastResult;
    internal static Continue.Cause? LastContinueCause;
    internal static string? LastSfx;
    internal static float LastSfxSpeed;
    internal static int SfxCount;

    [StaticReset]
    private static void ResetStatics() { ContinueHandler = null; LastResult = null; LastContinueCause = null; LastSfx = null; LastSfxSpeed = 0; SfxCount = 0; }
}

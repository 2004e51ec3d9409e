using Engine;
using Orvane.Core;

namespace KelvoGame.RedLightGreenLight.SceneObject;

/// <summary>
/// The game's calls into the shell (chapter overlay, result screen, sounds), kept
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

    public static void ShowResult(bool isSuccess)
    {
        LastResult = isSuccess;
        if (SceneManager.IsRegistered(Result.SCENE_NAME)) Result.Show(isSuccess);
        // until the result scene is registered the lobby takes the player back
        else SceneManager.LoadScene(Lobby.SCENE_NAME);
    }

    // tests and autoplay read and drive these
    internal static bool? LastResult;
    internal static string? LastSfx;
    internal static float LastSfxSpeed;
    internal static int SfxCount;

    [StaticReset]
    private static void ResetStatics() { LastResult = null; LastSfx = null; LastSfxSpeed = 0; SfxCount = 0; }
}

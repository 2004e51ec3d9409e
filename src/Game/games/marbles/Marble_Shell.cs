using Engine;
using Orvane.Core;
using Orvane.Statics;
using Orvane.Util;

namespace KelvoGame.Marble.SceneObject;

/// <summary>The game's calls into the shell (chapter overlay, result screen, remote config), kept in one place.</summary>
internal static class Marble_Shell
{
    public const string PREF_NEED_TUTORIAL = "MARBLE_NEED_TUTORIAL";

    public static void ShowChapterInfo() => ChapterInfo.Show();
    public static void HideChapterInfo() => ChapterInfo.Hide();

    public static void ShowResult(bool isSuccess)
    {
        LastResult = isSuccess;
        if (SceneManager.IsRegistered(Result.SCENE_NAME)) Result.Show(isSuccess);
        else SceneManager.LoadScene(Lobby.SCENE_NAME);
    }

    /// <summary>Whether the guard's shooting sequence plays before a lost game's result ("DEFAULT_SEQUENCE" = 1).</summary>
    public static bool PlayGuardSequence => (DataBase.Get<RemoteConfig>(RemoteConfig.DEFAULT_SEQUENCE)?.value.IntValue() ?? 0) == 1;

    // tests and autoplay read and drive these
    internal static bool? LastResult;

    [StaticReset]
    private static void ResetStatics() { LastResult = null; }
}

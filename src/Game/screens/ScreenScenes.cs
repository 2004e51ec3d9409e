using Engine;
using Orvane.Core;
using Orvane.UI;

/// <summary>Registers the shell's screens: the lobby at build index 1, the overlays and popups, and the loading overlay.</summary>
public static class ScreenScenes
{
    public const int LOBBY_BUILD_INDEX = 1;

    /// <summary>Called from the game's set-up after the mini-games' scenes.</summary>
    public static void Register()
    {
        ResetStatics();
        SceneManager.Register(Lobby.SCENE_NAME, LOBBY_BUILD_INDEX, Lobby.Build);
        SceneManager.Register(ChapterInfo.SCENE_NAME, -1, ChapterInfo.Build);
        SceneManager.Register(PopupOption.SCENE_NAME, -1, PopupOption.Build);
        SceneManager.Register(PopupSns.SCENE_NAME, -1, PopupSns.Build);
        SceneManager.Register(PopupUpdate.SCENE_NAME, -1, PopupUpdate.Build);
        SceneManager.Register(Loading.SCENE_NAME, -1, LoadingScene.Build);
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        ChapterInfo.ResetStatics();
        SocialLinks.ResetStatics();
        SoundManager.ResetStatics();
    }
}

using Engine;
using Orvane.Core;
using Orvane.UI;

/// <summary>Registers the shell's screens: the lobby at build index 1, the overlays and popups, the loading overlay, placeholders for mini-games not built yet, and the snap list's test scene.</summary>
public static class ScreenScenes
{
    public const int LOBBY_BUILD_INDEX = 1;

    /// <summary>Called from the game's set-up after every other scene is registered, so that only missing mini-games get a placeholder.</summary>
    public static void Register()
    {
        ResetStatics();
        SceneManager.Register(Lobby.SCENE_NAME, LOBBY_BUILD_INDEX, Lobby.Build);
        SceneManager.Register(ChapterInfo.SCENE_NAME, -1, ChapterInfo.Build);
        SceneManager.Register(PopupOption.SCENE_NAME, -1, PopupOption.Build);
        SceneManager.Register(PopupSns.SCENE_NAME, -1, PopupSns.Build);
        SceneManager.Register(PopupUpdate.SCENE_NAME, -1, PopupUpdate.Build);
        SceneManager.Register(Loading.SCENE_NAME, -1, LoadingScene.Build);
        PlaceholderGame.RegisterMissing();
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        ChapterInfo.ResetStatics();
        PlaceholderGame.ResetStatics();
        SocialLinks.ResetStatics();
        SoundManager.ResetStatics();
    }
}

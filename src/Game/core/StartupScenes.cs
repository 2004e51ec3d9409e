using Engine;

namespace Orvane.Core;

/// <summary>The first scene of start-up: the app root and the loader. The lobby and the overlays are registered by the screens.</summary>
internal static class StartupScenes
{
    public const string FIRST_SCENE = "Intro";
    public const string LOBBY_SCENE = "Lobby";

    public static void Register()
    {
        SceneManager.Register(FIRST_SCENE, 0, BuildFirstScene);
    }

    private static void BuildFirstScene(Scene scene)
    {
        new GameObject("App").AddComponent<App>();
        var loader = new GameObject("Loader");
        loader.AddComponent<Loader>();
        loader.AddComponent<Menu>();
    }
}

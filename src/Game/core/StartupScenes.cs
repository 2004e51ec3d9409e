using Engine;

namespace Orvane.Core;

/// <summary>The first scene of start-up: the app root, the loader and its splash. The lobby and the overlays are registered by the screens.</summary>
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
        var l = loader.AddComponent<Loader>();
        loader.AddComponent<Menu>();
        LoaderSplash.Build(l);
    }
}

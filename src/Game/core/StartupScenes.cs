using Engine;

namespace Orvane.Core;

/// <summary>The scenes of start-up: the first scene (app root and loader), the "Loading" overlay, and the lobby's stand-in until the lobby screen lands.</summary>
internal static class StartupScenes
{
    public const string FIRST_SCENE = "Intro";
    public const string LOBBY_SCENE = "Lobby";

    public static void Register()
    {
        SceneManager.Register(FIRST_SCENE, 0, BuildFirstScene);
        SceneManager.Register(LOBBY_SCENE, 1, BuildLobbyPlaceholder);
        SceneManager.Register(Loading.SCENE_NAME, -1, BuildLoading);
    }

    private static void BuildFirstScene(Scene scene)
    {
        new GameObject("App").AddComponent<App>();
        var loader = new GameObject("Loader");
        loader.AddComponent<Loader>();
        loader.AddComponent<Menu>();
    }

    private static void BuildLoading(Scene scene)
    {
        var root = new GameObject("Loading");
        var overlay = new GameObject("Overlay");
        overlay.transform.SetParent(root.transform, false);
        overlay.AddComponent<Loading>();
    }

    private static void BuildLobbyPlaceholder(Scene scene)
        => new GameObject("Lobby").AddComponent<LobbyPlaceholder>();
}

/// <summary>Stands in for the lobby screen: loads the save and says where the player is.</summary>
internal sealed class LobbyPlaceholder : Behaviour
{
    protected override void Start()
    {
        User.Init();
        Debug.Log($"[Lobby] placeholder lobby: round {UserData.Round}, stage {User.Stage}");
    }
}

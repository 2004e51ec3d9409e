using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane.Tests.Screens;

/// <summary>Small helpers for driving screens through the real pointer pipeline.</summary>
internal static class ScreenKit
{
    /// <summary>Taps the centre of a UI element on screen.</summary>
    public static void Tap(this GameRun run, Component element) => run.Host.Tap(element);

    public static void Tap(this Engine.Hosting.HeadlessHost host, Component element)
    {
        host.WaitForPopup();
        var r = ((RectTransform)element.transform).GetScreenRect();
        host.Tap(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
    }

    /// <summary>Boots from the first scene to the lobby, as a player starting the game.</summary>
    public static Lobby BootToLobby(this GameRun run)
    {
        run.Boot();
        run.StepUntilScene(Lobby.SCENE_NAME);
        run.Host.Step();
        return EngineObject.FindObjectOfType<Lobby>()!;
    }

    public static int LoadedCount(string sceneName)
    {
        int n = 0;
        for (int i = 0; i < SceneManager.sceneCount; i++) if (SceneManager.GetSceneAt(i).name == sceneName) n++;
        return n;
    }
}

using Engine;
using Engine.UI;
using Orvane.Services;

namespace Orvane.UI;

/// <summary>
/// What Esc (and the pad's B and Start) does when no popup answers it: a popup, the continue offer,
/// an advert's card and the result's skip answer "no" themselves (their <see cref="Modal"/>); otherwise
/// the key opens the options. The loading overlay and the start-up scene ignore it.
/// Options opened this way over a mini-game hold the game still until they close: a player who
/// looks up the controls mid-game does not lose to the clock meanwhile.
/// </summary>
public static class CancelKey
{
    // the time scale to give back when the options opened over a game close, or none
    private static float? _resumeScale;

    /// <summary>Hands the key to the engine's control mapping, and the saved reduced-motion switch to the engine.</summary>
    public static void Install()
    {
        Controls.Install();
        Controls.cancel = OnCancel;
        Motion.preference = static () => UserData.ReducedMotion;
    }

    [StaticReset]
    private static void ResetStatics() => _resumeScale = null;

    internal static void OnCancel()
    {
        // an advert's card closes as its close button would (an early rewarded close forgoes the reward)
        if (HouseAds.Showing != HouseAdKind.None) { HouseAds.CloseCard(); return; }
        if (!Runtime.Current.Input.EventsEnabled) return;
        if (StoreReviewService.DialogOpen || Continue.IsShowing) return;
        var active = SceneManager.GetActiveScene();
        if (active.buildIndex == 0) return; // still starting up
        PopupOption.Show();
        if (Array.IndexOf(Lobby.GameSceneList, active.name) >= 0) HoldGame();
    }

    private static void HoldGame()
    {
        if (_resumeScale is not null) return;
        _resumeScale = Time.timeScale;
        Time.timeScale = 0f;
        SceneManager.sceneUnloaded += OnUnloaded;
    }

    private static void OnUnloaded(Scene scene)
    {
        // the last options popup closed, or the game itself went (a scene change while they were open)
        bool optionsClosed = scene.name == PopupOption.SCENE_NAME && !OtherOptionsOpen(scene);
        bool gameGone = Array.IndexOf(Lobby.GameSceneList, scene.name) >= 0;
        if (!optionsClosed && !gameGone) return;
        SceneManager.sceneUnloaded -= OnUnloaded;
        if (_resumeScale is { } scale && Time.timeScale == 0f) Time.timeScale = scale;
        _resumeScale = null;
    }

    private static bool OtherOptionsOpen(Scene closing)
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            var s = SceneManager.GetSceneAt(i);
            if (s.name == PopupOption.SCENE_NAME && s.isLoaded && !ReferenceEquals(s, closing)) return true;
        }
        return false;
    }
}

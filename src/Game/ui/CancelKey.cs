using Engine;
using Engine.UI;
using Orvane.Services;

namespace Orvane.UI;

/// <summary>
/// What Esc (and the pad's B and Start) does in the game: close the advert's card or the popup on
/// top, or, when none is open, open the options. The loading overlay, the continue offer, the review
/// dialog and the start-up scene ignore it, so the key never skips a choice the player has to make.
/// </summary>
public static class CancelKey
{
    /// <summary>Hands the key to the engine's control mapping, and the saved reduced-motion switch to the engine.</summary>
    public static void Install()
    {
        Controls.Install();
        Controls.cancel = OnCancel;
        Motion.preference = static () => UserData.ReducedMotion;
    }

    internal static void OnCancel()
    {
        // an advert's card closes as its close button would (an early rewarded close forgoes the reward)
        if (HouseAds.Showing != HouseAdKind.None) { HouseAds.CloseCard(); return; }
        if (!Runtime.Current.Input.EventsEnabled) return;
        if (StoreReviewService.DialogOpen || Continue.IsShowing) return;
        var popups = EngineObject.FindObjectsOfType<IPopup>();
        if (popups.Count > 0) { popups[^1].Close(); return; }
        if (SceneManager.GetActiveScene().buildIndex == 0) return; // still starting up
        PopupOption.Show();
    }
}

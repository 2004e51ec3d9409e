using Engine;
using Orvane.Services;

namespace Orvane.Core;

/// <summary>
/// The time spent playing a level: the time since its start on <see cref="ServiceClock"/>, less the
/// time a popup or an advert stood over the game (the options, the continue offer with its video,
/// the wait for a video, an advert's card, the review dialog) and the time the window was in the
/// background. Those are watched once per frame.
/// </summary>
internal static class PlayTime
{
    // the popup scenes that open over a game; the continue offer and the loading overlay stay loaded and are shown and hidden
    private static readonly string[] PopupScenes = [PopupOption.SCENE_NAME, PopupSns.SCENE_NAME, PopupUpdate.SCENE_NAME, InappReviewDialog.SCENE_NAME];

    private static TimeSpan _held;
    private static DateTime? _heldSince;

    /// <summary>A level starts now: nothing held yet, and the watch runs for this run.</summary>
    public static void Begin(DateTime now)
    {
        _held = TimeSpan.Zero;
        _heldSince = null;
        if (Runtime.HasCurrent) Runtime.Current.GetSystem<HoldWatch>();
        Observe(now, GameHeld());
    }

    /// <summary>The time held since the last <see cref="Begin"/>, up to <paramref name="now"/>.</summary>
    public static TimeSpan Held(DateTime now) => _held + (_heldSince is { } since ? now - since : TimeSpan.Zero);

    internal static void Observe(DateTime now, bool held)
    {
        if (held && _heldSince is null) _heldSince = now;
        else if (!held && _heldSince is { } since)
        {
            _held += now - since;
            _heldSince = null;
        }
    }

    /// <summary>Something stands over the game that the player is not playing through.</summary>
    internal static bool GameHeld()
    {
        if (HouseAds.Showing != HouseAdKind.None || Continue.IsShowing || Loading._show || StoreReviewService.DialogOpen) return true;
        if (!Application.isFocused) return true;
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            var s = SceneManager.GetSceneAt(i);
            if (s.isLoaded && Array.IndexOf(PopupScenes, s.name) >= 0) return true;
        }
        return false;
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        _held = TimeSpan.Zero;
        _heldSince = null;
    }

    private sealed class HoldWatch : EngineSystem
    {
        public override void PostLateUpdate() => Observe(ServiceClock.Now(), GameHeld());
    }
}

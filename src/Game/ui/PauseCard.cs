using Engine;
using Orvane.Content;
using Orvane.Content.UI;

namespace Orvane.UI;

/// <summary>
/// The card over everything while play is held for the application pause (the window lost focus or
/// was minimised): a dimmed screen, "Paused", and what brings the game back. Made on the first
/// pause and kept across scene loads; it shows exactly while the engine holds play.
/// </summary>
public static class PauseCard
{
    public const string OBJECT_NAME = "PauseCard";
    /// <summary>Above every popup and the loading overlay: nothing moves under it anyway.</summary>
    public const int SortingOrder = 200;
    private const float DimAlpha = 0.65f;

    private static GameObject? _card;

    [StaticReset]
    private static void ResetStatics() => _card = null;

    /// <summary>Follows this run's pause.</summary>
    public static void Install() => Runtime.Current.PlayHeldChanged += OnPlayHeld;

    /// <summary>The card is up.</summary>
    public static bool IsShowing => _card.IsAlive() && _card.activeInHierarchy;

    private static void OnPlayHeld(bool held)
    {
        if (!held) { if (_card.IsAlive()) _card.SetActive(false); return; }
        if (!_card.IsAlive()) _card = Build();
        _card.SetActive(true);
    }

    private static GameObject Build()
    {
        var canvas = UiKit.Canvas(OBJECT_NAME, SortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        UiKit.Dimmer(canvas.transform, DimAlpha);
        var card = UiKit.Rect(canvas.transform, "Card", Place.Center(0, 0, 820, 420));
        UiKit.Panel(card, Palette.Night).raycastTarget = false;
        UiKit.Icon(card, "Mark", Sprites.Pause, Place.Top(0, -40, 110, 110), Palette.Gold);
        UiKit.Label(card, "Title", "Paused", Place.Center(0, -10, 760, 110), LabelStyle.Title);
        UiKit.Label(card, "Hint", "Click or press any key to play", Place.Bottom(0, 50, 760, 80), LabelStyle.NightBody);
        ScreenTexts.Attach(canvas, [("Card/Title", "pause.title"), ("Card/Hint", "pause.hint")]);
        return canvas.gameObject;
    }
}

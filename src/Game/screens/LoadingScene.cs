using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.UI;
using Orvane.UI;

/// <summary>The "Loading" overlay's scene: a canvas on the root, and on its child the overlay with a dimmed screen, a spinner and a caption.</summary>
public static class LoadingScene
{
    public const int SortingOrder = 100;
    public const float SpinnerSpeed = -300f;

    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas(Loading.SCENE_NAME, SortingOrder);
        var overlay = UiKit.Fill(canvas.transform, "Overlay");
        UiKit.Panel(overlay, new Color(0f, 0f, 0f, 0.7f), 0f).raycastTarget = true;
        var card = UiKit.Rect(overlay, "Card", Place.Center(0, 0, 420, 380));
        UiKit.Panel(card, Palette.Night).raycastTarget = false;
        var spinner = UiKit.Icon(card, "Spinner", GameArt.Arc, Place.Center(0, 50, 170), Palette.Gold);
        spinner.gameObject.AddComponent<UISimpleRotation>().RotationSpeed = SpinnerSpeed;
        UiKit.Label(card, "Caption", "Loading", Place.Bottom(0, 70, 380, 70), LabelStyle.Body with { Color = Palette.White, Bold = true });
        var loading = overlay.gameObject.AddComponent<Loading>();
        ScreenTexts.Attach(loading, [("Card/Caption", "loading")]);
    }
}

using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane.Content.UI;

/// <summary>The common frame of the popups: a dimmed screen, a centred card with a title, and a close button on the card's corner.</summary>
public static class PopupKit
{
    public const int SortingOrder = 20;
    public const float CardWidth = 900f;
    /// <summary>Side of a round link button.</summary>
    public const float LinkSize = 150f;

    /// <summary>A popup frame; children go under the returned card (anchored at its centre unless placed otherwise).</summary>
    public static RectTransform Frame(string sceneName, string title, float cardHeight, out Canvas canvas, out Button close)
    {
        canvas = UiKit.Canvas(sceneName, SortingOrder);
        UiKit.Dimmer(canvas.transform, 0.65f);
        var card = UiKit.Rect(canvas.transform, "Card", Place.Center(0, 0, CardWidth, cardHeight));
        UiKit.Panel(card, Palette.Sand).raycastTarget = true;
        var header = UiKit.Rect(card, "Header", Place.Top(0, -16, CardWidth, 140));
        UiKit.Label(UiKit.Fill(header, "Title"), title, LabelStyle.Heading);
        // inside the card, clear of its rounded corner, on the title's line
        close = UiKit.Button(card, "Close", "", Place.TopRight(-36, -34, 104, 104), ButtonStyle.Alert, Sprites.Cross);
        return card;
    }

    /// <summary>A round link button with a mark and a caption under it.</summary>
    public static Button LinkButton(Transform parent, string name, Sprite mark, string caption, Color color, Vector2 pos)
    {
        var b = UiKit.Button(parent, name, "", Place.Center(pos, LinkSize), ButtonStyle.Primary with { Color = color }, mark);
        var img = b.targetGraphic as Image;
        if (img is not null) img.cornerRadius = LinkSize / 2f;
        UiKit.Label(b.transform, "Caption", caption, Place.Bottom(0, -40, 220, 50), LabelStyle.Small with { Color = Palette.Text });
        return b;
    }
}

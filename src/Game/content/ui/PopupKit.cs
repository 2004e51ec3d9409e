using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane.Content.UI;

/// <summary>The common frame of the popups: a dimmed screen, a centred card with a title, and a close button on the card's corner.</summary>
public static class PopupKit
{
    public const int SortingOrder = 20;
    public const float CardWidth = 900f;

    /// <summary>A popup frame; children go under the returned card (anchored at its centre unless placed otherwise).</summary>
    public static RectTransform Frame(string sceneName, string title, float cardHeight, out Canvas canvas, out Button close)
    {
        canvas = UiKit.Canvas(sceneName, SortingOrder);
        UiKit.Dimmer(canvas.transform, 0.65f);
        var card = UiKit.Rect(canvas.transform, "Card", 0.5f, 0.5f, Vector2.Zero, new Vector2(CardWidth, cardHeight));
        UiKit.Panel(card, Palette.Sand).raycastTarget = true;
        var header = UiKit.Rect(card, "Header", 0.5f, 1f, new Vector2(0, -16), new Vector2(CardWidth, 140));
        UiKit.Label(UiKit.Fill(header, "Title"), title, UiKit.HeadingSize, Palette.Text);
        close = UiKit.Button(card, "Close", "", 1f, 1f, new Vector2(-24, -24), new Vector2(104, 104), Palette.Coral, icon: Sprites.Cross);
        return card;
    }

    /// <summary>A round link button with a mark and a caption under it.</summary>
    public static Button LinkButton(Transform parent, string name, Sprite mark, string caption, Color color, Vector2 pos)
    {
        var b = UiKit.Button(parent, name, "", 0.5f, 0.5f, pos, new Vector2(150, 150), color, icon: mark);
        var img = b.targetGraphic as Image;
        if (img is not null) img.cornerRadius = 75f;
        UiKit.Label(b.transform, "Caption", caption, UiKit.SmallSize, Palette.Text, 0.5f, 0f, new Vector2(0, -40), new Vector2(220, 50));
        return b;
    }
}

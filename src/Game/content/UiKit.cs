using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane.Content;

/// <summary>
/// Builds UI hierarchies in code with the game's look: canvases scaled from 1080 × 1920, rounded
/// panels, outlined labels and buttons that shrink when pressed. Positions and sizes are in
/// reference-canvas units. Every element is placed by a <see cref="Place"/> (anchor, position, size)
/// and drawn with a style record (<see cref="LabelStyle"/>, <see cref="ButtonStyle"/>,
/// <see cref="IconStyle"/>): name the layout once at the top of the builder and use the names.
/// </summary>
/// <example>
/// <code>
/// static readonly Place CardPlace = Place.Center(0, 40, 860, 700);
/// static readonly LabelStyle CardLine = LabelStyle.Body with { Size = UiKit.BodySize - 4 };
///
/// var canvas = UiKit.Canvas("MyCanvas", sortingOrder: 10);
/// var card = UiKit.Rect(canvas.transform, "Card", CardPlace);
/// UiKit.Panel(card, Palette.Sand);
/// UiKit.Label(card, "Title", "Ready?", Place.Top(0, -50, 800, 100), LabelStyle.Heading);
/// UiKit.Label(card, "Line", "Tap to start.", Place.Top(0, -160, 800, 70), CardLine);
/// UiKit.Icon(card, "Star", Sprites.Star, Place.Center(0, 10, 118), Palette.Gold);
/// var go = UiKit.Button(card, "Go", "GO", Place.Bottom(0, 110, 340, 120), ButtonStyle.Primary, icon: Sprites.Play);
/// </code>
/// </example>
public static class UiKit
{
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;
    public const float ButtonRadius = 36f;
    public const float PanelRadius = 48f;
    public const float PressedScale = 0.93f;
    /// <summary>The strip at the bottom of the frame that the banner ad covers during play: anything
    /// anchored to the bottom that the player must see sits above it.</summary>
    public const float BannerHeight = 150f;
    /// <summary>Space between the banner and what sits just above it.</summary>
    public const float BannerGap = 24f;
    public const int TitleSize = 96, HeadingSize = 64, BodySize = 44, SmallSize = 34;

    /// <summary>A screen-space canvas with the reference scaler, and an event system if the run has none.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(ReferenceWidth, ReferenceHeight);
        scaler.matchWidthOrHeight = 0.5f;
        EnsureEventSystem();
        return canvas;
    }

    public static EventSystem EnsureEventSystem()
    {
        var es = EventSystem.current;
        if (es is not null) return es;
        var go = new GameObject("EventSystem");
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<EventSystem>();
    }

    /// <summary>A child rectangle at <paramref name="place"/> in its parent, with the pivot on the anchor.</summary>
    public static RectTransform Rect(Transform parent, string name, Place place)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.layer = 5;
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.Set(place.Anchor, place.Anchor, place.Anchor, place.Position, place.Size);
        return rt;
    }

    /// <summary>A child rectangle that fills its parent, inset by the given margins.</summary>
    public static RectTransform Fill(Transform parent, string name, float inset = 0f)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.layer = 5;
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.Stretch(new Vector2(inset, inset), new Vector2(inset, inset));
        return rt;
    }

    public static Image Panel(RectTransform rt, Color color, float radius = PanelRadius, Sprite? sprite = null)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.sprite = sprite;
        return img;
    }

    /// <summary>A sprite at <paramref name="place"/> that lets touches through to what lies under it.</summary>
    public static Image Icon(Transform parent, string name, Sprite sprite, Place place, IconStyle style)
    {
        var img = Rect(parent, name, place).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = style.Color;
        img.preserveAspect = style.PreserveAspect;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>Text on an existing rectangle (often a <see cref="Fill"/> of a panel).</summary>
    public static Text Label(RectTransform rt, string text, LabelStyle style)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = style.Size;
        t.color = style.Color;
        t.alignment = style.Align;
        t.fontStyle = style.Bold ? FontStyle.Bold : FontStyle.Normal;
        t.richText = true;
        t.raycastTarget = false;
        if (style.Outline > 0f) { t.outlineColor = Palette.Outline; t.outlineWidth = style.Outline; }
        return t;
    }

    /// <summary>Text in a new child rectangle at <paramref name="place"/>.</summary>
    public static Text Label(Transform parent, string name, string text, Place place, LabelStyle style)
        => Label(Rect(parent, name, place), text, style);

    /// <summary>
    /// A rounded button at <paramref name="place"/> with a centred caption, and <paramref name="icon"/> before
    /// it (or alone in the middle when the caption is empty); <typeparamref name="T"/> may be a button subclass.
    /// </summary>
    public static T Button<T>(Transform parent, string name, string caption, Place place, ButtonStyle style, Sprite? icon = null) where T : Button
    {
        var size = place.Size;
        var rt = Rect(parent, name, place);
        var img = Panel(rt, style.Color, MathF.Min(ButtonRadius, size.Y / 2f));
        var b = rt.gameObject.AddComponent<T>();
        b.targetGraphic = img;
        b.pressedScale = PressedScale;
        var cb = b.colors;
        cb.pressedColor = new Color(0.85f, 0.85f, 0.85f);
        b.colors = cb;
        float textLeft = 0f;
        if (icon is not null)
        {
            float s = MathF.Min(size.Y * 0.6f, 96f);
            if (caption.Length == 0) Icon(rt, "Icon", icon, Place.Center(0, 0, s), style.TextColor);
            else { Icon(rt, "Icon", icon, Place.Left(size.Y * 0.25f, 0, s, s), style.TextColor); textLeft = s * 0.6f; }
        }
        if (caption.Length > 0)
        {
            var lrt = Fill(rt, "Label");
            lrt.offsetMin = new Vector2(textLeft, 0);
            Label(lrt, caption, new LabelStyle(style.TextSize, style.TextColor));
        }
        return b;
    }

    /// <inheritdoc cref="Button{T}(Transform, string, string, Place, ButtonStyle, Sprite)"/>
    public static Button Button(Transform parent, string name, string caption, Place place, ButtonStyle style, Sprite? icon = null)
        => Button<Button>(parent, name, caption, place, style, icon);

    /// <summary>A full-screen dimmer that also catches touches behind a popup.</summary>
    public static Image Dimmer(Transform parent, float alpha = 0.6f)
    {
        var img = Panel(Fill(parent, "Dim"), new Color(0, 0, 0, alpha), 0f);
        img.raycastTarget = true;
        return img;
    }
}

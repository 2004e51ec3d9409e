using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane.Content;

/// <summary>
/// Builds UI hierarchies in code with the game's look: canvases scaled from 1080 × 1920, rounded
/// panels, outlined labels and buttons that shrink when pressed. Positions and sizes are in
/// reference-canvas units.
/// </summary>
public static class UiKit
{
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;
    public const float ButtonRadius = 36f;
    public const float PanelRadius = 48f;
    public const float PressedScale = 0.93f;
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

    /// <summary>A child rectangle anchored at (ax, ay) of its parent, with the pivot there too.</summary>
    public static RectTransform Rect(Transform parent, string name, float ax, float ay, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.layer = 5;
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.Set(new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(ax, ay), pos, size);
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

    public static Image Icon(Transform parent, string name, Sprite sprite, float ax, float ay, Vector2 pos, float size, Color color)
    {
        var img = Rect(parent, name, ax, ay, pos, new Vector2(size, size)).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(RectTransform rt, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = true, float outline = 0f)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.richText = true;
        t.raycastTarget = false;
        if (outline > 0f) { t.outlineColor = Palette.Outline; t.outlineWidth = outline; }
        return t;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color color, float ax, float ay, Vector2 pos, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = true, float outline = 0f)
        => Label(Rect(parent, name, ax, ay, pos, box), text, size, color, align, bold, outline);

    /// <summary>A rounded button with a centred caption; <typeparamref name="T"/> may be a button subclass.</summary>
    public static T Button<T>(Transform parent, string name, string caption, float ax, float ay, Vector2 pos, Vector2 size,
        Color color, Color? textColor = null, int textSize = BodySize, Sprite? icon = null) where T : Button
    {
        var rt = Rect(parent, name, ax, ay, pos, size);
        var img = Panel(rt, color, MathF.Min(ButtonRadius, size.Y / 2f));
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
            if (caption.Length == 0) Icon(rt, "Icon", icon, 0.5f, 0.5f, Vector2.Zero, s, textColor ?? Palette.TextLight);
            else { Icon(rt, "Icon", icon, 0f, 0.5f, new Vector2(size.Y * 0.25f, 0), s, textColor ?? Palette.TextLight); textLeft = s * 0.6f; }
        }
        if (caption.Length > 0)
        {
            var lrt = Fill(rt, "Label");
            lrt.offsetMin = new Vector2(textLeft, 0);
            Label(lrt, caption, textSize, textColor ?? Palette.TextLight);
        }
        return b;
    }

    public static Button Button(Transform parent, string name, string caption, float ax, float ay, Vector2 pos, Vector2 size,
        Color color, Color? textColor = null, int textSize = BodySize, Sprite? icon = null)
        => Button<Button>(parent, name, caption, ax, ay, pos, size, color, textColor, textSize, icon);

    /// <summary>A full-screen dimmer that also catches touches behind a popup.</summary>
    public static Image Dimmer(Transform parent, float alpha = 0.6f)
    {
        var img = Panel(Fill(parent, "Dim"), new Color(0, 0, 0, alpha), 0f);
        img.raycastTarget = true;
        return img;
    }
}

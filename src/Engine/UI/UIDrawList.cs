using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One thing to draw on the UI layer, in screen pixels with the origin at the bottom left (flip y
/// for a top-left backend).
/// <para>Place it like this: <see cref="Rect"/> is the element's rectangle with scale applied but
/// before rotation; turn it by <see cref="Rotation"/> degrees (counter-clockwise, y up) about
/// <see cref="Pivot"/>. Sizes given in canvas units on the element (font size, corner radius, 9-slice
/// borders, outline width) become pixels when multiplied by <see cref="PixelScale"/>.</para>
/// <para>Colour: <see cref="Color"/> is the element's colour × its tint (button feedback, fades) ×
/// the alpha of the canvas groups above; for a text run without a colour tag use it as is, for a
/// tagged run use <see cref="TintRun"/>.</para>
/// <para>Clip: when <see cref="HasClip"/>, scissor to <see cref="Clip"/> (from masks above).</para>
/// </summary>
public struct UIDrawItem
{
    /// <summary>The element: an <see cref="Image"/>, <see cref="Text"/>, <see cref="RawImage"/>, <see cref="Ring"/> or another graphic.</summary>
    public Graphic Element;
    public Canvas Canvas;
    public Rect Rect;
    public Vector2 Pivot;
    public float Rotation;
    /// <summary>Canvas units to pixels for this element (canvas scale × element scale × press scale).</summary>
    public float PixelScale;
    public Color Color;
    /// <summary>The alpha of the canvas groups above the element (already in <see cref="Color"/>).</summary>
    public float GroupAlpha;
    public bool HasClip;
    public Rect Clip;
    /// <summary>Outline of a text: colour (with group alpha) and width in pixels; width 0 for none.</summary>
    public Color OutlineColor;
    public float OutlineWidth;
    /// <summary>The sorting order of the layer the item is drawn in.</summary>
    public int SortingOrder;

    /// <summary>The colour of a tagged text run: the tag's colour with this item's tint and group alpha.</summary>
    public readonly Color TintRun(in TextRun run)
    {
        if (!run.hasColor) return Color;
        var tint = Element.tintColor;
        return new Color(run.color.r * tint.r, run.color.g * tint.g, run.color.b * tint.b, run.color.a * tint.a * GroupAlpha * Element.color.a);
    }

    /// <summary>A point of the element's local rectangle (canvas units, pivot at the origin) in screen pixels.</summary>
    public readonly Vector2 LocalToScreen(Vector2 local)
    {
        var r = Element.rectTransform.rect;
        float sx = r.width != 0 ? Rect.width / r.width : PixelScale, sy = r.height != 0 ? Rect.height / r.height : PixelScale;
        var p = new Vector2(Pivot.X + local.X * sx, Pivot.Y + local.Y * sy);
        if (Rotation == 0) return p;
        float a = Rotation * Mathf.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        var d = p - Pivot;
        return Pivot + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }
}

/// <summary>
/// The UI to draw this frame: for each canvas layer in sorting order (lowest first), its visible
/// elements in draw order (parents before children, earlier siblings first), each a
/// <see cref="UIDrawItem"/>. The window backend calls <see cref="Build"/> once per frame from its
/// render hook and draws <see cref="Items"/> in order. Inactive objects, disabled graphics,
/// disabled canvases, fully transparent elements, empty texts, empty fills, elements wholly outside
/// their clip and the hidden graphics of masks are left out. The list is reused: building
/// allocates nothing once it has grown to the scene's size.
/// </summary>
public sealed class UIDrawList
{
    private UIDrawItem[] _items = new UIDrawItem[64];
    private int _count;

    /// <summary>Refreshes canvases and layout, then collects this frame's items.</summary>
    public static UIDrawList Build()
    {
        var sys = UISystem.Get();
        sys.RefreshCanvases(false);
        sys.FlushLayout();
        var list = sys.DrawList;
        list.Collect(sys);
        return list;
    }

    public int Count => _count;
    public ReadOnlySpan<UIDrawItem> Items => new(_items, 0, _count);
    public ref readonly UIDrawItem this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    // visual transform from press scaling: screen point p draws at p * K + O
    private struct State
    {
        public float Alpha;
        public bool HasClip;
        public Rect Clip;
        public float K;
        public Vector2 O;
    }

    private void Collect(UISystem sys)
    {
        _count = 0;
        var layers = sys.Layers();
        for (int i = 0; i < layers.Count; i++)
        {
            var c = layers[i];
            var st = Inherited(c);
            if (st.Alpha <= 0f) continue;
            Walk(c.transform, c, st, true);
        }
    }

    // what a nested canvas inherits from above it: group alpha and clips
    private static State Inherited(Canvas c)
    {
        var st = new State { Alpha = 1f, K = 1f };
        var parent = c.transform.parent;
        if (parent is null || c.isRootCanvas && parent.GetComponentInParentRect() is null) return st;
        st.Alpha = CanvasGroup.GetEffectiveAlpha(parent.gameObject);
        for (Transform? t = parent; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour { enabled: true } b && (b is Mask || b is RectMask2D))
                    Intersect(ref st, MaskRect(b));
        }
        return st;
    }

    private static Rect MaskRect(Behaviour mask)
    {
        var rt = (RectTransform)mask.transform;
        var r = rt.GetWorldBounds();
        if (mask is RectMask2D m && m.padding != Vector4.Zero)
        {
            // padding is in canvas units; the bounds are pixels
            float s = PixelScaleOf(rt);
            var p = m.padding * s;
            r = new Rect(r.x + p.X, r.y + p.Y, MathF.Max(0, r.width - p.X - p.Z), MathF.Max(0, r.height - p.Y - p.W));
        }
        return r;
    }

    private static void Intersect(ref State st, Rect r)
    {
        if (!st.HasClip) { st.HasClip = true; st.Clip = r; return; }
        float x0 = MathF.Max(st.Clip.xMin, r.xMin), y0 = MathF.Max(st.Clip.yMin, r.yMin);
        float x1 = MathF.Min(st.Clip.xMax, r.xMax), y1 = MathF.Min(st.Clip.yMax, r.yMax);
        st.Clip = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static float PixelScaleOf(Transform t)
    {
        var m = t.localToWorldMatrix;
        return MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
    }

    private void Walk(Transform t, Canvas layer, State st, bool layerRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        Graphic? graphic = null;
        Outline? outline = null;
        Selectable? selectable = null;
        bool hideGraphic = false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas cv when !layerRoot:
                    if (!cv.enabled || cv.overrideSorting) return;
                    break;
                case CanvasGroup g when g.enabled:
                    st.Alpha = g.ignoreParentGroups ? g.alpha : st.Alpha * g.alpha;
                    break;
                case Mask m when m.enabled:
                    if (!m.showMaskGraphic) hideGraphic = true;
                    Intersect(ref st, Visual(st, MaskRect(m)));
                    break;
                case RectMask2D rm when rm.enabled:
                    Intersect(ref st, Visual(st, MaskRect(rm)));
                    break;
                case Graphic gr: graphic ??= gr; break;
                case Outline o when o.enabled: outline = o; break;
                case Selectable s when s.enabled: selectable ??= s; break;
            }
        }
        if (st.Alpha <= 0f) return;
        if (st.HasClip && (st.Clip.width <= 0 || st.Clip.height <= 0)) return;

        var rt = t as RectTransform;
        if (selectable is not null && rt is not null && selectable.IsPressed && selectable.pressedScale != 1f)
        {
            // scale about the pressed element's centre, in the space already scaled by presses above
            var centre = Centre(rt);
            float s = selectable.pressedScale;
            st.O = (centre * (1f - s)) * st.K + st.O;
            st.K *= s;
        }

        if (graphic is not null && !hideGraphic && graphic.enabled && rt is not null)
            Emit(graphic, rt, layer, st, outline);

        var ch = t.ChildList;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], layer, st, false);
    }

    private static Vector2 Centre(RectTransform rt)
    {
        var r = rt.rect;
        var w = rt.TransformPoint(new Vector3(r.center, 0));
        return new Vector2(w.X, w.Y);
    }

    // a screen rectangle under the press scaling of the state
    private static Rect Visual(in State st, Rect r)
        => st.K == 1f && st.O == Vector2.Zero ? r : new Rect(r.x * st.K + st.O.X, r.y * st.K + st.O.Y, r.width * st.K, r.height * st.K);

    private void Emit(Graphic g, RectTransform rt, Canvas layer, in State st, Outline? outline)
    {
        var col = g.color * g.tintColor;
        col = col with { a = col.a * st.Alpha };
        if (col.a <= 0f) return;
        switch (g)
        {
            case Text tx when tx.text.Length == 0: return;
            case Image im when im.type == ImageType.Filled && im.fillAmount <= 0f: return;
            case Ring ring when ring.fillAmount <= 0f: return;
        }
        var m = rt.localToWorldMatrix;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float rot = MathF.Atan2(m.M12, m.M11) * Mathf.Rad2Deg;
        var r = rt.rect;
        var pivot = new Vector2(m.M41, m.M42) * st.K + st.O;
        sx *= st.K; sy *= st.K;
        var screen = new Rect(pivot.X + r.x * sx, pivot.Y + r.y * sy, r.width * sx, r.height * sy);
        if (st.HasClip && !Overlaps(st.Clip, screen, rot, pivot)) return;

        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var it = ref _items[_count++];
        it.Element = g;
        it.Canvas = layer;
        it.Rect = screen;
        it.Pivot = pivot;
        it.Rotation = MathF.Abs(rot) < 1e-4f ? 0f : rot;
        it.PixelScale = sx;
        it.Color = col;
        it.GroupAlpha = st.Alpha;
        it.HasClip = st.HasClip;
        it.Clip = st.Clip;
        it.SortingOrder = layer.sortingOrder;
        it.OutlineWidth = 0;
        it.OutlineColor = default;
        if (g is Text text)
        {
            if (text.outlineWidth > 0) { it.OutlineWidth = text.outlineWidth * sx; it.OutlineColor = text.outlineColor; }
            else if (outline is not null)
            {
                it.OutlineWidth = MathF.Max(MathF.Abs(outline.effectDistance.X), MathF.Abs(outline.effectDistance.Y)) * sx;
                it.OutlineColor = outline.effectColor;
            }
            it.OutlineColor = it.OutlineColor with { a = it.OutlineColor.a * st.Alpha * g.color.a * g.tintColor.a };
        }
    }

    private static bool Overlaps(Rect clip, Rect r, float rot, Vector2 pivot)
    {
        if (MathF.Abs(rot) > 1e-4f)
        {
            // a rotated element: test its bounding circle
            float rad = MathF.Sqrt(MathF.Max(r.xMax - pivot.X, pivot.X - r.xMin) is var a && MathF.Max(r.yMax - pivot.Y, pivot.Y - r.yMin) is var b ? a * a + b * b : 0);
            r = new Rect(pivot.X - rad, pivot.Y - rad, rad * 2, rad * 2);
        }
        return r.xMax >= clip.xMin && r.xMin <= clip.xMax && r.yMax >= clip.yMin && r.yMin <= clip.yMax;
    }
}

internal static class TransformUIExtensions
{
    /// <summary>The nearest rectangle at or above a transform, or none.</summary>
    public static RectTransform? GetComponentInParentRect(this Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parent) if (p is RectTransform r) return r;
        return null;
    }
}

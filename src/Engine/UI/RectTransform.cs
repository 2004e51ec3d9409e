using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The placement of a UI element: a rectangle anchored to its parent's rectangle. The anchors
/// (fractions of the parent rectangle), the pivot (fraction of this rectangle), the anchored
/// position (pivot relative to the anchor reference point) and the size delta (size minus the
/// anchors' span) are the authored values; the local rectangle and the local position's x and y
/// follow from them and are cached. A change recomputes this rectangle and those children whose
/// reference moved, at once, so reads are always current.
/// </summary>
public class RectTransform : Transform
{
    /// <summary>Edges of a parent rectangle.</summary>
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }
    /// <summary>Axes of a rectangle.</summary>
    public enum Axis { Horizontal = 0, Vertical = 1 }

    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    // copies arrive with their authored values in place; a fresh one adopts what the plain transform had
    [SerializeField] private bool _initialized;

    private Rect _rect;
    private bool _writingLocal;

    /// <summary>Raised after this rectangle's size or pivot changed (layout groups and fitters listen).</summary>
    internal event Action<RectTransform>? RectChanged;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; Recalculate(); } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; Recalculate(); } }
    public Vector2 pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; Recalculate(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; Recalculate(); } }

    /// <summary>The pivot's position relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition == value) return; _anchoredPosition = value; WriteLocalPosition(); }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition, localPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            _writingLocal = true;
            try { localPosition = new Vector3(AnchorReference() + _anchoredPosition, value.Z); }
            finally { _writingLocal = false; }
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Recalculate();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Recalculate();
        }
    }

    /// <summary>This rectangle in its own local space (the pivot at the origin), in canvas units.</summary>
    public Rect rect => _rect;

    /// <summary>The parent rectangle, or none at the top of a UI tree.</summary>
    public RectTransform? parentRect => parent as RectTransform;

    internal override void OnAttached()
    {
        if (!_initialized)
        {
            _initialized = true;
            var lp = localPosition;
            _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        }
        Recalculate(force: true);
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        Recalculate(force: true);
    }

    internal override void OnLocalPositionSet()
    {
        if (_writingLocal) return;
        var lp = localPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
    }

    internal override void OnParentChanged()
    {
        // keeps the anchored position (the world-keeping move already rewrote it through the local position)
        if (parent is RectTransform p) p.NotifyChildrenChanged();
        Recalculate(force: true);
        LayoutRebuilder.MarkParentLayout(this);
    }

    internal override void OnSiblingOrderChanged() => LayoutRebuilder.MarkParentLayout(this);

    internal override void OnActiveChanged(bool activeAndEnabled) => LayoutRebuilder.MarkParentLayout(this);

    private void NotifyChildrenChanged() => LayoutRebuilder.MarkLayoutForRebuild(this);

    // ---- layout ----

    /// <summary>The parent's local rectangle, or an empty one at the top.</summary>
    private Rect ParentLocalRect() => parent is RectTransform p ? p._rect : default;

    /// <summary>Where the pivot sits, in the parent's space, when the anchored position is zero.</summary>
    private Vector2 AnchorReference()
    {
        var pr = ParentLocalRect();
        var amin = pr.min + pr.size * _anchorMin;
        var amax = pr.min + pr.size * _anchorMax;
        return Vector2.Lerp(amin, amax, _pivot);
    }

    private void WriteLocalPosition()
    {
        var target = AnchorReference() + _anchoredPosition;
        var lp = localPosition;
        if (lp.X == target.X && lp.Y == target.Y) return;
        _writingLocal = true;
        try { localPosition = new Vector3(target, lp.Z); }
        finally { _writingLocal = false; }
    }

    /// <summary>Recomputes the local rectangle and position; when the rectangle changed, the children follow.</summary>
    private void Recalculate(bool force = false)
    {
        var pr = ParentLocalRect();
        var span = pr.size * (_anchorMax - _anchorMin);
        var size = span + _sizeDelta;
        var r = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        bool changed = r.x != _rect.x || r.y != _rect.y || r.width != _rect.width || r.height != _rect.height;
        _rect = r;
        WriteLocalPosition();
        if (!changed && !force) return;
        var ch = ChildList;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i] is RectTransform c) c.Recalculate();
        if (changed) RectChanged?.Invoke(this);
    }

    /// <summary>Recomputes this rectangle against the parent (after an outside change such as the screen size).</summary>
    internal void Refresh() => Recalculate();

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var pr = ParentLocalRect();
        float parentSize = i == 0 ? pr.width : pr.height;
        float span = parentSize * ((i == 0 ? _anchorMax.X : _anchorMax.Y) - (i == 0 ? _anchorMin.X : _anchorMin.Y));
        var sd = _sizeDelta;
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        sizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent, at <paramref name="inset"/> from it, with this size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1f : 0f;
        var amin = _anchorMin; var amax = _anchorMax; var sd = _sizeDelta; var ap = _anchoredPosition;
        if (axis == 0) { amin.X = a; amax.X = a; sd.X = size; ap.X = end ? -inset - size * (1f - _pivot.X) : inset + size * _pivot.X; }
        else { amin.Y = a; amax.Y = a; sd.Y = size; ap.Y = end ? -inset - size * (1f - _pivot.Y) : inset + size * _pivot.Y; }
        _anchorMin = amin; _anchorMax = amax; _sizeDelta = sd; _anchoredPosition = ap;
        Recalculate();
    }

    /// <summary>Sets anchors, pivot, position and size in one step (one recomputation).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot; _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        Recalculate();
    }

    /// <summary>Stretches over the whole parent rectangle, inset by (left, bottom) and (right, top).</summary>
    public void Stretch(Vector2 insetMin = default, Vector2 insetMax = default)
        => Set(Vector2.Zero, Vector2.One, _pivot, insetMin - (insetMin + insetMax) * _pivot, -(insetMin + insetMax));

    /// <summary>The four corners in world space (for an overlay canvas: screen pixels), counter-clockwise from the lower left.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) { Debug.LogError("[RectTransform.GetWorldCorners] needs an array of four"); return; }
        GetWorldCorners(out corners[0], out corners[1], out corners[2], out corners[3]);
    }

    /// <summary>The four corners in local space, counter-clockwise from the lower left.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) { Debug.LogError("[RectTransform.GetLocalCorners] needs an array of four"); return; }
        var r = _rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0); corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0); corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The four world corners without an array: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(out Vector3 bl, out Vector3 tl, out Vector3 tr, out Vector3 br)
    {
        var m = localToWorldMatrix;
        var r = _rect;
        bl = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        tl = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        tr = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        br = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The axis-aligned box around the world corners, in world units (for an overlay canvas: screen pixels).</summary>
    public Rect GetWorldBounds()
    {
        GetWorldCorners(out var a, out var b, out var c, out var d);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The on-screen rectangle in pixels (origin bottom left) of an element of an overlay canvas.</summary>
    public Rect GetScreenRect()
    {
        Canvas.ForceUpdateCanvasesIfScreenChanged();
        return GetWorldBounds();
    }

    /// <summary>Forces a rebuild of any layout group on this object and its children now.</summary>
    public void ForceUpdateRectTransforms() => Recalculate(force: true);
}

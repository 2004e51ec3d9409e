/*
 * Works out the size and place of UI rectangles from what their components ask for. A change marks
 * the outermost enclosing layout through LayoutRebuilder, whose Rebuild walks that tree: sizes are
 * calculated from the leaves up, then set from the root down, with width finished before height
 * starts. LayoutUtility merges the elements on one object into a single minimum, preferred and
 * flexible number. Layout groups collect their children during the width calculation and store
 * totals per axis, which they later use to place those children, so on each axis calculation must
 * come before setting. ContentSizeFitter sizes its own object from the same numbers.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Something that reports the size it wants to a layout: minimum, preferred and flexible share per axis (negative: no opinion).</summary>
public interface ILayoutElement
{
    /// <summary>
    /// The rebuild calls this after the same call on the children, so an implementation can build
    /// on their finished values.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>
    /// Runs once widths have been set, so a height may depend on the final width.
    /// </summary>
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Higher wins when several elements on one object report.</summary>
    int layoutPriority { get; }
}

/// <summary>Something that sets rectangles during a layout pass, width first, then height.</summary>
public interface ILayoutController
{
    /// <summary>
    /// Called on parents before children, so a controller can count on its own width having been
    /// set by the controllers above it.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Insets of a layout group, in canvas units.</summary>
[Serializable]
public struct RectOffset
{
    public int left, right, top, bottom;
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides of the sizes an object reports to layouts; <see cref="ignoreLayout"/> takes it out of its parent's layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    [SerializeField] private bool _ignoreLayout;
    /// <summary>
    /// The default of -1 means no opinion: LayoutUtility skips negative values, so an untouched
    /// size leaves the decision to the other elements on the object.
    /// </summary>
    [SerializeField] private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    /// <summary>
    /// One above the 0 that images and layout groups report, so a size set here replaces theirs
    /// even when it is smaller.
    /// </summary>
    [SerializeField] private int _layoutPriority = 1;

    public bool ignoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; Dirty(); } }
    public float minWidth { get => _minWidth; set { _minWidth = value; Dirty(); } }
    public float minHeight { get => _minHeight; set { _minHeight = value; Dirty(); } }
    public float preferredWidth { get => _preferredWidth; set { _preferredWidth = value; Dirty(); } }
    public float preferredHeight { get => _preferredHeight; set { _preferredHeight = value; Dirty(); } }
    public float flexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; Dirty(); } }
    public float flexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; Dirty(); } }
    public int layoutPriority { get => _layoutPriority; set { _layoutPriority = value; Dirty(); } }
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();
    /// <summary>
    /// Tests the type instead of casting, since this component does not add a RectTransform when
    /// attached; on a plain transform there is nothing to mark.
    /// </summary>
    private void Dirty() { if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt); }
}

/// <summary>Reads the sizes objects report to layouts.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, 0, 1);
    /// <summary>
    /// The preferred size is never reported below the minimum: a minimum of 50 with a preferred
    /// size of 30 gives 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, 0, 0), Get(rect, 1, 0));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, 0, 1), Get(rect, 1, 1));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 2, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 2, 1);

    // which: 0 min, 1 preferred, 2 flexible. The highest-priority elements that have an opinion decide; among them the largest value.
    private static float Get(RectTransform rect, int which, int axis)
    {
        // Stays 0 when no active element has an opinion, so callers get a usable number and never
        // the negative marker.
        float best = 0; int bestPriority = int.MinValue;
        var comps = rect.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i].IsDestroyed) continue;
            if (comps[i] is Behaviour b && !b.isActiveAndEnabled) continue;
            float v = (which, axis) switch
            {
                (0, 0) => e.minWidth,
                (0, _) => e.minHeight,
                (1, 0) => e.preferredWidth,
                (1, _) => e.preferredHeight,
                (_, 0) => e.flexibleWidth,
                _ => e.flexibleHeight,
            };
            // Skipped before priorities are compared, so a high-priority element without an
            // opinion on this size does not block a lower one that has one.
            if (v < 0) continue;
            int p = e.layoutPriority;
            // A higher priority replaces the result outright, while equal priorities keep the
            // larger value. An image asking for 200 at priority 0 loses to a LayoutElement asking
            // for 80 at priority 1, giving 80; at equal priority the answer would be 200.
            if (p > bestPriority) { bestPriority = p; best = v; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }

    internal static bool IgnoresLayout(RectTransform rect)
    {
        var comps = rect.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement { isActiveAndEnabled: true, ignoreLayout: true }) return true;
        return false;
    }
}

/// <summary>
/// Runs layout. Changes mark the layout root (the topmost of a chain of nested layout groups) and
/// the UI system rebuilds every marked root once per frame, before pointer events and before
/// drawing; <see cref="ForceRebuildLayoutImmediate"/> rebuilds at once. A rebuild computes widths
/// bottom-up, sets widths top-down, then does the same for heights.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// True while a rebuild runs. Marks made in that time are dropped and a nested Rebuild returns
    /// at once, so the sizes a rebuild sets do not queue further rebuilds or start one inside
    /// another.
    /// </summary>
    private static bool _rebuilding;

    [StaticReset]
    private static void ResetStatics() => _rebuilding = false;

    /// <summary>Marks the layout containing <paramref name="rect"/> for a rebuild before the next draw.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (_rebuilding || rect is null || rect.IsDestroyed) return;
        var root = rect;
        // Any controller on the rectangle itself is enough to need a rebuild, including one that
        // only sizes itself. The climb below asks for a group instead, because only a group places
        // its children.
        bool any = HasController(rect);
        for (var p = rect.parent as RectTransform; p is not null; p = p.parent as RectTransform)
        {
            // The first parent without a group ends the climb. For an image in a row, in a column,
            // in a plain panel, the root becomes the column; a group above the panel is not
            // reached.
            if (!HasGroup(p)) break;
            root = p; any = true;
        }
        // With no controller here and no group directly above, no layout depends on this
        // rectangle, so nothing is queued.
        if (!any) return;
        UISystem.Get().MarkLayout(root);
    }

    /// <summary>A child of <paramref name="child"/>'s parent was added, removed, reordered, shown or hidden.</summary>
    internal static void MarkParentLayout(RectTransform child)
    {
        if (_rebuilding) return;
        // Without a controller on the parent, a change among its children moves nothing, so no
        // mark is needed.
        if (child.parent is RectTransform p && HasController(p)) MarkLayoutForRebuild(p);
    }

    /// <summary>Lays out <paramref name="root"/> and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? root)
    {
        if (root is null || root.IsDestroyed) return;
        Rebuild(root);
    }

    internal static void Rebuild(RectTransform root)
    {
        if (_rebuilding) return;
        // The finally block clears the flag even when a component throws; left set, it would block
        // later marks and rebuilds. The exception is logged and the remaining steps of this
        // rebuild are skipped.
        _rebuilding = true;
        try
        {
            // The order of these four steps matters. Setting widths reads the totals from the
            // width calculation, and heights are calculated only after widths are final. Axis 0 is
            // horizontal and 1 is vertical throughout.
            CalcBottomUp(root, 0);
            SetTopDown(root, 0);
            CalcBottomUp(root, 1);
            SetTopDown(root, 1);
        }
        catch (Exception e) { Debug.LogException(e); }
        finally { _rebuilding = false; }
    }

    private static bool HasController(RectTransform rt)
    {
        var comps = rt.gameObject.Components;
        // Tests the component's enabled flag and not isActiveAndEnabled as the passes do, so
        // marking does not ask whether the object is active in the hierarchy.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController && comps[i] is Behaviour { enabled: true } && !comps[i].IsDestroyed) return true;
        return false;
    }

    private static bool HasGroup(RectTransform rt)
    {
        var comps = rt.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutGroup && comps[i] is Behaviour { enabled: true } && !comps[i].IsDestroyed) return true;
        return false;
    }

    private static void CalcBottomUp(RectTransform rt, int axis)
    {
        // An inactive object ends the walk here, so its whole subtree keeps its old values.
        if (!rt.gameObject.activeInHierarchy) return;
        var ch = rt.ChildList;
        // Children go first because a group on this object sums the sizes they report.
        for (int i = 0; i < ch.Count; i++) if (ch[i] is RectTransform c) CalcBottomUp(c, axis);
        var comps = rt.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement e && comps[i] is Behaviour { isActiveAndEnabled: true })
            {
                if (axis == 0) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
            }
    }

    private static void SetTopDown(RectTransform rt, int axis)
    {
        if (!rt.gameObject.activeInHierarchy) return;
        var comps = rt.gameObject.Components;
        // self-sizing first so groups place children in the final rectangle
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ILayoutController c && comps[i] is Behaviour { isActiveAndEnabled: true } && (comps[i] is ILayoutSelfController) == (pass == 0))
                {
                    if (axis == 0) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
                }
        // Children follow their parent's controllers, so each nested group divides up a rectangle
        // that has already been given its size on this axis.
        var ch = rt.ChildList;
        for (int i = 0; i < ch.Count; i++) if (ch[i] is RectTransform c2) SetTopDown(c2, axis);
    }
}

/// <summary>Sizes its own rectangle to its minimum or preferred size on each axis.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    /// <summary>
    /// Both modes start at the first enum value, Unconstrained, so a new fitter leaves the
    /// rectangle alone until a mode is chosen.
    /// </summary>
    [SerializeField] private FitMode _horizontalFit;
    [SerializeField] private FitMode _verticalFit;

    public FitMode horizontalFit { get => _horizontalFit; set { _horizontalFit = value; Dirty(); } }
    public FitMode verticalFit { get => _verticalFit; set { _verticalFit = value; Dirty(); } }

    internal override void OnAttached() { if (transform is not RectTransform) gameObject.AddComponent<RectTransform>(); }
    protected override void OnEnable() => Dirty();
    private void Dirty() => LayoutRebuilder.MarkLayoutForRebuild((RectTransform)transform);

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);
    public void SetLayoutVertical() => Fit(1, _verticalFit);

    /// <summary>
    /// The size comes from the elements on this same object. A column with a fitter beside it
    /// therefore grows to the total its own layout group calculated just before.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = (RectTransform)transform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast needs RectTransform.Axis to number its members like the axis index used here, 0
        // for horizontal and 1 for vertical.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

/// <summary>Base of layout groups: padding, child alignment and the list of children that take part.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField] private RectOffset _padding;
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Refilled in the width calculation and reused by the other three steps of the rebuild, so a
    /// child added in between takes part from the next rebuild.
    /// </summary>
    private readonly List<RectTransform> _children = new();
    /// <summary>
    /// X holds the width totals and Y the height totals. The group reports them to its own parent
    /// through ILayoutElement, which is how nested groups pass sizes upwards.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectOffset padding { get => _padding; set { _padding = value; SetDirty(); } }
    public TextAnchor childAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }
    public RectTransform rectTransform => (RectTransform)transform;
    /// <summary>The children that take part: active, with a rectangle, not ignoring layout.</summary>
    protected List<RectTransform> rectChildren => _children;

    internal override void OnAttached() { if (transform is not RectTransform) gameObject.AddComponent<RectTransform>(); }
    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    /// <summary>
    /// The destroyed check comes before rectTransform is touched, so a property set on a destroyed
    /// group is stored without marking anything.
    /// </summary>
    protected void SetDirty() { if (!IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(rectTransform); }

    public virtual void CalculateLayoutInputHorizontal()
    {
        // Overrides must call this before they use rectChildren, or they would work with the list
        // of the previous rebuild. Children are added in sibling order, which becomes the order of
        // placement.
        _children.Clear();
        var ch = transform.ChildList;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i] is RectTransform c && c.gameObject.activeInHierarchy && !LayoutUtility.IgnoresLayout(c)) _children.Add(c);
    }
    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float minWidth => _totalMin.X;
    public float preferredWidth => _totalPreferred.X;
    public float flexibleWidth => _totalFlexible.X;
    public float minHeight => _totalMin.Y;
    public float preferredHeight => _totalPreferred.Y;
    public float flexibleHeight => _totalFlexible.Y;
    public int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>
    /// Writes one axis and leaves the other as it was, so the height calculation does not disturb
    /// the width totals.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _totalMin.X = min; _totalPreferred.X = preferred; _totalFlexible.X = flexible; }
        else { _totalMin.Y = min; _totalPreferred.Y = preferred; _totalFlexible.Y = flexible; }
    }

    /// <summary>0, 0.5 or 1: where the children sit along an axis when there is room to spare.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>The offset from the start edge (left or top) of a block of this size with padding, by alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // Example for a width of 200, left and right padding of 10 and a block of 100: required is
        // 120 and surplus 80, so centred children start at 10 + 80 * 0.5 = 50.
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        float available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        // Negative when the block does not fit. Start alignment then still begins at the padding,
        // while centre and end alignment shift the block back past the start edge.
        float surplus = available - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the start edge with this size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size, float scale)
    {
        var amin = child.anchorMin; var amax = child.anchorMax; var sd = child.sizeDelta; var ap = child.anchoredPosition;
        var pv = child.pivot;
        // Both anchors go to the start edge, which makes sizeDelta the actual size and the
        // position a distance from that edge to the pivot. With pos 10, size 100, pivot 0.5 and
        // scale 1, X becomes 60.
        if (axis == 0) { amin.X = 0; amax.X = 0; sd.X = size; ap.X = pos + size * pv.X * scale; }
        else { amin.Y = 1; amax.Y = 1; sd.Y = size; ap.Y = -pos - size * (1f - pv.Y) * scale; }
        // The values of the other axis were read above and are written back unchanged, so a height
        // pass keeps the placed width.
        child.Set(amin, amax, pv, ap, sd);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the start edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float scale)
    {
        var amin = child.anchorMin; var amax = child.anchorMax; var ap = child.anchoredPosition;
        var pv = child.pivot; var sd = child.sizeDelta;
        // The child's sizeDelta is taken as its size, which holds once both anchors meet. Y grows
        // upwards while pos counts down from the top, hence the minus signs on the other axis.
        if (axis == 0) { amin.X = 0; amax.X = 0; ap.X = pos + sd.X * pv.X * scale; }
        else { amin.Y = 1; amax.Y = 1; ap.Y = -pos - sd.Y * (1f - pv.Y) * scale; }
        child.Set(amin, amax, pv, ap, sd);
    }
}

/// <summary>Lines its children up in a row or a column with spacing, optionally sizing them.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] private float _spacing;
    /// <summary>
    /// Force expand gives each child a flexible share of at least 1, so spare space is spread over
    /// the children instead of being left around them.
    /// </summary>
    [SerializeField] private bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    [SerializeField] private bool _childControlWidth = true, _childControlHeight = true;
    [SerializeField] private bool _childScaleWidth, _childScaleHeight;
    /// <summary>
    /// Changes only the order of placement along the main axis; the totals are the same either way.
    /// </summary>
    [SerializeField] private bool _reverseArrangement;

    public float spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool childForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; SetDirty(); } }
    public bool childForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; SetDirty(); } }
    /// <summary>Whether the group sets its children's widths (from their preferred and flexible sizes).</summary>
    public bool childControlWidth { get => _childControlWidth; set { _childControlWidth = value; SetDirty(); } }
    public bool childControlHeight { get => _childControlHeight; set { _childControlHeight = value; SetDirty(); } }
    /// <summary>Whether a child's local scale counts towards the space it takes.</summary>
    public bool childScaleWidth { get => _childScaleWidth; set { _childScaleWidth = value; SetDirty(); } }
    public bool childScaleHeight { get => _childScaleHeight; set { _childScaleHeight = value; SetDirty(); } }
    public bool reverseArrangement { get => _reverseArrangement; set { _reverseArrangement = value; SetDirty(); } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True for the axis across the line: height for a row (false ^ true) and width for a
        // column (true ^ false). Children overlap in extent there, so the largest one counts;
        // along the line they add up.
        bool alongOther = isVertical ^ (axis == 1);
        var children = rectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, expand, out float min, out float preferred, out float flexible);
            float scale = useScale ? (axis == 0 ? child.localScale.X : child.localScale.Y) : 1f;
            if (alongOther)
            {
                // Padding is added for each child because the running value is a maximum that
                // already starts at the padding.
                totalMin = MathF.Max(min * scale + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred * scale + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Each child adds one spacing, one more than there are gaps. Two children of 50
                // and 70 with padding 20 and spacing 10 reach 160, and the correction after the
                // loop gives 150.
                totalMin += min * scale + _spacing;
                totalPreferred += preferred * scale + _spacing;
                totalFlexible += flexible;
            }
        }
        // The count check keeps an empty group at exactly its padding, with no spacing taken off.
        if (!alongOther && children.Count > 0) { totalMin -= _spacing; totalPreferred -= _spacing; }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Places the children from the totals stored by CalcAlongAxis, so that method must have run
    /// for the same axis in this rebuild. The sizes of single children are read again here.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rt = rectTransform;
        float size = axis == 0 ? rt.rect.width : rt.rect.height;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        var children = rectChildren;
        int n = children.Count;
        if (alongOther)
        {
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int k = 0; k < n; k++)
            {
                var child = children[k];
                GetChildSizes(child, axis, controlSize, expand, out float min, out float preferred, out float flexible);
                float scale = useScale ? (axis == 0 ? child.localScale.X : child.localScale.Y) : 1f;
                // The child fills the inner size within its limits. With 180 inside, a minimum of
                // 20 and a preferred size of 100, it gets 100, or the full 180 if flexible. If the
                // inner size is below the minimum, it keeps the minimum and overflows.
                float required = Mathf.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float startOffset = GetStartOffset(axis, required * scale);
                if (controlSize) SetChildAlongAxis(child, axis, startOffset, required, scale);
                else
                {
                    float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                    // A child that keeps its own size is aligned inside the space reserved for it:
                    // 50 wide in a reserved 180 and centred, it moves (180 - 50) * 0.5 = 65
                    // further in.
                    SetChildAlongAxis(child, axis, startOffset + (required - own) * alignmentOnAxis, scale);
                }
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float itemFlexibleMultiplier = 0;
        // The stored total already contains padding and spacing, so this is the space left once
        // every child has its preferred size.
        float surplus = size - GetTotalPreferredSize(axis);
        // With flexible children the surplus is split by share: 90 left over and a total of 3
        // gives 30 per unit, so a child with 2 gains 60. With none, the whole line is moved by the
        // alignment instead.
        if (surplus > 0)
        {
            // Padding is taken out of the total because GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // Between minimum and preferred totals, children shrink by the same fraction. Totals of
        // 100 and 200 in a size of 150 give 0.5, so a child with 40 and 80 gets 60. Equal totals
        // are skipped to avoid dividing by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (int k = 0; k < n; k++)
        {
            // Reversed, the last sibling is placed first, at the start edge; the positions still
            // run forwards.
            var child = children[_reverseArrangement ? n - 1 - k : k];
            GetChildSizes(child, axis, controlSize, expand, out float min, out float preferred, out float flexible);
            float scale = useScale ? (axis == 0 ? child.localScale.X : child.localScale.Y) : 1f;
            float childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize, scale);
            else
            {
                float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignmentOnAxis, scale);
            }
            // Advances by the reserved size and not the child's own, so an uncontrolled child in a
            // wider slot still leaves that slot free.
            pos += childSize * scale + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // An uncontrolled child is treated as fixed: its current size serves as both minimum
            // and preferred, and what its elements report is ignored.
            min = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too, whose slot then grows while their own size stays.
        // A larger share is kept, so 3 remains 3 and 0 becomes 1.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>Lines children up left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call must come first, since it fills the child list that CalcAlongAxis reads. For a
    /// row, axis 0 runs along the line, so widths are summed.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    /// <summary>
    /// Uses the list collected in the width step; for a row this is the cross axis, so the tallest
    /// child decides.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Lines children up top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// Here axis 0 runs across the line, so the widest child sets the column's width, and the
    /// heights are summed in the vertical step.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/*
 * Holds two pointer-driven widgets: a slider that maps a fraction of its length to a number, and a
 * scroll view that moves its content behind a viewport. In the slider, pointer drags and arrow
 * keys both go through normalizedValue to Set, which clamps, stores, redraws and then raises the
 * event. In the scroll view, drag and wheel handlers place the content at once, while LateUpdate
 * does the coasting, the spring-back and the change event. Its handlers share cached bounds in the
 * viewport's space, so UpdateBounds has to run before CalculateOffset reads them.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill and a handle.
/// The fill rectangle's anchors (or, for a filled image, its fill amount) and the handle's anchors
/// follow the value; pressing or dragging inside the slider sets the value from the pointer.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [SerializeField] private RectTransform? _fillRect;
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private Direction _direction = Direction.LeftToRight;
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;

    /// <summary>
    /// Where the handle was grabbed, measured from its centre in the handle's local units;
    /// UpdateDrag subtracts it. Zero when the press landed off the handle.
    /// </summary>
    private Vector2 _offset;

    public UIEvent<float> onValueChanged { get; } = new();

    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Set returns early when the stored value still fits the new range, yet the fraction it stands
    /// for has changed, so the visuals are updated separately. A value pushed back into range
    /// raises onValueChanged.
    /// </summary>
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, true); UpdateVisuals(); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }
    /// <summary>
    /// Clamps on reading too, because the serialized field can hold a number that never went
    /// through Set.
    /// </summary>
    public float value { get => ClampValue(_value); set => Set(value, true); }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float normalizedValue
    {
        // An empty range has no meaningful fraction, so it reads as 0 and avoids dividing by a
        // zero width.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        // Inside this setter the bare name is the incoming fraction; the property behind "this"
        // clamps, rounds and notifies. With whole numbers over 0..5, a fraction of 0.5 gives 2.5,
        // which is stored as 2.
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>Fraction of the range one arrow press (key, d-pad or stick) moves the value.</summary>
    public float keyStep { get; set; } = 0.1f;

    /// <summary>
    /// An arrow along the bar moves the value one <see cref="keyStep"/> that way (to a whole step) and
    /// gives true; an arrow across the bar gives false and leaves the value, so the focus can move on.
    /// </summary>
    public bool MoveByArrow(Vector2 direction)
    {
        // The parameter hides the direction property here, so the bar's own orientation comes in
        // through Axis and Reversed, which read the field.
        float along = Axis == 0 ? direction.X : direction.Y;
        float across = Axis == 0 ? direction.Y : direction.X;
        if (along == 0f || MathF.Abs(across) > MathF.Abs(along)) return false;
        // Gives true although nothing moves: an arrow along the bar is used up by a disabled
        // slider or one with no step, and the focus stays.
        if (!IsInteractable() || keyStep <= 0f) return true;
        // On a reversed bar the value grows against the axis, so a right arrow on a RightToLeft
        // slider lowers it.
        float sign = MathF.Sign(along) * (Reversed ? -1f : 1f);
        // to the next whole step that way: 0.35 goes to 0.4 or 0.3, 0.4 to 0.5 or 0.3
        float at = normalizedValue / keyStep;
        // The small tolerance absorbs float error when the value already sits on a step. A
        // quotient of 2.9999 going up counts as 3 and moves to step 4; without the tolerance it
        // would floor to 2 and aim at step 3, where it already is.
        float steps = sign > 0 ? MathF.Floor(at + 1e-3f) + 1f : MathF.Ceiling(at - 1e-3f) - 1f;
        normalizedValue = Mathf.Clamp01(steps * keyStep);
        return true;
    }

    /// <summary>
    /// 0 is X and 1 is Y, the numbering used by all the axis code in this class.
    /// </summary>
    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    /// <summary>
    /// True when the value grows towards smaller coordinates; y points up, so TopToBottom counts as
    /// reversed.
    /// </summary>
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>
    /// Accepts a range given backwards by sorting its ends first. Rounding comes after the clamp,
    /// and MathF.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    private float ClampValue(float v)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Mathf.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float input, bool notify)
    {
        float v = ClampValue(input);
        // Compares after clamping, so pushing past an end that is already reached raises nothing,
        // and a listener that writes the same value back does not loop.
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        // Raised last, so listeners see the stored value and the moved fill and handle.
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>
    /// A serialized value reaches the field without Set, so the fill and handle are placed here.
    /// </summary>
    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }
    protected internal override void OnCloned(Component original) { base.OnCloned(original); UpdateVisuals(); }

    /// <summary>Moves the fill and the handle to the value.</summary>
    private void UpdateVisuals()
    {
        if (IsDestroyed) return;
        float n = normalizedValue;
        int axis = Axis;
        if (_fillRect is not null && !_fillRect.IsDestroyed)
        {
            if (_fillRect.gameObject.GetComponent<Image>() is { type: ImageType.Filled } img)
            {
                img.fillAmount = n;
                // A filled image shows the fraction by itself, so its rectangle spans the whole
                // parent; shrinking the anchors as well would apply the fraction twice.
                _fillRect.anchorMin = Vector2.Zero; _fillRect.anchorMax = Vector2.One;
            }
            else
            {
                var amin = Vector2.Zero; var amax = Vector2.One;
                // The fill grows from the end where the value is lowest: at 0.25 it covers 0..0.25
                // of the width left to right, and 0.75..1 right to left.
                if (Reversed) { if (axis == 0) amin.X = 1 - n; else amin.Y = 1 - n; }
                else { if (axis == 0) amax.X = n; else amax.Y = n; }
                _fillRect.anchorMin = amin; _fillRect.anchorMax = amax;
            }
        }
        if (_handleRect is not null && !_handleRect.IsDestroyed)
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            float p = Reversed ? 1 - n : n;
            // Both anchors meet at one point along the bar, so the handle travels with the value,
            // while across the bar they still span the full parent.
            if (axis == 0) { amin.X = amax.X = p; } else { amin.Y = amax.Y = p; }
            _handleRect.anchorMin = amin; _handleRect.anchorMax = amax;
        }
    }

    // the rectangle the pointer is measured against: the handle's area, or the fill's
    private RectTransform? ClickRect => _handleRect?.parent as RectTransform ?? _fillRect?.parent as RectTransform;

    private bool MayDrag(PointerEventData e) => isActiveAndEnabled && IsInteractable() && e.button == PointerButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Checked before the base call, so a press that may not drag does not set the pressed
        // state either.
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Cleared on each accepted press, or the offset of an earlier handle grab would shift a
        // press on the bare bar.
        _offset = Vector2.Zero;
        // grabbing the handle keeps it under the finger instead of jumping its centre there
        if (_handleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.position)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.position, null, out var local))
            _offset = local - _handleRect.rect.center;
        else UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// Turns the drag threshold off for this press, so that small movements can set the value too.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private void UpdateDrag(PointerEventData e)
    {
        var area = ClickRect;
        if (area is null) return;
        var r = area.rect;
        int axis = Axis;
        float len = axis == 0 ? r.width : r.height;
        // A collapsed area would make the division below meaningless, so the value is left alone.
        if (len <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, null, out var local)) return;
        // Turns the point into a distance from the area's lower-left corner, less the grab offset.
        // With a width of 200, a pointer at 54 that grabbed the handle 4 right of its centre gives
        // 50, so t is 0.25, or 0.75 on a reversed bar.
        local -= r.min + _offset;
        float t = Mathf.Clamp01((axis == 0 ? local.X : local.Y) / len);
        normalizedValue = Reversed ? 1f - t : t;
    }
}

/// <summary>
/// A scroll view: dragging moves <see cref="content"/> inside <see cref="viewport"/>; on release it
/// keeps moving with inertia and, with <see cref="MovementType.Elastic"/>, springs back inside the
/// bounds. <see cref="onValueChanged"/> reports the normalised position whenever it changes.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    [SerializeField] private RectTransform? _content;
    [SerializeField] private RectTransform? _viewport;
    [SerializeField] private bool _horizontal = true;
    [SerializeField] private bool _vertical = true;
    [SerializeField] private MovementType _movementType = MovementType.Elastic;
    [SerializeField] private float _elasticity = 0.1f;
    [SerializeField] private bool _inertia = true;
    [SerializeField] private float _decelerationRate = 0.135f;
    [SerializeField] private float _scrollSensitivity = 20f;

    private Vector2 _velocity;
    /// <summary>
    /// _scrolling marks wheel input since the last LateUpdate, which uses it to soften the spring
    /// and then clears it.
    /// </summary>
    private bool _dragging, _scrolling;
    /// <summary>
    /// The first two are fixed when a drag begins, the pointer in viewRect's local space and the
    /// content as an anchored position; _prevPosition is the content's position at the last
    /// snapshot.
    /// </summary>
    private Vector2 _pointerStartLocal, _contentStartPosition, _prevPosition;
    /// <summary>
    /// Both current rectangles are in viewRect's local space and go stale when the content or the
    /// view moves. The previous pair lets LateUpdate notice a change.
    /// </summary>
    private Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    private bool _hasPrev;

    public UIEvent<Vector2> onValueChanged { get; } = new();

    public RectTransform? content { get => _content; set => _content = value; }
    /// <summary>The visible area; this object's own rectangle when none.</summary>
    public RectTransform? viewport { get => _viewport; set => _viewport = value; }
    public bool horizontal { get => _horizontal; set => _horizontal = value; }
    public bool vertical { get => _vertical; set => _vertical = value; }
    public MovementType movementType { get => _movementType; set => _movementType = value; }
    /// <summary>Spring-back time in seconds for elastic movement.</summary>
    public float elasticity { get => _elasticity; set => _elasticity = value; }
    public bool inertia { get => _inertia; set => _inertia = value; }
    /// <summary>The share of speed kept after one second of coasting.</summary>
    public float decelerationRate { get => _decelerationRate; set => _decelerationRate = value; }
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }
    /// <summary>Coasting speed in canvas units per second.</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;

    public RectTransform viewRect => _viewport is not null && !_viewport.IsDestroyed ? _viewport : (RectTransform)transform;

    /// <summary>
    /// viewRect casts the transform, so the object needs a RectTransform from the start.
    /// </summary>
    internal override void OnAttached() { if (transform is not RectTransform) gameObject.AddComponent<RectTransform>(); }

    /// <summary>
    /// Drops a drag in progress, so that it does not resume after the object is enabled again.
    /// </summary>
    protected override void OnDisable() { _dragging = false; _scrolling = false; _velocity = Vector2.Zero; }

    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- drag ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        // A press catches coasting content at once, before it is known whether a drag will follow.
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || _content is null) return;
        UpdateBounds();
        // measured from the press, so the content stays under the finger once the drag threshold is passed
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.pressPosition, null, out _pointerStartLocal)) return;
        _contentStartPosition = _content.anchoredPosition;
        // Set only once both start points are known; if the conversion above fails, OnDrag ignores
        // the whole gesture.
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerButton.Left || !isActiveAndEnabled || _content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, null, out var local)) return;
        UpdateBounds();
        // Worked out from the drag's start rather than added up event by event, so errors don't
        // build up and the overshoot below is measured from the pointer's full travel.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // The bounds were measured at the current position, so the proposed move is passed as a
        // difference from it. Adding the result puts the content exactly on the edge it would have
        // crossed.
        var offset = CalculateOffset(position - _content.anchoredPosition);
        position += offset;
        if (_movementType == MovementType.Elastic)
        {
            // Gives back part of the overshoot. The offset points back inside, so subtracting its
            // damped form lets the content lean out past the edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        // The velocity is kept, and LateUpdate carries on from it as coasting.
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || _content is null) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // wheel up shows what is above
        delta.Y *= -1;
        // With one axis enabled, the stronger wheel direction drives it, so a sideways wheel still
        // scrolls a vertical list. The other component is then cleared.
        if (_vertical && !_horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (_horizontal && !_vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        if (data.IsScrolling()) _scrolling = true;
        var position = _content.anchoredPosition + delta * _scrollSensitivity;
        // Only Clamped stops at the edge here; Elastic may overshoot and is drawn back by
        // LateUpdate.
        if (_movementType == MovementType.Clamped) position += CalculateOffset(position - _content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    // ---- movement ----

    protected override void LateUpdate()
    {
        if (_content is null || _content.IsDestroyed) return;
        // Comes before measuring, so that pending layout changes count in this frame's bounds.
        UISystem.Get().FlushLayout();
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        // A zero move asks how far the content already lies past an edge.
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = _content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (_movementType == MovementType.Elastic && off != 0)
                {
                    float smooth = _scrolling ? _elasticity * 3f : _elasticity;
                    // The velocity is passed by reference, so coasting speed flows into the spring
                    // and the spring's own speed survives to the next frame.
                    p = Mathf.SmoothDamp(p, p + off, ref v, smooth, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (_inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135,
                    // a speed of 100 falls to about 37 after half a second and 13.5 after a full
                    // one.
                    v *= MathF.Pow(_decelerationRate, dt);
                    // Exponential decay never reaches zero by itself, so speeds under one unit per
                    // second are cut off.
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { _velocity.X = v; position.X = p; } else { _velocity.Y = v; position.Y = p; }
            }
            if (_movementType == MovementType.Clamped)
            {
                // Coasting may have carried the new position past an edge, so it is cut back
                // before it is applied.
                offset = CalculateOffset(position - _content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && _inertia && dt > 0)
        {
            // Uses the position from the last snapshot, so it has to run before UpdatePrevData.
            var newVelocity = (_content.anchoredPosition - _prevPosition) / dt;
            // Blends towards the latest speed, by 20% for a 0.02 s frame and fully from 0.1 s up.
            // Holding the finger still lets the speed fade before release.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        UpdateBounds();
        // Resized bounds count as a change even when the content has not moved, since they alter
        // the normalised position.
        if (!_hasPrev || !Same(_viewBounds, _prevViewBounds) || !Same(_contentBounds, _prevContentBounds) || _content.anchoredPosition != _prevPosition)
        {
            // The first pass only records a starting point and raises nothing. Taking the snapshot
            // after the event lets it include a normalizedPosition set by a listener.
            if (_hasPrev) onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        _scrolling = false;
    }

    private static bool Same(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;

    private void UpdatePrevData()
    {
        _prevPosition = _content?.anchoredPosition ?? Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrev = true;
    }

    /// <summary>
    /// Drag, wheel and coasting all move the content through here, which keeps a disabled axis
    /// where it is and refreshes the bounds after a move.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content is null) return;
        var cur = _content.anchoredPosition;
        if (!_horizontal) position.X = cur.X;
        if (!_vertical) position.Y = cur.Y;
        if (position != cur) { _content.anchoredPosition = position; UpdateBounds(); }
    }

    /// <summary>
    /// Resistance grows with the overshoot, and the result stays below the view size. In a 200-unit
    /// view an overshoot of 100 gives 1 - 1/1.275, about 0.216, so the content shows about 43 units
    /// past the edge.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    // the content's bounds in the viewport's space; content smaller than the view is treated as view-sized about its pivot
    private void UpdateBounds()
    {
        var view = viewRect;
        _viewBounds = view.rect;
        if (_content is null) { _contentBounds = default; return; }
        // System.Numerics applies matrices left to right: content to world, then world to view.
        var toView = _content.localToWorldMatrix * view.worldToLocalMatrix;
        var r = _content.rect;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), toView);
        var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), toView);
        var c = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), toView);
        var d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), toView);
        // All four corners are compared because under rotation any of them can be the outermost.
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        var size = new Vector2(x1 - x0, y1 - y0);
        var centre = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        var pivot = _content.pivot;
        var excess = _viewBounds.size - size;
        // Grows small content away from its pivot. Content at 0..100 with pivot 0 in a 200-wide
        // view moves its centre from 50 to 100 and is treated as 0..200; with pivot 1 it would
        // extend to the left instead.
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.width; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.height; }
        _contentBounds = new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>
    /// Returns the move that closes any gap between content and view after a shift by delta, or
    /// zero if there is none. Delta is added to the bounds unscaled, which relies on the content's
    /// parent sharing the viewport's scale and axes.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (_movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.min; var max = _contentBounds.max;
        if (_horizontal)
        {
            min.X += delta.X; max.X += delta.X;
            float maxOffset = _viewBounds.xMax - max.X, minOffset = _viewBounds.xMin - min.X;
            // A gap at the low side gives a negative offset: view 0..100 and content 20..320 give
            // -20. UpdateBounds makes the content at least view-sized, so real gaps at both ends
            // cannot occur together.
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (_vertical)
        {
            min.Y += delta.Y; max.Y += delta.Y;
            float maxOffset = _viewBounds.yMax - max.Y, minOffset = _viewBounds.yMin - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    // ---- normalised position ----

    /// <summary>Scroll position as 0..1 per axis: (0, 0) shows the bottom-left end of the content, (1, 1) the top-right.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            // With nothing hidden there is no range to divide by, so the result only tells which
            // way the content is displaced.
            if (_contentBounds.width <= _viewBounds.width || Mathf.Approximately(_contentBounds.width, _viewBounds.width))
                return _viewBounds.xMin > _contentBounds.xMin ? 1 : 0;
            // The share of the hidden width lying left of the view: view 0..200 and content
            // -100..400 give 100 / 300, about 0.33. It is not clamped, so an elastic overshoot
            // reads below 0 or above 1.
            return (_viewBounds.xMin - _contentBounds.xMin) / (_contentBounds.width - _viewBounds.width);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            // Same rule as the horizontal getter: content that fits gives 0 or 1 and avoids a zero
            // or negative divisor.
            if (_contentBounds.height <= _viewBounds.height || Mathf.Approximately(_contentBounds.height, _viewBounds.height))
                return _viewBounds.yMin > _contentBounds.yMin ? 1 : 0;
            return (_viewBounds.yMin - _contentBounds.yMin) / (_contentBounds.height - _viewBounds.height);
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// The normalised setters all end here. The horizontal and vertical switches are not consulted,
    /// so a disabled axis can still be placed from code.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null) return;
        UISystem.Get().FlushLayout();
        UpdateBounds();
        float hidden = axis == 0 ? _contentBounds.width - _viewBounds.width : _contentBounds.height - _viewBounds.height;
        float viewMin = axis == 0 ? _viewBounds.xMin : _viewBounds.yMin;
        float contentMin = axis == 0 ? _contentBounds.xMin : _contentBounds.yMin;
        // Where the content's low edge has to lie. With the view at 0..200 and content 500 wide,
        // 300 is hidden, so 0.5 puts that edge at -150.
        float target = viewMin - value * hidden;
        var lp = _content.localPosition;
        float cur = axis == 0 ? lp.X : lp.Y;
        // Shifts the local position by the distance the low edge still has to travel.
        float next = cur + target - contentMin;
        if (MathF.Abs(cur - next) > 0.01f)
        {
            if (axis == 0) lp.X = next; else lp.Y = next;
            _content.localPosition = lp;
            // Stops coasting on this axis only, or the leftover speed would carry the content away
            // from the position just set.
            if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
            UpdateBounds();
        }
    }
}

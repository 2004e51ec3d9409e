/*
 * Keeps the UI current through the frame phases and turns touches and the mouse into events on UI
 * objects. EarlyUpdate refits canvases, flushes marked layout and then processes pointers;
 * PostUpdate ends timed press looks and steps fades; PostLateUpdate refits and flushes again.
 * Pointer work goes through Raycast, which takes the list from Layers, walks it from the top down
 * and searches each canvas tree with HitTest; Press, MoveAndDrag and Release act on the hit, and
 * ExitAndEnter keeps the hover state in step with it. UIDrawList reads the same Layers list in the
 * opposite direction, so changes to which canvases count as layers affect drawing and hit testing
 * together.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The run's UI machinery: the canvases, pending layout, colour fades, the draw list and the
/// pointer. Early in each frame (before any update) it refits canvases to the screen, runs pending
/// layout and turns the frame's touches into pointer events; after late update it runs layout again
/// so the frame is drawn current.
/// </summary>
internal sealed class UISystem : EngineSystem
{
    internal readonly List<Canvas> Canvases = new();
    internal readonly List<EventSystem> EventSystems = new();
    /// <summary>
    /// Buffer that Layers() refills and returns, so a list obtained from one call is overwritten by
    /// the next; use it up before anything else asks for layers.
    /// </summary>
    private readonly List<Canvas> _layers = new();
    /// <summary>
    /// Only ever grows, so a canvas that is unregistered and registered again lands after the
    /// others of its sorting order.
    /// </summary>
    private int _nextCanvasIndex;
    /// <summary>
    /// The ModalSystem.TopChanges value last handled; a difference tells ProcessPointers that the
    /// top popup changed since then.
    /// </summary>
    private int _topChanges;
    /// <summary>
    /// -1 matches no screen size, so the first RefreshCanvases drives the canvases even without
    /// force.
    /// </summary>
    private int _screenW = -1, _screenH = -1;

    /// <summary>
    /// A set, so a root marked many times before a flush is rebuilt once in that round.
    /// </summary>
    private readonly HashSet<RectTransform> _dirtyLayout = new();
    /// <summary>
    /// Sorted copy of the marked roots: a set has no order, and it can't be added to while it is
    /// being enumerated.
    /// </summary>
    private readonly List<RectTransform> _layoutBatch = new();
    private readonly List<Graphic> _fades = new();
    private readonly List<Pointer> _pointers = new();
    private readonly List<Selectable> _selectables = new();
    /// <summary>
    /// Deadlines are in seconds of Time.realtimeSinceStartupAsDouble, the clock PostUpdate compares
    /// them with.
    /// </summary>
    private readonly List<(Selectable s, double until)> _pressLooks = new();
    internal readonly UIDrawList DrawList = new();

    public static UISystem Get() => Runtime.Current.GetSystem<UISystem>();
    public static UISystem? Find() => Runtime.Current.FindSystem<UISystem>();

    public override int Order => -100;

    // ---- canvases ----

    public void Register(Canvas c)
    {
        // A repeated registration changes nothing: the canvas keeps its index and with it its
        // place among equal sorting orders.
        if (Canvases.Contains(c)) return;
        c.RegistrationIndex = _nextCanvasIndex++;
        Canvases.Add(c);
    }

    public void Unregister(Canvas c) => Canvases.Remove(c);

    /// <summary>Refits top-level canvases when the screen size changed (or always with <paramref name="force"/>).</summary>
    public void RefreshCanvases(bool force)
    {
        // Between size changes this costs two comparisons. A canvas registered after the last
        // refit isn't driven from here until the size changes or a caller passes force.
        if (!force && Screen.width == _screenW && Screen.height == _screenH) return;
        _screenW = Screen.width; _screenH = Screen.height;
        for (int i = 0; i < Canvases.Count; i++)
            if (!Canvases[i].IsDestroyed) Canvases[i].Drive();
    }

    /// <summary>The canvases that draw as layers, lowest first (rebuilt on each call; there are only a few).</summary>
    internal List<Canvas> Layers()
    {
        _layers.Clear();
        for (int i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            // These tests look at the canvas itself; the next line adds the canvases above it,
            // because a disabled parent canvas hides its nested layers too.
            if (c.IsDestroyed || !c.isActiveAndEnabled || c.gameObject.isTemplate || !c.IsLayer || c.renderMode == RenderMode.WorldSpace) continue;
            if (!c.isRootCanvas && !AncestorCanvasesEnabled(c)) continue;
            // insertion keeps equal orders in registration order
            int k = _layers.Count;
            while (k > 0 && Compare(_layers[k - 1], c) > 0) k--;
            // Example: A (order 0), B (order 5) and C (order 0) register in that sequence. C steps
            // past B, stops at A because its index is higher, and goes in at 1, giving A, C, B.
            _layers.Insert(k, c);
        }
        return _layers;
    }

    /// <summary>
    /// The registration index settles equal sorting orders: the canvas registered later sorts
    /// higher, so it draws over the earlier one and is hit first.
    /// </summary>
    private static int Compare(Canvas a, Canvas b)
        => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.RegistrationIndex.CompareTo(b.RegistrationIndex);

    private static bool AncestorCanvasesEnabled(Canvas c)
    {
        // Starts at the parent, since the caller has already checked the canvas itself. An
        // ancestor without a Canvas doesn't matter.
        for (var p = c.transform.parent; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is { enabled: false }) return false;
        return true;
    }

    // ---- layout ----

    public void MarkLayout(RectTransform root) => _dirtyLayout.Add(root);

    /// <summary>Rebuilds every marked layout root (a rebuild that marks more runs them too, a few rounds at most).</summary>
    public void FlushLayout()
    {
        // The cap keeps layouts that mark each other from hanging the frame. Whatever is still
        // marked after the fourth round stays in the set for the next flush.
        for (int round = 0; round < 4 && _dirtyLayout.Count > 0; round++)
        {
            _layoutBatch.Clear();
            foreach (var rt in _dirtyLayout) _layoutBatch.Add(rt);
            // Emptied before the rebuilds, not after: marks made while rebuilding then survive
            // into the next round.
            _dirtyLayout.Clear();
            // outer roots first, so inner ones see their final rectangle
            _layoutBatch.Sort(ByDepth.Instance);
            for (int i = 0; i < _layoutBatch.Count; i++)
            {
                var rt = _layoutBatch[i];
                // A destroyed or inactive root is skipped and its mark is already gone, so it must
                // be marked again to be rebuilt once it is active.
                if (!rt.IsDestroyed && rt.gameObject.activeInHierarchy) LayoutRebuilder.Rebuild(rt);
            }
        }
        _layoutBatch.Clear();
    }

    /// <summary>
    /// Orders by the number of transforms from the element up to its root: 1 for a root, 2 for its
    /// child, 0 for null. Roots of equal depth come in no guaranteed order, as List.Sort isn't
    /// stable.
    /// </summary>
    private sealed class ByDepth : IComparer<RectTransform>
    {
        public static readonly ByDepth Instance = new();
        public int Compare(RectTransform? a, RectTransform? b) => Depth(a).CompareTo(Depth(b));
        private static int Depth(Transform? t) { int d = 0; for (; t is not null; t = t.parent) d++; return d; }
    }

    // ---- selectables ----

    public void AddSelectable(Selectable s) { if (!_selectables.Contains(s)) _selectables.Add(s); }
    public void RemoveSelectable(Selectable s) => _selectables.Remove(s);

    /// <summary>Re-shows <paramref name="s"/>'s state once real time reaches <paramref name="until"/>.</summary>
    public void RefreshLater(Selectable s, double until) => _pressLooks.Add((s, until));

    /// <summary>
    /// The selectables a finger could press right now, in no particular order: enabled, interactable,
    /// in the focus (<see cref="Navigation.Automatic"/>), on screen, and the topmost thing under their
    /// centre (so a popup's backdrop hides what lies under it).
    /// </summary>
    public void ReachableSelectables(List<Selectable> into)
    {
        // Whatever the caller had in the list is dropped. Each selectable that passes the cheap
        // checks costs a full Raycast, so this is not a call to repeat freely.
        into.Clear();
        for (int i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (IsReachable(s)) into.Add(s);
        }
    }

    public bool IsReachable(Selectable? s)
    {
        if (s is null || s.IsDestroyed || !s.isActiveAndEnabled || s.navigation == Navigation.None || !s.IsInteractable()) return false;
        var canvas = s.GetComponentInParent<Canvas>();
        if (canvas is null || canvas.renderMode == RenderMode.WorldSpace) return false;
        var r = s.rectTransform.GetScreenRect();
        // Written as a negation so that a NaN size fails as well; a test for width <= 0 would let
        // it through.
        if (!(r.width > 0f && r.height > 0f)) return false;
        var c = r.center;
        // Only the centre counts: an element partly off screen still qualifies while its centre is
        // on it, borders included.
        if (c.X < 0 || c.Y < 0 || c.X > Screen.width || c.Y > Screen.height) return false;
        var hit = Raycast(c);
        // The hit is often a child, such as a label on a button, so the search climbs from the hit
        // object until it meets the selectable. No hit at all means unreachable.
        for (var t = hit?.transform; t is not null; t = t.parent)
            if (ReferenceEquals(t, s.transform)) return true;
        return false;
    }

    // ---- fades ----

    public void AddFade(Graphic g) => _fades.Add(g);
    public void RemoveFade(Graphic g) => _fades.Remove(g);

    // ---- frame phases ----

    public override void EarlyUpdate()
    {
        RefreshCanvases(false);
        FlushLayout();
        // Comes last because hit tests read the rectangles that the refit and the layout have just
        // set.
        ProcessPointers();
    }

    public override void PostUpdate()
    {
        if (_pressLooks.Count > 0)
        {
            double now = Time.realtimeSinceStartupAsDouble;
            // Backwards, so that removing an entry doesn't shift those still to be visited.
            for (int i = _pressLooks.Count - 1; i >= 0; i--)
            {
                var (s, until) = _pressLooks[i];
                if (now < until) continue;
                // Removed before the callback: a RefreshLater made inside it appends a new entry,
                // which waits for a later frame.
                _pressLooks.RemoveAt(i);
                if (!s.IsDestroyed) s.EndSubmitPress();
            }
        }
        // StepFade returning false means the fade is over and takes it off the list.
        for (int i = _fades.Count - 1; i >= 0; i--)
            if (!_fades[i].StepFade()) _fades.RemoveAt(i);
    }

    public override void PostLateUpdate()
    {
        // Picks up layout marked during update and late update, after the EarlyUpdate flush had
        // already run.
        RefreshCanvases(false);
        FlushLayout();
    }

    // ---- hit testing ----

    /// <summary>The topmost UI object under a screen point that takes the pointer.</summary>
    public GameObject? Raycast(Vector2 p)
    {
        var layers = Layers();
        var modals = ModalSystem.Find();
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            var c = layers[i];
            // an open popup owns the pointer: nothing under it is hit
            if (modals is not null && modals.Covers(c)) break;
            if (!InheritedRaycastState(c, p, out bool blocks)) continue;
            var hit = HitTest(c.transform, p, blocks, true, null);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Appends to the results without clearing them, topmost first: higher layers before lower
    /// ones, later siblings before earlier ones, children before their parent. Like Raycast, it
    /// stops at the first layer an open popup covers.
    /// </summary>
    public void RaycastAll(Vector2 p, List<GameObject> results)
    {
        var layers = Layers();
        var modals = ModalSystem.Find();
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            var c = layers[i];
            if (modals is not null && modals.Covers(c)) break;
            if (!InheritedRaycastState(c, p, out bool blocks)) continue;
            HitTest(c.transform, p, blocks, true, results);
        }
    }

    // what a nested canvas inherits from above: group blocking and mask clips
    private static bool InheritedRaycastState(Canvas c, Vector2 p, out bool blocks)
    {
        // HitTest starts at the canvas, so groups and masks above a nested canvas have to be
        // applied here. A false return means a mask cuts the point off and the whole layer can be
        // skipped.
        blocks = true;
        var parent = c.transform.parent;
        if (parent is null) return true;
        // Blocking turned off above doesn't end the test, because a group inside the canvas may
        // ignore its parents and turn it on again.
        blocks = CanvasGroup.AllowsRaycasts(parent.gameObject);
        for (Transform? t = parent; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour { enabled: true } b && (b is Mask || b is RectMask2D) && !MaskContains(b, p)) return false;
        }
        return true;
    }

    /// <summary>
    /// Tests in the mask's local space, so rotation and scale need no extra care and padding
    /// applies in canvas units. X, Y, Z and W trim left, bottom, right and top: with x from -50 to
    /// 50, X = 10 and Z = 20, points from -40 to 30 pass, both ends included.
    /// </summary>
    internal static bool MaskContains(Behaviour mask, Vector2 p)
    {
        var rt = (RectTransform)mask.transform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, p, null, out var local)) return false;
        var r = rt.rect;
        var pad = mask is RectMask2D m ? m.padding : Vector4.Zero;
        return local.X >= r.xMin + pad.X && local.X <= r.xMax - pad.Z && local.Y >= r.yMin + pad.Y && local.Y <= r.yMax - pad.W;
    }

    /// <summary>
    /// Searches in the reverse of draw order, so the first hit is the one seen on top. With a null
    /// list it returns that hit at once; with a list it adds every hit and returns null throughout.
    /// </summary>
    private static GameObject? HitTest(Transform t, Vector2 p, bool blocks, bool layerRoot, List<GameObject>? all)
    {
        var go = t.gameObject;
        // The object's own flag is enough: an inactive parent has already ended the walk, and
        // Layers admits only canvases that are active in the hierarchy.
        if (!go.activeSelf || go.IsDestroyed) return null;
        Graphic? graphic = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas cv when !layerRoot:
                    // A nested canvas with its own sorting is left out of its parent's walk, or it
                    // would be hit at the parent's depth; as a layer it is entered with layerRoot
                    // true, which skips this case.
                    if (!cv.enabled || cv.overrideSorting) return null;
                    break;
                case CanvasGroup g when g.enabled:
                    // Example: a group with blocksRaycasts off holds a group that ignores parents
                    // and has it on. The outer graphics let the pointer through, the inner ones
                    // take it.
                    blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
                    break;
                case Mask or RectMask2D when ((Behaviour)c).enabled:
                    // Gives up the whole subtree, the mask's own graphic included.
                    if (!MaskContains((Behaviour)c, p)) return null;
                    break;
                case Graphic gr:
                    // The first graphic on the object decides, even when it is disabled; a second
                    // one isn't considered. UIDrawList picks its graphic the same way.
                    graphic ??= gr;
                    break;
            }
        }
        var ch = t.ChildList;
        for (int i = ch.Count - 1; i >= 0; i--)
        {
            var r = HitTest(ch[i], p, blocks, false, all);
            if (r is not null && all is null) return r;
        }
        // Reached only when no child was hit, or when collecting: a parent draws beneath its
        // children. Blocking is checked here and not before the children, since a group further
        // down may override it.
        if (graphic is not null && graphic.enabled && graphic.raycastTarget && blocks && graphic.Raycast(p, null))
        {
            if (all is null) return go;
            all.Add(go);
        }
        return null;
    }

    // ---- pointers ----

    private sealed class Pointer
    {
        public readonly PointerEventData Data = new();
        /// <summary>
        /// Can be false while the finger is still down, after a popup change or a press refused by
        /// a guarding popup. Its moves and its lift are then ignored until the next Began.
        /// </summary>
        public bool Pressed;
        /// <summary>
        /// Outlives the release, so the next Press can tell whether it repeats on the same object.
        /// </summary>
        public GameObject? LastPress;
    }

    /// <summary>
    /// Pointers stay in the list after their finger lifts, until Shutdown, which lets a later touch
    /// with the same id continue a click count.
    /// </summary>
    private Pointer GetPointer(int id)
    {
        for (int i = 0; i < _pointers.Count; i++) if (_pointers[i].Data.pointerId == id) return _pointers[i];
        var p = new Pointer();
        p.Data.pointerId = id;
        _pointers.Add(p);
        return p;
    }

    /// <summary>
    /// Unlike GetPointer it creates nothing, so asking about an unknown finger leaves no entry
    /// behind.
    /// </summary>
    private Pointer? FindPointer(int id)
    {
        for (int i = 0; i < _pointers.Count; i++) if (_pointers[i].Data.pointerId == id) return _pointers[i];
        return null;
    }

    public bool IsPointerOverUI(int id) => FindPointer(id)?.Data.pointerEnter is { } go && !go.IsDestroyed;

    private void ProcessPointers()
    {
        if (!EventSystem.InputEnabled)
        {
            // Runs in every frame while input is off; once nothing is held or hovered it sends no
            // events.
            ReleaseAllPointers();
            return;
        }
        var input = Runtime.Current.Input;
        var touches = input.touches;
        bool finger0 = false;
        var modals = ModalSystem.Find();
        int topChanges = modals?.TopChanges ?? 0;
        if (topChanges != _topChanges)
        {
            // another popup came on top (or the last one went): a press under way presses nothing on it,
            // and its finger presses nothing more until it is lifted
            _topChanges = topChanges;
            for (int i = 0; i < _pointers.Count; i++) if (_pointers[i].Pressed) Release(_pointers[i], false);
        }
        bool guarding = modals?.Guarding == true;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.fingerId == 0) finger0 = true;
            var ptr = GetPointer(t.fingerId);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    // A new touch on a pointer still held means its end was not handled; releasing
                    // first gives the old object its pointer-up.
                    if (ptr.Pressed) Release(ptr, false);
                    // a popup in its first moments takes no press: the finger stays idle until it lifts
                    if (guarding) { modals!.IgnoredPress(); break; }
                    Press(ptr, t.position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (ptr.Pressed) MoveAndDrag(ptr, t.position);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (!ptr.Pressed) break;
                    // Updates the object under the finger first, because Release decides on the
                    // click from it. A canceled touch gets its pointer-up but no click.
                    MoveAndDrag(ptr, t.position);
                    Release(ptr, t.phase == TouchPhase.Ended);
                    // Finger 0 keeps its hover, which the mouse branch below takes over once that
                    // finger is gone; other fingers have nothing left to hover with.
                    if (t.fingerId != 0) ExitAndEnter(ptr.Data, null);
                    break;
            }
        }
        // the mouse hovers with no button held: finger 0 follows the mouse
        if (!finger0)
        {
            var ptr = GetPointer(0);
            var pos = input.mousePosition;
            var d = ptr.Data;
            d.delta = pos - d.position;
            d.position = pos;
            var hit = Raycast(pos);
            d.pointerCurrentRaycast = new RaycastResult { gameObject = hit, screenPosition = pos };
            ExitAndEnter(d, hit);
        }
        var scroll = input.mouseScrollDelta;
        if (scroll != Vector2.Zero)
        {
            var d = GetPointer(0).Data;
            d.scrollDelta = scroll;
            // Goes to whatever pointer 0 was last found over and climbs to a parent that handles
            // scrolling. The delta is zeroed afterwards because the event data is reused by later
            // events.
            ExecuteEvents.ExecuteHierarchy(d.pointerCurrentRaycast.gameObject, d, ExecuteEvents.scrollHandler);
            d.scrollDelta = Vector2.Zero;
        }
    }

    private void Press(Pointer ptr, Vector2 pos)
    {
        var d = ptr.Data;
        d.Reset();
        d.delta = Vector2.Zero;
        d.position = pos;
        d.pressPosition = pos;
        d.button = PointerButton.Left;
        var hit = Raycast(pos);
        var rr = new RaycastResult { gameObject = hit, screenPosition = pos };
        d.pointerCurrentRaycast = rr;
        d.pointerPressRaycast = rr;
        d.eligibleForClick = true;
        d.useDragThreshold = true;
        d.dragging = false;
        // Enter events go out before pointer-down, so a touched object is hovered by the time it
        // is pressed.
        ExitAndEnter(d, hit);

        // An object that handles clicks but not pointer-down still becomes the pressed one,
        // otherwise Release would have nothing to click.
        var pressed = ExecuteEvents.ExecuteHierarchy(hit, d, ExecuteEvents.pointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        float now = Time.unscaledTime;
        // Measured from press to press in unscaled time. Presses on one object at 1.0, 1.2 and 1.6
        // s count 1, 2, 1, as the last gap of 0.4 s is too long.
        if (pressed is not null && ReferenceEquals(pressed, ptr.LastPress) && now - d.clickTime < 0.3f) d.clickCount++;
        else d.clickCount = 1;
        d.clickTime = now;
        d.pointerPress = pressed;
        d.rawPointerPress = hit;
        // May differ from the pressed object, as with a button inside a scrolling list;
        // MoveAndDrag settles which of them keeps the finger.
        d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (d.pointerDrag is not null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.initializePotentialDrag);
        ptr.Pressed = true;
    }

    private void MoveAndDrag(Pointer ptr, Vector2 pos)
    {
        var d = ptr.Data;
        d.delta = pos - d.position;
        d.position = pos;
        var hit = Raycast(pos);
        d.pointerCurrentRaycast = new RaycastResult { gameObject = hit, screenPosition = pos };
        ExitAndEnter(d, hit);
        if (d.pointerDrag is null || !d.IsPointerMoving()) return;
        if (!d.dragging)
        {
            float th = EventSystem.current?.pixelDragThreshold ?? 10;
            // Distance is taken from the press point, in squares to avoid a root. With a threshold
            // of 10, a move of (6, 7) gives 85 and waits, while (6, 8) gives 100 and starts the
            // drag. Once started, returning to the press point doesn't stop it.
            if (d.useDragThreshold && (d.pressPosition - d.position).LengthSquared() < th * th) return;
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.beginDragHandler);
            d.dragging = true;
        }
        // a drag taken by another object than the pressed one ends the press: no click follows
        if (d.pointerPress is not null && !ReferenceEquals(d.pointerPress, d.pointerDrag))
        {
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            d.eligibleForClick = false;
            d.pointerPress = null;
            d.rawPointerPress = null;
        }
        // Checked again because the handlers called above may have let go of the pointer, for
        // instance through ReleaseAllPointers, which clears pointerDrag.
        if (d.pointerDrag is not null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Sends pointer-up, then the click, then the end of the drag, and only then clears the press.
    /// Hover is left alone, so a caller that wants it gone calls ExitAndEnter with null.
    /// </summary>
    private void Release(Pointer ptr, bool allowClick)
    {
        var d = ptr.Data;
        ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(d.pointerCurrentRaycast.gameObject);
        // The click needs the same handler under the finger now as at the press: sliding off a
        // button cancels it, while moving from its label to its background doesn't.
        if (allowClick && d.eligibleForClick && d.pointerPress is not null && ReferenceEquals(d.pointerPress, clickHandler))
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerClickHandler);
        if (d.pointerDrag is not null && d.dragging) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDragHandler);
        // When a drag has already taken the press away, pointerPress is null and the earlier
        // object is kept.
        ptr.LastPress = d.pointerPress ?? ptr.LastPress;
        d.eligibleForClick = false;
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
        ptr.Pressed = false;
    }

    /// <summary>Lets go of every pointer without clicks and leaves every hovered object (the switch went off).</summary>
    public void ReleaseAllPointers()
    {
        for (int i = 0; i < _pointers.Count; i++)
        {
            var ptr = _pointers[i];
            if (ptr.Pressed) Release(ptr, false);
            if (ptr.Data.pointerEnter is not null || ptr.Data.HoveredList.Count > 0) ExitAndEnter(ptr.Data, null);
        }
    }

    // exit events from the old object up to the common ancestor, enter events from there down to the new one
    private void ExitAndEnter(PointerEventData d, GameObject? target)
    {
        var hovered = d.HoveredList;
        // The old parent chain can't be relied on here, so the exits go by the recorded list. With
        // a new target the code carries on as if nothing had been hovered.
        if (target is null || d.pointerEnter is null || d.pointerEnter.IsDestroyed)
        {
            for (int i = 0; i < hovered.Count; i++) ExecuteEvents.Execute(hovered[i], d, ExecuteEvents.pointerExitHandler);
            hovered.Clear();
            d.pointerEnter = null;
            if (target is null) return;
        }
        if (ReferenceEquals(d.pointerEnter, target)) return;
        // Moving between two buttons in one panel exits the first and enters the second, while the
        // panel hears nothing. Moving from an object onto its own child exits nothing and only
        // enters the child.
        var common = CommonRoot(d.pointerEnter, target);
        if (d.pointerEnter is not null)
        {
            for (var t = d.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (common is not null && ReferenceEquals(t, common)) break;
                ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.pointerExitHandler);
                hovered.Remove(t.gameObject);
            }
        }
        // Set before the enter events, so their handlers already see the new target.
        d.pointerEnter = target;
        // innermost first, walking out to the common ancestor
        for (var t = target.transform; t is not null; t = t.parent)
        {
            if (common is not null && ReferenceEquals(t, common)) break;
            ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.pointerEnterHandler);
            hovered.Add(t.gameObject);
        }
    }

    /// <summary>
    /// Climbs from the first object, so the ancestor found is the nearest one. Null, for a missing
    /// object or separate trees, makes the caller run the chains up to their roots.
    /// </summary>
    private static Transform? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.transform; t is not null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t;
        return null;
    }

    public override void Shutdown()
    {
        // Forgets everything without sending events: held or hovered objects get no pointer-up or
        // exit from here.
        Canvases.Clear();
        EventSystems.Clear();
        _pointers.Clear();
        _selectables.Clear();
        _pressLooks.Clear();
        _fades.Clear();
        _dirtyLayout.Clear();
    }
}

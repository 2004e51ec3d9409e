using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A list of callbacks raised by a widget (a click, a new value). Listeners added in code belong to
/// this instance: a copy of the widget starts with none. A listener may add or remove listeners
/// while it runs; the change applies from the next raise. A throwing listener is logged and the
/// others still run.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = [];
    private bool _dirty;

    public int listenerCount => _listeners.Count;
    public void AddListener(Action call) { if (call is null) return; _listeners.Add(call); _dirty = true; }
    public void RemoveListener(Action call) { if (_listeners.Remove(call)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke()
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        var s = _snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>A list of callbacks with one argument (a toggle's state, a slider's value, a field's text).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = [];
    private bool _dirty;

    public int listenerCount => _listeners.Count;
    public void AddListener(Action<T> call) { if (call is null) return; _listeners.Add(call); _dirty = true; }
    public void RemoveListener(Action<T> call) { if (_listeners.Remove(call)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        var s = _snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>Which mouse button a pointer stands for (touches are the left button).</summary>
public enum PointerButton { Left, Right, Middle }

/// <summary>What the pointer hit: the object and where.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Vector2 screenPosition;
    public bool isValid => gameObject is not null;
}

/// <summary>The state of one pointer (finger or mouse) handed to every pointer handler.</summary>
public sealed class PointerEventData
{
    internal readonly List<GameObject> HoveredList = new();

    /// <summary>The finger id (0 is the left mouse button).</summary>
    public int pointerId { get; internal set; }
    /// <summary>Current position in screen pixels (origin bottom left).</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 delta { get; internal set; }
    /// <summary>Where the press began.</summary>
    public Vector2 pressPosition { get; internal set; }
    /// <summary>Wheel movement this frame.</summary>
    public Vector2 scrollDelta { get; internal set; }
    public PointerButton button { get; internal set; }
    /// <summary>The object that took the press (a down or click handler), or none.</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The object hit when the press began, whether or not it handles presses.</summary>
    public GameObject? rawPointerPress { get; internal set; }
    /// <summary>The object that takes drag events, or none.</summary>
    public GameObject? pointerDrag { get; internal set; }
    /// <summary>The object the pointer is over.</summary>
    public GameObject? pointerEnter { get; internal set; }
    public RaycastResult pointerCurrentRaycast { get; internal set; }
    public RaycastResult pointerPressRaycast { get; internal set; }
    /// <summary>Objects the pointer is inside, innermost first.</summary>
    public IReadOnlyList<GameObject> hovered => HoveredList;
    public bool dragging { get; internal set; }
    /// <summary>Whether a release now would count as a click.</summary>
    public bool eligibleForClick { get; set; }
    /// <summary>Whether a drag waits for the movement threshold; a handler of the potential-drag event may clear it.</summary>
    public bool useDragThreshold { get; set; } = true;
    /// <summary>Presses in quick succession on the same object (1 for a single click).</summary>
    public int clickCount { get; internal set; }
    public float clickTime { get; internal set; }
    /// <summary>Set by a handler to mark the event as consumed.</summary>
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
/// <summary>Told when the event system's selected object changes to or from this one.</summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>Sends pointer events to handlers on objects, and finds the handler of an object or its nearest ancestor.</summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerDownHandler, PointerEventData> pointerDownHandler = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> pointerUpHandler = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> pointerClickHandler = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IPointerEnterHandler, PointerEventData> pointerEnterHandler = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> pointerExitHandler = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> initializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> beginDragHandler = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> dragHandler = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> endDragHandler = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IScrollHandler, PointerEventData> scrollHandler = static (h, e) => h.OnScroll(e);

    private static bool Eligible(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>Whether the object has a live handler of this kind.</summary>
    public static bool CanHandle<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go is null || go.IsDestroyed) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Eligible(comps[i])) return true;
        return false;
    }

    /// <summary>Calls every live handler of this kind on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> functor) where T : class, IEventSystemHandler
    {
        if (go is null || go.IsDestroyed) return false;
        var comps = go.Components;
        bool any = false;
        // a handler may add or remove components: walk a stable count, skipping the ones gone
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not T h || !Eligible(comps[i])) continue;
            any = true;
            try { functor(h, data); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return any;
    }

    /// <summary>The object itself or its nearest ancestor that handles this kind, or none.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.transform; t is not null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Sends the event to the nearest handler at or above <paramref name="go"/>; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> functor) where T : class, IEventSystemHandler
    {
        var h = GetEventHandler<T>(go);
        if (h is not null) Execute(h, data, functor);
        return h;
    }
}

/// <summary>
/// The switch and the state of UI pointer input. While an enabled event system is active (and the
/// input-event switch of <see cref="InputState.EventsEnabled"/> is on) the frame's touches become
/// pointer events on the UI; with it off no pointer reaches any UI element and a press in progress
/// is let go without a click. The most recently enabled one is <see cref="current"/>.
/// </summary>
public sealed class EventSystem : Behaviour
{
    [SerializeField] private int _pixelDragThreshold = 10;
    private GameObject? _selected;

    /// <summary>The event system in charge, or none.</summary>
    public static EventSystem? current
    {
        get
        {
            var list = UISystem.Find()?.EventSystems;
            if (list is null) return null;
            for (int i = list.Count - 1; i >= 0; i--)
                if (!list[i].IsDestroyed) return list[i];
            return null;
        }
        set
        {
            if (value is null) return;
            var list = UISystem.Get().EventSystems;
            list.Remove(value);
            list.Add(value);
        }
    }

    /// <summary>Movement in pixels before a press turns into a drag.</summary>
    public int pixelDragThreshold { get => _pixelDragThreshold; set => _pixelDragThreshold = Math.Max(0, value); }

    /// <summary>The object that has keyboard focus (a text field), or none.</summary>
    public GameObject? currentSelectedGameObject => _selected is not null && !_selected.IsDestroyed ? _selected : null;

    internal override void OnAttached() => UISystem.Get();

    protected override void OnEnable()
    {
        var list = UISystem.Get().EventSystems;
        list.Remove(this);
        list.Add(this);
    }

    protected override void OnDisable()
    {
        var sys = UISystem.Find();
        if (sys is null) return;
        sys.EventSystems.Remove(this);
        sys.ReleaseAllPointers();
    }

    /// <summary>Whether pointer events are being delivered at all this frame.</summary>
    public static bool InputEnabled => current is { isActiveAndEnabled: true } && Runtime.Current.Input.EventsEnabled;

    /// <summary>Whether the left mouse / finger 0 is over a UI element that takes the pointer.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(0);

    /// <summary>Whether the pointer <paramref name="pointerId"/> is over a UI element that takes the pointer.</summary>
    public bool IsPointerOverGameObject(int pointerId)
        => isActiveAndEnabled && UISystem.Find()?.IsPointerOverUI(pointerId) == true;

    /// <summary>Gives keyboard focus to an object (or none), telling the old and the new one.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (ReferenceEquals(go, _selected)) return;
        var old = _selected;
        _selected = go;
        if (old is not null && !old.IsDestroyed)
            foreach (var c in old.GetComponents<IDeselectHandler>()) { try { c.OnDeselect(); } catch (Exception e) { Debug.LogException(e); } }
        if (go is not null)
            foreach (var c in go.GetComponents<ISelectHandler>()) { try { c.OnSelect(); } catch (Exception e) { Debug.LogException(e); } }
    }

    /// <summary>Every UI object under a screen point that takes the pointer, topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<GameObject> results)
    {
        results.Clear();
        UISystem.Get().RaycastAll(screenPosition, results);
    }
}

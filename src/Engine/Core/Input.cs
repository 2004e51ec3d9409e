using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 rawPosition;
    public Vector2 deltaPosition;
    public float deltaTime;
    public int tapCount;
    public TouchPhase phase;
}

public enum KeyCode
{
    None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127, UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    Mouse0 = 323, Mouse1, Mouse2,
}

/// <summary>
/// Per-frame input snapshot. Backends (the window, the headless host) write the raw state of
/// pointers, mouse buttons and keys at any time; <see cref="BeginFrame"/> turns it into this frame's
/// touches with phases and button/key edges. The left mouse button is also finger 0.
/// </summary>
public sealed class InputState
{
    private sealed class Finger { public Vector2 Pos, LastPos; public bool Down, WasDown, Seen, Claimed; public bool PendingUp; public float DownTime; public int Taps; }

    private readonly Dictionary<int, Finger> _raw = new();
    private readonly List<Touch> _touches = new(4);
    private readonly List<Touch> _claimedTouches = new(2);
    private bool _mouseClaimed;
    private readonly bool[] _mouse = new bool[3], _mousePrev = new bool[3], _mouseRaw = new bool[3], _mousePressedThisFrame = new bool[3], _mouseReleasedThisFrame = new bool[3];
    private readonly HashSet<KeyCode> _keysRaw = new(), _keys = new(), _keysPrev = new();
    private readonly HashSet<KeyCode> _keysPressedRaw = new();
    private Vector2 _mousePosRaw, _mousePos;
    private Vector2 _scrollRaw, _scroll;
    private int _frame;

    /// <summary>The input-event switch for UI pointer events (the loading overlay turns it off).</summary>
    public bool EventsEnabled { get; set; } = true;

    /// <summary>
    /// Asked once when a finger goes down, with its position: true gives the whole touch (and, for
    /// finger 0, the left mouse button) to an overlay that draws above the game, such as an ad. Such a
    /// touch shows only in <see cref="claimedTouches"/>, never in <see cref="touches"/> or UI events.
    /// </summary>
    public Func<Vector2, bool>? PointerClaim { get; set; }

    // ---- raw feed ----

    /// <summary>Finger <paramref name="id"/> is down at <paramref name="pos"/> (pixels, origin bottom left) or lifted.
    /// A press and release before the next frame still yields Began then Ended on two frames.</summary>
    public void SetPointer(int id, Vector2 pos, bool down)
    {
        if (!_raw.TryGetValue(id, out var f)) _raw[id] = f = new Finger();
        f.Pos = pos;
        if (down) { f.Down = true; f.PendingUp = false; }
        else if (f.Down) { if (!f.Seen) f.PendingUp = true; else f.Down = false; }
    }

    public void SetMousePosition(Vector2 pos)
    {
        _mousePosRaw = pos;
        if (_mouseRaw[0] && _raw.TryGetValue(0, out var f) && f.Down) f.Pos = pos;
    }

    public void SetMouseButton(int button, bool down)
    {
        if (button is < 0 or > 2) return;
        if (button == 0 && down != _mouseRaw[0]) SetPointer(0, _mousePosRaw, down);
        if (down && !_mouseRaw[button]) _mousePressedThisFrame[button] = true;
        if (!down && _mouseRaw[button]) _mouseReleasedThisFrame[button] = true;
        _mouseRaw[button] = down;
    }

    public void SetKey(KeyCode key, bool down)
    {
        if (down) { _keysRaw.Add(key); _keysPressedRaw.Add(key); } else _keysRaw.Remove(key);
    }

    public void AddScroll(Vector2 delta) => _scrollRaw += delta;

    /// <summary>Drops every held pointer, button and key (focus loss).</summary>
    public void ReleaseAll()
    {
        foreach (var f in _raw.Values) if (f.Down) { if (!f.Seen) f.PendingUp = true; else f.Down = false; }
        for (int i = 0; i < 3; i++) SetMouseButton(i, false);
        _keysRaw.Clear();
    }

    // ---- the frame ----

    internal void BeginFrame(int frame)
    {
        _frame = frame;
        float dt = Time.unscaledDeltaTime;
        _touches.Clear();
        _claimedTouches.Clear();
        _mouseClaimed = false;
        List<int>? gone = null;
        foreach (var (id, f) in _raw)
        {
            if (f.Down && !f.WasDown)
            {
                f.Taps = 1; f.DownTime = 0; f.LastPos = f.Pos;
                f.Claimed = PointerClaim?.Invoke(f.Pos) == true;
                ListFor(f).Add(new Touch { fingerId = id, position = f.Pos, rawPosition = f.Pos, phase = TouchPhase.Began, tapCount = 1, deltaTime = dt });
                f.WasDown = true; f.Seen = true;
                if (f.PendingUp) { f.Down = false; f.PendingUp = false; }
            }
            else if (f.Down && f.WasDown)
            {
                var d = f.Pos - f.LastPos;
                ListFor(f).Add(new Touch { fingerId = id, position = f.Pos, rawPosition = f.Pos, deltaPosition = d, phase = d != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary, tapCount = f.Taps, deltaTime = dt });
                f.LastPos = f.Pos;
            }
            else if (!f.Down && f.WasDown)
            {
                ListFor(f).Add(new Touch { fingerId = id, position = f.Pos, rawPosition = f.Pos, deltaPosition = f.Pos - f.LastPos, phase = TouchPhase.Ended, tapCount = f.Taps, deltaTime = dt });
                f.WasDown = false; f.Seen = false;
                (gone ??= new()).Add(id);
            }
        }
        if (gone is not null) foreach (var id in gone) _raw.Remove(id);
        if (_touches.Count > 1) _touches.Sort(ByFinger.Instance);
        foreach (var t in _claimedTouches) if (t.fingerId == 0) _mouseClaimed = true;

        for (int i = 0; i < 3; i++)
        {
            _mousePrev[i] = _mouse[i];
            // a click shorter than a frame still shows as down for one frame
            _mouse[i] = (_mouseRaw[i] || _mousePressedThisFrame[i] && !_mousePrev[i]) && !(i == 0 && _mouseClaimed);
            _mousePressedThisFrame[i] = false;
            _mouseReleasedThisFrame[i] = false;
        }
        _mousePos = _mousePosRaw;
        // plain loops: set operations over IEnumerable would box an enumerator every frame
        _keysPrev.Clear(); foreach (var k in _keys) _keysPrev.Add(k);
        _keys.Clear(); foreach (var k in _keysRaw) _keys.Add(k);
        foreach (var k in _keysPressedRaw) if (!_keysPrev.Contains(k)) _keys.Add(k);
        _keysPressedRaw.Clear();
        _scroll = _scrollRaw; _scrollRaw = Vector2.Zero;
    }

    private sealed class ByFinger : IComparer<Touch>
    {
        public static readonly ByFinger Instance = new();
        public int Compare(Touch a, Touch b) => a.fingerId.CompareTo(b.fingerId);
    }

    private List<Touch> ListFor(Finger f) => f.Claimed ? _claimedTouches : _touches;

    /// <summary>This frame's touches that <see cref="PointerClaim"/> gave to an overlay.</summary>
    public IReadOnlyList<Touch> claimedTouches => _claimedTouches;

    public int touchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> touches => _touches;
    public Vector2 mousePosition => _mousePos;
    public Vector2 mouseScrollDelta => _scroll;
    public bool GetMouseButton(int b) => b is >= 0 and <= 2 && _mouse[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and <= 2 && _mouse[b] && !_mousePrev[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and <= 2 && !_mouse[b] && _mousePrev[b];
    public bool GetKey(KeyCode k) => _keys.Contains(k);
    public bool GetKeyDown(KeyCode k) => _keys.Contains(k) && !_keysPrev.Contains(k);
    public bool GetKeyUp(KeyCode k) => !_keys.Contains(k) && _keysPrev.Contains(k);
    public bool anyKey => _keys.Count > 0 || _mouse[0] || _mouse[1] || _mouse[2];
    public bool anyKeyDown
    {
        get
        {
            foreach (var k in _keys) if (!_keysPrev.Contains(k)) return true;
            for (int i = 0; i < 3; i++) if (_mouse[i] && !_mousePrev[i]) return true;
            return false;
        }
    }
}

/// <summary>Static view of the current frame's input.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static IReadOnlyList<Touch> touches => S.touches;
    /// <summary>Touches given to an overlay by <see cref="InputState.PointerClaim"/>.</summary>
    public static IReadOnlyList<Touch> claimedTouches => S.claimedTouches;
    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; } = true;

    [StaticReset]
    private static void ResetStatics() => multiTouchEnabled = true;
    public static Vector3 mousePosition => new(S.mousePosition, 0);
    public static Vector2 mouseScrollDelta => S.mouseScrollDelta;
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool anyKey => S.anyKey;
    public static bool anyKeyDown => S.anyKeyDown;
}

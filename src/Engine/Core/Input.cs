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

/// <summary>The buttons of a standard gamepad, named by their place (A is the bottom face button).</summary>
public enum PadButton { A, B, X, Y, DPadUp, DPadDown, DPadLeft, DPadRight, LeftShoulder, RightShoulder, Back, Start, LeftStick, RightStick }

/// <summary>The analog axes of a standard gamepad: sticks from −1 to 1 (y up), triggers from 0 to 1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// Per-frame input snapshot. Backends (the window, the headless host) write the raw state of
/// pointers, mouse buttons and keys at any time; <see cref="BeginFrame"/> turns it into this frame's
/// touches with phases and button/key edges. The left mouse button is also finger 0.
/// </summary>
public sealed class InputState
{
    private sealed class Finger { public Vector2 Pos, LastPos; public bool Down, WasDown, Seen, Claimed, Withheld; public bool PendingUp, Cancel; public float DownTime; public int Taps; }
    private const int PadButtons = (int)PadButton.RightStick + 1, PadAxes = (int)PadAxis.RightTrigger + 1;

    private readonly Dictionary<int, Finger> _raw = new();
    private readonly List<Touch> _touches = new(4);
    private readonly List<Touch> _claimedTouches = new(2);
    private readonly List<Touch> _sceneTouches = new(4);
    private readonly bool[] _mouseWithheld = new bool[3];
    private readonly HashSet<KeyCode> _keysWithheld = new();
    private readonly List<KeyCode> _keyScratch = new();
    private bool _sceneBlocked;
    private bool _mouseClaimed;
    private readonly bool[] _mouse = new bool[3], _mousePrev = new bool[3], _mouseRaw = new bool[3], _mousePressedThisFrame = new bool[3], _mouseReleasedThisFrame = new bool[3];
    private readonly HashSet<KeyCode> _keysRaw = new(), _keys = new(), _keysPrev = new();
    private readonly HashSet<KeyCode> _keysPressedRaw = new();
    private Vector2 _mousePosRaw, _mousePos;
    private Vector2 _scrollRaw, _scroll;
    private int _frame;
    private readonly bool[] _padRaw = new bool[PadButtons], _pad = new bool[PadButtons], _padPrev = new bool[PadButtons], _padPressedRaw = new bool[PadButtons];
    private readonly float[] _axesRaw = new float[PadAxes], _axes = new float[PadAxes];
    // what was held when input was swallowed: ignored until it is let go
    private readonly HashSet<int> _swallowedFingers = new();
    private readonly HashSet<KeyCode> _swallowedKeys = new();
    private readonly bool[] _swallowedMouse = new bool[3], _swallowedPad = new bool[PadButtons];

    /// <summary>The input-event switch for UI pointer events (the loading overlay turns it off).</summary>
    public bool EventsEnabled { get; set; } = true;

    /// <summary>
    /// Asked once when a finger goes down, with its position: true gives the whole touch (and, for
    /// finger 0, the left mouse button) to an overlay that draws above the game, such as an ad. Such a
    /// touch shows only in <see cref="claimedTouches"/>, never in <see cref="touches"/> or UI events.
    /// </summary>
    public Func<Vector2, bool>? PointerClaim { get; set; }

    /// <summary>
    /// True while a popup or overlay owns the input (<see cref="Engine.UI.Modal"/>): the scene's view,
    /// <see cref="Input"/>, then shows no touch, mouse button or key. A finger, button or key held when
    /// it turns on stays out of that view until it is let go, so nothing carries over once it turns off.
    /// The members of this class stay the raw snapshot, which the UI reads.
    /// </summary>
    public bool sceneBlocked
    {
        get => _sceneBlocked;
        set
        {
            if (value == _sceneBlocked) return;
            _sceneBlocked = value;
            if (!value) return;
            foreach (var f in _raw.Values) if (f.Down || f.WasDown) f.Withheld = true;
            _sceneTouches.Clear();
            for (int i = 0; i < 3; i++) if (_mouse[i] || _mouseRaw[i]) _mouseWithheld[i] = true;
            foreach (var k in _keysRaw) _keysWithheld.Add(k);
            foreach (var k in _keys) _keysWithheld.Add(k);
        }
    }

    // ---- raw feed ----

    /// <summary>Finger <paramref name="id"/> is down at <paramref name="pos"/> (pixels, origin bottom left) or lifted.
    /// A press and release before the next frame still yields Began then Ended on two frames.</summary>
    public void SetPointer(int id, Vector2 pos, bool down)
    {
        if (_swallowedFingers.Contains(id)) { if (!down) _swallowedFingers.Remove(id); return; }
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
        if (_swallowedMouse[button])
        {
            if (down) return;
            _swallowedMouse[button] = false;
            if (button == 0) _swallowedFingers.Remove(0); // the left button is finger 0
            return;
        }
        if (button == 0 && down != _mouseRaw[0]) SetPointer(0, _mousePosRaw, down);
        if (down && !_mouseRaw[button]) _mousePressedThisFrame[button] = true;
        if (!down && _mouseRaw[button]) _mouseReleasedThisFrame[button] = true;
        _mouseRaw[button] = down;
    }

    public void SetKey(KeyCode key, bool down)
    {
        if (_swallowedKeys.Contains(key)) { if (!down) _swallowedKeys.Remove(key); return; }
        if (down) { _keysRaw.Add(key); _keysPressedRaw.Add(key); } else _keysRaw.Remove(key);
    }

    public void AddScroll(Vector2 delta) => _scrollRaw += delta;

    /// <summary>Lifts finger <paramref name="id"/> as cancelled rather than ended: no click follows, as when a gesture is taken away.</summary>
    public void CancelPointer(int id)
    {
        if (!_raw.TryGetValue(id, out var f) || !f.Down) return;
        f.Cancel = true;
        if (id == 0 && _mouseRaw[0]) { _mouseReleasedThisFrame[0] = true; _mouseRaw[0] = false; }
        if (!f.Seen) f.PendingUp = true; else f.Down = false;
    }

    /// <summary>Button <paramref name="button"/> of the gamepad is held or not. A press shorter than a frame still shows for one frame.</summary>
    public void SetPadButton(PadButton button, bool down)
    {
        int i = (int)button;
        if ((uint)i >= PadButtons) return;
        if (_swallowedPad[i]) { if (!down) _swallowedPad[i] = false; return; }
        if (down && !_padRaw[i]) _padPressedRaw[i] = true;
        _padRaw[i] = down;
    }

    /// <summary>Sets an analog axis of the gamepad; values are clamped to their range.</summary>
    public void SetPadAxis(PadAxis axis, float value)
    {
        int i = (int)axis;
        if ((uint)i >= PadAxes || float.IsNaN(value)) return;
        _axesRaw[i] = axis is PadAxis.LeftTrigger or PadAxis.RightTrigger ? Math.Clamp(value, 0f, 1f) : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Drops every held pointer, button and key (focus loss).</summary>
    public void ReleaseAll()
    {
        foreach (var f in _raw.Values) if (f.Down) { if (!f.Seen) f.PendingUp = true; else f.Down = false; }
        for (int i = 0; i < 3; i++) SetMouseButton(i, false);
        _keysRaw.Clear();
        Array.Clear(_padRaw);
        Array.Clear(_axesRaw);
    }

    /// <summary>
    /// Forgets everything held, with no end phase and no release edge, and ignores each held finger,
    /// button and key until it is let go: a press that did its job elsewhere (waking the game from
    /// its pause) reaches nothing in the game, neither as a press nor as a release.
    /// </summary>
    public void Swallow()
    {
        foreach (var (id, f) in _raw) if (f.Down && !f.PendingUp) _swallowedFingers.Add(id); // a tap already let go needs no waiting
        _raw.Clear();
        _touches.Clear();
        _claimedTouches.Clear();
        for (int i = 0; i < 3; i++)
        {
            if (_mouseRaw[i] || _mouse[i]) _swallowedMouse[i] = _mouseRaw[i];
            _mouseRaw[i] = _mouse[i] = _mousePrev[i] = _mousePressedThisFrame[i] = _mouseReleasedThisFrame[i] = false;
        }
        foreach (var k in _keysRaw) _swallowedKeys.Add(k);
        _keysRaw.Clear(); _keys.Clear(); _keysPrev.Clear(); _keysPressedRaw.Clear();
        for (int i = 0; i < PadButtons; i++)
        {
            if (_padRaw[i]) _swallowedPad[i] = true;
            _padRaw[i] = _pad[i] = _padPrev[i] = _padPressedRaw[i] = false;
        }
    }

    /// <summary>A finger, mouse button, key or pad button went down this frame.</summary>
    public bool AnyPressBegan()
    {
        if (anyKeyDown) return true;
        foreach (var t in _touches) if (t.phase == TouchPhase.Began) return true;
        for (int i = 0; i < PadButtons; i++) if (_pad[i] && !_padPrev[i]) return true;
        return false;
    }

    // ---- the frame ----

    internal void BeginFrame(int frame)
    {
        _frame = frame;
        float dt = Time.unscaledDeltaTime;
        _touches.Clear();
        _claimedTouches.Clear();
        _sceneTouches.Clear();
        _mouseClaimed = false;
        List<int>? gone = null;
        foreach (var (id, f) in _raw)
        {
            if (f.Down && !f.WasDown)
            {
                f.Taps = 1; f.DownTime = 0; f.LastPos = f.Pos;
                f.Claimed = PointerClaim?.Invoke(f.Pos) == true;
                f.Withheld = _sceneBlocked;
                Add(f, new Touch { fingerId = id, position = f.Pos, rawPosition = f.Pos, phase = TouchPhase.Began, tapCount = 1, deltaTime = dt });
                f.WasDown = true; f.Seen = true;
                if (!f.PendingUp) f.Cancel = false;
                if (f.PendingUp) { f.Down = false; f.PendingUp = false; }
            }
            else if (f.Down && f.WasDown)
            {
                var d = f.Pos - f.LastPos;
                Add(f, new Touch { fingerId = id, position = f.Pos, rawPosition = f.Pos, deltaPosition = d, phase = d != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary, tapCount = f.Taps, deltaTime = dt });
                f.LastPos = f.Pos;
            }
            else if (!f.Down && f.WasDown)
            {
                Add(f, new Touch { fingerId = id, position = f.Pos, rawPosition = f.Pos, deltaPosition = f.Pos - f.LastPos, phase = f.Cancel ? TouchPhase.Canceled : TouchPhase.Ended, tapCount = f.Taps, deltaTime = dt });
                f.WasDown = false; f.Seen = false;
                (gone ??= new()).Add(id);
            }
        }
        if (gone is not null) foreach (var id in gone) _raw.Remove(id);
        if (_touches.Count > 1) _touches.Sort(ByFinger.Instance);
        if (_sceneTouches.Count > 1) _sceneTouches.Sort(ByFinger.Instance);
        foreach (var t in _claimedTouches) if (t.fingerId == 0) _mouseClaimed = true;

        for (int i = 0; i < 3; i++)
        {
            _mousePrev[i] = _mouse[i];
            // a click shorter than a frame still shows as down for one frame
            _mouse[i] = (_mouseRaw[i] || _mousePressedThisFrame[i] && !_mousePrev[i]) && !(i == 0 && _mouseClaimed);
            _mousePressedThisFrame[i] = false;
            _mouseReleasedThisFrame[i] = false;
            // a fresh press belongs to the scene unless it is blocked; one held into a block stays out until let go
            if (_mouse[i] && !_mousePrev[i]) _mouseWithheld[i] = _sceneBlocked;
            else if (_sceneBlocked && (_mouse[i] || _mousePrev[i])) _mouseWithheld[i] = true;
        }
        _mousePos = _mousePosRaw;
        // plain loops: set operations over IEnumerable would box an enumerator every frame
        _keysPrev.Clear(); foreach (var k in _keys) _keysPrev.Add(k);
        _keys.Clear(); foreach (var k in _keysRaw) _keys.Add(k);
        foreach (var k in _keysPressedRaw) if (!_keysPrev.Contains(k)) _keys.Add(k);
        _keysPressedRaw.Clear();
        if (_sceneBlocked) foreach (var k in _keys) _keysWithheld.Add(k);
        if (_keysWithheld.Count > 0)
        {
            _keyScratch.Clear();
            foreach (var k in _keysWithheld) if (!_keys.Contains(k) && !_keysPrev.Contains(k)) _keyScratch.Add(k);
            foreach (var k in _keyScratch) _keysWithheld.Remove(k);
        }
        _scroll = _scrollRaw; _scrollRaw = Vector2.Zero;
        for (int i = 0; i < PadButtons; i++)
        {
            _padPrev[i] = _pad[i];
            _pad[i] = _padRaw[i] || _padPressedRaw[i] && !_padPrev[i];
            _padPressedRaw[i] = false;
        }
        Array.Copy(_axesRaw, _axes, PadAxes);
    }

    private sealed class ByFinger : IComparer<Touch>
    {
        public static readonly ByFinger Instance = new();
        public int Compare(Touch a, Touch b) => a.fingerId.CompareTo(b.fingerId);
    }

    private void Add(Finger f, Touch t)
    {
        if (f.Claimed) { _claimedTouches.Add(t); return; }
        _touches.Add(t);
        if (!f.Withheld && !_sceneBlocked) _sceneTouches.Add(t);
    }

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
    public bool GetPadButton(PadButton b) => (uint)b < PadButtons && _pad[(int)b];
    public bool GetPadButtonDown(PadButton b) => (uint)b < PadButtons && _pad[(int)b] && !_padPrev[(int)b];
    public bool GetPadButtonUp(PadButton b) => (uint)b < PadButtons && !_pad[(int)b] && _padPrev[(int)b];
    public float GetPadAxis(PadAxis a) => (uint)a < PadAxes ? _axes[(int)a] : 0f;
    /// <summary>The left stick and the d-pad together, each component from −1 to 1 (y up).</summary>
    public Vector2 padDirection
    {
        get
        {
            var v = new Vector2(_axes[(int)PadAxis.LeftX], _axes[(int)PadAxis.LeftY]);
            if (_pad[(int)PadButton.DPadLeft]) v.X = -1f; else if (_pad[(int)PadButton.DPadRight]) v.X = 1f;
            if (_pad[(int)PadButton.DPadDown]) v.Y = -1f; else if (_pad[(int)PadButton.DPadUp]) v.Y = 1f;
            return v;
        }
    }
    public bool anyKey => _keys.Count > 0 || _mouse[0] || _mouse[1] || _mouse[2];

    // ---- the scene's view (the Input class): what a popup or overlay leaves to the scene behind it ----

    /// <summary>This frame's touches the scene sees: none while <see cref="sceneBlocked"/>, and none of a finger held into a block.</summary>
    public IReadOnlyList<Touch> sceneTouches => _sceneBlocked ? Array.Empty<Touch>() : _sceneTouches;
    private bool SceneMouse(int b) => b is >= 0 and <= 2 && !_sceneBlocked && !_mouseWithheld[b];
    public bool SceneMouseButton(int b) => SceneMouse(b) && _mouse[b];
    public bool SceneMouseButtonDown(int b) => SceneMouse(b) && _mouse[b] && !_mousePrev[b];
    public bool SceneMouseButtonUp(int b) => SceneMouse(b) && !_mouse[b] && _mousePrev[b];
    private bool SceneKey(KeyCode k) => !_sceneBlocked && !_keysWithheld.Contains(k);
    public bool SceneKeyHeld(KeyCode k) => SceneKey(k) && GetKey(k);
    public bool SceneKeyDown(KeyCode k) => SceneKey(k) && GetKeyDown(k);
    public bool SceneKeyUp(KeyCode k) => SceneKey(k) && GetKeyUp(k);
    public bool ScenePadButton(PadButton b) => !_sceneBlocked && GetPadButton(b);
    public bool ScenePadButtonDown(PadButton b) => !_sceneBlocked && GetPadButtonDown(b);
    public float ScenePadAxis(PadAxis a) => _sceneBlocked ? 0f : GetPadAxis(a);
    public Vector2 sceneScrollDelta => _sceneBlocked ? Vector2.Zero : _scroll;
    public bool sceneAnyKey
    {
        get
        {
            if (_sceneBlocked) return false;
            foreach (var k in _keys) if (!_keysWithheld.Contains(k)) return true;
            for (int i = 0; i < 3; i++) if (SceneMouseButton(i)) return true;
            return false;
        }
    }
    public bool sceneAnyKeyDown
    {
        get
        {
            if (_sceneBlocked) return false;
            foreach (var k in _keys) if (!_keysPrev.Contains(k) && !_keysWithheld.Contains(k)) return true;
            for (int i = 0; i < 3; i++) if (SceneMouseButtonDown(i)) return true;
            return false;
        }
    }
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

/// <summary>
/// Static view of the current frame's input, as the scene sees it: while a popup or overlay owns the
/// input (<see cref="InputState.sceneBlocked"/>) it shows no touch, button or key.
/// </summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;
    public static int touchCount => S.sceneTouches.Count;
    public static Touch GetTouch(int index) => S.sceneTouches[index];
    public static IReadOnlyList<Touch> touches => S.sceneTouches;
    /// <summary>Touches given to an overlay by <see cref="InputState.PointerClaim"/>.</summary>
    public static IReadOnlyList<Touch> claimedTouches => S.claimedTouches;
    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; } = true;

    [StaticReset]
    private static void ResetStatics() => multiTouchEnabled = true;
    public static Vector3 mousePosition => new(S.mousePosition, 0);
    public static Vector2 mouseScrollDelta => S.sceneScrollDelta;
    public static bool GetMouseButton(int b) => S.SceneMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.SceneMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.SceneMouseButtonUp(b);
    public static bool GetKey(KeyCode k) => S.SceneKeyHeld(k);
    public static bool GetKeyDown(KeyCode k) => S.SceneKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.SceneKeyUp(k);
    public static bool GetPadButton(PadButton b) => S.ScenePadButton(b);
    public static bool GetPadButtonDown(PadButton b) => S.ScenePadButtonDown(b);
    public static float GetPadAxis(PadAxis a) => S.ScenePadAxis(a);
    public static bool anyKey => S.sceneAnyKey;
    public static bool anyKeyDown => S.sceneAnyKeyDown;
}

using System.Numerics;

namespace Engine.UI;

/// <summary>How the keyboard and the gamepad stand in for a finger while no button is on screen.</summary>
public enum ControlMode
{
    /// <summary>Space / A is a finger held at the scene's point; the arrows / stick drag it from there.</summary>
    Finger,
    /// <summary>A visible cursor moved by the arrows / stick; Space / A is the finger at the cursor (games that tap a place).</summary>
    Cursor,
}

/// <summary>
/// A scene's wish for how the keys and the pad play it. Without one a scene plays in
/// <see cref="ControlMode.Finger"/> mode with the finger at <see cref="Controls.DefaultFingerPoint"/>.
/// The most recently enabled hint counts.
/// </summary>
public sealed class ControlHint : Behaviour
{
    public ControlMode mode = ControlMode.Finger;
    /// <summary>Where the finger goes down (and the cursor starts), as a fraction of the screen (0, 0 bottom left).</summary>
    public Vector2 fingerPoint = Controls.DefaultFingerPoint;
    /// <summary>
    /// Where a held Space carries the finger from its point, in reference-canvas units (1920 high):
    /// for a game that reads a held finger only once it moves, such as a runner that runs forward.
    /// </summary>
    public Vector2 holdDrag;

    protected override void OnEnable() => Runtime.Current.GetSystem<ControlSystem>().AddHint(this);
    protected override void OnDisable() => Runtime.Current.FindSystem<ControlSystem>()?.RemoveHint(this);
}

/// <summary>
/// The one mapping of the keyboard and the gamepad onto the game. While a button is on screen the keys
/// move a focus between buttons (arrows, d-pad, stick, Tab) and press it (Enter, Space, A); otherwise
/// they play the finger the games read (as the mouse, finger 0): see <see cref="ControlMode"/>. Esc,
/// B and Start call <see cref="cancel"/>. The focus and the cursor show while the keys or the pad were
/// used last, and hide when the mouse moves.
/// </summary>
public static class Controls
{
    /// <summary>The finger the keys play: the mouse's, so games that read the mouse button see it too.</summary>
    public const int FingerId = 0;
    /// <summary>Where the finger goes down when the scene names no point: the middle, a little low, where a thumb rests.</summary>
    public static readonly Vector2 DefaultFingerPoint = new(0.5f, 0.4f);
    /// <summary>How fast the arrows drag the finger, in reference-canvas units per second.</summary>
    public const float DragSpeed = 900f;
    /// <summary>
    /// How fast the arrows move the cursor, in reference-canvas units per second: slow at first, for a
    /// fine stop on a small target, and up to <see cref="CursorSpeed"/> (under a second across the
    /// frame) once held for <see cref="CursorRampSeconds"/>.
    /// </summary>
    public const float CursorStartSpeed = 500f, CursorSpeed = 1300f, CursorRampSeconds = 0.5f;
    /// <summary>The reference canvas height the speeds are given in.</summary>
    public const float ReferenceHeight = 1920f;
    /// <summary>Stick travel below this counts as the stick at rest.</summary>
    public const float StickDeadZone = 0.25f;
    /// <summary>Stick travel that moves the focus.</summary>
    public const float StickNavigate = 0.5f;
    /// <summary>A held arrow moves the focus again after this long, then every <see cref="RepeatInterval"/>.</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.15f;

    private static ControlSystem? System => Runtime.HasCurrent ? Runtime.Current.FindSystem<ControlSystem>() : null;

    /// <summary>Starts the mapping for this run (the game's setup does it; it also starts on first use).</summary>
    public static void Install() => Runtime.Current.GetSystem<ControlSystem>();

    /// <summary>Called on Esc, B or Start: the game closes its open popup or opens its options.</summary>
    public static Action? cancel
    {
        get => System?.Cancel;
        set => Runtime.Current.GetSystem<ControlSystem>().Cancel = value;
    }

    /// <summary>The button that the keys press now, or none.</summary>
    public static Selectable? focused => System?.Focused;

    /// <summary>Whether the keys or the pad were used last (the focus and the cursor are shown).</summary>
    public static bool usingKeys => System?.UsingKeys == true;

    /// <summary>The focused button's rectangle in screen pixels when the focus is to be drawn.</summary>
    public static bool TryGetFocusRect(out Rect rect) => TryGetFocusRect(out rect, out _);

    /// <summary>
    /// The focused button's rectangle and the corner radius of its shape, both in screen pixels, when the
    /// focus is to be drawn: the ring follows the button's own rounding (a round button gets a round ring).
    /// </summary>
    public static bool TryGetFocusRect(out Rect rect, out float cornerRadius)
    {
        rect = default;
        cornerRadius = 0f;
        var s = System;
        if (s is null || !s.UsingKeys || s.Focused is not { } f || f.IsDestroyed || !f.isActiveAndEnabled) return false;
        rect = f.rectTransform.GetScreenRect();
        if (!(rect.width > 0f && rect.height > 0f)) return false;
        if (f.targetGraphic is Image { IsDestroyed: false } img && img.rectTransform.rect is { width: > 0f } own)
            cornerRadius = MathF.Min(img.cornerRadius * img.rectTransform.GetScreenRect().width / own.width, 0.5f * MathF.Min(rect.width, rect.height));
        return true;
    }

    /// <summary>The virtual cursor in screen pixels when it is to be drawn, and whether its finger is down.</summary>
    public static bool TryGetCursor(out Vector2 position, out bool pressed)
    {
        var s = System;
        position = s?.CursorPosition ?? default;
        pressed = s?.FingerDown == true;
        return s is not null && s.UsingKeys && s.CursorShown;
    }
}

/// <summary>Runs <see cref="Controls"/> once per frame, right after the UI's pointer events.</summary>
internal sealed class ControlSystem : EngineSystem
{
    private static readonly KeyCode[] SubmitKeys = [KeyCode.Return, KeyCode.Space];
    private static readonly KeyCode[] ArrowKeys = [KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow];
    private static readonly PadButton[] NavButtons = [PadButton.DPadUp, PadButton.DPadDown, PadButton.DPadLeft, PadButton.DPadRight];

    private readonly List<ControlHint> _hints = new();
    private readonly List<Selectable> _candidates = new();
    // keys and pad buttons that must be let go before they act again (a press already used, a key held across screens)
    private readonly HashSet<KeyCode> _latchedKeys = new();
    private readonly bool[] _latchedPad = new bool[(int)PadButton.RightStick + 1];
    private bool _stickLatched;

    private bool _engaged, _menu;
    private Selectable? _focus;
    private Scene? _focusScene;
    private Vector2 _focusCentre;
    private Vector2 _navHeld;
    private float _navNext;
    private bool _stickWasNavigating;
    private Vector2 _lastMouse, _written;
    private bool _wroteAny, _wasUsingKeys;
    private ControlHint? _cursorHint;
    private float _cursorHeld;

    public Action? Cancel;
    public bool UsingKeys { get; private set; }
    public bool FingerDown { get; private set; }
    public bool CursorShown { get; private set; }
    public Vector2 CursorPosition { get; private set; }
    private Vector2 _fingerPos, _fingerFrom;

    public Selectable? Focused => _menu && _focus is not null && !_focus.IsDestroyed ? _focus : null;

    // after the UI's pointer events (-100), so a press this frame lands on a current layout
    public override int Order => -90;

    public void AddHint(ControlHint h) { _hints.Remove(h); _hints.Add(h); }
    public void RemoveHint(ControlHint h) => _hints.Remove(h);

    private ControlHint? Hint
    {
        get
        {
            for (int i = _hints.Count - 1; i >= 0; i--)
                if (!_hints[i].IsDestroyed && _hints[i].isActiveAndEnabled) return _hints[i];
            return null;
        }
    }

    public override void EarlyUpdate()
    {
        var input = Runtime.Current.Input;
        _wasUsingKeys = UsingKeys;
        bool keysUsed = KeysUsed(input);
        if (keysUsed) { _engaged = true; UsingKeys = true; }
        else if (MouseUsed(input)) UsingKeys = false;
        _lastMouse = input.mousePosition;

        var modals = ModalSystem.Find();
        var top = modals?.Top;
        bool guarding = modals?.Guarding == true;
        if (input.GetKeyDown(KeyCode.Escape) || input.GetPadButtonDown(PadButton.B) || input.GetPadButtonDown(PadButton.Start))
        {
            // the popup on top answers "no" (not while the event switch is off for a request it made); one
            // without a "no" leaves the key to the game; nothing answers in a popup's first moments
            bool topAnswers = top is not null && top.decline is not null && (EventSystem.InputEnabled || top.keysWhileEventsOff);
            var cancel = top is null ? Cancel : guarding ? null : topAnswers ? top.decline : Cancel;
            if (cancel is not null)
            {
                try { cancel(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        if (!_engaged) return;

        ReleaseLatches(input);
        if (EventSystem.InputEnabled || top is { keysWhileEventsOff: true }) UISystem.Get().ReachableSelectables(_candidates);
        else _candidates.Clear();
        bool menu = _candidates.Count > 0;
        if (menu != _menu) { _menu = menu; _navHeld = Vector2.Zero; }
        if (menu) Menu(input, guarding);
        else Play(input);
    }

    // ---- which device the player uses ----

    private static bool KeysUsed(InputState input)
    {
        if (input.GetKeyDown(KeyCode.Space) || input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Tab) || input.GetKeyDown(KeyCode.Escape)) return true;
        for (int i = 0; i < ArrowKeys.Length; i++) if (input.GetKeyDown(ArrowKeys[i])) return true;
        for (var b = PadButton.A; b <= PadButton.RightStick; b++) if (input.GetPadButtonDown(b)) return true;
        return input.padDirection.LengthSquared() > Controls.StickDeadZone * Controls.StickDeadZone;
    }

    private bool MouseUsed(InputState input)
    {
        if (FingerDown) return false;
        var m = input.mousePosition;
        bool moved = m != _lastMouse && !(_wroteAny && m == _written);
        return moved || input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1) || input.GetMouseButtonDown(2);
    }

    // ---- latches ----

    private void ReleaseLatches(InputState input)
    {
        if (_latchedKeys.Count > 0)
        {
            foreach (var k in SubmitKeys) if (!input.GetKey(k)) _latchedKeys.Remove(k);
            foreach (var k in ArrowKeys) if (!input.GetKey(k)) _latchedKeys.Remove(k);
        }
        for (int i = 0; i < _latchedPad.Length; i++) if (_latchedPad[i] && !input.GetPadButton((PadButton)i)) _latchedPad[i] = false;
        var stick = new Vector2(input.GetPadAxis(PadAxis.LeftX), input.GetPadAxis(PadAxis.LeftY));
        if (_stickLatched && stick.LengthSquared() < Controls.StickDeadZone * Controls.StickDeadZone) _stickLatched = false;
    }

    /// <summary>Everything held now must be let go before it plays the finger.</summary>
    private void LatchHeld(InputState input)
    {
        foreach (var k in SubmitKeys) if (input.GetKey(k)) _latchedKeys.Add(k);
        foreach (var k in ArrowKeys) if (input.GetKey(k)) _latchedKeys.Add(k);
        for (int i = 0; i < _latchedPad.Length; i++) if (input.GetPadButton((PadButton)i)) _latchedPad[i] = true;
        var stick = new Vector2(input.GetPadAxis(PadAxis.LeftX), input.GetPadAxis(PadAxis.LeftY));
        if (stick.LengthSquared() >= Controls.StickDeadZone * Controls.StickDeadZone) _stickLatched = true;
    }

    private bool Held(InputState input, KeyCode k) => input.GetKey(k) && !_latchedKeys.Contains(k);
    private bool Held(InputState input, PadButton b) => input.GetPadButton(b) && !_latchedPad[(int)b];

    // ---- buttons on screen: the focus ----

    private void Menu(InputState input, bool guarding)
    {
        if (FingerDown) LiftFinger(input, cancel: true);
        CursorShown = false;
        LatchHeld(input);

        // the first key on a screen only shows where the focus is; Enter and Space still press
        bool reveal = !_wasUsingKeys;
        if (_focus is null || !_candidates.Contains(_focus)) { reveal |= _focus is null; _focus = Replacement(); }
        if (_focus is null) return;
        _focusScene = _focus.gameObject.scene;
        _focusCentre = _focus.rectTransform.GetScreenRect().center;

        if (input.GetKeyDown(KeyCode.Tab) && !reveal)
        {
            bool back = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
            MoveFocus(NextInReadingOrder(back ? -1 : 1));
        }
        var dir = NavigationDirection(input);
        // a focused slider takes the arrows along its bar; the other two move the focus on
        if (dir != Vector2.Zero && !reveal && !(_focus is Slider slider && slider.MoveByArrow(dir))) MoveFocus(Nearest(dir));

        bool submit = input.GetPadButtonDown(PadButton.A);
        foreach (var k in SubmitKeys) submit |= input.GetKeyDown(k);
        // a popup in its first moments takes no press: a tap meant for the game must not answer it
        if (submit && guarding) ModalSystem.Find()?.IgnoredPress();
        else if (submit && _focus is not null) Submit(_focus);
    }

    private void MoveFocus(Selectable? next)
    {
        if (next is null) return;
        _focus = next;
        _focusScene = next.gameObject.scene;
        _focusCentre = next.rectTransform.GetScreenRect().center;
    }

    private static void Submit(Selectable s)
    {
        var comps = s.gameObject.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not ISubmitHandler h || comps[i].IsDestroyed || comps[i] is Behaviour { isActiveAndEnabled: false }) continue;
            try { h.OnSubmit(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>
    /// The focus after the focused button went away: the nearest button of the same screen when it is
    /// still there (a switch that swaps its button keeps the focus in place), otherwise the screen's main action.
    /// </summary>
    private Selectable? Replacement()
    {
        if (_focus is not null && !_focus.IsDestroyed && _focusScene is not null)
        {
            Selectable? best = null;
            float bestD = float.MaxValue;
            foreach (var c in _candidates)
            {
                if (!ReferenceEquals(c.gameObject.scene, _focusScene)) continue;
                float d = (c.rectTransform.GetScreenRect().center - _focusCentre).LengthSquared();
                if (d < bestD) { bestD = d; best = c; }
            }
            if (best is not null) return best;
        }
        return MainAction(_candidates);
    }

    /// <summary>
    /// The screen's main action: a button marked <see cref="Selectable.mainAction"/>, otherwise its
    /// biggest button (START, REVIVE, NEXT), the higher one of two alike.
    /// </summary>
    internal static Selectable? MainAction(List<Selectable> candidates)
    {
        bool anyMarked = false;
        foreach (var c in candidates) anyMarked |= c.mainAction;
        Selectable? best = null;
        float bestArea = -1f, bestY = 0f;
        foreach (var c in candidates)
        {
            if (anyMarked && !c.mainAction) continue;
            var r = c.rectTransform.GetScreenRect();
            float area = r.width * r.height;
            if (area > bestArea * 1.01f || area >= bestArea * 0.99f && r.center.Y > bestY)
            {
                best = c; bestArea = area; bestY = r.center.Y;
            }
        }
        return best;
    }

    /// <summary>The closest button in a direction: distance along it, with sideways offset counted double.</summary>
    private Selectable? Nearest(Vector2 dir)
    {
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (ReferenceEquals(c, _focus)) continue;
            var d = c.rectTransform.GetScreenRect().center - _focusCentre;
            float along = Vector2.Dot(d, dir);
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // only what lies within 45 degrees of the arrow: a button far off to the side is another arrow's
            if (along <= 1f || side > along) continue;
            float score = along + 2f * side;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    /// <summary>Tab order: rows from the top, left to right in a row; it wraps around.</summary>
    private Selectable? NextInReadingOrder(int step)
    {
        if (_candidates.Count == 0) return null;
        _candidates.Sort(ReadingOrder.Instance);
        int i = _focus is null ? -1 : _candidates.IndexOf(_focus);
        if (i < 0) return _candidates[0];
        return _candidates[((i + step) % _candidates.Count + _candidates.Count) % _candidates.Count];
    }

    private sealed class ReadingOrder : IComparer<Selectable>
    {
        public static readonly ReadingOrder Instance = new();
        private const float RowPixels = 24f;
        public int Compare(Selectable? a, Selectable? b)
        {
            var ca = a!.rectTransform.GetScreenRect().center;
            var cb = b!.rectTransform.GetScreenRect().center;
            if (MathF.Abs(ca.Y - cb.Y) > RowPixels) return cb.Y.CompareTo(ca.Y);
            return ca.X.CompareTo(cb.X);
        }
    }

    /// <summary>A direction to move the focus this frame: on a press, then repeating while held.</summary>
    private Vector2 NavigationDirection(InputState input)
    {
        Vector2 pressed = Vector2.Zero;
        if (input.GetKeyDown(KeyCode.UpArrow) || input.GetPadButtonDown(PadButton.DPadUp)) pressed = Vector2.UnitY;
        else if (input.GetKeyDown(KeyCode.DownArrow) || input.GetPadButtonDown(PadButton.DPadDown)) pressed = -Vector2.UnitY;
        else if (input.GetKeyDown(KeyCode.LeftArrow) || input.GetPadButtonDown(PadButton.DPadLeft)) pressed = -Vector2.UnitX;
        else if (input.GetKeyDown(KeyCode.RightArrow) || input.GetPadButtonDown(PadButton.DPadRight)) pressed = Vector2.UnitX;

        var stick = new Vector2(input.GetPadAxis(PadAxis.LeftX), input.GetPadAxis(PadAxis.LeftY));
        bool stickOn = stick.Length() >= Controls.StickNavigate;
        if (pressed == Vector2.Zero && stickOn && !_stickWasNavigating)
            pressed = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
        _stickWasNavigating = stickOn;

        float now = Time.unscaledTime;
        if (pressed != Vector2.Zero)
        {
            _navHeld = pressed;
            _navNext = now + Controls.RepeatDelay;
            return pressed;
        }
        if (_navHeld == Vector2.Zero) return Vector2.Zero;
        if (!StillHeld(input, _navHeld, stickOn, stick)) { _navHeld = Vector2.Zero; return Vector2.Zero; }
        if (now < _navNext) return Vector2.Zero;
        _navNext = now + Controls.RepeatInterval;
        return _navHeld;
    }

    private static bool StillHeld(InputState input, Vector2 d, bool stickOn, Vector2 stick)
    {
        if (stickOn && Vector2.Dot(Vector2.Normalize(stick), d) > 0.7f) return true;
        if (d.Y > 0) return input.GetKey(KeyCode.UpArrow) || input.GetPadButton(PadButton.DPadUp);
        if (d.Y < 0) return input.GetKey(KeyCode.DownArrow) || input.GetPadButton(PadButton.DPadDown);
        if (d.X < 0) return input.GetKey(KeyCode.LeftArrow) || input.GetPadButton(PadButton.DPadLeft);
        return input.GetKey(KeyCode.RightArrow) || input.GetPadButton(PadButton.DPadRight);
    }

    // ---- no button on screen: the finger ----

    private void Play(InputState input)
    {
        _focus = null;
        var hint = Hint;
        var mode = hint?.mode ?? ControlMode.Finger;
        float scale = Screen.height / Controls.ReferenceHeight;
        float dt = Time.unscaledDeltaTime;
        var point = hint?.fingerPoint ?? Controls.DefaultFingerPoint;
        var home = new Vector2(point.X * Screen.width, point.Y * Screen.height);

        bool press = Held(input, KeyCode.Space) || Held(input, PadButton.A);
        var dir = Direction(input);

        if (mode == ControlMode.Cursor)
        {
            // a new scene's cursor starts at its point; a screen in between (an offer) leaves it where it was
            if (!ReferenceEquals(hint, _cursorHint)) { CursorPosition = home; _cursorHint = hint; }
            CursorShown = true;
            _cursorHeld = dir == Vector2.Zero ? 0f : _cursorHeld + dt;
            float speed = Controls.CursorStartSpeed + (Controls.CursorSpeed - Controls.CursorStartSpeed) * MathF.Min(1f, _cursorHeld / Controls.CursorRampSeconds);
            CursorPosition = Clamp(CursorPosition + dir * (speed * scale * dt));
            if (press && !FingerDown) PutFinger(input, CursorPosition);
            else if (FingerDown && !press) LiftFinger(input, cancel: false);
            else if (FingerDown) MoveFinger(input, CursorPosition);
            else if (dir != Vector2.Zero) Write(input, CursorPosition); // hover follows the cursor
            return;
        }

        CursorShown = false;
        bool want = press || dir != Vector2.Zero;
        if (want && !FingerDown)
        {
            _fingerFrom = home;
            PutFinger(input, home);
            return; // the drag starts from the press, on the next frame
        }
        if (!want) { if (FingerDown) LiftFinger(input, cancel: false); return; }

        var pos = _fingerPos + dir * (Controls.DragSpeed * scale * dt);
        if (press && dir == Vector2.Zero && hint is not null && hint.holdDrag != Vector2.Zero)
        {
            var target = _fingerFrom + hint.holdDrag * scale;
            var toTarget = target - _fingerPos;
            float step = Controls.DragSpeed * scale * dt;
            pos = toTarget.Length() <= step ? target : _fingerPos + Vector2.Normalize(toTarget) * step;
        }
        MoveFinger(input, Clamp(pos));
    }

    private Vector2 Direction(InputState input)
    {
        var v = Vector2.Zero;
        if (Held(input, KeyCode.LeftArrow)) v.X -= 1f;
        if (Held(input, KeyCode.RightArrow)) v.X += 1f;
        if (Held(input, KeyCode.DownArrow)) v.Y -= 1f;
        if (Held(input, KeyCode.UpArrow)) v.Y += 1f;
        for (int i = 0; i < NavButtons.Length; i++)
        {
            if (!Held(input, NavButtons[i])) continue;
            v += NavButtons[i] switch { PadButton.DPadUp => Vector2.UnitY, PadButton.DPadDown => -Vector2.UnitY, PadButton.DPadLeft => -Vector2.UnitX, _ => Vector2.UnitX };
        }
        var stick = new Vector2(input.GetPadAxis(PadAxis.LeftX), input.GetPadAxis(PadAxis.LeftY));
        if (!_stickLatched && stick.Length() >= Controls.StickDeadZone) v += stick;
        float len = v.Length();
        return len > 1f ? v / len : v;
    }

    private static Vector2 Clamp(Vector2 p) => new(Math.Clamp(p.X, 0f, Screen.width - 1), Math.Clamp(p.Y, 0f, Screen.height - 1));

    private void Write(InputState input, Vector2 p)
    {
        input.SetMousePosition(p);
        _written = p;
        _wroteAny = true;
    }

    private void PutFinger(InputState input, Vector2 p)
    {
        Write(input, p);
        input.SetMouseButton(Controls.FingerId, true);
        _fingerPos = p;
        FingerDown = true;
    }

    private void MoveFinger(InputState input, Vector2 p)
    {
        if (p == _fingerPos) return;
        Write(input, p);
        _fingerPos = p;
    }

    private void LiftFinger(InputState input, bool cancel)
    {
        if (cancel) input.CancelPointer(Controls.FingerId);
        else input.SetMouseButton(Controls.FingerId, false);
        FingerDown = false;
    }

    public override void Shutdown()
    {
        _hints.Clear();
        _candidates.Clear();
        Cancel = null;
    }
}

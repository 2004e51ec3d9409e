using System.Numerics;
using Engine;
using Orvane.Template;

namespace KelvoGame.Marble.SceneObject;

/// <summary>Hears a shot: the direction on the field and the flick's power.</summary>
public delegate void FireMarbleDelegate(Vector3 dir, float power);

/// <summary>
/// Turns a swipe of the primary pointer into a shot. Up the screen is forward on the field; the
/// power grows with the swipe's speed in half screens a second. The swipe is timed on the engine's
/// unscaled clock, so the same input gives the same shot in every run.
/// </summary>
public sealed class Marble_InputController
{
    private FireMarbleDelegate? _onFireDelegate;
    private Action? _onTouchBegin;
    private Action? _onWrongDirection;
    private bool _enable;
    private bool _touched;
    private Vector3 _beginPos;
    private float _beginTime;
    private float _halfScreenHeight;

    public bool EnableInput
    {
        get => _enable;
        set { _enable = value; if (!value) _touched = false; }
    }

    /// <summary>A press is being tracked.</summary>
    public bool IsTouching => _touched;

    public void Init(FireMarbleDelegate? onFireDelegate, Action? onTouchBegin, Action? onWrongDirection)
    {
        _onFireDelegate = onFireDelegate;
        _onTouchBegin = onTouchBegin;
        _onWrongDirection = onWrongDirection;
        _halfScreenHeight = Screen.height * 0.5f;
    }

    public void Release() => _onFireDelegate = null;

    /// <summary>The shot a release now would give (for the aim's preview); false without a press or while the swipe points down.</summary>
    public bool TryPreview(out Vector3 dir, out float power)
    {
        dir = default; power = 0f;
        if (!_enable || !_touched) return false;
        var delta = Input.mousePosition - _beginPos;
        if (Input.touchCount > 0) delta = new Vector3(Input.GetTouch(0).position, 0) - _beginPos;
        if (delta.Y <= 0f) return false;
        (dir, power) = Shot(new Vector2(delta.X, delta.Y), Time.unscaledTime - _beginTime, _halfScreenHeight);
        return true;
    }

    /// <summary>The shot of a swipe by <paramref name="delta"/> pixels over <paramref name="seconds"/>.</summary>
    public static (Vector3 dir, float power) Shot(Vector2 delta, float seconds, float halfScreenHeight)
    {
        var dir = new Vector3(delta.X * MarbleTuning.SIDE_WEIGHT, 0f, delta.Y).Normalized();
        float len = delta.Length();
        float speed = halfScreenHeight > 0f ? len / halfScreenHeight : 0f;
        // no time at all is the fastest swipe there is
        float share = seconds > 0f ? Mathf.Clamp01(speed / (seconds * MarbleTuning.FULL_POWER_SWIPE)) : 1f;
        return (dir, MarbleTuning.MIN_POWER + MarbleTuning.POWER_RANGE * share);
    }

    /// <summary>One input step; the stage calls it every frame.</summary>
    public void Update()
    {
        if (!_enable) return;
        if (!TryReadPointer(out bool down, out bool up, out var pos)) return;
        if (down)
        {
            if (_touched) return;
            _onTouchBegin?.Invoke();
            _touched = true;
            _beginPos = pos;
            GameHaptics.Play(HapticType.LightImpact);
            _beginTime = Time.unscaledTime;
        }
        else if (up && _touched)
        {
            _touched = false;
            float t = Time.unscaledTime - _beginTime;
            var delta = pos - _beginPos;
            if (delta.Y <= 0f)
            {
                _onWrongDirection?.Invoke();
                return;
            }
            var (dir, power) = Shot(new Vector2(delta.X, delta.Y), t, _halfScreenHeight);
            _onFireDelegate?.Invoke(dir, power);
            GameHaptics.Play(HapticType.MediumImpact);
        }
    }

    /// <summary>The primary pointer this frame: the first touch when there is one (the mouse is finger 0), else the mouse button.</summary>
    private static bool TryReadPointer(out bool down, out bool up, out Vector3 pos)
    {
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            pos = new Vector3(t.position, 0);
            down = t.phase == TouchPhase.Began;
            up = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            return down || up;
        }
        pos = Input.mousePosition;
        down = Input.GetMouseButtonDown(0);
        up = Input.GetMouseButtonUp(0);
        return down || up;
    }
}

using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Tweens one value of type <typeparamref name="T"/> from its value when the tween starts (after
/// its delay, or when its sequence reaches it) to an end value, through a getter and a setter.
/// </summary>
public abstract class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private T _endSet, _from;
    private bool _hasFrom;
    private protected T _start, _end;
    private protected bool _snapping;
    internal Func<T, T>? EndFromStart; // shortcuts whose end depends on where they start

    private protected Tweener(Func<T> getter, Action<T> setter, T endValue, float duration) : base(duration, DefaultEase)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endSet = endValue;
        _end = endValue;
    }

    /// <summary>The value the tween started from (known once it has started).</summary>
    public T StartValue => _start;

    /// <summary>The value the tween goes to (relative ends are resolved when it starts).</summary>
    public T EndValue => _end;

    /// <summary>Starts from <paramref name="fromValue"/> instead of the current value, and shows it at once.</summary>
    public Tweener<T> From(T fromValue)
    {
        if (_started) { Debug.LogWarning("[Tweener.From] ignored: the tween has already started"); return this; }
        _hasFrom = true;
        _from = fromValue;
        _setter(fromValue);
        return this;
    }

    /// <summary>Rounds every component of the value to whole numbers.</summary>
    public Tweener<T> SetSnapping(bool snapping = true) { _snapping = snapping; return this; }

    /// <summary>Sends the tween to a new end value; a started tween keeps its start and goes on from where it is in time.</summary>
    public Tweener<T> ChangeEndValue(T endValue)
    {
        _endSet = endValue;
        _end = _started && _relative ? Add(_start, endValue) : endValue;
        return this;
    }

    private protected override void OnStartup()
    {
        _start = _hasFrom ? _from : _getter();
        _end = EndFromStart is not null ? EndFromStart(_start) : _relative ? Add(_start, _endSet) : _endSet;
    }

    internal override void RenderPass(int loop, float pos, bool fire)
    {
        float u = _duration > 0f ? pos / _duration : 1f;
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1) u = 1f - u;
        float e = EaseAt(u);
        T v = Evaluate(e, u);
        int shift = _offset * NetRuns + (_loopType == LoopType.Incremental ? loop : 0);
        if (shift != 0) v = Shift(v, shift);
        if (_snapping) v = Snap(v);
        _setter(v);
    }

    /// <summary>The value at eased progress <paramref name="e"/> (raw time fraction <paramref name="u"/>).</summary>
    private protected virtual T Evaluate(float e, float u) => e == 0f ? _start : e == 1f ? _end : Lerp(_start, _end, e);

    private protected abstract T Lerp(T a, T b, float t);
    private protected abstract T Add(T a, T b);
    /// <summary><paramref name="v"/> moved on by <paramref name="times"/> times the whole change from start to end.</summary>
    private protected abstract T Shift(T v, int times);
    private protected virtual T Snap(T v) => v;

    internal static float Mix(float a, float b, float t) => a * (1f - t) + b * t;
}

internal sealed class FloatTweener(Func<float> getter, Action<float> setter, float end, float duration)
    : Tweener<float>(getter, setter, end, duration)
{
    private protected override float Lerp(float a, float b, float t) => Mix(a, b, t);
    private protected override float Add(float a, float b) => a + b;
    private protected override float Shift(float v, int times) => v + (_end - _start) * times;
    private protected override float Snap(float v) => MathF.Round(v);
}

internal sealed class Vector2Tweener(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    : Tweener<Vector2>(getter, setter, end, duration)
{
    private protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(Mix(a.X, b.X, t), Mix(a.Y, b.Y, t));
    private protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    private protected override Vector2 Shift(Vector2 v, int times) => v + (_end - _start) * times;
    private protected override Vector2 Snap(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}

internal class Vector3Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    : Tweener<Vector3>(getter, setter, end, duration)
{
    private protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => new(Mix(a.X, b.X, t), Mix(a.Y, b.Y, t), Mix(a.Z, b.Z, t));
    private protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    private protected override Vector3 Shift(Vector3 v, int times) => v + (_end - _start) * times;
    private protected override Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}

/// <summary>Rotations: spherical, shortest path; relative ends turn about the starting rotation's own axes.</summary>
internal sealed class QuaternionTweener(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    : Tweener<Quaternion>(getter, setter, end, duration)
{
    private protected override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    private protected override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);

    private protected override Quaternion Shift(Quaternion v, int times)
    {
        // the change as an axis and angle, applied `times` times
        var diff = Quaternion.Normalize(_end * Quaternion.Inverse(_start));
        if (diff.W < 0f) diff = -diff;
        float w = Mathf.Clamp(diff.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        var axis = new Vector3(diff.X, diff.Y, diff.Z);
        if (angle < 1e-6f || axis.LengthSquared() < 1e-12f) return v;
        var step = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * times);
        return Quaternion.Normalize(step * v);
    }
}

internal sealed class ColorTweener(Func<Color> getter, Action<Color> setter, Color end, float duration)
    : Tweener<Color>(getter, setter, end, duration)
{
    private protected override Color Lerp(Color a, Color b, float t) => new(Mix(a.r, b.r, t), Mix(a.g, b.g, t), Mix(a.b, b.b, t), Mix(a.a, b.a, t));
    private protected override Color Add(Color a, Color b) => a + b;
    private protected override Color Shift(Color v, int times)
        => new(v.r + (_end.r - _start.r) * times, v.g + (_end.g - _start.g) * times, v.b + (_end.b - _start.b) * times, v.a + (_end.a - _start.a) * times);
}

/// <summary>A straight move with <c>jumps</c> parabolic hops of height <c>power</c> along world up on top.</summary>
internal sealed class JumpTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, float power, int jumps)
    : Vector3Tweener(getter, setter, end, duration)
{
    private readonly int _jumps = jumps < 1 ? 1 : jumps;

    private protected override Vector3 Evaluate(float e, float u)
    {
        var v = e == 0f ? _start : e == 1f ? _end : Lerp(_start, _end, e);
        float k = u * _jumps;
        float f = k - MathF.Floor(k);
        if (u >= 1f) f = 0f;
        v.Y += power * 4f * f * (1f - f);
        return v;
    }
}

using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// A value animation over time: a tweener (one value from a start to an end) or a sequence of
/// them. Tweens play as soon as they are made, on scaled time unless set otherwise, and free
/// themselves when complete. A tween inside a sequence belongs to that sequence, which steps it.
/// Settings and callbacks are set with the fluent extensions of <see cref="TweenSettings"/>.
/// </summary>
public abstract class Tween
{
    /// <summary>The ease tweeners start with.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    // Passes beyond this in one step (a tiny endless loop after a long frame) are skipped silently.
    private const int MaxPassesPerStep = 1000;

    // ---- settings ----
    internal float _duration;
    internal int _loops = 1; // -1 endless
    internal LoopType _loopType;
    internal float _delay;
    internal Ease _ease;
    internal AnimationCurve? _curve;
    internal float _overshoot = float.NaN, _period;
    internal bool _unscaled, _autoKill = true, _relative;
    internal object? _target, _id;
    internal Action? _onStart, _onPlay, _onPause, _onUpdate, _onStepComplete, _onComplete, _onKill;

    // ---- state ----
    internal Sequence? _parent;
    internal bool _active = true, _playing = true, _started, _complete, _delayDone;
    internal float _delayElapsed;
    internal int _loop;      // index of the pass under way
    internal float _pos;     // position inside that pass, 0.._duration
    internal float _local = -1f; // inside a sequence: time since its insertion point, delay included; -1 until shown in the pass
    internal int _offset;    // inside an incremental sequence: how many of its own runs to add

    private protected Tween(float duration, Ease ease)
    {
        _duration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        _ease = ease;
    }

    // ---- queries ----

    /// <summary>False once killed (completed with auto-kill, killed, or its target destroyed).</summary>
    public bool IsActive() => _active;

    /// <summary>True while active, not paused and not yet complete.</summary>
    public bool IsPlaying() => _active && _playing && !_complete;

    /// <summary>True once every loop has played (stays true for a tween that is not auto-killed).</summary>
    public bool IsComplete() => _complete;

    /// <summary>Length in seconds of one loop, or of all loops (infinity for endless ones); the delay is not included.</summary>
    public float Duration(bool includeLoops = true)
        => !includeLoops ? _duration : IsEndless ? float.PositiveInfinity : _duration * LoopCount;

    /// <summary>Seconds played, in the current loop only or over all loops; the delay is not included.</summary>
    public float Elapsed(bool includeLoops = true) => includeLoops ? _loop * _duration + _pos : _pos;

    /// <summary>Loops played to their end so far.</summary>
    public int CompletedLoops() => _complete ? (IsEndless ? _loop + 1 : LoopCount) : _loop;

    /// <summary>The loop count as set (-1 for endless).</summary>
    public int Loops() => _loops;

    /// <summary>The start delay in seconds.</summary>
    public float Delay() => _delay;

    /// <summary>The object this tween animates, if set (shortcuts set it).</summary>
    public object? Target => _target;

    /// <summary>The id set with SetId, if any.</summary>
    public object? Id => _id;

    /// <summary>The sequence this tween belongs to, if any.</summary>
    public Sequence? Parent => _parent;

    // ---- control ----

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end (firing its callbacks).</summary>
    public void Kill(bool complete = false)
    {
        if (!_active || IsNested("Kill")) return;
        if (complete && !_complete)
        {
            bool autoKill = _autoKill;
            _autoKill = true;
            CompleteNow();
            _autoKill = autoKill;
        }
        KillInternal();
    }

    /// <summary>Jumps to the end (the end of the current loop for an endless tween) and completes, firing the callbacks passed over.</summary>
    public void Complete()
    {
        if (!_active || _complete || IsNested("Complete")) return;
        CompleteNow();
    }

    /// <summary>
    /// Jumps to <paramref name="to"/> seconds (loops included, delay skipped) without firing the
    /// callbacks passed over; reaching the end completes the tween. Plays on only with <paramref name="andPlay"/>.
    /// </summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (!_active || IsNested("Goto")) return;
        SkipDelay();
        if (!_started) { Startup(true); if (!_active) return; }
        float full = Duration();
        if (!(to > 0f)) to = 0f;
        else if (to > full) to = full;
        var (l, p) = Split(to);
        bool done = MoveTo(l, p, _offset, false);
        if (!_active) return;
        _playing = andPlay;
        Fire(_onUpdate);
        if (done) Finish();
    }

    /// <summary>Goes back to the start (and its delay, unless told otherwise) and plays again. Does nothing once killed.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!_active || IsNested("Restart")) return;
        if (_started) RewindState();
        _delayElapsed = 0f;
        _delayDone = !includeDelay || _delay <= 0f;
        bool wasPaused = !_playing;
        _playing = true;
        if (wasPaused && _started) Fire(_onPlay);
    }

    /// <summary>Goes back to the start and pauses there.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!_active || IsNested("Rewind")) return;
        if (_started) RewindState();
        _delayElapsed = 0f;
        _delayDone = !includeDelay || _delay <= 0f;
        SetPlaying(false);
    }

    // ---- factories ----

    /// <summary>Tweens a float through a getter and a setter (a field, a property, an observable value).</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Register(new FloatTweener(getter, setter, endValue, duration));

    /// <summary>Tweens a 2-vector through a getter and a setter.</summary>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Register(new Vector2Tweener(getter, setter, endValue, duration));

    /// <summary>Tweens a 3-vector through a getter and a setter.</summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Register(new Vector3Tweener(getter, setter, endValue, duration));

    /// <summary>Tweens a rotation (spherical interpolation, shortest path) through a getter and a setter.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => Register(new QuaternionTweener(getter, setter, endValue, duration));

    /// <summary>Tweens a colour (all four channels) through a getter and a setter.</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Register(new ColorTweener(getter, setter, endValue, duration));

    /// <summary>A new empty sequence, playing; fill it in the same frame.</summary>
    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Kills every tween (not inside a sequence) whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
        => System?.KillWhere(target, byId: false, complete) ?? 0;

    /// <summary>Kills every tween (not inside a sequence) with this id; returns how many.</summary>
    public static int KillById(object id, bool complete = false)
        => System?.KillWhere(id, byId: true, complete) ?? 0;

    /// <summary>Kills every tween of the run; returns how many.</summary>
    public static int KillAll(bool complete = false) => System?.KillWhere(null, byId: false, complete) ?? 0;

    /// <summary>Whether an active tween (not inside a sequence) has this target; with <paramref name="alsoCheckIfPlaying"/>, only a playing one counts.</summary>
    public static bool IsTweening(object target, bool alsoCheckIfPlaying = false)
        => System?.AnyWithTarget(target, alsoCheckIfPlaying) ?? false;

    /// <summary>Number of tweens (not inside a sequence) now playing.</summary>
    public static int PlayingCount => System?.CountPlaying() ?? 0;

    private static TweenSystem? System => Runtime.Current.FindSystem<TweenSystem>();

    internal static T Register<T>(T tween) where T : Tween
    {
        Runtime.Current.GetSystem<TweenSystem>().Add(tween);
        return tween;
    }

    // ---- engine of the timeline ----

    internal bool IsEndless => _loops < 0 && _duration > 0f;
    internal int LoopCount => _loops < 1 ? 1 : _loops;
    internal int LastLoop => IsEndless ? int.MaxValue : LoopCount - 1;
    internal float FullDuration => IsEndless ? float.PositiveInfinity : _duration * LoopCount;

    /// <summary>How many times its own change a whole run leaves behind (used by incremental parents).</summary>
    internal int NetRuns => _loopType switch
    {
        LoopType.Yoyo => (LoopCount & 1) == 1 ? 1 : 0,
        LoopType.Incremental => LoopCount,
        _ => 1,
    };

    internal float EaseAt(float u) => _curve is not null ? Easing.Evaluate(_curve, u) : Easing.Evaluate(_ease, u, _overshoot, _period);

    /// <summary>Captures start values; called once, when the tween first starts after its delay.</summary>
    private protected abstract void OnStartup();

    /// <summary>Shows the state at <paramref name="pos"/> inside pass <paramref name="loop"/>.</summary>
    internal abstract void RenderPass(int loop, float pos, bool fire);

    /// <summary>A new pass begins (after the previous one ended).</summary>
    internal virtual void BeginPass(int loop) { }

    /// <summary>Back to the start of the first pass, showing the start values.</summary>
    internal virtual void RewindState()
    {
        _loop = 0; _pos = 0f; _complete = false; _local = -1f;
        if (_started) RenderPass(0, 0f, false);
    }

    /// <summary>Back to the start without showing anything (an incremental parent continues from the current values).</summary>
    internal virtual void SoftReset() { _loop = 0; _pos = 0f; _complete = false; _local = -1f; }

    internal virtual void OnKilled() { }

    internal void Startup(bool fire)
    {
        _started = true;
        OnStartup();
        if (!fire) return;
        if (_parent is null) Fire(_onPlay);
        if (_active) Fire(_onStart);
    }

    /// <summary>One frame of a tween at the top level.</summary>
    internal void Advance(float dt)
    {
        if (!_delayDone)
        {
            _delayElapsed += dt;
            if (_delayElapsed < _delay) return;
            dt = _delayElapsed - _delay;
            _delayElapsed = _delay;
            _delayDone = true;
        }
        if (!_started) { Startup(true); if (!_active || !_playing) return; }
        else if (dt <= 0f) return;

        int tLoop = _loop;
        float tPos = _pos + dt;
        if (_duration <= 0f) { tLoop = LastLoop; tPos = 0f; }
        else if (tPos >= _duration)
        {
            float passesF = MathF.Floor(tPos / _duration);
            int passes = passesF > int.MaxValue / 2 ? int.MaxValue / 2 : (int)passesF;
            tPos -= passesF * _duration;
            if (tPos < 0f) tPos = 0f; else if (tPos >= _duration) tPos = 0f;
            if (IsEndless && passes > MaxPassesPerStep)
            {
                // an endless loop skips whole passes without showing them
                _loop += passes - MaxPassesPerStep;
                passes = MaxPassesPerStep;
            }
            long target = (long)_loop + passes;
            if (target > LastLoop) { tLoop = LastLoop; tPos = _duration; }
            else tLoop = (int)target;
        }
        bool done = MoveTo(tLoop, tPos, 0, true);
        if (!_active) return;
        Fire(_onUpdate);
        if (done && _active) Finish();
    }

    /// <summary>
    /// Moves to (<paramref name="tLoop"/>, <paramref name="tPos"/>), ending each pass passed over on
    /// the way. Returns true when this move completed the tween; the caller fires its last callbacks.
    /// </summary>
    internal bool MoveTo(int tLoop, float tPos, int offset, bool fire)
    {
        _offset = offset;
        if (tLoop < _loop || (tLoop == _loop && tPos < _pos))
        {
            if (tLoop == _loop)
            {
                _complete = false;
                RenderPass(_loop, tPos, fire);
                _pos = tPos;
                return false;
            }
            // back over a pass boundary: start over and replay silently up to the target
            RewindState();
            fire = false;
        }
        while (_loop < tLoop)
        {
            RenderPass(_loop, _duration, fire);
            if (!_active) return false;
            _pos = _duration;
            if (fire) { Fire(_onStepComplete); if (!_active) return false; }
            _loop++;
            _pos = 0f;
            BeginPass(_loop);
        }
        RenderPass(_loop, tPos, fire);
        if (!_active) return false;
        _pos = tPos;
        if (!_complete && _loop >= LastLoop && _pos >= _duration)
        {
            _complete = true;
            return true;
        }
        return false;
    }

    /// <summary>Inside a sequence: moves to <paramref name="local"/> seconds after the insertion point.</summary>
    internal void MoveLocal(float local, int offset, bool fire)
    {
        float total = _delay + FullDuration;
        if (!(local > 0f)) local = 0f;
        else if (local > total) local = total;
        if (local == _local && offset == _offset && (_started || local < _delay)) return;
        _local = local;
        float eff = local - _delay;
        if (eff < 0f)
        {
            if (_started && (_loop != 0 || _pos != 0f)) { MoveTo(0, 0f, offset, fire); if (fire && _active) Fire(_onUpdate); }
            return;
        }
        if (!_started) { Startup(fire); if (!_active) return; }
        var (l, p) = Split(eff);
        bool done = MoveTo(l, p, offset, fire);
        if (!_active || !fire) return;
        Fire(_onUpdate);
        if (done)
        {
            Fire(_onStepComplete);
            Fire(_onComplete);
        }
    }

    internal (int loop, float pos) Split(float full)
    {
        if (_duration <= 0f) return (LastLoop, 0f);
        if (!IsEndless && full >= FullDuration) return (LastLoop, _duration);
        float lf = MathF.Floor(full / _duration);
        if (lf > LastLoop) return (LastLoop, _duration);
        int l = (int)lf;
        float p = full - l * _duration;
        if (p < 0f) p = 0f; else if (p > _duration) p = _duration;
        return (l, p);
    }

    private void CompleteNow()
    {
        SkipDelay();
        if (!_started) { Startup(true); if (!_active) return; }
        int tLoop = IsEndless ? _loop : LastLoop;
        bool done = MoveTo(tLoop, _duration, _offset, true);
        if (!_active) return;
        if (!done && IsEndless) { _complete = true; done = true; }
        Fire(_onUpdate);
        if (done && _active) Finish();
    }

    // the last callbacks of a completed top-level tween
    private void Finish()
    {
        Fire(_onStepComplete);
        if (!_active) return;
        Fire(_onComplete);
        if (_active && _autoKill) KillInternal();
    }

    private void SkipDelay() { _delayDone = true; _delayElapsed = _delay; }

    internal void KillInternal()
    {
        if (!_active) return;
        _active = false;
        _playing = false;
        OnKilled();
        Fire(_onKill);
    }

    internal void SetPlaying(bool play)
    {
        if (!_active || _playing == play) return;
        _playing = play;
        if (play) { if (_started && !_complete) Fire(_onPlay); }
        else Fire(_onPause);
    }

    internal bool IsNested(string what)
    {
        if (_parent is null) return false;
        Debug.LogWarning($"[Tween.{what}] a tween inside a sequence is controlled by its sequence");
        return true;
    }

    internal bool CanChangeTiming(string what)
    {
        if (_parent is null && !_started) return true;
        Debug.LogWarning($"[Tween.{what}] ignored: the tween has already started or belongs to a sequence");
        return false;
    }

    internal static void Fire(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

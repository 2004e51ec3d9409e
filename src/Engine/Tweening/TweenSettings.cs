namespace Engine.Tweening;

/// <summary>Fluent settings, callbacks and play control of tweens; each returns the tween itself with its own type.</summary>
public static class TweenSettings
{
    /// <summary>Sets the ease (tweeners start with <see cref="Tween.DefaultEase"/>, sequences with linear).</summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t._ease = ease; t._curve = null; t._overshoot = float.NaN; t._period = 0f; return t; }

    /// <summary>Sets the ease with its Back overshoot or Elastic amplitude, and the Elastic period.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude, float period = 0f) where T : Tween
    { t._ease = ease; t._curve = null; t._overshoot = overshootOrAmplitude; t._period = period; return t; }

    /// <summary>Eases along an authored curve whose first to last key spans the tween.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    { ArgumentNullException.ThrowIfNull(curve); t._curve = curve; return t; }

    /// <summary>Plays <paramref name="loops"/> times (-1 without end). Only before the tween starts or joins a sequence.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (!t.CanChangeTiming("SetLoops")) return t;
        t._loops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
        t._loopType = loopType;
        return t;
    }

    /// <summary>Waits this many seconds before starting. Only before the tween starts or joins a sequence.</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (t.CanChangeTiming("SetDelay")) t._delay = seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;
        return t;
    }

    /// <summary>With <paramref name="unscaled"/> the tween runs on real frame time, ignoring the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween { t._unscaled = unscaled; return t; }

    /// <summary>Whether the tween frees itself when complete (default true).</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween { t._autoKill = autoKill; return t; }

    /// <summary>The object the tween animates: a destroyed engine object stops it, and <see cref="Tween.Kill(object, bool)"/> finds it.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t._target = target; return t; }

    /// <summary>For tweeners: the end value is added to the start value when the tween starts.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween { t._relative = relative; return t; }

    /// <summary>An id to find the tween by (<see cref="Tween.KillById"/>).</summary>
    public static T SetId<T>(this T t, object? id) where T : Tween { t._id = id; return t; }

    /// <summary>Called once, when the tween first starts after its delay.</summary>
    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t._onStart = callback; return t; }

    /// <summary>Called when the tween starts playing and whenever it resumes from a pause.</summary>
    public static T OnPlay<T>(this T t, Action? callback) where T : Tween { t._onPlay = callback; return t; }

    /// <summary>Called when the tween is paused.</summary>
    public static T OnPause<T>(this T t, Action? callback) where T : Tween { t._onPause = callback; return t; }

    /// <summary>Called every frame the tween moves, after the new value is set.</summary>
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t._onUpdate = callback; return t; }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween { t._onStepComplete = callback; return t; }

    /// <summary>Called once when every loop has played.</summary>
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t._onComplete = callback; return t; }

    /// <summary>Called when the tween is killed, however that happens.</summary>
    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t._onKill = callback; return t; }

    /// <summary>Plays a paused tween.</summary>
    public static T Play<T>(this T t) where T : Tween { if (!t.IsNested("Play")) t.SetPlaying(true); return t; }

    /// <summary>Pauses the tween where it is.</summary>
    public static T Pause<T>(this T t) where T : Tween { if (!t.IsNested("Pause")) t.SetPlaying(false); return t; }

    /// <summary>Pauses a playing tween or plays a paused one.</summary>
    public static T TogglePause<T>(this T t) where T : Tween { if (!t.IsNested("TogglePause")) t.SetPlaying(!t._playing); return t; }
}

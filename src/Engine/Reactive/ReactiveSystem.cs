using R3;

namespace Engine;

/// <summary>
/// The run's reactive glue. Every run creates it as it starts (see <see cref="Install"/>): it
/// installs its frame and time providers as R3's defaults, routes R3's unhandled errors to the
/// engine log, ticks the fixed provider each fixed step and the update provider and timers each
/// frame after Update, and at the end of the run drops every pending timer and frame item.
/// </summary>
public sealed class ReactiveSystem : EngineSystem
{
    private readonly List<SubscriptionLifetime> _ownerWatched = new();
    private long _fixedSteps;
    private Clock? _clock;

    /// <summary>Once per frame, after Update (and routines).</summary>
    public EngineFrameProvider UpdateProvider { get; }
    /// <summary>Once per fixed (physics) step, after the behaviours' FixedUpdate.</summary>
    public EngineFrameProvider FixedUpdateProvider { get; }
    /// <summary>Game time: stops under time scale 0.</summary>
    public EngineTimeProvider GameTime { get; }
    /// <summary>Unscaled time: keeps running under time scale 0.</summary>
    public EngineTimeProvider UnscaledTime { get; }

    /// <summary>Ahead of tweens and the other post-update systems.</summary>
    public override int Order => -1000;

    public ReactiveSystem()
    {
        UpdateProvider = new EngineFrameProvider(() => _clock?.FrameCount ?? 0);
        FixedUpdateProvider = new EngineFrameProvider(() => _fixedSteps);
        GameTime = new EngineTimeProvider(() => _clock?.Time ?? 0, "game");
        UnscaledTime = new EngineTimeProvider(() => _clock?.UnscaledTime ?? 0, "unscaled");
    }

    /// <summary>
    /// Called by the runtime as it is created, so neither the game nor tests have to remember it:
    /// makes this run's providers R3's defaults and sends R3's unhandled errors to the log.
    /// </summary>
    internal static void Install(Runtime rt)
    {
        var s = rt.GetSystem<ReactiveSystem>();
        s._clock = rt.Clock;
        ObservableSystem.DefaultFrameProvider = s.UpdateProvider;
        ObservableSystem.DefaultTimeProvider = s.GameTime;
        ObservableSystem.RegisterUnhandledExceptionHandler(LogUnhandled);
    }

    private static void LogUnhandled(Exception e) => Debug.LogException(e);

    internal void WatchOwners(SubscriptionLifetime l) { if (!_ownerWatched.Contains(l)) _ownerWatched.Add(l); }

    /// <inheritdoc />
    public override void EarlyUpdate()
    {
        // a component destroyed on its own (its object lives on) ends its subscriptions here,
        // before any stream of this frame runs
        for (int i = _ownerWatched.Count - 1; i >= 0; i--)
        {
            var l = _ownerWatched[i];
            if (l.IsDestroyed || !l.DisposeDestroyedOwners())
            {
                _ownerWatched[i] = _ownerWatched[^1];
                _ownerWatched.RemoveAt(_ownerWatched.Count - 1);
            }
        }
    }

    /// <inheritdoc />
    public override void FixedStep(float dt)
    {
        _fixedSteps++;
        FixedUpdateProvider.Run();
    }

    /// <inheritdoc />
    public override void PostUpdate()
    {
        GameTime.Advance();
        UnscaledTime.Advance();
        UpdateProvider.Run();
    }

    /// <inheritdoc />
    public override void Shutdown()
    {
        UpdateProvider.Shutdown();
        FixedUpdateProvider.Shutdown();
        GameTime.Shutdown();
        UnscaledTime.Shutdown();
        foreach (var l in _ownerWatched) l.DisposeAll();
        _ownerWatched.Clear();
    }
}

/// <summary>The run's reactive providers, for code that passes them explicitly.</summary>
public static class EngineObservables
{
    private static ReactiveSystem S => Runtime.Current.GetSystem<ReactiveSystem>();

    /// <summary>Ticks once per frame, after Update.</summary>
    public static EngineFrameProvider UpdateProvider => S.UpdateProvider;
    /// <summary>Ticks once per fixed (physics) step.</summary>
    public static EngineFrameProvider FixedUpdateProvider => S.FixedUpdateProvider;
    /// <summary>Game (scaled) time; the default time provider of R3 in every run.</summary>
    public static EngineTimeProvider GameTime => S.GameTime;
    /// <summary>Unscaled time, for waits that must run while the game is paused.</summary>
    public static EngineTimeProvider UnscaledTime => S.UnscaledTime;

    /// <summary>A value each frame, after Update.</summary>
    public static Observable<Unit> EveryUpdate() => Observable.EveryUpdate(S.UpdateProvider);
    /// <summary>A value each fixed (physics) step.</summary>
    public static Observable<Unit> EveryFixedUpdate() => Observable.EveryUpdate(S.FixedUpdateProvider);

    /// <summary>
    /// Watches <paramref name="selector"/> once per frame: reports the value at once, then each frame
    /// in which it differs from the last reported one. Ends when <paramref name="source"/> (if it is an
    /// engine object) or <paramref name="lifetime"/> is destroyed.
    /// </summary>
    public static Observable<TProperty> EveryValueChanged<TSource, TProperty>(TSource source, Func<TSource, TProperty> selector,
        EngineObject? lifetime = null, FrameProvider? frameProvider = null, IEqualityComparer<TProperty>? comparer = null)
        where TSource : class
        => new EveryValueChangedObservable<TSource, TProperty>(source, selector, lifetime, frameProvider ?? S.UpdateProvider,
            comparer ?? EqualityComparer<TProperty>.Default);
}

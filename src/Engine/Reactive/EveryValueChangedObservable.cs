/*
 * Turns a polled property into a stream: subscribing reads the selector once, delivers that value,
 * then registers a Watcher that the frame provider calls on each tick. Each subscription gets its
 * own Watcher and last value. A Watcher leaves the provider by returning false from MoveNext,
 * after disposal or once the source or lifetime is destroyed.
 */
using R3;

namespace Engine;

/// <summary>Per-frame watcher behind <see cref="EngineObservables.EveryValueChanged{TSource, TProperty}"/>.</summary>
internal sealed class EveryValueChangedObservable<TSource, TProperty> : Observable<TProperty> where TSource : class
{
    private readonly TSource _source;
    private readonly Func<TSource, TProperty> _selector;
    private readonly EngineObject? _lifetime;
    private readonly FrameProvider _frames;
    private readonly IEqualityComparer<TProperty> _comparer;

    public EveryValueChangedObservable(TSource source, Func<TSource, TProperty> selector, EngineObject? lifetime,
        FrameProvider frames, IEqualityComparer<TProperty> comparer)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _selector = selector ?? throw new ArgumentNullException(nameof(selector));
        _lifetime = lifetime; _frames = frames; _comparer = comparer;
    }

    protected override IDisposable SubscribeCore(Observer<TProperty> observer)
    {
        var w = new Watcher(this, observer);
        if (w.Ended()) { observer.OnCompleted(); return Disposable.Empty; }
        TProperty first;
        // A throw here ends the stream with a failure and registers nothing, as there is no first
        // value to compare with.
        try { first = _selector(_source); }
        catch (Exception e) { observer.OnCompleted(Result.Failure(e)); return Disposable.Empty; }
        w.Last = first;
        observer.OnNext(first);
        _frames.Register(w);
        return w;
    }

    private sealed class Watcher : IFrameRunnerWorkItem, IDisposable
    {
        private readonly EveryValueChangedObservable<TSource, TProperty> _p;
        private readonly Observer<TProperty> _observer;
        private bool _disposed;
        public TProperty? Last;

        public Watcher(EveryValueChangedObservable<TSource, TProperty> p, Observer<TProperty> observer) { _p = p; _observer = observer; }

        /// <summary>
        /// A null lifetime or a source that is no EngineObject matches neither pattern, so it never
        /// ends the watch.
        /// </summary>
        public bool Ended() => _p._source is EngineObject { IsDestroyed: true } || _p._lifetime is { IsDestroyed: true };

        public bool MoveNext(long frameCount)
        {
            if (_disposed || _observer.IsDisposed) return false;
            if (Ended()) { _observer.OnCompleted(); return false; }
            TProperty v;
            // A later throw is reported but the watch goes on with Last unchanged: reads of 5,
            // throw, 5 give one value and one error.
            try { v = _p._selector(_p._source); }
            catch (Exception e) { _observer.OnErrorResume(e); return true; }
            if (_p._comparer.Equals(v, Last!)) return true;
            Last = v;
            _observer.OnNext(v);
            return true;
        }

        /// <summary>
        /// Nothing is unregistered here; the next MoveNext sees the flag and returns false.
        /// </summary>
        public void Dispose() { if (_disposed) return; _disposed = true; _observer.Dispose(); }
    }
}

using R3;

namespace Pellor_Template;

/// <summary>
/// An observable value whose subscribers all see its changes in the order they were made. A change
/// notifies every subscriber synchronously, in subscription order; the same value notifies nobody;
/// a new subscriber receives the held value at once. A change made by a subscriber while a change is
/// being announced is announced right after it, to everyone, before the outer assignment returns —
/// so each subscriber's last notification is always the held value (a plain reactive property would
/// hand the later subscribers the older value last).
/// </summary>
public sealed class OrderedReactiveProperty<T> : Observable<T>
{
    private readonly List<Entry> _subscribers = new();
    private readonly Queue<(long version, T value)> _pending = new();
    private readonly IEqualityComparer<T> _comparer;
    private T _value;
    private long _version;
    private bool _announcing;

    public OrderedReactiveProperty(T initial, IEqualityComparer<T>? comparer = null)
    {
        _value = initial;
        _comparer = comparer ?? EqualityComparer<T>.Default;
    }

    /// <summary>The held value; assigning a different one announces it.</summary>
    public T Value
    {
        get => _value;
        set
        {
            if (_comparer.Equals(_value, value)) return;
            _value = value;
            _pending.Enqueue((++_version, value));
            if (_announcing) return; // the announcement under way takes it next
            Announce();
        }
    }

    /// <summary>Subscribers now attached (for tests).</summary>
    public int SubscriberCount => _subscribers.Count;

    private void Announce()
    {
        _announcing = true;
        try
        {
            while (_pending.TryDequeue(out var change))
            {
                // subscribers added during this change's round already got the newer held value
                // (a copy: a subscriber may unsubscribe itself or others while it is told)
                foreach (var s in _subscribers.ToArray())
                    if (!s.Disposed && s.Since < change.version) s.Observer.OnNext(change.value);
            }
        }
        finally
        {
            _pending.Clear();
            _announcing = false;
        }
    }

    protected override IDisposable SubscribeCore(Observer<T> observer)
    {
        var entry = new Entry(this, observer, _version);
        _subscribers.Add(entry);
        observer.OnNext(_value);
        return entry;
    }

    public override string ToString() => _value?.ToString() ?? "";

    private sealed class Entry : IDisposable
    {
        private readonly OrderedReactiveProperty<T> _owner;
        public readonly Observer<T> Observer;
        /// <summary>The version held when it subscribed: it has seen every change up to it.</summary>
        public readonly long Since;
        public bool Disposed;

        public Entry(OrderedReactiveProperty<T> owner, Observer<T> observer, long since) { _owner = owner; Observer = observer; Since = since; }

        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            _owner._subscribers.Remove(this);
        }
    }
}

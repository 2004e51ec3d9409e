namespace Engine;

/// <summary>
/// Holds the subscriptions tied to an object (added by <c>AddTo</c>) and disposes them when the
/// object is destroyed. A subscription tied to one component also ends when that component alone is
/// destroyed (noticed at the start of the next frame). Copies of the object start with none.
/// </summary>
public sealed class SubscriptionLifetime : Component
{
    private readonly List<(Component? owner, IDisposable item)> _items = new();
    private CancellationTokenSource? _cts;

    /// <summary>Subscriptions still held.</summary>
    public int Count => _items.Count;

    /// <summary>Cancelled when the object is destroyed; for async work that must end with it.</summary>
    public CancellationToken DestroyToken => IsDestroyed ? new CancellationToken(true) : (_cts ??= new CancellationTokenSource()).Token;

    internal void Add(IDisposable item, Component? owner)
    {
        _items.Add((owner, item));
        if (owner is not null) Runtime.Current.GetSystem<ReactiveSystem>().WatchOwners(this);
    }

    /// <summary>Disposes items whose own component is gone; false when no component-bound item remains.</summary>
    internal bool DisposeDestroyedOwners()
    {
        bool anyOwned = false;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var (owner, item) = _items[i];
            if (owner is null) continue;
            if (owner.IsDestroyed) { _items.RemoveAt(i); SafeDispose(item); }
            else anyOwned = true;
        }
        return anyOwned;
    }

    internal void DisposeAll()
    {
        // disposing may tie new items to this object; they go too
        while (_items.Count > 0)
        {
            var (_, item) = _items[^1];
            _items.RemoveAt(_items.Count - 1);
            SafeDispose(item);
        }
        if (_cts is not null) { try { _cts.Cancel(); } catch (AggregateException e) { Debug.LogException(e); } }
    }

    private static void SafeDispose(IDisposable d)
    {
        try { d.Dispose(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal override void OnDetached() => DisposeAll();

    internal static SubscriptionLifetime Of(GameObject go)
        => go.GetComponent<SubscriptionLifetime>() ?? go.AddComponent<SubscriptionLifetime>();
}

/// <summary>Ties subscriptions and other disposables to the life of an engine object.</summary>
public static class LifetimeExtensions
{
    /// <summary>Disposes <paramref name="disposable"/> when <paramref name="gameObject"/> is destroyed (at once if it already is).</summary>
    public static T AddTo<T>(this T disposable, GameObject gameObject) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(disposable);
        if (gameObject is null || gameObject.IsDestroyed) { disposable.Dispose(); return disposable; }
        SubscriptionLifetime.Of(gameObject).Add(disposable, null);
        return disposable;
    }

    /// <summary>Disposes <paramref name="disposable"/> when <paramref name="component"/> or its object is destroyed (at once if it already is).</summary>
    public static T AddTo<T>(this T disposable, Component component) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(disposable);
        if (component is null || component.IsDestroyed) { disposable.Dispose(); return disposable; }
        var owner = component is Transform or SubscriptionLifetime ? null : component;
        SubscriptionLifetime.Of(component.gameObject).Add(disposable, owner);
        return disposable;
    }

    /// <summary>A token cancelled when the object is destroyed.</summary>
    public static CancellationToken GetDestroyToken(this GameObject gameObject)
        => gameObject is null || gameObject.IsDestroyed ? new CancellationToken(true) : SubscriptionLifetime.Of(gameObject).DestroyToken;

    /// <summary>A token cancelled when the component's object is destroyed.</summary>
    public static CancellationToken GetDestroyToken(this Component component)
        => component is null || component.IsDestroyed ? new CancellationToken(true) : component.gameObject.GetDestroyToken();

    /// <summary>
    /// Watches a value once per frame: reports it at once, then whenever it differs from the last
    /// report at the frame's check (a change undone within the frame is not seen). Ends when the source
    /// (if an engine object) or <paramref name="lifetime"/> is destroyed.
    /// </summary>
    public static R3.Observable<TProperty> ObserveEveryValueChanged<TSource, TProperty>(this TSource source, Func<TSource, TProperty> selector,
        EngineObject? lifetime = null, R3.FrameProvider? frameProvider = null, IEqualityComparer<TProperty>? comparer = null)
        where TSource : class
        => EngineObservables.EveryValueChanged(source, selector, lifetime, frameProvider, comparer);
}

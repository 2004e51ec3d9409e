namespace Engine;

/// <summary>A part of a <see cref="GameObject"/>. Components live and die with their object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    // kept here so the per-frame reads of scripts and renderers need not visit the object too
    private Transform? _transform;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => _transform ??= gameObject.transform;
    /// <summary>The transform once something asked for it, else null; reading it visits nothing else.</summary>
    internal Transform? KnownTransform => _transform;
    public override string name { get => _gameObject?.name ?? base.name; set { if (_gameObject is not null) _gameObject.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    internal void Attach(GameObject go) { _gameObject = go; _transform = null; }

    /// <summary>The object's transform was replaced (by a rectangle): read it again.</summary>
    internal void ForgetTransform() => _transform = null;

    public T? GetComponent<T>() where T : class => _gameObject?.GetComponent<T>();
    public Component? GetComponent(Type t) => _gameObject?.GetComponent(t);
    public bool TryGetComponent<T>(out T component) where T : class { component = GetComponent<T>()!; return component is not null; }
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject?.GetComponentsInChildren<T>(includeInactive) ?? [];
    public T? GetComponentInParent<T>() where T : class => _gameObject?.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => _gameObject?.GetComponents<T>() ?? [];

    /// <summary>Calls every method of that name on the object's behaviours (animation events use this).</summary>
    public void SendMessage(string methodName, object? arg = null) => _gameObject?.SendMessage(methodName, arg);

    /// <summary>Engine hook when the component is created, before Awake. Built-in components set up state here.</summary>
    internal virtual void OnAttached() { }
    /// <summary>Engine hook when the component is finally destroyed.</summary>
    internal virtual void OnDetached() { }
    /// <summary>Engine hook when the object's activity in the hierarchy or the component's enabled state changes.</summary>
    internal virtual void OnActiveChanged(bool activeAndEnabled) { }

    /// <summary>Called on the copy after <see cref="Cloner"/> copied the fields, to rebuild private state that must not be shared.</summary>
    protected internal virtual void OnCloned(Component original) { }
}

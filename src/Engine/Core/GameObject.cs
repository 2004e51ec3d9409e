/*
 * Holds the component list of one scene object, keeps exactly one current transform in it, and
 * answers component and name lookups. Construction creates the transform, hands a non-template
 * object to the scene manager as a new root, then adds the other components. Adding a component or
 * changing the active flag ends in the runtime's lifecycle Refresh, which gets the object to
 * re-examine. Hierarchy questions such as active state, scene and template status are worked out
 * through the transform's parents on each call, not stored here.
 */
namespace Engine;

/// <summary>An object in a scene: a named holder of components with a transform, a layer and a tag.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Slot 0 holds the transform: the constructor adds it first, ReplaceTransform reuses its index
    /// and AttachCloned writes to that slot directly. Other components follow in the order they
    /// were added, which is also the lookup order.
    /// </summary>
    internal readonly List<Component> Components = new(4);
    private Transform _transform;
    private bool _activeSelf = true;
    internal Scene? SceneRef;
    /// <summary>Templates (registered resource objects) are never active and never run.</summary>
    internal bool IsAsset;
    internal bool PendingDestroy;
    /// <summary>Timed routines of this object's behaviours still running.</summary>
    internal int RunningRoutines;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name, params Type[] components) : this(name, false, components) { }

    internal GameObject(string name, bool asAsset, params Type[] components)
    {
        this.name = name;
        IsAsset = asAsset;
        // The first Transform type in the list decides which transform is built, wherever it
        // stands; further ones are ignored by the loop below. With no such type a plain Transform
        // is used.
        bool rect = components.Any(t => typeof(Transform).IsAssignableFrom(t));
        var tt = rect ? components.First(t => typeof(Transform).IsAssignableFrom(t)) : typeof(Transform);
        _transform = (Transform)Activator.CreateInstance(tt)!;
        _transform.Attach(this);
        Components.Add(_transform);
        _transform.OnAttached();
        // Adoption comes before the other components are added, so their lifecycle refresh finds
        // an object that already belongs to a scene. Templates are left out.
        if (!asAsset) Runtime.Current.Scenes.AdoptNewRoot(this);
        foreach (var t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    public Transform transform => _transform;
    public GameObject gameObject => this;
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";
    public bool CompareTag(string t) => tag == t;
    public bool activeSelf => _activeSelf;
    /// <summary>
    /// Recurses up to the root, where a template answers false; so one inactive ancestor, or a
    /// template root, makes the whole branch below it inactive.
    /// </summary>
    public bool activeInHierarchy => _activeSelf && !IsDestroyed && (_transform.parent is { } p ? p.gameObject.activeInHierarchy : !IsAsset);
    public Scene scene => _transform.root.gameObject.SceneRef ?? Runtime.Current.Scenes.ActiveScene;
    public bool isTemplate => _transform.root.gameObject.IsAsset;

    /// <summary>
    /// Sets the flag without the lifecycle refresh that SetActive triggers.
    /// </summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Runtime.Current.Lifecycle.Refresh(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component and lets <paramref name="init"/> set its fields before Awake runs,
    /// the way an editor-authored object has its fields in place when it wakes.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component
    {
        var lc = Runtime.Current.Lifecycle;
        lc.Suspend();
        T c;
        // Resume sits in the finally so that an exception from the constructor or from init cannot
        // leave the lifecycle suspended.
        try { c = (T)AddComponent(typeof(T)); init(c); }
        finally { lc.Resume(this); }
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // An object has one transform, so a request its current one already satisfies returns
            // that one; asking for plain Transform never downgrades a subclass.
            if (type.IsInstanceOfType(_transform)) return _transform;
            ReplaceTransform(type);
            return _transform;
        }
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        Components.Add(c);
        c.OnAttached();
        Runtime.Current.Lifecycle.Refresh(this, c);
        return c;
    }

    /// <summary>Swaps the plain transform for a subclass (a UI rectangle), keeping parent, children and placement.</summary>
    private void ReplaceTransform(Type type)
    {
        var old = _transform;
        var t = (Transform)Activator.CreateInstance(type)!;
        t.Attach(this);
        t.TakeOver(old);
        // The new transform takes the old one's slot, and the components are told to forget the
        // old one only after _transform points to its successor.
        Components[Components.IndexOf(old)] = t;
        _transform = t;
        foreach (var c in Components) c.ForgetTransform();
        old.ForgetTransform();
        // Marked directly instead of through Destroy: references still held to the old transform
        // now compare equal to null, while the object itself lives on.
        old.IsDestroyed = true;
        t.OnAttached();
        // colliders here are followed through the old transform until the physics world links them again
        Runtime.Current.FindSystem<PhysicsWorld>()?.TransformReplaced();
    }

    internal void AttachCloned(Component c)
    {
        // A cloned transform overwrites the one the constructor made, instead of adding a second.
        // Neither OnAttached nor the lifecycle refresh runs here.
        if (c is Transform t) { Components[0] = t; _transform = t; foreach (var k in Components) k.ForgetTransform(); }
        else Components.Add(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class { component = GetComponent<T>()!; return component is not null; }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in Components) if (c is T t && !c.IsDestroyed) r.Add(t);
        return r.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object has no active descendants, so the whole branch can be skipped.
        // Templates are never active, so searching one needs includeInactive.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var ch = _transform.ChildList;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = ch[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        CollectInChildren(r, includeInactive);
        return r.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> r, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in Components) if (c is T t && !c.IsDestroyed) r.Add(t);
        foreach (var ch in _transform.ChildList) ch.gameObject.CollectInChildren(r, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and does not check whether it or its ancestors are active.
        for (var t = _transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void SendMessage(string methodName, object? arg = null)
    {
        // Counting by index lets a called method add components without breaking the loop; those
        // added are reached too.
        for (int i = 0; i < Components.Count; i++)
        {
            if (Components[i] is not Behaviour b || b.IsDestroyed) continue;
            // With an argument, a one-parameter method is preferred and a parameterless one is the
            // fallback, called without it. A null argument looks for the parameterless form only.
            var m = b.Info.FindMethod(methodName, arg is null ? 0 : 1) ?? (arg is null ? null : b.Info.FindMethod(methodName, 0));
            if (m is null) continue;
            // Reflection wraps what the method threw; the inner exception is logged and the
            // remaining components still get the message.
            try { m.Invoke(b, m.GetParameters().Length == 0 ? null : [arg]); }
            catch (System.Reflection.TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
        }
    }

    // ---- finding ----

    /// <summary>The first active object with that name (or "a/b/c" path) in any loaded scene.</summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // "/a/b/c" becomes "a" and "b/c": the first part is matched against root names, the
            // rest is looked up below that root. If that finds nothing active, the next root of
            // the same name is tried.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var root in Runtime.Current.Scenes.AllRoots())
                if (root.name == parts[0] && root.activeInHierarchy)
                {
                    var t = root.transform.Find(parts[1]);
                    if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var go in Runtime.Current.Scenes.AllObjects())
            if (go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in Runtime.Current.Scenes.AllObjects())
            if (go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
        => Runtime.Current.Scenes.AllObjects().Where(g => g.tag == tag && g.activeInHierarchy).ToArray();
}

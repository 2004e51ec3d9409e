using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// The base of game scripts. Override the lifecycle methods you need: Awake when created (or first
/// activated), OnEnable, Start before the first Update, Update / FixedUpdate / LateUpdate each frame,
/// OnDisable, OnDestroy. Only overridden per-frame methods are called, so empty ones cost nothing.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken, Started, EnabledCalled;
    /// <summary>Waiting in the lifecycle's list for its Start (a flag, so a crowd enabled at once is not a search of that list per behaviour).</summary>
    internal bool StartQueued;
    /// <summary>Its OnDisable and OnDestroy have run as its object is destroyed.</summary>
    internal bool TornDown;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;
    internal readonly BehaviourInfo Info;

    protected Behaviour() { Info = BehaviourInfo.Of(GetType()); }

    public bool enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; Runtime.Current.Lifecycle.OnEnabledChanged(this); }
    }

    public bool isActiveAndEnabled => _enabled && gameObject.activeInHierarchy && !IsDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    // ---- timed routines ----

    /// <summary>Starts a timed routine on this behaviour. It runs up to its first yield now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine, null);

    /// <summary>Starts the routine method of that name (a method returning IEnumerator, with no or one argument).</summary>
    public Coroutine? StartCoroutine(string methodName, object? arg = null)
    {
        var m = Info.FindMethod(methodName, arg is null ? 0 : 1);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Debug.LogError($"Coroutine '{methodName}' couldn't be started: no such routine on {GetType().Name}");
            return null;
        }
        var e = (IEnumerator)m.Invoke(this, arg is null ? null : [arg])!;
        return Runtime.Current.Routines.Start(this, e, methodName);
    }

    public void StopCoroutine(Coroutine? routine) { if (routine is not null) Runtime.Current.Routines.Stop(routine); }
    public void StopCoroutine(IEnumerator? routine) { if (routine is not null) Runtime.Current.Routines.Stop(this, routine); }
    /// <summary>Stops the routines started by this name.</summary>
    public void StopCoroutine(string methodName) => Runtime.Current.Routines.Stop(this, methodName);
    public void StopAllCoroutines() => Runtime.Current.Routines.StopAll(this);

    // ---- delayed calls by name ----

    public void Invoke(string methodName, float delay) => Runtime.Current.Invoker.Add(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => Runtime.Current.Invoker.Add(this, methodName, delay, repeatRate);
    public void CancelInvoke(string methodName) => Runtime.Current.Invoker.Cancel(this, methodName);
    public void CancelInvoke() => Runtime.Current.Invoker.Cancel(this, null);
    public bool IsInvoking(string methodName) => Runtime.Current.Invoker.IsPending(this, methodName);
    public bool IsInvoking() => Runtime.Current.Invoker.IsPending(this, null);
}

/// <summary>Per-type facts looked up once: which per-frame methods a behaviour type overrides, and methods by name.</summary>
internal sealed class BehaviourInfo
{
    private static readonly Dictionary<Type, BehaviourInfo> Cache = new();
    private readonly Type _type;
    private readonly Dictionary<(string, int), MethodInfo?> _methods = new();
    public readonly bool HasUpdate, HasFixedUpdate, HasLateUpdate;

    private BehaviourInfo(Type t)
    {
        _type = t;
        HasUpdate = Overrides(t, "Update");
        HasFixedUpdate = Overrides(t, "FixedUpdate");
        HasLateUpdate = Overrides(t, "LateUpdate");
    }

    public static BehaviourInfo Of(Type t)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var info)) Cache[t] = info = new BehaviourInfo(t);
            return info;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, Type.EmptyTypes, null);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>A method by name taking <paramref name="argCount"/> arguments (0 or 1), searched up the type chain.</summary>
    public MethodInfo? FindMethod(string name, int argCount)
    {
        lock (_methods)
        {
            if (_methods.TryGetValue((name, argCount), out var m)) return m;
            m = null;
            for (var t = _type; t is not null && m is null; t = t.BaseType)
                foreach (var c in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (c.Name == name && c.GetParameters().Length == argCount && !c.ContainsGenericParameters) { m = c; break; }
            _methods[(name, argCount)] = m;
            return m;
        }
    }
}

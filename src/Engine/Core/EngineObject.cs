namespace Engine;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null and converts to
/// false, the engine's null test: <c>if (obj == null)</c> and <c>if (!obj)</c> both see destruction.
/// (The language's own <c>is null</c> and <c>?.</c> do not; use them only where that is wanted.)
/// </summary>
public abstract class EngineObject
{
    private static int _nextId = 1;
    private string _name = "";

    protected EngineObject() { InstanceId = _nextId++; }

    public int InstanceId { get; private set; }

    public virtual string name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once the object has been destroyed (at the end of the frame of the Destroy call).</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys an object or component at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => Runtime.Current.Destroy(obj, delay);

    /// <summary>Destroys now, without waiting for the end of the frame.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Runtime.Current.DestroyNow(obj);

    /// <summary>Keeps a root object (the object of a component) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj) => Runtime.Current.Scenes.MakePersistent(obj);

    /// <summary>Copies an object or the object of a component (its whole hierarchy) into the active scene.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, null, null, false);
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, null, null, worldPositionStays);
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Cloner.Instantiate(original, parent, position, rotation, true);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in Runtime.Current.Scenes.AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null && (c is not Behaviour b || includeInactive || b.enabled)) return c;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in Runtime.Current.Scenes.AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.Components)
                if (c is T t && (c is not Behaviour b || includeInactive || b.enabled)) list.Add(t);
        }
        return list;
    }

    internal void AssignNewId() { InstanceId = _nextId++; }
}

/// <summary>The engine's null test in a form the compiler's null analysis understands.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True when <paramref name="obj"/> exists and has not been destroyed; then it is not null.</summary>
    public static bool IsAlive<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this T? obj) where T : EngineObject
        => obj is not null && !obj.IsDestroyed;

    /// <summary>Gives <paramref name="obj"/> back as <paramref name="alive"/> when it exists and has not been destroyed.</summary>
    public static bool TryGetAlive<T>(this T? obj, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? alive) where T : EngineObject
    {
        alive = obj.IsAlive() ? obj : null;
        return alive is not null;
    }
}

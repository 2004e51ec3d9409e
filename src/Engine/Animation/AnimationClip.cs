using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>What a curve of a clip drives on its bound object.</summary>
public enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalEulerX, LocalEulerY, LocalEulerZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    /// <summary>The game object's own active switch (on at 0.5 and above).</summary>
    Active,
    /// <summary>A float of a component, through a registered or public accessor.</summary>
    Custom,
}

/// <summary>A method called by name on the animator's object when playback passes <see cref="time"/>.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    /// <summary>Passed to the method when it takes one argument; null calls the method with none.</summary>
    public object? parameter;
}

/// <summary>One curve of a clip: the object at <see cref="path"/> below the animator and the property it drives.</summary>
public sealed class AnimationCurveBinding
{
    public string path = "";
    public AnimatedProperty property;
    /// <summary>For <see cref="AnimatedProperty.Custom"/>: the component type and its property name.</summary>
    public Type? componentType;
    public string propertyName = "";
    public AnimationCurve curve = new();
}

/// <summary>
/// Keyframed curves on named child objects and events by method name. Paths are relative to the
/// animator's object ("" is the object itself, "Body/ArmL" a grandchild). Times are seconds.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<AnimationCurveBinding> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length = -1f;

    /// <summary>Bumped on every change, so animators using the clip rebuild their bindings.</summary>
    internal int Version { get => _version; private set { _version = value; EditEpoch++; } }
    private int _version;

    /// <summary>Bumped by any edit of any clip (and any state's clip swap), so controllers skip their per-clip check while nothing changed.</summary>
    internal static int EditEpoch;

    public AnimationClip(string name, float length = -1f, bool loop = false)
    {
        this.name = name;
        _length = length;
        this.loop = loop;
    }

    /// <summary>Whether the clip wraps around at its end when a state plays it.</summary>
    public bool loop { get; set; }
    public bool isLooping => loop;

    /// <summary>Seconds; when not set, the last key or event time.</summary>
    public float length
    {
        get
        {
            if (_length > 0f) return _length;
            float l = 0f;
            foreach (var c in _curves) if (c.curve.length > 0) l = MathF.Max(l, c.curve[c.curve.length - 1].time);
            foreach (var e in _events) l = MathF.Max(l, e.time);
            return l;
        }
        set { _length = value; Version++; }
    }

    public IReadOnlyList<AnimationCurveBinding> curves => _curves;
    public IReadOnlyList<AnimationEvent> events => _events;

    /// <summary>
    /// Drives a built-in property of the object at <paramref name="relativePath"/>: "localPosition.x",
    /// "localEulerAngles.y" (also "localRotation.y", read as Euler degrees), "localScale.z" or "active".
    /// A curve for the same path and property replaces the earlier one.
    /// </summary>
    public void SetCurve(string relativePath, string property, AnimationCurve curve)
    {
        var p = ParseBuiltIn(property) ?? throw new ArgumentException($"'{property}' is not an animatable built-in property; use the overload with a component type", nameof(property));
        Add(new AnimationCurveBinding { path = relativePath ?? "", property = p, propertyName = property, curve = curve });
    }

    /// <summary>
    /// Drives a float of a component of <paramref name="componentType"/> on the object at the path:
    /// an accessor registered with <see cref="RegisterProperty{T}"/>, or else a public float field or
    /// property of that name. Transform and GameObject types take the built-in property names.
    /// </summary>
    public void SetCurve(string relativePath, Type componentType, string property, AnimationCurve curve)
    {
        if (componentType == typeof(Transform) || componentType == typeof(GameObject)) { SetCurve(relativePath, property, curve); return; }
        ArgumentNullException.ThrowIfNull(componentType);
        Add(new AnimationCurveBinding { path = relativePath ?? "", property = AnimatedProperty.Custom, componentType = componentType, propertyName = property, curve = curve });
    }

    private void Add(AnimationCurveBinding b)
    {
        ArgumentNullException.ThrowIfNull(b.curve);
        for (int i = 0; i < _curves.Count; i++)
            if (SameTarget(_curves[i], b)) { _curves[i] = b; Version++; return; }
        _curves.Add(b);
        Version++;
    }

    internal static bool SameTarget(AnimationCurveBinding a, AnimationCurveBinding b)
        => a.path == b.path && a.property == b.property && (a.property != AnimatedProperty.Custom || a.componentType == b.componentType && a.propertyName == b.propertyName);

    public void ClearCurves() { _curves.Clear(); Version++; }

    /// <summary>Calls <paramref name="methodName"/> on the animator's object when playback passes <paramref name="time"/>, once per pass and loop.</summary>
    public void AddEvent(float time, string methodName, object? parameter = null)
    {
        var e = new AnimationEvent { time = time, functionName = methodName, parameter = parameter };
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > time) i--;
        _events.Insert(i, e);
        Version++;
    }

    internal static AnimatedProperty? ParseBuiltIn(string property) => property switch
    {
        "localPosition.x" => AnimatedProperty.LocalPositionX,
        "localPosition.y" => AnimatedProperty.LocalPositionY,
        "localPosition.z" => AnimatedProperty.LocalPositionZ,
        "localEulerAngles.x" or "localRotation.x" => AnimatedProperty.LocalEulerX,
        "localEulerAngles.y" or "localRotation.y" => AnimatedProperty.LocalEulerY,
        "localEulerAngles.z" or "localRotation.z" => AnimatedProperty.LocalEulerZ,
        "localScale.x" => AnimatedProperty.LocalScaleX,
        "localScale.y" => AnimatedProperty.LocalScaleY,
        "localScale.z" => AnimatedProperty.LocalScaleZ,
        "active" => AnimatedProperty.Active,
        _ => null,
    };

    // ---- custom float accessors ----

    private static readonly Dictionary<(Type, string), FloatAccessor?> Accessors = new();

    /// <summary>Registers how clips read and write a float named <paramref name="property"/> on components of type <typeparamref name="T"/> (or implementing it).</summary>
    public static void RegisterProperty<T>(string property, Func<T, float> get, Action<T, float> set) where T : class
    {
        var acc = new FloatAccessor(c => get((T)(object)c), (c, v) => set((T)(object)c, v));
        lock (Accessors) Accessors[(typeof(T), property)] = acc;
    }

    static AnimationClip()
    {
        RegisterProperty<IColorTarget>("color.r", c => c.color.r, (c, v) => c.color = c.color with { r = v });
        RegisterProperty<IColorTarget>("color.g", c => c.color.g, (c, v) => c.color = c.color with { g = v });
        RegisterProperty<IColorTarget>("color.b", c => c.color.b, (c, v) => c.color = c.color with { b = v });
        RegisterProperty<IColorTarget>("color.a", c => c.color.a, (c, v) => c.color = c.color with { a = v });
        RegisterProperty<IAlphaTarget>("alpha", c => c.alpha, (c, v) => c.alpha = v);
    }

    /// <summary>The accessor for a float on a component type: registered (also through a base type or interface), else a public float member, else null.</summary>
    internal static FloatAccessor? FindAccessor(Type componentType, string property)
    {
        lock (Accessors)
        {
            if (Accessors.TryGetValue((componentType, property), out var hit)) return hit;
            FloatAccessor? found = null;
            foreach (var ((t, n), a) in Accessors)
                if (n == property && a is not null && t.IsAssignableFrom(componentType)) { found = a; break; }
            found ??= BuildMemberAccessor(componentType, property);
            Accessors[(componentType, property)] = found;
            return found;
        }
    }

    private static FloatAccessor? BuildMemberAccessor(Type type, string name)
    {
        MemberInfo? member = type.GetField(name, BindingFlags.Instance | BindingFlags.Public) is { FieldType: var ft } f && ft == typeof(float) && !f.IsInitOnly ? f : null;
        if (member is null && type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public) is { PropertyType: var pt, CanRead: true, CanWrite: true } p && pt == typeof(float)) member = p;
        if (member is null) return null;
        var obj = Expression.Parameter(typeof(object), "c");
        var val = Expression.Parameter(typeof(float), "v");
        var access = Expression.MakeMemberAccess(Expression.Convert(obj, type), member);
        var get = Expression.Lambda<Func<object, float>>(access, obj).Compile();
        var set = Expression.Lambda<Action<object, float>>(Expression.Assign(access, val), obj, val).Compile();
        return new FloatAccessor(get, set);
    }
}

/// <summary>Reads and writes one float of a component without per-call lookups.</summary>
internal sealed class FloatAccessor(Func<object, float> get, Action<object, float> set)
{
    public readonly Func<object, float> Get = get;
    public readonly Action<object, float> Set = set;
}

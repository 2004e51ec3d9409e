using System.Numerics;

namespace Engine;

public enum Space { World, Self }

/// <summary>Placement of an object and its place in the hierarchy. Local values are stored; world values are derived and cached.</summary>
public class Transform : Component
{
    [SerializeField] private Vector3 _localPosition;
    [SerializeField] private Quaternion _localRotation = Quaternion.Identity;
    [SerializeField] private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    // the world matrix and the world rotation are brought up to date apart: drawing reads only the
    // matrix of every moved part each frame, and few parts are asked for their rotation
    private bool _dirty = true, _rotationDirty = true;
    private bool _hasChanged = true;

    // A move marks the moved transform's descendants stale, but not its plain leaves (no children,
    // no listener, no hook of a subclass): most drawn parts are such leaves, and visiting each of
    // them on every move of a figure is most of the cost of moving it. A leaf instead notes its
    // parent's placement version when it reads the parent, and is stale when that version moved on.
    private readonly bool _plain;
    private bool _lazy;
    /// <summary>Goes up each time this transform's world placement goes stale.</summary>
    private int _version;
    private int _worldSeen, _rotationSeen, _changeSeen;
    // the children that a move must visit (all but the lazy leaves), in child order: a bare array, so
    // a visit reaches them with one load fewer than through a list; null for none
    private Transform[]? _eager;
    private int _eagerCount;
    // the first of them, kept in this object too: most joints have one such child, and a visit then
    // need not load the array at all
    private Transform? _eagerFirst;
    // The listed mesh renderers of this object (linked through their NextDrawn). The draw registry
    // keeps their placement and hears when it goes stale, so a frame need not ask every renderer's
    // transform whether it moved: a visited transform tells it itself; a lazy leaf is not visited,
    // so its parent speaks for it, holding its renderers and their slots in the registry, and is
    // queued once per change.
    private MeshRenderer? _firstDrawn;
    /// <summary>The parent that speaks for this lazy leaf's renderers, if any.</summary>
    private Transform? _countedIn;
    private MeshRenderer[]? _leafDrawn;
    private int[]? _leafSlots;
    private int _leafDrawnCount;
    private RenderRegistry? _leafRegistry;
    /// <summary>Waiting in the registry's queue for the placements of its drawn leaves to be read again.</summary>
    internal bool LeavesQueued;
    internal bool HasDrawnLeaves => _leafDrawnCount != 0;
    /// <summary>The registry slots of the renderers on this transform's lazy leaves.</summary>
    internal ReadOnlySpan<int> LeafSlots => new(_leafSlots, 0, _leafDrawnCount);
    internal void PrefetchLeafSlots() => CacheHint.Prefetch(_leafSlots, 1);
    /// <summary>The parent that speaks for this transform's renderers (it is a lazy leaf), or null.</summary>
    internal Transform? DrawnLeafOf => _countedIn;

    public Transform() { _plain = GetType() == typeof(Transform); }

    /// <summary>Set whenever the placement changes; game code may clear it.</summary>
    public bool hasChanged
    {
        get => _hasChanged || _lazy && _parent is not null && _parent._version != _changeSeen;
        set
        {
            _hasChanged = value;
            if (!value && _parent is not null) _changeSeen = _parent._version;
        }
    }

    public Transform? parent { get => _parent; set => SetParent(value, true); }
    public Transform root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }
    public int childCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); OnLocalPositionSet(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => Quat.ToEuler(_localRotation); set => localRotation = Quat.Euler(value); }

    public Vector3 position
    {
        get { EnsureWorld(); return _world.Translation; }
        set
        {
            if (_parent is null) localPosition = value;
            else { Matrix4x4.Invert(_parent.localToWorldMatrix, out var inv); localPosition = Vector3.Transform(value, inv); }
        }
    }

    public Quaternion rotation
    {
        get { EnsureWorldRotation(); return _worldRotation; }
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => Quat.ToEuler(rotation); set => rotation = Quat.Euler(value); }

    public Vector3 lossyScale
    {
        get { var s = _localScale; for (var p = _parent; p is not null; p = p._parent) s *= p._localScale; return s; }
    }

    public Vector3 forward { get => Vector3.Transform(Vec3.Forward, rotation); set => rotation = Quat.LookRotation(value); }
    public Vector3 right { get => Vector3.Transform(Vec3.Right, rotation); set => rotation = Quat.FromToRotation(Vec3.Right, value); }
    public Vector3 up { get => Vector3.Transform(Vec3.Up, rotation); set => rotation = Quat.FromToRotation(Vec3.Up, value); }

    /// <summary>Row-vector matrix (points multiply on the left) from local space to world space.</summary>
    public Matrix4x4 localToWorldMatrix { get { EnsureWorld(); return _world; } }
    public Matrix4x4 worldToLocalMatrix { get { Matrix4x4.Invert(localToWorldMatrix, out var inv); return inv; } }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { position = pos; rotation = rot; }
    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot) { _localPosition = pos; _localRotation = Quaternion.Normalize(rot); MarkDirty(); OnLocalPositionSet(); }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 t, Space space = Space.Self)
        => position += space == Space.Self ? TransformDirection(t) : t;

    public void Rotate(Vector3 euler, Space space = Space.Self)
    {
        var q = Quat.Euler(euler);
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quat.AngleAxis(degrees, space == Space.Self ? axis : InverseTransformDirection(axis));
        localRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vec3.Up);
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var d = worldPosition - position;
        if (d.LengthSquared() > 1e-12f) rotation = Quat.LookRotation(d, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    // ---- hierarchy ----

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        if (newParent is not null && (ReferenceEquals(newParent, this) || newParent.IsChildOf(this)))
        {
            Debug.LogError($"[Transform.SetParent] '{name}' cannot become a child of its own descendant '{newParent.name}'");
            return;
        }
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        var go = gameObject;
        var scenes = Runtime.Current.Scenes;
        var oldParent = _parent;
        if (oldParent is not null) oldParent.ChildList.Remove(this);
        else scenes.RemoveRoot(go);
        _parent = newParent;
        if (newParent is not null) { newParent.ChildList.Add(this); go.SceneRef = null; }
        else scenes.AddRootToScene(go, go.SceneRef ?? scenes.ActiveScene);
        // this transform is marked stale below, which no reading against the old parent survives
        oldParent?.ChildRemoved(this);
        if (newParent is not null) newParent.ChildAdded(this);
        else Reclassify();
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            MarkDirty();
            position = wp;
            rotation = wr;
        }
        else MarkDirty();
        Runtime.Current.Lifecycle.Refresh(go);
        OnParentChanged();
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    /// <summary>Engine hook for subclasses (UI rectangles keep their anchored position in step with the local position).</summary>
    internal virtual void OnLocalPositionSet() { }

    /// <summary>Engine hook for subclasses (UI rectangles) when the parent changes.</summary>
    internal virtual void OnParentChanged() { }

    internal void SetParentForClone(Transform? p)
    {
        _parent = p;
        p?.ChildList.Add(this);
        p?.ChildAdded(this);
        MarkDirty();
    }

    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition; _localRotation = old._localRotation; _localScale = old._localScale;
        _parent = old._parent;
        // the old transform's parent no longer speaks for these renderers: this one is never a lazy leaf
        for (var r = old._firstDrawn; r is not null; r = r.NextDrawn) old._countedIn?.RemoveLeafRenderer(r);
        old._countedIn = null;
        _firstDrawn = old._firstDrawn;
        old._firstDrawn = null;
        for (var r = _firstDrawn; r is not null; r = r.NextDrawn) { r.MovedTo(this); r.Changed(); }
        if (_parent is not null) _parent.ChildList[_parent.ChildList.IndexOf(old)] = this;
        foreach (var c in old.ChildList)
        {
            c._parent = this;
            ChildList.Add(c);
            // a leaf's readings were against the old transform's versions: stale under this one
            if (c._lazy) { c._dirty = c._rotationDirty = c._hasChanged = true; c._lazy = false; }
        }
        old.ChildList.Clear();
        old._eager = null;
        old._eagerCount = 0;
        old._eagerFirst = null;
        RebuildEager();
        foreach (var c in ChildList) c.Reclassify();
        Reclassify();
        _parent?.RebuildEager();
        MarkDirty();
        // a new transform starts stale, so the mark above stops at it: the children's readings of the
        // old one must go too, or they keep them through every later move above
        foreach (var c in ChildList) c.MarkDirty();
    }

    internal void DetachFromParentForDestroy()
    {
        var p = _parent;
        p?.ChildList.Remove(this);
        _parent = null;
        p?.ChildRemoved(this);
        Reclassify();
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent?.ChildList.IndexOf(this) ?? Runtime.Current.Scenes.RootIndex(gameObject);
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        var l = _parent.ChildList; l.Remove(this); l.Insert(Math.Clamp(index, 0, l.Count), this);
        if (!_lazy) _parent.RebuildEager();
        OnSiblingOrderChanged();
    }
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    internal virtual void OnSiblingOrderChanged() { }

    public void DetachChildren() { foreach (var c in ChildList.ToArray()) c.SetParent(null, true); }

    /// <summary>A child by name, or by a "child/grandchild" path.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.ChildList) if (c.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>The first descendant of that name, depth first.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in ChildList)
        {
            if (c.name == childName) return c;
            var r = c.FindDeep(childName);
            if (r is not null) return r;
        }
        return null;
    }

    public List<Transform>.Enumerator GetEnumerator() => ChildList.GetEnumerator();

    // ---- world cache ----

    private void MarkDirty()
    {
        _hasChanged = true;
        // a stale value's descendants are stale too, so a visit can stop where both already are
        if (_dirty && _rotationDirty) return;
        bool wasClean = !_dirty;
        _dirty = _rotationDirty = true;
        _version++; // the lazy leaves below see it when they next read
        if (_leafDrawnCount != 0 && !LeavesQueued && _leafRegistry is not null)
        {
            LeavesQueued = true;
            _leafRegistry.EnqueueLeaves(this);
        }
        var first = _eagerFirst;
        if (first is not null)
        {
            int n = _eagerCount;
            if (n == 1) first.MarkDirty();
            else
            {
                // siblings are visited one after another: ask for all of them before the first visit
                var eager = _eager!;
                for (int i = 1; i < n; i++) CacheHint.Prefetch(eager[i], 2);
                first.MarkDirty();
                // a hook of a child may change this list under the visit: a slot it emptied is skipped
                for (int i = 1; i < n; i++) eager[i]?.MarkDirty();
            }
        }
        if (!wasClean) return;
        for (var r = _firstDrawn; r is not null; r = r.NextDrawn) r.Changed();
        OnPlacementChanged();
        _listener?.PlacementChanged(this);
    }

    internal void AddDrawn(MeshRenderer r)
    {
        r.NextDrawn = _firstDrawn;
        _firstDrawn = r;
        _countedIn?.AddLeafRenderer(r);
        Reclassify();
    }

    internal void RemoveDrawn(MeshRenderer r)
    {
        _countedIn?.RemoveLeafRenderer(r);
        if (ReferenceEquals(_firstDrawn, r)) _firstDrawn = r.NextDrawn;
        else
        {
            var p = _firstDrawn;
            while (p is not null && !ReferenceEquals(p.NextDrawn, r)) p = p.NextDrawn;
            if (p is not null) p.NextDrawn = r.NextDrawn;
        }
        r.NextDrawn = null;
        Reclassify();
    }

    private void AddLeafRenderer(MeshRenderer r)
    {
        if (_leafDrawn is null) { _leafDrawn = new MeshRenderer[2]; _leafSlots = new int[2]; }
        else if (_leafDrawnCount == _leafDrawn.Length)
        {
            Array.Resize(ref _leafDrawn, _leafDrawnCount * 2);
            Array.Resize(ref _leafSlots, _leafDrawnCount * 2);
        }
        _leafDrawn[_leafDrawnCount] = r;
        _leafSlots![_leafDrawnCount++] = r.RegistrySlot;
        _leafRegistry = r.Registry;
    }

    private void RemoveLeafRenderer(MeshRenderer r)
    {
        int at = LeafIndex(r);
        if (at < 0) return;
        int last = --_leafDrawnCount;
        _leafDrawn![at] = _leafDrawn[last];
        _leafSlots![at] = _leafSlots[last];
        _leafDrawn[last] = null!;
        if (_leafDrawnCount == 0) { _leafDrawn = null; _leafSlots = null; }
    }

    /// <summary>The registry moved <paramref name="r"/>, a renderer of one of this transform's drawn leaves, to another slot.</summary>
    internal void LeafSlotMoved(MeshRenderer r)
    {
        int at = LeafIndex(r);
        if (at >= 0) _leafSlots![at] = r.RegistrySlot;
    }

    // by reference: destroyed objects compare equal to each other
    private int LeafIndex(MeshRenderer r)
    {
        for (int i = 0; i < _leafDrawnCount; i++) if (ReferenceEquals(_leafDrawn![i], r)) return i;
        return -1;
    }

    /// <summary>This transform's own placement as a row-vector matrix (what its parent's world multiplies).</summary>
    internal Matrix4x4 LocalMatrix => Trs(_localPosition, _localRotation, _localScale);

    /// <summary>
    /// Asks for memory a move of this transform will visit, one level deeper at each <paramref name="step"/>
    /// (0: its first visited child and the list of them; 1: that child's list; 2: the children on
    /// that list), each step reading only what the step before asked for.
    /// </summary>
    internal void PrefetchVisit(int step)
    {
        var first = _eagerFirst;
        if (first is null) return;
        switch (step)
        {
            case 0: CacheHint.Prefetch(first, 2); CacheHint.Prefetch(_eager, 1); break;
            case 1: CacheHint.Prefetch(first._eager, 1); break;
            default:
                var e = first._eager;
                if (e is null) break;
                for (int i = 1; i < first._eagerCount; i++) CacheHint.Prefetch(e[i], 2);
                break;
        }
    }

    /// <summary>Told when the world placement may have changed; it must read the world placement
    /// (which clears the cache flag) before it can be told again.</summary>
    internal interface IPlacementListener { void PlacementChanged(Transform t); }

    private IPlacementListener? _listener;

    /// <summary>The one system that follows this transform's moves (physics colliders); not copied.</summary>
    internal IPlacementListener? PlacementListener
    {
        get => _listener;
        set { _listener = value; Reclassify(); }
    }

    private bool WantsLazy => _plain && _listener is null && ChildList.Count == 0 && _parent is not null;

    /// <summary>
    /// Whether the parent's moves still reach this transform by a visit, after a change of its
    /// children, its listener or its parent; keeps the parent's list of children to visit in step.
    /// </summary>
    private void Reclassify()
    {
        ReclassifyVisit();
        CountDrawnLeaf();
    }

    /// <summary>Keeps the parent speaking for this transform's renderers exactly while it is a lazy leaf with some.</summary>
    private void CountDrawnLeaf()
    {
        var into = _lazy && _firstDrawn is not null ? _parent : null;
        var was = _countedIn;
        if (ReferenceEquals(into, was)) return;
        _countedIn = into;
        // a leaf that turns visited may carry a placement gone stale with its old parent's version:
        // its renderers read it afresh, as they do after every change of who speaks for them
        for (var r = _firstDrawn; r is not null; r = r.NextDrawn)
        {
            was?.RemoveLeafRenderer(r);
            into?.AddLeafRenderer(r);
            r.Changed();
        }
    }

    private void ReclassifyVisit()
    {
        bool lazy = WantsLazy;
        if (lazy == _lazy) return;
        if (lazy)
        {
            // exact until now: from here on the parent's version tells
            int v = _parent!._version;
            _worldSeen = _rotationSeen = _changeSeen = v;
            _lazy = true;
            _parent.RemoveEager(this);
        }
        else
        {
            // take in what the parent's version said, then be visited again
            _dirty = !WorldFresh();
            _rotationDirty = !RotationFresh();
            _hasChanged = hasChanged;
            _lazy = false;
            _parent?.AddEager(this);
        }
    }

    /// <summary>After <paramref name="child"/> joined <see cref="ChildList"/>.</summary>
    private void ChildAdded(Transform child)
    {
        bool was = child._lazy;
        child.Reclassify();
        // a child that stayed visited is not yet in this list
        if (was == child._lazy && !child._lazy) AddEager(child);
        Reclassify();
    }

    /// <summary>After <paramref name="child"/> left <see cref="ChildList"/>.</summary>
    private void ChildRemoved(Transform child)
    {
        RemoveEager(child);
        Reclassify();
    }

    private void AddEager(Transform child)
    {
        if (_eager is not null && Array.IndexOf(_eager, child, 0, _eagerCount) >= 0) return;
        var children = ChildList;
        if (children.Count > 0 && ReferenceEquals(children[^1], child)) AppendEager(child);
        else RebuildEager();
    }

    private void AppendEager(Transform child)
    {
        if (_eager is null) _eager = new Transform[4];
        else if (_eagerCount == _eager.Length) Array.Resize(ref _eager, _eagerCount * 2);
        _eager[_eagerCount++] = child;
        _eagerFirst = _eager[0];
    }

    private void RemoveEager(Transform child)
    {
        if (_eager is null) return;
        int at = Array.IndexOf(_eager, child, 0, _eagerCount);
        if (at < 0) return;
        // keep child order: the visit goes through them in it
        Array.Copy(_eager, at + 1, _eager, at, _eagerCount - at - 1);
        _eager[--_eagerCount] = null!;
        if (_eagerCount == 0) _eager = null;
        _eagerFirst = _eager?[0];
    }

    private void RebuildEager()
    {
        var children = ChildList;
        if (_eager is not null) Array.Clear(_eager, 0, _eagerCount);
        _eagerCount = 0;
        _eagerFirst = null;
        for (int i = 0; i < children.Count; i++)
            if (!children[i]._lazy) AppendEager(children[i]);
        if (_eagerCount == 0) _eager = null;
    }

    private bool WorldFresh() => !_dirty && (!_lazy || _parent is null || _parent._version == _worldSeen);
    private bool RotationFresh() => !_rotationDirty && (!_lazy || _parent is null || _parent._version == _rotationSeen);

    /// <summary>Engine hook for subclasses (colliders follow through their own checks; UI rectangles relayout).</summary>
    internal virtual void OnPlacementChanged() { }

    private void EnsureWorld()
    {
        if (WorldFresh()) return;
        var local = Trs(_localPosition, _localRotation, _localScale);
        var p = _parent;
        if (p is null) _world = local;
        else
        {
            _world = local * p.localToWorldMatrix;
            _worldSeen = p._version;
        }
        _dirty = false;
    }

    private void EnsureWorldRotation()
    {
        if (RotationFresh()) return;
        var p = _parent;
        if (p is null) _worldRotation = _localRotation;
        else
        {
            _worldRotation = Quaternion.Normalize(p.rotation * _localRotation);
            _rotationSeen = p._version;
        }
        _rotationDirty = false;
    }

    /// <summary>Scale, then rotation, then translation, as one row-vector matrix built in place (the same values as the three multiplied).</summary>
    internal static Matrix4x4 Trs(Vector3 t, Quaternion q, Vector3 s)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = t.X; m.M42 = t.Y; m.M43 = t.Z;
        return m;
    }

    protected internal override void OnCloned(Component original)
    {
        _dirty = _rotationDirty = true;
        _hasChanged = true;
    }
}

/// <summary>Marks a non-public field as part of an object's authored state: copies keep it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Marks a public field as runtime-only: copies do not take it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedStateAttribute : Attribute { }

namespace Engine;

/// <summary>
/// Which pairs of colliders may touch: the layer matrix, pairs ignored by code and bodies tied by a
/// joint that does not collide its bodies. Solid contacts and trigger overlaps ask the same rules.
/// </summary>
internal sealed class CollisionFilter
{
    private readonly uint[] _layerIgnore = new uint[32];
    private readonly HashSet<long> _ignoredPairs = new();
    private readonly Dictionary<long, int> _jointPairs = new();

    /// <summary>The rules changed since contacts were last checked against them.</summary>
    public bool Dirty;

    public void SetLayerIgnore(int a, int b, bool ignore)
    {
        if (ignore) { _layerIgnore[a] |= 1u << b; _layerIgnore[b] |= 1u << a; }
        else { _layerIgnore[a] &= ~(1u << b); _layerIgnore[b] &= ~(1u << a); }
        Dirty = true;
    }

    public bool LayersCollide(int a, int b) => (_layerIgnore[a & 31] & (1u << (b & 31))) == 0;

    public void SetPairIgnore(Collider a, Collider b, bool ignore)
    {
        long key = PairKey(a, b);
        if (ignore) _ignoredPairs.Add(key); else _ignoredPairs.Remove(key);
        Dirty = true;
    }

    public bool IsPairIgnored(Collider a, Collider b) => a is not null && b is not null && _ignoredPairs.Contains(PairKey(a, b));

    /// <summary>A joint between the two bodies that keeps them from colliding was set up.</summary>
    public void AddJointPair(Rigidbody a, Rigidbody b)
    {
        long key = PairKey(a, b);
        _jointPairs[key] = _jointPairs.GetValueOrDefault(key) + 1;
        Dirty = true;
    }

    public void RemoveJointPair(Rigidbody a, Rigidbody b)
    {
        long key = PairKey(a, b);
        if (_jointPairs.TryGetValue(key, out int n)) { if (n <= 1) _jointPairs.Remove(key); else _jointPairs[key] = n - 1; }
    }

    /// <summary>Whether two solid colliders may collide.</summary>
    public bool AllowSolid(ColliderProxy a, ColliderProxy b)
    {
        var oa = a.Owner; var ob = b.Owner;
        if (oa is { detectCollisions: false } || ob is { detectCollisions: false }) return false;
        if (!LayersCollide(a.Layer, b.Layer)) return false;
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a.Collider, b.Collider))) return false;
        if (oa is not null && ob is not null && _jointPairs.Count > 0 && _jointPairs.ContainsKey(PairKey(oa, ob))) return false;
        return true;
    }

    /// <summary>Whether an overlap of two colliders, one of them a trigger, is reported: at least one must move with a body, and not the same one.</summary>
    public bool AllowTrigger(ColliderProxy a, ColliderProxy b)
    {
        var oa = a.Owner; var ob = b.Owner;
        if (oa is null && ob is null) return false;
        if (oa is not null && ReferenceEquals(oa, ob)) return false;
        if (oa is { detectCollisions: false } || ob is { detectCollisions: false }) return false;
        if (!LayersCollide(a.Layer, b.Layer)) return false;
        return _ignoredPairs.Count == 0 || !_ignoredPairs.Contains(PairKey(a.Collider, b.Collider));
    }

    /// <summary>One key for an unordered pair of objects.</summary>
    public static long PairKey(EngineObject a, EngineObject b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }
}

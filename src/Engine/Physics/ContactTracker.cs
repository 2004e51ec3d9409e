using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Follows which pairs of colliders touch from step to step: solid contacts from the dynamics
/// library's contacts, trigger overlaps from our own sweep over the colliders' boxes. Each step
/// queues an enter, stay or exit notice per pair and side for the dispatcher.
/// </summary>
internal sealed class ContactTracker
{
    private readonly List<ColliderProxy> _colliders;
    private readonly List<BodyProxy> _bodies;
    private readonly ColliderGrid _grid;
    private readonly CollisionFilter _filter;
    private readonly JitterBinding _binding;
    private readonly ContactDispatcher _events;
    private readonly List<ColliderProxy> _sweep = new();
    // where the triggers, the colliders with a body and those with both stand in the sweep's order this step
    private readonly List<int> _triggerAt = new(), _bodyAt = new(), _bothAt = new();
    private readonly Dictionary<long, ContactPair> _triggerPairs = new();
    private readonly Dictionary<long, ContactPair> _collisionPairs = new();
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly List<ContactPair> _released = new();
    private int _stamp;

    /// <summary>Colliders came or went: the trigger sweep takes the list again.</summary>
    public bool SweepDirty = true;

    public ContactTracker(List<ColliderProxy> colliders, List<BodyProxy> bodies, ColliderGrid grid, CollisionFilter filter, JitterBinding binding, ContactDispatcher events)
    {
        _colliders = colliders; _bodies = bodies; _grid = grid; _filter = filter; _binding = binding; _events = events;
    }

    /// <summary>Finds this step's contacts and overlaps and queues their notices.</summary>
    public void Track()
    {
        _stamp++;
        FindCollisions();
        FindTriggers();
    }

    private void FindCollisions()
    {
        foreach (var b in _bodies)
        {
            foreach (var arb in b.Body.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                // An arbiter without a live contact point is passed over, so a pair that touched
                // before keeps its old stamp and exits in the loop below.
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!_binding.TryGetOwner(cd.Key.Key1, out var p1) || !_binding.TryGetOwner(cd.Key.Key2, out var p2)) continue;
                // The key's order need not match the body order, while the contact's positions and
                // normal refer to Body1 and Body2. The swap makes p1 the collider on Body1.
                if (!ReferenceEquals(p1.Shape?.RigidBody, arb.Body1)) (p1, p2) = (p2, p1);
                var c1 = p1.Collider; var c2 = p2.Collider;
                long key = CollisionFilter.PairKey(c1, c2);
                bool isNew = !_collisionPairs.TryGetValue(key, out var pair);
                // A contact between two bodies is listed by both of them; the current stamp shows
                // it was handled already and keeps its notices from being queued twice.
                if (!isNew && pair!.Stamp == _stamp) continue;
                if (isNew)
                {
                    pair = Rent(c1, c2);
                    _collisionPairs[key] = pair;
                }
                pair!.Stamp = _stamp;
                pair.ForA ??= new Collision();
                pair.ForB ??= new Collision();
                // A new contact uses the velocities from before the step, since solving it has
                // already changed the current ones. If c1 came in at (3,0,0) against a resting c2,
                // colA gets (-3,0,0) and colB gets (3,0,0).
                var va = VelocityOf(p1, isNew); var vb = VelocityOf(p2, isNew);
                // A and B keep the order of the first touch, but Body1 and Body2 may later come
                // the other way round. Matching by collider keeps ForA the view of A, which the
                // exit notices rely on.
                bool aIs1 = ReferenceEquals(pair.A, c1);
                var colA = aIs1 ? pair.ForA : pair.ForB; // for c1
                var colB = aIs1 ? pair.ForB : pair.ForA; // for c2
                colA.Begin(c2, vb - va);
                colB.Begin(c1, va - vb);
                var pos1 = arb.Body1.Position; var pos2 = arb.Body2.Position;
                AddContact(ref cd.Contact0, 0, cd.UsageMask, pos1, pos2, c1, c2, colA, colB);
                AddContact(ref cd.Contact1, 1, cd.UsageMask, pos1, pos2, c1, c2, colA, colB);
                AddContact(ref cd.Contact2, 2, cd.UsageMask, pos1, pos2, c1, c2, colA, colB);
                AddContact(ref cd.Contact3, 3, cd.UsageMask, pos1, pos2, c1, c2, colA, colB);
                var kind = isNew ? ContactKind.CollisionEnter : ContactKind.CollisionStay;
                _events.Add(kind, c1, c2, colA);
                _events.Add(kind, c2, c1, colB);
            }
        }
        // Removing entries while enumerating a Dictionary is allowed on modern .NET; adding them
        // here would not be.
        foreach (var (key, pair) in _collisionPairs)
        {
            if (pair.Stamp == _stamp) continue;
            _collisionPairs.Remove(key);
            // Begin empties the previous step's points, so an exit notice carries no contacts and
            // a zero relative velocity.
            pair.ForA!.Begin(pair.B, Vector3.Zero);
            pair.ForB!.Begin(pair.A, Vector3.Zero);
            _events.Add(ContactKind.CollisionExit, pair.A, pair.B, pair.ForA);
            _events.Add(ContactKind.CollisionExit, pair.B, pair.A, pair.ForB);
            _released.Add(pair);
        }
    }

    /// <summary>
    /// A collider without an owner, or whose owner has no proxy, counts as standing still.
    /// </summary>
    private static Vector3 VelocityOf(ColliderProxy c, bool beforeStep)
    {
        var o = c.Owner?.Proxy;
        if (o is null) return Vector3.Zero;
        return beforeStep ? o.PreStepVelocity : o.Body.Velocity.ToNumerics();
    }

    private static void AddContact(ref ContactData.Contact k, int slot, uint mask, JVector pos1, JVector pos2, Collider c1, Collider c2, Collision col1, Collision col2)
    {
        if ((mask & (1u << slot)) == 0) return;
        var w1 = (pos1 + k.RelativePosition1).ToNumerics();
        var w2 = (pos2 + k.RelativePosition2).ToNumerics();
        var n = k.Normal.ToNumerics(); // from body 1 towards body 2
        // With n = (1,0,0), w1 at x = 1.02 and w2 at x = 1.00, the separation is -0.02, an
        // overlap, and the reported point lies midway at 1.01.
        float sep = Vector3.Dot(w2 - w1, n);
        var p = (w1 + w2) * 0.5f;
        col1.Add(new ContactPoint(p, -n, sep, c1, c2));
        col2.Add(new ContactPoint(p, n, sep, c2, c1));
    }

    private void FindTriggers()
    {
        if (SweepDirty)
        {
            SweepDirty = false;
            _sweep.Clear();
            _sweep.AddRange(_colliders);
        }
        _grid.Refresh();
        var list = _sweep;
        // insertion sort on the lower x bound: the order barely changes between steps
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            float key = c.CachedBounds.min.X;
            int j = i - 1;
            while (j >= 0 && list[j].CachedBounds.min.X > key) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
        // Only a pair with a trigger in it and a body on one side can count (the filter turns down
        // the rest). A crowd of bodiless triggers standing close puts many of them within each one's
        // reach along x, so each collider is tried only against the later ones in the sweep's order
        // that could make such a pair with it: the triggers, the ones with a body, or both.
        _triggerAt.Clear(); _bodyAt.Clear(); _bothAt.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            bool trigger = list[i].IsTrigger, body = list[i].Owner is not null;
            if (trigger) _triggerAt.Add(i);
            if (body) _bodyAt.Add(i);
            if (trigger && body) _bothAt.Add(i);
        }
        int nextTrigger = 0, nextBody = 0, nextBoth = 0; // the first of each after the one being swept
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            float maxX = a.CachedBounds.max.X;
            bool trigger = Advance(_triggerAt, ref nextTrigger, i), body = Advance(_bodyAt, ref nextBody, i);
            Advance(_bothAt, ref nextBoth, i);
            if (trigger && body)
            {
                for (int j = i + 1; j < list.Count; j++)
                {
                    var b = list[j];
                    if (b.CachedBounds.min.X > maxX) break;
                    TryTrigger(a, b);
                }
                continue;
            }
            var (later, from) = trigger ? (_bodyAt, nextBody) : body ? (_triggerAt, nextTrigger) : (_bothAt, nextBoth);
            for (int k = from; k < later.Count; k++)
            {
                var b = list[later[k]];
                if (b.CachedBounds.min.X > maxX) break;
                TryTrigger(a, b);
            }
        }
        foreach (var (key, pair) in _triggerPairs)
        {
            if (pair.Stamp == _stamp) continue;
            _triggerPairs.Remove(key);
            _events.Add(ContactKind.TriggerExit, pair.A, pair.B, null);
            _events.Add(ContactKind.TriggerExit, pair.B, pair.A, null);
            _released.Add(pair);
        }
    }

    /// <summary>Moves <paramref name="next"/> past sweep place <paramref name="i"/>; whether <paramref name="i"/> is on the list.</summary>
    private static bool Advance(List<int> at, ref int next, int i)
    {
        while (next < at.Count && at[next] < i) next++;
        if (next < at.Count && at[next] == i) { next++; return true; }
        return false;
    }

    /// <summary>Queues the enter or stay notices of a pair (one of them a trigger, the sweep sees to that) whose shapes overlap.</summary>
    private void TryTrigger(ColliderProxy a, ColliderProxy b)
    {
        if (!_filter.AllowTrigger(a, b)) return;
        if (!ShapeGeom.BoundsOverlap(a.CachedBounds, b.CachedBounds)) return;
        if (!a.Geom.Overlaps(b.Geom)) return;
        var ca = a.Collider; var cb = b.Collider;
        long key = CollisionFilter.PairKey(ca, cb);
        if (_triggerPairs.TryGetValue(key, out var pair))
        {
            pair.Stamp = _stamp;
            _events.Add(ContactKind.TriggerStay, pair.A, pair.B, null);
            _events.Add(ContactKind.TriggerStay, pair.B, pair.A, null);
        }
        else
        {
            pair = Rent(ca, cb);
            pair.Stamp = _stamp;
            _triggerPairs[key] = pair;
            _events.Add(ContactKind.TriggerEnter, ca, cb, null);
            _events.Add(ContactKind.TriggerEnter, cb, ca, null);
        }
    }

    /// <summary>
    /// The pool serves both dictionaries, so ForA and ForB may be null or left from earlier use,
    /// and Stamp is stale until the caller sets it.
    /// </summary>
    private ContactPair Rent(Collider a, Collider b)
    {
        var p = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        p.A = a; p.B = b;
        return p;
    }

    /// <summary>Takes back the pairs that ended, once their exit notices have gone out.</summary>
    public void RecycleEnded()
    {
        // Clearing the references keeps pooled pairs from holding on to colliders that are gone.
        foreach (var p in _released)
        {
            p.ForA?.Clear(); p.ForB?.Clear();
            p.A = p.B = null!;
            _pairPool.Push(p);
        }
        _released.Clear();
    }

    private sealed class ContactPair
    {
        public Collider A = null!, B = null!;
        public int Stamp;
        public Collision? ForA, ForB;
    }
}

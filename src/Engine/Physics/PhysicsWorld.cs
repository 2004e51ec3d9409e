using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The run's physics: rigid bodies, colliders and joints on the dynamics library, stepped once per
/// fixed step after the behaviours' FixedUpdate. A step picks up transforms moved by code,
/// simulates, writes dynamic bodies back to their transforms, then reports triggers and contacts.
/// The dynamics library knows only solid shapes; triggers and queries are ours.
/// This class keeps the registers and the order of a step; each job is a part of its own.
/// </summary>
public sealed class PhysicsWorld : EngineSystem
{
    private const int Substeps = 4;

    private readonly World _world;
    private readonly List<ColliderProxy> _colliders = new();
    private readonly List<BodyProxy> _bodies = new();
    private readonly Stack<ColliderProxy> _proxyPool = new();
    private readonly ColliderGrid _grid = new();
    private readonly CollisionFilter _filter = new();
    private readonly JitterBinding _binding;
    private readonly BodyMotion _motion;
    private readonly JointSet _joints;
    private readonly ContactDispatcher _dispatcher = new();
    private readonly ContactTracker _contacts;
    private readonly PhysicsQueries _queries;
    private bool _structureDirty = true;
    private bool _relinkDirty;
    private bool _stepping;

    public PhysicsWorld()
    {
        // gravity is ours: the library would apply it one step late. The library's regular solver
        // keeps its contact groups in the order the contacts appeared, and that order comes from a
        // pair set hashed with the process's own random seed: the same shot took another path in
        // another process. The deterministic solver regroups them by the shapes' ids every step.
        _world = new World { SubstepCount = Substeps, Gravity = JVector.Zero, SolveMode = SolveMode.Deterministic };
        _binding = new JitterBinding(_world, _colliders, _bodies, _grid, _filter);
        _motion = new BodyMotion(_bodies);
        _joints = new JointSet(_world, _filter);
        _contacts = new ContactTracker(_colliders, _bodies, _grid, _filter, _binding, _dispatcher);
        _queries = new PhysicsQueries(_grid, _colliders);
    }

    public override int Order => 0;

    internal Vector3 Gravity { get => _motion.Gravity; set { if (_motion.Gravity == value) return; _motion.Gravity = value; _motion.WakeAll(); } }
    internal bool AutoSimulation { get; set; } = true;
    internal bool QueriesHitTriggers { get => _queries.HitTriggers; set => _queries.HitTriggers = value; }

    public override void FixedStep(float dt)
    {
        if (AutoSimulation) Simulate(dt);
    }

    public override void Shutdown()
    {
        _world.Dispose();
    }

    // ---- registration ----

    /// <summary>An object's transform was swapped for another (a UI rectangle): colliders are linked again at the next step.</summary>
    internal void TransformReplaced() => _relinkDirty = true;

    internal void AddCollider(Collider c)
    {
        _structureDirty = true;
        if (c.Proxy is not null) return;
        var p = _proxyPool.Count > 0 ? _proxyPool.Pop() : new ColliderProxy();
        p.Collider = c;
        p.IsTrigger = c.isTrigger;
        p.Slot = _colliders.Count;
        c.Proxy = p;
        _colliders.Add(p);
        _grid.Add(p);
        _contacts.SweepDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Proxy is not { } p) return;
        _grid.Remove(p);
        _binding.Unbind(p);
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[p.Slot] = moved;
        moved.Slot = p.Slot;
        _colliders.RemoveAt(last);
        c.Proxy = null;
        p.Clear();
        _proxyPool.Push(p);
        _structureDirty = true;
        _contacts.SweepDirty = true;
    }

    internal void AddBody(Rigidbody rb)
    {
        _structureDirty = true;
        if (rb.Proxy is not null) return;
        var b = new BodyProxy(rb, _world.CreateRigidBody());
        rb.InitBody(b);
        JitterBinding.ApplyMass(rb);
        b.Slot = _bodies.Count;
        _bodies.Add(b);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Proxy is not { } b) return;
        _binding.ReleaseBody(b);
        if (b.Body.IsValid) _world.Remove(b.Body);
        rb.ReleaseBody();
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[b.Slot] = moved;
        moved.Slot = b.Slot;
        _bodies.RemoveAt(last);
        b.Slot = -1;
        _structureDirty = true;
    }

    internal void AddJoint(Joint j) => _joints.Add(j);

    internal void RemoveJoint(Joint j) => _joints.Remove(j);

    /// <summary>Moves the body to its transform now (position / rotation setters).</summary>
    internal void Teleport(Rigidbody rb)
    {
        if (rb.Proxy is { } b) BodyMotion.Teleport(b);
    }

    // ---- pair rules ----

    internal void SetLayerIgnore(int a, int b, bool ignore)
    {
        _filter.SetLayerIgnore(a, b, ignore);
        InvalidateFilter();
    }

    internal bool LayersCollide(int a, int b) => _filter.LayersCollide(a, b);

    internal void SetPairIgnore(Collider a, Collider b, bool ignore)
    {
        _filter.SetPairIgnore(a, b, ignore);
        InvalidateFilter();
    }

    internal bool IsPairIgnored(Collider a, Collider b) => _filter.IsPairIgnored(a, b);

    /// <summary>Pair rules changed: contacts that are no longer allowed go at the next step.</summary>
    internal void InvalidateFilter() { _filter.Dirty = true; _motion.WakeAll(); }

    // ---- the step ----

    internal void Simulate(float dt)
    {
        if (_stepping || _dispatcher.Dispatching) { Debug.LogError("[Physics.Simulate] a step is already running"); return; }
        _stepping = true;
        try
        {
            _binding.Sync(_structureDirty, _relinkDirty);
            _structureDirty = _relinkDirty = false;
            _motion.PreStep(dt, Substeps);
            _joints.Build();
            if (_filter.Dirty) _binding.DropFilteredContacts();
            _joints.PreStep(dt);
            _world.Step(dt, false);
            _motion.PostStep();
            _joints.CheckBreaks(dt, Substeps);
            _contacts.Track();
        }
        finally { _stepping = false; }
        _dispatcher.Dispatch();
        _contacts.RecycleEnded();
    }

    // ---- queries ----

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
        => _queries.Raycast(origin, direction, maxDistance, mask, q, out hit);

    internal void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, List<RaycastHit> into)
        => _queries.RaycastAll(origin, direction, maxDistance, mask, q, into);

    internal int RaycastNonAlloc(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, RaycastHit[] results)
        => _queries.RaycastNonAlloc(origin, direction, maxDistance, mask, q, results);

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
        => _queries.SphereCast(origin, radius, direction, maxDistance, mask, q, out hit);

    internal int OverlapSphere(Vector3 position, float radius, int mask, QueryTriggerInteraction q, List<Collider>? list, Collider[]? array, bool firstOnly = false)
        => _queries.OverlapSphere(position, radius, mask, q, list, array, firstOnly);

    internal int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int mask, QueryTriggerInteraction q, List<Collider>? list, Collider[]? array, bool firstOnly = false)
        => _queries.OverlapBox(center, halfExtents, rotation, mask, q, list, array, firstOnly);
}

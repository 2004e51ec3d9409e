using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// The run's physics: rigid bodies, colliders and joints on the dynamics library, stepped once per
/// fixed step after the behaviours' FixedUpdate. A step picks up transforms moved by code,
/// simulates, writes dynamic bodies back to their transforms, then reports triggers and contacts.
/// The dynamics library knows only solid shapes; triggers and queries are ours.
/// </summary>
public sealed class PhysicsWorld : EngineSystem, IBroadPhaseFilter
{
    private const int Substeps = 4;
    private const float PoseEpsilon = 1e-4f;

    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Collider> _sweep = new();
    private readonly ColliderGrid _grid = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly uint[] _layerIgnore = new uint[32];
    private readonly HashSet<long> _ignoredPairs = new();
    private readonly Dictionary<long, int> _jointPairs = new();
    private readonly Dictionary<long, ContactPair> _triggerPairs = new();
    private readonly Dictionary<long, ContactPair> _collisionPairs = new();
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<ContactPair> _released = new();
    private readonly List<Joint> _broken = new();
    private bool _structureDirty = true;
    private bool _sweepDirty = true;
    private bool _stepping;
    private bool _filterDirty;
    private bool _dispatching;
    private readonly List<Arbiter> _dropArbiters = new();
    private int _stamp;
    private float _lastDt;

    public PhysicsWorld()
    {
        // gravity is ours: the library would apply it one step late
        _world = new World { SubstepCount = Substeps, BroadPhaseFilter = this, Gravity = JVector.Zero };
    }

    public override int Order => 0;

    private Vector3 _gravity = new(0f, -9.81f, 0f);

    internal Vector3 Gravity { get => _gravity; set { if (_gravity == value) return; _gravity = value; WakeAll(); } }
    internal bool AutoSimulation { get; set; } = true;
    internal bool QueriesHitTriggers { get; set; } = true;

    public override void FixedStep(float dt)
    {
        if (AutoSimulation) Simulate(dt);
    }

    public override void Shutdown()
    {
        _world.Dispose();
    }

    // ---- registration ----

    internal void AddCollider(Collider c)
    {
        _structureDirty = true;
        if (c.Live) return;
        c.Live = true;
        c.Slot = _colliders.Count;
        _colliders.Add(c);
        _grid.Add(c);
        _sweepDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Live) return;
        c.Live = false;
        _grid.Remove(c);
        Unbind(c);
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.Slot] = moved;
        moved.Slot = c.Slot;
        _colliders.RemoveAt(last);
        c.Slot = -1;
        c.Owner = null;
        _structureDirty = true;
        _sweepDirty = true;
    }

    internal void AddBody(Rigidbody rb)
    {
        _structureDirty = true;
        if (rb.Body is not null) return;
        var body = _world.CreateRigidBody();
        rb.InitBody(body);
        ApplyMass(rb);
        rb.Slot = _bodies.Count;
        _bodies.Add(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body is null) return;
        foreach (var c in rb.Solids) ForgetShape(c);
        foreach (var c in _colliders) if (ReferenceEquals(c.BoundOwner, rb)) { c.Bound = false; c.BoundOwner = null; c.Shape = null; }
        if (rb.Body.IsValid) _world.Remove(rb.Body);
        rb.ReleaseBody();
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[rb.Slot] = moved;
        moved.Slot = rb.Slot;
        _bodies.RemoveAt(last);
        rb.Slot = -1;
        _structureDirty = true;
    }

    internal void AddJoint(Joint j)
    {
        if (j.Slot >= 0) { j.Dirty = true; return; }
        j.Slot = _joints.Count;
        _joints.Add(j);
        j.Dirty = true;
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.Slot < 0) return;
        TearDown(j);
        int last = _joints.Count - 1;
        var moved = _joints[last];
        _joints[j.Slot] = moved;
        moved.Slot = j.Slot;
        _joints.RemoveAt(last);
        j.Slot = -1;
    }

    // ---- settings ----

    internal void SetLayerIgnore(int a, int b, bool ignore)
    {
        if (ignore) { _layerIgnore[a] |= 1u << b; _layerIgnore[b] |= 1u << a; }
        else { _layerIgnore[a] &= ~(1u << b); _layerIgnore[b] &= ~(1u << a); }
        InvalidateFilter();
    }

    internal bool LayersCollide(int a, int b) => (_layerIgnore[a & 31] & (1u << (b & 31))) == 0;

    internal void SetPairIgnore(Collider a, Collider b, bool ignore)
    {
        long key = PairKey(a, b);
        if (ignore) _ignoredPairs.Add(key); else _ignoredPairs.Remove(key);
        InvalidateFilter();
    }

    internal bool IsPairIgnored(Collider a, Collider b) => a is not null && b is not null && _ignoredPairs.Contains(PairKey(a, b));

    /// <summary>Pair rules changed: contacts that are no longer allowed go at the next step.</summary>
    internal void InvalidateFilter() { _filterDirty = true; WakeAll(); }

    private void DropFilteredContacts()
    {
        _filterDirty = false;
        foreach (var rb in _bodies)
            foreach (var arb in rb.Body!.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                if (_shapeOwners.TryGetValue(cd.Key.Key1, out var a) && _shapeOwners.TryGetValue(cd.Key.Key2, out var b) && !AllowSolid(a, b))
                    if (!_dropArbiters.Contains(arb)) _dropArbiters.Add(arb);
            }
        foreach (var arb in _dropArbiters) _world.Remove(arb);
        _dropArbiters.Clear();
    }

    private void WakeAll()
    {
        foreach (var rb in _bodies) rb.Body?.SetActivationState(true);
    }

    private static long PairKey(EngineObject a, EngineObject b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    // ---- the step ----

    internal void Simulate(float dt)
    {
        if (_stepping || _dispatching) { Debug.LogError("[Physics.Simulate] a step is already running"); return; }
        _stepping = true;
        try
        {
            SyncStructure();
            PreStep(dt);
            BuildJoints();
            if (_filterDirty) DropFilteredContacts();
            foreach (var j in _joints) if (j.BuiltOwn is not null) j.PreStep(dt);
            _world.Step(dt, false);
            PostStep(dt);
            CheckJointBreaks(dt);
            _stamp++;
            FindCollisions();
            FindTriggers();
        }
        finally { _stepping = false; }
        Dispatch();
    }

    private void SyncStructure()
    {
        if (_structureDirty)
        {
            _structureDirty = false;
            foreach (var c in _colliders)
            {
                var o = c.FindOwner();
                c.Owner = o is not null && o.Body is not null ? o : null;
            }
            foreach (var rb in _bodies)
            {
                int d = 0;
                for (var t = rb.transform.parent; t is not null; t = t.parent) d++;
                rb.Depth = d;
            }
            _bodies.Sort(ByDepth);
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].Slot = i;
        }

        foreach (var c in _colliders)
            if (!ReferenceEquals(c.Link?.Target, c.transform)) _grid.Relink(c);
        _grid.Refresh();

        foreach (var c in _colliders)
        {
            ref readonly var g = ref c.Geom;
            bool solid = !c.isTrigger;
            var owner = c.Owner;
            if (!c.Bound || !ReferenceEquals(owner, c.BoundOwner) || solid != c.BoundSolid)
            {
                c.SyncedStamp = c.GeomStamp;
                Unbind(c);
                c.Bound = true;
                c.BoundOwner = owner;
                c.BoundSolid = solid;
                if (owner is not null)
                {
                    c.BoundGeom = ToLocal(g, owner.transform);
                    if (solid) { owner.Solids.Add(c); owner.ShapesDirty = true; }
                }
                else
                {
                    c.BoundGeom = g;
                    if (solid) CreateStatic(c, g);
                }
            }
            else if (c.SyncedStamp == c.GeomStamp) continue; // neither moved nor reshaped since
            else if (owner is not null)
            {
                c.SyncedStamp = c.GeomStamp;
                if (!solid) continue;
                var local = ToLocal(g, owner.transform);
                if (!SameShape(local, c.BoundGeom) || !SamePose(local, c.BoundGeom)) { c.BoundGeom = local; owner.ShapesDirty = true; }
            }
            else if (solid)
            {
                c.SyncedStamp = c.GeomStamp;
                if (!SameShape(g, c.BoundGeom)) { Unbind(c); c.Bound = true; c.BoundOwner = null; c.BoundSolid = true; c.BoundGeom = g; CreateStatic(c, g); }
                else if (!SamePose(g, c.BoundGeom) && c.StaticBody is { } sb)
                {
                    SetPose(sb, g.Center, g.Rotation);
                    c.BoundGeom = g;
                }
            }
        }

        foreach (var rb in _bodies) if (rb.ShapesDirty) RebuildShapes(rb);
    }

    private static readonly Comparison<Rigidbody> ByDepth = (a, b) => a.Depth.CompareTo(b.Depth);

    private static ShapeGeom ToLocal(in ShapeGeom g, Transform frame)
    {
        var inv = Quaternion.Conjugate(frame.rotation);
        var l = g;
        l.Center = Vector3.Transform(g.Center - frame.position, inv);
        l.Rotation = Quaternion.Normalize(inv * g.Rotation);
        return l;
    }

    private static bool SameShape(in ShapeGeom a, in ShapeGeom b)
        => a.Kind == b.Kind && MathF.Abs(a.Radius - b.Radius) < 1e-5f && MathF.Abs(a.HalfSegment - b.HalfSegment) < 1e-5f
           && Vector3.DistanceSquared(a.HalfExtents, b.HalfExtents) < 1e-10f;

    private static bool SamePose(in ShapeGeom a, in ShapeGeom b)
        => Vector3.DistanceSquared(a.Center, b.Center) < PoseEpsilon * PoseEpsilon && MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) > 1f - 1e-7f;

    private void Unbind(Collider c)
    {
        if (!c.Bound) return;
        c.Bound = false;
        if (c.StaticBody is { } sb)
        {
            if (c.Shape is not null) _shapeOwners.Remove(c.Shape.ShapeId);
            if (sb.IsValid) _world.Remove(sb);
            c.StaticBody = null;
            c.Shape = null;
        }
        if (c.BoundOwner is { } o)
        {
            if (o.Solids.Remove(c)) o.ShapesDirty = true;
            ForgetShape(c);
        }
        c.BoundOwner = null;
    }

    private void ForgetShape(Collider c)
    {
        if (c.Shape is null) return;
        _shapeOwners.Remove(c.Shape.ShapeId);
        if (c.BoundOwner?.Body is { } body && ReferenceEquals(c.Shape.RigidBody, body)) body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        c.Shape = null;
    }

    private static RigidBodyShape MakeShape(in ShapeGeom g)
    {
        switch (g.Kind)
        {
            case ShapeKind.Sphere: return new SphereShape(MathF.Max(g.Radius, 1e-4f));
            case ShapeKind.Capsule:
                return g.HalfSegment < 1e-4f ? new SphereShape(MathF.Max(g.Radius, 1e-4f)) : new CapsuleShape(MathF.Max(g.Radius, 1e-4f), g.HalfSegment * 2f);
            default:
                var h = Vector3.Max(g.HalfExtents, new Vector3(1e-4f));
                return new BoxShape(h.X * 2f, h.Y * 2f, h.Z * 2f);
        }
    }

    private void CreateStatic(Collider c, in ShapeGeom g)
    {
        var body = _world.CreateRigidBody();
        var shape = MakeShape(g);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Friction = 0.6f;
        body.MotionType = MotionType.Static;
        SetPose(body, g.Center, g.Rotation);
        c.StaticBody = body;
        c.Shape = shape;
        _shapeOwners[shape.ShapeId] = c;
    }

    private void RebuildShapes(Rigidbody rb)
    {
        rb.ShapesDirty = false;
        var body = rb.Body!;
        foreach (var c in rb.Solids) if (c.Shape is not null) { _shapeOwners.Remove(c.Shape.ShapeId); c.Shape = null; }
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        Vector3 com;
        if (rb.HasCustomCenterOfMass) com = rb.centerOfMass;
        else
        {
            com = Vector3.Zero;
            float total = 0f;
            foreach (var c in rb.Solids) { float v = MathF.Max(c.BoundGeom.Volume, 1e-9f); com += c.BoundGeom.Center * v; total += v; }
            if (total > 0f) com /= total;
        }
        foreach (var c in rb.Solids)
        {
            var local = c.BoundGeom;
            var shape = new TransformedShape(MakeShape(local), JitterMath.J(local.Center - com), JitterMath.M(local.Rotation));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            _shapeOwners[shape.ShapeId] = c;
        }
        rb.Com = com;
        ApplyMass(rb);
        var t = rb.transform;
        var rot = t.rotation;
        SetPose(body, t.position + Vector3.Transform(com, rot), rot);
        rb.LastPos = t.position; rb.LastRot = rot;
        rb.LastBodyPos = JitterMath.V(body.Position); rb.LastBodyRot = rot;
        body.SetActivationState(true);
    }

    internal static void ApplyMass(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        if (body.Shapes.Count > 0) body.SetMassInertia(rb.mass);
        else
        {
            var inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rb.mass);
            body.SetMassInertia(inertia, rb.mass, false);
        }
    }

    /// <summary>Moves the body to its transform now (position / rotation setters).</summary>
    internal void Teleport(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        var t = rb.transform;
        var rot = t.rotation;
        var pos = t.position;
        var bodyPos = pos + Vector3.Transform(rb.Com, rot);
        if (rb.isKinematic && body.Shapes.Count == 0)
        {
            // nothing of it is in the collision tree and a kinematic body has no inertia to turn:
            // only the pose its joints read
            ref var d = ref body.Data;
            d.Position = JitterMath.J(bodyPos);
            d.Orientation = JitterMath.J(rot);
        }
        else SetPose(body, bodyPos, rot);
        rb.LastPos = pos; rb.LastRot = rot;
        rb.LastBodyPos = bodyPos; rb.LastBodyRot = rot;
        body.SetActivationState(true);
    }

    /// <summary>Places a body in one move: each pose setter alone refits every shape in the collision tree.</summary>
    private static void SetPose(JBody body, Vector3 position, Quaternion rotation)
    {
        body.Data.Orientation = JitterMath.J(rotation);
        body.Position = JitterMath.J(position);
    }

    private void PreStep(float dt)
    {
        bool dtChanged = dt != _lastDt;
        _lastDt = dt;
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            var t = rb.transform;
            var tpos = t.position;
            var trot = t.rotation;
            if (rb.isKinematic)
            {
                if (rb.HasMovePos || rb.HasMoveRot)
                {
                    var pos = rb.HasMovePos ? rb.MovePos : tpos;
                    var rot = rb.HasMoveRot ? rb.MoveRot : trot;
                    var target = pos + Vector3.Transform(rb.Com, rot);
                    body.Velocity = JitterMath.J((target - JitterMath.V(body.Position)) / dt);
                    body.AngularVelocity = JitterMath.J(AngularVelocity(JitterMath.Q(body.Orientation), rot, dt));
                    rb.MovePos = pos; rb.MoveRot = rot;
                    rb.KinematicMoving = true;
                    body.SetActivationState(true);
                }
                else
                {
                    if (tpos != rb.LastPos || trot != rb.LastRot) Teleport(rb);
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
            }
            else
            {
                if (tpos != rb.LastPos || trot != rb.LastRot) Teleport(rb);
                if (rb.HasMovePos || rb.HasMoveRot)
                {
                    if (rb.HasMovePos) t.position = rb.MovePos;
                    if (rb.HasMoveRot) t.rotation = rb.MoveRot;
                    Teleport(rb);
                }
                // gravity goes in with every substep, as a resting contact expects; a change per
                // step would make stacks bounce and never sleep
                body.Data.DeltaVelocity = rb.useGravity && body.IsActive ? JitterMath.J(Free(_gravity * (dt / Substeps), rb.constraints)) : JVector.Zero;
                if (rb.AccelAcc != Vector3.Zero || rb.ImpulseAcc != Vector3.Zero)
                {
                    body.Velocity = JitterMath.J(JitterMath.V(body.Velocity) + rb.AccelAcc * dt + rb.ImpulseAcc);
                    body.SetActivationState(true);
                }
                if (rb.TorqueAcc != Vector3.Zero || rb.AngImpulseAcc != Vector3.Zero || rb.AngVelAcc != Vector3.Zero)
                {
                    var dw = ApplyInverseInertia(body, rb.TorqueAcc * dt + rb.AngImpulseAcc) + rb.AngVelAcc;
                    body.AngularVelocity = JitterMath.J(JitterMath.V(body.AngularVelocity) + dw);
                    body.SetActivationState(true);
                }
                if (dtChanged || rb.DampingDt != dt)
                {
                    rb.DampingDt = dt;
                    float lin = rb.drag * dt, ang = rb.angularDrag * dt;
                    body.Damping = (lin / (1f + lin), ang / (1f + ang));
                }
            }
            rb.AccelAcc = rb.ImpulseAcc = rb.TorqueAcc = rb.AngImpulseAcc = rb.AngVelAcc = Vector3.Zero;
            rb.PreStepVelocity = JitterMath.V(body.Velocity);
            if (rb.isKinematic && !rb.KinematicMoving) rb.PreStepVelocity = Vector3.Zero;
        }
    }

    /// <summary>The part of a velocity change along the axes the body may move on.</summary>
    private static Vector3 Free(Vector3 v, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    private static Vector3 ApplyInverseInertia(JBody body, Vector3 angularImpulse)
    {
        var q = body.Orientation;
        var w = JitterMath.J(angularImpulse);
        var local = JVector.ConjugatedTransform(w, q);
        var inv = body.InverseInertia;
        var scaled = JVector.Transform(local, inv);
        return JitterMath.V(JVector.Transform(scaled, q));
    }

    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (dq.W < 0f) dq = -dq;
        float s = MathF.Sqrt(1f - MathF.Min(1f, dq.W * dq.W));
        if (s < 1e-6f) return Vector3.Zero;
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        return new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
    }

    private void PostStep(float dt)
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            var t = rb.transform;
            if (rb.isKinematic)
            {
                if (!rb.KinematicMoving) continue;
                rb.KinematicMoving = false;
                rb.HasMovePos = rb.HasMoveRot = false;
                t.SetPositionAndRotation(rb.MovePos, rb.MoveRot);
                Teleport(rb);
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                continue;
            }
            rb.HasMovePos = rb.HasMoveRot = false;
            var p = JitterMath.V(body.Position);
            var q = Quaternion.Normalize(JitterMath.Q(body.Orientation));
            if (p == rb.LastBodyPos && q == rb.LastBodyRot) continue;
            t.SetPositionAndRotation(p - Vector3.Transform(rb.Com, q), q);
            rb.LastPos = t.position; rb.LastRot = t.rotation;
            rb.LastBodyPos = p; rb.LastBodyRot = q;
        }
    }

    // ---- joints ----

    private void BuildJoints()
    {
        foreach (var j in _joints)
        {
            if (j.Broken) continue;
            var own = j.OwnBody;
            if (own is null || own.IsDestroyed || !ReferenceEquals(own.gameObject, j.gameObject)) own = j.OwnBody = j.gameObject.GetComponent<Rigidbody>();
            var other = j.connectedBody;
            if (other is not null && (other.IsDestroyed || other.Body is null)) other = null;
            bool usable = own?.Body is not null && !ReferenceEquals(own, j.connectedBody) && (j.connectedBody is null || other is not null);
            if (!usable)
            {
                if (j.BuiltOwn is not null) TearDown(j);
                if (own is not null && ReferenceEquals(own, j.connectedBody) && j.Dirty) { j.Dirty = false; Debug.LogError($"[Joint] '{j.name}' cannot be connected to its own body"); }
                continue;
            }
            var bodyB = other?.Body ?? _world.NullBody;
            if (!j.Dirty && ReferenceEquals(j.BuiltA, own!.Body) && ReferenceEquals(j.BuiltB, bodyB)) continue;
            TearDown(j);
            j.Dirty = false;
            var worldAnchor = j.transform.TransformPoint(j.anchor);
            if (j.autoConfigureConnectedAnchor)
                j.SetAutoConnectedAnchor(other is not null ? other.transform.InverseTransformPoint(worldAnchor) : worldAnchor);
            var worldConnected = other is not null ? other.transform.TransformPoint(j.connectedAnchor) : j.connectedAnchor;
            j.WorldConnectedAnchor = worldConnected;
            try { j.Build(_world, own!.Body!, bodyB, worldAnchor, worldConnected); }
            catch (Exception e) { Debug.LogError($"[Joint] '{j.name}' could not be set up: {e.Message}"); TearDown(j); continue; }
            j.BuiltA = own!.Body; j.BuiltB = bodyB; j.BuiltOwn = own; j.BuiltOther = other;
            if (!j.enableCollision && other is not null)
            {
                long key = PairKey(own, other);
                _jointPairs[key] = _jointPairs.GetValueOrDefault(key) + 1;
                _filterDirty = true;
            }
            own.Body!.SetActivationState(true);
            other?.Body?.SetActivationState(true);
        }
    }

    private void TearDown(Joint j)
    {
        foreach (var c in j.Constraints) if (c.IsValid) _world.Remove(c);
        j.Constraints.Clear();
        if (j.BuiltOwn is not null && j.BuiltOther is not null && !j.enableCollision)
        {
            long key = PairKey(j.BuiltOwn, j.BuiltOther);
            if (_jointPairs.TryGetValue(key, out int n)) { if (n <= 1) _jointPairs.Remove(key); else _jointPairs[key] = n - 1; }
        }
        j.BuiltA = j.BuiltB = null;
        j.BuiltOwn = j.BuiltOther = null;
    }

    private void CheckJointBreaks(float dt)
    {
        float sub = dt / Substeps;
        foreach (var j in _joints)
        {
            if (j.BuiltOwn is null) continue;
            j.Measure(sub, out var f, out var tq);
            j.currentForce = f; j.currentTorque = tq;
            float fm = f.Length(), tm = tq.Length();
            if (fm > j.breakForce || tm > j.breakTorque) _broken.Add(j);
        }
        foreach (var j in _broken)
        {
            float fm = j.currentForce.Length();
            TearDown(j);
            j.Broken = true;
            j.gameObject.SendMessage("OnJointBreak", fm);
            EngineObject.Destroy(j);
        }
        _broken.Clear();
    }

    // ---- contacts ----

    private void FindCollisions()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            foreach (var arb in body.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
                if (!ReferenceEquals(c1.Shape?.RigidBody, arb.Body1)) (c1, c2) = (c2, c1);
                long key = PairKey(c1, c2);
                bool isNew = !_collisionPairs.TryGetValue(key, out var pair);
                if (!isNew && pair!.Stamp == _stamp) continue;
                if (isNew)
                {
                    pair = Rent(c1, c2);
                    _collisionPairs[key] = pair;
                }
                pair!.Stamp = _stamp;
                pair.ForA ??= new Collision();
                pair.ForB ??= new Collision();
                var va = VelocityOf(c1, isNew); var vb = VelocityOf(c2, isNew);
                bool aIs1 = ReferenceEquals(pair.A, c1);
                var colA = aIs1 ? pair.ForA : pair.ForB; // for c1
                var colB = aIs1 ? pair.ForB : pair.ForA; // for c2
                colA.Begin(c2, vb - va);
                colB.Begin(c1, va - vb);
                var p1 = arb.Body1.Position; var p2 = arb.Body2.Position;
                AddContact(ref cd.Contact0, 0, cd.UsageMask, p1, p2, c1, c2, colA, colB);
                AddContact(ref cd.Contact1, 1, cd.UsageMask, p1, p2, c1, c2, colA, colB);
                AddContact(ref cd.Contact2, 2, cd.UsageMask, p1, p2, c1, c2, colA, colB);
                AddContact(ref cd.Contact3, 3, cd.UsageMask, p1, p2, c1, c2, colA, colB);
                var kind = isNew ? EventKind.CollisionEnter : EventKind.CollisionStay;
                _events.Add(new PhysicsEvent(kind, c1, c2, colA));
                _events.Add(new PhysicsEvent(kind, c2, c1, colB));
            }
        }
        foreach (var (key, pair) in _collisionPairs)
        {
            if (pair.Stamp == _stamp) continue;
            _collisionPairs.Remove(key);
            pair.ForA!.Begin(pair.B, Vector3.Zero);
            pair.ForB!.Begin(pair.A, Vector3.Zero);
            _events.Add(new PhysicsEvent(EventKind.CollisionExit, pair.A, pair.B, pair.ForA));
            _events.Add(new PhysicsEvent(EventKind.CollisionExit, pair.B, pair.A, pair.ForB));
            _released.Add(pair);
        }
    }

    private static Vector3 VelocityOf(Collider c, bool beforeStep)
    {
        var o = c.Owner;
        if (o?.Body is null) return Vector3.Zero;
        return beforeStep ? o.PreStepVelocity : JitterMath.V(o.Body.Velocity);
    }

    private static void AddContact(ref ContactData.Contact k, int slot, uint mask, JVector pos1, JVector pos2, Collider c1, Collider c2, Collision col1, Collision col2)
    {
        if ((mask & (1u << slot)) == 0) return;
        var w1 = JitterMath.V(pos1 + k.RelativePosition1);
        var w2 = JitterMath.V(pos2 + k.RelativePosition2);
        var n = JitterMath.V(k.Normal); // from body 1 towards body 2
        float sep = Vector3.Dot(w2 - w1, n);
        var p = (w1 + w2) * 0.5f;
        col1.Add(new ContactPoint(p, -n, sep, c1, c2));
        col2.Add(new ContactPoint(p, n, sep, c2, c1));
    }

    private void FindTriggers()
    {
        if (_sweepDirty)
        {
            _sweepDirty = false;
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
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            float maxX = a.CachedBounds.max.X;
            for (int j = i + 1; j < list.Count; j++)
            {
                var b = list[j];
                if (b.CachedBounds.min.X > maxX) break;
                if (!a.isTrigger && !b.isTrigger) continue;
                if (!TriggerCandidates(a, b)) continue;
                if (!ShapeGeom.BoundsOverlap(a.CachedBounds, b.CachedBounds)) continue;
                if (!a.Geom.Overlaps(b.Geom)) continue;
                long key = PairKey(a, b);
                if (_triggerPairs.TryGetValue(key, out var pair))
                {
                    pair.Stamp = _stamp;
                    _events.Add(new PhysicsEvent(EventKind.TriggerStay, pair.A, pair.B, null));
                    _events.Add(new PhysicsEvent(EventKind.TriggerStay, pair.B, pair.A, null));
                }
                else
                {
                    pair = Rent(a, b);
                    pair.Stamp = _stamp;
                    _triggerPairs[key] = pair;
                    _events.Add(new PhysicsEvent(EventKind.TriggerEnter, a, b, null));
                    _events.Add(new PhysicsEvent(EventKind.TriggerEnter, b, a, null));
                }
            }
        }
        foreach (var (key, pair) in _triggerPairs)
        {
            if (pair.Stamp == _stamp) continue;
            _triggerPairs.Remove(key);
            _events.Add(new PhysicsEvent(EventKind.TriggerExit, pair.A, pair.B, null));
            _events.Add(new PhysicsEvent(EventKind.TriggerExit, pair.B, pair.A, null));
            _released.Add(pair);
        }
    }

    private bool TriggerCandidates(Collider a, Collider b)
    {
        var oa = a.Owner; var ob = b.Owner;
        if (oa is null && ob is null) return false;
        if (oa is not null && ReferenceEquals(oa, ob)) return false;
        if (oa is { detectCollisions: false } || ob is { detectCollisions: false }) return false;
        if (!LayersCollide(a.gameObject.layer, b.gameObject.layer)) return false;
        return _ignoredPairs.Count == 0 || !_ignoredPairs.Contains(PairKey(a, b));
    }

    /// <summary>Solid pairs the dynamics library may collide.</summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        if (!_shapeOwners.TryGetValue(sa.ShapeId, out var a) || !_shapeOwners.TryGetValue(sb.ShapeId, out var b)) return true;
        return AllowSolid(a, b);
    }

    private bool AllowSolid(Collider a, Collider b)
    {
        var oa = a.Owner; var ob = b.Owner;
        if (oa is { detectCollisions: false } || ob is { detectCollisions: false }) return false;
        if (!LayersCollide(a.gameObject.layer, b.gameObject.layer)) return false;
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a, b))) return false;
        if (oa is not null && ob is not null && _jointPairs.Count > 0 && _jointPairs.ContainsKey(PairKey(oa, ob))) return false;
        return true;
    }

    private ContactPair Rent(Collider a, Collider b)
    {
        var p = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        p.A = a; p.B = b;
        return p;
    }

    private void Dispatch()
    {
        // callbacks may change the world; the changes take effect at the next step
        _dispatching = true;
        try
        {
            for (int i = 0; i < _events.Count; i++) Deliver(_events[i]);
        }
        finally { _dispatching = false; _events.Clear(); }
        foreach (var p in _released)
        {
            p.ForA?.Clear(); p.ForB?.Clear();
            p.A = p.B = null!;
            _pairPool.Push(p);
        }
        _released.Clear();
    }

    private static void Deliver(in PhysicsEvent e)
    {
        var self = e.Self;
        if (self.IsDestroyed) return;
        var go = self.gameObject;
        SendTo(go, e);
        var rb = self.Owner;
        if (rb is not null && !rb.IsDestroyed && !ReferenceEquals(rb.gameObject, go)) SendTo(rb.gameObject, e);
    }

    private static void SendTo(GameObject go, in PhysicsEvent e)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            try
            {
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter: b.OnTriggerEnter(e.Other); break;
                    case EventKind.TriggerStay: b.OnTriggerStay(e.Other); break;
                    case EventKind.TriggerExit: b.OnTriggerExit(e.Other); break;
                    case EventKind.CollisionEnter: b.OnCollisionEnter(e.Data!); break;
                    case EventKind.CollisionStay: b.OnCollisionStay(e.Data!); break;
                    default: b.OnCollisionExit(e.Data!); break;
                }
            }
            catch (Exception ex) { Debug.LogException(ex, b); }
        }
    }

    // ---- queries ----

    private bool HitsTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    private bool Accepts(Collider c, int mask, bool triggers)
        => ((mask >> (c.gameObject.layer & 31)) & 1) != 0 && (triggers || !c.isTrigger);

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return false;
        bool triggers = HitsTriggers(q);
        float best = maxDistance;
        Collider? found = null;
        Vector3 bestNormal = default;
        _grid.Refresh();
        var list = _grid.AlongRay(origin, dir, maxDistance, _colliders);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Accepts(c, mask, triggers)) continue;
            ref readonly var g = ref c.Geom;
            if (!ShapeGeom.RayHitsBounds(c.CachedBounds, origin, dir, best)) continue;
            if (g.Raycast(origin, dir, best, out float d, out var n) && (found is null || d < best)) { best = d; found = c; bestNormal = n; }
        }
        if (found is null) return false;
        hit = new RaycastHit(found, origin + dir * best, bestNormal, best);
        return true;
    }

    internal void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, List<RaycastHit> into)
    {
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return;
        bool triggers = HitsTriggers(q);
        _grid.Refresh();
        var list = _grid.AlongRay(origin, dir, maxDistance, _colliders);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Accepts(c, mask, triggers)) continue;
            ref readonly var g = ref c.Geom;
            if (!ShapeGeom.RayHitsBounds(c.CachedBounds, origin, dir, maxDistance)) continue;
            if (g.Raycast(origin, dir, maxDistance, out float d, out var n)) into.Add(new RaycastHit(c, origin + dir * d, n, d));
        }
        into.Sort(ByDistance);
    }

    private static readonly Comparison<RaycastHit> ByDistance = (a, b) => a.distance.CompareTo(b.distance);

    internal int RaycastNonAlloc(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, RaycastHit[] results)
    {
        if (results is null || results.Length == 0) return 0;
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return 0;
        bool triggers = HitsTriggers(q);
        int n = 0;
        _grid.Refresh();
        var list = _grid.AlongRay(origin, dir, maxDistance, _colliders);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Accepts(c, mask, triggers)) continue;
            ref readonly var g = ref c.Geom;
            if (!ShapeGeom.RayHitsBounds(c.CachedBounds, origin, dir, maxDistance)) continue;
            if (!g.Raycast(origin, dir, maxDistance, out float d, out var nrm)) continue;
            var h = new RaycastHit(c, origin + dir * d, nrm, d);
            // keep the nearest ones, in order
            int at = n < results.Length ? n++ : results.Length;
            if (at == results.Length && d >= results[^1].distance) continue;
            if (at == results.Length) at = results.Length - 1;
            while (at > 0 && results[at - 1].distance > d) { results[at] = results[at - 1]; at--; }
            results[at] = h;
        }
        return n;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !(maxDistance > 0f) || !(radius >= 0f)) return false;
        bool triggers = HitsTriggers(q);
        float reach = float.IsFinite(maxDistance) ? maxDistance : 1e6f;
        var sweep = new Bounds(origin, new Vector3(radius * 2f));
        sweep.Encapsulate(origin + dir * reach + new Vector3(radius));
        sweep.Encapsulate(origin + dir * reach - new Vector3(radius));
        float best = maxDistance;
        bool any = false;
        _grid.Refresh();
        var list = _grid.Near(sweep, _colliders);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Accepts(c, mask, triggers)) continue;
            ref readonly var g = ref c.Geom;
            if (!ShapeGeom.BoundsOverlap(c.CachedBounds, sweep)) continue;
            if (!g.SphereCast(origin, radius, dir, best, out float d, out var p, out var n)) continue;
            if (any && d >= best) continue;
            best = d; any = true;
            hit = new RaycastHit(c, p, n, d);
        }
        return any;
    }

    internal int OverlapSphere(Vector3 position, float radius, int mask, QueryTriggerInteraction q, List<Collider>? list, Collider[]? array, bool firstOnly = false)
    {
        var probe = new ShapeGeom { Kind = ShapeKind.Sphere, Center = position, Rotation = Quaternion.Identity, Radius = MathF.Max(0f, radius) };
        return Overlap(probe, mask, q, list, array, firstOnly);
    }

    internal int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int mask, QueryTriggerInteraction q, List<Collider>? list, Collider[]? array, bool firstOnly = false)
    {
        if (rotation.LengthSquared() < 1e-12f) rotation = Quaternion.Identity;
        var probe = new ShapeGeom { Kind = ShapeKind.Box, Center = center, Rotation = Quaternion.Normalize(rotation), HalfExtents = Vector3.Abs(halfExtents) };
        return Overlap(probe, mask, q, list, array, firstOnly);
    }

    private int Overlap(in ShapeGeom probe, int mask, QueryTriggerInteraction q, List<Collider>? list, Collider[]? array, bool firstOnly)
    {
        bool triggers = HitsTriggers(q);
        var pb = probe.Bounds;
        int n = 0;
        _grid.Refresh();
        var all = _grid.Near(pb, _colliders);
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!Accepts(c, mask, triggers)) continue;
            ref readonly var g = ref c.Geom;
            if (!ShapeGeom.BoundsOverlap(c.CachedBounds, pb) || !g.Overlaps(probe)) continue;
            if (firstOnly) return 1;
            if (array is not null) { if (n >= array.Length) break; array[n] = c; }
            list?.Add(c);
            n++;
        }
        return n;
    }

    // ---- bookkeeping types ----

    private enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    private readonly struct PhysicsEvent
    {
        public readonly EventKind Kind;
        public readonly Collider Self, Other;
        public readonly Collision? Data;
        public PhysicsEvent(EventKind kind, Collider self, Collider other, Collision? data) { Kind = kind; Self = self; Other = other; Data = data; }
    }

    private sealed class ContactPair
    {
        public Collider A = null!, B = null!;
        public int Stamp;
        public Collision? ForA, ForB;
    }
}

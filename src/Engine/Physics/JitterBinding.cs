using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Keeps the dynamics library's shapes in step with the colliders: a solid collider becomes a
/// shape of the body it moves with, or a static body of its own; triggers have no shape there.
/// Also answers which collider a library shape belongs to, and which solid pairs may collide.
/// </summary>
internal sealed class JitterBinding : IBroadPhaseFilter
{
    /// <summary>
    /// Distance below which a centre counts as unmoved. It absorbs the rounding in local poses
    /// recomputed from world space, which would otherwise force rebuilds.
    /// </summary>
    private const float PoseEpsilon = 1e-4f;
    /// <summary>The dynamics library's default friction, for static colliders and bodies alike.</summary>
    internal const float Friction = 0.6f;

    private readonly World _world;
    private readonly List<ColliderProxy> _colliders;
    private readonly List<BodyProxy> _bodies;
    private readonly ColliderGrid _grid;
    private readonly CollisionFilter _filter;
    private readonly Dictionary<ulong, ColliderProxy> _shapeOwners = new();
    /// <summary>
    /// Scratch list, empty between calls.
    /// </summary>
    private readonly List<Arbiter> _dropArbiters = new();

    public JitterBinding(World world, List<ColliderProxy> colliders, List<BodyProxy> bodies, ColliderGrid grid, CollisionFilter filter)
    {
        _world = world; _colliders = colliders; _bodies = bodies; _grid = grid; _filter = filter;
        world.BroadPhaseFilter = this;
    }

    /// <summary>The collider a shape of the dynamics library was made for.</summary>
    public bool TryGetOwner(ulong shapeId, out ColliderProxy owner) => _shapeOwners.TryGetValue(shapeId, out owner!);

    /// <summary>
    /// Brings the library up to date with the colliders: owners and the parents-first body order
    /// after a structure change, the links to transforms after a structure change or a swapped
    /// transform, then each moved, reshaped or re-owned collider, then the shapes of the bodies
    /// that changed.
    /// </summary>
    public void Sync(bool structureChanged, bool transformsReplaced = false)
    {
        if (structureChanged)
        {
            foreach (var c in _colliders)
            {
                var o = c.Collider.FindOwner();
                c.Owner = o is not null && o.Body is not null ? o : null;
            }
            foreach (var b in _bodies)
            {
                int d = 0;
                for (var t = b.Rigidbody.transform.parent; t is not null; t = t.parent) d++;
                b.Depth = d;
            }
            _bodies.Sort(ByDepth);
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].Slot = i;
        }

        // a collider's transform is another only after a change of structure or a swapped transform:
        // looking each step would visit every collider of the world
        if (structureChanged || transformsReplaced)
        {
            foreach (var c in _colliders)
                if (!ReferenceEquals(c.Link?.Target, c.Collider.transform)) _grid.Relink(c);
        }
        _grid.Refresh();

        foreach (var c in _colliders)
        {
            ref readonly var g = ref c.Geom;
            bool solid = !c.IsTrigger;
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
                    if (solid) { var op = owner.Proxy!; op.Solids.Add(c); op.ShapesDirty = true; }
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
                if (!SameShape(local, c.BoundGeom) || !SamePose(local, c.BoundGeom)) { c.BoundGeom = local; owner.Proxy!.ShapesDirty = true; }
            }
            else if (solid)
            {
                c.SyncedStamp = c.GeomStamp;
                if (!SameShape(g, c.BoundGeom)) { Unbind(c); c.Bound = true; c.BoundOwner = null; c.BoundSolid = true; c.BoundGeom = g; CreateStatic(c, g); }
                else if (!SamePose(g, c.BoundGeom) && c.StaticBody is { } sb)
                {
                    BodyMotion.SetPose(sb, g.Center, g.Rotation);
                    c.BoundGeom = g;
                }
            }
        }

        foreach (var b in _bodies) if (b.ShapesDirty) RebuildShapes(b);
    }

    private static readonly Comparison<BodyProxy> ByDepth = (a, b) => a.Depth.CompareTo(b.Depth);

    /// <summary>
    /// Takes out the frame's position and rotation but not its scale; sizes stay as in world space.
    /// With the frame at (5,0,0) turned 90 degrees about Y, a centre at (5,0,-1) becomes (1,0,0).
    /// </summary>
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

    /// <summary>
    /// The absolute dot product treats q and -q as the same rotation. Callers replace BoundGeom
    /// only when this fails, so slow creep adds up: at 0.00004 a step, the third step reaches
    /// 0.00012 and is applied.
    /// </summary>
    private static bool SamePose(in ShapeGeom a, in ShapeGeom b)
        => Vector3.DistanceSquared(a.Center, b.Center) < PoseEpsilon * PoseEpsilon && MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) > 1f - 1e-7f;

    /// <summary>Takes the collider's shape out of the library; it is bound again at the next sync.</summary>
    public void Unbind(ColliderProxy c)
    {
        if (!c.Bound) return;
        c.Bound = false;
        if (c.StaticBody is { } sb)
        {
            if (c.Shape is not null) _shapeOwners.Remove(c.Shape.ShapeId);
            // The body may already be gone from the world, in which case only the references are
            // dropped.
            if (sb.IsValid) _world.Remove(sb);
            c.StaticBody = null;
            c.Shape = null;
        }
        if (c.BoundOwner is { } o)
        {
            // Remove is false for a trigger, which was never among the solids. Losing a solid
            // changes the centre of mass and inertia, so the body is flagged for a rebuild.
            if (o.Proxy is { } op && op.Solids.Remove(c)) op.ShapesDirty = true;
            // Has to precede the reset of BoundOwner, through which it finds the body.
            ForgetShape(c);
        }
        c.BoundOwner = null;
    }

    /// <summary>Lets go of a body that is leaving the world: its colliders are bound again at the next sync.</summary>
    public void ReleaseBody(BodyProxy b)
    {
        foreach (var c in b.Solids) ForgetShape(c);
        // Goes over all colliders because triggers bound to this body are not in its Solids.
        foreach (var c in _colliders) if (ReferenceEquals(c.BoundOwner, b.Rigidbody)) { c.Bound = false; c.BoundOwner = null; c.Shape = null; }
        b.Solids.Clear();
    }

    private void ForgetShape(ColliderProxy c)
    {
        if (c.Shape is null) return;
        _shapeOwners.Remove(c.Shape.ShapeId);
        // The shape is detached only if it still hangs on that body. Preserve leaves the mass
        // alone here; RebuildShapes sets it.
        if (c.BoundOwner?.Body is { } body && ReferenceEquals(c.Shape.RigidBody, body)) body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        c.Shape = null;
    }

    /// <summary>
    /// Sizes are floored so that flat or zero-sized colliders still give a usable shape: half
    /// extents (1,0,1) make a box of 2 by 0.0002 by 2. A capsule with almost no straight part
    /// becomes a sphere.
    /// </summary>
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

    private void CreateStatic(ColliderProxy c, in ShapeGeom g)
    {
        var body = _world.CreateRigidBody();
        var shape = MakeShape(g);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Friction = Friction;
        body.MotionType = MotionType.Static;
        // The pose sits on the body and the shape stays at its origin, so a later move needs only
        // a new body pose.
        BodyMotion.SetPose(body, g.Center, g.Rotation);
        c.StaticBody = body;
        c.Shape = shape;
        _shapeOwners[shape.ShapeId] = c;
    }

    private void RebuildShapes(BodyProxy b)
    {
        b.ShapesDirty = false;
        var rb = b.Rigidbody;
        var body = b.Body;
        // The old ids leave the map first, since the new shapes are registered under their own
        // ids.
        foreach (var c in b.Solids) if (c.Shape is not null) { _shapeOwners.Remove(c.Shape.ShapeId); c.Shape = null; }
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        Vector3 com;
        if (rb.HasCustomCenterOfMass) com = rb.centerOfMass;
        else
        {
            com = Vector3.Zero;
            float total = 0f;
            // Centres are weighted by volume: volume 1 at x = 0 and volume 3 at x = 4 give 12 / 4
            // = 3. The floor keeps the total above zero for flat colliders; with no solids at all
            // the centre stays at zero.
            foreach (var c in b.Solids) { float v = MathF.Max(c.BoundGeom.Volume, 1e-9f); com += c.BoundGeom.Center * v; total += v; }
            if (total > 0f) com /= total;
        }
        foreach (var c in b.Solids)
        {
            var local = c.BoundGeom;
            // The library's body origin is the centre of mass, so shapes are offset by it: a
            // centre at x = 4 with the mass centre at 3 is placed at 1.
            var shape = new TransformedShape(MakeShape(local), (local.Center - com).ToJitter(), JitterMath.ToJitterMatrix(local.Rotation));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            _shapeOwners[shape.ShapeId] = c;
        }
        rb.Com = com;
        // Comes after the shapes are added, because the inertia is worked out from them.
        ApplyMass(rb);
        var t = rb.transform;
        var rot = t.rotation;
        // Adding the rotated centre of mass cancels the offset given to the shapes, so the
        // colliders stay where they were in the world.
        BodyMotion.SetPose(body, t.position + Vector3.Transform(com, rot), rot);
        // Both recorded poses are taken anew, since a changed centre of mass shifts the body's
        // position without the transform having moved.
        b.LastPos = t.position; b.LastRot = rot;
        b.LastBodyPos = body.Position.ToNumerics(); b.LastBodyRot = rot;
        body.SetActivationState(true);
    }

    /// <summary>Gives the body its mass: spread over its shapes, or as a unit sphere while it has none.</summary>
    internal static void ApplyMass(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        if (body.Shapes.Count > 0) body.SetMassInertia(rb.mass);
        else
        {
            // Without shapes the inertia equals the mass about each axis, so a body of mass 5 gets
            // 5, 5, 5 and can still turn.
            var inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rb.mass);
            body.SetMassInertia(inertia, rb.mass, false);
        }
    }

    /// <summary>Removes contacts the pair rules no longer allow.</summary>
    public void DropFilteredContacts()
    {
        _filter.Dirty = false;
        foreach (var b in _bodies)
            foreach (var arb in b.Body.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                // Contacts with a shape that no collider owns are left alone. An arbiter can turn
                // up under both of its bodies, hence the check against listing it twice.
                if (_shapeOwners.TryGetValue(cd.Key.Key1, out var x) && _shapeOwners.TryGetValue(cd.Key.Key2, out var y) && !_filter.AllowSolid(x, y))
                    if (!_dropArbiters.Contains(arb)) _dropArbiters.Add(arb);
            }
        // Removal waits until the loops are done, because it changes the contact sets they
        // enumerate.
        foreach (var arb in _dropArbiters) _world.Remove(arb);
        _dropArbiters.Clear();
    }

    /// <summary>Solid pairs the dynamics library may collide.</summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Anything that is not a body shape, or not in the map, is let through; the pair rules
        // apply only when both colliders are known.
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        if (!_shapeOwners.TryGetValue(sa.ShapeId, out var a) || !_shapeOwners.TryGetValue(sb.ShapeId, out var b)) return true;
        return _filter.AllowSolid(a, b);
    }
}

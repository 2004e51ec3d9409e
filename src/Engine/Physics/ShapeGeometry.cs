/*
 * Answers geometric questions about one collider shape in world space: its bounds, volume, nearest
 * point, ray hits, sphere sweeps and overlaps. Kind picks the branch and so which size fields are
 * read. Spheres and capsules are treated as an inner segment with a radius, so their overlaps with
 * each other and with boxes come down to segment distances worked out here; box pairs, capsule
 * rays, sphere sweeps and generic query shapes go to the library's NarrowPhase. Rotation must be a
 * unit quaternion, because its conjugate serves as its inverse, and cast directions must be unit
 * length for the results to be distances. No method here changes the shape.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Box is value 0, so a default ShapeGeom is a box with no size. Several switches below handle Box
/// in their default branch, so a new kind would be treated there as a box, but in Raycast as a
/// capsule.
/// </summary>
internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>A collider's shape placed in world space, with the object's world scale applied.</summary>
internal struct ShapeGeom
{
    /// <summary>
    /// Set together with the sizes this kind reads: Box uses HalfExtents, Sphere uses Radius,
    /// Capsule uses Radius and HalfSegment. The other size fields are ignored.
    /// </summary>
    public ShapeKind Kind;
    public Vector3 Center;
    /// <summary>Orientation of the shape; a capsule's segment runs along its local y.</summary>
    public Quaternion Rotation;
    /// <summary>Box half sizes.</summary>
    public Vector3 HalfExtents;
    /// <summary>Sphere and capsule radius.</summary>
    public float Radius;
    /// <summary>Half the length of a capsule's inner segment.</summary>
    public float HalfSegment;

    /// <summary>
    /// The axis-aligned box around the rotated shape. The Bounds constructor is given full sizes,
    /// hence the doubling of each half size.
    /// </summary>
    public readonly Bounds Bounds
    {
        get
        {
            switch (Kind)
            {
                case ShapeKind.Sphere: return new Bounds(Center, new Vector3(Radius * 2f));
                case ShapeKind.Capsule:
                {
                    // The absolute half segment is its reach along each world axis, and the radius
                    // adds equally to all three. An upright capsule with HalfSegment 1 and Radius
                    // 0.5 gets e = (0.5, 1.5, 0.5) and a size of (1, 3, 1).
                    var axis = Vector3.Transform(Vector3.UnitY, Rotation) * HalfSegment;
                    var e = Vector3.Abs(axis) + new Vector3(Radius);
                    return new Bounds(Center, e * 2f);
                }
                default:
                {
                    var m = Matrix4x4.CreateFromQuaternion(Rotation);
                    var h = HalfExtents;
                    // The matrix rows are the box's local axes in world space, so each world
                    // extent sums one column, weighted by the half sizes. The absolute values pick
                    // the farthest corner. A unit-half-size box turned 45° about z reaches 0.707 +
                    // 0.707 = 1.414 along x.
                    var e = new Vector3(
                        MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                        MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                        MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
                    return new Bounds(Center, e * 2f);
                }
            }
        }
    }

    /// <summary>
    /// The capsule is a cylinder of length 2 × HalfSegment plus one whole sphere from its two caps,
    /// with πr² factored out. With Radius 1 and HalfSegment 1 that is π × (2 + 4/3), about 10.47.
    /// </summary>
    public readonly float Volume => Kind switch
    {
        ShapeKind.Sphere => 4f / 3f * MathF.PI * Radius * Radius * Radius,
        ShapeKind.Capsule => MathF.PI * Radius * Radius * (HalfSegment * 2f + 4f / 3f * Radius),
        _ => 8f * HalfExtents.X * HalfExtents.Y * HalfExtents.Z,
    };

    /// <summary>The point of the shape nearest to <paramref name="p"/>; <paramref name="p"/> itself when inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
            {
                var d = p - Center;
                float l = d.Length();
                // The division is reached only when l exceeds Radius, so a point at the centre
                // does not divide by zero.
                return l <= Radius ? p : Center + d * (Radius / l);
            }
            case ShapeKind.Capsule:
            {
                var axis = Vector3.Transform(Vector3.UnitY, Rotation);
                // The axis has unit length, so the dot product is the distance along it, and
                // clamping keeps it on the inner segment. From there the capsule is a sphere
                // around c. HalfSegment must not be negative: Math.Clamp throws when its minimum
                // is above its maximum.
                float t = Math.Clamp(Vector3.Dot(p - Center, axis), -HalfSegment, HalfSegment);
                var c = Center + axis * t;
                var d = p - c;
                float l = d.Length();
                return l <= Radius ? p : c + d * (Radius / l);
            }
            default:
            {
                var inv = Quaternion.Conjugate(Rotation);
                var local = Vector3.Transform(p - Center, inv);
                var clamped = Vector3.Clamp(local, -HalfExtents, HalfExtents);
                // If clamping changed nothing the point is inside, and p is returned as it came,
                // without the rounding of a trip through the box's frame and back.
                return clamped == local ? p : Center + Vector3.Transform(clamped, Rotation);
            }
        }
    }

    /// <summary>Exact ray hit at distance in (0, maxDistance]; a ray that starts inside the shape does not hit it.</summary>
    public readonly bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        // A miss in the sphere and box branches leaves these values, so callers must go by the
        // return value and not by a distance of 0.
        distance = 0; normal = default;
        switch (Kind)
        {
            case ShapeKind.Sphere:
            {
                var m = origin - Center;
                float c = m.LengthSquared() - Radius * Radius;
                // c is positive only when the origin is outside the sphere. With b > 0 the ray
                // then points away from the centre and cannot reach it.
                if (c <= 0f) return false;
                float b = Vector3.Dot(m, dir);
                if (b > 0f) return false;
                // The quadratic leaves out the squared length of dir, which must therefore be 1.
                // The smaller root is the entry point: from 5 units away, aimed at the centre of a
                // sphere of radius 1, c = 24, b = -5, disc = 1 and t = 4.
                float disc = b * b - c;
                if (disc < 0f) return false;
                float t = -b - MathF.Sqrt(disc);
                if (t > maxDistance) return false;
                distance = MathF.Max(t, 0f);
                normal = Vector3.Normalize(origin + dir * distance - Center);
                return true;
            }
            case ShapeKind.Box:
            {
                // In the box's frame the box is centred on the origin and aligned with the axes,
                // so the ray can be cut against three pairs of parallel faces. Rotation keeps
                // lengths, so tmin is also the world distance.
                var inv = Quaternion.Conjugate(Rotation);
                var o = Vector3.Transform(origin - Center, inv);
                var d = Vector3.Transform(dir, inv);
                var h = HalfExtents;
                if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return false;
                float tmin = 0f, tmax = maxDistance;
                int axis = -1; float sign = 0f;
                for (int i = 0; i < 3; i++)
                {
                    float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
                    float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
                    float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
                    // A ray parallel to this pair of faces never crosses them, and dividing by di
                    // would give infinities or NaN. It can hit only if it already runs between
                    // them.
                    if (MathF.Abs(di) < 1e-9f)
                    {
                        if (oi < -hi || oi > hi) return false;
                        continue;
                    }
                    float inv_d = 1f / di;
                    float t1 = (-hi - oi) * inv_d, t2 = (hi - oi) * inv_d;
                    // s is the sign of the entry face's normal on this axis. A ray going up the
                    // axis enters through the face at -hi; the swap below means it goes down and
                    // enters at +hi.
                    float s = -1f;
                    if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
                    // The last face pair to be entered is where the ray meets the box, so its axis
                    // gives the normal. From (-5, 0, 0) along +x at half sizes of 1, t1 = 4 and t2
                    // = 6 give distance 4 and normal (-1, 0, 0). On a tie the earlier axis is
                    // kept.
                    if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
                    if (t2 < tmax) tmax = t2;
                    if (tmin > tmax) return false;
                }
                if (axis < 0) return false;
                distance = tmin;
                var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
                normal = Vector3.Transform(ln, Rotation);
                return true;
            }
            default:
            {
                var prim = SupportPrimitives.CreateCapsule(Radius, HalfSegment);
                var q = Rotation.ToJitter();
                var pos = Center.ToJitter();
                if (!NarrowPhase.RayCast(prim, q, pos, origin.ToJitter(), dir.ToJitter(), out float lambda, out JVector n)) return false;
                // A result at zero distance or without a usable normal counts as a miss. lambda is
                // measured in lengths of dir, so comparing it with maxDistance relies on a unit
                // direction.
                if (lambda <= 0f || n.LengthSquared() < 1e-12f || lambda > maxDistance) return false;
                distance = lambda;
                normal = n.ToNumerics();
                return true;
            }
        }
    }

    /// <summary>Whether this shape overlaps another convex query shape.</summary>
    public readonly bool Overlaps<T>(in T other, Quaternion otherRotation, Vector3 otherPosition) where T : struct, ISupportMappable
    {
        // The query shape is a and this shape is b; shapes, rotations and positions must be passed
        // to NarrowPhase in that same order.
        var qa = otherRotation.ToJitter(); var pa = otherPosition.ToJitter();
        var qb = Rotation.ToJitter(); var pb = Center.ToJitter();
        switch (Kind)
        {
            case ShapeKind.Sphere:
                var s = SupportPrimitives.CreateSphere(Radius);
                return NarrowPhase.Overlap(other, s, qa, qb, pa, pb);
            case ShapeKind.Capsule:
                var c = SupportPrimitives.CreateCapsule(Radius, HalfSegment);
                return NarrowPhase.Overlap(other, c, qa, qb, pa, pb);
            default:
                var b = SupportPrimitives.CreateBox(HalfExtents.ToJitter());
                return NarrowPhase.Overlap(other, b, qa, qb, pa, pb);
        }
    }

    /// <summary>Whether two collider shapes overlap.</summary>
    public readonly bool Overlaps(in ShapeGeom o)
    {
        if (Kind == ShapeKind.Sphere && o.Kind == ShapeKind.Sphere)
        {
            float r = Radius + o.Radius;
            return Vector3.DistanceSquared(Center, o.Center) <= r * r;
        }
        // round shapes (spheres and capsules) against anything but a box pair: exact distances,
        // much cheaper than the general convex test
        if (Kind != ShapeKind.Box && o.Kind != ShapeKind.Box)
        {
            // Two round shapes overlap when their inner segments come within the sum of the radii.
            // A sphere's segment has both ends at its centre, which the distance function accepts.
            Segment(out var a0, out var a1);
            o.Segment(out var b0, out var b1);
            return Within(SegmentSegmentDistanceSq(a0, a1, b0, b1), Radius + o.Radius);
        }
        if (Kind != ShapeKind.Box || o.Kind != ShapeKind.Box)
        {
            // Just one of the two is a box here, whichever side it came from. The refs sort them
            // into round and box without copying either struct.
            ref readonly var round = ref Kind == ShapeKind.Box ? ref o : ref this;
            ref readonly var box = ref Kind == ShapeKind.Box ? ref this : ref o;
            round.Segment(out var p0, out var p1);
            return Within(box.SegmentDistanceSq(p0, p1), round.Radius);
        }
        switch (o.Kind)
        {
            case ShapeKind.Sphere: return Overlaps(SupportPrimitives.CreateSphere(o.Radius), o.Rotation, o.Center);
            case ShapeKind.Capsule: return Overlaps(SupportPrimitives.CreateCapsule(o.Radius, o.HalfSegment), o.Rotation, o.Center);
            default: return Overlaps(SupportPrimitives.CreateBox(o.HalfExtents.ToJitter()), o.Rotation, o.Center);
        }
    }

    // a touching pair counts as overlapping, with room for rounding
    private static bool Within(float distanceSq, float reach) => distanceSq <= reach * reach || MathF.Sqrt(distanceSq) <= reach + 1e-5f;

    /// <summary>The inner segment of a sphere (a point) or a capsule.</summary>
    private readonly void Segment(out Vector3 a, out Vector3 b)
    {
        if (Kind != ShapeKind.Capsule || HalfSegment <= 0f) { a = b = Center; return; }
        var axis = Vector3.Transform(Vector3.UnitY, Rotation) * HalfSegment;
        a = Center - axis; b = Center + axis;
    }

    /// <summary>Squared distance from a world segment to this box; zero when they meet.</summary>
    private readonly float SegmentDistanceSq(Vector3 p0, Vector3 p1)
    {
        var inv = Quaternion.Conjugate(Rotation);
        var a = Vector3.Transform(p0 - Center, inv);
        var b = Vector3.Transform(p1 - Center, inv);
        var h = HalfExtents;
        // The end points are tried first. An end inside the box is unchanged by the clamp and
        // gives exactly 0, which the test below relies on.
        float best = MathF.Min(PointBoxSq(a, h), PointBoxSq(b, h));
        // A segment can pierce the box with both ends outside, and the edge distances would then
        // wrongly come out above zero, so crossing is checked before them.
        if (best == 0f || SegmentHitsBox(a, b - a, h)) return 0f;
        // otherwise the nearest features are an end point and a face (done) or the segment and an edge
        for (int axis = 0; axis < 3; axis++)
        {
            for (int i = 0; i < 4; i++)
            {
                // The two low bits of i choose the signs of the two fixed coordinates: (-,-),
                // (+,-), (-,+), (+,+). Four edges for each of three axes cover all 12.
                float u = (i & 1) == 0 ? -1f : 1f, v = (i & 2) == 0 ? -1f : 1f;
                Vector3 e0, e1;
                switch (axis)
                {
                    case 0: e0 = new Vector3(-h.X, u * h.Y, v * h.Z); e1 = new Vector3(h.X, u * h.Y, v * h.Z); break;
                    case 1: e0 = new Vector3(u * h.X, -h.Y, v * h.Z); e1 = new Vector3(u * h.X, h.Y, v * h.Z); break;
                    default: e0 = new Vector3(u * h.X, v * h.Y, -h.Z); e1 = new Vector3(u * h.X, v * h.Y, h.Z); break;
                }
                best = MathF.Min(best, SegmentSegmentDistanceSq(a, b, e0, e1));
            }
        }
        return best;
    }

    /// <summary>
    /// Zero inside the box. For half sizes of 1, the point (3, 2, 0) clamps to (1, 1, 0) and gives
    /// 4 + 1 = 5.
    /// </summary>
    private static float PointBoxSq(Vector3 p, Vector3 h) => (p - Vector3.Clamp(p, -h, h)).LengthSquared();

    /// <summary>
    /// The same face-pair cut as in Raycast, but d is the whole segment, so t runs from 0 to 1 and
    /// no normal is needed. Touching counts as a hit, since only tmin &gt; tmax rejects.
    /// </summary>
    private static bool SegmentHitsBox(Vector3 o, Vector3 d, Vector3 h)
    {
        float tmin = 0f, tmax = 1f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f) { if (oi < -hi || oi > hi) return false; continue; }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        return true;
    }

    /// <summary>Squared distance between segments p1-q1 and p2-q2 (either may be a point).</summary>
    internal static float SegmentSegmentDistanceSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        // a and e are squared lengths. A segment too short to divide by is handled as a point,
        // with its parameter fixed at 0.
        if (a <= eps && e <= eps) return r.LengthSquared();
        if (a <= eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                // denom shrinks to zero as the segments become parallel. Scaling the limit by a *
                // e makes the test depend on the angle and not on the lengths. For parallel
                // segments s starts at 0 and the steps below still find a nearest pair.
                s = denom > eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t falls off the second segment it is pinned to that end and s is worked out
                // again for it. For (0,0,0)-(2,0,0) and (3,1,0)-(3,3,0), s clamps from 1.5 to 1, t
                // = -0.5 becomes 0, s stays 1, and the squared distance is 2.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return (p1 + d1 * s - (p2 + d2 * t)).LengthSquared();
    }

    /// <summary>First contact of a sphere moving from <paramref name="origin"/> along <paramref name="dir"/>; spheres that start overlapping do not hit.</summary>
    public readonly bool SphereCast(Vector3 origin, float radius, Vector3 dir, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        // The cast sphere is a and moves by dir per unit of lambda, while this shape is b and
        // stands still. lambda is thus a distance only when dir has unit length.
        var a = SupportPrimitives.CreateSphere(radius);
        var qa = JQuaternion.Identity; var pa = origin.ToJitter(); var va = dir.ToJitter();
        var qb = Rotation.ToJitter(); var pb = Center.ToJitter(); var vb = JVector.Zero;
        bool hit;
        JVector pA, pB, n; float lambda;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                var s = SupportPrimitives.CreateSphere(Radius);
                hit = NarrowPhase.Sweep(a, s, qa, qb, pa, pb, va, vb, out pA, out pB, out n, out lambda);
                break;
            case ShapeKind.Capsule:
                var c = SupportPrimitives.CreateCapsule(Radius, HalfSegment);
                hit = NarrowPhase.Sweep(a, c, qa, qb, pa, pb, va, vb, out pA, out pB, out n, out lambda);
                break;
            default:
                var b = SupportPrimitives.CreateBox(HalfExtents.ToJitter());
                hit = NarrowPhase.Sweep(a, b, qa, qb, pa, pb, va, vb, out pA, out pB, out n, out lambda);
                break;
        }
        // The reported point is the one on this shape, and the sweep's normal is reversed. These
        // are filled in on a miss too, so they mean something only when the method returns true.
        distance = lambda; point = pB.ToNumerics(); normal = -n.ToNumerics();
        return hit && lambda > 0f && lambda <= maxDistance;
    }

    /// <summary>Whether a segment of the ray from 0 to maxDistance passes through the bounds.</summary>
    public static bool RayHitsBounds(in Bounds b, Vector3 o, Vector3 d, float maxDistance)
    {
        // Starting at 0 means an origin inside the bounds counts as a hit, unlike in Raycast, so
        // these bounds do not rule out a ray that starts within them.
        float tmin = 0f, tmax = maxDistance;
        var mn = b.min; var mx = b.max;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? mn.X : i == 1 ? mn.Y : mn.Z;
            float hi = i == 0 ? mx.X : i == 1 ? mx.Y : mx.Z;
            if (MathF.Abs(di) < 1e-9f) { if (oi < lo || oi > hi) return false; continue; }
            float inv = 1f / di;
            float t1 = (lo - oi) * inv, t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        return true;
    }

    /// <summary>
    /// Boxes are apart only if there is a gap on at least one axis; bounds that just touch count as
    /// overlapping.
    /// </summary>
    public static bool BoundsOverlap(in Bounds a, in Bounds b)
    {
        var amin = a.min; var amax = a.max; var bmin = b.min; var bmax = b.max;
        return amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
    }
}

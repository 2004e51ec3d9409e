/*
 * Runs spatial queries in two stages: a cheap cut by grid and bounding box, then an exact test on
 * the collider's geometry. A public method checks its input, fills a small struct with the query's
 * data, fetches candidates through AlongRay or Near and hands both to Walk. Walk calls the
 * struct's Visit for candidates that pass the filters, and the method reads its answer from the
 * same struct afterwards. Cast directions are normalised first, so hit distances are in world
 * units.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Ray casts, sphere casts and overlaps against the colliders' current world shapes. Every query
/// takes its candidates from the collider grid and walks them the same way (layer mask and trigger
/// rule first); what it tests and keeps is a small struct of its own.
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly ColliderGrid _grid;
    private readonly List<ColliderProxy> _all;

    public PhysicsQueries(ColliderGrid grid, List<ColliderProxy> all) { _grid = grid; _all = all; }

    /// <summary>Whether <see cref="QueryTriggerInteraction.UseGlobal"/> reports triggers.</summary>
    public bool HitTriggers = true;

    /// <summary>
    /// Implemented by structs and passed to Walk by ref: Visit writes its results into the caller's
    /// own variable, without boxing. Passed by value, the results would be lost with the copy.
    /// </summary>
    private interface ICandidateTest
    {
        /// <summary>Tests one accepted candidate; false ends the walk.</summary>
        bool Visit(ColliderProxy c);
    }

    /// <summary>The one walk every query shares: candidates in registration order, filtered by layer and trigger rule.</summary>
    private static void Walk<T>(List<ColliderProxy> candidates, int mask, QueryTriggerInteraction q, bool hitTriggers, ref T test) where T : struct, ICandidateTest
    {
        bool triggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && hitTriggers);
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            // With the mask ~(1 << 2), which is -5, layer 2 shifts to -2 whose low bit is 0, so it
            // is skipped; layer 3 shifts to -1 and passes. Taking only the low bit makes negative
            // masks work.
            if (((mask >> (c.Layer & 31)) & 1) == 0 || (!triggers && c.IsTrigger)) continue;
            if (!test.Visit(c)) return;
        }
    }

    private List<ColliderProxy> AlongRay(Vector3 origin, Vector3 dir, float maxDistance)
    {
        // The refresh comes before the lookup so that the candidates reflect colliders moved since
        // the last query.
        _grid.Refresh();
        return _grid.AlongRay(origin, dir, maxDistance, _all);
    }

    private List<ColliderProxy> Near(in Bounds box)
    {
        _grid.Refresh();
        return _grid.Near(box, _all);
    }

    // ---- rays ----

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        var dir = direction.Normalized();
        // Written as a negated comparison so that a NaN distance is refused too. Infinity is a
        // valid reach.
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return false;
        var test = new NearestRayHit { Origin = origin, Dir = dir, Best = maxDistance };
        Walk(AlongRay(origin, dir, maxDistance), mask, q, HitTriggers, ref test);
        if (test.Found is null) return false;
        hit = new RaycastHit(test.Found.Collider, origin + dir * test.Best, test.Normal, test.Best);
        return true;
    }

    /// <summary>Every hit along the ray into <paramref name="into"/>, nearest first.</summary>
    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, List<RaycastHit> into)
    {
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return;
        var test = new EveryRayHit { Origin = origin, Dir = dir, MaxDistance = maxDistance, List = into };
        Walk(AlongRay(origin, dir, maxDistance), mask, q, HitTriggers, ref test);
        // Hits arrive in walk order, hence the sort. It covers the whole list, including entries
        // the caller had already put there, and hits at equal distance come out in no fixed order.
        into.Sort(ByDistance);
    }

    private static readonly Comparison<RaycastHit> ByDistance = (a, b) => a.distance.CompareTo(b.distance);

    /// <summary>The nearest hits along the ray, as many as <paramref name="results"/> holds, nearest first.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, RaycastHit[] results)
    {
        if (results is null || results.Length == 0) return 0;
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return 0;
        var test = new EveryRayHit { Origin = origin, Dir = dir, MaxDistance = maxDistance, Array = results };
        Walk(AlongRay(origin, dir, maxDistance), mask, q, HitTriggers, ref test);
        // Only the first Count slots were written; the rest of the caller's array keeps its old
        // contents.
        return test.Count;
    }

    // ---- shapes ----

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !(maxDistance > 0f) || !(radius >= 0f)) return false;
        // An infinite reach times a zero direction component would be NaN and spoil the sweep box,
        // so the box stops at 1e6 units. Best still starts from the unshortened distance.
        float reach = float.IsFinite(maxDistance) ? maxDistance : 1e6f;
        var sweep = new Bounds(origin, new Vector3(radius * 2f));
        // Adding both corners of the end sphere's box covers any direction. With radius 1, going
        // 10 along +X from the origin, the box spans -1 to 11 in X and -1 to 1 in Y and Z.
        sweep.Encapsulate(origin + dir * reach + new Vector3(radius));
        sweep.Encapsulate(origin + dir * reach - new Vector3(radius));
        var test = new NearestSphereHit { Origin = origin, Radius = radius, Dir = dir, Sweep = sweep, Best = maxDistance };
        Walk(Near(sweep), mask, q, HitTriggers, ref test);
        hit = test.Hit;
        return test.Any;
    }

    public int OverlapSphere(Vector3 position, float radius, int mask, QueryTriggerInteraction q, List<Collider>? list, Collider[]? array, bool firstOnly)
    {
        var probe = new ShapeGeom { Kind = ShapeKind.Sphere, Center = position, Rotation = Quaternion.Identity, Radius = MathF.Max(0f, radius) };
        return Overlap(probe, mask, q, list, array, firstOnly);
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int mask, QueryTriggerInteraction q, List<Collider>? list, Collider[]? array, bool firstOnly)
    {
        // A default quaternion is all zeros and normalising it would divide by zero, so it is
        // taken as no rotation.
        if (rotation.LengthSquared() < 1e-12f) rotation = Quaternion.Identity;
        var probe = new ShapeGeom { Kind = ShapeKind.Box, Center = center, Rotation = Quaternion.Normalize(rotation), HalfExtents = Vector3.Abs(halfExtents) };
        return Overlap(probe, mask, q, list, array, firstOnly);
    }

    private int Overlap(in ShapeGeom probe, int mask, QueryTriggerInteraction q, List<Collider>? list, Collider[]? array, bool firstOnly)
    {
        // The probe's bounds are computed once and serve both the grid lookup and the quick
        // rejection in Visit.
        var test = new Overlapping { Probe = probe, ProbeBounds = probe.Bounds, List = list, Array = array, FirstOnly = firstOnly };
        Walk(Near(test.ProbeBounds), mask, q, HitTriggers, ref test);
        return test.Count;
    }

    // ---- what each query tests and keeps ----

    private struct NearestRayHit : ICandidateTest
    {
        public Vector3 Origin, Dir, Normal;
        public float Best;
        public ColliderProxy? Found;

        public bool Visit(ColliderProxy c)
        {
            if (!ShapeGeom.RayHitsBounds(c.CachedBounds, Origin, Dir, Best)) return true;
            // Best is both the reach and the best distance so far, so it shrinks as hits are
            // found. The null check lets a first hit at exactly the full reach count; after that a
            // tie keeps the earlier candidate.
            if (c.Geom.Raycast(Origin, Dir, Best, out float d, out var n) && (Found is null || d < Best)) { Best = d; Found = c; Normal = n; }
            return true;
        }
    }

    /// <summary>Every hit within reach, into a list, or kept nearest first in an array.</summary>
    private struct EveryRayHit : ICandidateTest
    {
        public Vector3 Origin, Dir;
        public float MaxDistance;
        public List<RaycastHit>? List;
        public RaycastHit[]? Array;
        public int Count;

        public bool Visit(ColliderProxy c)
        {
            if (!ShapeGeom.RayHitsBounds(c.CachedBounds, Origin, Dir, MaxDistance)) return true;
            if (!c.Geom.Raycast(Origin, Dir, MaxDistance, out float d, out var n)) return true;
            var h = new RaycastHit(c.Collider, Origin + Dir * d, n, d);
            if (Array is not { } results) { List!.Add(h); Count++; return true; }
            // keep the nearest ones, in order
            int at = Count < results.Length ? Count++ : results.Length;
            // An insertion sort that drops the farthest hit when full. With two slots holding 3
            // and 7, a hit at 5 replaces 7; a hit at 2 then moves 3 up and gives 2, 3. A hit at 9
            // would be dropped here.
            if (at == results.Length && d >= results[^1].distance) return true;
            if (at == results.Length) at = results.Length - 1;
            while (at > 0 && results[at - 1].distance > d) { results[at] = results[at - 1]; at--; }
            results[at] = h;
            return true;
        }
    }

    private struct NearestSphereHit : ICandidateTest
    {
        public Vector3 Origin, Dir;
        public float Radius, Best;
        public Bounds Sweep;
        public bool Any;
        public RaycastHit Hit;

        public bool Visit(ColliderProxy c)
        {
            if (!ShapeGeom.BoundsOverlap(c.CachedBounds, Sweep)) return true;
            if (!c.Geom.SphereCast(Origin, Radius, Dir, Best, out float d, out var p, out var n)) return true;
            // Any plays the part of the null check in the ray version: Best starts as the reach,
            // so it is not yet a hit to compare with.
            if (Any && d >= Best) return true;
            Best = d; Any = true;
            Hit = new RaycastHit(c.Collider, p, n, d);
            return true;
        }
    }

    private struct Overlapping : ICandidateTest
    {
        public ShapeGeom Probe;
        public Bounds ProbeBounds;
        public List<Collider>? List;
        public Collider[]? Array;
        public bool FirstOnly;
        public int Count;

        public bool Visit(ColliderProxy c)
        {
            if (!ShapeGeom.BoundsOverlap(c.CachedBounds, ProbeBounds) || !c.Geom.Overlaps(Probe)) return true;
            if (FirstOnly) { Count = 1; return false; }
            // A full array ends the walk before the write, so the count never exceeds its length:
            // three overlaps with two slots return 2. Results stay in walk order, not by distance.
            if (Array is not null) { if (Count >= Array.Length) return false; Array[Count] = c.Collider; }
            List?.Add(c.Collider);
            Count++;
            return true;
        }
    }
}

/*
 * Checks the engine's physics queries (rays, sphere casts, overlaps, closest points) against small
 * scenes whose answers can be worked out by hand. Each test builds its own colliders, asks the
 * static query methods and compares names, distances or points with that geometry. The base class
 * gives each test its own headless host, so scenes do not mix. Only the crowd test steps the host;
 * the others query straight after building or changing objects, so they also require queries to
 * pick up such changes without a step.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using P = Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// Inside this namespace the bare name Physics means Engine.Tests.Physics, so the engine's class is
/// reached through the alias P.
/// </summary>
public class QueryTests : HostTest
{

    /// <summary>Along +z from the origin: a near wall at z 5 on "Water", a trigger at z 3, a far wall at z 10 on Default.</summary>
    private static (GameObject near, GameObject trigger, GameObject far) Lane()
    {
        // The boxes are 1 deep, so a ray from the origin meets each one half a unit before its
        // centre: 4.5 here, 2.5 for the trigger, 9.5 for the far wall.
        var near = Make.Box("Near", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        // The masks in Casts write this layer as 1 << 4, so the name must resolve to layer 4.
        near.layer = LayerMask.NameToLayer("Water");
        var trigger = Make.Box("Zone", new Vector3(0, 0, 3), new Vector3(4, 4, 1), trigger: true);
        var far = Make.Box("Far", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        return (near, trigger, far);
    }

    /// <summary>
    /// A null name means that no hit is expected, and its distance is not read. The UseGlobal row
    /// needs P.queriesHitTriggers to be true when the run starts.
    /// </summary>
    public static TheoryData<string, int, QueryTriggerInteraction, string?, float> Casts => new()
    {
        // what the ray reports first, by mask and trigger rule
        { "all layers, triggers ignored", P.AllLayers, QueryTriggerInteraction.Ignore, "Near", 4.5f },
        { "all layers, triggers collide", P.AllLayers, QueryTriggerInteraction.Collide, "Zone", 2.5f },
        { "global rule hits triggers", P.AllLayers, QueryTriggerInteraction.UseGlobal, "Zone", 2.5f },
        { "water masked out", ~(1 << 4), QueryTriggerInteraction.Ignore, "Far", 9.5f },
        { "only water", 1 << 4, QueryTriggerInteraction.Collide, "Near", 4.5f },
        { "mask of an empty layer", 1 << 9, QueryTriggerInteraction.Collide, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void Ray_hits_the_nearest_accepted_collider(string why, int mask, QueryTriggerInteraction q, string? expected, float distance)
    {
        Lane();
        bool hit = P.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h, 100f, mask, q);
        Assert.True(hit == (expected is not null), why);
        if (expected is null) return;
        Assert.Equal(expected, h.collider.name);
        Assert.Equal(distance, h.distance, 3);
        // The ray runs from the origin along +z, so the hit's z equals its distance; the normal
        // points back at the ray.
        Assert.Equal(new Vector3(0, 0, distance), h.point);
        Assert.Equal(-Vector3.UnitZ, h.normal);
    }

    [Fact]
    public void A_packed_crowd_moving_across_cells_is_found_where_each_one_is_and_nowhere_else()
    {
        // many small spheres in a few cells, moved about so that each cell is left and entered in
        // every order; some straddle cell edges and sit in two or four cells at once
        var rng = new System.Random(7);
        // The seed is fixed, so a failing layout comes back on the next run.
        var crowd = new List<GameObject>();
        for (int i = 0; i < 60; i++)
            crowd.Add(Make.Sphere("S" + i, new Vector3((float)rng.NextDouble() * 8f, 0f, (float)rng.NextDouble() * 8f), 0.3f));
        for (int round = 0; round < 12; round++)
        {
            // About a third of the spheres stay put each round, so movers enter and leave cells
            // that still hold others.
            foreach (var go in crowd)
                if (rng.Next(3) > 0) go.transform.position = new Vector3((float)rng.NextDouble() * 8f, 0f, (float)rng.NextDouble() * 8f);
            Host.Step();
            foreach (var go in crowd)
            {
                var p = go.transform.position;
                var near = P.OverlapSphere(p, 0.35f).Select(c => c.gameObject).ToList();
                // Two spheres touch when their centres are closer than the sum of the radii: 0.3 +
                // 0.35 = 0.65. Each sphere also finds itself, at distance 0.
                var expected = crowd.Where(o => Vector3.Distance(o.transform.position, p) < 0.65f).ToList();
                // Equal counts together with containment rule out extras and duplicates, such as a
                // sphere reported once for each cell it straddles.
                Assert.Equal(expected.Count, near.Count);
                Assert.All(expected, o => Assert.Contains(o, near));
            }
        }
    }

    [Fact]
    public void Max_distance_and_the_ignore_raycast_layer_limit_hits_and_all_hits_come_nearest_first()
    {
        var (near, _, _) = Lane();
        // The nearest face is the trigger's at 2.5, beyond the limit of 2.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 2f));
        Assert.False(P.Raycast(Vector3.Zero, -Vector3.UnitZ));

        var all = P.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 100f, P.AllLayers, QueryTriggerInteraction.Collide);
        // The lane is created in the order Near, Zone, Far, so creation order would not pass.
        Assert.Equal(["Zone", "Near", "Far"], all.Select(h => h.collider.name));

        near.layer = 2; // "Ignore Raycast": skipped by the default mask
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f));
        Assert.Equal("Zone", h.collider.name);
        P.queriesHitTriggers = false;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100f));
        // With triggers off, Near at 4.5 would win if its layer were not skipped.
        Assert.Equal("Far", h.collider.name);
    }

    [Fact]
    public void Queries_see_objects_moved_by_code_before_any_step_and_skip_inactive_ones()
    {
        var wall = Make.Box("Wall", new Vector3(0, 0, 5), Vector3.One);
        wall.transform.position = new Vector3(0, 0, 20);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal(19.5f, h.distance, 3);

        wall.transform.localScale = new Vector3(1, 1, 3); // world scale applies
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        // Tripled depth puts the front face 1.5 before the centre: 20 - 1.5 = 18.5.
        Assert.Equal(18.5f, h.distance, 3);

        wall.SetActive(false);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void Ray_starting_inside_a_collider_ignores_it_and_hits_report_the_body()
    {
        var ground = Make.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var figure = new GameObject("Figure");
        figure.AddComponent<Rigidbody>(r => r.isKinematic = true);
        var limb = new GameObject("Limb");
        limb.transform.SetParent(figure.transform);
        limb.transform.localPosition = new Vector3(0, 1, 0);
        limb.AddComponent<CapsuleCollider>(c => { c.radius = 0.3f; c.height = 2f; });

        // The ray starts at the centre of the limb's capsule, which must not block the ground
        // below.
        Assert.True(P.Raycast(new Vector3(0, 1, 0), Vec3.Down, out var h, 5f));
        Assert.Same(ground.GetComponent<BoxCollider>(), h.collider);

        Assert.True(P.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out h, 10f));
        Assert.Equal("Limb", h.collider.name);
        Assert.Equal(4.7f, h.distance, 2);
        // The collider sits on the child, but the hit's rigidbody and transform are those of the
        // parent that carries the body.
        Assert.Same(figure.GetComponent<Rigidbody>(), h.rigidbody);
        Assert.Same(figure.transform, h.transform);
    }

    [Fact]
    public void Sphere_cast_and_overlaps_find_shapes_by_their_real_extent()
    {
        var ball = Make.Sphere("Ball", new Vector3(3, 0, 0), 1f);
        var box = Make.Box("Crate", new Vector3(0, 0, 6), new Vector3(2, 2, 2));
        box.transform.rotation = Quat.Euler(0, 45, 0);
        var cap = new GameObject("Post");
        cap.transform.position = new Vector3(-3, 0, 0);
        cap.AddComponent<CapsuleCollider>(c => { c.radius = 0.5f; c.height = 4f; });

        // a thin ray passes beside the ball; a fat sphere does not
        Assert.False(P.Raycast(new Vector3(1.5f, 0, -5), Vector3.UnitZ, 20f));
        Assert.True(P.SphereCast(new Vector3(1.5f, 0, -5), 0.6f, Vector3.UnitZ, out var h, 20f));
        Assert.Same(ball.GetComponent<SphereCollider>(), h.collider);
        // The centres touch at 1 + 0.6 = 1.6 apart and pass 1.5 apart sideways, so contact comes
        // sqrt(1.6² - 1.5²) ≈ 0.56 before z 0, at about 4.44.
        Assert.InRange(h.distance, 4.35f, 4.55f);

        // The turned box has a corner at z 6 + 1.41 = 7.41; unturned it would end at 7, out of
        // this sphere's reach.
        Assert.Equal(["Crate"], P.OverlapSphere(new Vector3(0, 0, 7.3f), 0.2f).Select(c => c.name));
        Assert.Empty(P.OverlapSphere(new Vector3(1.2f, 0, 7.2f), 0.2f)); // inside the axis-aligned bounds, outside the turned box
        // A height of 4 about y 0 ends the capsule at y 2, between the two probes.
        Assert.Equal(["Post"], P.OverlapBox(new Vector3(-3, 1.8f, 0), new Vector3(0.1f, 0.1f, 0.1f)).Select(c => c.name));
        Assert.Empty(P.OverlapBox(new Vector3(-3, 2.3f, 0), new Vector3(0.1f, 0.1f, 0.1f)));
        // The ball begins 2 away and the post 2.5, while the crate's nearest corner is about 4.59
        // away.
        Assert.Equal(2, P.OverlapSphere(Vector3.Zero, 3.2f).Length);
    }

    [Fact]
    public void Closest_point_and_bounds_follow_shape_and_scale()
    {
        var go = Make.Sphere("Ball", new Vector3(0, 2, 0), 0.5f);
        go.transform.localScale = new Vector3(1, 4, 2);
        var col = go.GetComponent<SphereCollider>()!;
        // A sphere stays round under uneven scale and takes the largest factor: 0.5 * 4 = 2.
        Assert.Equal(new Vector3(0, 2, 2), col.ClosestPoint(new Vector3(0, 2, 9)));
        Assert.Equal(new Vector3(0, 2.1f, 0), col.ClosestPoint(new Vector3(0, 2.1f, 0))); // inside
        Assert.Equal(new Vector3(4, 4, 4), col.bounds.size);

        var box = Make.Box("Box", Vector3.Zero, new Vector3(2, 2, 2)).GetComponent<BoxCollider>()!;
        box.center = new Vector3(0, 1, 0);
        // The shifted centre makes the box span y 0 to 2, so the point is clamped to x 1, y 2.
        Assert.Equal(new Vector3(1, 2, 0), box.ClosestPoint(new Vector3(5, 9, 0)));
        box.enabled = false;
        Assert.Equal(Vector3.Zero, box.bounds.size);
    }

    [Fact]
    public void Queries_follow_moved_parents_and_changed_shapes_and_reach_colliders_far_off_in_any_direction()
    {
        var rig = new GameObject("Rig");
        var post = new GameObject("Post");
        post.transform.SetParent(rig.transform);
        post.transform.localPosition = new Vector3(0, 0, 2);
        var ball = post.AddComponent<SphereCollider>(c => c.radius = 0.5f);
        Assert.True(P.Raycast(new Vector3(0, 0, -1), Vector3.UnitZ, out var h));
        Assert.Equal(2.5f, h.distance, 3);

        // the child moves with its parent, many cells away along a slanted line
        rig.transform.position = new Vector3(37f, 0, 51f);
        var target = new Vector3(37f, 0, 53f);
        var dir = Vector3.Normalize(target - new Vector3(0, 0, -1));
        Assert.True(P.Raycast(new Vector3(0, 0, -1), dir, out h), "far slanted ray");
        Assert.Same(ball, h.collider);
        Assert.False(P.Raycast(new Vector3(0, 0, -1), Vector3.UnitZ));
        Assert.True(P.CheckSphere(target, 0.1f));
        // The ball's old place must be empty, with no stale entry left behind.
        Assert.False(P.CheckSphere(new Vector3(0, 0, 2), 0.6f));

        // a radius set after the first query counts at once
        ball.radius = 3f;
        // 2.8 from the centre is inside the new radius of 3 but far outside the old 0.5.
        Assert.True(P.CheckSphere(target + new Vector3(2.8f, 0, 0), 0.1f));
        Assert.True(P.Raycast(target + new Vector3(-10, 0, 0), Vector3.UnitX, out h));
        Assert.Equal(7f, h.distance, 3);

        // a ray along a cell border and one from the far side, towards the origin
        var wall = Make.Box("Wall", new Vector3(-8f, 0, -8f), new Vector3(1, 1, 1));
        Assert.True(P.Raycast(new Vector3(-8f, 0, 30f), -Vector3.UnitZ, out h));
        Assert.Same(wall.GetComponent<BoxCollider>(), h.collider);
        // Both x and z fall by 53 on the way to the ball's centre, so this exact diagonal passes
        // through it.
        Assert.True(P.Raycast(new Vector3(90f, 0, 106f), Vector3.Normalize(new Vector3(-1, 0, -1)), out h));
        Assert.Same(ball, h.collider);
    }
}

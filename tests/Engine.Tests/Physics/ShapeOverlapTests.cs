/*
 * Checks the engine's overlap test for spheres, capsules and boxes in two ways. One test draws
 * seeded random pairs and compares the answers with the general convex test, which General reaches
 * by handing over a support shape of the dynamics library. The other places shapes by hand so that
 * their surfaces just touch or just miss, where arithmetic gives the expected answer. Both tests
 * ask in both orders, since the result must not depend on which shape is asked.
 */
using System.Numerics;
using Engine;
using Jitter2.Collision;

namespace Engine.Tests.Physics;

/// <summary>The exact tests for round shapes agree with the general convex test of the dynamics library.</summary>
public class ShapeOverlapTests
{
    private static ShapeGeom Sphere(Vector3 c, float r) => new() { Kind = ShapeKind.Sphere, Center = c, Rotation = Quaternion.Identity, Radius = r };
    private static ShapeGeom Capsule(Vector3 c, Quaternion q, float r, float half) => new() { Kind = ShapeKind.Capsule, Center = c, Rotation = q, Radius = r, HalfSegment = half };
    private static ShapeGeom Box(Vector3 c, Quaternion q, Vector3 h) => new() { Kind = ShapeKind.Box, Center = c, Rotation = q, HalfExtents = h };

    /// <summary>
    /// Rebuilds b as a support shape of the same size and passes its pose beside it, which selects
    /// the general overload of Overlaps. A kind other than sphere or capsule is taken for a box.
    /// </summary>
    private static bool General(in ShapeGeom a, in ShapeGeom b) => b.Kind switch
    {
        ShapeKind.Sphere => a.Overlaps(SupportPrimitives.CreateSphere(b.Radius), b.Rotation, b.Center),
        ShapeKind.Capsule => a.Overlaps(SupportPrimitives.CreateCapsule(b.Radius, b.HalfSegment), b.Rotation, b.Center),
        _ => a.Overlaps(SupportPrimitives.CreateBox(b.HalfExtents.ToJitter()), b.Rotation, b.Center),
    };

    [Fact]
    public void Round_shapes_against_boxes_and_each_other_match_the_general_test()
    {
        // The fixed seed repeats the same cases in each run, but an added or reordered draw
        // changes all the cases after it.
        var rng = new System.Random(7);
        float F(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Quaternion Q() => Quaternion.Normalize(new Quaternion(F(-1, 1), F(-1, 1), F(-1, 1), F(-1, 1)));
        int checkedPairs = 0, overlapping = 0;
        for (int i = 0; i < 3000; i++)
        {
            // i % 2 and i / 2 % 3 together run through six pairings, 500 times each: i = 0 is
            // capsule and box, 1 is sphere and box, 2 is capsule and capsule.
            var a = i % 2 == 0 ? Capsule(new Vector3(F(-3, 3), F(-3, 3), F(-3, 3)), Q(), F(0.1f, 1f), F(0.1f, 2f)) : Sphere(new Vector3(F(-3, 3), F(-3, 3), F(-3, 3)), F(0.1f, 1.5f));
            var b = (i / 2 % 3) switch
            {
                0 => Box(new Vector3(F(-1, 1), F(-1, 1), F(-1, 1)), Q(), new Vector3(F(0.1f, 2f), F(0.1f, 2f), F(0.1f, 2f))),
                1 => Capsule(new Vector3(F(-1, 1), F(-1, 1), F(-1, 1)), Q(), F(0.1f, 1f), F(0.1f, 2f)),
                _ => Sphere(new Vector3(F(-1, 1), F(-1, 1), F(-1, 1)), F(0.1f, 1.5f)),
            };
            bool general = General(a, b);
            // pairs within a hair of touching may go either way
            var nudgedOut = a; nudgedOut.Radius = MathF.Max(0f, a.Radius - 2e-3f);
            var nudgedIn = a; nudgedIn.Radius = a.Radius + 2e-3f;
            if (General(nudgedOut, b) != General(nudgedIn, b)) continue;
            checkedPairs++;
            if (general) overlapping++;
            Assert.True(general == a.Overlaps(b), $"case {i}: {a.Kind} at {a.Center} vs {b.Kind} at {b.Center}, general says {general}");
            Assert.True(general == b.Overlaps(a), $"case {i} swapped");
        }
        Assert.InRange(overlapping, checkedPairs / 10, checkedPairs * 9 / 10); // the cases cover both answers
    }

    public static TheoryData<string, bool> Touching => new()
    {
        { "capsule standing on a floor", true },
        { "capsule a hair above the floor", false },
        { "sphere resting on a box edge", true },
    };

    [Theory]
    [MemberData(nameof(Touching))]
    public void Resting_contact_counts_as_overlap(string why, bool expected)
    {
        // The top face lies at y = -0.5 + 0.5 = 0 and one side edge at x = 30.
        var floor = Box(new Vector3(0, -0.5f, 40), Quaternion.Identity, new Vector3(30, 0.5f, 50));
        // The first capsule reaches down to 0.9 - 0.5 - 0.4 = 0, the second stops 0.01 above. The
        // sphere's centre is 0.354 out and 0.354 up from the edge, so 0.5 away, which is its
        // radius.
        ShapeGeom round = why switch
        {
            "capsule standing on a floor" => Capsule(new Vector3(3, 0.9f, 7), Quaternion.Identity, 0.4f, 0.5f),
            "capsule a hair above the floor" => Capsule(new Vector3(3, 0.91f, 7), Quaternion.Identity, 0.4f, 0.5f),
            _ => Sphere(new Vector3(30f + 0.5f * MathF.Sqrt(0.5f), 0.5f * MathF.Sqrt(0.5f), 0), 0.5f),
        };
        Assert.Equal(expected, round.Overlaps(floor));
        Assert.Equal(expected, floor.Overlaps(round));
    }
}

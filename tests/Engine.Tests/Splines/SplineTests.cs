/*
 * Checks Spline against shapes whose lengths, positions and directions are known in advance:
 * straight runs, squares and circles. Make builds a world-space spline and Circle supplies evenly
 * spaced points. Progress along a spline runs from 0 to 1 in proportion to distance, not to the
 * control points, and Travel, CalculateLength and Project share that scale, so the result of one
 * can be passed to another. Open splines clamp at their ends, while closed ones wrap through the
 * seam.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Splines;

public class SplineTests : HostTest
{

    /// <summary>
    /// Runs from +x towards +z and leaves out the end point, because a closed spline joins the last
    /// point to the first itself.
    /// </summary>
    private static Vector3[] Circle(int n, float r, float y = 0f)
    {
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++) { float a = i * MathF.Tau / n; pts[i] = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a)); }
        return pts;
    }

    private static Spline Make(SplineType type, bool closed, params Vector3[] pts)
    {
        var s = new GameObject("spline").AddComponent<Spline>();
        s.Type = type; s.Closed = closed; s.Space = SplineSpace.World; s.SampleRate = 20;
        s.SetPoints(pts);
        return s;
    }

    public static TheoryData<SplineType, bool, Vector3[], float, float> Lengths => new()
    {
        // kind, closed, points, expected length, tolerance
        { SplineType.Linear, false, [new(0, 0, 0), new(3, 0, 0), new(3, 4, 0)], 7f, 1e-4f },
        { SplineType.CatmullRom, false, [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)], 3f, 1e-4f },
        { SplineType.Linear, true, [new(0, 0, 0), new(2, 0, 0), new(2, 0, 2), new(0, 0, 2)], 8f, 1e-4f },
        { SplineType.CatmullRom, true, Circle(16, 2f), MathF.Tau * 2f, MathF.Tau * 2f * 0.005f },
        // a quarter circle of radius 1 from the usual cubic handles
        { SplineType.Bezier, false, [new(1, 0, 0), new(1, 0, 0.5523f), new(0.5523f, 0, 1), new(0, 0, 1)], MathF.PI / 2f, 0.002f },
        { SplineType.CatmullRom, false, [new(5, 5, 5)], 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Length_matches_the_shape(SplineType type, bool closed, Vector3[] pts, float expected, float tol)
    {
        var s = Make(type, closed, pts);
        // The extra 1e-6 leaves room for float rounding in the row whose tolerance is zero.
        Assert.InRange(s.CalculateLength(), expected - tol - 1e-6f, expected + tol + 1e-6f);
        // Holds because progress measures distance: on the 7 long path, 0.25 to 0.75 runs from
        // 1.75 to 5.25, which is 3.5.
        Assert.Equal(s.CalculateLength() * 0.5f, s.CalculateLength(0.25f, 0.75f), 3);
    }

    [Fact]
    public void Ends_and_directions_of_open_and_closed_splines()
    {
        var open = Make(SplineType.CatmullRom, false, new(0, 0, 0), new(1, 0, 1), new(2, 0, 0), new(4, 0, 0));
        AssertNear(new(0, 0, 0), open.EvaluatePosition(0f));
        AssertNear(new(4, 0, 0), open.EvaluatePosition(1f));
        AssertNear(new(4, 0, 0), open.EvaluatePosition(1.5f)); // clamped
        var end = open.Evaluate(1f);
        AssertNear(Vec3.Right, end.forward);
        AssertNear(Vec3.Up, end.up);
        AssertNear(new(0, 0, -1), end.right); // left-handed: right of +x travel with y up is -z

        var loop = Make(SplineType.CatmullRom, true, Circle(8, 1f));
        AssertNear(loop.EvaluatePosition(0f), loop.EvaluatePosition(1f));
        AssertNear(new(0, 0, 1), loop.Evaluate(0f).forward); // counter-clockwise from (1, 0, 0)
    }

    [Fact]
    public void Travel_moves_equal_distances_along_unevenly_spaced_points()
    {
        // uneven control spacing makes the curve's own parameter speed up and slow down
        var s = Make(SplineType.CatmullRom, false, new(0, 0, 0), new(0.5f, 0, 0), new(6, 0, 0), new(7, 0, 0));
        float p = 0f;
        for (int i = 1; i <= 6; i++)
        {
            p = s.Travel(p, 1f);
            // The points lie on the x axis, so x equals the distance covered and must grow by one
            // per step despite the uneven spacing.
            Assert.Equal(i, s.EvaluatePosition(p).X, 2);
        }
        Assert.Equal(1f, s.Travel(p, 5f));                                  // stops at the end
        Assert.Equal(0f, s.Travel(0.1f, 5f, SplineDirection.Backward));     // and at the start
        // From 7 back 6 leaves 1 of 7 units.
        Assert.Equal(1f / 7f, s.Travel(1f, 6f, SplineDirection.Backward), 3);
    }

    [Fact]
    public void Closed_loop_wraps_travel_and_measures_through_the_seam()
    {
        var s = Make(SplineType.Linear, true, new(0, 0, 0), new(2, 0, 0), new(2, 0, 2), new(0, 0, 2)); // length 8
        // 0.875 × 8 = 7, plus 2 is 9, which wraps to 1, or 0.125. The backward case goes from 1 to
        // -1 and wraps to 7.
        Assert.Equal(0.125f, s.Travel(0.875f, 2f), 4);
        Assert.Equal(0.875f, s.Travel(0.125f, 2f, SplineDirection.Backward), 4);
        // 20 units are two full laps and 4 more, half the loop.
        Assert.Equal(0.5f, s.Travel(0f, 20f), 4);
        // A start greater than the end means the stretch through the seam: 1 unit up to it and 1
        // after.
        Assert.Equal(2f, s.CalculateLength(0.875f, 0.125f), 4);
        AssertNear(new(0, 0, 1), s.EvaluatePosition(0.875f));
    }

    [Fact]
    public void Project_finds_the_nearest_point_on_the_curve()
    {
        var s = Make(SplineType.CatmullRom, true, Circle(12, 3f));
        // One angle per quadrant, none on a control point, since those lie 30 degrees apart.
        foreach (float deg in new[] { 10f, 95f, 200f, 333f })
        {
            float a = deg * Mathf.Deg2Rad;
            // One unit outside the circle and one above it, so the nearest curve point has the
            // same angle at radius 3 and height 0. The 0.02 tolerance covers how far the curve
            // strays from a true circle.
            var outside = new Vector3(4f * MathF.Cos(a), 1f, 4f * MathF.Sin(a));
            var on = s.EvaluatePosition(s.Project(outside));
            AssertNear(new Vector3(3f * MathF.Cos(a), 0, 3f * MathF.Sin(a)), on, 0.02f);
        }
    }

    [Fact]
    public void Local_points_follow_their_object_and_copies_own_their_points()
    {
        var s = Make(SplineType.Linear, false, new(0, 0, 0), new(1, 0, 0));
        // The same points are now read relative to the object. Each transform change below must
        // show in the next query without SetPoints being called again.
        s.Space = SplineSpace.Local;
        s.transform.position = new Vector3(0, 2, 0);
        AssertNear(new(1, 2, 0), s.EvaluatePosition(1f));
        s.transform.localScale = new Vector3(3, 3, 3);
        Assert.Equal(3f, s.CalculateLength(), 4);
        // A yaw of 90 degrees turns +x to -z, so the end at scale 3 lands on z = -3 with the
        // height kept.
        s.transform.rotation = Quat.Euler(0, 90, 0);
        AssertNear(new(0, 2, -3), s.EvaluatePosition(1f));

        var copy = EngineObject.Instantiate(s);
        copy.SetPoint(1, new Vector3(2, 0, 0));
        Assert.Equal(new Vector3(1, 0, 0), s.GetPoint(1));
        Assert.Equal(2, copy.PointCount);
    }

    [Fact]
    public void Queries_do_not_allocate()
    {
        var s = Make(SplineType.CatmullRom, true, Circle(16, 2f));
        s.Space = SplineSpace.Local;
        // Builds the curve data up front, and the first Run warms up the rest, so the second
        // measures queries alone.
        s.RebuildImmediate();
        float acc = 0f;
        // Called directly and never turned into a delegate, so its captured variables need no heap
        // object that would spoil the count.
        void Run()
        {
            for (int i = 0; i < 200; i++)
            {
                float p = i / 200f;
                acc += s.EvaluatePosition(p).X + s.Evaluate(p).forward.Y + s.Travel(p, 0.3f) + s.CalculateLength(0f, p) + s.Project(new(1, 0, 1));
            }
        }
        Run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Uses the sum, so the query results are consumed, and catches a NaN or infinity from any
        // of them.
        Assert.True(float.IsFinite(acc));
    }

    /// <summary>
    /// Compares by distance rather than per component. The message is built even when the check
    /// passes, so keep this helper out of allocation measurements.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}

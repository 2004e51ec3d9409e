/*
 * Checks the engine's rotations, transforms, camera, random numbers, curves and saved preferences
 * against values worked out by hand or rebuilt independently. Angles are in degrees, forward is +z
 * and up is +y. Geometry is compared within a small tolerance. No frame is stepped: results are
 * read straight after the calls, and only the preference test restarts the runtime.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class MathAndCameraTests : HostTest
{

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right turns forward to +x
    [InlineData(-90, 0, 0, 0, 1, 0)]   // pitch up (negative x) turns forward to +y
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_rotations_turn_forward_the_engine_way(float x, float y, float z, float ex, float ey, float ez)
    {
        var f = Vector3.Transform(Vec3.Forward, Quat.Euler(x, y, z));
        Assert.Equal(ex, f.X, 4); Assert.Equal(ey, f.Y, 4); Assert.Equal(ez, f.Z, 4);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 0)]
    [InlineData(0, 270, 90)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var back = Quat.Euler(Quat.ToEuler(q));
        // Compares the rotations, not the numbers: 350 degrees may well come back as -10 and still
        // be the same turn.
        Assert.True(Quat.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Child_world_placement_follows_parent_and_set_parent_keeps_world_when_asked()
    {
        var p = new GameObject("p"); var c = new GameObject("c");
        p.transform.position = new Vector3(10, 0, 0);
        p.transform.rotation = Quat.Euler(0, 90, 0);
        c.transform.SetParent(p.transform, false);
        c.transform.localPosition = new Vector3(0, 0, 1);
        // The parent's yaw of 90 turns local (0, 0, 1) into (1, 0, 0); adding its position gives
        // (11, 0, 0).
        var w = c.transform.position;
        Assert.Equal(11f, w.X, 4); Assert.Equal(0f, w.Z, 4);
        // With true the local values are recomputed so that the world placement stays; otherwise
        // the child would jump to its local (0, 0, 1).
        c.transform.SetParent(null, true);
        Assert.Equal(11f, c.transform.position.X, 4);
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), c.transform.rotation) < 0.01f);
    }

    // which world value is read between the moves: the matrix and the rotation are cached apart,
    // and a move of an ancestor must reach whichever of them is read next
    [Theory]
    [InlineData("matrix")]
    [InlineData("rotation")]
    [InlineData("both")]
    [InlineData("none")]
    public void World_matrix_and_rotation_follow_ancestor_moves_whichever_was_read_before(string readBetween)
    {
        var a = new GameObject("a").transform; var b = new GameObject("b").transform; var c = new GameObject("c").transform;
        b.SetParent(a, false); c.SetParent(b, false);
        a.localPosition = new Vector3(1, 2, 3); a.localScale = new Vector3(2, 1, 1);
        b.localPosition = new Vector3(0, 1, 0); b.localRotation = Quat.Euler(0, 90, 0);
        c.localPosition = new Vector3(0, 0, 2); c.localRotation = Quat.Euler(30, 0, 0); c.localScale = new Vector3(1, 3, 1);
        // The moves add up: each starts from where the last one left the chain. They touch the
        // grandparent and the parent, never c itself, so c can learn of them only through its
        // ancestors.
        foreach (var move in new Action[] { () => a.localRotation = Quat.Euler(0, 0, 45), () => b.localRotation = Quat.Euler(10, 20, 0), () => a.localPosition = Vector3.Zero })
        {
            if (readBetween is "matrix" or "both") _ = c.localToWorldMatrix;
            if (readBetween is "rotation" or "both") _ = c.rotation;
            move();
            // the world values from scratch: scale, rotation, translation of each level, child first
            Matrix4x4 Local(Transform t) => Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
            // System.Numerics matrices act on row vectors, so the child stands on the left;
            // quaternions compose the other way round, parent first. The rotation is built apart
            // because a's uneven scale (2, 1, 1) over a turned child shears the matrix, from which
            // a plain rotation can't be read.
            var world = Local(c) * Local(b) * Local(a);
            var rotation = a.localRotation * b.localRotation * c.localRotation;
            Assert.True(Quat.Angle(rotation, c.rotation) < 0.01f, $"rotation after a move, read before: {readBetween}");
            var m = c.localToWorldMatrix;
            for (int i = 0; i < 4; i++)
                for (int j = 0; j < 4; j++)
                    Assert.Equal(world[i, j], m[i, j], 4);
            Assert.True(Vector3.Distance(world.Translation, c.position) < 1e-4f);
        }
    }

    [Fact]
    public void Camera_projects_points_and_screen_rays_go_back_through_them()
    {
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 5, -10);
        cam.transform.LookAt(Vector3.Zero);
        Assert.Same(cam, Camera.main);
        var s = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(Screen.width / 2f, s.X, 2); Assert.Equal(Screen.height / 2f, s.Y, 2);
        var target = new Vector3(2, 1, 3);
        var sp = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(sp);
        // The point on the ray nearest to the target, found by projecting onto direction, which
        // must have length 1 for this to hold.
        var closest = ray.origin + ray.direction * Vector3.Dot(target - ray.origin, ray.direction);
        Assert.True(Vector3.Distance(closest, target) < 1e-3f);
        // Works as the inverse only because sp carries the depth as well as the pixel position.
        var back = cam.ScreenToWorldPoint(sp);
        Assert.True(Vector3.Distance(back, target) < 1e-3f);
    }

    [Fact]
    public void Random_int_range_excludes_upper_and_float_range_stays_inside()
    {
        Random.InitState(3);
        // With 2000 draws from three values, missing one by chance is practically ruled out, so
        // the set shows that 0, 1 and 2 all occur and 3 does not.
        var ints = Enumerable.Range(0, 2000).Select(_ => Random.Range(0, 3)).ToHashSet();
        Assert.Equal([0, 1, 2], ints.Order());
        Assert.All(Enumerable.Range(0, 2000).Select(_ => Random.Range(1f, 2f)), f => Assert.InRange(f, 1f, 2f));
        Random.InitState(3); var a = Random.Range(0, 1000);
        Random.InitState(3); Assert.Equal(a, Random.Range(0, 1000));
    }

    [Fact]
    public void Animation_curve_passes_through_keys_and_clamps()
    {
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 10), new Keyframe(2, 0));
        Assert.Equal(10f, c.Evaluate(1f), 4);
        Assert.Equal(0f, c.Evaluate(-5f), 4);
        Assert.Equal(0f, c.Evaluate(5f), 4);
        var lin = AnimationCurve.Linear(0, 0, 1, 1);
        Assert.Equal(0.25f, lin.Evaluate(0.25f), 4);
    }

    [Fact]
    public void Preference_store_survives_a_restart_and_a_corrupt_file_is_kept_aside()
    {
        PlayerPrefs.SetInt("a", 3); PlayerPrefs.SetString("s", "x"); PlayerPrefs.SetFloat("f", 1.5f);
        PlayerPrefs.Save();
        var dir = Host.DataPath;
        // Starts a new runtime on the same folder, so the values below have to come from what Save
        // wrote.
        Runtime.Reset(new RuntimeOptions { DataPath = dir });
        Assert.Equal(3, PlayerPrefs.GetInt("a"));
        Assert.Equal("x", PlayerPrefs.GetString("s"));
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("f"));
        Assert.Equal(0, PlayerPrefs.GetInt("s")); // one kind per key
        File.WriteAllText(Path.Combine(dir, PlayerPrefs.FileName), "{ broken");
        Runtime.Reset(new RuntimeOptions { DataPath = dir, LogToStdErr = false });
        // Unreadable content gives an empty store rather than an exception, and the broken file
        // stays in the folder under a new name.
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
    }
}

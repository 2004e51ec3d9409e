/*
 * Checks where CameraBrain puts the main camera as virtual cameras compete, blend, follow, aim and
 * shake. MakeBrain sets up the real camera with its brain and MakeVcam the rivals; a test then
 * changes priorities or targets, steps the host and reads the camera's transform. Steps are 1/60
 * s, so step counts stand for times, and a blend's first frame still shows its start: 31 steps are
 * 0.5 s of blending. The host comes from the HostTest base, except in the time scale test, which
 * makes its own.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Cameras;

public class VirtualCameraTests : HostTest
{

    private static (CameraBrain brain, Camera cam) MakeBrain(CameraBlendDefinition? blend = null)
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        var brain = go.AddComponent<CameraBrain>();
        // Left alone when no blend is given, so that tests can also check the brain's built-in
        // default.
        if (blend is not null) brain.DefaultBlend = blend.Value;
        return (brain, cam);
    }

    private static VirtualCamera MakeVcam(string name, Vector3 pos, int priority, float fov = 60f)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var v = go.AddComponent<VirtualCamera>();
        // Setting the priority also counts for ties: among equals, the camera prioritised or
        // enabled last wins.
        v.Priority = priority;
        v.FieldOfView = fov;
        return v;
    }

    [Fact]
    public void Brain_goes_live_on_the_highest_priority_and_breaks_ties_by_latest()
    {
        // With a cut, each change of camera is complete after a single step.
        var (brain, cam) = MakeBrain(CameraBlendDefinition.Cut);
        var a = MakeVcam("a", new(1, 0, 0), 10);
        var b = MakeVcam("b", new(2, 0, 0), 11);
        var c = MakeVcam("c", new(3, 0, 0), 10);
        Host.Step();
        Assert.Same(b, brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(2, 0, 0), cam.transform.position);

        b.Priority = 10; Host.Step();           // three-way tie: b was prioritised last
        Assert.Same(b, brain.ActiveVirtualCamera);
        // Goes through 9 so that the value really changes; back at 10, it is the latest of the
        // three.
        a.Priority = 9; a.Priority = 10; Host.Step();
        Assert.Same(a, brain.ActiveVirtualCamera);
        c.enabled = false; c.enabled = true; Host.Step(); // re-enabled last
        Assert.Same(c, brain.ActiveVirtualCamera);

        // With c gone, a and b are level at 10, and a was prioritised after b.
        c.gameObject.SetActive(false); Host.Step();
        Assert.Same(a, brain.ActiveVirtualCamera);
        // A disabled camera does not compete, whatever its priority: a is at 20 and still nothing
        // is live.
        a.Priority = 20; b.enabled = false; a.enabled = false; Host.Step();
        Assert.Null(brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(1, 0, 0), cam.transform.position); // left where it was
    }

    [Fact]
    public void Default_blend_eases_over_its_time_and_a_zero_time_cuts()
    {
        // No blend is passed, so this runs on the default: ease in-out over 2 s, which is 120
        // steps.
        var (brain, cam) = MakeBrain();
        var a = MakeVcam("a", new(0, 0, 0), 10, fov: 40f);
        var b = MakeVcam("b", new(10, 0, 0), 5, fov: 80f);
        Host.Step();
        Assert.Equal(40f, cam.fieldOfView);
        VirtualCamera? activated = null;
        brain.CameraActivated += (n, _) => activated = n;

        b.Priority = 20;
        Host.Step(); // the frame of the switch shows the start
        Assert.Same(b, activated);
        Assert.True(brain.IsBlending);
        Assert.Same(a, brain.ActiveBlend!.From);
        Assert.Same(b, brain.ActiveBlend.To);
        Assert.Equal(0f, cam.transform.position.X, 3);
        Host.Step(30);  // 0.5 s of 2 s: ease in-out is slow at the start
        // A linear blend would be at 2.5 after a quarter of the time, so the upper bound of 2
        // proves the easing.
        Assert.InRange(cam.transform.position.X, 1.0f, 2.0f);
        Host.Step(30);  // half way
        // Half way the curve meets the middle for position and lens alike: 5 of 10, and 60 between
        // 40 and 80 degrees.
        Assert.Equal(5f, cam.transform.position.X, 2);
        Assert.Equal(60f, cam.fieldOfView, 1);
        Host.Step(60);
        Assert.False(brain.IsBlending);
        Assert.Null(brain.ActiveBlend);
        Assert.Equal(10f, cam.transform.position.X, 4);
        Assert.Equal(80f, cam.fieldOfView);

        // The style stays EaseInOut, so it is the zero time that makes this a cut.
        brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 0f);
        a.Priority = 30;
        Host.Step();
        Assert.False(brain.IsBlending);
        Assert.Equal(0f, cam.transform.position.X);
    }

    [Fact]
    public void Custom_pair_blends_win_and_going_back_mid_blend_takes_the_way_gone()
    {
        var (brain, cam) = MakeBrain(new CameraBlendDefinition(CameraBlendStyle.Linear, 2f));
        var a = MakeVcam("a", new(0, 0, 0), 10);
        var b = MakeVcam("b", new(10, 0, 0), 5);
        brain.SetCustomBlend(a, b, new CameraBlendDefinition(CameraBlendStyle.Linear, 1f));
        // A null source stands for any camera, so b to a is a cut as well. The other way round,
        // asking for null to b matches neither entry and falls back to the 2 s default.
        brain.SetCustomBlend(null, a, CameraBlendDefinition.Cut);
        Assert.Equal(1f, brain.GetBlend(a, b).Time);
        Assert.True(brain.GetBlend(b, a).IsCut);
        Assert.Equal(2f, brain.GetBlend(null, b).Time);

        Host.Step();
        b.Priority = 20;
        Host.Step(31);                       // 0.5 s of the 1 s custom blend
        Assert.Equal(5f, cam.transform.position.X, 1);

        // Without this the any-to-a cut would apply, and there would be no blend back to watch.
        brain.ClearCustomBlends();
        b.Priority = 0;                       // back to a with the 2 s default, shortened to 1 s
        Host.Step();
        Assert.True(brain.IsBlending);
        // The way back starts from a half-done mix, not from a camera, so From is null. Half the
        // way was gone, so half of the 2 s default remains, and the position goes on from 5
        // without a jump.
        Assert.Null(brain.ActiveBlend!.From);
        Assert.Equal(1f, brain.ActiveBlend.Duration, 1);
        Assert.Equal(5f, cam.transform.position.X, 1);
        Host.Step(61);
        Assert.False(brain.IsBlending);
        Assert.Equal(0f, cam.transform.position.X, 4);
    }

    [Fact]
    public void Blends_stop_under_time_scale_zero_unless_the_brain_ignores_it()
    {
        foreach (bool unscaled in new[] { false, true })
        {
            // A new host for each pass, disposed at its end, so the second pass does not compete
            // with the cameras of the first.
            using var host = new HeadlessHost();
            var (brain, cam) = MakeBrain(new CameraBlendDefinition(CameraBlendStyle.Linear, 1f));
            brain.IgnoreTimeScale = unscaled;
            var a = MakeVcam("a", new(0, 0, 0), 10);
            var b = MakeVcam("b", new(10, 0, 0), 5);
            host.Step();
            // Stopped after a has gone live, so the whole blend to b falls under scale zero. With
            // scaled time the camera stays at the start, 0; with unscaled time, 0.5 s of 1 s
            // brings it to 5.
            Time.timeScale = 0f;
            b.Priority = 20;
            host.Step(31);
            Assert.Equal(unscaled ? 5f : 0f, cam.transform.position.X, 1);
        }
    }

    /// <summary>
    /// World space adds the offset as it is: (5, 0, 5) + (0, 2, -4) = (5, 2, 1). The 90° yaw turns
    /// the -4 on z into -4 on x, giving (1, 2, 5). Target space applies the pitch as well, so the
    /// height changes too.
    /// </summary>
    public static TheoryData<FollowBinding, Vector3> Bindings => new()
    {
        // target at (5, 0, 5) turned 90° about y and pitched 30°; offset (0, 2, -4)
        { FollowBinding.WorldSpace, new(5, 2, 1) },
        { FollowBinding.TargetYawSpace, new(1, 2, 5) },
        { FollowBinding.TargetSpace, new Vector3(5, 0, 5) + Vector3.Transform(new Vector3(0, 2, -4), Quat.Euler(30, 90, 0)) },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void Follow_offset_is_applied_in_its_binding_space(FollowBinding binding, Vector3 expected)
    {
        var (_, cam) = MakeBrain();
        var target = new GameObject("target").transform;
        // The pitch is needed to tell the bindings apart: with yaw alone, TargetYawSpace and
        // TargetSpace would give the same place.
        target.SetPositionAndRotation(new(5, 0, 5), Quat.Euler(30, 90, 0));
        var v = MakeVcam("v", Vector3.Zero, 10);
        v.Follow = target; v.Binding = binding; v.FollowOffset = new(0, 2, -4);
        Host.Step();
        Assert.True(Vector3.Distance(expected, cam.transform.position) < 1e-3f, $"{cam.transform.position}");
        Assert.Equal(expected.X, v.transform.position.X, 3); // its own transform carries the placement
    }

    [Fact]
    public void Damped_follow_lags_then_closes_the_gap_in_its_damping_time()
    {
        var (_, cam) = MakeBrain();
        var target = new GameObject("target").transform;
        var v = MakeVcam("v", Vector3.Zero, 10);
        v.Follow = target; v.Binding = FollowBinding.WorldSpace; v.FollowOffset = new(0, 0, -5);
        // Damping is in seconds for each axis; the 0 on y makes that axis follow at once.
        v.Damping = new(1f, 0f, 1f);
        Host.Step();                             // goes live exactly placed
        Assert.Equal(new Vector3(0, 0, -5), cam.transform.position);

        target.position = new Vector3(10, 10, 0);
        Host.Step();
        var p = cam.transform.position;
        Assert.Equal(10f, p.Y, 4);                // undamped axis is rigid
        Assert.InRange(p.X, 0.1f, 2f);            // damped axis lags
        Host.StepSeconds(1f);
        // After the damping time at most 0.15 of the 10 units may be left, and the upper bound
        // rules out overshoot.
        Assert.InRange(cam.transform.position.X, 9.85f, 10f);
    }

    [Fact]
    public void Look_at_faces_the_target_rigidly_or_with_damping()
    {
        var (_, cam) = MakeBrain();
        var target = new GameObject("target").transform;
        target.position = new Vector3(0, 0, 10);
        var v = MakeVcam("v", new(0, 0, 0), 10);
        v.LookAt = target; v.AimDamping = 0f;
        Host.Step();
        Assert.True(Vector3.Distance(Vec3.Forward, cam.transform.forward) < 1e-4f);

        target.position = new Vector3(10, 0, 0);
        Host.Step();
        Assert.True(Vector3.Distance(Vec3.Right, cam.transform.forward) < 1e-4f);

        v.AimDamping = 0.5f;
        target.position = new Vector3(0, 0, 10);
        Host.Step();
        float angle = Vec3.Angle(Vec3.Forward, cam.transform.forward);
        // The target has swung back by 90°. Below 89 shows that the turn has begun, above 45 that
        // one frame did not do half of it.
        Assert.InRange(angle, 45f, 89f);          // turning, not there yet
        Host.StepSeconds(0.6f);
        Assert.True(Vec3.Angle(Vec3.Forward, cam.transform.forward) < 1f);

        // LookAt is still set, yet in this mode the virtual camera's own rotation must win.
        v.Aim = CameraAimMode.KeepRotation;
        v.transform.rotation = Quat.Euler(0, 45, 0);
        Host.Step();
        Assert.True(Quaternion.Dot(Quat.Euler(0, 45, 0), cam.transform.rotation) > 0.9999f);
    }

    [Fact]
    public void Noise_shakes_smoothly_within_reach_and_is_still_at_zero_gain()
    {
        var (_, cam) = MakeBrain();
        var v = MakeVcam("v", new(0, 1, 0), 10);
        v.Noise = NoiseProfile.Shake();
        v.AmplitudeGain = 0f;
        for (int i = 0; i < 30; i++)
        {
            Host.Step();
            // Compared exactly, without tolerance: at zero gain the noise may not add even a tiny
            // offset.
            Assert.Equal(new Vector3(0, 1, 0), cam.transform.position);
            Assert.Equal(Quaternion.Identity, cam.transform.rotation);
        }

        v.AmplitudeGain = 3f;
        // Starts at the resting place, so the first shaken frame counts towards maxStep too.
        var last = cam.transform.position;
        float maxStep = 0f, maxReach = 0f;
        for (int i = 0; i < 120; i++)
        {
            Host.Step();
            var p = cam.transform.position;
            maxStep = MathF.Max(maxStep, Vector3.Distance(p, last));
            maxReach = MathF.Max(maxReach, Vector3.Distance(p, new(0, 1, 0)));
            last = p;
        }
        // The lower bound proves that it shakes at all; the upper one grows with the gain of 3, to
        // 1.8 units.
        Assert.InRange(maxReach, 0.05f, 3f * 0.6f);
        // Tells smooth noise from a new random offset each frame, which could stay within reach
        // and still jump.
        Assert.True(maxStep < 0.2f, $"jumped {maxStep} in one frame");
        Assert.Equal(new Vector3(0, 1, 0), v.transform.position); // the shake is not written back
    }

    [Fact]
    public void Steady_frames_with_a_blend_damping_and_noise_do_not_allocate()
    {
        // At 10 s the blend takes 600 frames, so it is still running after the 5 steps and 100
        // measured updates. The last assertion confirms that the blend was part of what was
        // measured.
        var (brain, _) = MakeBrain(new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 10f));
        var target = new GameObject("target").transform;
        var a = MakeVcam("a", new(0, 0, 0), 10);
        var b = MakeVcam("b", new(10, 0, 0), 5);
        foreach (var v in new[] { a, b }) { v.Follow = target; v.LookAt = target; v.Noise = NoiseProfile.Handheld(); }
        // These steps come before the measurement so that first-use allocations are not counted.
        Host.Step(2);
        b.Priority = 20;
        Host.Step(5);
        var sys = Runtime.Current.GetSystem<CameraBrainSystem>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            target.position = new Vector3(i * 0.1f, 0, 0);
            // Called directly instead of through Host.Step, so that just the camera system's work
            // is counted and not the rest of the frame. The target moves each time to keep follow
            // and aim busy.
            sys.PostLateUpdate();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(brain.IsBlending);
    }
}

/*
 * Checks how rigid bodies move: bounces, kinematic bodies, time scale, manual stepping, force
 * modes, drag, joints, copies, sleep and allocation. The tests build a scene with Make on the
 * inherited Host, let simulated time pass and compare poses or velocities with values worked out
 * by hand. Where the exact step length matters, P.autoSimulation is turned off and P.Simulate is
 * called directly, so host frames add no steps of their own. The asserted numbers follow from the
 * sizes, positions and durations in the scene, so changing one of those means working out the
 * expectation again.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using P = Engine.Physics;

namespace Engine.Tests.Physics;

public class DynamicsTests : HostTest
{

    /// <summary>
    /// A rebound reaches about bounciness squared times the drop height: 0.6 * 0.6 * 5 m = 1.8 m,
    /// inside 0.8 to 2.5. With bounciness 0 the ball may rise no more than 5 cm.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.05f)]
    [InlineData(0.6f, 0.8f, 2.5f)]
    public void A_bouncy_ball_dropped_on_the_floor_comes_back_up(float bounciness, float minPeak, float maxPeak)
    {
        Make.Floor();
        // With its centre at 5.5 and radius 0.5 the ball has 5 m to fall, which takes sqrt(2 * 5 /
        // 9.81) = 1.01 s, so the 1.05 s below end just after the landing.
        var ball = Make.Sphere("Ball", new Vector3(0, 5.5f, 0), 0.5f, body: true);
        ball.GetComponent<Rigidbody>()!.bounciness = bounciness;
        // the first landing is at about 1 s; the peak after it is what the bounce gave back
        Host.StepSeconds(1.05f);
        // Tracking starts after the landing, or the drop height itself would be the peak.
        // Subtracting the radius turns the centre's height into the gap under the ball, and 60
        // frames cover the roughly 0.6 s climb of the bouncy case.
        float peak = 0f;
        for (int i = 0; i < 60; i++) { Host.Step(); peak = MathF.Max(peak, ball.transform.position.Y - 0.5f); }
        Assert.InRange(peak, minPeak, maxPeak);
    }

    [Fact]
    public void Kinematic_platform_follows_its_transform_and_carries_a_box_standing_on_it()
    {
        // The platform's top face is at y = 0, so the unit box starts exactly in contact with its
        // centre at 0.5.
        var platform = Make.Box("Platform", new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6), body: true, kinematic: true);
        var box = Make.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        Host.StepSeconds(0.5f);

        // lifted by code over a second: the body goes along and pushes the box up
        for (int i = 0; i < 60; i++) { platform.transform.position += new Vector3(0, 2f / 60f, 0); Host.Step(); }
        // Time for the box to come to rest again after the lift stops, since it arrives with an
        // upward speed of 2 m/s.
        Host.StepSeconds(0.3f);

        // The lift adds 60 * 2/60 = 2 m: the platform goes from -0.5 to 1.5, its top to 2, and the
        // box centre to 2.5. Transform and body are both checked because the transform was written
        // by code and the body had to follow.
        Assert.Equal(1.5f, platform.transform.position.Y, 3);
        Assert.Equal(1.5f, platform.GetComponent<Rigidbody>()!.position.Y, 3);
        Assert.InRange(box.transform.position.Y, 2.45f, 2.55f);
    }

    [Fact]
    public void Kinematic_move_position_pushes_a_resting_ball_along()
    {
        Make.Floor();
        var ball = Make.Sphere("Ball", new Vector3(0, 0.5f, 2), 0.5f, body: true);
        var pusher = Make.Box("Pusher", new Vector3(0, 0.5f, 0), Vector3.One, body: true, kinematic: true);
        var rb = pusher.GetComponent<Rigidbody>()!;
        Host.StepSeconds(0.3f);
        // The target is accumulated here and not read back from the pusher, so a body that lags
        // behind shows up as a difference from z. After 60 frames z is 4.
        float z = 0f;
        for (int i = 0; i < 60; i++) { z += 4f / 60f; rb.MovePosition(new Vector3(0, 0.5f, z)); Host.Step(); }

        Assert.Equal(z, pusher.transform.position.Z, 2);
        // Pusher half depth 0.5 plus ball radius 0.5 puts the ball at least 1 m ahead while they
        // touch; 0.9 tolerates a little overlap. A ball that rolled further ahead passes too.
        Assert.True(ball.transform.position.Z > z + 0.9f, $"ball at {ball.transform.position.Z}, pusher at {z}");
    }

    [Fact]
    public void Time_scale_zero_stops_the_simulation_and_one_resumes_it()
    {
        var box = Make.Box("Box", new Vector3(0, 10, 0), Vector3.One, body: true);
        Host.StepSeconds(0.2f);
        // Position and velocity are both captured in mid-fall. Comparing velocity as well shows
        // that the pause keeps the motion, so the fall can go on from it when the scale returns to
        // 1.
        float y = box.transform.position.Y;
        var v = box.GetComponent<Rigidbody>()!.velocity;
        Assert.True(y < 10f);

        Time.timeScale = 0f;
        Host.StepSeconds(1f);
        // Exact equality, with no tolerance: a single step slipping through during the paused
        // second would change the value.
        Assert.Equal(y, box.transform.position.Y);
        Assert.Equal(v, box.GetComponent<Rigidbody>()!.velocity);

        Time.timeScale = 1f;
        Host.StepSeconds(0.2f);
        Assert.True(box.transform.position.Y < y);
    }

    [Fact]
    public void Manual_simulation_steps_only_when_asked()
    {
        var box = Make.Box("Box", new Vector3(0, 10, 0), Vector3.One, body: true);
        // From here host frames must leave the physics alone, which the unchanged height of 10
        // after half a second confirms.
        P.autoSimulation = false;
        Host.StepSeconds(0.5f);
        Assert.Equal(10f, box.transform.position.Y);

        P.Simulate(0.1f);
        // One step of 0.1 s under standard gravity gives -9.81 * 0.1 = -0.981 m/s.
        Assert.Equal(-0.981f, box.GetComponent<Rigidbody>()!.velocity.Y, 2);
        Assert.True(box.transform.position.Y < 10f);
        // A step of zero length is refused with a logged error, not an exception, so the test
        // looks for it in the host's log.
        P.Simulate(0f);
        Assert.True(Host.HasLog("[Physics.Simulate]", LogType.Error));
    }

    /// <summary>
    /// Force and Acceleration are scaled by the step while Impulse and VelocityChange are not;
    /// Force and Impulse are divided by the mass. For an amount of 10 the rows give 0.1, 0.2, 5 and
    /// 10 m/s.
    /// </summary>
    public static TheoryData<ForceMode, float, float> Pushes => new()
    {
        // mass 2, one 0.02 s step, no gravity: velocity after the step
        { ForceMode.Force, 10f, 10f / 2f * 0.02f },
        { ForceMode.Acceleration, 10f, 10f * 0.02f },
        { ForceMode.Impulse, 10f, 10f / 2f },
        { ForceMode.VelocityChange, 10f, 10f },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Force_modes_change_velocity_by_mass_and_step(ForceMode mode, float amount, float expected)
    {
        var go = Make.Sphere("Ball", Vector3.Zero, 0.5f, body: true);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.mass = 2f;
        // Gravity and angular drag are switched off so that the push is the one thing acting on
        // the body.
        rb.useGravity = false;
        rb.angularDrag = 0f;
        P.autoSimulation = false;
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        P.Simulate(0.02f);
        Assert.Equal(expected, rb.velocity.X, 3);
        P.Simulate(0.02f); // a one-off push does not repeat
        Assert.Equal(expected, rb.velocity.X, 3);
    }

    [Fact]
    public void Gravity_drag_freeze_and_explosions_shape_the_motion()
    {
        // Weak gravity keeps the numbers small. The three balls stand 10 m apart, so they do not
        // touch and each one shows a single setting: drag, a frozen axis, or no gravity.
        P.gravity = new Vector3(0, -2f, 0);
        var a = Make.Sphere("A", Vector3.Zero, 0.5f, body: true);
        var b = Make.Sphere("B", new Vector3(10, 0, 0), 0.5f, body: true);
        var c = Make.Sphere("C", new Vector3(20, 0, 0), 0.5f, body: true);
        a.GetComponent<Rigidbody>()!.drag = 5f;
        b.GetComponent<Rigidbody>()!.constraints = RigidbodyConstraints.FreezePositionY;
        c.GetComponent<Rigidbody>()!.useGravity = false;
        Host.StepSeconds(1f);

        // Speed builds up towards 0.4 with a time constant of 1/5 s, so the first second covers
        // about 0.4 - 0.08 = 0.32 m.
        Assert.InRange(a.transform.position.Y, -0.45f, -0.2f); // terminal speed 2/5 = 0.4 m/s
        Assert.Equal(0f, b.transform.position.Y, 4);
        Assert.Equal(0f, c.transform.position.Y, 4);

        // The blast at x = 18 is 2 m from C with a radius of 4, so half of the impulse of 10
        // arrives: 5 m/s along +x at mass 1. A is about 18 m away and must keep its sideways
        // speed.
        c.GetComponent<Rigidbody>()!.AddExplosionForce(10f, new Vector3(18, 0, 0), 4f, 0f, ForceMode.Impulse);
        a.GetComponent<Rigidbody>()!.AddExplosionForce(10f, new Vector3(18, 0, 0), 4f, 0f, ForceMode.Impulse); // out of range
        var vy = a.GetComponent<Rigidbody>()!.velocity;
        Host.StepSeconds(0.05f);
        Assert.Equal(5f, c.GetComponent<Rigidbody>()!.velocity.X, 2); // half strength at half the radius
        Assert.Equal(vy.X, a.GetComponent<Rigidbody>()!.velocity.X, 3);
    }

    [Fact]
    public void Hinged_chain_hangs_under_gravity_and_stays_connected()
    {
        const int links = 5;
        var bodies = new List<GameObject>();
        Rigidbody? previous = null;
        for (int i = 0; i < links; i++)
        {
            // links lie along +x from a world anchor at the origin and swing down
            var go = new GameObject("Link" + i);
            go.transform.position = new Vector3(i + 0.5f, 0, 0);
            // Direction 0 lays the capsule along the local x axis, so a link of height 1 reaches
            // from -0.5 to 0.5, where the hinges sit.
            go.AddComponent<CapsuleCollider>(c => { c.radius = 0.1f; c.height = 1f; c.direction = 0; });
            // The drag damps the swing so that the chain hangs nearly still when the 6 s are over.
            go.AddComponent<Rigidbody>(r => { r.mass = 0.5f; r.drag = 1f; r.angularDrag = 1f; });
            // A copy per iteration, because the callback captures a variable and previous is
            // reassigned below. It is null for the first link, which ties that hinge to the world
            // and not to a body.
            var captured = previous;
            go.AddComponent<HingeJoint>(j => { j.anchor = new Vector3(-0.5f, 0, 0); j.axis = Vector3.UnitZ; j.connectedBody = captured; });
            previous = go.GetComponent<Rigidbody>();
            bodies.Add(go);
        }
        Host.StepSeconds(6f);

        // hanging straight down below the anchor
        var tip = bodies[^1].transform.TransformPoint(new Vector3(0.5f, 0, 0));
        // Five links of length 1 put the free end near y = -5; the range allows 0.1 of stretch and
        // 0.3 of remaining swing.
        Assert.InRange(tip.Y, -links - 0.1f, -links + 0.3f);
        Assert.InRange(MathF.Abs(tip.X), 0f, 0.5f);
        var top = bodies[0].transform.TransformPoint(new Vector3(-0.5f, 0, 0));
        Assert.True(top.Length() < 0.05f, $"top anchor at {top}");
        // A joint that holds keeps the far end of one link on the near end of the next, so the gap
        // between the two world points measures the solver's drift.
        for (int i = 1; i < links; i++)
        {
            var end = bodies[i - 1].transform.TransformPoint(new Vector3(0.5f, 0, 0));
            var start = bodies[i].transform.TransformPoint(new Vector3(-0.5f, 0, 0));
            Assert.True(Vector3.Distance(end, start) < 0.05f, $"gap {Vector3.Distance(end, start)} at link {i}");
        }
    }

    [Fact]
    public void Ball_joints_and_a_fixed_joint_keep_a_ragdoll_limb_together_and_break_when_overloaded()
    {
        var torso = Make.Box("Torso", new Vector3(0, 5, 0), new Vector3(1, 1, 1), body: true, kinematic: true);
        var arm = Make.Box("Arm", new Vector3(1, 5, 0), new Vector3(1, 0.3f, 0.3f), body: true);
        // The anchor is in the arm's space: x = 1 - 0.5 = 0.5 in the world, on the torso's side
        // face. The shoulder check below expects it to stay there.
        arm.AddComponent<CharacterJoint>(j => { j.anchor = new Vector3(-0.5f, 0, 0); j.connectedBody = torso.GetComponent<Rigidbody>(); });
        // The arm ends at x = 1.5 and the hand is 0.4 long, so a centre at 1.7 makes them meet end
        // to end, 0.7 from the arm's centre.
        var hand = Make.Box("Hand", new Vector3(1.7f, 5, 0), new Vector3(0.4f, 0.3f, 0.3f), body: true);
        var glue = hand.AddComponent<FixedJoint>(j => j.connectedBody = arm.GetComponent<Rigidbody>());
        Host.StepSeconds(3f);

        var shoulder = arm.transform.TransformPoint(new Vector3(-0.5f, 0, 0));
        Assert.True(Vector3.Distance(shoulder, new Vector3(0.5f, 5, 0)) < 0.05f, $"shoulder at {shoulder}");
        Assert.True(arm.transform.position.Y < 4.9f, "the arm swung down");
        // glued: the hand keeps its place along the arm
        Assert.Equal(0.7f, arm.transform.InverseTransformPoint(hand.transform.position).X, 1);

        // Far less than the load of holding the hand, so the joint breaks during the following
        // steps.
        glue.breakForce = 0.01f;
        Host.StepSeconds(0.5f);
        // The variable still holds a reference; the comparison is true because a broken joint is
        // destroyed and the engine's equality treats a destroyed object as null.
        Assert.True(glue == null);
        // Glued, the centres are 0.7 apart, so more than 1 m means that the hand has really
        // separated.
        Assert.True(Vector3.Distance(arm.transform.position, hand.transform.position) > 1f, "the hand dropped off");
    }

    [Fact]
    public void Spring_joint_holds_a_weight_at_its_stretch_and_lets_go_when_disconnected()
    {
        var hook = Make.Box("Hook", new Vector3(0, 5, 0), new Vector3(0.2f, 0.2f, 0.2f), body: true, kinematic: true);
        var weight = Make.Sphere("Weight", new Vector3(0, 4, 0), 0.2f, body: true);
        // Drag and the spring's damper take out the oscillation, so the weight can be compared
        // with its equilibrium after 5 s.
        weight.GetComponent<Rigidbody>()!.drag = 1f;
        var spring = weight.AddComponent<SpringJoint>(j => { j.spring = 50f; j.damper = 2f; j.connectedBody = hook.GetComponent<Rigidbody>(); });
        Host.StepSeconds(5f);

        // mass 1 under 9.81: the spring stretches by g / k below where it started
        Assert.Equal(4f - 9.81f / 50f, weight.transform.position.Y, 1);
        // The hook is neither turned nor scaled, so the weight's start in its space is simply 4 -
        // 5 = -1 on y.
        Assert.Equal(new Vector3(0, -1, 0), spring.connectedAnchor); // placed at the start pose in the hook's space

        spring.connectedBody = null; // now tied to the world point where the anchor is
        Host.StepSeconds(4f);
        // The new rest point is the already stretched position, about 3.80, and the same load
        // stretches the spring by another 0.196 to about 3.61.
        Assert.Equal(4f - 2f * 9.81f / 50f, weight.transform.position.Y, 1);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_joint_keeps_its_bodies_apart_only_while_it_is_told_to(bool collideAfterSetup, bool lands)
    {
        // The floor needs a body here, unlike Make.Floor, because connectedBody takes a Rigidbody.
        var floor = Make.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), body: true, kinematic: true);
        var ball = Make.Sphere("Ball", new Vector3(0, 3, 0), 0.25f, body: true);
        // a slack spring: it ties the two bodies without pulling
        var tie = ball.AddComponent<SpringJoint>(j => { j.spring = 0f; j.damper = 0f; j.enableCollision = false; j.connectedBody = floor.GetComponent<Rigidbody>(); });
        Host.StepSeconds(0.1f);

        // Changed after the joint has been simulated, so the setting must also reach a live joint.
        // At 0.1 s the ball has fallen about 5 cm and is still well above the floor.
        if (collideAfterSetup) tie.enableCollision = true;
        Host.StepSeconds(2f);

        // Resting on the floor's top at y = 0 puts the centre at its radius, 0.25. Without
        // collision the ball is many metres below after 2.1 s.
        if (lands) Assert.InRange(ball.transform.position.Y, 0.2f, 0.3f);
        else Assert.True(ball.transform.position.Y < -1f, $"ball at {ball.transform.position.Y}");
    }

    [Fact]
    public void Copies_keep_authored_body_settings_and_simulate_on_their_own()
    {
        Make.Floor();
        var original = Make.Box("Crate", new Vector3(0, 3, 0), Vector3.One, body: true);
        var rb = original.GetComponent<Rigidbody>()!;
        // Both values are set before copying and differ from what Make produced, so the copy can
        // have them from the original alone.
        rb.mass = 3f;
        rb.useGravity = false;
        var copy = EngineObject.Instantiate(original, new Vector3(5, 3, 0), Quaternion.Identity);
        var crb = copy.GetComponent<Rigidbody>()!;
        Assert.Equal(3f, crb.mass);
        Assert.False(crb.useGravity);

        // Changing the copy must not reach the original: one drops to rest at 0.5 while the other
        // keeps floating at 3.
        crb.useGravity = true;
        Host.StepSeconds(2f);
        Assert.Equal(3f, original.transform.position.Y, 3);
        Assert.InRange(copy.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_resting_stack_settles_falls_asleep_and_wakes_when_pushed()
    {
        Make.Floor();
        var boxes = new List<Rigidbody>();
        // The spacing of 1.05 leaves gaps of 5 cm, so the boxes have to fall into place. Settled,
        // box i has its centre at 0.5 + i.
        for (int i = 0; i < 4; i++) boxes.Add(Make.Box("Box" + i, new Vector3(0, 0.55f + i * 1.05f, 0), Vector3.One, body: true).GetComponent<Rigidbody>()!);
        Host.StepSeconds(4f);

        for (int i = 0; i < boxes.Count; i++)
        {
            Assert.True(boxes[i].IsSleeping(), $"box {i} still awake at v {boxes[i].velocity}");
            Assert.InRange(boxes[i].transform.position.Y, 0.45f + i, 0.55f + i);
        }

        // The push goes to the top box, which must wake although it was asleep a moment before;
        // 0.05 s are enough to see that.
        boxes[^1].AddForce(new Vector3(0, 0, 3f), ForceMode.VelocityChange);
        Host.StepSeconds(0.05f);
        Assert.False(boxes[^1].IsSleeping());
        Host.StepSeconds(1f);
        Assert.True(boxes[^1].transform.position.Z > 1f, "the pushed box slid off");
    }

    [Fact]
    public void Steady_state_steps_do_not_allocate()
    {
        Make.Floor();
        // The trigger spans y = 0 to 2 over the whole group, so the boxes stay inside it and stay
        // notices are part of the measured work.
        var zone = Make.Box("Zone", new Vector3(0, 1, 0), new Vector3(30, 2, 30), trigger: true);
        var counter = zone.AddComponent<StayCounter>();
        for (int i = 0; i < 20; i++) Make.Box("Box" + i, new Vector3(i % 5 * 1.5f, 0.5f, i / 5 * 1.5f), Vector3.One, body: true);
        var runner = Make.Sphere("Runner", new Vector3(-5, 0.5f, -5), 0.4f, body: true, kinematic: true);
        P.autoSimulation = false;
        // Warm-up: contacts, buffers and first-use costs settle here and stay out of the
        // measurement.
        for (int i = 0; i < 60; i++) P.Simulate(0.02f);

        // Counts what this thread allocates, so other threads do not disturb the result. The loop
        // covers a moved kinematic body, a step and a raycast.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            runner.transform.position += new Vector3(0.01f, 0, 0);
            P.Simulate(0.02f);
            P.Raycast(new Vector3(0, 5, 0), Vec3.Down, out _, 10f);
        }
        // Integer division: the total for 100 rounds must stay below 6400 bytes.
        long perStep = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Assert.True(perStep < 64, $"{perStep} bytes per step");
        // Guards against a cheap result from a scene in which no trigger notices were delivered.
        Assert.True(counter.Stays > 100);
    }

    /// <summary>
    /// Counts without allocating; ContactLog builds a string for a notice and would spoil the
    /// measurement.
    /// </summary>
    private sealed class StayCounter : Behaviour
    {
        public int Stays;
        protected internal override void OnTriggerStay(Collider other) => Stays++;
    }
}

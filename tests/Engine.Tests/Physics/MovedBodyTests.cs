/*
 * Checks that poses written by code between steps reach collision and joints. The tests run the
 * host first so that the old pose is known to the simulation, then move, turn or replace a body
 * and look at where dependent bodies end up. A stale pose would show as a ball resting on empty
 * space or a weight left behind.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Physics;

/// <summary>Bodies placed by code each step: the collision tree and the joints must see the new pose.</summary>
public class MovedBodyTests : HostTest
{

    [Fact]
    public void A_kinematic_bar_turned_and_moved_in_one_step_collides_only_where_it_now_lies()
    {
        // along x at the origin, then turned to lie along z from z = 0 to 6
        var bar = Make.Box("Bar", Vector3.Zero, new Vector3(6, 0.2f, 0.5f), body: true, kinematic: true);
        Host.Step();
        bar.transform.SetPositionAndRotation(new Vector3(0, 0, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        Host.Step();

        // Z = 5.5 is within the bar's new reach, and x = 2.5 within its old reach of 3 but outside
        // its new half width of 0.25.
        var onNew = Make.Sphere("OnNew", new Vector3(0, 1, 5.5f), 0.2f, body: true);
        var onOld = Make.Sphere("OnOld", new Vector3(2.5f, 1, 0), 0.2f, body: true);
        Host.StepSeconds(1.5f);

        // Half the bar's thickness plus the ball's radius: 0.1 + 0.2 = 0.3.
        Assert.InRange(onNew.transform.position.Y, 0.25f, 0.35f);
        Assert.True(onOld.transform.position.Y < -2f, $"fell through where the bar was: {onOld.transform.position.Y}");
    }

    [Fact]
    public void A_kinematic_anchor_without_shapes_drags_its_jointed_weight_along()
    {
        var anchor = new GameObject("Anchor");
        anchor.transform.position = new Vector3(0, 5, 0);
        var rb = anchor.AddComponent<Rigidbody>(r => r.isKinematic = true);
        var weight = Make.Sphere("Weight", new Vector3(0, 4, 0), 0.2f, body: true);
        weight.AddComponent<FixedJoint>(j => j.connectedBody = rb);
        Host.StepSeconds(0.5f);

        // Moves the anchor 3 m in a second. It has no collider, so its new pose must reach the
        // joint without one; the weight should end 1 m below it at (3, 4, 0).
        for (int i = 0; i < 60; i++) { anchor.transform.position += new Vector3(3f / 60f, 0, 0); Host.Step(); }
        Host.StepSeconds(0.5f);

        Assert.True(Vector3.Distance(weight.transform.position, new Vector3(3, 4, 0)) < 0.1f, $"weight at {weight.transform.position}");
    }

    [Fact]
    public void A_joint_follows_its_object_onto_a_replaced_rigid_body()
    {
        var hook = Make.Box("Hook", new Vector3(0, 5, 0), new Vector3(0.2f, 0.2f, 0.2f), body: true, kinematic: true);
        var weight = Make.Sphere("Weight", new Vector3(0, 4, 0), 0.2f, body: true);
        weight.AddComponent<FixedJoint>(j => j.connectedBody = hook.GetComponent<Rigidbody>());
        Host.StepSeconds(0.5f);

        EngineObject.Destroy(weight.GetComponent<Rigidbody>()!);
        // This step lets the removal take effect before a new body is added; the joint component
        // stays on the object.
        Host.Step();
        weight.AddComponent<Rigidbody>();
        Host.StepSeconds(1f);

        // A joint not bound to the new body would let the weight fall about 4.9 m in that second.
        Assert.True(Vector3.Distance(weight.transform.position, new Vector3(0, 4, 0)) < 0.1f, $"weight at {weight.transform.position}");
    }
}

/*
 * Plays small physics scenes and checks which trigger and collision notifications the objects
 * receive, and how often. A test builds its shapes with Make, puts a ContactLog on the objects
 * that matter, steps Host and then reads entries such as "TriggerEnter:Line", which name the other
 * object of the pair. Changes to colliders, layers or active state are made between steps, and
 * their effect is checked after further steps. TriggerBall and the two layer constants serve the
 * test of a ball at rest in a pit, Thrower the one with a failing handler.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Physics;

public class TriggerAndContactTests : HostTest
{

    [Fact]
    public void Kinematic_runner_moved_by_code_enters_stays_and_leaves_a_static_trigger()
    {
        var line = Make.Box("Line", new Vector3(0, 0, 10), new Vector3(10, 2, 1), trigger: true);
        var lineLog = line.AddComponent<ContactLog>();
        var runner = Make.Sphere("Runner", Vector3.Zero, 0.5f, body: true, kinematic: true);
        var log = runner.AddComponent<ContactLog>();

        // The sphere moves 0.5 a step, from z 0 to z 15. Line spans z 9.5 to 10.5 and the radius
        // is 0.5, so they overlap with the centre at 9.5, 10 and 10.5: enough steps for an enter,
        // a stay and an exit.
        for (int i = 0; i < 30; i++) { runner.transform.position += new Vector3(0, 0, 0.5f); Host.Step(); }

        Assert.Equal(1, log.Count("TriggerEnter:Line"));
        Assert.Equal(1, log.Count("TriggerExit:Line"));
        Assert.Contains("TriggerStay:Line", log.Events);
        Assert.True(log.Events.IndexOf("TriggerEnter:Line") < log.Events.IndexOf("TriggerExit:Line"));
        // the trigger's own object hears about it too
        Assert.Equal(1, lineLog.Count("TriggerEnter:Runner"));
        Assert.Equal(1, lineLog.Count("TriggerExit:Runner"));
        Assert.DoesNotContain(log.Events, e => e.StartsWith("Collision"));
    }

    [Fact]
    public void A_live_collider_switched_to_a_trigger_and_back_is_taken_as_one_at_the_next_step()
    {
        var floor = Make.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = Make.Sphere("Ball", new Vector3(0, 1f, 0), 0.5f, body: true);
        var log = ball.AddComponent<ContactLog>();
        Host.Step(60);
        Assert.InRange(ball.transform.position.Y, 0.4f, 0.6f); // resting on the solid floor

        floor.GetComponent<Collider>()!.isTrigger = true;
        Host.Step(20);
        Assert.True(ball.transform.position.Y < 0.3f, $"the ball at {ball.transform.position.Y} did not fall through");
        Assert.Equal(1, log.Count("TriggerEnter:Floor"));

        // solid again, with the ball inside: it is pushed out or held, never left falling freely
        ball.transform.position = new Vector3(0, 1f, 0);
        // The ball has been falling through the trigger, so its speed is cleared along with the
        // move. It drops again from y 1, its lowest point 0.5 above the floor's top, and comes to
        // rest only if the floor is solid by then.
        ball.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        floor.GetComponent<Collider>()!.isTrigger = false;
        Host.Step(60);
        Assert.InRange(ball.transform.position.Y, 0.4f, 0.6f);
    }

    private const int SolidLayer = 9, PitLayer = 10;

    /// <summary>A marble-like ball: a solid sphere on the body (on a layer the pit ignores), a slightly larger trigger sphere on a child.</summary>
    private static (GameObject ball, Rigidbody body, ContactLog log) TriggerBall(Vector3 at, float radius = 0.2f)
    {
        Engine.Physics.IgnoreLayerCollision(SolidLayer, PitLayer);
        var ball = Make.Sphere("Ball", at, radius, body: true);
        // Only the solid sphere goes on the layer the pit ignores. Reach is an object of its own
        // and is not given that layer, so it alone can set off the pit; the log on the ball hears
        // it through the body.
        ball.layer = SolidLayer;
        var reach = new GameObject("Reach");
        reach.transform.SetParent(ball.transform, false);
        // With the default radius of 0.2 this gives 0.22, the number the pit test subtracts to
        // find the ball's trailing edge. Change the two together.
        reach.AddComponent<SphereCollider>(c => { c.radius = radius * 1.1f; c.isTrigger = true; });
        return (ball, ball.GetComponent<Rigidbody>()!, ball.AddComponent<ContactLog>());
    }

    // a shallow pit's trigger whose top lies below a resting ball's centre, within its reach: the
    // ball counts only through the reach of its trigger sphere, as a marble in the hole does
    [Theory]
    [InlineData(0f)]     // dropped in, it comes to rest and sleeps
    [InlineData(0.6f)]   // rolled in slowly from the side, it slows to a stop inside
    public void A_ball_at_rest_inside_a_trigger_stays_inside_until_it_really_leaves(float rollSpeed)
    {
        Make.Floor();
        var pit = Make.Box("Pit", new Vector3(0, -0.065f, 0), new Vector3(1.1f, 0.27f, 1.1f), trigger: true); // top at y 0.07
        pit.layer = PitLayer;
        // The pit's sides are at x -0.55 and 0.55. The rolling ball starts outside, since its
        // reach ends at -0.8 + 0.22 = -0.58; the dropped one starts above the pit with its reach
        // already dipping to y 0.03, below the pit's top.
        var (ball, body, log) = TriggerBall(new Vector3(rollSpeed > 0f ? -0.8f : 0.1f, 0.25f, 0.25f));
        body.drag = 1.5f;
        body.velocity = new Vector3(rollSpeed, 0, 0);
        Host.StepSeconds(8f);

        // Sleep is the point of the long wait: a body that no longer moves must still count as
        // inside, with neither an exit nor a second enter.
        Assert.True(body.IsSleeping(), $"still moving at {ball.transform.position}");
        Assert.InRange(ball.transform.position.X, -0.55f, 0.55f);
        Assert.Equal(1, log.Count("TriggerEnter:Pit"));
        Assert.Equal(0, log.Count("TriggerExit:Pit"));

        // knocked out: the exit comes only once the ball's reach has left the box
        body.drag = 0f;
        body.velocity = new Vector3(1.5f, 0, 0);
        float reachLeftAt = float.NaN;
        for (int i = 0; i < 120 && log.Count("TriggerExit:Pit") == 0; i++)
        {
            Host.Step();
            if (float.IsNaN(reachLeftAt) && ball.transform.position.X - 0.22f > 0.55f) reachLeftAt = i;
            // At rest the centre is at y 0.2, 0.13 above the pit's top, where the reach sphere is
            // only sqrt(0.22² - 0.13²), about 0.18, wide to each side. It therefore clears the
            // edge near x 0.73, where x - 0.22 is about 0.51. That is why the bound is 0.5 and not
            // the pit's side at 0.55.
            if (log.Count("TriggerExit:Pit") == 1) Assert.True(ball.transform.position.X - 0.22f > 0.5f, $"left at {ball.transform.position}");
        }
        Assert.Equal(1, log.Count("TriggerExit:Pit"));
        Assert.Equal(1, log.Count("TriggerEnter:Pit"));
        Assert.NotNull(pit);
    }

    public static TheoryData<string> Endings => new() { "deactivate", "destroy", "disable collider", "destroy collider" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Leaving_the_simulation_while_inside_a_trigger_sends_exit_to_the_other_side(string ending)
    {
        var zone = Make.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = Make.Sphere("Ball", Vector3.Zero, 0.5f, body: true, kinematic: true);
        // The enter has to be delivered before the ending is applied, or there would be no overlap
        // to leave.
        Host.StepSeconds(0.1f);
        Assert.Equal(1, zoneLog.Count("TriggerEnter:Ball"));

        switch (ending)
        {
            case "deactivate": ball.SetActive(false); break;
            case "destroy": EngineObject.Destroy(ball); break;
            case "disable collider": ball.GetComponent<SphereCollider>()!.enabled = false; break;
            // Takes "destroy collider", which leaves the object and its body in place. A name
            // added to Endings without a case of its own would land here too.
            default: EngineObject.Destroy(ball.GetComponent<SphereCollider>()); break;
        }
        Host.StepSeconds(0.1f);

        // The ball never moves, so the exit can come only from its collider leaving the
        // simulation.
        Assert.Equal(1, zoneLog.Count("TriggerExit:Ball"));
        Assert.Equal(1, zoneLog.Count("TriggerEnter:Ball"));
    }

    // a row of overlapping boxes of every kind in a mixed order along x: each pair reports when it
    // holds a trigger and a body, whichever of the two comes first in the row and however many of
    // the others lie between them
    [Theory]
    [InlineData("TB,T,B,-,T,T,B,-,TB,T,-,B")]
    [InlineData("T,T,T,T,TB,T,T,T,T,B,-,-")]
    [InlineData("-,B,-,B,T,-,TB,-,B,T,TB,-")]
    public void Every_overlapping_pair_with_a_trigger_and_a_body_enters_once_and_no_other(string row)
    {
        var kinds = row.Split(',');
        var logs = new List<ContactLog>();
        for (int i = 0; i < kinds.Length; i++)
        {
            // T marks a trigger and B a body, and TB is both; "-" is a solid box without a body.
            // The bodies are kinematic, so nothing falls or is pushed out of the row while it is
            // checked.
            bool trigger = kinds[i].Contains('T'), body = kinds[i].Contains('B');
            var go = Make.Box("Box" + i, new Vector3(i * 0.3f, 5, 0), new Vector3(1f, 1, 1), body: body, trigger: trigger, kinematic: true);
            logs.Add(go.AddComponent<ContactLog>());
        }
        Host.StepSeconds(0.1f);

        for (int a = 0; a < kinds.Length; a++)
            for (int b = 0; b < kinds.Length; b++)
            {
                if (a == b) continue;
                // Boxes are 1 wide and 0.3 apart, so neighbours up to three places away overlap
                // (0.9) and those four away do not (1.2).
                bool near = Math.Abs(a - b) * 0.3f < 1f;
                // The trigger and the body may sit on the same box: TB next to "-" counts, while T
                // next to T or T next to "-" does not, for want of a body.
                bool counts = near && (kinds[a].Contains('T') || kinds[b].Contains('T')) && (kinds[a].Contains('B') || kinds[b].Contains('B'));
                // Both orders of a pair are visited, so each box must have heard of the other.
                // Comparing the exact count also catches a doubled enter.
                Assert.True((counts ? 1 : 0) == logs[a].Count("TriggerEnter:Box" + b), $"Box{a} ({kinds[a]}) and Box{b} ({kinds[b]}): {string.Join(" ", logs[a].Events)}");
            }
    }

    [Fact]
    public void Reactivated_object_enters_again_and_static_pairs_never_report()
    {
        var zone = Make.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var prop = Make.Box("Prop", Vector3.Zero, Vector3.One); // static: no body on either side
        var ball = Make.Sphere("Ball", new Vector3(1, 0, 0), 0.5f, body: true, kinematic: true);
        Host.StepSeconds(0.1f);
        ball.SetActive(false);
        Host.StepSeconds(0.1f);
        ball.SetActive(true);
        Host.StepSeconds(0.1f);

        // One enter from the start and one from the return. The ball is still inside at the end,
        // so there is only the exit caused by switching it off.
        Assert.Equal(2, zoneLog.Count("TriggerEnter:Ball"));
        Assert.Equal(1, zoneLog.Count("TriggerExit:Ball"));
        Assert.DoesNotContain("TriggerEnter:Prop", zoneLog.Events);
        Assert.NotNull(prop);
    }

    [Fact]
    public void A_collider_switched_off_leaves_nothing_behind_for_the_one_switched_on_after_it()
    {
        var floor = Make.Floor();
        // The floor must have been through a step before it is switched off, so that there is a
        // record of it to take over.
        Host.Step();
        floor.GetComponent<BoxCollider>()!.enabled = false;
        // goes live in the same frame, far off: it takes over the world's record of the floor
        var zone = Make.Box("Zone", new Vector3(30, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = Make.Sphere("Ball", new Vector3(0, 2, 0), 0.25f, body: true);
        var runner = Make.Sphere("Runner", new Vector3(30, 0, 0), 0.25f, body: true, kinematic: true);
        Host.StepSeconds(1f);

        Assert.True(ball.transform.position.Y < -1f, $"ball at {ball.transform.position.Y}");
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 5, 0), Vec3.Down, out _, 4.5f));
        // The ray runs from y 5 to y -5 and meets Zone's top at y 1 before Runner, which lies
        // inside it. The hit must name Zone and not the collider switched off earlier.
        Assert.True(Engine.Physics.Raycast(new Vector3(30, 5, 0), Vec3.Down, out var hit, 10f));
        Assert.Equal("Zone", hit.collider.name);
        Assert.Equal(1, zoneLog.Count("TriggerEnter:Runner"));

        floor.GetComponent<BoxCollider>()!.enabled = true;
        ball.GetComponent<Rigidbody>()!.position = new Vector3(0, 2, 0);
        // After a second of falling the ball is fast, so it is stopped as well as moved back above
        // the floor.
        ball.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        Host.StepSeconds(1.5f);
        Assert.InRange(ball.transform.position.Y, 0.2f, 0.3f);
        Assert.NotNull(runner);
    }

    [Fact]
    public void Falling_box_lands_on_a_static_floor_with_one_enter_an_upward_normal_and_the_impact_speed()
    {
        Make.Floor();
        var box = Make.Box("Box", new Vector3(0, 3, 0), Vector3.One, body: true);
        var log = box.AddComponent<ContactLog>();

        Host.StepSeconds(3f);

        // One enter and no exit means the contact held from landing to rest; a bounce or a flicker
        // would add entries.
        Assert.Equal(1, log.Count("CollisionEnter:Floor"));
        Assert.DoesNotContain("CollisionExit:Floor", log.Events);
        Assert.Contains("CollisionStay:Floor", log.Events);
        Assert.InRange(log.EnterContacts, 1, 4);
        Assert.True(log.EnterNormal.Y > 0.99f, $"normal {log.EnterNormal}");
        // fell 2.5 m: about 7 m/s, seen from the box the floor comes up at it
        Assert.InRange(log.EnterRelativeVelocity.Y, 5f, 8f);
        // the pose was written back: resting on the floor, upright
        Assert.InRange(box.transform.position.Y, 0.47f, 0.52f);
        Assert.True(Quat.Angle(box.transform.rotation, Quaternion.Identity) < 1f);
        var rb = box.GetComponent<Rigidbody>()!;
        Assert.True(rb.velocity.Length() < 0.05f);
    }

    [Fact]
    public void Box_lifted_off_the_floor_reports_exit_and_the_floor_object_hears_both()
    {
        var floor = Make.Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        var box = Make.Box("Box", new Vector3(0, 0.6f, 0), Vector3.One, body: true);
        Host.StepSeconds(1f);
        Assert.Equal(1, floorLog.Count("CollisionEnter:Box"));

        // At 8 units a second the box is still rising after 0.3 seconds, so it has left the floor
        // and cannot have landed again before the check.
        box.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 8, 0);
        Host.StepSeconds(0.3f);

        Assert.Equal(1, floorLog.Count("CollisionExit:Box"));
    }

    [Fact]
    public void Ignored_layer_pair_lets_a_box_fall_through_the_floor()
    {
        LayerMask.Define(20, "PhysTest_Ghost");
        Make.Floor();
        var box = Make.Box("Box", new Vector3(0, 1, 0), Vector3.One, body: true);
        box.layer = LayerMask.NameToLayer("PhysTest_Ghost");
        var log = box.AddComponent<ContactLog>();
        Engine.Physics.IgnoreLayerCollision(0, box.layer);
        // Asks with the layers swapped, because the rule must hold for the pair in either order.
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(box.layer, 0));

        Host.StepSeconds(1.5f);

        Assert.True(box.transform.position.Y < -3f);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void Notification_that_throws_is_logged_and_the_others_still_arrive()
    {
        var zone = Make.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        // Thrower shares the object with the log, so an exception that cut delivery short could
        // keep the log from hearing the enter.
        zone.AddComponent<Thrower>();
        var zoneLog = zone.AddComponent<ContactLog>();
        Make.Sphere("Ball", Vector3.Zero, 0.5f, body: true, kinematic: true);
        Host.StepSeconds(0.1f);
        Assert.Equal(1, zoneLog.Count("TriggerEnter:Ball"));
        Assert.True(Host.HasLog("boom", LogType.Exception));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}

/*
 * Checks layer names and masks, and the ways a collider can be kept from colliding: ignored layer
 * pairs, detectCollisions and isTrigger. The physics tests let a box rest on or fall towards
 * Make.Floor, change one setting and read the outcome from the box's height or from a ContactLog.
 * Indices, names and bit masks are tied together by LayerMask, where layer n is bit n.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using P = Engine.Physics;

namespace Engine.Tests.Physics;

public class LayerTests : HostTest
{

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("NoSuchLayer", -1)]
    [InlineData("", -1)]
    public void Built_in_layers_resolve_by_name(string name, int index)
    {
        Assert.Equal(index, LayerMask.NameToLayer(name));
        if (index >= 0) Assert.Equal(name, LayerMask.LayerToName(index));
    }

    [Fact]
    public void Game_layers_are_defined_once_and_bad_definitions_are_refused()
    {
        Assert.True(LayerMask.Define(9, "LayerTest_Finish"));
        Assert.True(LayerMask.Define(9, "LayerTest_Finish")); // same again is fine
        Assert.Equal(9, LayerMask.NameToLayer("LayerTest_Finish"));
        // Bits 9 and 4 give 512 + 16 = 528. The unknown name adds nothing to the mask.
        Assert.Equal((1 << 9) | (1 << 4), LayerMask.GetMask("LayerTest_Finish", "Water", "Nope"));

        // Four refusals: index 3, an index beyond the 32 bits of a mask, a name that layer 9
        // already holds, and a blank name. They return false and log one error apiece, hence the 4
        // below.
        Assert.False(LayerMask.Define(3, "LayerTest_Builtin"));
        Assert.False(LayerMask.Define(32, "LayerTest_Out"));
        Assert.False(LayerMask.Define(10, "LayerTest_Finish"));
        Assert.False(LayerMask.Define(11, " "));
        Assert.Equal(4, Host.Logs.Count(l => l.type == LogType.Error && l.message.StartsWith("[LayerMask.Define]")));
        Assert.Equal("", LayerMask.LayerToName(40));

        LayerMask m = 1 << 9;
        int bits = m;
        Assert.Equal(512, bits);
    }

    [Fact]
    public void Ignoring_a_layer_pair_after_contact_drops_the_box_and_restoring_it_catches_the_next()
    {
        LayerMask.Define(21, "LayerTest_Crate");
        Make.Floor();
        var box = Make.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        box.layer = 21;
        Host.StepSeconds(1f);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);

        // The box is already resting on the floor, which is on layer 0, so the existing contact
        // has to be dropped as well. A second of free fall then covers about 4.9 m.
        P.IgnoreLayerCollision(21, 0);
        Host.StepSeconds(1f);
        Assert.True(box.transform.position.Y < -1f, $"box at {box.transform.position.Y}");

        P.IgnoreLayerCollision(21, 0, false);
        // A new box is needed because the first is below the floor by now.
        var next = Make.Box("Next", new Vector3(3, 0.5f, 0), Vector3.One, body: true);
        next.layer = 21;
        Host.StepSeconds(1f);
        Assert.InRange(next.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Body_without_collision_detection_falls_through_and_misses_triggers()
    {
        Make.Floor();
        var zone = Make.Box("Zone", new Vector3(0, 2, 0), new Vector3(4, 1, 4), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var box = Make.Box("Box", new Vector3(0, 4, 0), Vector3.One, body: true);
        box.GetComponent<Rigidbody>()!.detectCollisions = false;
        Host.StepSeconds(1.5f);
        // The fall crosses both the zone, y = 1.5 to 2.5, and the floor, so an empty log means
        // neither was noticed.
        Assert.True(box.transform.position.Y < -2f);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void Trigger_switched_on_at_run_time_stops_colliding_and_starts_reporting()
    {
        Make.Floor();
        var box = Make.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        var log = box.AddComponent<ContactLog>();
        Host.StepSeconds(0.5f);
        Assert.Equal(1, log.Count("CollisionEnter:Floor"));

        box.GetComponent<BoxCollider>()!.isTrigger = true;
        Host.StepSeconds(0.3f);
        // The switch ends the solid contact and begins a trigger overlap with the same floor, so
        // one exit and one enter are due.
        Assert.Equal(1, log.Count("CollisionExit:Floor"));
        Assert.Equal(1, log.Count("TriggerEnter:Floor"));
        Assert.True(box.transform.position.Y < 0.4f, "no longer held up");
    }
}

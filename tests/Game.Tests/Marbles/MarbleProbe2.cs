/*
 * Fires one marble at power 15 on a field without active opponents and traces its motion and
 * contacts for 240 steps. A sample is taken every 20 steps, which makes 12, and the colliders
 * around one point in front of the hole are listed afterwards. Spy gathers the contact events, and
 * Assert.Fail prints everything as its message.
 */
using System.Numerics;
using Engine;
using KelvoGame.Marble.SceneObject;

namespace Orvane.Tests.Marbles;

public class MarbleProbe2
{
    [Fact]
    public void Probe2()
    {
        var (run, stage) = MarbleFieldTests.Open();
        using (run)
        {
            foreach (var m in stage.SpawnController!.AllMarbles) if (!m.IsUserMarble) m.gameObject.SetActive(false);
            var marble = stage.MarbleToFire!;
            var rb = marble.GetComponent<Rigidbody>()!;
            GameObject.Find("ZoomInZone")!.SetActive(false);
            // Added before the shot so that the first contacts are caught as well.
            var spy = marble.gameObject.AddComponent<Spy>();
            marble.Fire(new Vector3(0, 0, 1), 15f);
            var lines = new List<string>();
            for (int i = 0; i < 240; i++) { run.Host.Step(); if (i % 20 == 0) lines.Add($"{i}: pos {marble.transform.position} v {rb.velocity} w {rb.angularVelocity} drag {rb.drag} ground {marble.OnTheGround} mass {rb.mass}"); }
            foreach (var c in Physics.OverlapSphere(new Vector3(0, 0.2f, -3f), 0.3f)) lines.Add($"near: {c.name} layer {c.gameObject.layer} trig {c.isTrigger} owner {c.attachedRigidbody?.name}");
            lines.Add("events: " + string.Join(", ", spy.Seen));
            Assert.Fail(string.Join("\n", lines));
        }
    }

    private sealed class Spy : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnCollisionEnter(Collision c) => Seen.Add($"C:{c.collider.name}/{c.collider.gameObject.layer}@{Time.frameCount}");
        /// <summary>
        /// Stay events stop being added once the list holds 30 entries, so they can't flood it;
        /// enter events are added regardless.
        /// </summary>
        protected override void OnCollisionStay(Collision c) { if (Seen.Count < 30) Seen.Add($"S:{c.collider.name}@{Time.frameCount}"); }
        protected override void OnTriggerEnter(Collider c) => Seen.Add($"T:{c.name}/{c.gameObject.layer}@{Time.frameCount}");
    }
}

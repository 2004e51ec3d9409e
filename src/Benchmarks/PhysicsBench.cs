/*
 * Keeps a physics scene busy for as long as it is stepped and times the steps. Run creates the
 * host before Build fills it, then BenchResult.Measure warms up and times 1200 frames. Warm-up
 * also lasts at least three seconds of wall time, so its step count depends on the machine;
 * runners therefore wrap round and keep crossing the finish trigger.
 */
using System.Numerics;
using Engine.Hosting;

namespace Benchmarks;

/// <summary>
/// The "physics" benchmark: a crowd of kinematic runners crossing a finish trigger, a pile of
/// falling crates, a hanging rope and a ground ray per runner each step, the load of the busiest
/// mini-game scenes.
/// </summary>
public static class PhysicsBench
{
    public const string Name = "physics";

    public static int Run(BenchContext ctx)
    {
        using var host = new HeadlessHost(ctx.Seed, ctx.DataPath);
        Build();
        var r = BenchResult.Measure(Name, host, 1200, minWarmupSeconds: 3.0);
        ctx.Output.WriteLine(r.Line());
        return 0;
    }

    /// <summary>Builds the scene in the current run.</summary>
    public static void Build(int runners = 100, int crates = 30, int ropeLinks = 10)
    {
        var floor = new GameObject("Floor");
        // One unit thick and centred at -0.5, so the top is at y 0; it spans z -10 to 90, beyond
        // where runners wrap.
        floor.transform.position = new Vector3(0, -0.5f, 40);
        floor.AddComponent<BoxCollider>(c => c.size = new Vector3(60, 1, 100));

        var line = new GameObject("FinishLine");
        line.transform.position = new Vector3(0, 1, 60);
        line.AddComponent<BoxCollider>(c => { c.size = new Vector3(60, 2, 1); c.isTrigger = true; });

        for (int i = 0; i < runners; i++)
        {
            var go = new GameObject("Runner" + i);
            // Twenty to a row: runner 45 starts at x -10, z 4. Half the capsule's height puts its
            // foot on the floor.
            go.transform.position = new Vector3(i % 20 * 2f - 20f, 0.9f, i / 20 * 2f);
            go.AddComponent<CapsuleCollider>(c => { c.radius = 0.4f; c.height = 1.8f; c.isTrigger = true; });
            go.AddComponent<Rigidbody>(r => r.isKinematic = true);
            go.AddComponent<BenchRunner>(b => b.Speed = 2f + i % 7 * 0.3f);
        }

        for (int i = 0; i < crates; i++)
        {
            var go = new GameObject("Crate" + i);
            go.transform.position = new Vector3(i % 6 * 1.2f - 25f, 1f + i / 6 * 1.1f, 70f);
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>();
        }

        Rigidbody? previous = null;
        for (int i = 0; i < ropeLinks; i++)
        {
            var go = new GameObject("Rope" + i);
            // Centres lie one link apart: link 0 at 11.75, link 1 at 11.25, so link 1's top anchor
            // meets link 0's bottom at 11.5.
            go.transform.position = new Vector3(20f, 12f - i * 0.5f - 0.25f, 70f);
            go.AddComponent<CapsuleCollider>(c => { c.radius = 0.1f; c.height = 0.5f; });
            go.AddComponent<Rigidbody>(r => { r.mass = 0.2f; r.drag = 0.5f; });
            // A copy for the lambda to capture, since previous is reassigned below; it is null for
            // the first link.
            var prev = previous;
            go.AddComponent<CharacterJoint>(j => { j.anchor = new Vector3(0, 0.25f, 0); j.connectedBody = prev; });
            previous = go.GetComponent<Rigidbody>();
        }
    }

    private sealed class BenchRunner : Behaviour
    {
        public float Speed;

        protected override void FixedUpdate()
        {
            var t = transform;
            var p = t.position + new Vector3(0, 0, Speed * Time.deltaTime);
            if (p.Z > 80f) p.Z = 0f;
            t.position = p;
            // The ray starts 0.9 above the floor, so a length of 1 reaches it with 0.1 to spare.
            Physics.Raycast(p, Vec3.Down, out _, 1f);
        }

        protected internal override void OnTriggerEnter(Collider other) => Speed += 0.01f;
    }
}

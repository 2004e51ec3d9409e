/*
 * Measures a fixed, repeatable engine load without a window. Run opens a host, which resets the
 * runtime, has Build fill that new runtime, then measures the frames and writes the result line.
 * Build puts the spinners under one root and afterwards reaches them by child index to attach
 * tickers and tweens.
 */
using System.Collections;
using System.Numerics;

namespace Engine.Hosting;

/// <summary>
/// The engine's own load: 1,000 behaviours that update every frame, 200 running routines and
/// (once the tween module is in) 500 running tweens, stepped headless.
/// </summary>
public static class EngineBenchScenario
{
    /// <summary>
    /// Routines and Tweens must not exceed Behaviours, because Build uses their counters as child
    /// indices under the root.
    /// </summary>
    public const int Behaviours = 1000, Routines = 200, Tweens = 500, Frames = 600;

    private sealed class Spinner : Behaviour
    {
        public float Speed = 30f;
        protected override void Update() => transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Speed * Time.deltaTime * Mathf.Deg2Rad);
    }

    private sealed class Ticker : Behaviour
    {
        private static readonly WaitForSeconds Pause = new(0.1f);
        public int Ticks;
        public IEnumerator Co_Tick()
        {
            while (true)
            {
                Ticks++;
                // Yielding null and then a timed pause makes each pass go through both kinds of
                // wait.
                yield return null;
                yield return Pause;
            }
        }
    }

    /// <summary>Builds the scene in the current runtime; <paramref name="addTweens"/> starts the tweens.</summary>
    public static void Build(Action<Transform, int>? addTweens = null)
    {
        var root = new GameObject("bench-root");
        for (int i = 0; i < Behaviours; i++)
        {
            var go = new GameObject("spinner");
            go.transform.SetParent(root.transform, false);
            // Lays the spinners out in rows of 40 by integer division: i = 85 lands at x 5, z 2.
            go.transform.localPosition = new Vector3(i % 40, 0, i / 40);
            go.AddComponent<Spinner>(s => s.Speed = 10 + i % 50);
        }
        for (int i = 0; i < Routines; i++)
        {
            var t = root.transform.GetChild(i).gameObject.AddComponent<Ticker>();
            t.StartCoroutine(t.Co_Tick());
        }
        if (addTweens is not null)
            for (int i = 0; i < Tweens; i++) addTweens(root.transform.GetChild(i), i);
    }

    public static int Run(BenchContext ctx, Action<Transform, int>? addTweens)
    {
        // The host must exist before Build runs, since its constructor resets the runtime that
        // receives the scene.
        using var host = new HeadlessHost(seed: ctx.Seed, dataPath: ctx.DataPath);
        Build(addTweens);
        var r = BenchResult.Measure("engine", host, Frames, minWarmupSeconds: 1.0);
        ctx.Output.WriteLine(r.Line());
        return 0;
    }
}

/*
 * Puts an endless load on the engine's object loop and times it. Run opens the headless host
 * first, because Build creates its objects in whatever runtime is current, then
 * BenchResult.Measure steps that host. Routines sit on the first children of the root and tweens
 * on the last, so the two groups share no spinner.
 */
using System.Collections;
using System.Numerics;
using Engine.Tweening;

namespace Benchmarks;

/// <summary>
/// The engine's own load: 1,000 behaviours that update every frame, 200 running routines and
/// 500 running tweens, stepped headless.
/// </summary>
public static class EngineBenchScenario
{
    /// <summary>
    /// Build finds children by index, so Routines and Tweens must each be no larger than
    /// Behaviours.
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
                // Each round waits for a frame and then for the pause, so both kinds of wait are
                // exercised.
                yield return null;
                yield return Pause;
            }
        }
    }

    /// <summary>Builds the scene in the current runtime.</summary>
    public static void Build()
    {
        var root = new GameObject("bench-root");
        for (int i = 0; i < Behaviours; i++)
        {
            var go = new GameObject("spinner");
            go.transform.SetParent(root.transform, false);
            // Rows of 40: i = 85 lands at x 5, z 2.
            go.transform.localPosition = new Vector3(i % 40, 0, i / 40);
            go.AddComponent<Spinner>(s => s.Speed = 10 + i % 50);
        }
        for (int i = 0; i < Routines; i++)
        {
            var t = root.transform.GetChild(i).gameObject.AddComponent<Ticker>();
            t.StartCoroutine(t.Co_Tick());
        }
        for (int i = 0; i < Tweens; i++)
        {
            // a mix of endless moves, scales and value tweens, as scenes run them
            var t = root.transform.GetChild(Behaviours - 1 - i);
            // The 500 tweens split into 167 moves, 167 scales and 166 value tweens.
            switch (i % 3)
            {
                case 0: t.TweenLocalMoveY(1f, 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine); break;
                case 1: t.TweenScale(1.2f, 0.5f + i % 5 * 0.1f).SetLoops(-1, LoopType.Restart); break;
                default:
                    // Declared inside the loop, so each value tween's getter and setter capture a
                    // variable of their own.
                    float v = 0f;
                    Tween.To(() => v, x => v = x, 10f, 2f).SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear);
                    break;
            }
        }
    }

    public static int Run(BenchContext ctx)
    {
        using var host = new HeadlessHost(seed: ctx.Seed, dataPath: ctx.DataPath);
        Build();
        var r = BenchResult.Measure("engine", host, Frames, minWarmupSeconds: 1.0);
        ctx.Output.WriteLine(r.Line());
        return 0;
    }
}

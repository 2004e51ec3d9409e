using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosting;
using KelvoGame.Marble.SceneObject;
using Orvane;
using Orvane.Core;

namespace Benchmarks;

/// <summary>
/// The "marbles" benchmark, headless: the longest game there is, every frame timed. The built-in
/// player flicks all seven marbles wide (five, the continue, two more); once the last is rolling
/// every marble on the field is struck towards the hole, so all twelve roll at once. Frames spent
/// on the continue offer and its video (the shell's screens over a paused game) are left out.
/// </summary>
public static class MarblesBench
{
    public const double WarmupSeconds = 3.0; // long enough for the JIT to finish optimising the per-step paths
    /// <summary>How hard the scramble strikes each marble (an impulse).</summary>
    private const float SCRAMBLE_IMPULSE = 14f;

    public static int Run(BenchContext ctx)
    {
        var warm = Stopwatch.StartNew();
        do { if (!Play(ctx, null)) return 1; } while (warm.Elapsed.TotalSeconds < WarmupSeconds);
        var r = new BenchResult { Name = "marbles" };
        if (!Play(ctx, r)) return 1;
        ctx.Output.WriteLine(r.Line());
        return 0;
    }

    private static bool Play(BenchContext ctx, BenchResult? into)
    {
        using var host = new HeadlessHost(ctx.Seed, ctx.DataPath is null ? null : Path.Combine(ctx.DataPath, "bench-marbles"));
        // the shell's winning player takes the continue; the game's own player misses every shot
        GameSetup.Install(new GameLaunchOptions { Headless = true, Autoplay = "win", Ads = "instant", Seed = ctx.Seed });
        Autoplay.RegisterGame(MarbleSceneBuilder.SCENE_NAME, () => new MarbleAutoplay(alwaysMiss: true));
        // booted to the lobby, so the ad service that plays the continue's video is up
        SceneManager.LoadScene(0);
        host.StepUntil(() => SceneManager.GetActiveScene().name == Lobby.SCENE_NAME, 20f, "the lobby");
        User.Stage = 4;
        SceneManager.LoadScene(MarbleSceneBuilder.SCENE_NAME);
        host.Step(2);
        host.StepUntil(() => ChapterInfo._instance != null, 5f, "chapter overlay");
        var stage = EngineObject.FindObjectOfType<Marble_Stage>();
        if (stage is null) { ctx.Output.WriteLine("bench marbles: scene did not load"); return false; }
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread(), beforeLast = before;
        bool scrambled = false;
        long shellBytes = 0;
        int rollingAtOnce = 0;
        for (int i = 0; i < 60 * 150 && stage && !stage.IsDecided; i++)
        {
            if (!scrambled && stage.Shots == MarbleTuning.MARBLES_IN_HAND + MarbleTuning.CONTINUE_MARBLES)
            {
                scrambled = true;
                foreach (var m in stage.SpawnController!.AllMarbles)
                {
                    m.gameObject.SetActive(true);
                    var body = m.GetComponent<Rigidbody>()!;
                    m.EnablePhysic = true;
                    body.AddForce(Vector3.Normalize(-m.transform.position with { Y = 0 }) * SCRAMBLE_IMPULSE, ForceMode.Impulse);
                }
            }
            // the offer and its video are the shell's screens, loaded over a paused game: not timed here
            bool shell = stage.IsAskingContinue;
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Runtime.Step(HeadlessHost.FrameSeconds);
            double ms = sw.Elapsed.TotalMilliseconds;
            if (shell || (stage && stage.IsAskingContinue)) { shellBytes += GC.GetAllocatedBytesForCurrentThread() - allocBefore; continue; }
            beforeLast = allocBefore;
            into?.FrameMs.Add(ms);
            if (scrambled && stage) rollingAtOnce = Math.Max(rollingAtOnce, stage.SpawnController!.AllMarbles.Count(m => m.MovingVelocity.LengthSquared() > 0.01f));
        }
        if (into is null) return true;
        // the decided frame starts the ending: not part of the game's play
        if (into.FrameMs.Count > 0) into.FrameMs.RemoveAt(into.FrameMs.Count - 1);
        into.AllocatedBytes = beforeLast - before - shellBytes;
        if (rollingAtOnce < MarbleTuning.ENEMY_MARBLES + MarbleTuning.MARBLES_IN_HAND + MarbleTuning.CONTINUE_MARBLES)
            Console.Error.WriteLine($"warning: bench marbles: at most {rollingAtOnce} marbles rolled at once ({(stage ? stage.Shots : -1)} shots, revived {(stage && stage.IsRevived)})");
        return true;
    }
}

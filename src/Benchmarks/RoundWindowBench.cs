using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Desktop;
using Orvane;
using Orvane.Core;

namespace Benchmarks;

/// <summary>
/// "round-window": one whole round of the built-in player (win) in the real window at the game's own
/// frame cap, from the first frame to the sixth game's Next, nothing excluded — first visits of
/// every scene count, as a player feels them. Prints frame-interval percentiles, frames over 33 ms,
/// the main thread's work per frame, process CPU in cores and peak resident memory.
/// </summary>
public static class RoundWindowBench
{
    public const string Name = "round-window";
    /// <summary>A round takes a few minutes; past this something is stuck.</summary>
    private const double WallLimitSeconds = 900;
    private const double HitchMs = 33, SlowListed = 8;
    private const int StagesInRound = 6;

    public static int Run(BenchContext ctx)
    {
        var output = ctx.Output;
        string dataDir = ctx.DataPath ?? Application.DefaultDataPath();
        if (DesktopHost.WhyNoDisplay() is { } why) { Console.Error.WriteLine($"error: {Name} needs a display: {why}"); return 1; }
        // a fresh save each time, so the round starts at stage 1
        var benchDir = Path.Combine(dataDir, "bench-" + Name);
        if (Directory.Exists(benchDir)) Directory.Delete(benchDir, recursive: true);
        Runtime.Reset(new RuntimeOptions { DataPath = benchDir, Seed = ctx.Seed, Headless = false, LogToStdErr = true, ScreenWidth = 540, ScreenHeight = 960, SpreadSceneLoads = true, CollectAfterSwitch = true });
        GameSetup.Install(new GameLaunchOptions { Seed = ctx.Seed, Autoplay = "win" });
        using var self = Process.GetCurrentProcess();
        var cpuStart = self.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        using var host = new DesktopHost(Runtime.Current, new DesktopOptions());
        if (!host.Open()) { Console.Error.WriteLine("error: the window could not open"); return 1; }
        using var backends = DesktopBackends.Attach(host);
        SceneManager.LoadScene(0);

        var intervals = new List<double>(16384);
        var work = new List<double>(16384);
        var slow = new List<(double ms, int frame, string scene, HeldFrame held, string gc)>();
        var perScene = new Dictionary<string, List<double>>();
        // per scene: frames a collection ran in, how many of them were full ones, and the main thread's longest such frame
        var gcFrames = new Dictionary<string, (int frames, int full, double maxMs)>();
        var committedPeak = new CommittedPeak();
        int lobbyFrame = -1;
        double last = wall.Elapsed.TotalMilliseconds, lobbyMax = 0, collectMax = 0;
        int collects = 0;
        bool done = false;
        while (host.IsOpen && !Runtime.Current.QuitRequested && wall.Elapsed.TotalSeconds < WallLimitSeconds)
        {
            string scene = SceneManager.GetActiveScene().name;
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            host.RunFrame();
            if (committedPeak.Sample()) committedPeak.Where = Runtime.Current.FrameHeld ? $"{scene}, held: {Runtime.Current.Held}" : $"{scene}, frame {intervals.Count}";
            double now = wall.Elapsed.TotalMilliseconds, ms = now - last;
            last = now;
            intervals.Add(ms);
            work.Add(host.LastFrameWork * 1000.0);
            // the first lobby frame shown (frames held behind the switch into it show nothing yet)
            if (lobbyFrame < 0 && scene == Lobby.SCENE_NAME && !Runtime.Current.FrameHeld) lobbyFrame = intervals.Count - 1;
            if (lobbyFrame >= 0 && intervals.Count - 1 > lobbyFrame) lobbyMax = Math.Max(lobbyMax, ms);
            if (Runtime.Current.Held == HeldFrame.Collects) { collects++; collectMax = Math.Max(collectMax, ms); }
            if (ms > HitchMs) slow.Add((ms, intervals.Count - 1, scene, Runtime.Current.Held, Collections(gen0, gen1, gen2)));
            if (!perScene.TryGetValue(scene, out var list)) perScene[scene] = list = new List<double>();
            list.Add(host.LastFrameWork * 1000.0);
            if (GC.CollectionCount(0) != gen0)
            {
                var g = gcFrames.GetValueOrDefault(scene);
                gcFrames[scene] = (g.frames + 1, g.full + (GC.CollectionCount(2) != gen2 ? 1 : 0), Math.Max(g.maxMs, host.LastFrameWork * 1000.0));
            }
            if (User.Stage > StagesInRound) { done = true; break; }
        }
        double seconds = wall.Elapsed.TotalSeconds;
        var gc = GC.GetGCMemoryInfo();
        long managedPeak = gc.HeapSizeBytes / (1024 * 1024), committed = gc.TotalCommittedBytes / (1024 * 1024);
        string jit = ProcessMemory.JitLine();
        self.Refresh();
        double cores = (self.TotalProcessorTime - cpuStart).TotalSeconds / Math.Max(1e-6, seconds);
        Runtime.Current.NotifyQuit();
        Runtime.Reset();

        var iv = intervals.Order().ToArray();
        var wk = work.Order().ToArray();
        int over = intervals.Count(x => x > HitchMs);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench {Name}: frames {iv.Length}, p50 {Pct(iv, 0.5):0.0} ms, p99 {Pct(iv, 0.99):0.0} ms, max {(iv.Length == 0 ? 0 : iv[^1]):0.0} ms, over33 {over}, main p99 {Pct(wk, 0.99):0.0} ms, cores {cores:0.00}, peak rss {ProcessMemory.PeakRssMb()} MB"));
        // where the time went, for whoever chases a hitch
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Name}: {seconds:0.0} s, over33 {100.0 * over / Math.Max(1, iv.Length):0.00} % of frames, max after the first lobby frame {lobbyMax:0.0} ms, managed heap {managedPeak} MB (committed {committed} MB at the end, {committedPeak.PeakBytes / 1048576.0:0.0} MB at its peak), {jit}{(done ? "" : ", ROUND NOT FINISHED")}"));
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Name}: {collects} whole-heap collections behind scene switches, the longest frame {collectMax:0.0} ms"));
        Console.Error.WriteLine($"{Name}: committed peak after a collection in {committedPeak.Where}: {committedPeak.PeakNote} (generations: size/free MB)");
        foreach (var (scene, list) in perScene)
        {
            var o = list.Order().ToArray();
            var g = gcFrames.GetValueOrDefault(scene);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Name}: scene \"{scene}\": frames {o.Length}, main p50 {Pct(o, 0.5):0.0} ms, p99 {Pct(o, 0.99):0.0} ms, max {o[^1]:0.0} ms, over33 {slow.Count(x => x.scene == scene)}, collected in {g.frames} frames ({g.full} full), main max of those {g.maxMs:0.0} ms"));
        }
        // a frame held behind a scene switch says which part of the switch it carried; the ones after
        // the first lobby frame are listed apart, since the start-up's own dominate the whole list
        foreach (var (ms, frame, scene, held, collected) in slow.OrderByDescending(s => s.ms).Take((int)SlowListed)
                     .Concat(slow.Where(s => lobbyFrame >= 0 && s.frame > lobbyFrame).OrderByDescending(s => s.ms).Take((int)SlowListed)).Distinct())
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Name}: slow frame {frame}{(lobbyFrame >= 0 && frame > lobbyFrame ? " after the lobby" : "")} ({scene}{(held == HeldFrame.None ? "" : ", held: " + held)}{collected}) {ms:0.0} ms"));
        return done ? 0 : 1;
    }

    /// <summary>", collected gen 0 ×2" and the like: the collections that ran since the counts were taken.</summary>
    private static string Collections(int gen0, int gen1, int gen2)
    {
        int d2 = GC.CollectionCount(2) - gen2, d1 = GC.CollectionCount(1) - gen1 - d2, d0 = GC.CollectionCount(0) - gen0 - d1 - d2;
        var parts = new List<string>();
        if (d2 > 0) parts.Add($"gen 2 ×{d2}");
        if (d1 > 0) parts.Add($"gen 1 ×{d1}");
        if (d0 > 0) parts.Add($"gen 0 ×{d0}");
        return parts.Count == 0 ? "" : ", collected " + string.Join(", ", parts);
    }

    private static double Pct(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
}

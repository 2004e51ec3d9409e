using System.Diagnostics;
using Engine;
using Engine.Desktop;
using Orvane;

namespace Benchmarks;

/// <summary>
/// "NAME-window" benchmarks: a mini-game played by the built-in player in the real window at
/// 540 × 960 with the frame-rate cap lifted, reporting the frames per second it can sustain.
/// </summary>
public static class WindowBench
{
    private const float WarmUpSeconds = 3f, MeasureSeconds = 20f;

    /// <summary>Plays <paramref name="scene"/> to a win in the window; <paramref name="eachFrame"/> runs after each frame until it returns true.</summary>
    public static int Run(BenchContext ctx, string name, string scene, Func<bool>? eachFrame = null)
    {
        if (DesktopHost.WhyNoDisplay() is { } why) { Console.Error.WriteLine($"error: {name} needs a display: {why}"); return 1; }
        string dataDir = ctx.DataPath ?? Application.DefaultDataPath();
        var benchDir = Path.Combine(dataDir, "bench-" + name);
        Runtime.Reset(new RuntimeOptions { DataPath = benchDir, Seed = ctx.Seed, Headless = false, LogToStdErr = true, ScreenWidth = 540, ScreenHeight = 960 });
        GameSetup.Install(new GameLaunchOptions { Seed = ctx.Seed, Scene = scene, Autoplay = "win" });
        // every frame drawn, even a still one: this measures how fast frames can be drawn
        using var host = new DesktopHost(Runtime.Current, new DesktopOptions { RedrawOnChange = false });
        if (!host.Open()) { Console.Error.WriteLine("error: the window could not open"); return 1; }
        using var backends = DesktopBackends.Attach(host);
        SceneManager.LoadScene(0);
        var frames = new List<double>(4096);
        var sw = new Stopwatch();
        var wall = Stopwatch.StartNew();
        double measureStart = 0;
        while (host.IsOpen && !Runtime.Current.QuitRequested)
        {
            Application.targetFrameRate = 1000; // lift the 60 fps cap the game sets, to see the headroom
            sw.Restart();
            host.RunFrame();
            float t = Time.unscaledTime;
            if (t < WarmUpSeconds)
            {
                measureStart = wall.Elapsed.TotalSeconds;
                if (eachFrame is not null && eachFrame()) eachFrame = null;
                continue;
            }
            frames.Add(sw.Elapsed.TotalMilliseconds);
            if (eachFrame is not null && eachFrame()) eachFrame = null;
            if (t >= WarmUpSeconds + MeasureSeconds) break;
        }
        double seconds = wall.Elapsed.TotalSeconds - measureStart;
        var sorted = frames.OrderBy(x => x).ToArray();
        double fps = frames.Count / Math.Max(1e-6, seconds);
        double p99 = sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        long rss;
        using (var p = Process.GetCurrentProcess()) rss = p.PeakWorkingSet64 / (1024 * 1024);
        ctx.Output.WriteLine(FormattableString.Invariant(
            $"bench {name}: frames {frames.Count}, fps {fps:0.0}, mean {(sorted.Length == 0 ? 0 : sorted.Average()):0.000} ms, p99 {p99:0.000} ms, peak rss {rss} MB"));
        Runtime.Current.NotifyQuit();
        Runtime.Reset();
        return 0;
    }
}

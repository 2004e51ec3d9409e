using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Desktop;
using Engine.Hosting;

namespace Benchmarks;

/// <summary>
/// Stamps of the start-up path, in seconds since the operating system started the process (not
/// since Main: the runtime's own start-up is part of what a player waits for).
/// </summary>
public sealed class StartupProbe
{
    private readonly List<(string name, double at)> _marks = new();

    /// <summary>Seconds since the process started, from the OS's record of its start time.</summary>
    public static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (WallClock.Now - self.StartTime).TotalSeconds;
    }

    public IReadOnlyList<(string name, double at)> Marks => _marks;
    public double? FirstFrame { get; private set; }
    /// <summary>The end of the first frame that drew the first scene (the loader's splash): the first frame only clears, since scene loads apply at its end.</summary>
    public double? FirstSceneFrame { get; private set; }
    /// <summary>The end of the first frame that showed the lobby (build index 1): what a player waits for before they can play.</summary>
    public double? FirstLobbyFrame { get; private set; }
    private bool _sceneDrawing, _lobbyDrawing;
    private readonly List<(int frame, double ms)> _splashFrames = new();
    private readonly HashSet<int> _splashCollected = new();
    private long _lastFrameAt;
    private int _collections;
    /// <summary>Each frame that ended on the loader's scene (the splash), from the one after its first drawn frame: its number and its milliseconds since the previous frame ended.</summary>
    public IReadOnlyList<(int frame, double ms)> SplashFrames => _splashFrames;
    /// <summary>The splash frames a collection ran in (any generation; the warm-up's worker threads allocate too).</summary>
    public IReadOnlySet<int> SplashCollected => _splashCollected;
    /// <summary>Build index of the lobby, the scene the loader hands over to.</summary>
    public const int LobbyBuildIndex = 1;

    public void Mark(string name) => _marks.Add((name, SinceProcessStart()));

    /// <summary>Takes the times after the first frame, the first frame of the first scene and the first lobby frame are shown, then asks the game to quit.</summary>
    public void Attach(DesktopHost host)
    {
        host.BeforeStep += () =>
        {
            int index = SceneManager.GetActiveScene().buildIndex;
            _sceneDrawing |= index == 0;
            _lobbyDrawing |= index == LobbyBuildIndex;
        };
        host.AfterFrame += () =>
        {
            FirstFrame ??= SinceProcessStart();
            long now = Stopwatch.GetTimestamp();
            int collections = GC.CollectionCount(0);
            if (FirstSceneFrame is not null && !_lobbyDrawing)
            {
                _splashFrames.Add((Time.frameCount, Stopwatch.GetElapsedTime(_lastFrameAt, now).TotalMilliseconds));
                if (collections != _collections) _splashCollected.Add(Time.frameCount);
            }
            _collections = collections;
            _lastFrameAt = now;
            if (Runtime.Current.FrameHeld) return; // a frame held behind a scene switch shows nothing new
            if (_sceneDrawing) FirstSceneFrame ??= SinceProcessStart();
            if (!_lobbyDrawing || FirstLobbyFrame is not null) return;
            FirstLobbyFrame = SinceProcessStart();
            Application.Quit();
        };
    }
}

/// <summary>The "startup" benchmark: process start to the end of the first drawn frame of the real game in the window, of the loader's first frame and of the first lobby frame.</summary>
public static class StartupBench
{
    public const string Name = "startup";

    public static int Run(BenchContext ctx)
    {
        if (ctx.RunWindow is null) { ctx.Output.WriteLine("bench startup: needs the executable's window"); return 2; }
        var probe = new StartupProbe();
        probe.Mark("main");
        int rc = ctx.RunWindow(probe);
        if (probe.FirstFrame is not { } first)
        {
            ctx.Output.WriteLine("bench startup: no frame was drawn (is there a display?)");
            return rc == 0 ? 1 : rc;
        }
        ctx.Output.WriteLine(Format(first, probe.FirstSceneFrame, probe.FirstLobbyFrame, probe.Marks));
        Console.Error.WriteLine(FormatSplash(probe.SplashFrames));
        var collected = probe.SplashFrames.Where(f => probe.SplashCollected.Contains(f.frame)).OrderByDescending(f => f.ms).ToArray();
        Console.Error.WriteLine($"startup: splash frames a collection ran in {collected.Length}" + (collected.Length == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
            $", slowest (ms@frame) {string.Join(" ", collected.Take(5).Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.ms:0.0}@{f.frame}")))}")));
        return rc;
    }

    /// <summary>"startup: splash frames 130, max 31.2 ms (frame 17), over33 0, slowest (ms@frame) 31.2@17 28.0@9 …": the frames shown while the loader waits, the slowest ten, by frame number.</summary>
    public static string FormatSplash(IReadOnlyList<(int frame, double ms)> frames)
    {
        if (frames.Count == 0) return "startup: no splash frames";
        var worst = frames.MaxBy(f => f.ms);
        var slowest = string.Join(" ", frames.OrderByDescending(f => f.ms).Take(10)
            .Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.ms:0.0}@{f.frame}")));
        return string.Create(CultureInfo.InvariantCulture,
            $"startup: splash frames {frames.Count}, max {worst.ms:0.0} ms (frame {worst.frame}), over33 {frames.Count(f => f.ms > 33.0)}, slowest (ms@frame) {slowest}");
    }

    /// <summary>"bench startup: first frame 0.312 s, first scene frame 0.401 s, first lobby frame 2.710 s (main 0.080 s, …)": seconds since the process started.</summary>
    public static string Format(double firstFrame, double? sceneFrame, double? lobbyFrame, IReadOnlyList<(string name, double at)> marks)
    {
        var parts = string.Join(", ", marks.Select(m => string.Create(CultureInfo.InvariantCulture, $"{m.name} {m.at:0.000} s")));
        string scene = sceneFrame is { } s ? string.Create(CultureInfo.InvariantCulture, $"{s:0.000} s") : "none";
        string lobby = lobbyFrame is { } l ? string.Create(CultureInfo.InvariantCulture, $"{l:0.000} s") : "none";
        return string.Create(CultureInfo.InvariantCulture, $"bench startup: first frame {firstFrame:0.000} s, first scene frame {scene}, first lobby frame {lobby} ({parts})");
    }
}

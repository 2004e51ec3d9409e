#if !PLAYER_BUILD
using Benchmarks;
#endif
using Engine;
using Engine.Desktop;
using Engine.Hosting;
using Orvane;

namespace Game.App;

/// <summary>Entry point: the command line decides between the window and the headless host.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var a, out var error))
        {
            Console.Error.WriteLine($"error: {error}");
            Console.Error.Write(CommandLine.Usage);
            return CommandLine.UsageExitCode;
        }
        if (a.Help) { Console.Out.Write(CommandLine.Usage); return 0; }
        if (a.Version) { Console.Out.WriteLine(CommandLine.VersionLine); return 0; }

        string dataDir = a.DataDir ?? Application.DefaultDataPath();
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: cannot use the data folder {dataDir}: {e.Message}");
            return CommandLine.UsageExitCode;
        }

        if (!DataFolderLock.TryAcquire(dataDir, out var folderLock, out var refusal)) { Console.Error.WriteLine(refusal); return 1; }
        using (folderLock)
        using (var signals = a.Bench is null ? QuitSignals.Install() : null)
            return CrashGuard.Run(dataDir, () =>
                a.Bench is { } bench ? RunBench(bench, a, dataDir) : a.Headless ? RunHeadless(a, dataDir, signals!) : RunWindow(a, dataDir, signals: signals));
    }

    private static GameLaunchOptions LaunchOptions(LaunchArguments a, bool headless) => new()
    {
        Headless = headless, Development = a.Development, Seed = a.Seed, Scene = a.Scene, Stage = a.Stage, Autoplay = a.Autoplay, Ads = a.Ads,
    };

    private static RuntimeOptions RuntimeOptionsFor(LaunchArguments a, string dataDir, bool headless) => new()
    {
        DataPath = dataDir, Seed = a.Seed, Headless = headless, Development = a.Development, LogToStdErr = true,
        // a player's terminal shows real problems only; --dev (or a Debug build) shows every line
        StdErrLevel = a.Development || GameSetup.IsDebugBuild ? LogType.Log : LogType.Warning,
        SpreadSceneLoads = !headless, CollectAfterSwitch = !headless,
        ScreenWidth = 540, ScreenHeight = 960,
    };

#if PLAYER_BUILD
    // a player build ships without the benchmarks (tools/publish)
    private static int RunBench(string name, LaunchArguments a, string dataDir)
    {
        Console.Error.WriteLine("error: --bench is not in a player build; run the benchmarks from the source tree");
        return CommandLine.UsageExitCode;
    }
#else
    private static int RunBench(string name, LaunchArguments a, string dataDir)
    {
        if (!BenchRegistry.TryGet(name, out var run))
        {
            Console.Error.WriteLine($"error: unknown benchmark {Application.Printable(name, 80)} (known: {string.Join(", ", BenchRegistry.Names)})");
            Console.Error.Write(CommandLine.Usage);
            return CommandLine.UsageExitCode;
        }
        // each scenario sets up its own run; this one only stands in until it does
        Runtime.Reset(RuntimeOptionsFor(a, dataDir, headless: true));
        GameSetup.Install(LaunchOptions(a, headless: true));
        return run(new BenchContext(dataDir, a.Seed, a.Headless, Console.Out) { RunWindow = probe => RunWindow(a, dataDir, probe.Mark, probe.Attach) });
    }
#endif

    private static int RunHeadless(LaunchArguments a, string dataDir, QuitSignals signals)
    {
        var rt = Runtime.Reset(RuntimeOptionsFor(a, dataDir, headless: true));
        if (a.ScreenshotFile is not null) Engine.Debug.LogWarning("--screenshot needs the window; ignored with --headless");
        GameSetup.Install(LaunchOptions(a, headless: true));
        if (!LoadFirstScene()) Engine.Debug.LogWarning("the game registers no first scene; running an empty world");
        while (!rt.QuitRequested && !(a.QuitAfter is { } q && Time.unscaledTime >= q && rt.FrameCount > 0))
        {
            signals.Poll();
            rt.Step(HeadlessHost.FrameSeconds);
        }
        rt.NotifyQuit();
        Console.Out.WriteLine(FormattableString.Invariant($"headless: {rt.FrameCount} frames, {Time.unscaledTime:0.00} s of game time"));
        Runtime.Reset();
        return 0;
    }

    /// <summary>The window run; <paramref name="mark"/> and <paramref name="attach"/> let the start-up benchmark time its steps.</summary>
    private static int RunWindow(LaunchArguments a, string dataDir, Action<string>? mark = null, Action<DesktopHost>? attach = null, QuitSignals? signals = null)
    {
        Runtime.Reset(RuntimeOptionsFor(a, dataDir, headless: false));
        GameSetup.Install(LaunchOptions(a, headless: false));
        mark?.Invoke("setup");
        using var host = new DesktopHost(Runtime.Current, new DesktopOptions
        {
            QuitAfter = a.QuitAfter, ScreenshotFile = a.ScreenshotFile, ScreenshotAt = a.ScreenshotAt, QuietNativeLog = !a.Development,
            RememberPlacement = true, IconPng = GameIcon.Png(),
        });
        if (!host.Open(out var why)) { Console.Error.WriteLine($"error: {why}; --headless runs without a window"); return 1; }
        mark?.Invoke("window");
        attach?.Invoke(host);
        if (signals is not null) host.BeforeStep += signals.Poll;
        using var backends = DesktopBackends.Attach(host);
        mark?.Invoke("audio");
        if (!LoadFirstScene()) Engine.Debug.LogWarning("the game registers no first scene; running an empty world");
        host.Run();
        Runtime.Reset();
        return 0;
    }

    private static bool LoadFirstScene()
    {
        if (SceneManager.NameOfBuildIndex(0) is null) return false;
        SceneManager.LoadScene(0);
        return true;
    }
}

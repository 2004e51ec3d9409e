using System.Diagnostics;
using Orvane;
using Orvane.Core;

namespace Benchmarks;

/// <summary>
/// The "soak" benchmark: the built-in player plays every registered mini-game
/// for <see cref="Rounds"/> full rounds to win, then as many to lose, headless, after a warm-up of
/// <see cref="WarmupRounds"/> rounds of each. It counts error lines and measures the managed heap after
/// a full collection and the resident set at the end of each round; the figures compare the end of
/// measured round 2 with the end of the last.
/// </summary>
public static class SoakBench
{
    public const string Name = "soak";
    /// <summary>Full rounds per goal.</summary>
    public const int Rounds = 10;
    /// <summary>Round after which the start figures are taken: by then every scene, pool and cache has been used once.</summary>
    public const int BaselineRound = 2;
    /// <summary>Unmeasured rounds per goal played first.</summary>
    public const int WarmupRounds = 15;

    public static int Run(BenchContext ctx)
    {
        using var soak = new SoakRun(ctx.Seed);
        // warm-up, as every headless bench has: the tiered compiler promotes code called once a level only
        // after some dozens of levels, and that code would otherwise read as growth of the resident set
        foreach (var goal in new[] { AutoplayGoal.Win, AutoplayGoal.Lose })
        {
            soak.SetGoal(goal);
            for (int i = 0; i < WarmupRounds; i++)
                if (!soak.PlayRound(out var why)) { ctx.Output.WriteLine($"bench {Name}: warm-up round did not end ({why})"); return 1; }
        }
        int errorsBefore = soak.Errors, levelsBefore = soak.Levels;
        MemoryFigures? start = null, end = null;
        int round = 0;
        foreach (var goal in new[] { AutoplayGoal.Win, AutoplayGoal.Lose })
        {
            soak.SetGoal(goal);
            for (int i = 0; i < Rounds; i++)
            {
                if (!soak.PlayRound(out var why))
                {
                    ctx.Output.WriteLine($"bench {Name}: round {round + 1} did not end ({why})");
                    return 1;
                }
                round++;
                var m = MemoryFigures.Take();
                if (round == BaselineRound) start = m;
                end = m;
            }
        }
        ctx.Output.WriteLine(FormattableString.Invariant(
            $"bench {Name}: rounds {round}, levels {soak.Levels - levelsBefore}, errors {soak.Errors - errorsBefore}, heap start {start!.Value.HeapMb:0.0} MB end {end!.Value.HeapMb:0.0} MB, rss start {start.Value.RssMb:0} MB end {end.Value.RssMb:0} MB"));
        // the resident set also holds the code the tiered compiler keeps making as more paths get hot: shown so a reader can tell it from a leak
        ctx.Output.WriteLine(FormattableString.Invariant(
            $"bench {Name}-detail: warm-up rounds {2 * WarmupRounds}, errors in warm-up {errorsBefore}, objects start {start.Value.Objects} end {end.Value.Objects}, compiled methods start {start.Value.CompiledMethods} end {end.Value.CompiledMethods}"));
        foreach (var line in soak.ErrorSamples) ctx.Output.WriteLine("  error: " + line);
        return 0;
    }
}

/// <summary>The managed heap after a full, compacting collection and the resident set, in MB; live game objects; methods compiled so far.</summary>
public readonly record struct MemoryFigures(double HeapMb, double RssMb, int Objects, long CompiledMethods)
{
    public static MemoryFigures Take()
    {
        for (int i = 0; i < 2; i++)
        {
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return new MemoryFigures(GC.GetTotalMemory(false) / (1024.0 * 1024.0), p.WorkingSet64 / (1024.0 * 1024.0),
            SoakRun.LiveObjects(), System.Runtime.JitInfo.GetCompiledMethodCount());
    }
}

/// <summary>
/// A headless game driven by the built-in player, round after round: from one visit of the lobby to the
/// next (six levels). Counts the levels played (mini-game scene loads) and the error lines. Tests use it too.
/// </summary>
public sealed class SoakRun : IDisposable
{
    /// <summary>Game seconds a round may take before it counts as stuck (a round plays in a few minutes).</summary>
    public const float RoundTimeoutSeconds = 30 * 60;
    private const int ErrorSamplesKept = 5;

    private readonly HeadlessHost _host;
    private int _lobbyLoads;
    private int _logsSeen;
    private readonly List<string> _errorSamples = new();

    public SoakRun(int seed)
    {
        _host = new HeadlessHost(seed: seed);
        GameSetup.Install(new GameLaunchOptions { Headless = true, Seed = seed, Autoplay = "win" });
        SceneManager.sceneLoaded += OnSceneLoaded;
        SceneManager.LoadScene(0);
    }

    public HeadlessHost Host => _host;

    /// <summary>Mini-game scenes played (each load counts, a retry too).</summary>
    public int Levels { get; private set; }

    /// <summary>Error, assertion and exception lines logged so far.</summary>
    public int Errors
    {
        get
        {
            var logs = _host.Logs;
            for (; _logsSeen < logs.Count; _logsSeen++)
            {
                var (type, message) = logs[_logsSeen];
                if (type is LogType.Log or LogType.Warning) continue;
                _errorCount++;
                if (_errorSamples.Count < ErrorSamplesKept) _errorSamples.Add(message);
            }
            return _errorCount;
        }
    }

    private int _errorCount;

    /// <summary>The first few error lines, for the bench's output.</summary>
    public IReadOnlyList<string> ErrorSamples { get { _ = Errors; return _errorSamples; } }

    /// <summary>Visits of the lobby so far (the first one ends start-up).</summary>
    public int LobbyLoads => _lobbyLoads;

    /// <summary>Game objects in every loaded scene, the persistent ones included.</summary>
    public static int LiveObjects() => Runtime.Current.Scenes.AllObjects().Count();

    /// <summary>The built-in player plays to <paramref name="goal"/> from now on.</summary>
    public void SetGoal(AutoplayGoal goal) => Autoplay.Install(goal == AutoplayGoal.Win ? "win" : "lose");

    /// <summary>Steps until the lobby has come round again (six levels later; at the start, until the lobby first shows and a round is played).</summary>
    public bool PlayRound(out string why)
    {
        why = "";
        if (_lobbyLoads == 0 && !StepUntil(() => _lobbyLoads > 0, RoundTimeoutSeconds)) { why = "the lobby never came"; return false; }
        int target = _lobbyLoads + 1;
        if (StepUntil(() => _lobbyLoads >= target, RoundTimeoutSeconds)) return true;
        why = $"still in {SceneManager.GetActiveScene().name} at stage {User.Stage} after {RoundTimeoutSeconds:0} s";
        return false;
    }

    /// <summary>Steps until the lobby scene is loaded and awake (for counting its objects).</summary>
    public void StepUntilLobbyAwake() => _host.Step(2);

    private bool StepUntil(Func<bool> done, float seconds)
    {
        int max = (int)(seconds / HeadlessHost.FrameSeconds);
        for (int i = 0; i < max; i++)
        {
            if (done()) return true;
            _host.Step();
        }
        return done();
    }

    /// <summary>Game objects kept across scene loads (the app, the ad manager, overlays' roots), counted at each full scene load since the first lobby.</summary>
    public List<(string scene, int persistent, int pooled)> SceneLoads { get; } = new();

    /// <summary>The persistent roots and their object counts, for a failure message.</summary>
    public static string PersistentSummary()
        => string.Join(", ", Runtime.Current.Scenes.Persistent.GetRootGameObjects().Select(g => $"{g.name} {g.GetComponentsInChildren<Transform>(true).Length}"));

    /// <summary>Game objects in the scene that outlives scene loads.</summary>
    public static int PersistentObjects()
    {
        int n = 0;
        var stack = new Stack<Transform>();
        foreach (var r in Runtime.Current.Scenes.Persistent.GetRootGameObjects()) stack.Push(r.transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            n++;
            for (int i = 0; i < t.childCount; i++) stack.Push(t.GetChild(i));
        }
        return n;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single && (_lobbyLoads > 0 || scene.name == Lobby.SCENE_NAME))
            SceneLoads.Add((scene.name, PersistentObjects(), Pellor_Template.ObjectPoolBase.CreatedCount));
        if (scene.name == Lobby.SCENE_NAME) _lobbyLoads++;
        else if (mode == LoadSceneMode.Single && Array.IndexOf(Lobby.GameSceneList, scene.name) >= 0) Levels++;
    }

    public void Dispose() => _host.Dispose();
}

namespace Engine.Hosting;

/// <summary>Named benchmark scenarios that the executable's --bench option runs. Each prints its own figures line(s).</summary>
public static class BenchRegistry
{
    private static readonly Dictionary<string, Func<BenchContext, int>> Scenarios = new(StringComparer.Ordinal);

    static BenchRegistry() => ResetToBuiltIns();

    // a run starts with the engine's own scenarios; the game and the executable add theirs after the reset
    [StaticReset]
    private static void ResetToBuiltIns()
    {
        Scenarios.Clear();
        Scenarios["engine"] = EngineBenchScenario.Run;
        Engine.Tweening.TweenBench.Register();
        PhysicsBench.Register();
    }

    public static void Register(string name, Func<BenchContext, int> run) => Scenarios[name] = run;
    public static bool TryGet(string name, out Func<BenchContext, int> run) => Scenarios.TryGetValue(name, out run!);
    public static IEnumerable<string> Names => Scenarios.Keys.Order();
}

/// <summary>What a benchmark is given: the data folder and seed from the command line, and whether a window is available.</summary>
public sealed record BenchContext(string? DataPath, int Seed, bool Headless, TextWriter Output);

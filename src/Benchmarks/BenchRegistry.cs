using System.Collections.Frozen;
using System.Globalization;
using KelvoGame.RedLightGreenLight.SceneObject;
using Orvane.Dalgona;
using Orvane.Game._3._Tug_of_war.Scripts;
using Orvane.Game._5._Glass_bridge.Scripts;
using Orvane.KelvoRun;

namespace Benchmarks;

/// <summary>Every scenario that the executable's --bench option runs, one line each. Each prints its own figures line(s).</summary>
public static class BenchRegistry
{
    // a fixed list: nothing registers at run time, so there is nothing to reset between runs
    private static readonly FrozenDictionary<string, Func<BenchContext, int>> Scenarios = new Dictionary<string, Func<BenchContext, int>>(StringComparer.Ordinal)
    {
        ["engine"] = EngineBenchScenario.Run,
        ["tweens"] = TweenBench.Run,
        [PhysicsBench.Name] = PhysicsBench.Run,
        ["render"] = RenderBench.Run,
        [RenderBench.WalkName] = RenderBench.RunWalk,
        [RenderBench.ScaleName] = RenderBench.RunScale,
        [ScaleBench.Name] = ScaleBench.Run,
        [TextBench.Name] = TextBench.Run,
        [StartupBench.Name] = StartupBench.Run,
        ["rlgl"] = RLGL_Bench.Run,
        ["rlgl-window"] = ctx => WindowBench.Run(ctx, "rlgl-window", RLGL_SceneBuilder.SCENE_NAME),
        ["dalgona"] = DalgonaBench.Run,
        ["dalgona-window"] = ctx => WindowBench.Run(ctx, "dalgona-window", DalgonaScene.SCENE_NAME),
        ["tugofwar"] = TugOfWarBench.Run,
        [RoundWindowBench.Name] = RoundWindowBench.Run,
        [SoakBench.Name] = SoakBench.Run,
        ["tugofwar-window"] = ctx => WindowBench.Run(ctx, "tugofwar-window", TugOfWarScene.SCENE_NAME, TugOfWarFrameMeter.AttachToMatch),
        ["marbles"] = MarblesBench.Run,
        ["marbles-window"] = ctx => WindowBench.Run(ctx, "marbles-window", KelvoGame.Marble.SceneObject.MarbleSceneBuilder.SCENE_NAME),
        ["glassbridge"] = GlassBridgeBench.Run,
        ["glassbridge-window"] = ctx => WindowBench.Run(ctx, "glassbridge-window", GlassBridgeScene.SCENE_NAME, GlassBridgeFrameMeter.AttachToGame),
        ["runner"] = KelvoRunBench.Run,
        ["runner-window"] = ctx => WindowBench.Run(ctx, "runner-window", KelvoRunScene.SCENE_NAME),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The scenario called <paramref name="name"/>; "NAME:ARG" hands ARG to the scenario (a size, for those that take one).</summary>
    public static bool TryGet(string name, out Func<BenchContext, int> run)
    {
        int colon = name.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0) return Scenarios.TryGetValue(name, out run!);
        if (!Scenarios.TryGetValue(name[..colon], out var scenario)) { run = null!; return false; }
        string argument = name[(colon + 1)..];
        run = ctx => scenario(ctx with { Argument = argument });
        return true;
    }
    public static IEnumerable<string> Names => Scenarios.Keys.Order(StringComparer.Ordinal);
}

/// <summary>
/// What a benchmark is given: the data folder and seed from the command line, whether a window is
/// available, and the executable's own way of running the game in the window (for "startup").
/// </summary>
public sealed record BenchContext(string? DataPath, int Seed, bool Headless, TextWriter Output)
{
    /// <summary>Runs the game in the window as the executable does, stamping <see cref="StartupProbe"/>; returns its exit status.</summary>
    public Func<StartupProbe, int>? RunWindow { get; init; }

    /// <summary>What followed the scenario's name after a colon (--bench rlgl:1000), or null.</summary>
    public string? Argument { get; init; }

    /// <summary>
    /// The sizes a scenario measures: all of them, or the one named after the colon (for a profile of
    /// that size alone); null, with a line saying why, when the name is none of them.
    /// </summary>
    public T[]? PickSizes<T>(string name, T[] sizes, Func<T, int> size)
    {
        if (Argument is not { } arg) return sizes;
        int at = Array.FindIndex(sizes, s => size(s).ToString(CultureInfo.InvariantCulture) == arg);
        if (at >= 0) return new[] { sizes[at] };
        Output.WriteLine($"bench {name}: the size after the colon must be one of {string.Join(", ", sizes.Select(size))}, not {Application.Printable(arg, 20)}");
        return null;
    }
}

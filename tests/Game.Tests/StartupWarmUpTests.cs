using Engine;
using Orvane.Core;

namespace Orvane.Tests;

/// <summary>The loader's warm-up: every scene and template built unseen while the splash waits, and nothing of the game run by it.</summary>
public sealed class StartupWarmUpTests
{
    private sealed record Trace(int LobbyFrame, List<string> Events, List<string> Logs, string[] Roots, int ProbeBuilds);

    /// <summary>Boots to the lobby as a windowed run would (the warm-up is for runs with frames to spare) and records what a player or a service would see.</summary>
    private static Trace Boot(bool warm)
    {
        using var run = new GameRun(new GameLaunchOptions { Headless = false });
        Loader.WarmUp = warm;
        int probeBuilds = 0;
        SceneManager.Register("WarmUpProbe", -1, _ => probeBuilds++);
        run.Boot();
        run.Host.Step();
        int frames = run.Host.StepUntil(() => SceneManager.GetActiveScene().name == "Lobby", 10f);
        run.Host.Step(30);
        var events = EventLine.Read(run.DataPath).Select(e => $"{e.Service}/{e.Event}").ToList();
        var logs = run.Host.Logs.Where(l => l.type is LogType.Error or LogType.Exception or LogType.Warning).Select(l => l.message).ToList();
        var roots = SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.name).Order(StringComparer.Ordinal).ToArray();
        return new Trace(frames, events, logs, roots, probeBuilds);
    }

    [Fact]
    public void Warming_every_scene_during_the_splash_changes_nothing_a_player_or_a_service_sees()
    {
        var cold = Boot(warm: false);
        var warm = Boot(warm: true);
        Assert.Equal((0, 1), (cold.ProbeBuilds, warm.ProbeBuilds));
        Assert.Equal(cold.LobbyFrame, warm.LobbyFrame);
        Assert.Equal(cold.Events, warm.Events);
        Assert.Equal(cold.Logs, warm.Logs);
        Assert.Equal(cold.Roots, warm.Roots);
        Assert.DoesNotContain(warm.Logs, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>A class whose static constructor tells where it ran; only the warm-up test touches it.</summary>
    private static class WarmedOnly
    {
        public static readonly int RanOnThread = Environment.CurrentManagedThreadId;
    }

    [Fact]
    public async Task The_code_warm_up_compiles_the_game_and_the_engine_without_running_them()
    {
        await CodeWarmer.Run([typeof(Loader).Assembly, typeof(Runtime).Assembly, typeof(StartupWarmUpTests).Assembly]).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(CodeWarmer.Prepared > 1000, $"only {CodeWarmer.Prepared} methods compiled");
        // static constructors are compiled ahead but run where the type is first used, as ever
        Assert.Equal(Environment.CurrentManagedThreadId, WarmedOnly.RanOnThread);
    }
}

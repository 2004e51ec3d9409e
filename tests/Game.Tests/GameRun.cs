using Engine;
using Engine.Hosting;
using Orvane;

namespace Orvane.Tests;

/// <summary>A headless run of the game: a fresh engine run with the game installed, as a new process would start.</summary>
public sealed class GameRun : IDisposable
{
    public HeadlessHost Host { get; }

    public GameRun(GameLaunchOptions? options = null, string? dataPath = null, string? buildSetting = null, bool spreadSceneLoads = false)
    {
        var o = options ?? new GameLaunchOptions { Headless = true };
        Host = new HeadlessHost(seed: o.Seed, dataPath: dataPath, development: o.Development, spreadSceneLoads: spreadSceneLoads);
        GameSetup.Install(o);
        Orvane.Core.Texts.SystemLocale = () => "en_US.UTF-8"; // the same texts on every test machine
        if (buildSetting is not null) Orvane.BuildTools.BuildSetting.UseForRun(buildSetting);
    }

    public string DataPath => Host.DataPath;

    /// <summary>Loads the first scene, as the executable does at process start.</summary>
    public void Boot() => SceneManager.LoadScene(0);

    public void StepUntilScene(string name, float timeout = 10f)
        => Host.StepUntil(() => SceneManager.GetActiveScene().name == name, timeout, $"scene {name}");

    public int CountLogs(string contains) => Host.Logs.Count(l => l.message.Contains(contains, StringComparison.Ordinal));

    public void Dispose() => Host.Dispose();
}

using Engine;
using Engine.Hosting;

namespace Orvane.Tests;

/// <summary>
/// One game's scene opened on a fresh run: booted to the lobby first (so the ads behind a continue are up), then
/// the scene loaded straight, with its main piece found. Disposing it ends the run, so a test holds one thing.
/// </summary>
public sealed class SceneRun<T> : IDisposable where T : class
{
    public GameRun Run { get; }
    public T Game { get; }
    public HeadlessHost Host => Run.Host;

    private SceneRun(GameRun run, T game)
    {
        Run = run;
        Game = game;
    }

    // beforeLoad runs in the lobby, before the scene loads (remote values, round data); settleFrames are
    // stepped after the load so the scene's pieces have started
    public static SceneRun<T> Open(string scene, GameLaunchOptions options, int settleFrames = 2, Action? beforeLoad = null)
    {
        var run = new GameRun(options);
        try
        {
            run.Boot();
            run.StepUntilScene(Lobby.SCENE_NAME);
            beforeLoad?.Invoke();
            SceneManager.LoadScene(scene);
            run.Host.Step(settleFrames);
            var game = EngineObject.FindObjectOfType<T>() ?? throw new InvalidOperationException($"{scene} has no {typeof(T).Name}");
            return new SceneRun<T>(run, game);
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    public void Dispose() => Run.Dispose();
}

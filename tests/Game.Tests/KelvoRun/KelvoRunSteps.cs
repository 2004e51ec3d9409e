using System.Numerics;
using Engine;
using Orvane.KelvoRun;

namespace Orvane.Tests.KelvoRun;

/// <summary>A player's steps through the runner: touches through the input pipeline, on a finger of its own.</summary>
internal static class KelvoRunSteps
{
    public const int FINGER = 3;

    public static Vector2 Home => new(Screen.width * 0.5f, Screen.height * 0.3f);

    /// <summary>The scene loaded straight (no lobby before it), booted first so the ads behind the continue are up.</summary>
    public static SceneRun<GameManager> Open(int seed = 5)
        => SceneRun<GameManager>.Open(KelvoRunScene.SCENE_NAME, new GameLaunchOptions { Headless = true, Seed = seed, Ads = "instant", Stage = 6 });

    /// <summary>Finger down, then a short move: the drag that starts the run. The finger stays down.</summary>
    public static void StartDrag(GameRun run)
    {
        run.Host.TouchDown(Home, FINGER);
        run.Host.Step();
        run.Host.TouchMove(Home + new Vector2(10f, 0f), FINGER);
        run.Host.Step();
    }

    public static void Lift(GameRun run)
    {
        run.Host.TouchUp(FINGER);
        run.Host.Step();
    }

    /// <summary>Holds the finger on the ground and moves it toward the next food each frame while the run is on.</summary>
    public static void SteerToFood(GameRun run, float timeout = 60f)
    {
        var food = KelvoRunAutoplay.Foods();
        var finger = Home;
        run.Host.TouchDown(finger, FINGER);
        run.Host.Step();
        float end = Time.time + timeout;
        while (GameManager.state == GameManager.State.PLAY)
        {
            Assert.True(Time.time < end, "the run did not end");
            finger = KelvoRunAutoplay.Steer(finger, Time.deltaTime, food);
            run.Host.TouchMove(finger, FINGER);
            run.Host.Step();
        }
        Lift(run);
    }

    /// <summary>Waits for the fight's intro to end, then taps about seven times a second until the fight is decided.</summary>
    public static void TapToWin(GameRun run, GameManager m, float timeout = 30f)
    {
        run.Host.StepUntil(() => m._isBattleReady, 10f, "the fight to be ready");
        float end = Time.time + timeout;
        var at = new Vector2(Screen.width * 0.5f, Screen.height * 0.4f);
        while (GameManager.state == GameManager.State.BATTLE)
        {
            Assert.True(Time.time < end, "the fight did not end");
            run.Host.TouchDown(at, FINGER);
            run.Host.Step();
            run.Host.TouchUp(FINGER);
            run.Host.Step(8);
        }
    }

    public static Result.State Outcome(GameRun run, float timeout = 15f)
    {
        run.Host.StepUntil(() => Result.PARAM.state != Result.State.None, timeout, "the result screen");
        return Result.PARAM.state;
    }

    /// <summary>The rail put <paramref name="along"/> units down the path.</summary>
    public static void PutRail(GameManager m, float along)
    {
        var rail = m.GetComponentInChildren<RailTracker>()!;
        rail.transform.localPosition = KelvoRunScene.PathAt(along).point;
    }
}

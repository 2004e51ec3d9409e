using System.Numerics;
using Engine;
using KelvoGame.Marble.SceneObject;
using Orvane.Core;

namespace Orvane.Tests.Marbles;

/// <summary>The real field's physics: which flicks drop a marble into the hole.</summary>
public class MarbleFieldTests
{
    internal static (GameRun run, Marble_Stage stage) Open(int stage = 4, int seed = 3)
    {
        var run = new GameRun(new GameLaunchOptions { Headless = true, Seed = seed, Ads = "instant", Stage = stage });
        run.Boot();
        run.StepUntilScene(Lobby.SCENE_NAME);
        SceneManager.LoadScene(MarbleSceneBuilder.SCENE_NAME);
        run.Host.Step(3);
        var s = EngineObject.FindObjectOfType<Marble_Stage>()!;
        return (run, s);
    }

    /// <summary>Fires the marble at the fire point straight ahead with <paramref name="power"/> on a field with no opponents; where it rests after six seconds.</summary>
    internal static (Vector3 rest, int inHole) Straight(float power, float side = 0f)
    {
        var (run, stage) = Open();
        using (run)
        {
            foreach (var m in stage.SpawnController!.AllMarbles) if (!m.IsUserMarble) m.gameObject.SetActive(false);
            var marble = stage.MarbleToFire!;
            marble.Fire(new Vector3(side, 0, 1), power);
            float rimSpeed = -1f;
            for (int i = 0; i < 360; i++) { run.Host.Step(); if (rimSpeed < 0 && marble.transform.position.Z > -MarbleTuning.DISH_RADIUS) rimSpeed = marble.MovingVelocity.Length(); }
            return (marble.transform.position with { Y = rimSpeed }, stage.UserCount);
        }
    }

    [Fact]
    public void Sweep()
    {
        var lines = new List<string>();
        for (float p = 15f; p <= 35.1f; p += 2f)
        {
            var (rest, n) = Straight(p);
            var (rest2, n2) = Straight(p, 0.03f);
            var (rest3, n3) = Straight(p, 0.06f);
            lines.Add($"{p}: rest {rest} in {n}   side6 {n2} {rest2}  side10 {n3} {rest3}");
        }
        Assert.Fail(string.Join("\n", lines));
    }
}

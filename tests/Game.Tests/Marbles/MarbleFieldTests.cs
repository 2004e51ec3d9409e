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
            run.Host.StepSeconds(6f);
            return (marble.transform.position, stage.UserCount);
        }
    }

    public enum Outcome { Short, In, Over, Wide }

    // from a sweep of straight shots from 15 to 35 across the field: the weakest rolls back off the
    // mound, 16 to 22 drop in and stay, harder ones bounce off the far wall, 28 and up jump the pit;
    // a couple of degrees off still drops at a middle power
    [Theory]
    //          power  side   outcome
    [InlineData(15f,   0f,    Outcome.Short)]  // the weakest flick cannot climb the mound
    [InlineData(17f,   0f,    Outcome.In)]     // a keyboard's flick
    [InlineData(MarbleTuning.AUTOPLAY_POWER, 0f, Outcome.In)]
    [InlineData(22f,   0f,    Outcome.In)]
    [InlineData(19f,   0.03f, Outcome.In)]     // a couple of degrees off
    [InlineData(30f,   0f,    Outcome.Over)]   // too hard: over the pit and down the far side
    [InlineData(35f,   0f,    Outcome.Over)]
    [InlineData(19f,   0.1f,  Outcome.Wide)]   // six degrees off misses the pit
    public void Strength_and_aim_decide_the_shot(float power, float side, Outcome outcome)
    {
        var (rest, inHole) = Straight(power, side);
        float fromHole = new Vector2(rest.X, rest.Z).Length();
        var seen = inHole == 1 ? Outcome.In
            : fromHole <= MarbleTuning.DISH_RADIUS ? throw new Xunit.Sdk.XunitException($"resting on the mound at {rest}")
            : MathF.Abs(rest.X) > 1f && rest.Z > -MarbleTuning.DISH_RADIUS ? Outcome.Wide
            : rest.Z < 0f ? Outcome.Short : Outcome.Over;
        Assert.True(outcome == seen, $"power {power}, side {side}: {seen}, at rest at {rest}");
        Assert.Equal(outcome == Outcome.In, fromHole < MarbleTuning.PIT_RADIUS);
    }

    [Fact]
    public void A_marble_counts_only_while_it_lies_in_the_pit()
    {
        var (run, stage) = Open();
        using (run)
        {
            var enemy = stage.SpawnController!.AllMarbles.First(m => !m.IsUserMarble);
            var body = enemy.GetComponent<Rigidbody>()!;
            body.position = new Vector3(0, MarbleSteps.IN_PIT_Y, 0);
            run.Host.StepSeconds(0.5f);
            Assert.Equal(1, stage.EnemyCount);
            // knocked out again: it no longer counts
            body.position = new Vector3(3f, 0.2f, 3f);
            run.Host.StepSeconds(0.2f);
            Assert.Equal(0, stage.EnemyCount);
            Assert.Equal(0, stage.UserCount);
        }
    }
}

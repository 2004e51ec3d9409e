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

    [Theory]
    //          power  side   in
    [InlineData(15f,   0f,    true)]   // the gentlest flick rolls across the mat and drops in
    [InlineData(17f,   0f,    true)]
    [InlineData(15f,   0.05f, true)]   // a few degrees off: a gentle shot still catches the pit
    [InlineData(21f,   0f,    false)]  // a firmer flick hops the pit and rolls on
    [InlineData(35f,   0f,    false)]
    [InlineData(21f,   0.05f, false)]
    [InlineData(16f,   0.3f,  false)]  // far off the line misses the hole
    public void A_shot_drops_in_when_it_is_straight_or_gentle(float power, float side, bool dropsIn)
    {
        var (rest, inHole) = Straight(power, side);
        Assert.Equal(dropsIn ? 1 : 0, inHole);
        Assert.Equal(dropsIn, new Vector2(rest.X, rest.Z).Length() < MarbleTuning.PIT_RADIUS);
    }

    [Fact]
    public void A_marble_counts_only_while_it_lies_in_the_pit()
    {
        var (run, stage) = Open();
        using (run)
        {
            var enemy = stage.SpawnController!.AllMarbles.First(m => !m.IsUserMarble);
            var body = enemy.GetComponent<Rigidbody>()!;
            body.position = new Vector3(0, 0.05f, 0);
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

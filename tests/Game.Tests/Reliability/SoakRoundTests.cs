using Benchmarks;
using Orvane.Core;

namespace Orvane.Tests;

/// <summary>
/// The soak as CI can afford it: a first round makes what lives for the process (the sound manager,
/// the continue overlay, the ad cards); in the second, nothing a scene makes outlives it.
/// </summary>
public class SoakRoundTests
{
    [Theory]
    [InlineData(AutoplayGoal.Win)]
    [InlineData(AutoplayGoal.Lose)]
    public void A_round_plays_six_levels_without_errors_and_every_scene_leaves_the_object_count_at_its_baseline(AutoplayGoal goal)
    {
        using var soak = new SoakRun(seed: 3);
        soak.SetGoal(goal);
        Assert.True(soak.PlayRound(out var why), why);
        int lobbyObjects = SoakRun.LiveObjects();
        int stage = User.Stage;
        int firstOfRound = soak.SceneLoads.Count - 1; // the lobby that ended the first round
        Assert.True(soak.PlayRound(out why), why);

        Assert.Equal(12, soak.Levels);
        Assert.Equal(stage + 6, User.Stage);
        Assert.True(soak.Errors == 0, string.Join("\n", soak.ErrorSamples));
        Assert.Equal(lobbyObjects, SoakRun.LiveObjects());
        // every full scene load of the second round finds the same persistent objects, and the pool holds only the new scene's own copies
        var round = soak.SceneLoads.Skip(firstOfRound).ToList();
        var baseline = round[0].persistent;
        const string Tug = Orvane.Game._3._Tug_of_war.Scripts.TugOfWarScene.SCENE_NAME;
        Assert.Contains(round, l => l.scene == Tug);
        Assert.All(round, l => Assert.True(
            l.persistent == baseline && l.pooled == (l.scene == Tug ? Orvane.Game._3._Tug_of_war.Scripts.TugOfWarScene.TAP_MARKERS_READY : 0),
            $"{l.scene}: {l.persistent} persistent (baseline {baseline}), {l.pooled} pooled; now {SoakRun.PersistentSummary()}"));
    }

    [Fact]
    public void A_finger_a_game_s_player_leaves_down_is_lifted_when_its_scene_ends()
    {
        using var run = new GameRun(new GameLaunchOptions { Headless = true, Autoplay = "win" });
        run.Host.LoadScene(Orvane.Game._3._Tug_of_war.Scripts.TugOfWarScene.SCENE_NAME);
        run.Host.Step(5);
        Engine.Runtime.Current.Input.SetPointer(7, new System.Numerics.Vector2(100, 100), true); // a hold cut short by the scene's end
        run.Host.Step(2);
        Assert.Equal(1, Engine.Input.touchCount);
        run.Host.LoadScene(Lobby.SCENE_NAME);
        run.Host.Step(3);
        Assert.Equal(0, Engine.Input.touchCount);
    }
}

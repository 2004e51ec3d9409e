using Engine;
using Orvane.Core;

namespace Orvane.Tests.EndToEnd;

/// <summary>A whole round played with scene switches spread over held frames, as the window plays them.</summary>
public class SpreadSwitchRoundTests
{
    private const int StagesInRound = 6;

    [Fact]
    public void A_round_plays_through_and_every_scene_is_first_shown_with_one_frame_of_game_time_behind_it()
    {
        using var run = new GameRun(new GameLaunchOptions { Headless = true, Autoplay = "win" }, spreadSceneLoads: true);
        run.Boot();
        var firstShown = new List<(string scene, float sinceLoad)>();
        float rlglClockAtFirstShown = -1f;
        var previous = HeldFrame.None;
        run.Host.StepUntil(() =>
        {
            var held = Runtime.Current.Held;
            if (held == HeldFrame.None && previous == HeldFrame.InterfaceDraw)
            {
                firstShown.Add((SceneManager.GetActiveScene().name, Time.timeSinceLevelLoad));
                if (EngineObject.FindObjectOfType<KelvoGame.RedLightGreenLight.SceneObject.RLGL_Stage>() is { } stage && rlglClockAtFirstShown < 0)
                    rlglClockAtFirstShown = stage.IngameDuration;
            }
            previous = held;
            return User.Stage > StagesInRound;
        }, 600f, "the round's end");

        // lobby, six games each followed by its result, and the lobby the round ends in at the latest
        Assert.True(firstShown.Count >= 1 + 2 * StagesInRound, string.Join(", ", firstShown.Select(f => f.scene)));
        Assert.All(firstShown, f => Assert.Equal(1 / 60f, f.sinceLoad, 1e-4f));
        Assert.Equal(KelvoGame.RedLightGreenLight.SceneObject.RLGL_SceneMain.StartParam.PlayDuration, rlglClockAtFirstShown);
    }
}

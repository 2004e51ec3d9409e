/*
 * Takes two template scenes by hand through running, pause and running again, and checks
 * Time.timeScale and the logged transitions.
 */
using Engine;
using Orvane.Game._3._Tug_of_war.Scripts;
using Orvane.Game._5._Glass_bridge.Scripts;
using Pellor_Template;

namespace Orvane.Tests.Template;

/// <summary>The template games' shared state watcher, seen from the game clock and the debug log.</summary>
public class TemplateStateWatcherTests
{
    public static TheoryData<string, int> Games => new() { { GlassBridgeScene.SCENE_NAME, 5 }, { TugOfWarScene.SCENE_NAME, 3 } };

    [Theory]
    [MemberData(nameof(Games))]
    public void A_pause_holds_game_time_and_playing_on_lets_it_go_with_each_change_logged(string scene, int stage)
    {
        using var s = SceneRun<GameManagerBase>.Open(scene, new GameLaunchOptions { Headless = true, Development = true, Seed = 5, Ads = "instant", Stage = stage });
        var state = s.Game.gameState;
        state.ChangeToRunning();
        // A frame passes after each change, so no two changes share a frame.
        s.Host.Step();
        state.ChangeToPause();
        s.Host.Step();
        Assert.Equal(0f, Time.timeScale);
        state.ChangeToRunning();
        s.Host.Step();
        Assert.Equal(1f, Time.timeScale);
        // P is the state left and C the one entered, so this also shows that the match began in
        // WaitingToStart.
        Assert.True(s.Host.HasLog("P : WaitingToStart, C : Running"));
        Assert.True(s.Host.HasLog("P : OnPause, C : Running"));
    }
}

/*
 * Drives the lobby by tapping its buttons and stepping the host, then checks which scene is active
 * and which stage User holds. The start button plays an animation and then loads the scene for the
 * current stage, while a game button loads its scene without that wait or a change of stage.
 * Lobby.LoadNextScene is the path that moves the stage on and saves it.
 */
using Engine;
using Orvane.Core;

namespace Orvane.Tests.Screens;

public class LobbyTests
{
    /// <summary>
    /// The scenes repeat every six stages, so stage 7 opens the same scene as stage 1 but in round
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(1, "RedLightGreenLightScene", 1)]
    [InlineData(5, "Glass Bridge", 1)]
    [InlineData(6, "KelvoRun", 1)]
    [InlineData(7, "RedLightGreenLightScene", 2)]
    public void From_process_start_the_start_button_plays_the_animation_and_loads_the_stage_scene(int stage, string scene, int round)
    {
        using var run = new GameRun(new GameLaunchOptions { Headless = true, Stage = stage });
        var lobby = run.BootToLobby();
        Assert.Equal($"Round {round}", lobby.RoundText!.text);

        run.Tap(lobby[Lobby.BTN.Start]);
        Assert.True(lobby.IsStarted);
        run.Host.Step(2);
        Assert.True(lobby.StartClipPlaying, "the start trigger moved the animator to its start clip");
        // Read two frames after the tap, so the measured wait is a little shorter than the
        // animation; the lower bound below leaves 0.1 s for that.
        double pressed = Time.timeAsDouble;
        run.StepUntilScene(scene, 3f);
        double waited = Time.timeAsDouble - pressed;
        Assert.InRange(waited, Lobby.START_ANIMATION_SECONDS - 0.1, Lobby.START_ANIMATION_SECONDS + 0.05);
        Assert.Equal(stage, User.Stage);
    }

    [Fact]
    public void The_idle_lobby_allocates_nothing_frame_after_frame()
    {
        // garbage that no collection takes for many minutes is what an idle window's memory creeps by
        using var run = new GameRun();
        run.BootToLobby();
        // The first 300 frames are left out, so one-time allocations at start-up do not count;
        // after them a single byte fails the test.
        Assert.Equal(0, run.Host.AllocatedBytesOver(600, warmup: 300));
    }

    [Fact]
    public void Pressing_start_twice_loads_the_scene_once_and_game_buttons_go_straight_to_their_game()
    {
        using var run = new GameRun();
        var lobby = run.BootToLobby();
        int loads = 0;
        // Counts only loads that replace the scene; a scene added on top of the current one does
        // not raise the count.
        SceneManager.sceneLoaded += (_, mode) => { if (mode == LoadSceneMode.Single) loads++; };
        run.Tap(lobby[Lobby.BTN.Start]);
        run.Tap(lobby[Lobby.BTN.Start]);
        run.StepUntilScene("RedLightGreenLightScene", 3f);
        // Two more seconds give a second load, had the second tap queued one, time to show up in
        // the count.
        run.Host.StepSeconds(2f);
        Assert.Equal(1, loads);

        run.Host.LoadScene(Lobby.SCENE_NAME);
        run.Host.Step();
        // The lobby was loaded anew, so the earlier reference belongs to the unloaded scene and
        // must be looked up again.
        lobby = EngineObject.FindObjectOfType<Lobby>()!;
        Assert.False(lobby.IsStarted);
        run.Tap(lobby[Lobby.BTN.Game_3]);
        run.Host.Step();
        Assert.Equal("Tug of war Scene", SceneManager.GetActiveScene().name);
        Assert.Equal(1, User.Stage); // a direct game does not move the stage counter
    }

    [Fact]
    public void Every_tile_of_the_lobby_is_a_game_the_set_up_registers_with_its_own_built_in_player()
    {
        using var run = new GameRun();
        Assert.Equal(6, Lobby.GameSceneList.Length);
        Assert.All(Lobby.GameSceneList, name =>
        {
            Assert.True(SceneManager.IsRegistered(name), $"no scene {name}");
            // The factory is also invoked, so one that is listed but returns null or throws fails
            // here.
            Assert.NotNull(Autoplay.GameFor(name)?.Invoke());
        });
    }

    [Fact]
    public void Next_scene_advances_and_saves_the_stage()
    {
        using var run = new GameRun();
        run.BootToLobby();
        // Stage 6 is the last of a round, so one step has to wrap to the first scene as well as
        // raise the counter to 7.
        User.Stage = 6;
        Lobby.LoadNextScene();
        run.Host.Step();
        Assert.Equal("RedLightGreenLightScene", SceneManager.GetActiveScene().name);
        Assert.Equal(7, User.Stage);
        // Drops the record held in memory, so the stage read after Init can only come from the
        // file.
        User.ResetStatics();
        User.Init();
        Assert.Equal(7, User.Stage); // written to the save file, not only held in memory
    }

    [Theory]
    [InlineData(7, "007")]
    [InlineData(12, "012")]
    [InlineData(1234, "1234")]
    public void Extra_parameters_have_at_least_three_digits(int value, string text) => Assert.Equal(text, Lobby.FormatParam(value));

    [Fact]
    public void A_remote_config_asking_for_it_opens_the_update_popup_with_the_lobby()
    {
        using var run = new GameRun();
        run.Boot();
        run.StepUntilScene(Lobby.SCENE_NAME);
        Orvane.Statics.DataBase.Get<Orvane.Statics.RemoteConfig>("ENABLE_REDIRECT_POPUP")!.value = "1"; // before the lobby starts
        run.Host.Step(2);
        Assert.Equal(1, ScreenKit.LoadedCount(PopupUpdate.SCENE_NAME));
    }
}

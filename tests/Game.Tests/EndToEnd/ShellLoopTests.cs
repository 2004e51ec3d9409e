/*
 * Drives the game headlessly from lobby through mini-games and result screen, then checks the
 * outcome in the live state, the save file and the event log. ShellLoopTests starts from
 * ShellSteps.AtLobby and either taps buttons itself or lets the built-in player go on alone.
 * AutoplayTests builds its GameRun directly, because mini-game players have to be registered after
 * the constructor has installed the game and before Boot loads the first scene. Time moves only
 * when a test steps the host, so each wait names a condition and a limit in seconds.
 */
using Engine;
using Engine.UI;
using Orvane.Core;

namespace Orvane.Tests;

public class ShellLoopTests
{
    [Fact]
    public void A_failed_level_revived_by_a_rewarded_video_then_cleared_goes_Next_to_the_following_game_with_the_stage_saved()
    {
        using var run = ShellSteps.AtLobby();
        var lobby = run.WaitFor<Lobby>();
        run.Tap(lobby[Lobby.BTN.Start]);
        run.StepUntilScene("RedLightGreenLightScene");
        var game = run.WaitFor<StandInGame>();
        run.Host.Step(2);

        run.Tap(game[StandInGame.BTN.Lose]);
        run.Host.StepUntil(() => Continue.IsShowing, 3f, "the continue offer");
        var offer = Continue.instance!;
        Assert.Equal("+10 SEC", offer[Continue.LBL.Info].text);
        run.Tap(offer[Continue.BTN.Revive]);
        run.Host.StepUntil(() => !Continue.IsShowing, 5f, "the offer to close after the video");
        Assert.Equal("RedLightGreenLightScene", SceneManager.GetActiveScene().name); // the level goes on

        run.Tap(game[StandInGame.BTN.Win]);
        run.StepUntilScene(Result.SCENE_NAME);
        var result = run.WaitFor<Result>();
        run.Host.Step();
        Assert.True(result[Result.BTN.Next].isActiveAndEnabled);
        run.Tap(result[Result.BTN.Next]);
        run.StepUntilScene("DalgonaGame");

        Assert.Equal(2, User.Stage);
        // User.Stage is the value in memory; this one is parsed out of the save file, so progress
        // that was never written would fail here.
        Assert.Equal(2, ShellSteps.SavedStage());
        Assert.False(UserData.IsSkip(1));
        var events = EventLine.Read(run.DataPath);
        Assert.Contains(events, e => e.Event == "ad_rewarded" && e.P("placement") == "game_continue" && e.P("action") == "rewarded");
        Assert.Contains(events, e => e.Event == "finish_round");
    }

    [Theory]
    [InlineData("win")]
    [InlineData("lose")]
    public void The_built_in_player_runs_a_whole_round_unattended_and_ends_in_the_lobby_of_round_2_with_no_skip_marks(string mode)
    {
        using var run = ShellSteps.AtLobby(autoplay: mode);
        // Skip marks are gone by the time the round is over, so they are gathered at every poll of
        // the wait below rather than read at the end.
        var skipsSeen = new HashSet<int>();
        var games = new List<string>();
        run.Host.StepUntil(() =>
        {
            var name = SceneManager.GetActiveScene().name;
            // A name is added only when it differs from the last one, which turns a per-frame poll
            // into a list of visits. A game replayed after its result screen would therefore
            // appear twice and break the comparison with GameSceneList.
            if (games.Count == 0 || games[^1] != name) games.Add(name);
            for (int l = 1; l <= 6; l++) if (UserData.IsSkip(l)) skipsSeen.Add(l);
            // Six games make a round, so stage 7 is the first of round 2. The scene is tested too,
            // so that the wait ends in the lobby and not on the last result screen.
            return User.Stage == 7 && name == Lobby.SCENE_NAME;
        }, 120f, "round 2 in the lobby");
        run.Host.Step(2);

        var played = games.Where(g => Lobby.GameSceneList.Contains(g)).ToList();
        Assert.Equal(Lobby.GameSceneList, played);
        Assert.Equal(7, ShellSteps.SavedStage());
        Assert.All(Enumerable.Range(1, 6), l => Assert.False(UserData.IsSkip(l)));
        Assert.Equal("Round 2", run.WaitFor<Lobby>().RoundText!.text);
        var events = EventLine.Read(run.DataPath);
        if (mode == "lose")
        {
            Assert.Equal([1, 2, 3, 4, 5], skipsSeen.Order()); // each failed level left a mark until the round ended
            Assert.Equal(6, events.Count(e => e.Event == "level_end" && e.P("fail") == "1"));
            Assert.DoesNotContain(events, e => e.Event == "ad_rewarded" && e.P("action") == "start");
        }
        else
        {
            Assert.Empty(skipsSeen);
            Assert.Equal(6, events.Count(e => e.Event == "level_end" && e.P("fail") == "0"));
            Assert.Equal(6, events.Count(e => e.Event == "ad_rewarded" && e.P("action") == "rewarded" && e.P("placement") == "game_continue"));
        }
    }
}

public class AutoplayTests
{
    private sealed class WinAtOnce : IAutoplayGame
    {
        public int Ticks;
        public void Tick(AutoplayContext context)
        {
            Ticks++;
            if (context.SceneSeconds > 0.2f && context.Goal == AutoplayGoal.Lose) context.Press(EngineObject.FindObjectOfType<StandInGame>()?[StandInGame.BTN.Win]);
        }
    }

    [Fact]
    public void A_player_registered_later_for_a_scene_replaces_the_earlier_one()
    {
        var player = new WinAtOnce();
        // The mode is given in capitals on purpose: WinAtOnce acts only if it was understood as
        // AutoplayGoal.Lose, otherwise stage 2 is not reached in time.
        using var run = new GameRun(new GameLaunchOptions { Headless = true, Ads = "instant", Autoplay = "LOSE" });
        StandInGame.UseForEveryGame();
        Autoplay.RegisterGame("RedLightGreenLightScene", () => player);
        run.Boot();
        run.Host.StepUntil(() => User.IsInitialize && User.Stage == 2, 30f, "stage 2");
        Assert.True(player.Ticks > 0);
        Assert.False(UserData.IsSkip(1)); // it won, where the stand-in's own player would have lost
        Assert.DoesNotContain(EventLine.Read(run.DataPath), e => e.Event == "level_end" && e.P("fail") == "1");
    }

    private sealed class AlwaysLoses : IAutoplayGame
    {
        public void Tick(AutoplayContext context)
        {
            Assert.NotNull(context.Human);
            if (context.SceneSeconds > 0.2f) context.Press(EngineObject.FindObjectOfType<StandInGame>()?[StandInGame.BTN.Lose]);
        }
    }

    [Fact]
    public void A_new_players_run_takes_each_games_continue_once_and_then_lets_the_level_go_without_a_paid_retry()
    {
        using var run = new GameRun(new GameLaunchOptions { Headless = true, Ads = "instant", Autoplay = "human", Seed = 3 });
        Assert.Equal(AutoplayGoal.Win, Autoplay.Goal);
        Assert.True(Autoplay.IsHuman);
        StandInGame.UseForEveryGame();
        foreach (var name in Lobby.GameSceneList) Autoplay.RegisterGame(name, () => new AlwaysLoses());
        run.Boot();
        run.Host.StepUntil(() => User.IsInitialize && User.Stage == 7 && SceneManager.GetActiveScene().name == Lobby.SCENE_NAME, 120f, "round 2 in the lobby");
        var events = EventLine.Read(run.DataPath);
        // The first press of Lose in a level opens the continue offer and a later one ends the
        // level, so six levels give exactly six failed endings.
        Assert.Equal(6, events.Count(e => e.Event == "level_end" && e.P("fail") == "1"));
        // one video a level, the continue's; the result screen's retry is never bought
        Assert.Equal(6, events.Count(e => e.Event == "ad_rewarded" && e.P("action") == "rewarded"));
        Assert.Equal(6, events.Count(e => e.Event == "ad_rewarded" && e.P("action") == "rewarded" && e.P("placement") == "game_continue"));
    }

    [Fact]
    public void An_unknown_mode_is_reported_and_no_player_runs()
    {
        using var run = new GameRun(new GameLaunchOptions { Headless = true, Ads = "instant", Autoplay = "maybe" });
        Assert.True(run.Host.HasLog("unknown autoplay mode \"maybe\"", LogType.Error));
        Assert.Null(Autoplay.Goal);
        run.Boot();
        run.StepUntilScene(Lobby.SCENE_NAME);
        // Four seconds without input leave time for a player to press Start, if one were running
        // by mistake.
        run.Host.StepSeconds(4f);
        Assert.Equal(Lobby.SCENE_NAME, SceneManager.GetActiveScene().name);
    }
}

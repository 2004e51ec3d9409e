using System.Globalization;
using Engine;
using Orvane.Core;
using Orvane.Services;
using Orvane.Tests.Screens;

namespace Orvane.Tests;

/// <summary>The level events of a played round, read back from the event log of a headless run.</summary>
public class LevelEventFlowTests
{
    private static List<EventLine> Levels(GameRun run) => EventLine.Read(run.DataPath)
        .Where(e => e.Event is "level_start" or "level_end" || e.Event == "progression").ToList();

    private static string Describe(EventLine e) => e.Event == "progression" ? $"{e.P("status")} {e.P("progression")}" : $"{e.Event} {e.P("level_name")}";

    /// <summary>Plays the stand-in's level to a loss: its first loss offers the continue, which is declined.</summary>
    private static void Lose(GameRun run, StandInGame game)
    {
        run.Tap(game[StandInGame.BTN.Lose]);
        run.Host.StepUntil(() => Continue.IsShowing, 3f, "the continue offer");
        run.Tap(Continue.instance![Continue.BTN.NoThanks]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_level_of_a_run_starts_when_play_begins_and_a_loss_is_a_failed_progression_only(bool won)
    {
        using var run = ShellSteps.AtLobby();
        run.Tap(run.WaitFor<Lobby>()[Lobby.BTN.Start]);
        var game = run.WaitFor<StandInGame>(5f);
        run.Host.StepSeconds(2f); // the chapter overlay is up; play has not begun
        Assert.Equal(1, ScreenKit.LoadedCount(ChapterInfo.SCENE_NAME));
        Assert.Empty(Levels(run));

        if (won) run.Tap(game[StandInGame.BTN.Win]);
        else Lose(run, game);
        run.StepUntilScene(Result.SCENE_NAME);
        var result = run.WaitFor<Result>();
        run.Host.Step();

        var events = Levels(run);
        string[] expected = won
            ? ["Start level_1", "level_start 001", "Complete level_1", "level_end 001"]
            : ["Start level_1", "level_start 001", "level_end 001", "Fail level_1"];
        Assert.Equal(expected, events.Select(Describe));
        var end = events.Single(e => e.Event == "level_end");
        Assert.Equal("0", end.P("success")); // the parameter's fixed value
        Assert.Equal(won ? "0" : "1", end.P("fail"));

        // the next level: loaded straight from the result screen, started when its play begins, once
        if (!won) run.Host.StepSeconds(Result.NO_THANKS_DELAY);
        run.Tap(result[won ? Result.BTN.Next : Result.BTN.NoThanks]);
        run.StepUntilScene("DalgonaGame");
        game = run.WaitFor<StandInGame>();
        run.Host.StepSeconds(1f);
        Assert.Single(Levels(run), e => e.Event == "level_start");
        run.Tap(game[StandInGame.BTN.Win]);
        run.StepUntilScene(Result.SCENE_NAME);
        Assert.Equal(["001", "002"], Levels(run).Where(e => e.Event == "level_start").Select(e => e.P("level_name")));
    }

    [Fact]
    public void Time_spent_counts_play_and_not_the_continue_offer_its_video_or_the_options()
    {
        using var run = ShellSteps.AtLobby(ads: "instant,rewardedSeconds=4");
        ServiceClock.Elapsed = () => TimeSpan.FromSeconds(Time.realtimeSinceStartupAsDouble); // the run's own clock
        run.Tap(run.WaitFor<Lobby>()[Lobby.BTN.Start]);
        var game = run.WaitFor<StandInGame>(5f);
        run.Host.StepSeconds(2f); // before play begins

        run.Tap(game[StandInGame.BTN.Lose]); // play begins; the continue offer opens at once
        run.Host.StepUntil(() => Continue.IsShowing, 3f, "the continue offer");
        run.Host.StepSeconds(3f);
        run.Tap(Continue.instance![Continue.BTN.Revive]);
        run.Host.StepUntil(() => !Continue.IsShowing, 8f, "the video and its reward");
        run.Host.StepSeconds(5f); // playing
        run.Host.PressKey(KeyCode.Escape); // the options, over the game
        Assert.Equal(1, ScreenKit.LoadedCount(PopupOption.SCENE_NAME));
        run.Host.StepSeconds(2f);
        run.Host.PressKey(KeyCode.Escape);
        run.Host.StepSeconds(1f); // playing
        run.Tap(game[StandInGame.BTN.Win]);
        run.StepUntilScene(Result.SCENE_NAME);
        run.Host.Step();

        var spent = double.Parse(EventLine.Read(run.DataPath).Single(e => e.Event == "level_end").P("timespent"), CultureInfo.InvariantCulture);
        Assert.InRange(spent, 6.0, 6.4); // the six seconds of play and the frames of the taps
    }
}

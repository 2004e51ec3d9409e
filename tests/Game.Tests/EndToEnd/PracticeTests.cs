/*
 * Checks that a game opened for practice runs through its normal scene and result while the
 * campaign's stage, skip marks and saved file stay as they were. One test sets up campaign state,
 * keeps the save text, plays a practice game to a win or a loss, retries it, returns to the lobby
 * and compares the state with what it kept. The other leaves a practice for the lobby midway and
 * then starts the campaign.
 */
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Core;

namespace Orvane.Tests;

public class PracticeTests
{
    /// <summary>
    /// The raw file text is compared, so a change to any stored value counts, not just the stage.
    /// </summary>
    private static string SaveText(GameRun run) => File.ReadAllText(FileSaveUtil.PathOf(User.FILE_NAME, true));

    [Theory]
    [InlineData("Win", "Success")]
    [InlineData("Lose", "Fail")]
    public void A_game_started_from_its_tile_is_practice_and_leaves_the_campaign_alone(string ending, string shown)
    {
        using var run = ShellSteps.AtLobby();
        User.Stage = 2;
        User.Save();
        // The mark sits on the very level about to be practised, so an overlay reading campaign
        // marks, or a practice win changing them, would be noticed.
        UserData.SetSkip(1, true);
        // Taken after the campaign setup and before the tile is tapped; taken later, it could
        // already hold what practice wrote.
        var save = SaveText(run);
        var lobby = EngineObject.FindObjectOfType<Lobby>()!;

        run.Tap(lobby[Lobby.BTN.Game_1]); // Red Light while the campaign is at Dalgona
        run.StepUntilScene(Lobby.GameSceneList[0]);
        run.Host.Step();
        var game = run.WaitFor<StandInGame>();
        // the overlay names the practice and marks Red Light alone, not the campaign's Dalgona or its skip
        var info = run.WaitFor<ChapterInfo>();
        Assert.Equal("Practice run", info[ChapterInfo.LBL.RoundText].text);
        Assert.Equal(info[ChapterInfo.IMG.Unlock1].transform.position, info[ChapterInfo.RT.CurrentDot].position);
        Assert.Equal([true, false], new[] { 1, 2 }.Select(s => info[ChapterInfo.IMG.Unlock1 + (s - 1)].gameObject.activeSelf));
        Assert.False(info[ChapterInfo.IMG.Unlock1].enabled, "the practised game shows as current, not as done");
        Assert.False(info[ChapterInfo.IMG.Fail1].gameObject.activeSelf);
        run.Tap(game[ending == "Win" ? StandInGame.BTN.Win : StandInGame.BTN.Lose]);
        // A loss opens the continue offer first, and the result scene follows only once that is
        // declined.
        if (ending == "Lose")
        {
            var offer = run.WaitFor<Continue>();
            run.Host.Step();
            run.Tap(offer[Continue.BTN.NoThanks]);
        }
        run.StepUntilScene(Result.SCENE_NAME);
        run.Host.StepSeconds(Result.NO_THANKS_DELAY + 0.5f);
        var result = run.WaitFor<Result>();
        Assert.True(result[shown == "Success" ? Result.GO.Success : Result.GO.Fail].activeSelf);
        // Max is filtered out before it can be used as an index, and Order sorts by enum value, so
        // Home must come before Retry_Reward.
        Assert.Equal([Result.BTN.Home, Result.BTN.Retry_Reward],
            Enum.GetValues<Result.BTN>().Where(b => b != Result.BTN.Max && result[b].gameObject.activeSelf).Order());
        Assert.Equal("LOBBY", result[Result.BTN.Home].transform.Find("Label")!.GetComponent<Text>()!.text);
        Assert.Same(Sprites.Retry, result[Result.BTN.Retry_Reward].transform.Find("Icon")!.GetComponent<Image>()!.sprite); // free: no video mark
        foreach (var b in new[] { Result.BTN.Retry_Reward, Result.BTN.Home })
            Assert.True(CaptionClearsIcon(result[b]), $"{b}: the caption runs into the icon");

        run.Tap(result[Result.BTN.Retry_Reward]); // a free retry of the same game, still practice
        run.StepUntilScene(Lobby.GameSceneList[0]);
        run.Host.Step();
        run.Tap(run.WaitFor<StandInGame>()[StandInGame.BTN.Win]);
        run.StepUntilScene(Result.SCENE_NAME);
        run.Host.Step(2);
        run.Tap(run.WaitFor<Result>()[Result.BTN.Home]);
        run.StepUntilScene(Lobby.SCENE_NAME);
        run.Host.Step();

        Assert.False(Practice.IsActive);
        Assert.Equal(2, User.Stage);
        Assert.Equal(save, SaveText(run));
        Assert.True(UserData.IsSkip(1));
        Assert.False(UserData.IsSkip(2));
        var events = EventLine.Read(run.DataPath);
        Assert.DoesNotContain(events, e => e.Event is "level_start" or "level_end" or "finish_round" || e.Event == "progression");
        // Two start and end pairs: the first game and its retry. The retry is won in both cases,
        // so only the first end event depends on the theory's ending.
        Assert.Equal(["start", "end", "start", "end"], events.Where(e => e.Event == Analytics.PRACTICE_EVENT).Select(e => e.P("action")));
        Assert.Equal(ending == "Win" ? "1" : "0", events.First(e => e.Event == Analytics.PRACTICE_EVENT && e.P("action") == "end").P("success"));
    }

    // the caption, centred in its label, starts right of the icon (both measured from the button's left edge)
    private static bool CaptionClearsIcon(Button button)
    {
        var rt = (RectTransform)button.transform;
        var icon = (RectTransform)rt.Find("Icon")!;
        var label = (RectTransform)rt.Find("Label")!;
        var text = label.GetComponent<Text>()!;
        float width = Text.measurer.MeasureWidth(text.text, text.fontSize, text.fontStyle == FontStyle.Bold);
        // The label's edges are offsetMin.X and the button width plus offsetMax.X. With width 200
        // and offsets 40 and -10, the centre is 115; a caption 100 wide starts at 65, clearing an
        // icon that ends at 50.
        float centre = (label.offsetMin.X + rt.sizeDelta.X + label.offsetMax.X) / 2f;
        return centre - width / 2f >= icon.anchoredPosition.X + icon.sizeDelta.X;
    }

    [Fact]
    public void The_campaign_start_after_practice_plays_the_campaign_stage()
    {
        using var run = ShellSteps.AtLobby();
        User.Stage = 2;
        // Practice counts games from 1 and the scene list from 0, so game 5 is entry 4.
        Practice.Start(5);
        run.StepUntilScene(Lobby.GameSceneList[4]);
        run.Host.LoadScene(Lobby.SCENE_NAME);
        run.Host.Step(2);
        Assert.False(Practice.IsActive);
        Lobby.LoadNextScene();
        run.Host.Step();
        // The campaign moves on from its own stage 2 to 3, unaffected by the practised game 5.
        Assert.Equal((3, Lobby.GameSceneList[2]), (User.Stage, SceneManager.GetActiveScene().name));
    }
}

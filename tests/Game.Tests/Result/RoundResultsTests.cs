/*
 * Plays games and whole rounds in a simulated engine run and compares three records of the same
 * outcome: the run held by LevelRecorder, the results kept by User, and the texts on the result
 * screen. Each test creates its run first, because the later steps work on static state such as
 * User and Result._instance, and then steps the host until the wanted screen appears. Screen texts
 * are found by object name, through Cells for a single game and Row for a round's summary. The
 * tests that follow data from one run to the next share a temporary folder between the runs and
 * delete it at the end.
 */
using Engine;
using Engine.UI;
using Orvane.Core;
using Orvane.Statics;

namespace Orvane.Tests;

/// <summary>What the result screen and the round's summary show of each game: time, what was left, revives, bests.</summary>
public class RoundResultsTests
{
    /// <summary>
    /// Only builds a path: the folder is not created here, and the caller deletes it. The new GUID
    /// in each call keeps tests from reading each other's saves.
    /// </summary>
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "orvane-results-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Turns each visible cell into "CAPTION=value", for example "BEST=0:01". Sorting by X makes
    /// the array follow the screen from left to right, so callers may take the first cell as the
    /// time and the last as the best. Inactive cells are dropped, which is why a round's summary
    /// gives an empty array.
    /// </summary>
    private static string[] Cells(Result r) => EngineObject.FindObjectsOfType<Transform>()
        .Where(t => t.name.StartsWith("Cell", StringComparison.Ordinal) && t.gameObject.activeInHierarchy)
        .OrderBy(t => t.position.X)
        .Select(t => t.Find("Caption")!.GetComponent<Text>()!.text + "=" + t.Find("Value")!.GetComponent<Text>()!.text)
        .ToArray();

    /// <summary>
    /// The second value selects a case in the test's switch. That switch has no default, so a new
    /// word here needs a case of its own there, or what was left goes unchecked. The captions must
    /// be in screen order.
    /// </summary>
    public static TheoryData<int, string, string[]> RealGames => new()
    {
        // stage, what the game must have left when the built-in player wins it, the cells' captions
        { 1, "clock and runners", ["TIME", "LEFT", "THROUGH", "BEST"] },
        { 2, "clock", ["TIME", "LEFT", "BEST"] },
        { 3, "clock", ["TIME", "LEFT", "BEST"] },
        { 4, "marbles", ["TIME", "MARBLES", "BEST"] },
        { 5, "clock", ["TIME", "LEFT", "BEST"] },
        { 6, "health", [] }, // the round's last game: its summary shows in place of the cells
    };

    /// <summary>
    /// The stage travels through the save file: one run writes it, and a second run on the same
    /// folder boots from it and lets autoplay win the game.
    /// </summary>
    [Theory]
    [MemberData(nameof(RealGames))]
    public void A_won_game_hands_the_result_screen_its_time_what_was_left_and_a_new_best(int stage, string left, string[] captions)
    {
        var dir = NewDir();
        try
        {
            // This run has to save and be disposed before the next one opens the same folder,
            // since the file is the only thing that carries the stage over.
            using (var seed = new GameRun(dataPath: dir)) { User.Init(); User.Stage = stage; User.Save(); }
            using var run = new GameRun(new GameLaunchOptions { Headless = true, Autoplay = "win" }, dataPath: dir);
            run.Boot();
            // The 120 seconds are a limit, not a wait: stepping ends as soon as the result screen
            // exists with the stage still the one under test.
            run.Host.StepUntil(() => Result._instance != null && User.Stage == stage, 120f, "the result of the game");
            run.Host.Step();
            var r = LevelRecorder.LastRun!;
            Assert.True(r.Cleared);
            Assert.Equal(stage, r.Stage);
            Assert.InRange(r.Seconds, 1f, 120f);
            // A negative value means that the game has nothing of that kind to report. A clock
            // game has seconds above 0 and a count of -1, while marbles and health have a count
            // and negative seconds. Only stage 1 fills both.
            switch (left)
            {
                case "clock and runners": Assert.True(r.LeftSeconds > 0f && r.LeftCount >= 1, $"{r}"); break; // the player is through
                case "clock": Assert.True(r.LeftSeconds > 0f && r.LeftCount == -1, $"{r}"); break;
                case "marbles": Assert.True(r.LeftSeconds < 0f && r.LeftCount >= 0, $"{r}"); break;
                case "health": Assert.True(r.LeftSeconds < 0f && r.LeftCount is > 0 and <= 100, $"{r}"); break;
            }
            // a first clear is the best; the screen shows it, and the save keeps it with the round's run
            Assert.True(LevelRecorder.LastIsBest);
            Assert.Equal(r, User.BestRun(r.Level));
            var cells = Cells(Result._instance!);
            Assert.Equal(captions, cells.Select(c => c.Split('=')[0]));
            // The last game of the round has no cells, so indexing the array without this guard
            // would throw. For the others, the first and last cells show the same time, because a
            // first clear is its own best.
            if (cells.Length > 0)
            {
                Assert.Equal("TIME=" + LevelRun.Clock(r.Seconds), cells[0]);
                Assert.Equal("BEST=" + LevelRun.Clock(r.Seconds), cells[^1]);
            }
            // Reads the stored text instead of asking User, so a result that was only kept in
            // memory would fail here. Stage and level can share one number because they are equal
            // throughout the first round.
            var saved = FileSaveUtil.Load("UserData", true, true);
            Assert.Contains("\"best_runs\":[", saved);
            Assert.Contains($"\"round_runs\":[{{\"stage\":{stage},\"level\":{stage},\"cleared\":true", saved);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Loses a game at once, waits on the continue offer and declines it, against a best of 1
    /// second stored beforehand.
    /// </summary>
    [Fact]
    public void A_continue_offer_on_screen_is_not_play_time_and_a_slower_clear_keeps_the_earlier_best()
    {
        using var run = ShellSteps.AtLobby();
        DataBase.Get<RemoteConfig>(RemoteConfig.ENABLE_INTERSTITIAL)!.value = "0";
        User.Stage = 2;
        // The run to come lasts half a second at most, so by time alone it would beat this best.
        // It must not replace it, because it is not a clear.
        User.SetBestRun(new LevelRun { Stage = 2, Level = 2, Cleared = true, Seconds = 1f });
        // The lobby is already open at this point, so it is loaded again to start from the stage
        // set above.
        Lobby.ReLoadCurrentScene();
        var game = run.WaitFor<StandInGame>();
        run.Host.Step();
        run.Tap(game[StandInGame.BTN.Lose]); // play begins, and the offer goes up at once
        var offer = run.WaitFor<Continue>();
        run.Host.StepSeconds(5f);
        run.Tap(offer[Continue.BTN.NoThanks]);
        run.StepUntilScene(Result.SCENE_NAME);
        var r = LevelRecorder.LastRun!;
        Assert.False(r.Cleared);
        Assert.Equal(0, r.Revives);
        Assert.InRange(r.Seconds, 0f, 0.5f); // the five seconds of the offer are left out
        Assert.False(LevelRecorder.LastIsBest);
        Assert.Equal(1f, User.BestRun(2)!.Seconds);
        run.Host.Step();
        // The best cell shows the stored 1 second, formatted as 0:01, and not the time of the run
        // just lost.
        Assert.Equal("BEST=0:01", Cells(run.WaitFor<Result>())[^1]);
    }

    /// <summary>
    /// Finds a text in the summary's line for one game: level 4 with "Status" reads the child
    /// "Status" of "Row4". A missing row makes First throw, so the test fails instead of passing on
    /// nothing.
    /// </summary>
    private static Text Row(int level, string part) => EngineObject.FindObjectsOfType<Transform>()
        .First(t => t.name == "Row" + level).Find(part)!.GetComponent<Text>()!;

    [Fact]
    public void A_round_won_with_a_revive_in_every_game_ends_on_its_summary_and_sets_the_best_round()
    {
        using var run = ShellSteps.AtLobby(autoplay: "win"); // each stand-in loses once, revives, then wins
        // A slow best is stored first, so the test covers replacing an existing best and not just
        // filling an empty one.
        User.BestRoundSeconds = 999f;
        // The result screen also appears after each earlier game, but with Summary still null, so
        // waiting for the screen alone would stop at game 1.
        run.Host.StepUntil(() => Result._instance is { Summary: not null }, 120f, "the round's summary");
        run.Host.Step();
        var s = Result._instance!.Summary!;
        Assert.Equal(1, s.Round);
        Assert.All(s.Runs, r => Assert.True(r is { Cleared: true, Revives: 1 }, $"{r}"));
        // The last argument is the number of decimal places compared, which absorbs float rounding
        // in the sum.
        Assert.Equal(s.Runs.Sum(r => r!.Seconds), s.TotalSeconds, 3);
        Assert.True(s.IsNewBest);
        Assert.Equal(s.TotalSeconds, User.BestRoundSeconds, 3);
        Assert.Equal("ROUND CLEARED!", Result._instance[Result.GO.Winner].transform.Find("Title")!.GetComponent<Text>()!.text);
        Assert.Equal("CLEARED", Row(4, "Status").text);
        Assert.Equal("1", Row(6, "Revives").text);
        Assert.True(Result._instance[Result.BTN.Home].isActiveAndEnabled);

        // Home: the lobby of round 2, and the next round starts its own summary
        run.StepUntilScene(Lobby.SCENE_NAME, 5f);
        // A round has six games, so winning stage 6 leads to stage 7, the first game of round 2.
        Assert.Equal(7, User.Stage);
        var lobby = run.WaitFor<Lobby>();
        run.Host.Step();
        Assert.Equal("Round 2", lobby.RoundText!.text);
        Assert.StartsWith("Round 2 begins", EngineObject.FindObjectsOfType<Text>().Single(t => t.name == "NextText").text);
    }

    /// <summary>
    /// Fills in the first five games by hand, then loses the sixth and declines the offer on its
    /// result screen, which counts as skipping it.
    /// </summary>
    [Fact]
    public void Skipping_the_rounds_last_game_ends_the_round_on_a_summary_that_says_so_and_sets_no_best()
    {
        using var run = ShellSteps.AtLobby();
        DataBase.Get<RemoteConfig>(RemoteConfig.ENABLE_INTERSTITIAL)!.value = "0";
        for (int stage = 1; stage <= 5; stage++) User.KeepRoundRun(new LevelRun { Stage = stage, Level = stage, Cleared = true, Seconds = 10f });
        User.KeepRoundRun(new LevelRun { Stage = 2, Level = 2, Cleared = true, Seconds = 20f, Revives = 1 }); // a retry replaces the earlier try
        User.Stage = 6;
        // This flag is set so that the check below can show it being cleared at the round's end.
        // It does not count as a skip in the summary, because the run kept for game 3 is a clear.
        UserData.SetSkip(3, true);
        Result.Show(false);
        run.StepUntilScene(Result.SCENE_NAME);
        var r = run.WaitFor<Result>();
        // The decline button can be tapped only after its delay, so the test waits that long plus
        // a small margin.
        run.Host.StepSeconds(Result.NO_THANKS_DELAY + 0.1f);
        run.Tap(r[Result.BTN.NoThanks]);
        run.Host.Step();

        // the round is left as any round's end leaves it, and saved before the summary shows
        Assert.Equal(7, User.Stage);
        // Compares the stage on disk as well as the one in memory, since the round's end must
        // survive closing the game at the summary.
        Assert.Equal(7, ShellSteps.SavedStage());
        Assert.DoesNotContain(Enumerable.Range(1, 6), UserData.IsSkip);
        var s = r.Summary!;
        Assert.Equal(1, s.Skips);
        // Four games of 10 seconds and the 20-second retry of game 2 make 60. Had the retry been
        // added beside the first try, the sum would be 70. The time spent in the skipped game
        // counts too.
        Assert.Equal(60f + LevelRecorder.LastRun!.Seconds, s.TotalSeconds, 3);
        Assert.False(s.IsNewBest);
        // Zero means that no best round is stored. A round with a skip leaves it at zero even
        // though there is no earlier time to beat.
        Assert.Equal(0f, User.BestRoundSeconds);
        Assert.Equal("ROUND COMPLETE", r[Result.GO.Winner].transform.Find("Title")!.GetComponent<Text>()!.text);
        Assert.Contains("1 skipped", r[Result.GO.Winner].transform.Find("Line")!.GetComponent<Text>()!.text);
        Assert.Equal("SKIPPED", Row(6, "Status").text);
        Assert.Equal("0:20", Row(2, "Time").text);
        // The stage already belongs to round 2, but the summary must still name the round it
        // describes.
        Assert.Equal("Round 1", r[Result.LBL.RoundText].text);
        Assert.False(r[Result.BTN.NoThanks].isActiveAndEnabled);

        run.Tap(r[Result.BTN.Home]);
        run.StepUntilScene(Lobby.SCENE_NAME);
        Assert.Equal(7, User.Stage); // Home after a skipped round does not move the stage again
    }

    private const string SaveName = "VQBzAGUAcgBEAGEAdABhAA=="; // the Base64 name of "UserData"

    // a record exactly as the game wrote it before results were kept
    private const string OlderSave = "{\"color\":-1,\"skin\":-1,\"item\":-1,\"coin\":12,\"key\":0,\"stage\":9,\"adimpressionCount\":3,"
        + "\"nick_name\":\"\",\"country\":\"US\",\"createTime\":\"1/2/2026 3:04:05 PM\",\"updateTime\":\"1/2/2026 3:04:05 PM\","
        + "\"skin_piece_cnt\":[0,0],\"skin_unlock\":[false,false],\"skin_find\":[false,false],\"is_country_unlocked\":false,\"is_reward_shown\":true}";

    /// <summary>
    /// Each second value is a piece of JSON added to the older save, so it starts with a comma
    /// unless it is empty. The rows cover missing fields, values of the wrong type, a level outside
    /// 1 to 6, and a level 3 run at the head of the best list.
    /// </summary>
    public static TheoryData<string, string> SavedResults => new()
    {
        { "written before results were kept", "" },
        { "runs that are not runs", ",\"round_runs\":[7,{\"stage\":\"x\"},{\"stage\":8,\"level\":9}],\"best_runs\":\"none\",\"best_round_seconds\":\"fast\",\"cleared_stage\":\"9\"" },
        { "a best of the wrong game and a negative time", ",\"best_runs\":[{\"stage\":3,\"level\":3,\"cleared\":true,\"seconds\":5}],\"best_round_seconds\":-4" },
    };

    /// <summary>
    /// Bad result fields must cost only the results: coins, stage and flags from the same file
    /// still load. The second half then saves real results over them and reads those back in a new
    /// run.
    /// </summary>
    [Theory]
    [MemberData(nameof(SavedResults))]
    public void A_save_without_results_or_with_unreadable_ones_loads_with_none_and_keeps_its_progress(string what, string resultFields)
    {
        var dir = NewDir();
        try
        {
            Directory.CreateDirectory(dir);
            // Cuts the closing brace off the older record, adds the extra fields and closes it
            // again, so the text stays valid JSON. The file holds the Base64 form of that text.
            File.WriteAllText(Path.Combine(dir, SaveName), (OlderSave[..^1] + resultFields + "}").EncodeToBase64());
            using (var run = new GameRun(dataPath: dir))
            {
                Assert.True(User.Stage == 9, what);
                Assert.Equal(12, User.Coin);
                Assert.True(User.IsRewardShown);
                Assert.Empty(User.RoundRuns);
                Assert.All(Enumerable.Range(1, 6), level => Assert.Null(User.BestRun(level)));
                Assert.Equal(0f, User.BestRoundSeconds);
                Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*")); // nothing was thought unreadable
                // the new fields are written with the next save and read back
                User.KeepRoundRun(new LevelRun { Stage = 9, Level = 3, Cleared = true, Seconds = 12.345f, Revives = 1, LeftSeconds = 7.5f });
                // Stores the run that was just kept as the best too, so one run is checked in both
                // places after loading.
                User.SetBestRun(User.RoundRuns[0]);
                User.BestRoundSeconds = 301.5f;
                User.Save();
            }
            using (var run = new GameRun(dataPath: dir))
            {
                // The time was 12.345 when saved and comes back as 12.35, because seconds are
                // written with two decimals. This is a new object, so the comparisons below go by
                // value and not by reference.
                var kept = new LevelRun { Stage = 9, Level = 3, Cleared = true, Seconds = 12.35f, Revives = 1, LeftSeconds = 7.5f };
                Assert.Equal([kept], User.RoundRuns);
                Assert.Equal(kept, User.BestRun(3));
                Assert.Equal(301.5f, User.BestRoundSeconds);
                Assert.Equal(9, User.Stage);
            }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}

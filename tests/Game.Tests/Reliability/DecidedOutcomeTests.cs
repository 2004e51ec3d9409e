using Engine;
using Orvane.Core;

namespace Orvane.Tests;

/// <summary>A level's outcome is on disk the frame it is decided: a run killed on the result screen keeps it.</summary>
public class DecidedOutcomeTests
{
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "orvane-outcome-" + Guid.NewGuid().ToString("N"));

    /// <summary>What a kill leaves behind: the data folder exactly as it is on disk now.</summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    public static TheoryData<int, bool, int, int[]> Outcomes => new()
    {
        // stage, won, stage at the next start, skip marks left (level 2 skipped earlier in the round)
        { 3, true, 4, [2] },
        { 6, true, 7, [] }, // the round's last level: its marks are cleared as Home would
        { 3, false, 3, [2] },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_folder_as_it_is_at_the_level_end_event_starts_the_next_run_past_a_won_level(int stage, bool won, int nextStage, int[] skips)
    {
        string dir = NewDir(), killed = NewDir();
        try
        {
            using (var run = ShellSteps.AtLobby(dataPath: dir))
            {
                User.Stage = stage;
                User.Save();
                UserData.SetSkip(2, true);
                run.Tap(run.WaitFor<Lobby>()[Lobby.BTN.Start]);
                var game = run.WaitFor<StandInGame>(5f);
                run.Host.Step(2);
                run.Tap(game[won ? StandInGame.BTN.Win : StandInGame.BTN.Lose]);
                if (!won)
                {
                    // the stand-in's first loss offers its continue; declined, the level is lost
                    run.Host.StepUntil(() => Continue.IsShowing, 3f, "the continue offer");
                    run.Tap(Continue.instance![Continue.BTN.NoThanks]);
                }
                run.Host.StepUntil(() => EventLine.Read(run.DataPath).Any(e => e.Event == "level_end"), 5f, "the level end");
                CopyFolder(dir, killed);
            }
            using (var next = new GameRun(dataPath: killed))
            {
                next.Boot();
                next.StepUntilScene(Lobby.SCENE_NAME);
                next.Host.Step(2);
                Assert.Equal(nextStage, User.Stage);
                Assert.Equal(nextStage, ShellSteps.SavedStage()); // and written back at once
                Assert.Equal(skips, Enumerable.Range(1, 6).Where(UserData.IsSkip));
            }
        }
        finally
        {
            foreach (var d in new[] { dir, killed }) if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }

    [Fact]
    public void A_won_level_left_with_Next_moves_on_once_and_a_stage_set_later_is_not_moved_on()
    {
        var dir = NewDir();
        try
        {
            using (var run = ShellSteps.AtLobby(dataPath: dir))
            {
                User.Stage = 2;
                Result.Show(true);
                run.StepUntilScene(Result.SCENE_NAME);
                run.Host.Step(2);
                run.Tap(run.WaitFor<Result>()[Result.BTN.Next]);
                run.StepUntilScene("Tug of war Scene");
                Assert.Equal(3, ShellSteps.SavedStage());
            }
            using (var run = new GameRun(dataPath: dir))
            {
                User.Init();
                Assert.Equal(3, User.Stage); // the win was left already: no second step
                User.Stage = 5;
                Result.Show(true);
                User.Stage = 2; // set by hand after a decided win (--stage): the mark goes with the old stage
                User.Save();
            }
            using (var run = new GameRun(dataPath: dir))
            {
                User.Init();
                Assert.Equal(2, User.Stage);
            }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}

/*
 * Shows that a stage chosen in one complete headless run survives into the next start, by running
 * the program's Main and then a GameRun on the same temporary data folder.
 */
using Engine;
using Orvane.Tests.Screens;

namespace Orvane.Tests;

public class StartupRestartTests
{
    [Fact]
    public void A_stage_set_by_a_headless_run_that_quits_after_its_time_is_in_the_lobby_of_the_next_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "orvane-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            // a whole process, as the executable runs it: loader, lobby, quit after 3 s of game time
            int rc = global::Game.App.Program.Main(["--headless", "--data-dir", dir, "--stage", "5", "--quit-after", "3"]);
            Assert.Equal(0, rc);

            // Declared inside the try, so the run is disposed, and done with its files, before the
            // finally block deletes the folder.
            using var run = new GameRun(dataPath: dir);
            var lobby = run.BootToLobby();
            Assert.Equal("Round 1", lobby.RoundText!.text);
            Assert.Contains(EngineObject.FindObjectsOfType<Engine.UI.Text>(), t => t.text.StartsWith("Stage 5", StringComparison.Ordinal));
            run.Tap(lobby[Lobby.BTN.Start]);
            // Tapping Start must lead to the scene of stage 5, which shows the saved stage is used
            // and not just displayed.
            run.StepUntilScene(Lobby.SceneOfStage(5), 3f);
            Assert.Equal(0, run.CountLogs("corrupt"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}

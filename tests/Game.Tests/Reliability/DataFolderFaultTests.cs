/*
 * Plays the headless game on a data folder that refuses writes, is missing, or holds leftovers,
 * and checks both the logs and the files on disk. The write test lays down a save, takes a
 * snapshot, injects a fault, plays one level and compares the folder with the snapshot. User,
 * PlayerPrefs, FileFaults.Inject and Console.Error are static, so runs on one folder follow one
 * another and never overlap. A last run then loads the folder to show what was really saved.
 */
using Engine;
using Orvane.Core;
using Orvane.Services;

namespace Orvane.Tests;

/// <summary>The whole game on a data folder it cannot write, on a full disk, and on a folder that is missing or goes away.</summary>
public class DataFolderFaultTests
{
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "orvane-faults-" + Guid.NewGuid().ToString("N"));

    /// <summary>A player's folder: a save at stage 5 (Glass bridge, which the built-in player passes quickly) and preferences.</summary>
    private static void LayDown(string dir)
    {
        // Disposed when the method returns, so the caller's own run on the same folder starts
        // after this one has closed.
        using var run = new GameRun(dataPath: dir);
        User.Init();
        User.Stage = 5;
        User.Coin = 40;
        User.Save();
        PlayerPrefs.SetInt("HapticOn", 0);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Looks at the top level of the folder and leaves out log.txt, which may change between two
    /// snapshots without any loss to the player.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string dir)
        => Directory.GetFiles(dir).Where(f => !f.EndsWith("log.txt", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetFileName(f)!, File.ReadAllBytes);

    /// <summary>Boots with the built-in player and plays until the stage moves on; returns what went to standard error.</summary>
    private static string PlayOneLevel(GameRun run)
    {
        // Console.Error belongs to the whole process. The finally block restores it even when a
        // wait times out, or later tests would write into this StringWriter.
        var err = Console.Error;
        var said = new StringWriter();
        Console.SetError(said);
        try
        {
            run.Boot();
            run.StepUntilScene(Lobby.SCENE_NAME);
            run.Host.StepUntil(() => User.Stage == 6, 60f, "the level to be passed");
            run.Host.StepSeconds(2f); // past a flush of the event log
        }
        finally { Console.SetError(err); }
        return said.ToString();
    }

    /// <summary>
    /// Counts lines, not occurrences: a line that holds the part twice counts once.
    /// </summary>
    private static int Lines(string text, string part) => text.Split('\n').Count(l => l.Contains(part, StringComparison.Ordinal));

    public static TheoryData<string, Exception> Faults => new()
    {
        { "read-only folder", new UnauthorizedAccessException("Access to the path is denied (read-only file system)") },
        { "full disk", new IOException("No space left on device") },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_folder_that_cannot_be_written_gives_one_line_per_file_and_play_goes_on_without_losing_the_save(string what, Exception fault)
    {
        var dir = NewDir();
        try
        {
            LayDown(dir);
            var before = Snapshot(dir);
            string said;
            using (var run = new GameRun(new GameLaunchOptions { Headless = true, Autoplay = "win" }, dataPath: dir))
            {
                // Set after the run is built and before it boots. Reads get null, meaning no
                // fault, so the save laid down can still be loaded; other operations get the
                // exception.
                FileFaults.Inject = (op, _) => op == FileFaults.Operation.Read ? null : fault;
                said = PlayOneLevel(run);
                Assert.True(User.Coin == 40, what);
                Assert.DoesNotContain(run.Host.Logs, l => l.type == LogType.Exception);
                // Exactly one line, however often the save is tried while the fault lasts.
                // Preferences may have none, since a level need not save them.
                Assert.Equal(1, run.CountLogs("[Orvane.Core.FileSaveUtil.Save] could not write UserData"));
                Assert.True(run.CountLogs("[PlayerPrefs.Save]") <= 1, what);
                Assert.Equal(1, Lines(said, "log.txt cannot be written"));
                Assert.Equal(1, Lines(said, "could not write " + EventLog.FileName));

                var during = Snapshot(dir);
                // Walks the files that were there before: one that is gone or differs by a byte
                // fails, while a new file is not judged here.
                Assert.All(before, kv => Assert.True(during.TryGetValue(kv.Key, out var now) && now.SequenceEqual(kv.Value), $"{what}: {kv.Key} changed"));

                // the folder can be written again: the progress made meanwhile is saved
                FileFaults.Inject = null;
                User.Save();
            }
            var after = Snapshot(dir);
            Assert.DoesNotContain(after.Keys, k => k.EndsWith(".tmp", StringComparison.Ordinal));
            // The new run must load stage 6 and 40 coins from the file. It is disposed at the end
            // of the try block, before finally deletes the folder under it.
            using var next = new GameRun(dataPath: dir);
            User.Init();
            Assert.Equal((6, 40), (User.Stage, User.Coin));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_missing_folder_is_made_and_one_removed_during_play_is_made_again()
    {
        var dir = NewDir();
        try
        {
            using (var run = new GameRun(new GameLaunchOptions { Headless = true, Autoplay = "win" }, dataPath: dir))
            {
                Directory.Delete(dir, true); // the host made it; start as if it had never been there
                run.Boot();
                run.StepUntilScene(Lobby.SCENE_NAME);
                Assert.True(Directory.Exists(dir));
                User.Stage = 5;
                User.Save();
                // The folder goes after stage 5 was saved, so the last run can read 6 only if
                // passing the level made the folder again and wrote the record there.
                Directory.Delete(dir, true);
                run.Host.StepUntil(() => User.Stage == 6, 60f, "the level to be passed");
                run.Host.StepSeconds(2f);
                // Stricter than the write test: a missing folder is simply made, so not even an
                // error line is accepted.
                Assert.DoesNotContain(run.Host.Logs, l => l.type is LogType.Exception or LogType.Error);
            }
            using var next = new GameRun(dataPath: dir);
            User.Init();
            Assert.Equal(6, User.Stage);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void Start_up_removes_temporary_files_that_unfinished_writes_left()
    {
        using var run = new GameRun();
        var stale = Path.Combine(run.DataPath, ".UserData.999999999.tmp"); // beyond any process id in use
        var cached = Directory.CreateDirectory(Path.Combine(run.DataPath, "Static")).FullName;
        var staleTable = Path.Combine(cached, ".Skin_1.txt.999999999.tmp");
        File.WriteAllText(stale, "half a save");
        File.WriteAllText(staleTable, "half a table");
        // The leftovers are in place before Boot, one in the data folder and one in its Static
        // subfolder, so start-up has to clean both.
        run.Boot();
        run.Host.Step(2);
        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(staleTable));
    }
}
